/*
 * Packs a fallout line's state into the low 27 bits of one uint and reads single fields back.
 * Encode and the decoders share the shift constants, so moving a field means changing its shift
 * and whatever else reads the layout.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

public static class FalloutLineVisualStatePacker
{
    public const int FactionShift = 0;
    public const int MirrorYShift = 2;
    public const int ImpactXShift = 3;
    public const int BreakPulseShift = 11;
    public const int RippleProgressShift = 19;
    public const uint FactionMask = 3;
    public const uint FlagMask = 1;
    public const uint ByteMask = 255;

    /// <summary>
    /// Fields must not overlap, because they are simply ORed together. Red, mirrored, ImpactX 0.5
    /// and no pulses gives 2 | 4 | (128 &lt;&lt; 3) = 1030.
    /// </summary>
    public static uint Encode(in FalloutLineVisualState state) =>
        (VisualStatePacking.FactionBits(state.Faction) << FactionShift)
        | ((state.MirrorY ? 1u : 0u) << MirrorYShift)
        | (Quantize01(state.ImpactX) << ImpactXShift)
        | (Quantize01(state.BreakPulse) << BreakPulseShift)
        | (Quantize01(state.RippleProgress) << RippleProgressShift);

    public static uint Quantize01(float value) => VisualStatePacking.Quantize(value, 255);

    public static uint ExtractBits(uint value, int shift, uint mask) => VisualStatePacking.ExtractBits(value, shift, mask);

    public static float DecodeByte01(uint value, int shift) => VisualStatePacking.DecodeByte01(value, shift);

    public static BrickFaction DecodeFaction(uint value) => VisualStatePacking.DecodeFaction(value >> FactionShift);
}
