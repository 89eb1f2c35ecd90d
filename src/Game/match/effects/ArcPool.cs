using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// The idle queue and live list of arcs that the ball and beam effects share: arcs are made up front, reused and
/// never destroyed, so a running match creates no objects.
/// </summary>
public sealed class ArcPool
{
    private readonly Queue<ArcInstance> pooledArcs = new();
    private readonly List<ArcInstance> activeArcs = new();
    private readonly Component owner;
    private readonly string nameFormat;
    private int created;

    public ArcPool(Component owner, string nameFormat)
    {
        this.owner = owner;
        this.nameFormat = nameFormat;
    }

    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    public int SortingOrder { get; set; }

    public int PointCapacity { get; set; } = 5;

    public float InitialLifetime { get; set; } = 0.05f;

    public int PooledCount => pooledArcs.Count;

    public int ActiveCount => activeArcs.Count;

    /// <summary>Arcs made so far; the steady state leaves it unchanged.</summary>
    public int CreatedCount => created;

    public IReadOnlyList<ArcInstance> ActiveArcs => activeArcs;

    /// <summary>Makes <paramref name="poolSize"/> arcs when there are none at all.</summary>
    public void EnsurePool(int poolSize)
    {
        if (pooledArcs.Count > 0 || activeArcs.Count > 0 || owner.Scene == null)
        {
            return;
        }

        for (var i = 0; i < poolSize; i++)
        {
            pooledArcs.Enqueue(Create());
        }
    }

    /// <summary>An idle arc, or a new one when the queue is empty.</summary>
    public ArcInstance Take() => pooledArcs.Count > 0 ? pooledArcs.Dequeue() : Create();

    public void Activate(ArcInstance arc) => activeArcs.Add(arc);

    /// <summary>
    /// Starts a taken arc whose first <paramref name="pointCount"/> points are written: its colour and lifetime, a
    /// width tapering to three quarters, the material, then it goes live.
    /// </summary>
    public void Launch(ArcInstance arc, Material material, Color color, float lifetime, float startWidth, int pointCount)
    {
        arc.elapsed = 0f;
        arc.color = color;
        arc.lifetime = lifetime;
        var line = arc.lineRenderer;
        line.SharedMaterial = material;
        line.StartWidth = startWidth;
        line.EndWidth = 0.75f * startWidth;
        line.StartColor = color;
        line.EndColor = color;
        arc.WritePoints(pointCount);
        line.Enabled = true;
        Activate(arc);
    }

    /// <summary>The arc colour: <paramref name="color"/> moved towards white by <paramref name="whiteBlend"/> (0..1).</summary>
    public static Color TowardWhite(Color color, float whiteBlend)
    {
        var w = Math.Clamp(whiteBlend, 0f, 1f);
        return new Color(color.R + (1f - color.R) * w, color.G + (1f - color.G) * w, color.B + (1f - color.B) * w, color.A + (1f - color.A) * w);
    }

    /// <summary>Ages the live arcs, last first: a spent arc goes back to the queue, the others fade.</summary>
    public void Age(float dt)
    {
        for (var i = activeArcs.Count - 1; i >= 0; i--)
        {
            var arc = activeArcs[i];
            arc.elapsed += dt;
            if (arc.elapsed >= arc.lifetime)
            {
                Release(arc);
                activeArcs.RemoveAt(i);
                continue;
            }

            var faded = arc.color.WithAlpha(1f - arc.elapsed / arc.lifetime);
            arc.lineRenderer.StartColor = faded;
            arc.lineRenderer.EndColor = faded;
        }
    }

    public void Clear()
    {
        for (var i = activeArcs.Count - 1; i >= 0; i--)
        {
            Release(activeArcs[i]);
        }

        activeArcs.Clear();
    }

    public void ApplySorting()
    {
        foreach (var arc in activeArcs)
        {
            arc.lineRenderer.SortingLayerName = SortingLayerName;
            arc.lineRenderer.SortingOrder = SortingOrder;
        }

        foreach (var arc in pooledArcs)
        {
            arc.lineRenderer.SortingLayerName = SortingLayerName;
            arc.lineRenderer.SortingOrder = SortingOrder;
        }
    }

    private void Release(ArcInstance arc)
    {
        arc.lineRenderer.Enabled = false;
        arc.lineRenderer.PositionCount = 0;
        pooledArcs.Enqueue(arc);
    }

    private ArcInstance Create()
    {
        created++;
        var scene = owner.Scene!;
        var go = scene.CreateObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, nameFormat, created), owner.Transform);
        var line = go.AddComponent<LineRenderer>();
        line.Enabled = false;
        line.UseWorldSpace = false;
        line.Loop = false;
        line.SortingLayerName = SortingLayerName;
        line.SortingOrder = SortingOrder;
        line.WidthMultiplier = 1f;
        line.PositionCount = 0;
        return new ArcInstance(line, PointCapacity, InitialLifetime);
    }
}
