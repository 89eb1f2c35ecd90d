using System.Numerics;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>
/// A ribbon through a list of points, in the object's local space unless <see cref="UseWorldSpace"/>; width and
/// colour run from the start values to the end values along the line's length; the texture stretches along it.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = Array.Empty<Vector3>();
    private int count;

    public bool UseWorldSpace { get; set; }

    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>
    /// Number of points drawn; 0 draws nothing. Growing keeps the points there are (new ones start at the origin);
    /// the buffer behind it only grows, so pooled lines that change their count allocate nothing.
    /// </summary>
    public int PositionCount
    {
        get => count;
        set
        {
            var n = Math.Max(0, value);
            if (n > positions.Length)
            {
                Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            }

            if (n > count)
            {
                Array.Clear(positions, count, n - count);
            }

            count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)count)
        {
            positions[index] = position;
        }
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? positions[index] : Vector3.Zero;

    /// <summary>Replaces the points (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    private Vector3[]? worldScratch;
    private float[]? alongScratch;
    private float[]? widthScratch;
    private Vector4[]? colorScratch;

    internal override void BuildGeometry(List<RenderVertex> sink)
    {
        var n = this.count;
        if (n < 2)
        {
            return;
        }

        // Scratch arrays live with the renderer: a line drawn every frame allocates nothing.
        var world = StripGeometry.Scratch(ref worldScratch, n);
        for (var i = 0; i < n; i++)
        {
            world[i] = UseWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);
        }

        var count = Loop ? n + 1 : n;
        var along = StripGeometry.Scratch(ref alongScratch, count);
        along[0] = 0f;
        for (var k = 1; k < count; k++)
        {
            along[k] = along[k - 1] + Vector3.Distance(world[(k - 1) % n], world[k % n]);
        }

        var total = along[count - 1];
        for (var k = 0; k < count; k++)
        {
            along[k] = total > 1e-6f ? along[k] / total : k / (float)(count - 1);
        }

        var start = StartColor.ToVector4();
        var end = EndColor.ToVector4();
        var widths = StripGeometry.Scratch(ref widthScratch, n);
        var colors = StripGeometry.Scratch(ref colorScratch, n);
        for (var i = 0; i < n; i++)
        {
            widths[i] = WidthMultiplier * (StartWidth + (EndWidth - StartWidth) * along[i]);
            colors[i] = Vector4.Lerp(start, end, along[i]);
        }

        StripGeometry.Build(sink, world.AsSpan(0, n), Loop, widths.AsSpan(0, n), colors.AsSpan(0, n), along.AsSpan(0, count));
    }
}
