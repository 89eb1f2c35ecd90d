using System.Numerics;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>
/// A ribbon that follows the object: points are dropped as it moves and fade out after <see cref="Time"/> seconds
/// of scaled time. Width runs from <see cref="StartWidth"/> at the head to <see cref="EndWidth"/> at the tail,
/// times <see cref="WidthMultiplier"/>; colour and alpha come from <see cref="ColorGradient"/> (0 at the head).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, float Time)> points = new();

    /// <summary>How long a point lives, in seconds.</summary>
    public new float Time { get; set; } = 5f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; }

    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>
    /// Width over the trail's age (0 at the head, 1 at the tail), times <see cref="WidthMultiplier"/>; when set it
    /// replaces the start and end widths.
    /// </summary>
    public UI.AnimationCurve? WidthCurve { get; set; }

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>When false no new points are added; the ones there are fade out.</summary>
    public bool Emitting { get; set; } = true;

    public Gradient ColorGradient { get; set; } = new();

    /// <summary>Points alive now (the moving head not counted).</summary>
    public int PositionCount => points.Count;

    /// <summary>Removes every point (for example after a teleport).</summary>
    public void Clear() => points.Clear();

    private float Now => base.Time.TimeSinceStart;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        points.Clear();
    }

    protected internal override void LateUpdate()
    {
        var now = Now;
        var life = Math.Max(0f, Time);
        var drop = 0;
        while (drop < points.Count && now - points[drop].Time >= life)
        {
            drop++;
        }

        if (drop > 0)
        {
            points.RemoveRange(0, drop);
        }

        if (!Emitting || life <= 0f)
        {
            return;
        }

        var p = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].Position, p) >= Math.Max(0f, MinVertexDistance))
        {
            points.Add((p, now));
        }
    }

    /// <summary>Width before the multiplier at an age of 0 (head) to 1 (tail).</summary>
    public float WidthAt(float age) =>
        WidthCurve is { Length: > 0 } curve ? Math.Max(0f, curve.Evaluate(age)) : StartWidth + (EndWidth - StartWidth) * age;

    private Vector3[]? worldScratch;
    private float[]? ageScratch;
    private float[]? widthScratch;
    private Vector4[]? colorScratch;

    internal override void BuildGeometry(List<RenderVertex> sink)
    {
        var life = Time;
        if (!(life > 0f) || points.Count == 0)
        {
            return;
        }

        var now = Now;
        var head = Emitting && (points.Count == 0 || points[^1].Position != Transform.Position);
        var n = points.Count + (head ? 1 : 0);
        if (n < 2)
        {
            return;
        }

        var world = StripGeometry.Scratch(ref worldScratch, n);
        var age = StripGeometry.Scratch(ref ageScratch, n);
        // Drawn from the head (newest) back to the tail.
        var k = 0;
        if (head)
        {
            world[k] = Transform.Position;
            age[k++] = 0f;
        }

        for (var i = points.Count - 1; i >= 0; i--, k++)
        {
            world[k] = points[i].Position;
            age[k] = Math.Clamp((now - points[i].Time) / life, 0f, 1f);
        }

        var widths = StripGeometry.Scratch(ref widthScratch, n);
        var colors = StripGeometry.Scratch(ref colorScratch, n);
        for (var i = 0; i < n; i++)
        {
            widths[i] = WidthMultiplier * WidthAt(age[i]);
            colors[i] = ColorGradient.Evaluate(age[i]).ToVector4();
        }

        StripGeometry.Build(sink, world.AsSpan(0, n), false, widths.AsSpan(0, n), colors.AsSpan(0, n), age.AsSpan(0, n));
    }
}
