using System.Numerics;

namespace VaskKrevlin.Engine;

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

    internal override void BuildGeometry(List<RenderVertex> sink)
    {
        var n = this.count;
        if (n < 2)
        {
            return;
        }

        var world = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            world[i] = UseWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);
        }

        var count = Loop ? n + 1 : n;
        var along = new float[count];
        for (var k = 1; k < count; k++)
        {
            along[k] = along[k - 1] + Vector3.Distance(world[(k - 1) % n], world[k % n]);
        }

        var total = along[count - 1];
        float Fraction(int k) => total > 1e-6f ? along[k] / total : k / (float)(count - 1);
        var start = StartColor.ToVector4();
        var end = EndColor.ToVector4();
        StripGeometry.Build(sink, world, Loop,
            i => WidthMultiplier * (StartWidth + (EndWidth - StartWidth) * Fraction(i)),
            i => Vector4.Lerp(start, end, Fraction(i)),
            Fraction);
    }
}
