
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.App.Samples;

/// <summary>A small scene for looking at one facility on its own: run with --sample NAME.</summary>
public interface ISampleScene
{
    string Name { get; }

    Scene Build();
}

public static class SampleScenes
{
    public static ISampleScene? Find(string name) =>
        All().FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    public static IReadOnlyList<string> Names => All().Select(s => s.Name).Order(StringComparer.Ordinal).ToList();

    private static IEnumerable<ISampleScene> All() =>
        typeof(SampleScenes).Assembly.GetTypes()
            .Where(t => typeof(ISampleScene).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (ISampleScene)Activator.CreateInstance(t)!);
}
