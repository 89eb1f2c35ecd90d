/*
 * Packs a beam's state into one 32-bit number and reads the fields back out. From the lowest bit
 * up, the layout is 2 bits of faction, 8 of hit position, 8 of hit strength, 8 of pulse progress
 * and 6 of pulse strength, which fills the number completely. Rounding to whole steps is left to
 * VisualStatePacking, and the decoders must use the same shifts and maxima as Encode.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

/// <summary>No bit marks a written beam value: 0 reads as a Neutral beam at rest.</summary>
public static class PaddleBeamVisualStatePacker
{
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
    /// The fields are joined without masking, so each quantized value has to fit its width or it
    /// would spill into the field above.
    /// </summary>
    public static uint Encode(PaddleBeamVisualState state) =>
        (ResolveFactionBits(state.Faction) << FactionShift)
        | (Quantize01(state.HitX) << HitXShift)
        | (QuantizeRange(state.HitStrength, MaxHitStrength, 255) << HitStrengthShift)
        | (Quantize01(state.PulseProgress) << PulseProgressShift)
        | (QuantizeRange(state.PulseStrength, MaxPulseStrength, 63) << PulseStrengthShift);

    public static uint Quantize01(float value) => VisualStatePacking.Quantize(value, 255);

    /// <summary>
    /// Scales to a share of maxValue first: 2 out of 4 is quantized as 0.5. A maximum of 0 or less
    /// gives 0 instead of a division by zero.
    /// </summary>
    public static uint QuantizeRange(float value, float maxValue, int quantizedMax) =>
        VisualStatePacking.Quantize(maxValue > 0f ? value / maxValue : 0f, quantizedMax);

    public static uint ResolveFactionBits(BrickFaction faction) => VisualStatePacking.FactionBits(faction);

    public static uint ExtractBits(uint value, int shift, uint mask) => VisualStatePacking.ExtractBits(value, shift, mask);

    public static float DecodeByte01(uint value, int shift) => VisualStatePacking.DecodeByte01(value, shift);

    public static float DecodeHitStrength(uint value) => ((value >> HitStrengthShift) & ByteMask) / 255f * MaxHitStrength;

    public static float DecodePulseStrength(uint value) => ((value >> PulseStrengthShift) & PulseStrengthMask) / 63f * MaxPulseStrength;

    public static BrickFaction DecodeFaction(uint value) => VisualStatePacking.DecodeFaction(value >> FactionShift);
}
