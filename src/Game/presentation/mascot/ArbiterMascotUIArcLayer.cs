/*
 * Draws short-lived electric arcs on a canvas from a pool of image chains. EnsurePool fills the
 * queue once; SpawnArc takes an arc from it, or creates one when it is empty, builds its points
 * and has LayoutSegments stretch an image between each neighbouring pair. AgeArcs fades the arc
 * and, at the end of its lifetime, Release switches it off and puts it back in the queue. Between
 * calls an arc is in either activeArcs or pooledArcs, and nothing here destroys one, so the pool
 * only grows.
 */
using System.Globalization;
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// The interface mascot's electric arcs: each a chain of stretched image segments, one per pair of points, pooled
/// under the arc root in canvas units.
/// </summary>
public sealed class ArbiterMascotUIArcLayer : ArbiterArcLayerBase
{
    /// <summary>One stretched image between two points of an arc.</summary>
    public struct ArcSegment
    {
        public RectTransform rectTransform;
        public Image image;
    }

    /// <summary>One pooled arc: its root, its segments and its reused point buffer.</summary>
    public sealed class ArcInstance
    {
        public RectTransform root = null!;
        public ArcSegment[] segments = Array.Empty<ArcSegment>();
        /// <summary>
        /// Only the first n points belong to the current arc; later entries can be left from an
        /// earlier use.
        /// </summary>
        public Vector2[] positions = Array.Empty<Vector2>();
        public float lifetime = 0.05f;
        public float elapsed;
        public int activeSegmentCount;
    }

    /// <summary>The parent of the arcs; the layer's own rect transform when unset.</summary>
    public RectTransform? arcRoot;

    /// <summary>The material of every segment.</summary>
    public Material? arcMaterial;

    /// <summary>The segment sprite of a colour that has none of its own.</summary>
    public Sprite? arcSegmentSprite;

    public Sprite? redArcSegmentSprite;
    public Sprite? violetArcSegmentSprite;
    public Sprite? blueArcSegmentSprite;
    public float coreRadius = 95f;

    private readonly Queue<ArcInstance> pooledArcs = new();
    private readonly List<ArcInstance> activeArcs = new();
    private int created;

    public ArbiterMascotUIArcLayer()
    {
        shellInset = 6f;
        widthRange = new MinMaxFloat(2f, 5f);
        radialJitter = 8f;
        tangentJitter = 14f;
        arcSpanRange = new MinMaxFloat(26f, 64f);
        perimeterRadiusOffsetRange = new MinMaxFloat(-8f, 12f);
        outwardLengthRange = new MinMaxFloat(26f, 82f);
        startRadiusOffsetRange = new MinMaxFloat(-6f, 10f);
        bendAmountRange = new MinMaxFloat(-18f, 18f);
    }

    protected override float RadiusFloor => 1f;

    protected override float CoreRadius => coreRadius;

    public override int ActiveArcCount => activeArcs.Count;

    public override int PooledArcCount => pooledArcs.Count;

    public override int CreatedArcCount => created;

    public IReadOnlyList<ArcInstance> ActiveArcs => activeArcs;

    /// <summary>
    /// The radius is raised to at least 1 first, so the upper limit of the inset is never below its
    /// lower limit of 0. A radius of 95 allows an inset up to 71.25.
    /// </summary>
    public override void ValidateSettings()
    {
        base.ValidateSettings();
        coreRadius = Math.Max(1f, coreRadius);
        shellInset = Math.Clamp(shellInset, 0f, 0.75f * coreRadius);
    }

    /// <summary>How a colour is drawn: red, neutral (violet) or blue.</summary>
    public static BrickFaction ToBrickFaction(ArcVisualFaction faction) => faction switch
    {
        ArcVisualFaction.Red => BrickFaction.Red,
        ArcVisualFaction.Blue => BrickFaction.Blue,
        _ => BrickFaction.Neutral,
    };

    /// <summary>
    /// The fallback after the switch covers all three colours: a missing red sprite gives
    /// arcSegmentSprite, and the result is null only when both are unset.
    /// </summary>
    internal Sprite? SpriteFor(BrickFaction faction) => faction switch
    {
        BrickFaction.Red => redArcSegmentSprite,
        BrickFaction.Blue => blueArcSegmentSprite,
        _ => violetArcSegmentSprite,
    } ?? arcSegmentSprite;

    protected override void Awake() => arcRoot ??= GetComponent<RectTransform>();

