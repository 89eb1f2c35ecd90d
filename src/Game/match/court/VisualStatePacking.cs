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
