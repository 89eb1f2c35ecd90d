/*
 * Lays out a ball's state in 24 bits of one uint: faction in bits 0 to 1, charge in 2 to 9, pulse
 * in 10 to 17, pulse direction in 18, seed in 19 to 22 and the presence flag in 23. Encode writes
 * this layout and the decoding methods read it through the same shifts, so a moved field must move
 * in the shader too.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

/// <summary>Packs a ball's state into its renderer's user value; bit 23 tells the shader a state is present.</summary>
public static class KrevlinVisualStatePacker
{
    public const int FactionShift = 0;
    public const int ChargeShift = 2;
    public const int PulseShift = 10;
    public const int PulseDirectionShift = 18;
    public const int SeedShift = 19;
    public const int RuntimeValidShift = 23;
    public const uint FactionMask = 3;
    public const uint ByteMask = 255;
    public const uint NibbleMask = 15;
    public const uint BitMask = 1;

    /// <summary>
    /// The fields are joined by OR, so each must stay within its width. The seed is masked for that
    /// reason: 21 becomes 5 and lands as 5 &lt;&lt; 19.
    /// </summary>
    public static uint Encode(KrevlinVisualState state) =>
        (ResolveFactionBits(state.Faction) << FactionShift)
        | ((uint)QuantizeByte01(state.Charge01) << ChargeShift)
        | ((uint)QuantizeByte01(state.Pulse01) << PulseShift)
        | ((state.PulseOutward ? 1u : 0u) << PulseDirectionShift)
        | (((uint)state.Seed & NibbleMask) << SeedShift)
        | (1u << RuntimeValidShift);

    internal static byte QuantizeByte01(float value) => (byte)VisualStatePacking.Quantize(value, 255);

    internal static uint ResolveFactionBits(BrickFaction faction) => VisualStatePacking.FactionBits(faction);

    public static uint ExtractBits(uint value, int shift, uint mask) => VisualStatePacking.ExtractBits(value, shift, mask);

    /// <summary>
    /// A user value of 0 has no flag and gives false, while whatever Encode returns gives true.
    /// </summary>
    public static bool HasRuntimeState(uint value) => ((value >> RuntimeValidShift) & BitMask) != 0;

    public static float DecodeByte01(uint value, int shift) => VisualStatePacking.DecodeByte01(value, shift);

    public static float DecodeNibble01(uint value, int shift) => VisualStatePacking.DecodeNibble01(value, shift);

    public static BrickFaction DecodeFaction(uint value) => VisualStatePacking.DecodeFaction(value >> FactionShift);
}
