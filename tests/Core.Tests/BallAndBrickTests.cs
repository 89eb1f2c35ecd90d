/*
 * Pins the rules for balls, bricks and the end of a match with exact numbers. Each simulation test
 * takes a started match from the harness and writes the needed state straight into the court's
 * balls and bricks through refs. It then runs a tick to see the whole chain, or calls one resolve
 * method to see a single rule. Tests that follow a ball through a tick run tick 0 first and place
 * the ball after it.
 */
using System.Numerics;
using VaskKrevlin.Core;
using static VaskKrevlin.Core.Tests.SimulationHarness;

namespace VaskKrevlin.Core.Tests;

public class BallAndBrickTests
{
    /// <summary>
    /// The event's amount places the strike across the paddle on a scale of 0 to 1000. The three
    /// cases fit (offset + 0.75) / 1.5 * 1000, so the middle gives 500.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 1000)]
    [InlineData(-0.75f, 0)]
    [InlineData(0f, 500)]
    public void PaddleHitAmountFollowsTheStrikeOffset(float offset, int amount)
    {
        var simulation = Started();
        simulation.Tick(0);
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Neutral, new Vector2(offset, -4.35f), new Vector2(0f, -5f), 100);
        simulation.Tick(1);
        var hit = Assert.Single(EventsOf(simulation.BuildSnapshot(1), NetworkGameplayEventKind.PaddleHit));
        Assert.Equal((amount, 1, 0, 100), ((int)hit.amount, (int)hit.subjectId, (int)hit.normalX, (int)hit.normalY));
        ball = ref simulation.Court!.balls[0];
        Assert.Equal((BrickFaction.Blue, BallState.Armed, 10, 110), (ball.faction, ball.state, ball.comboStack, ball.damage));
        Assert.True(ball.velocity.Y > 0f);
        // The drift bends every non-wall bounce toward the centre line.
        if (offset == 0f)
        {
            Assert.True(ball.velocity.X < 0f);
        }
    }

    [Fact]
    public void BallMovingAwayFromAnOverlappedPaddleIsNotBounced()
    {
        var simulation = Started();
        simulation.Tick(0);
        InFlight(simulation, 0, BrickFaction.Blue, new Vector2(0f, -4.55f), new Vector2(0f, 5f), 100);
        simulation.Tick(1);
        Assert.Empty(EventsOf(simulation.BuildSnapshot(1), NetworkGameplayEventKind.PaddleHit));
    }

    /// <summary>
    /// In these numbers damage is 100 + combo and speed is 5 + combo / 60. One bounce adds 10, so
    /// 290 becomes 300, which is the cap, with damage 400 and speed 10.
    /// </summary>
    [Fact]
    public void ComboCapsDamageAndSpeed()
    {
        var simulation = Started();
        simulation.Tick(0);
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(0f, 3f), new Vector2(1f, 1f), 40);
        ball.comboStack = 290;
        simulation.HandleWallBounce(ref ball, 1);
        Assert.Equal((300, 400), (ball.comboStack, ball.damage));
        Assert.Equal(10f, ball.velocity.Length(), 4);
        simulation.IncreaseComboStack(ref ball);
        Assert.Equal((300, 400), (ball.comboStack, ball.damage));

        // A wall bounce refills a spent payload from the combo.
        ball.comboStack = 0;
        // The bounce raises the combo from 0 to 10 and sets the damage to 100 + 10; it does not
        // add to the 40 left over.
        ball.damage = 40;
        simulation.HandleWallBounce(ref ball, 1);
        Assert.Equal(110, ball.damage);
    }

    [Fact]
    public void WallMirrorsTheBallBackInside()
    {
        var simulation = Started();
        simulation.Tick(0);
        // The ball's centre is 0.1 beyond its limit of 2.375. The overshoot is folded back, so x
        // goes from -2.475 to -2.275 and does not stop at the limit.
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(-2.375f - 0.1f, 3f), new Vector2(-3f, 1f), 100);
        simulation.ResolveWallCollision(ref ball, 1);
        Assert.Equal(-2.375f + 0.1f, ball.position.X, 5);
        Assert.True(ball.velocity.X > 0f);
    }

    /// <summary>
    /// Each ball loses the other's combo, with 0 as the floor: 50 - 20 leaves 30 and 20 - 50 leaves
    /// 0. Damage and speed then follow from what remains.
    /// </summary>
    [Fact]
    public void DualBallClashTradesCombo()
    {
        var simulation = Started(BoardType.Standard, GameType.DualBall);
        ref var first = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(0f, 3f), new Vector2(0f, 5f), 150);
        first.comboStack = 50;
        ref var second = ref InFlight(simulation, 1, BrickFaction.Red, new Vector2(0.1f, 3f), new Vector2(0f, -5f), 120);
        second.comboStack = 20;
        simulation.ResolveDualBallClash();
        Assert.Equal((30, 130, 0, 100), (first.comboStack, first.damage, second.comboStack, second.damage));
        Assert.Equal(5.5f, first.velocity.Length(), 4);
        Assert.Equal(5f, second.velocity.Length(), 4);
    }

    [Fact]
    public void OneBallConversionKeepsPayloadAndOverflows()
    {
        var simulation = Started();
        simulation.Tick(0);
        // The ball starts inside the CentreBottom brick, which the sweep passes. One tick carries
        // it 5 / 60 = 0.083 up, over y = -0.3, where it enters the Centre row.
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(-2f, -0.35f), new Vector2(0f, 5f), 250);
        simulation.Tick(1);
        var snapshot = simulation.BuildSnapshot(1);
        var converted = Assert.Single(EventsOf(snapshot, NetworkGameplayEventKind.BrickConverted));
        Assert.Equal((20, 200), ((int)converted.subjectId, (int)converted.amount));
        Assert.Equal((0, 100), ((int)converted.normalX, (int)converted.normalY));
        ball = ref simulation.Court!.balls[0];
        // The brick takes its 200 health out of 250. The remaining 50 stays on the ball and is
        // also spread as overflow, so the two hostile neighbours lose 25 each and the Blue one
        // below loses nothing.
        Assert.Equal(50, ball.damage);

        var target = Brick(simulation, BrickRow.Centre, BrickColumn.Left);
        Assert.Equal((BrickFaction.Blue, 200), (target.faction, target.health));
        Assert.Equal(75, Brick(simulation, BrickRow.CentreTop, BrickColumn.Left).health);
        Assert.Equal(275, Brick(simulation, BrickRow.Centre, BrickColumn.CentreLeft).health);
        Assert.Equal(100, Brick(simulation, BrickRow.CentreBottom, BrickColumn.Left).health);
    }

    /// <summary>
    /// A hostile brick absorbs damage up to its health: 250 against 100 converts and refills it and
    /// leaves 150, while 80 leaves the brick 20 and the ball 0. A friendly brick takes only what it
    /// lacks, so 300 against 40 spends 60. A full friendly brick costs nothing and raises no event.
    /// </summary>
    public static TheoryData<BrickFaction, int, int, int, BrickFaction, int, int, NetworkGameplayEventKind> ImpactCases => new()
    {
        // brick faction, brick health, (tier1 full 100), ball damage -> brick faction, brick health, ball damage, event
        { BrickFaction.Red, 100, 250, 0, BrickFaction.Blue, 100, 150, NetworkGameplayEventKind.BrickConverted },
        { BrickFaction.Red, 100, 80, 0, BrickFaction.Red, 20, 0, NetworkGameplayEventKind.BrickDamaged },
        { BrickFaction.Blue, 40, 30, 0, BrickFaction.Blue, 70, 0, NetworkGameplayEventKind.BrickHealed },
        { BrickFaction.Blue, 40, 300, 0, BrickFaction.Blue, 100, 240, NetworkGameplayEventKind.BrickHealed },
        { BrickFaction.Blue, 100, 300, 0, BrickFaction.Blue, 100, 300, NetworkGameplayEventKind.None },
    };

    [Theory]
    [MemberData(nameof(ImpactCases))]
    public void BrickImpactRules(BrickFaction faction, int health, int damage, int unused, BrickFaction expectedFaction, int expectedHealth, int expectedDamage, NetworkGameplayEventKind expectedEvent)
    {
        _ = unused;
        var simulation = Started(BoardType.Tutorial);
        simulation.Tick(0);
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(0f, 1f), new Vector2(0f, -5f), damage);
        ref var brick = ref Brick(simulation, BrickRow.CentreTop, BrickColumn.Left);
        brick.faction = faction;
        brick.health = health;
        simulation.ResolveBrickImpact(ref ball, ref brick);
        Assert.Equal((expectedFaction, expectedHealth, expectedDamage), (brick.faction, brick.health, ball.damage));
        var events = simulation.CurrentGameplayEvents;
        if (expectedEvent == NetworkGameplayEventKind.None)
        {
            Assert.Empty(events);
        }
        else
        {
            Assert.Equal((byte)expectedEvent, Assert.Single(events).eventKind);
        }
    }

    /// <summary>
    /// The overflow is divided evenly, and the remainder goes out one point at a time from the
    /// front of the list: 7 over 3 is 2 each with 1 more for the first, and 2 over 3 is 0 each with
    /// 1 for the first two.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 3, 2, 2 })]
    [InlineData(2, new[] { 1, 1, 0 })]
    public void OverflowSplitsInNeighbourOrder(int overflow, int[] expectedLoss)
    {
        // Centre-CentreLeft on Standard: above CentreTop (Red), below CentreBottom (Blue), left and right Neutral.
        // Attacking as Blue leaves three hostile neighbours: above, left, right.
        var simulation = Started();
        var source = new BrickLocation(BrickRow.Centre, BrickColumn.CentreLeft);
        var neighbours = new List<BrickLocation>();
        simulation.GetValidOverflowNeighbours(source, BrickFaction.Blue, neighbours);
        Assert.Equal(new[]
        {
            new BrickLocation(BrickRow.CentreTop, BrickColumn.CentreLeft),
            new BrickLocation(BrickRow.Centre, BrickColumn.Left),
            new BrickLocation(BrickRow.Centre, BrickColumn.Centre),
        }, neighbours);

        var before = neighbours.Select(n => Brick(simulation, n.Row, n.Column).health).ToArray();
        simulation.ResolveOverflow(source, BrickFaction.Blue, overflow);
        var loss = neighbours.Select((n, i) => before[i] - Brick(simulation, n.Row, n.Column).health).ToArray();
        Assert.Equal(expectedLoss, loss);
    }

    [Fact]
    public void OverflowChainsAndSkipsOwnColourAndEdges()
    {
        var simulation = Started();
        // TopInner-Left is a Red crown brick: Red attacking from CentreTop-Left finds only the Neutral brick below.
        var neighbours = new List<BrickLocation>();
        simulation.GetValidOverflowNeighbours(new BrickLocation(BrickRow.CentreTop, BrickColumn.Left), BrickFaction.Red, neighbours);
        Assert.Equal(new[] { new BrickLocation(BrickRow.Centre, BrickColumn.Left) }, neighbours);

        // 300 into the Neutral Tier2 at Centre-Left converts it and passes 100 on.
        simulation.ResolveOverflow(new BrickLocation(BrickRow.CentreTop, BrickColumn.Left), BrickFaction.Red, 300);
        Assert.Equal((BrickFaction.Red, 200), (Brick(simulation, BrickRow.Centre, BrickColumn.Left).faction, Brick(simulation, BrickRow.Centre, BrickColumn.Left).health));
        // The 100 passed on is split between the converted brick's two hostile neighbours, 50
        // each, so 100 falls to 50 and 300 to 250. The source brick is Red too and takes nothing
        // back.
        Assert.Equal(50, Brick(simulation, BrickRow.CentreBottom, BrickColumn.Left).health);
        Assert.Equal(250, Brick(simulation, BrickRow.Centre, BrickColumn.CentreLeft).health);
        // Overflow changes factions and health without raising gameplay events, unlike a direct
        // impact.
        Assert.Empty(simulation.CurrentGameplayEvents);
    }

    [Fact]
    public void CrownConversionEndsTheMatchOnce()
    {
        var simulation = Started();
        simulation.Tick(0);
        // One tick carries the ball from y = 0.3 to 0.383, past 0.36, where it enters the TopInner
        // brick. The CentreTop brick it starts in is passed.
        InFlight(simulation, 0, BrickFaction.Blue, new Vector2(0f, 0.3f), new Vector2(0f, 5f), 300);
        simulation.Tick(1);
        Assert.True(simulation.Court!.matchCompleted);
        Assert.True(simulation.TryConsumeMatchResult(out var winner));
        Assert.Equal(BrickFaction.Blue, winner);
        // The result is handed out once. A second call returns false and sets the winner to
        // Neutral, so a caller must keep the first answer.
        Assert.False(simulation.TryConsumeMatchResult(out winner));
        Assert.Equal(BrickFaction.Neutral, winner);

        // After the end the court stands still: a queued paddle move and a further tick must leave
        // ball and paddle equal to this snapshot.
        var frozen = simulation.BuildSnapshot(1);
        simulation.QueueInput(NetworkPlayerSlot.Bottom, new NetworkInputSample { tick = 2, sourceTick = 2, paddlePositionX = 1f });
        simulation.Tick(2);
        var after = simulation.BuildSnapshot(2);
        Assert.Equal(frozen.balls![0], after.balls![0]);
        Assert.Equal(frozen.paddles![0], after.paddles![0]);
        Assert.False(simulation.TryConsumeMatchResult(out _));
    }

    [Fact]
    public void CrownConversionByOverflowEndsTheMatchAndDropsTheRest()
    {
        var simulation = Started();
        // No ball or tick is involved. A crown brick converted by the spreading overflow must set
        // the match result just as a direct hit does.
        simulation.ResolveOverflow(new BrickLocation(BrickRow.CentreTop, BrickColumn.Centre), BrickFaction.Blue, 2000);
        Assert.True(simulation.TryConsumeMatchResult(out var winner));
        Assert.Equal(BrickFaction.Blue, winner);
    }

    [Fact]
    public void OneBallSweepMeetsAtMostEightBricks()
    {
        var simulation = Started(BoardType.Crown);
        simulation.Tick(0);
        foreach (ref var brick in simulation.Court!.bricks.AsSpan())
        {
            // Damaged friendly bricks: each contact heals 1 and spends 1.
            brick.faction = BrickFaction.Blue;
            brick.health = simulation.Rules.GetMaxHealth(brick.tier) - 1;
        }

        // At a cost of 1 per contact a payload of 400 cannot run out, so it is the limit of 8
        // contacts that stops the events. The ball still travels to the end of its segment.
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(-2.3f, -2f), Vector2.Zero, 400);
        simulation.ResolveSingleBallBrickCollisions(ref ball, new Vector2(-2.3f, -2f), new Vector2(-2.3f, 2f));
        Assert.Equal(8, simulation.CurrentGameplayEvents.Count);
        Assert.Equal(new Vector2(-2.3f, 2f), ball.position);
    }

    [Theory]
    // Sliding sideways along the line between a row of its own and the neutral centre row, the ball enters a brick of
    // each at once. The sweep once met only the upper one and passed the other as already entered, so the bottom
    // side's ball damaged the centre brick and the top side's mirrored ball healed nothing and damaged nothing.
    [InlineData(BrickFaction.Red, -1.2f, 0.165f, -1.5f, BrickColumn.Left)]
    [InlineData(BrickFaction.Blue, 1.2f, -0.165f, 1.5f, BrickColumn.Right)]
    public void OneBallSweepMeetsEveryBrickItEntersAtOnce(BrickFaction faction, float startX, float y, float endX, BrickColumn column)
    {
        var simulation = Started();
        simulation.Tick(0);
        // Rows lie 0.33 apart, so 0.165 is midway between two. The ball enters the outer column in
        // both rows at once, at x = 1.375 either side. Its own brick is full and takes nothing, so
        // the centre brick takes all 150 of its 200.
        ref var ball = ref InFlight(simulation, 0, faction, new Vector2(startX, y), new Vector2(MathF.Sign(endX) * 5f, 0f), 150);
        simulation.ResolveSingleBallBrickCollisions(ref ball, new Vector2(startX, y), new Vector2(endX, y));
        Assert.Equal(50, Brick(simulation, BrickRow.Centre, column).health);
        var damaged = Assert.Single(simulation.CurrentGameplayEvents);
        Assert.Equal((byte)NetworkGameplayEventKind.BrickDamaged, damaged.eventKind);
        Assert.Equal(0, ball.damage);
    }

    [Fact]
    public void OneBallSweepPassesTheBricksItStartsIn()
    {
        var simulation = Started();
        simulation.Tick(0);
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(0f, 0f), new Vector2(0f, 5f), 400);
        // The ball starts inside the centre brick, and the step of 0.02 ends short of y = 0.03,
        // where it would enter the row above.
        simulation.ResolveSingleBallBrickCollisions(ref ball, new Vector2(0f, 0f), new Vector2(0f, 0.02f));
        Assert.Empty(simulation.CurrentGameplayEvents);
        Assert.Equal(300, Brick(simulation, BrickRow.Centre, BrickColumn.Centre).health);
    }

    [Fact]
    public void TwoBallReflectsOffASharedFaceAndIgnoresTheClusterWhileInside()
    {
        var simulation = Started(BoardType.Standard, GameType.DualBall);
        // From below, exactly between CentreTop-Left (Red) and CentreTop-CentreLeft (Red); the row below is Neutral,
        // so make that row friendly and full so the ball reaches the Red row.
        foreach (ref var brick in simulation.Court!.bricks.AsSpan())
        {
            if (brick.location.Row is BrickRow.Centre or BrickRow.CentreBottom or BrickRow.BottomInner)
            {
                brick.faction = BrickFaction.Blue;
                brick.health = simulation.Rules.GetMaxHealth(brick.tier);
            }
        }

        ref var ball = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(-1.5f, 0f), new Vector2(0f, 5f), 50);
        var start = ball.position;
        ball.position = start + new Vector2(0f, 0.1f);
        simulation.ResolveDualBallBrickCollisions(ref ball, start, ball.position);
        Assert.True(ball.velocity.Y < 0f);
        Assert.Single(simulation.CurrentGameplayEvents);
        int damaged = simulation.Court.bricks.Count(b => b.location.Row == BrickRow.CentreTop && b.health < simulation.Rules.GetMaxHealth(b.tier));
        Assert.Equal(1, damaged);
        // Bits 5 and 6 stand for the two bricks sharing the face. Both are ignored although only
        // one was damaged, so the ball cannot strike the second while still touching it.
        Assert.Equal(0b11UL << 5, ball.ignoredHostileBrickMask);
        // Contact comes at 0.03, the row's centre less half a brick and the ball's radius. The
        // ball is set back a further 0.02, which leaves a gap to the face.
        Assert.Equal(0.33f - 0.175f - 0.125f - 0.02f, ball.position.Y, 5);
        Assert.Equal(0, ball.consecutiveWallHits);
    }

    [Fact]
    public void TwoBallPrefersHostileBrickOnATie()
    {
        var simulation = Started(BoardType.Standard, GameType.DualBall);
        ref var friendly = ref Brick(simulation, BrickRow.CentreBottom, BrickColumn.Left);
        // A full friendly brick would let the ball pass, so lowered health makes this one a real
        // candidate. Both bricks are entered after 0.17, which leaves the faction to break the
        // tie.
        friendly.health = 50;
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(-1.5f, -0.8f), new Vector2(0f, 5f), 100);
        ref var hostile = ref Brick(simulation, BrickRow.CentreBottom, BrickColumn.CentreLeft);
        hostile.faction = BrickFaction.Red;
        Assert.True(simulation.TryFindEarliestDualBallBrickImpact(ref ball, ball.position, Vector2.UnitY, 1f, out int index, out _, out var normal, out _));
        Assert.Equal(simulation.Court!.brickIndicesByLocation[hostile.location], index);
        Assert.Equal(new Vector2(0f, -1f), normal);
    }

    [Fact]
    public void SegmentEntryTest()
    {
        // These half extents are half a brick grown by the ball's radius of 0.125, so the ball can
        // be swept as a point.
        var half = new Vector2(0.625f, 0.3f);
        Assert.True(DataSessionSimulation.TryGetSegmentEntryDistance(new Vector2(0f, -1f), Vector2.UnitY, 2f, Vector2.Zero, half, out float entry, out var normal));
        // From 1 below the centre the box begins at 1 - 0.3 = 0.7. A segment of 0.5 stops before
        // that, and one at x = 1 passes outside the half width of 0.625. From the right the
        // distance is 2 - 0.625 = 1.375.
        Assert.Equal(0.7f, entry, 5);
        Assert.Equal(new Vector2(0f, -1f), normal);
        Assert.False(DataSessionSimulation.TryGetSegmentEntryDistance(new Vector2(0f, -1f), Vector2.UnitY, 0.5f, Vector2.Zero, half, out _));
        Assert.False(DataSessionSimulation.TryGetSegmentEntryDistance(new Vector2(1f, -1f), Vector2.UnitY, 2f, Vector2.Zero, half, out _));
        Assert.True(DataSessionSimulation.TryGetSegmentEntryDistance(new Vector2(2f, 0f), -Vector2.UnitX, 2f, Vector2.Zero, half, out entry, out normal));
        Assert.Equal((1.375f, new Vector2(1f, 0f)), (entry, normal));
        // The fallback normal opposes the larger component of the movement; with equal components
        // X wins.
        Assert.Equal(new Vector2(-1f, 0f), DataSessionSimulation.ResolveSweepFallbackNormal(new Vector2(1f, 1f)));
        Assert.Equal(new Vector2(0f, 1f), DataSessionSimulation.ResolveSweepFallbackNormal(new Vector2(0.1f, -1f)));
    }
}