    /// <summary>
    /// Looks the root up again, so it does not rely on Awake having run. Once an arc exists it does
    /// nothing, and SpawnArc creates what the pool lacks.
    /// </summary>
    internal override void EnsurePool()
    {
        arcRoot ??= GetComponent<RectTransform>();
        if (pooledArcs.Count > 0 || activeArcs.Count > 0 || arcRoot == null || Scene == null)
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
        // Runs backwards because RemoveAt shifts the later entries down; going forwards would skip
        // the arc after each expired one.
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

            // The fade is linear: 0.02 s into a lifetime of 0.05 s the alpha is 0.6. An arc with a
            // lifetime of 0 has already been released by the test above, so it never reaches this
            // division.
            var faded = Color.White.WithAlpha(1f - arc.elapsed / arc.lifetime);
            for (var s = 0; s < arc.activeSegmentCount; s++)
            {
                arc.segments[s].image.Color = faded;
            }
        }
    }

    internal override void SpawnArc(float es)
    {
        var arc = pooledArcs.Count > 0 ? pooledArcs.Dequeue() : Create();
        var lifetime = lifetimeRange.RandomValue();
        var width = widthRange.RandomValue();
        var n = DrawPointCount();
        if (arc.positions.Length < n)
        {
            Array.Resize(ref arc.positions, n);
        }

        BuildArcPoints(arc.positions.AsSpan(0, n), es);
        var sprite = SpriteFor(ToBrickFaction(DrawFaction()));
        arc.elapsed = 0f;
        arc.lifetime = lifetime * es;
        arc.root.GameObject.SetActive(true);
        var intensity = Math.Clamp(currentIntensity, 0f, 1f);
        LayoutSegments(arc, n, width * (0.95f + 0.25f * intensity) * es, sprite);
        activeArcs.Add(arc);
    }

    /// <summary>Stretches one segment between each pair of points; a segment too short to see is hidden.</summary>
    internal void LayoutSegments(ArcInstance arc, int n, float width, Sprite? sprite)
    {
        // n points give n - 1 segments. The count is capped because positions can outgrow the
        // segments made in Create; the points beyond the cap are then not drawn.
        var c = Math.Min(n - 1, arc.segments.Length);
        arc.activeSegmentCount = c;
        // Visits the unused segments too, since a reused arc may still show ones from a longer
        // earlier life.
        for (var i = 0; i < arc.segments.Length; i++)
        {
            var segment = arc.segments[i];
            if (i >= c)
            {
                segment.rectTransform.GameObject.SetActive(false);
                continue;
            }

            var a = arc.positions[i];
            var b = arc.positions[i + 1];
            var length = Vector2.Distance(a, b);
            if (length <= 0.01f)
            {
                segment.rectTransform.GameObject.SetActive(false);
                continue;
            }

            segment.rectTransform.GameObject.SetActive(true);
            segment.rectTransform.AnchoredPosition = (a + b) * 0.5f;
            // The image's length lies along its local Y axis, while Atan2 measures from X, hence
            // the 90 degrees taken off: a segment pointing right has angle 0 and is turned to -90.
            segment.rectTransform.Transform.LocalRotationZ = MathF.Atan2(b.Y - a.Y, b.X - a.X) * (180f / MathF.PI) - 90f;
            segment.rectTransform.SizeDelta = new Vector2(width, length);
            segment.image.Sprite = sprite;
            if (!ReferenceEquals(segment.image.Material, arcMaterial))
            {
                segment.image.Material = arcMaterial;
            }

            // Undoes the fade that AgeArcs left on the image in its last use.
            segment.image.Color = Color.White;
        }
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
    /// Callers must take the arc out of activeArcs themselves; an arc left in both collections
    /// could be spawned again while its old entry is still ageing it.
    /// </summary>
    private void Release(ArcInstance arc)
    {
        arc.root.GameObject.SetActive(false);
        arc.activeSegmentCount = 0;
        pooledArcs.Enqueue(arc);
    }

    private ArcInstance Create()
    {
        created++;
        var number = activeArcs.Count + pooledArcs.Count + 1;
        var go = Scene!.CreateObject(string.Format(CultureInfo.InvariantCulture, "Arbiter UI Arc {0}", number), arcRoot?.Transform);
        go.SetActive(false);
        var root = Centred(go);
        // One fewer than the largest point count, and at least 1: a maximum of 8 points gives 7
        // segments.
        var segmentCount = Math.Max(1, pointCountRange.max - 1);
        var arc = new ArcInstance
        {
            root = root,
            segments = new ArcSegment[segmentCount],
            positions = new Vector2[Math.Max(3, Math.Max(pointCountRange.min, pointCountRange.max))],
        };
        for (var i = 0; i < segmentCount; i++)
        {
            var child = Scene.CreateObject(string.Format(CultureInfo.InvariantCulture, "Segment {0}", i + 1), go.Transform);
            child.SetActive(false);
            var rect = Centred(child);
            var image = child.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Sprite = arcSegmentSprite;
            image.Material = arcMaterial;
            image.Type = ImageType.Simple;
            image.PreserveAspect = false;
            arc.segments[i] = new ArcSegment { rectTransform = rect, image = image };
        }

        return arc;
    }

    /// <summary>
    /// Anchors and pivot at the middle make AnchoredPosition an offset from the parent's centre, so
    /// LayoutSegments can use the midpoint of two points as it is.
    /// </summary>
    private static RectTransform Centred(GameObject go)
    {
        var rect = go.Rect();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        go.Transform.LocalScale = Vector3.One;
        return rect;
    }
}
