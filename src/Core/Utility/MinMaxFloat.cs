/*
 * Maps a 0..1 or -1..1 parameter onto a float range, maps values back to 0..1, and clamps, remaps
 * or draws random numbers in it. Nothing sorts the pair on construction: interpolation runs from
 * min to max as written, so a reversed pair runs downwards, while the random draws sort the ends
 * first. The methods only read the two fields, which callers can change at any time.
 */
using System.Globalization;

namespace VaskKrevlin.Core;

/// <summary>A (min, max) pair of floats exposed as a component setting.</summary>
[Serializable]
public struct MinMaxFloat : IEquatable<MinMaxFloat>
{
    public float min;
    public float max;

    public MinMaxFloat(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public MinMaxFloat(float value) : this(value, value) { }

    public readonly float Range => max - min;
    public readonly float Midpoint => (min + max) * 0.5f;

    public readonly float Lerp01(float t) => min + (max - min) * RangeMath.Clamp01(t);
    public readonly float LerpClamped(float t) => Lerp01(t);
    public readonly float LerpUnclamped(float t) => min + (max - min) * t;
    /// <summary>
    /// Shifts -1..1 onto 0..1 first: for (2, 6), t = -0.5 becomes 0.25 and gives 3.
    /// </summary>
    public readonly float LerpNeg1Pos1(float t) => min + (max - min) * RangeMath.Clamp01((t + 1f) * 0.5f);

    /// <summary>t = 0 gives max, t = 1 gives min.</summary>
    public readonly float LerpClampedDescending(float t) => max + (min - max) * RangeMath.Clamp01(t);

    /// <summary>
    /// Equal ends return 0 rather than dividing by zero. A reversed pair works because both
    /// differences change sign: (10, 0) with 7.5 gives -2.5 / -10 = 0.25.
    /// </summary>
    public readonly float InverseLerp(float value) =>
        min == max ? 0f : RangeMath.Clamp01((value - min) / (max - min));

    /// <summary>Below min gives min; otherwise above max gives max (so a reversed pair favours min first).</summary>
    public readonly float Clamp(float value)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public readonly float Remap(float value, float srcMin, float srcMax)
    {
        // An empty source range maps to min; values outside the source stop at its ends.
        float t = srcMin == srcMax ? 0f : RangeMath.Clamp01((value - srcMin) / (srcMax - srcMin));
        return min + (max - min) * t;
    }

    /// <summary>Uniform pick in [min, max], both ends included, from the shared generator.</summary>
    public readonly float RandomValue()
    {
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        // The outer clamp stops float rounding from carrying the sum past an end.
        return Math.Clamp(lo + (hi - lo) * SharedRandom.NextInclusive(), lo, hi);
    }

    public readonly float RandomValue(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        // Nearly equal ends return before drawing, so a seeded generator does not advance for
        // them.
        if (RangeMath.Approximately(lo, hi)) return lo;
        return lo + (hi - lo) * RangeMath.Clamp01(random.NextSingle());
    }

    public readonly bool Equals(MinMaxFloat other) => min.Equals(other.min) && max.Equals(other.max);
    public override readonly bool Equals(object? obj) => obj is MinMaxFloat other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(min, max);
    public static bool operator ==(MinMaxFloat left, MinMaxFloat right) => left.Equals(right);
    public static bool operator !=(MinMaxFloat left, MinMaxFloat right) => !left.Equals(right);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[{0}, {1}]", min, max);
}
