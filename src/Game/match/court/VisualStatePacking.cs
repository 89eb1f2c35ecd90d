using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Rules every packed shader value shares: the two-bit faction code and rounding half to even. The products are
/// formed in single precision and rounded in double, so every packer lands on the same byte at the edges.
/// </summary>
public static class VisualStatePacking
{
    /// <summary>No layout sets all 32 bits, so this marks "nothing written yet" and forces the next write.</summary>
    public const uint NotWritten = 0xFFFFFFFFu;

    public static uint FactionBits(BrickFaction faction) => faction switch
    {
        BrickFaction.Blue => 1u,
        BrickFaction.Red => 2u,
        _ => 0u,
    };

    public static BrickFaction DecodeFaction(uint bits) => (bits & 3u) switch
    {
        1u => BrickFaction.Blue,
        2u => BrickFaction.Red,
        _ => BrickFaction.Neutral,
    };

    /// <summary>value limited to 0..1, times <paramref name="steps"/>, rounded half to even.</summary>
    public static uint Quantize(float value, int steps)
    {
        var clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        var product = clamped * steps;
        return (uint)Math.Round((double)product, MidpointRounding.ToEven);
    }

    public static uint ExtractBits(uint value, int shift, uint mask) => (value >> shift) & mask;

    public static float DecodeByte01(uint value, int shift) => ((value >> shift) & 255u) / 255f;

    public static float DecodeNibble01(uint value, int shift) => ((value >> shift) & 15u) / 15f;
}

/// <summary>A brick's whole shader state.</summary>
public readonly record struct BrickVisualState(
    BrickFaction Faction, bool IsCrown, float Damage01, float Conversion01, float HitPulse01, float ImpactAngle01, byte Seed);

public static class BrickVisualStatePacker
{
    public const int FactionShift = 0;
    public const int CrownShift = 2;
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

/// <summary>A fallout line's shader state.</summary>
public readonly record struct FalloutLineVisualState(BrickFaction Faction, bool MirrorY, float ImpactX, float BreakPulse, float RippleProgress);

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

/// <summary>A side wall's shader state; the impact's age runs 0..2 s.</summary>
public readonly record struct WallVisualState(bool MirrorX, float ImpactY, float ImpactStrength, float ImpactElapsed);

public static class WallVisualStatePacker
{
    public const int MirrorXShift = 0;
    public const int ImpactYShift = 1;
    public const int ImpactStrengthShift = 9;
    public const int ImpactElapsedShift = 17;
    public const float MaxImpactElapsed = 2.0f;
    public const uint FlagMask = 1;
    public const uint ByteMask = 255;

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

    public static float DecodeImpactElapsed(uint value) => ((value >> ImpactElapsedShift) & ByteMask) / 255f * MaxImpactElapsed;
}
