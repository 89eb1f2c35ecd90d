/*
 * Packs a cap's state into the low 10 bits of a number, faction in bits 0 and 1 and strength in
 * bits 2 to 9, and reads it back.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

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
    /// The factor 0.25 is 1 / MaxHitStrength, so the two must change together or DecodeHitStrength
    /// returns another scale. A strength of 1.8 is quantized as 0.45.
    /// </summary>
    public static uint QuantizeHitStrength(float value) => Quantize01(value * 0.25f);

    public static uint ResolveFactionBits(BrickFaction faction) => VisualStatePacking.FactionBits(faction);

    public static uint ExtractBits(uint value, int shift, uint mask) => VisualStatePacking.ExtractBits(value, shift, mask);

    public static float DecodeByte01(uint value, int shift) => VisualStatePacking.DecodeByte01(value, shift);

    public static float DecodeHitStrength(uint value) => ((value >> HitStrengthShift) & ByteMask) / 255f * MaxHitStrength;

    public static BrickFaction DecodeFaction(uint value) => VisualStatePacking.DecodeFaction(value >> FactionShift);
}
