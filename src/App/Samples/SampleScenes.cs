/*
 * Discovers samples by reflection: a concrete ISampleScene class in this assembly needs no
 * registration, only a public parameterless constructor.
 */
namespace VaskKrevlin.App.Samples;

public static class SampleScenes
{
    public static ISampleScene? Find(string name) =>
        All().FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    public static IReadOnlyList<string> Names => All().Select(s => s.Name).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Lazy, and creates new instances on each enumeration; Find stops at its first match.
    /// </summary>
    private static IEnumerable<ISampleScene> All() =>
        typeof(SampleScenes).Assembly.GetTypes()
            .Where(t => typeof(ISampleScene).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (ISampleScene)Activator.CreateInstance(t)!);
}
