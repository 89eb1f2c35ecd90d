/*
 * Treats two vectors in two ways: as the ends of a line segment, and as opposite corners of an
 * axis-aligned box. Interpolation, its inverse and the projected remap move along the segment,
 * with one parameter for all three axes. Clamping, the per-component remap and the box draws
 * handle each axis alone, and the box draws hand each axis to MinMaxFloat. The corners need not be
 * ordered, since axes are sorted where order matters.
 */
using System.Globalization;
using System.Numerics;

namespace VaskKrevlin.Core;

/// <summary>A (min, max) pair of 3D vectors exposed as a component setting.</summary>
[Serializable]
public struct MinMaxVector3 : IEquatable<MinMaxVector3>
{
    public Vector3 min;
    public Vector3 max;

    public MinMaxVector3(Vector3 min, Vector3 max)
    {
        this.min = min;
        this.max = max;
    }

    public MinMaxVector3(Vector3 value) : this(value, value) { }

    public readonly Vector3 Delta => max - min;
    public readonly Vector3 Midpoint => min + Delta * 0.5f;
    public readonly float Distance => Delta.Length();

    public readonly Vector3 Lerp01(float t) => min + Delta * RangeMath.Clamp01(t);
    public readonly Vector3 LerpClamped(float t) => Lerp01(t);
    public readonly Vector3 LerpUnclamped(float t) => min + Delta * t;

    public readonly Vector3 LerpNeg1Pos1(float t)
    {
        // Clamped before the shift, so -1 gives min, 0 the midpoint and 1 max, with nothing beyond
        // the ends.
        float clamped = Math.Clamp(t, -1f, 1f);
        return min + Delta * ((clamped + 1f) * 0.5f);
    }

    /// <summary>Position of the value's projection along the segment, 0..1.</summary>
    public readonly float InverseLerp(Vector3 value)
    {
        Vector3 d = Delta;
        float lengthSquared = Vector3.Dot(d, d);
        // Coinciding ends have no direction to project on, and dividing by their zero length would
        // give NaN.
        if (lengthSquared <= float.Epsilon) return 0f;
        // For (0, 0, 0) to (10, 0, 0), the value (4, 3, 0) gives 40 / 100 = 0.4; its offset
        // sideways from the segment does not count.
        return RangeMath.Clamp01(Vector3.Dot(value - min, d) / lengthSquared);
    }

    /// <summary>
    /// Bounds are sorted per axis because Math.Clamp throws when its lower bound is the greater.
    /// </summary>
    public readonly Vector3 Clamp(Vector3 value) => new(
        Math.Clamp(value.X, MathF.Min(min.X, max.X), MathF.Max(min.X, max.X)),
        Math.Clamp(value.Y, MathF.Min(min.Y, max.Y), MathF.Max(min.Y, max.Y)),
        Math.Clamp(value.Z, MathF.Min(min.Z, max.Z), MathF.Max(min.Z, max.Z)));

    /// <summary>
    /// Finds how far the value lies along the source segment and returns the point at the same
    /// fraction of this one, so the result always lies on this segment and sideways distance is
    /// lost.
    /// </summary>
    public readonly Vector3 RemapProjected(Vector3 value, Vector3 srcMin, Vector3 srcMax)
    {
        Vector3 s = srcMax - srcMin;
        float lengthSquared = Vector3.Dot(s, s);
        if (lengthSquared <= float.Epsilon) return min;
        return Lerp01(RangeMath.Clamp01(Vector3.Dot(value - srcMin, s) / lengthSquared));
    }

    /// <summary>
    /// Each axis gets its own fraction, so the result can leave the segment but stays within the
    /// box.
    /// </summary>
    public readonly Vector3 RemapPerComponent(Vector3 value, Vector3 srcMin, Vector3 srcMax) => new(
        RemapComponent(value.X, srcMin.X, srcMax.X, min.X, max.X),
        RemapComponent(value.Y, srcMin.Y, srcMax.Y, min.Y, max.Y),
        RemapComponent(value.Z, srcMin.Z, srcMax.Z, min.Z, max.Z));

    private static float RemapComponent(float value, float srcMin, float srcMax, float lo, float hi)
    {
        // An axis on which the source has no width maps to lo; the other axes are unaffected.
        float t = srcMin == srcMax ? 0f : RangeMath.Clamp01((value - srcMin) / (srcMax - srcMin));
        return lo + (hi - lo) * t;
    }

    public readonly Vector3 RandomInBox()
    {
        float x = new MinMaxFloat(min.X, max.X).RandomValue();
        float y = new MinMaxFloat(min.Y, max.Y).RandomValue();
        float z = new MinMaxFloat(min.Z, max.Z).RandomValue();
        return new Vector3(x, y, z);
    }

    /// <summary>Each component uniform between its two bounds, drawn x, y, z in that order.</summary>
    public readonly Vector3 RandomInBox(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // An axis with nearly equal ends uses no number from the generator, so in a box flat in x,
        // y takes the first draw. Changing the order or the flatness changes what a seed produces.
        float x = new MinMaxFloat(min.X, max.X).RandomValue(random);
        float y = new MinMaxFloat(min.Y, max.Y).RandomValue(random);
        float z = new MinMaxFloat(min.Z, max.Z).RandomValue(random);
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// The plain random pick fills the whole box, not just the line between the ends.
    /// </summary>
    public readonly Vector3 RandomValue() => RandomInBox();
    public readonly Vector3 RandomValue(Random random) => RandomInBox(random);

    /// <summary>
    /// One draw serves all three axes, which is what keeps the point on the segment.
    /// </summary>
    public readonly Vector3 RandomOnSegment() => Lerp01(SharedRandom.NextInclusive());

    public readonly Vector3 RandomOnSegment(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return Lerp01(random.NextSingle());
    }

    public readonly bool Equals(MinMaxVector3 other) => min.Equals(other.min) && max.Equals(other.max);
    public override readonly bool Equals(object? obj) => obj is MinMaxVector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(min, max);
    public static bool operator ==(MinMaxVector3 left, MinMaxVector3 right) => left.Equals(right);
    public static bool operator !=(MinMaxVector3 left, MinMaxVector3 right) => !left.Equals(right);

    /// <summary>
    /// The invariant culture is passed to both vectors too, so their separators and decimal points
    /// do not vary by machine.
    /// </summary>
    public override readonly string ToString() => string.Format(
        CultureInfo.InvariantCulture, "[{0} -> {1}]",
        min.ToString(null, CultureInfo.InvariantCulture), max.ToString(null, CultureInfo.InvariantCulture));
}
