/*
 * Tests how a ball is put into play and when it is taken out of play again: opening direction,
 * launch input, fallout and the two kinds of stall. The tests start from a harness simulation,
 * place a ball held or in flight, then either run whole ticks or call one rule directly. Balls are
 * mutable structs in the court's array, so they are taken by ref where a test or rule must change
 * them. Results are read from the ball and from the events in the snapshot.
 */
using System.Numerics;
using VaskKrevlin.Core;
using static VaskKrevlin.Core.Tests.SimulationHarness;

namespace VaskKrevlin.Core.Tests;

public class ServeAndStallTests
{
    /// <summary>
    /// The table fixes which diagonal each seed gives. The three components that occur most share
    /// one direction, so seeds 0, 1 and 5 guard against a change that only shifts the mapping.
    /// </summary>
    [Theory]
    [InlineData(0u, 0.35f, -1f)]
    [InlineData(1u, 0.35f, -1f)]
    [InlineData(5u, 0.35f, -1f)]
    [InlineData(2u, -0.35f, 1f)]
    [InlineData(3u, 0.35f, 1f)]
    [InlineData(4u, -0.35f, -1f)]
    public void OpeningDirectionFollowsTheSeed(uint seed, float x, float y)
    {
        var simulation = Started(seed: seed);
        Assert.Equal(Vector2.Normalize(new Vector2(x, y)), simulation.ResolveOpeningLaunchDirection());
    }

    /// <summary>
    /// The first two rows bracket the swipe threshold: 79 is refused and 80 launches. An upward
    /// swipe does not serve for Top, whose field lies below it, yet pressing launch still does.
    /// With a purely sideways aim the press falls back to a set diagonal towards the opponent,
    /// while an aim with even 0.01 of height is used as given. The last row shows that a long swipe
    /// is ignored until it is completed.
    /// </summary>
    public static TheoryData<NetworkPlayerSlot, bool, Vector2, bool, Vector2, bool, Vector2> LaunchCases => new()
    {
        // slot, swipeCompleted, swipe, launchPressed, aim, launches, expected direction
        { NetworkPlayerSlot.Bottom, true, new Vector2(0f, 79f), false, Vector2.Zero, false, Vector2.Zero },
        { NetworkPlayerSlot.Bottom, true, new Vector2(0f, 80f), false, Vector2.Zero, true, Vector2.UnitY },
        { NetworkPlayerSlot.Top, true, new Vector2(0f, 80f), false, Vector2.Zero, false, Vector2.Zero },
        { NetworkPlayerSlot.Top, true, new Vector2(0f, 80f), true, Vector2.Zero, true, Vector2.Normalize(new Vector2(-0.35f, -1f)) },
        { NetworkPlayerSlot.Bottom, false, Vector2.Zero, true, new Vector2(1f, 0f), true, Vector2.Normalize(new Vector2(0.35f, 1f)) },
        { NetworkPlayerSlot.Top, false, Vector2.Zero, true, new Vector2(1f, 0f), true, Vector2.Normalize(new Vector2(-0.35f, -1f)) },
        { NetworkPlayerSlot.Bottom, false, Vector2.Zero, true, new Vector2(1f, 0.01f), true, Vector2.Normalize(new Vector2(1f, 0.01f)) },
        { NetworkPlayerSlot.Top, false, new Vector2(0f, -200f), false, Vector2.Zero, false, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(LaunchCases))]
    public void ServeLegality(NetworkPlayerSlot slot, bool swipeCompleted, Vector2 swipe, bool launchPressed, Vector2 aim, bool launches, Vector2 direction)
    {
        var simulation = Started();
        simulation.Tick(0);
        simulation.ResetBallForServe(slot, 0);
        // The ref local points into the court's array, so the launch changes the real ball and the
        // assertions below see it.
        ref var ball = ref simulation.Court!.balls[0];
        simulation.TryLaunchHeldBallFromInput(ref ball, new NetworkInputSample { swipeCompleted = swipeCompleted, swipeVector = swipe, launchPressed = launchPressed, aimInput = aim });
        Assert.Equal(!launches, ball.heldForServe);
        if (launches)
        {
            // A launch has speed 5 along the expected unit direction. The small tolerance allows
            // for float rounding in the normalisation.
            Assert.True(Vector2.Distance(direction * 5f, ball.velocity) < 1e-5f, $"{ball.velocity}");
            // A served ball takes the colour of its server, Red for Top and Blue for Bottom, and
            // is armed at once.
            Assert.Equal(slot == NetworkPlayerSlot.Top ? BrickFaction.Red : BrickFaction.Blue, ball.faction);
            Assert.Equal(BallState.Armed, ball.state);
        }
    }

