/*
 * Keeps short-lived electric arcs as line renderers that move between a queue of idle ones and a
 * list of live ones. SpawnArc takes an idle instance, or creates one when the queue is empty, has
 * the base class lay out its points and shows it. AgeArcs fades the live arcs and hands each back
 * through Release when its lifetime is up, while ClearArcs hands them all back at once. EnsurePool
 * fills the queue up front once the layer is in a scene. Between calls an instance belongs to
 * either the queue or the list, and a queued one is disabled.
 */
using System.Globalization;
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Presentation;

/// <summary>The world mascot's electric arcs: pooled line renderers under the arc root, faded over their short life.</summary>
public sealed class ArbiterMascotArcLayer : ArbiterArcLayerBase
{
    /// <summary>One pooled arc.</summary>
    public sealed class ArcInstance
    {
        public ArcInstance(LineRenderer lineRenderer) => this.lineRenderer = lineRenderer;

        public readonly LineRenderer lineRenderer;
        /// <summary>
        /// In the same unit as the dt given to AgeArcs; SpawnArc overwrites it on each use.
        /// </summary>
        public float lifetime = 0.05f;
        public float elapsed;
    }

    /// <summary>The parent of the arcs; the layer's own transform when unset.</summary>
    public Transform? arcRoot;

    public Material? redArcMaterial;
    public Material? violetArcMaterial;
    public Material? blueArcMaterial;
    public string sortingLayerName = "Gameboard";
    public int sortingOrder = 6;
    public float coreRadiusLocal = 0.75f;

    private readonly Queue<ArcInstance> pooledArcs = new();
    private readonly List<ArcInstance> activeArcs = new();
    /// <summary>
    /// Scratch buffer shared by all spawns. It grows to the largest point count drawn and does not
    /// shrink, so only the first n entries belong to the current arc.
    /// </summary>
    private Vector2[] points = new Vector2[8];
    /// <summary>
    /// Counts instances ever made, so it only rises; live and idle arcs are counted by their
    /// collections.
    /// </summary>
    private int created;

    public ArbiterMascotArcLayer()
    {
        shellInset = 0.04f;
        widthRange = new MinMaxFloat(0.012f, 0.03f);
        radialJitter = 0.05f;
        tangentJitter = 0.09f;
        arcSpanRange = new MinMaxFloat(0.18f, 0.42f);
        perimeterRadiusOffsetRange = new MinMaxFloat(-0.06f, 0.08f);
        outwardLengthRange = new MinMaxFloat(0.25f, 0.85f);
        startRadiusOffsetRange = new MinMaxFloat(-0.04f, 0.08f);
        bendAmountRange = new MinMaxFloat(-0.12f, 0.12f);
    }

    protected override float RadiusFloor => 0.01f;

    protected override float CoreRadius => coreRadiusLocal;

    public override int ActiveArcCount => activeArcs.Count;

    public override int PooledArcCount => pooledArcs.Count;

    public override int CreatedArcCount => created;

    public IReadOnlyList<ArcInstance> ActiveArcs => activeArcs;

    public override void ValidateSettings()
    {
        base.ValidateSettings();
        coreRadiusLocal = Math.Max(0.01f, coreRadiusLocal);
        // The radius must be floored before this line: a negative radius would put the upper bound
        // below 0, and Math.Clamp throws on that. At a radius of 0.75 the inset may reach 0.5625.
        shellInset = Math.Clamp(shellInset, 0f, 0.75f * coreRadiusLocal);
        // A line copies the sorting values when it is created, so a change to the two fields
        // reaches existing lines, live or idle, only through these loops.
        foreach (var arc in activeArcs)
        {
            arc.lineRenderer.SortingLayerName = sortingLayerName;
            arc.lineRenderer.SortingOrder = sortingOrder;
        }

        foreach (var arc in pooledArcs)
        {
            arc.lineRenderer.SortingLayerName = sortingLayerName;
            arc.lineRenderer.SortingOrder = sortingOrder;
        }
    }

    /// <summary>The colour's material, else violet, red, blue in that order; null when none is set.</summary>
    internal Material? MaterialFor(ArcVisualFaction faction)
    {
        var own = faction switch
        {
            ArcVisualFaction.Red => redArcMaterial,
            ArcVisualFaction.Blue => blueArcMaterial,
            _ => violetArcMaterial,
        };
        return own ?? violetArcMaterial ?? redArcMaterial ?? blueArcMaterial;
    }

