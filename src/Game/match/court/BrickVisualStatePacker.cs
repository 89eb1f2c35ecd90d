/*
 * Packs a brick's visual state into the single uint its shader reads, and unpacks fields from such
 * a value. From the lowest bit up it holds faction (2 bits), crown (1), one reserved bit, damage
 * (8), conversion (8), hit pulse (4), impact angle (4) and seed (4), filling all 32.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

public static class BrickVisualStatePacker
{
    public const int FactionShift = 0;
    public const int CrownShift = 2;
    /// <summary>
    /// Encode leaves this bit at zero.
    /// </summary>
    public const int ReservedShift = 3;
    public const int DamageShift = 4;
    public const int ConversionShift = 12;
    public const int HitPulseShift = 20;
    public const int ImpactAngleShift = 24;
    public const int SeedShift = 28;
    public const uint FactionMask = 3;
    public const uint CrownMask = 1;
    public const uint ReservedMask = 1;
    public const uint ByteMask = 255;
    public const uint NibbleMask = 15;

    /// <summary>
    /// The fields do not overlap, so OR joins them. A crown adds 4, and seed 5 adds 0x50000000. The
    /// seed is masked, so 19 would be stored as 3.
    /// </summary>
    public static uint Encode(in BrickVisualState state) =>
        (VisualStatePacking.FactionBits(state.Faction) << FactionShift)
        | ((state.IsCrown ? 1u : 0u) << CrownShift)
        | (Quantize01(state.Damage01) << DamageShift)
        | (Quantize01(state.Conversion01) << ConversionShift)
        | (QuantizeNibble01(state.HitPulse01) << HitPulseShift)
        | (QuantizeNibble01(state.ImpactAngle01) << ImpactAngleShift)
        | (((uint)state.Seed & NibbleMask) << SeedShift);

    public static uint Quantize01(float value) => VisualStatePacking.Quantize(value, 255);

    public static uint QuantizeNibble01(float value) => VisualStatePacking.Quantize(value, 15);

    public static uint ExtractBits(uint value, int shift, uint mask) => VisualStatePacking.ExtractBits(value, shift, mask);

    public static float DecodeByte01(uint value, int shift) => VisualStatePacking.DecodeByte01(value, shift);

    public static float DecodeNibble01(uint value, int shift) => VisualStatePacking.DecodeNibble01(value, shift);

    public static BrickFaction DecodeFaction(uint value) => VisualStatePacking.DecodeFaction(value >> FactionShift);
}