    [Fact]
    public void HeldBallFollowsItsPaddleInsideTheWalls()
    {
        var simulation = Started();
        simulation.Tick(0);
        simulation.ResetBallForServe(NetworkPlayerSlot.Bottom, 0);
        // The requested x of 3 lies beyond the paddle's reach, so the paddle stops at 1.75. The
        // held ball takes the same x and sits 0.3 above the paddle line, at y = -4.3.
        simulation.QueueInput(NetworkPlayerSlot.Bottom, new NetworkInputSample { tick = 1, sourceTick = 1, paddlePositionX = 3f });
        simulation.Tick(1);
        Assert.Equal(new Vector2(1.75f, -4.6f + 0.3f), simulation.Court!.balls[0].position);
        Assert.Equal(1.75f, simulation.Court.paddles[0].position.X);
    }

    [Theory]
    [InlineData(GameType.SingleBall, BrickFaction.Neutral, 6f, NetworkPlayerSlot.Bottom, BrickFaction.Neutral, 1)]
    [InlineData(GameType.SingleBall, BrickFaction.Blue, -6f, NetworkPlayerSlot.Top, BrickFaction.Neutral, 0)]
    [InlineData(GameType.DualBall, BrickFaction.Red, -6f, NetworkPlayerSlot.Top, BrickFaction.Red, 0)]
    [InlineData(GameType.DualBall, BrickFaction.Blue, 6f, NetworkPlayerSlot.Bottom, BrickFaction.Blue, 1)]
    public void FalloutReserves(GameType type, BrickFaction faction, float vy, NetworkPlayerSlot server, BrickFaction servedFaction, int line)
    {
        var simulation = Started(BoardType.Standard, type);
        simulation.Tick(0);
        // The ball starts at 5.35 from the centre line and moves outwards at speed 6, so a single
        // tick is enough to carry it out.
        InFlight(simulation, 0, faction, new Vector2(0.1f, vy > 0 ? 5.35f : -5.35f), new Vector2(0f, vy), 100);
        simulation.Tick(1);
        var ball = simulation.Court!.balls[0];
        Assert.True(ball.heldForServe);
        Assert.Equal(server, ball.servingPlayerSlot);
        Assert.Equal(servedFaction, ball.faction);
        Assert.Equal(type == GameType.DualBall ? BallState.Armed : BallState.Neutral, ball.state);
        var fallout = Assert.Single(EventsOf(simulation.BuildSnapshot(1), NetworkGameplayEventKind.Fallout));
        Assert.Equal(line, fallout.subjectId);
    }

