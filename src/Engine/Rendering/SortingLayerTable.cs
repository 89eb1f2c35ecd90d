namespace VaskKrevlin.Engine.Rendering;

/// <summary>The sorting layers of one runtime context, in drawing order.</summary>
public sealed class SortingLayerTable
{
    private readonly object gate = new();
    private readonly List<string> layers = new() { "Background", SortingLayer.DefaultName, "Gameboard", "Gameplay", "Effects", "Foreground" };

    public IReadOnlyList<string> Names
    {
        get
        {
            lock (gate)
            {
                return layers.ToArray();
            }
        }
    }

    /// <summary>The layer's position in drawing order; an unknown name draws as "Default".</summary>
    public int GetLayerValue(string? name)
    {
        lock (gate)
        {
            var i = name == null ? -1 : layers.IndexOf(name);
            return i >= 0 ? i : layers.IndexOf(SortingLayer.DefaultName);
        }
    }

    /// <summary>Adds a layer after <paramref name="after"/> (at the end when null or unknown); no-op when it exists.</summary>
    public void Add(string name, string? after = null)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return;
        }

        lock (gate)
        {
            if (layers.Contains(name))
            {
                return;
            }

            var i = after == null ? -1 : layers.IndexOf(after);
            layers.Insert(i >= 0 ? i + 1 : layers.Count, name);
        }
    }
}
