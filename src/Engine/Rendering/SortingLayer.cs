namespace VaskKrevlin.Engine.Rendering;

/// <summary>Named sorting layers, drawn in ascending order; renderers in one layer sort by their order number.</summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly object Gate = new();
    private static readonly List<string> Layers = new() { "Background", DefaultName, "Gameboard", "Gameplay", "Effects", "Foreground" };

    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate)
            {
                return Layers.ToArray();
            }
        }
    }

    /// <summary>The layer's position in drawing order; an unknown name draws as "Default".</summary>
    public static int GetLayerValue(string? name)
    {
        lock (Gate)
        {
            var i = name == null ? -1 : Layers.IndexOf(name);
            return i >= 0 ? i : Layers.IndexOf(DefaultName);
        }
    }

    /// <summary>Adds a layer after <paramref name="after"/> (at the end when null or unknown); no-op when it exists.</summary>
    public static void Add(string name, string? after = null)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return;
        }

        lock (Gate)
        {
            if (Layers.Contains(name))
            {
                return;
            }

            var i = after == null ? -1 : Layers.IndexOf(after);
            Layers.Insert(i >= 0 ? i + 1 : Layers.Count, name);
        }
    }
}
