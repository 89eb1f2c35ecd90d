/*
 * Pins down the exact bit layout of the packed visual states for bricks, fallout lines, walls,
 * balls, paddle beams and caps. Each theory encodes a state and compares the whole integer with
 * one put together from shifts, so moving a field or changing its rounding fails. Values are
 * clamped, scaled to the field's largest number and rounded. Further tests read a brick back
 * through its decoders and check how impacts along a paddle are classified.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Tests.Match;

public class VisualStatePackerTests
{
    /// <summary>
    /// Shifts first and masks afterwards, so the mask is given from bit 0 and not at the field's
    /// own place.
    /// </summary>
    private static uint Bits(uint value, int shift, uint mask) => (value >> shift) & mask;

    /// <summary>
    /// Expected layout: faction in bits 0 to 1, crown in bit 2, damage from 4, conversion from 12,
    /// hit pulse from 20, impact angle from 24 and seed from 28. The arguments follow the same
    /// order. Damage and conversion take eight bits, the last three four each.
    /// </summary>
    public static TheoryData<string, BrickVisualState, uint> BrickCases => new()
    {
        // Red crown brick at half damage, seed 9: 0.5 x 255 = 127.5 goes to the even 128.
        { "red crown", new(BrickFaction.Red, true, 0.5f, 0f, 0f, 0f, 9), 2u | (1u << 2) | (128u << 4) | (9u << 28) },
        { "neutral is 0", new(BrickFaction.Neutral, false, 0f, 0f, 0f, 0f, 0), 0u },
        { "faction byte 3 is 0", new((BrickFaction)3, false, 0f, 0f, 0f, 0f, 0), 0u },
        { "blue full pulse", new(BrickFaction.Blue, false, 0f, 0f, 1f, 0f, 0), 1u | (15u << 20) },
        // 0.5 x 15 = 7.5 goes to 8.
        { "angle tie to even", new(BrickFaction.Blue, false, 0f, 0f, 0f, 0.5f, 0), 1u | (8u << 24) },
        { "conversion over 1 clamps", new(BrickFaction.Blue, false, 0f, 2f, 0f, 0f, 0), 1u | (255u << 12) },
        { "negative damage clamps", new(BrickFaction.Blue, false, -1f, 0f, 0f, 0f, 0), 1u },
        { "seed keeps low nibble", new(BrickFaction.Blue, false, 0f, 0f, 0f, 0f, 0x1F), 1u | (15u << 28) },
        // 1.5/255 x 255 lands on a half only in exact arithmetic; a third of a step rounds down.
        { "damage one step", new(BrickFaction.Blue, false, 1f / 255f, 0f, 0f, 0f, 0), 1u | (1u << 4) },
    };

    [Theory]
    [MemberData(nameof(BrickCases))]
    public void Brick_layout_is_bit_exact(string label, BrickVisualState state, uint expected)
    {
        // Compared by hand so that the case's label appears when it fails.
        Assert.True(expected == BrickVisualStatePacker.Encode(state), label);
        // Bit 3 belongs to no field and must stay 0 in each case.
        Assert.Equal(0u, Bits(BrickVisualStatePacker.Encode(state), 3, 1));
    }

    /// <summary>
    /// Faction in bits 0 to 1, a flag in bit 2, then three bytes from bits 3, 11 and 19. For the
    /// red line that gives 2 + 4 + 128 x 8 = 1030.
    /// </summary>
    public static TheoryData<string, FalloutLineVisualState, uint> FalloutCases => new()
    {
        { "red top line at rest", new(BrickFaction.Red, true, 0.5f, 0f, 0f), 2u | (1u << 2) | (128u << 3) },
        { "blue full pulse and ripple", new(BrickFaction.Blue, false, 1f, 1f, 1f), 1u | (255u << 3) | (255u << 11) | (255u << 19) },
        { "neutral left edge", new(BrickFaction.Neutral, false, 0f, 0f, 0f), 0u },
    };

    [Theory]
    [MemberData(nameof(FalloutCases))]
    public void Fallout_layout_is_bit_exact(string label, FalloutLineVisualState state, uint expected)
    {
        var value = FalloutLineVisualStatePacker.Encode(state);
        Assert.True(expected == value, label);
        // The last byte ends at bit 26, so the top five bits stay 0.
        Assert.Equal(0u, value >> 27);
    }

    /// <summary>
    /// A flag in bit 0, then bytes from bits 1, 9 and 17. The last holds the elapsed time, where
    /// two seconds fill the byte: 5 s is cut to 2 s and stored as 255.
    /// </summary>
    public static TheoryData<string, WallVisualState, uint> WallCases => new()
    {
        { "left wall just made", new(true, 0.5f, 0f, 2.0f), 1u | (128u << 1) | (255u << 17) },
        // 1 s x 0.5 x 255 = 127.5 goes to 128.
        { "one second", new(false, 0f, 1f, 1.0f), (255u << 9) | (128u << 17) },
        { "elapsed beyond two clamps", new(false, 0f, 0f, 5f), 255u << 17 },
    };

    [Theory]
    [MemberData(nameof(WallCases))]
    public void Wall_layout_is_bit_exact(string label, WallVisualState state, uint expected)
    {
        var value = WallVisualStatePacker.Encode(state);
        Assert.True(expected == value, label);
        Assert.Equal(0u, value >> 25);
        // Full scale decodes to exactly 2. One second was stored as 128 and comes back as 128 /
        // 255 x 2, about 1.004. The second branch fits an elapsed time of one second, so a case
        // with another time below two needs its own expected value.
        Assert.Equal(state.ImpactElapsed >= 2f ? 2f : 128f / 255f * 2f, WallVisualStatePacker.DecodeImpactElapsed(value), 4);
    }

    /// <summary>
    /// Faction in bits 0 to 1, bytes from bits 2 and 10, the outward flag in bit 18, the seed in
    /// bits 19 to 22 and a marker in bit 23. The marker is set in each case, so a neutral ball at
    /// rest differs from a plain 0.
    /// </summary>
    public static TheoryData<string, KrevlinVisualState, uint> BallCases => new()
    {
        { "blue half charge outward seed 5", new(BrickFaction.Blue, 0.5f, 0f, true, 5), 1u | (128u << 2) | (5u << 19) | (1u << 18) | (1u << 23) },
        { "neutral at rest still marks a state", new(BrickFaction.Neutral, 0f, 0f, false, 0), 1u << 23 },
        { "red full pulse inward", new(BrickFaction.Red, 1f, 1f, false, 15), 2u | (255u << 2) | (255u << 10) | (15u << 19) | (1u << 23) },
    };

    [Theory]
    [MemberData(nameof(BallCases))]
    public void Ball_layout_is_bit_exact(string label, KrevlinVisualState state, uint expected)
    {
        var value = KrevlinVisualStatePacker.Encode(state);
        Assert.True(expected == value, label);
        Assert.True(KrevlinVisualStatePacker.HasRuntimeState(value));
        // The marker is the highest bit in use, so the top byte stays 0.
        Assert.Equal(0u, value >> 24);
        Assert.Equal(state.Faction == BrickFaction.Neutral ? BrickFaction.Neutral : state.Faction, KrevlinVisualStatePacker.DecodeFaction(value));
    }

    /// <summary>
    /// Faction in bits 0 to 1, bytes from bits 2, 10 and 18, and a six-bit field from 26, filling
    /// all 32 bits. The second byte has a full scale of 4: 1.35 x 1.45 = 1.9575 gives 124.8, stored
    /// as 125. The six-bit field has a full scale of 2.
    /// </summary>
    public static TheoryData<string, PaddleBeamVisualState, uint> BeamCases => new()
    {
        // 0.25 x 255 = 63.75 -> 64; 1.35 / 4 x 255 = 86.06 -> 86; 0.9 / 2 x 63 = 28.35 -> 28.
        { "blue beam hit at a quarter", new(BrickFaction.Blue, 0.25f, 1.35f, 0f, 0.9f), 1u | (64u << 2) | (86u << 10) | (28u << 26) },
        { "extreme cap strength", new(BrickFaction.Red, 0f, 1.35f * 1.45f, 0f, 0f), 2u | (125u << 10) },
        { "strength above four saturates", new(BrickFaction.Red, 1f, 9f, 1f, 9f), 2u | (255u << 2) | (255u << 10) | (255u << 18) | (63u << 26) },
    };

    [Theory]
    [MemberData(nameof(BeamCases))]
    public void Beam_layout_is_bit_exact(string label, PaddleBeamVisualState state, uint expected) =>
        Assert.True(expected == PaddleBeamVisualStatePacker.Encode(state), label);

    /// <summary>
    /// Strength uses the same scale of 4 as the beam: 1.8 / 4 x 255 = 114.75 gives 115, 2.6 gives
    /// 165.75 and so 166, and 8 is cut to 255. Faction and strength together end at bit 9.
    /// </summary>
    [Theory]
    [InlineData(BrickFaction.Blue, 1.8f, 1u | (115u << 2))]
    [InlineData(BrickFaction.Red, 2.6f, 2u | (166u << 2))]
    [InlineData(BrickFaction.Neutral, 0f, 0u)]
    [InlineData(BrickFaction.Blue, 8f, 1u | (255u << 2))]
    public void Cap_layout_is_bit_exact(BrickFaction faction, float strength, uint expected)
    {
        var value = PaddleCapVisualStatePacker.Encode(new PaddleCapVisualState(faction, strength));
        Assert.Equal(expected, value);
        Assert.Equal(0u, value >> 10);
    }

    [Fact]
    public void No_layout_can_reach_the_not_written_value()
    {
        // Fields are pushed to their upper ends, with 255 for seeds and for the brick's faction,
        // to get large packed values. None of them may equal the marker for a value not yet
        // written.
        var full = new[]
        {
            BrickVisualStatePacker.Encode(new BrickVisualState((BrickFaction)255, true, 1f, 1f, 1f, 1f, 255)),
            FalloutLineVisualStatePacker.Encode(new FalloutLineVisualState(BrickFaction.Red, true, 1f, 1f, 1f)),
            WallVisualStatePacker.Encode(new WallVisualState(true, 1f, 1f, 2f)),
            KrevlinVisualStatePacker.Encode(new KrevlinVisualState(BrickFaction.Red, 1f, 1f, true, 255)),
        };
        Assert.All(full, v => Assert.NotEqual(VisualStatePacking.NotWritten, v));
    }

    [Fact]
    public void Decoders_mirror_the_brick_layout()
    {
        // The inputs are chosen to show the loss from packing: 0.2 x 255 = 51 and 0.6 x 255 = 153
        // survive, while 0.25 x 15 = 3.75 becomes 4 and is read back as 4 / 15, about 0.267.
        var value = BrickVisualStatePacker.Encode(new BrickVisualState(BrickFaction.Red, true, 0.2f, 0.6f, 1f, 0.25f, 3));
        Assert.Equal(BrickFaction.Red, BrickVisualStatePacker.DecodeFaction(value));
        Assert.Equal(1u, BrickVisualStatePacker.ExtractBits(value, BrickVisualStatePacker.CrownShift, 1));
        Assert.Equal(51f / 255f, BrickVisualStatePacker.DecodeByte01(value, BrickVisualStatePacker.DamageShift), 5);
        Assert.Equal(153f / 255f, BrickVisualStatePacker.DecodeByte01(value, BrickVisualStatePacker.ConversionShift), 5);
        Assert.Equal(1f, BrickVisualStatePacker.DecodeNibble01(value, BrickVisualStatePacker.HitPulseShift), 5);
        Assert.Equal(4f / 15f, BrickVisualStatePacker.DecodeNibble01(value, BrickVisualStatePacker.ImpactAngleShift), 5);
    }

    /// <summary>
    /// Both ends of the paddle are treated alike. With widths 0.08 and 0.18, the extreme cap
    /// reaches up to 0.08 and from 0.92, the near cap up to 0.18 and from 0.82, and the beam lies
    /// between. The limits themselves belong to the outer zone, and positions beyond 0 or 1 count
    /// as the extreme cap.
    /// </summary>
    [Theory]
    [InlineData(0.08f, PaddleImpactKind.ExtremeCap)]
    [InlineData(0.92f, PaddleImpactKind.ExtremeCap)]
    [InlineData(0.0801f, PaddleImpactKind.NearCap)]
    [InlineData(0.9199f, PaddleImpactKind.NearCap)]
    [InlineData(0.18f, PaddleImpactKind.NearCap)]
    [InlineData(0.82f, PaddleImpactKind.NearCap)]
    [InlineData(0.1801f, PaddleImpactKind.Beam)]
    [InlineData(0.5f, PaddleImpactKind.Beam)]
    [InlineData(-0.3f, PaddleImpactKind.ExtremeCap)]
    [InlineData(1.4f, PaddleImpactKind.ExtremeCap)]
    public void Impacts_are_classified_at_their_edges(float x, PaddleImpactKind expected) =>
        Assert.Equal(expected, PaddleImpactClassifier.Classify(x, 0.08f, 0.18f));

    /// <summary>
    /// The near width is raised to at least the extreme one, so 0.05 becomes 0.08, and is otherwise
    /// held to 0.5. The extreme width is cut to 1 at most. In the last row the near width follows
    /// it to 1, so the lower bound wins over the limit of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.08f, 0.05f, 0.08f, 0.08f)]
    [InlineData(0.08f, 0.7f, 0.08f, 0.5f)]
    [InlineData(1.5f, 0.2f, 1f, 1f)]
    public void Cap_widths_are_brought_into_range(float extreme, float near, float expectedExtreme, float expectedNear)
    {
        var (e, n) = PaddleImpactClassifier.ClampWidths(extreme, near);
        Assert.Equal(expectedExtreme, e);
        Assert.Equal(expectedNear, n);
    }
}
