/*
 * Pins the numbers that cross the wire, and the small helpers around them, against literal values.
 * Float quantisation is checked one way, ball and brick flags and brick locations are packed and
 * read back, and an input sample goes through builder and reader to show what survives. The damage
 * and maths tests then fix the ends of their ranges. All calls go to static helpers and the tests
 * share no state.
 */
using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests;

public class WirePackingTests
{
    [Theory]
    [InlineData("pos", 2.5f, 2500)]
    [InlineData("pos", 40f, 32767)]
    [InlineData("pos", -40f, -32768)]
    [InlineData("pos", 1e30f, 32767)]
    [InlineData("pos", float.NaN, 0)]
    [InlineData("vel", 0.125f, 12)]
    [InlineData("vel", 0.375f, 38)]
    [InlineData("vel", -0.025f, -2)]
    [InlineData("screen", -0.25f, -2)]
    [InlineData("screen", 5000f, 32767)]
    [InlineData("input", 0.5f, 64)]
    [InlineData("input", -0.5f, -64)]
    [InlineData("input", 3f, 127)]
    [InlineData("input", -3f, -127)]
    public void Quantisation(string kind, float value, int expected)
    {
        // Results widen to int so one expected column fits ranges as different as 32767 and 127.
        // The scales are 1000, 100, 10 and 127, and ties go to the even neighbour: 0.125 becomes
        // 12.5 and then 12, while 0.375 becomes 37.5 and then 38.
        int packed = kind switch
        {
            "pos" => NetworkPacker.PackPosition(value),
            "vel" => NetworkPacker.PackVelocity(value),
            "screen" => NetworkPacker.PackScreenSpace(value),
            _ => NetworkPacker.PackNormalizedInput(value),
        };
        Assert.Equal(expected, packed);
    }

    [Fact]
    public void CountersAndFlags()
    {
        // The signed byte has one more negative value than positive: -128 / 127 is just under -1,
        // so unpacking clamps it.
        Assert.Equal(-1f, NetworkPacker.UnpackNormalizedInput(-128));
        Assert.Equal(0, NetworkPacker.PackDamage(-5));
        // Saturates instead of wrapping, which would turn 70000 into 4464.
        Assert.Equal(65535, NetworkPacker.PackHealth(70000));
        Assert.Equal(0x2D, NetworkPacker.PackBallFlags(BrickFaction.Red, BallState.Armed, true, NetworkPlayerSlot.Top));
        Assert.Equal(0x16, NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Top, BrickFaction.Red, true));
        Assert.Equal(0x1A, NetworkPacker.PackBrickFlags(BrickFaction.Neutral, BrickTier.Tier3, true));

        byte ball = NetworkPacker.PackBallFlags(BrickFaction.Red, BallState.Armed, true, NetworkPlayerSlot.Top);
        Assert.Equal((BrickFaction.Red, BallState.Armed, true, NetworkPlayerSlot.Top),
            (NetworkPacker.UnpackBallFaction(ball), NetworkPacker.UnpackBallState(ball), NetworkPacker.UnpackBallHeldForServe(ball), NetworkPacker.UnpackBallServingPlayerSlot(ball)));
        byte brick = NetworkPacker.PackBrickFlags(BrickFaction.Blue, BrickTier.Tier2, false);
        Assert.Equal((BrickFaction.Blue, BrickTier.Tier2, false),
            (NetworkPacker.UnpackBrickFaction(brick), NetworkPacker.UnpackBrickTier(brick), NetworkPacker.UnpackBrickIsCrown(brick)));