    [Theory]
    [InlineData(GameType.SingleBall, BrickFaction.Neutral)]
    [InlineData(GameType.SingleBall, BrickFaction.Blue)]
    [InlineData(GameType.DualBall, BrickFaction.Red)]
    public void FourthWallBounceInARowStalls(GameType type, BrickFaction faction)
    {
        var simulation = Started(BoardType.Standard, type);
        simulation.Tick(0);
        // The path is almost flat, 5 across against 0.05 up, so the ball runs from wall to wall
        // without meeting a paddle or leaving the field.
        ref var ball = ref InFlight(simulation, 0, faction, new Vector2(2.3f, 3f), new Vector2(5f, 0.05f), 100);
        int stalledAt = -1;
        int wallHits = 0;
        int tick = 0;
        while (stalledAt < 0 && tick < 400)
        {
            simulation.Tick(++tick);
            var snapshot = simulation.BuildSnapshot(tick);
            // Wall hits are added before the stall is looked for, so the bounce that triggers the
            // stall is counted too. That makes the expected total 4 and not 3.
            wallHits += EventsOf(snapshot, NetworkGameplayEventKind.WallHit).Length;
            if (EventsOf(snapshot, NetworkGameplayEventKind.BallStalled).Length > 0)
            {
                stalledAt = wallHits;
            }
        }

        // If no stall occurs within 400 ticks, stalledAt is still -1 and the test fails here
        // instead of looping forever.
        Assert.Equal(4, stalledAt);
        ball = ref simulation.Court!.balls[0];
        Assert.True(ball.heldForServe);
        if (type == GameType.SingleBall && faction == BrickFaction.Neutral)
        {
            // Back to the centre for the full opening delay.
            Assert.Equal((NetworkPlayerSlot.None, Vector2.Zero), (ball.servingPlayerSlot, ball.position));
            // The automatic launch is set 900 ticks after the tick on which the ball stalled, not
            // after the start of the match.
            Assert.Equal(tick + 900, simulation.Court.serveAutoLaunchTick);
        }
        else if (type == GameType.SingleBall)
        {
            // A coloured ball goes to a player instead of the centre. In single ball it also loses
            // its colour, whereas the dual-ball case below keeps Red and stays armed.
            Assert.Equal((NetworkPlayerSlot.Top, BrickFaction.Neutral), (ball.servingPlayerSlot, ball.faction));
        }
        else
        {
            Assert.Equal((NetworkPlayerSlot.Top, BrickFaction.Red, BallState.Armed), (ball.servingPlayerSlot, ball.faction, ball.state));
        }
    }

    [Fact]
    public void NeutralStallRelaunchesAfterTheOpeningDelay()
    {
        var simulation = Started();
        simulation.Tick(0);
        // The argument is the launch tick itself, not a delay. The loop runs through tick 909 with
        // the ball still held, and tick 910 releases it without any input.
        simulation.ResetBallForCentralServe(910);
        for (int tick = 1; tick < 910; tick++)
        {
            simulation.Tick(tick);
        }

        Assert.True(simulation.Court!.balls[0].heldForServe);
        simulation.Tick(910);
        Assert.False(simulation.Court.balls[0].heldForServe);
        Assert.Equal(BrickFaction.Neutral, simulation.Court.balls[0].faction);
    }

    [Fact]
    public void SpatialStallAfterTwelveTicksInASmallBox()
    {
        var simulation = Started(BoardType.Standard, GameType.DualBall);
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(0f, -3f), new Vector2(1f, 0f), 100);
        int stalls = 0;
        for (int i = 0; i < 12; i++)
        {
            // The x position cycles through 0, 0.01 and 0.02, so the ball keeps moving but never
            // leaves a tiny box. Twelve such updates must report exactly one stall, which also
            // puts the ball back into a held serve.
            ball.position = new Vector2(0.01f * (i % 3), -3f);
            stalls += simulation.UpdateSpatialStall(ref ball, 5) ? 1 : 0;
        }

        Assert.Equal(1, stalls);
        Assert.True(simulation.Court!.balls[0].heldForServe);

        // A ball with zero velocity is exempt: thirty updates on one spot report no stall. It is
        // ball 1, which is why this test needs the dual-ball game.
        ref var still = ref InFlight(simulation, 1, BrickFaction.Red, new Vector2(0f, 3f), Vector2.Zero, 100);
        for (int i = 0; i < 30; i++)
        {
            Assert.False(simulation.UpdateSpatialStall(ref still, 5));
        }
    }
}
