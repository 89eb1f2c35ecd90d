/*
 * Provides an immutable pixel rectangle with a point test, an intersection and a bounding box.
 */
using System.Numerics;

namespace VaskKrevlin.Engine.UI;

/// <summary>A screen-space rectangle in pixels, y down (used for clipping).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// Edges are inclusive, so even a zero-sized rectangle contains its corner.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public ScreenRect Intersect(ScreenRect o)
    {
        // Rectangles that do not overlap give zero size, never negative: spans 0..10 and 20..30
        // give x0 = 20 and x1 = 20.
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Max(x0, Math.Min(X + Width, o.X + o.Width));
        var y1 = Math.Max(y0, Math.Min(Y + Height, o.Y + o.Height));
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Needs at least one point; the starting extremes are otherwise subtracted from each other.
    /// </summary>
    public static ScreenRect Bounds(ReadOnlySpan<Vector2> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