    protected override void Awake() => arcRoot ??= Transform;

    internal override void EnsurePool()
    {
        arcRoot ??= Transform;
        // One instance in either collection counts as a filled pool, so repeated calls add
        // nothing, and raising poolSize later does not top it up.
        if (pooledArcs.Count > 0 || activeArcs.Count > 0 || Scene == null)
        {
            return;
        }

        for (var i = 0; i < poolSize; i++)
        {
            pooledArcs.Enqueue(Create());
        }
    }

    internal override void AgeArcs(float dt)
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = activeArcs.Count - 1; i >= 0; i--)
        {
            var arc = activeArcs[i];
            arc.elapsed += dt;
            // Tested before the division below, so alpha stays above 0 for arcs that remain: a
            // lifetime of 0.05 with 0.02 elapsed gives 0.6.
            if (arc.elapsed >= arc.lifetime)
            {
                Release(arc);
                activeArcs.RemoveAt(i);
                continue;
            }

            var faded = Color.White.WithAlpha(1f - arc.elapsed / arc.lifetime);
            arc.lineRenderer.StartColor = faded;
            arc.lineRenderer.EndColor = faded;
        }
    }

    internal override void SpawnArc(float es)
    {
        // MaterialFor returns null only when all three are unset, so this check backs the
        // null-forgiving call below. It comes before the dequeue, so no instance is taken and then
        // dropped.
        if (redArcMaterial == null && violetArcMaterial == null && blueArcMaterial == null)
        {
            return;
        }

        var arc = pooledArcs.Count > 0 ? pooledArcs.Dequeue() : Create();
        var material = MaterialFor(DrawFaction())!;
        var intensity = Math.Clamp(currentIntensity, 0f, 1f);
        var lifetime = lifetimeRange.RandomValue() * es;
        // The drawn width is multiplied by 0.95 at intensity 0 and by 1.2 at intensity 1.
        var width = widthRange.RandomValue() * (0.95f + 0.25f * intensity);
        var n = DrawPointCount();
        if (points.Length < n)
        {
            Array.Resize(ref points, n);
        }

        BuildArcPoints(points.AsSpan(0, n), es);
        arc.elapsed = 0f;
        arc.lifetime = lifetime;
        var line = arc.lineRenderer;
        line.SharedMaterial = material;
        // Release left the count at 0, so it has to be set before points are written by index.
        line.PositionCount = n;
        line.StartWidth = width * es;
        line.EndWidth = width * 0.75f * es;
        line.StartColor = Color.White;
        line.EndColor = Color.White;
        for (var i = 0; i < n; i++)
        {
            line.SetPosition(i, new Vector3(points[i], 0f));
        }

        line.Enabled = true;
        activeArcs.Add(arc);
    }

    internal override void ClearArcs()
    {
        for (var i = activeArcs.Count - 1; i >= 0; i--)
        {
            Release(activeArcs[i]);
        }

        activeArcs.Clear();
    }

    /// <summary>
    /// Does not touch activeArcs: the caller must remove the arc from that list, or it could be
    /// handed out again while still being aged.
    /// </summary>
    private void Release(ArcInstance arc)
    {
        arc.lineRenderer.Enabled = false;
        arc.lineRenderer.PositionCount = 0;
        pooledArcs.Enqueue(arc);
    }

    /// <summary>
    /// Needs Scene to be set. The new line comes back disabled and in neither collection; the
    /// caller puts it in one.
    /// </summary>
    private ArcInstance Create()
    {
        created++;
        // Numbered by the instances held now: with three live and none idle the next is "Arbiter
        // Arc 4".
        var name = string.Format(CultureInfo.InvariantCulture, "Arbiter Arc {0}", activeArcs.Count + pooledArcs.Count + 1);
        var go = Scene!.CreateObject(name, arcRoot ?? Transform);
        var line = go.AddComponent<LineRenderer>();
        line.Enabled = false;
        line.UseWorldSpace = false;
        line.Loop = false;
        line.SortingLayerName = sortingLayerName;
        line.SortingOrder = sortingOrder;
        line.WidthMultiplier = 1f;
        line.PositionCount = 0;
        return new ArcInstance(line);
    }
}
