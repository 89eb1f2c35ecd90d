namespace VaskKrevlin.Core;

/// <summary>Small float helpers shared by the range types.</summary>
internal static class RangeMath
{
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>True when a and b differ by less than a relative millionth (or a tiny absolute floor).</summary>
    public static bool Approximately(float a, float b)
    {
        float tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
        return MathF.Abs(b - a) < tolerance;
    }

    /// <summary>Rounds half to even and saturates at the int limits (NaN becomes 0).</summary>
    public static int RoundToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        double rounded = Math.Round((double)value, MidpointRounding.ToEven);
        if (rounded >= int.MaxValue) return int.MaxValue;
        if (rounded <= int.MinValue) return int.MinValue;
        return (int)rounded;
    }
}
