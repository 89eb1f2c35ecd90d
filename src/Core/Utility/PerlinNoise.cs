namespace VaskKrevlin.Core;

/// <summary>
/// Deterministic 2D gradient noise in single precision, about 0..1. Every copy of a match
/// (server, client prediction, local authority) must compute the same bot, so this has no
/// table built at run time and no dependence on platform or culture.
/// </summary>
public static class PerlinNoise
{
    // Eight unit gradients: the axes and the diagonals.
    private const float Diagonal = 0.70710678f;
    private static readonly float[] GradientX = { 1f, -1f, 0f, 0f, Diagonal, -Diagonal, Diagonal, -Diagonal };
    private static readonly float[] GradientY = { 0f, 0f, 1f, -1f, Diagonal, Diagonal, -Diagonal, -Diagonal };

    // Unit-gradient 2D noise peaks at about ±0.707; this widens it so 2n - 1 really spans about ±1,
    // which is the spread the bot's error tuning assumes. The result is clamped to 0..1.
    private const float SignedScale = 1.45f;

    /// <summary>Noise at (x, y), in 0..1, smooth in both axes; negative coordinates are fine.</summary>
    public static float Noise(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;

        float fx = MathF.Floor(x);
        float fy = MathF.Floor(y);
        int ix = (int)Math.Clamp(fx, -1_000_000_000f, 1_000_000_000f);
        int iy = (int)Math.Clamp(fy, -1_000_000_000f, 1_000_000_000f);
        float dx = x - fx;
        float dy = y - fy;

        float n00 = Corner(ix, iy, dx, dy);
        float n10 = Corner(ix + 1, iy, dx - 1f, dy);
        float n01 = Corner(ix, iy + 1, dx, dy - 1f);
        float n11 = Corner(ix + 1, iy + 1, dx - 1f, dy - 1f);

        float u = Fade(dx);
        float v = Fade(dy);
        float bottom = n00 + (n10 - n00) * u;
        float top = n01 + (n11 - n01) * u;
        float signed = (bottom + (top - bottom) * v) * SignedScale;

        float unit = (signed + 1f) * 0.5f;
        return unit < 0f ? 0f : unit > 1f ? 1f : unit;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Corner(int ix, int iy, float dx, float dy)
    {
        int g = (int)(Hash(ix, iy) & 7u);
        return GradientX[g] * dx + GradientY[g] * dy;
    }

    private static uint Hash(int ix, int iy)
    {
        unchecked
        {
            uint h = (uint)ix * 0x8DA6B343u ^ (uint)iy * 0xD8163841u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }
}
