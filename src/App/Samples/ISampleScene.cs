
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.App.Samples;

/// <summary>A small scene for looking at one facility on its own: run with --sample NAME.</summary>
public interface ISampleScene
{
    string Name { get; }

    Scene Build();
}
