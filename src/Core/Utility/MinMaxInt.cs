/*
 * Does for whole numbers what a float range does: maps a parameter to a rounded integer between
 * two ends, maps integers back to 0..1, and clamps, remaps or draws at random. The ends are kept
 * as given, so interpolation on a reversed pair runs downwards; only the random draw sorts them.
 * Interpolation and its inverse share one float width, Span.
 */
using System.Globalization;

namespace VaskKrevlin.Core;

/// <summary>A (min, max) pair of ints exposed as a component setting.</summary>
[Serializable]
public struct MinMaxInt : IEquatable<MinMaxInt>
{
    public int min;
    public int max;

    public MinMaxInt(int min, int max)
    {
        this.min = min;
        this.max = max;
    }

    public MinMaxInt(int value) : this(value, value) { }

    public readonly int Range => max - min;

    /// <summary>Integer midpoint truncated toward zero; computed wide so extreme bounds do not wrap.</summary>
    public readonly int Midpoint => (int)(((long)min + max) / 2);

    /// <summary>
    /// Subtracts in 64 bits: int.MinValue to int.MaxValue gives about 4.29 billion, where int
    /// arithmetic would wrap to -1.
    /// </summary>
    private readonly float Span => (float)((long)max - min);

    /// <summary>
    /// Works in float and rounds last: (0, 10) at t = 0.26 gives 2.6, so 3.
    /// </summary>
    public readonly int Lerp01(float t) => RangeMath.RoundToInt(Span * RangeMath.Clamp01(t) + min);
    public readonly int LerpClamped(float t) => Lerp01(t);
    public readonly int LerpNeg1Pos1(float t) => RangeMath.RoundToInt(Span * RangeMath.Clamp01((t + 1f) * 0.5f) + min);

    /// <summary>
    /// The value becomes float before the subtraction, so distant ints cannot wrap.
    /// </summary>
    public readonly float InverseLerp(int value) =>
        min == max ? 0f : RangeMath.Clamp01(((float)value - min) / Span);

    public readonly int Clamp(int value)
    {
        // Min is tested first, so a reversed pair (10, 0) turns 5 into 10 but 15 into 0.
        if (value < min) return min;
        if (value < max) return value;
        return max;
    }

    public readonly int Remap(float value, float srcMin, float srcMax)
    {
        float t = srcMin == srcMax ? 0f : RangeMath.Clamp01((value - srcMin) / (srcMax - srcMin));
        return RangeMath.RoundToInt(Span * t + min);
    }

    /// <summary>Uniform integer in [min, max], both ends included, from the shared generator.</summary>
    public readonly int RandomValue() => RandomValue(SharedRandom.Generator);

    public readonly int RandomValue(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // NextInt64 throws when its lower bound exceeds its upper, so a reversed pair is sorted
        // first.
        long lo = Math.Min(min, max);
        long hi = Math.Max(min, max);
        // Exclusive end computed in 64 bits: max + 1 would wrap at int.MaxValue.
        return (int)random.NextInt64(lo, hi + 1);
    }

    public readonly bool Equals(MinMaxInt other) => min == other.min && max == other.max;
    public override readonly bool Equals(object? obj) => obj is MinMaxInt other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(min, max);
    public static bool operator ==(MinMaxInt left, MinMaxInt right) => left.Equals(right);
    public static bool operator !=(MinMaxInt left, MinMaxInt right) => !left.Equals(right);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[{0}, {1}]", min, max);
}
