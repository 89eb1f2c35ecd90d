using System.Numerics;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>Builds a flat ribbon through a polyline with per-point width and colour (lines and trails).</summary>
internal static class StripGeometry
{
    /// <summary>Grows a reused scratch array to at least <paramref name="length"/> (frames then allocate nothing).</summary>
    public static T[] Scratch<T>(ref T[]? buffer, int length)
    {
        if (buffer == null || buffer.Length < length)
        {
            buffer = new T[Math.Max(length, Math.Max(8, (buffer?.Length ?? 0) * 2))];
        }

        return buffer;
    }

    // Sharp turns between points closer than the width would otherwise spike out far past the ribbon.
    private const float MaxMiter = 1.5f;

    /// <param name="points">World points in order.</param>
    /// <param name="widths">Width at each point.</param>
    /// <param name="colors">Colour at each point.</param>
    /// <param name="us">Texture u along the strip (stretched along the length): one per point, plus one for the closing point of a loop.</param>
    public static void Build(List<RenderVertex> sink, ReadOnlySpan<Vector3> points, bool loop,
        ReadOnlySpan<float> widths, ReadOnlySpan<Vector4> colors, ReadOnlySpan<float> us)
    {
        var n = points.Length;
        if (n < 2)
        {
            return;
        }

        var count = loop ? n + 1 : n;
        Span<Vector2> left = count <= 512 ? stackalloc Vector2[count] : new Vector2[count];
        Span<Vector2> right = count <= 512 ? stackalloc Vector2[count] : new Vector2[count];
        for (var k = 0; k < count; k++)
        {
            var i = k % n;
            var p = new Vector2(points[i].X, points[i].Y);
            var prevIndex = k - 1 >= 0 ? (k - 1) % n : (loop ? n - 1 : -1);
            var nextIndex = k + 1 < count ? (k + 1) % n : (loop ? 1 % n : -1);
            var dirIn = prevIndex >= 0 ? SafeNormalize(p - new Vector2(points[prevIndex].X, points[prevIndex].Y)) : Vector2.Zero;
            var dirOut = nextIndex >= 0 ? SafeNormalize(new Vector2(points[nextIndex].X, points[nextIndex].Y) - p) : Vector2.Zero;
            if (dirIn == Vector2.Zero)
            {
                dirIn = dirOut;
            }

            if (dirOut == Vector2.Zero)
            {
                dirOut = dirIn;
            }

            var nIn = new Vector2(-dirIn.Y, dirIn.X);
            var nOut = new Vector2(-dirOut.Y, dirOut.X);
            var miter = SafeNormalize(nIn + nOut);
            if (miter == Vector2.Zero)
            {
                miter = nOut;
            }

            var dot = Vector2.Dot(miter, nOut);
            var scale = dot > 1f / MaxMiter ? 1f / dot : MaxMiter;
            var half = widths[i] * 0.5f * scale;
            left[k] = p + miter * half;
            right[k] = p - miter * half;
        }

        for (var k = 0; k + 1 < count; k++)
        {
            var i0 = k % n;
            var i1 = (k + 1) % n;
            var u0 = us[Math.Min(k, us.Length - 1)];
            var u1 = us[Math.Min(k + 1, us.Length - 1)];
            var c0 = colors[i0];
            var c1 = colors[i1];
            var z0 = points[i0].Z;
            var z1 = points[i1].Z;
            Renderer.AddQuad(sink,
                new Vector3(right[k], z0), new Vector3(right[k + 1], z1), new Vector3(left[k + 1], z1), new Vector3(left[k], z0),
                new Vector2(u0, 1f), new Vector2(u1, 1f), new Vector2(u1, 0f), new Vector2(u0, 0f),
                0u, c0, c1, c1, c0);
        }
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        var l = v.Length();
        return l > 1e-6f ? v / l : Vector2.Zero;
    }
}
