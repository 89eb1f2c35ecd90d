/*
 * Packs a side wall's state into the low 25 bits of one uint and reads fields back. The age is
 * halved before quantizing, so its 0..2 s range fills a whole byte like the other values.
 */
namespace VaskKrevlin.Game.Match;

public static class WallVisualStatePacker
{
    public const int MirrorXShift = 0;
    public const int ImpactYShift = 1;
    public const int ImpactStrengthShift = 9;
    public const int ImpactElapsedShift = 17;
    public const float MaxImpactElapsed = 2.0f;
    public const uint FlagMask = 1;
    public const uint ByteMask = 255;

    /// <summary>
    /// A mirrored wall with strength 0, ImpactY 0 and an age of 1 s gives 1 | (128 &lt;&lt; 17) =
    /// 16777217.
    /// </summary>
    public static uint Encode(in WallVisualState state) =>
        ((state.MirrorX ? 1u : 0u) << MirrorXShift)
        | (Quantize01(state.ImpactY) << ImpactYShift)
        | (Quantize01(state.ImpactStrength) << ImpactStrengthShift)
        | (QuantizeImpactElapsed(state.ImpactElapsed) << ImpactElapsedShift);

    public static uint Quantize01(float value) => VisualStatePacking.Quantize(value, 255);

    /// <summary>0..2 s onto 0..255.</summary>
    public static uint QuantizeImpactElapsed(float seconds) => Quantize01(seconds * 0.5f);

    public static uint ExtractBits(uint value, int shift, uint mask) => VisualStatePacking.ExtractBits(value, shift, mask);

    public static float DecodeByte01(uint value, int shift) => VisualStatePacking.DecodeByte01(value, shift);

    /// <summary>
    /// Undoes QuantizeImpactElapsed up to rounding: 1 s is stored as 128 and returns as about 1.004
    /// s.
    /// </summary>
    public static float DecodeImpactElapsed(uint value) => ((value >> ImpactElapsedShift) & ByteMask) / 255f * MaxImpactElapsed;
}
