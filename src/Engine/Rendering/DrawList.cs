using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>One draw: a vertex range with the material, main texture and property block it draws with.</summary>
internal readonly record struct DrawCommand(Material Material, Texture2D MainTexture, MaterialPropertyBlock? Block, int FirstVertex, int VertexCount);

/// <summary>
/// A scene's renderers in drawing order as triangles in one vertex array, grouped into draws. Neighbours with the
/// same material, texture and no property block share one draw. Built without a GPU, so it is tested headless.
/// </summary>
internal sealed class DrawList
{
    private static readonly Comparison<Renderer> Comparer = Compare;
    private readonly List<Renderer> sorted = new();

    public List<RenderVertex> Vertices { get; } = new();

    public List<DrawCommand> Commands { get; } = new();

    /// <summary>The renderers of the last build in the order they were drawn.</summary>
    public IReadOnlyList<Renderer> Order => sorted;

    public static int Compare(Renderer a, Renderer b)
    {
        var c = SortingLayer.GetLayerValue(a.SortingLayerName).CompareTo(SortingLayer.GetLayerValue(b.SortingLayerName));
        if (c != 0)
        {
            return c;
        }

        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        // Farther along the view axis draws first.
        c = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
        return c != 0 ? c : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    public void Build(Scene scene)
    {
        Vertices.Clear();
        Commands.Clear();
        sorted.Clear();
        var active = Renderer.ActiveIn(scene);
        for (var i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsActiveAndEnabled && !r.IsDestroyed)
            {
                sorted.Add(r);
            }
        }

        // A cached comparison and indexed loops: building a frame's list allocates nothing.
        sorted.Sort(Comparer);
        for (var s = 0; s < sorted.Count; s++)
        {
            var r = sorted[s];
            var first = Vertices.Count;
            try
            {
                r.BuildGeometry(Vertices);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Building {r}");
                Vertices.RemoveRange(first, Vertices.Count - first);
                continue;
            }

            var count = Vertices.Count - first;
            if (count == 0)
            {
                continue;
            }

            var material = r.EffectiveMaterial;
            var texture = r.MainTexture ?? material.MainTexture ?? Texture2D.White;
            if (texture.IsDestroyed)
            {
                texture = Texture2D.White;
            }

            var block = r.PropertyBlock;
            if (Commands.Count > 0 && block == null)
            {
                var last = Commands[^1];
                if (last.Block == null && ReferenceEquals(last.Material, material) && ReferenceEquals(last.MainTexture, texture)
                    && last.FirstVertex + last.VertexCount == first)
                {
                    Commands[^1] = last with { VertexCount = last.VertexCount + count };
                    continue;
                }
            }

            Commands.Add(new DrawCommand(material, texture, block, first, count));
        }
    }
}
