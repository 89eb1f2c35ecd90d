using System.Numerics;

namespace VaskKrevlin.Core;

/// <summary>The match's small numeric helpers, kept in one place so every copy of a match rounds alike.</summary>
public static class CoreMath
{
    /// <summary>Rounds half to even, then limits to min..max; NaN reads as 0.</summary>
    public static int RoundToInt(float value, int min, int max)
    {
        if (float.IsNaN(value))
        {
            value = 0f;
        }

        float rounded = MathF.Round(value, MidpointRounding.ToEven);
        if (rounded <= min)
        {
            return min;
        }

        if (rounded >= max)
        {
            return max;
        }

        return (int)rounded;
    }

    /// <summary>The unit vector, or zero for a zero, tiny or non-finite vector (never NaN).</summary>
    public static Vector2 SafeNormalize(Vector2 value)
    {
        float lengthSquared = value.LengthSquared();
        if (!(lengthSquared > 1e-12f) || float.IsInfinity(lengthSquared))
        {
            return Vector2.Zero;
        }

        return value / MathF.Sqrt(lengthSquared);
    }

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Relative float equality used wherever a near-tie must be recognised.</summary>
    public static bool NearlyEqual(float a, float b)
    {
        float tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);
        return MathF.Abs(a - b) < tolerance;
    }

    /// <summary>Tick order across the 16-bit wrap: the difference read as a signed 16-bit number.</summary>
    public static short TickDelta(ushort newer, ushort older) => unchecked((short)(ushort)(newer - older));

    public static bool IsTickNewer(ushort tick, ushort than) => TickDelta(tick, than) > 0;

    /// <summary>Seconds to ticks: half to even, limited to 0..65535.</summary>
    public static ushort SecondsToTicks(float seconds, float tickLength) =>
        (ushort)RoundToInt(seconds / MathF.Max(tickLength, 0.0001f), 0, ushort.MaxValue);
}