        var outer = new BrickLocation(BrickRow.BottomOuter, BrickColumn.Right);
        Assert.Equal(44, NetworkPacker.PackBrickLocation(outer));
        Assert.Equal(outer, NetworkPacker.UnpackBrickLocation(44));
        Assert.Equal(new BrickLocation(BrickRow.TopCentre, BrickColumn.Centre), NetworkPacker.UnpackBrickLocation(7));
    }

    [Fact]
    public void InputPacketRoundTrip()
    {
        var sample = Protocol.ProtocolSamples.ExampleInput() with { tick = 900, playerSlot = NetworkPlayerSlot.Top };
        var packet = NetworkInputBuilder.BuildPacket(sample);
        Assert.Equal((300, 64, 0, 127), (packet.sourceTick, (int)packet.moveInput, (int)packet.aimX, (int)packet.aimY));
        Assert.Equal((1002, -30, 0, 800), (packet.pointerPositionX, packet.pointerPositionY, packet.swipeX, packet.swipeY));
        Assert.Equal((1500, -525, 0x09), (packet.paddlePositionX, packet.paddleVelocityX, packet.flags));

        var read = NetworkInputBuilder.ReadPacket(NetworkInputBuilder.BuildPacket(sample with { moveInput = 0.3f }));
        // The reader does not recover tick or slot: they come back as 0 and None although the
        // packet was built from tick 900 and the top slot.
        Assert.Equal(0, read.tick);
        Assert.Equal(NetworkPlayerSlot.None, read.playerSlot);
        // 0.3 * 127 = 38.1 is rounded to 38, so the value read is about 0.2992 rather than 0.3.
        Assert.Equal(38f / 127f, read.moveInput);
        Assert.True(read.launchPressed && read.abilityPressed && !read.pointerPressed && !read.swipeCompleted);
        Assert.Equal(1.5f, read.paddlePositionX);
        Assert.Equal(new Vector2(100.2f, -3f), read.pointerPosition);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(99, 99)]
    [InlineData(400, 400)]
    [InlineData(401, 400)]
    public void DamageClamp(int damage, int expected) => Assert.Equal(expected, BallDamageUtility.Clamp(damage));

    /// <summary>
    /// Damage starts at 100 and grows by one per combo point up to 400, so a combo of 300 already
    /// reaches the cap. Adding 100 to int.MaxValue would wrap to a negative number, and that row
    /// shows the cap still holds.
    /// </summary>
    [Theory]
    [InlineData(-20, 100)]
    [InlineData(0, 100)]
    [InlineData(250, 350)]
    [InlineData(300, 400)]
    [InlineData(1000, 400)]
    [InlineData(int.MaxValue, 400)]
    public void ComboToDamage(int combo, int expected) => Assert.Equal(expected, BallDamageUtility.ComboStackToDamage(combo));

    [Fact]
    public void DamageCharge()
    {
        Assert.Equal(0f, BallDamageUtility.Normalize(50));
        // Normalize spans 100 to 400, so (250 - 100) / 300 is 0.5, while FullNormalize spans 0 to
        // 400 and reaches 0.5 at 200.
        Assert.Equal(0.5f, BallDamageUtility.Normalize(250));
        Assert.Equal(1f, BallDamageUtility.Normalize(500));
        Assert.Equal(0.5f, BallDamageUtility.FullNormalize(200));
        Assert.Equal(0f, BallDamageUtility.FullNormalize(-10));
        for (int d = -10; d <= 410; d++)
        {
            Assert.Equal(BallDamageUtility.Normalize((float)d), BallDamageUtility.Normalize(d));
        }
    }

    [Fact]
    public void MathHelpers()
    {
        Assert.Equal(Vector2.Zero, CoreMath.SafeNormalize(Vector2.Zero));
        Assert.Equal(Vector2.Zero, CoreMath.SafeNormalize(new Vector2(1e-20f, 0f)));
        Assert.Equal(Vector2.UnitY, CoreMath.SafeNormalize(new Vector2(0f, 3f)));
        // Ticks wrap at 16 bits, so 0 counts as one step after 65535.
        Assert.True(CoreMath.IsTickNewer(0, 65535));
        Assert.False(CoreMath.IsTickNewer(65535, 0));
        Assert.False(CoreMath.IsTickNewer(5, 5));
        Assert.Equal(900, CoreMath.SecondsToTicks(15f, 1f / 60f));
        Assert.Equal(ushort.MaxValue, CoreMath.SecondsToTicks(1e9f, 1f / 60f));
        Assert.Equal(0, CoreMath.SecondsToTicks(-3f, 1f / 60f));
    }
}
