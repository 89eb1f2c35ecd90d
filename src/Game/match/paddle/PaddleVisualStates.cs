/*
 * Packs the look of a struck Warden into 32-bit words and sorts a strike by its place along the
 * Warden. A beam's or cap's state is a read-only struct; the matching packer's Encode quantizes
 * its fields and joins them into one uint, and the Decode methods take them out again. Both
 * directions rely on the same shifts, masks and maxima, so these have to change together. The
 * classifier is separate from the packing: ClampWidths orders the two cap widths and Classify
 * compares a position with them.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

/// <summary>Where a ball struck a Warden: the long beam, near a cap, or at the very end.</summary>
public enum PaddleImpactKind : byte
{
    Beam = 0,
    NearCap = 1,
    ExtremeCap = 2,
}

public enum PaddleCapSide : byte
{
    Left = 0,
    Right = 1,
}

/// <summary>A beam's shader state: the hit flash at a point and the pulse running out from it.</summary>
public readonly struct PaddleBeamVisualState
{
    public PaddleBeamVisualState(BrickFaction faction, float hitX, float hitStrength, float pulseProgress, float pulseStrength)
    {
        Faction = faction;
        HitX = hitX;
        HitStrength = hitStrength;
        PulseProgress = pulseProgress;
        PulseStrength = pulseStrength;
    }

    public BrickFaction Faction { get; }

    public float HitX { get; }

    public float HitStrength { get; }

    public float PulseProgress { get; }

    public float PulseStrength { get; }
}

/// <summary>One cap's shader state.</summary>
public readonly struct PaddleCapVisualState
{
    public PaddleCapVisualState(BrickFaction faction, float hitStrength)
    {
        Faction = faction;
        HitStrength = hitStrength;
    }

    public BrickFaction Faction { get; }

    public float HitStrength { get; }
}

/// <summary>No bit marks a written beam value: 0 reads as a Neutral beam at rest.</summary>
public static class PaddleBeamVisualStatePacker
{
    /// <summary>
    /// The fields fill the word without gaps: faction in bits 0-1, hit X in 2-9, hit strength in
    /// 10-17, pulse progress in 18-25 and pulse strength in the last six, 26-31. Widening one field
    /// moves those above it.
    /// </summary>
    public const int FactionShift = 0;
    public const int HitXShift = 2;
    public const int HitStrengthShift = 10;
    public const int PulseProgressShift = 18;
    public const int PulseStrengthShift = 26;
    public const float MaxHitStrength = 4.0f;
    public const float MaxPulseStrength = 2.0f;
    public const uint FactionMask = 3;
    public const uint ByteMask = 255;
    public const uint PulseStrengthMask = 63;

    /// <summary>
    /// Nothing is masked before the shifts, so each quantized value has to fit its own field or it
    /// would spill into the next one.
    /// </summary>
    public static uint Encode(PaddleBeamVisualState state) =>
        (ResolveFactionBits(state.Faction) << FactionShift)
        | (Quantize01(state.HitX) << HitXShift)
        | (QuantizeRange(state.HitStrength, MaxHitStrength, 255) << HitStrengthShift)
        | (Quantize01(state.PulseProgress) << PulseProgressShift)
        | (QuantizeRange(state.PulseStrength, MaxPulseStrength, 63) << PulseStrengthShift);

    public static uint Quantize01(float value) => VisualStatePacking.Quantize(value, 255);

    /// <summary>
    /// Scales to a share of maxValue first: a hit strength of 1 with a maximum of 4 becomes 0.25. A
    /// maximum of zero or less gives 0 instead of a division by zero.
    /// </summary>
    public static uint QuantizeRange(float value, float maxValue, int quantizedMax) =>
        VisualStatePacking.Quantize(maxValue > 0f ? value / maxValue : 0f, quantizedMax);

    public static uint ResolveFactionBits(BrickFaction faction) => VisualStatePacking.FactionBits(faction);

    public static uint ExtractBits(uint value, int shift, uint mask) => VisualStatePacking.ExtractBits(value, shift, mask);

    public static float DecodeByte01(uint value, int shift) => VisualStatePacking.DecodeByte01(value, shift);

    public static float DecodeHitStrength(uint value) => ((value >> HitStrengthShift) & ByteMask) / 255f * MaxHitStrength;

    /// <summary>
    /// Six bits give 63 steps, so pulse strength comes back in steps of about 0.03, against about
    /// 0.016 for hit strength.
    /// </summary>
    public static float DecodePulseStrength(uint value) => ((value >> PulseStrengthShift) & PulseStrengthMask) / 63f * MaxPulseStrength;

    public static BrickFaction DecodeFaction(uint value) => VisualStatePacking.DecodeFaction(value >> FactionShift);
}

public static class PaddleCapVisualStatePacker
{
    public const int FactionShift = 0;
    public const int HitStrengthShift = 2;
    public const float MaxHitStrength = 4.0f;
    public const uint FactionMask = 3;
    public const uint ByteMask = 255;

    public static uint Encode(PaddleCapVisualState state) =>
        (ResolveFactionBits(state.Faction) << FactionShift) | (QuantizeHitStrength(state.HitStrength) << HitStrengthShift);

    public static uint Quantize01(float value) => VisualStatePacking.Quantize(value, 255);

    /// <summary>
    /// The factor 0.25 is 1 / MaxHitStrength; changing one without the other makes
    /// DecodeHitStrength return a different scale.
    /// </summary>
    public static uint QuantizeHitStrength(float value) => Quantize01(value * 0.25f);

    public static uint ResolveFactionBits(BrickFaction faction) => VisualStatePacking.FactionBits(faction);

    public static uint ExtractBits(uint value, int shift, uint mask) => VisualStatePacking.ExtractBits(value, shift, mask);

    public static float DecodeByte01(uint value, int shift) => VisualStatePacking.DecodeByte01(value, shift);

    public static float DecodeHitStrength(uint value) => ((value >> HitStrengthShift) & ByteMask) / 255f * MaxHitStrength;

    public static BrickFaction DecodeFaction(uint value) => VisualStatePacking.DecodeFaction(value >> FactionShift);
}

/// <summary>Sorts a strike by where it landed along the Warden (0 left end, 1 right end).</summary>
public static class PaddleImpactClassifier
{
    public const float DefaultExtremeCapNormalizedWidth = 0.08f;
    public const float DefaultNearCapNormalizedWidth = 0.18f;

    public static PaddleImpactKind Classify(float hitNormalizedX, float extremeCapNormalizedWidth, float nearCapNormalizedWidth)
    {
        // NaN counts as the middle of the Warden; positions beyond the ends count as the ends.
        var x = float.IsNaN(hitNormalizedX) ? 0.5f : Math.Clamp(hitNormalizedX, 0f, 1f);
        // Tested first because the near zone also covers the ends. With the defaults 0.05 and 0.95
        // are ExtremeCap, 0.15 and 0.85 are NearCap, and 0.5 is Beam; a position right on a border
        // belongs to the outer zone.
        if (x <= extremeCapNormalizedWidth || x >= 1f - extremeCapNormalizedWidth)
        {
            return PaddleImpactKind.ExtremeCap;
        }

        if (x <= nearCapNormalizedWidth || x >= 1f - nearCapNormalizedWidth)
        {
            return PaddleImpactKind.NearCap;
        }

        return PaddleImpactKind.Beam;
    }

    /// <summary>The extreme width within 0..1, the near width between it and 0.5.</summary>
    public static (float Extreme, float Near) ClampWidths(float extreme, float near)
    {
        extreme = Math.Clamp(extreme, 0f, 1f);
        // Raising the near width to the extreme one leaves no NearCap zone: (0.1, 0.05) becomes
        // (0.1, 0.1).
        if (near < extreme)
        {
            near = extreme;
        }
        else if (near > 0.5f)
        {
            // At 0.5 the near zones of both ends meet in the middle, so Classify finds no Beam.
            near = 0.5f;
        }

        return (extreme, near);
    }
}
