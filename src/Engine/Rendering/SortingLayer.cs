using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>
/// Named sorting layers, drawn in ascending order; renderers in one layer sort by their order number. The layers
/// are the current context's <see cref="SortingLayerTable"/>.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    public static IReadOnlyList<string> Names => EngineContext.Current.SortingLayers.Names;

    /// <summary>The layer's position in drawing order; an unknown name draws as "Default".</summary>
    public static int GetLayerValue(string? name) => EngineContext.Current.SortingLayers.GetLayerValue(name);

    /// <summary>Adds a layer after <paramref name="after"/> (at the end when null or unknown); no-op when it exists.</summary>
    public static void Add(string name, string? after = null) => EngineContext.Current.SortingLayers.Add(name, after);
}
