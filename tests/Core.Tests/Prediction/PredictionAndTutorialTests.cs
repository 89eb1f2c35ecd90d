/*
 * Exercises two special uses of the simulation: a client's prediction copy, which is initialised
 * but never started and takes its state from server snapshots, and the tutorial controls for
 * pausing, freezing, launching and steering a bot. The prediction tests build a snapshot with the
 * helpers, load it with ApplyAuthoritativeSnapshotForPrediction and, where behaviour matters, tick
 * on from the snapshot's tick. The tutorial tests use started matches and call the control methods
 * between ticks.
 */
using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Prediction;

public class PredictionAndTutorialTests
{
    /// <summary>
    /// Both Wardens get the same ability, so a test can look at either side. StartMatch is left out
    /// on purpose, since loading a snapshot has to mark the match as started by itself.
    /// </summary>
    private static DataSessionSimulation PredictionCopy(GameType gameType = GameType.SingleBall, WardenAbilityKind kind = WardenAbilityKind.None)
    {
        var config = SimulationHarness.Config(BoardType.Standard, gameType);
        config.playerMode = PlayerMode.OnlinePvP;
        config.bottomManualAbilityKind = kind;
        config.topManualAbilityKind = kind;
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config); // a prediction copy is never started
        return simulation;
    }

    /// <summary>
    /// Everything but the balls stays as CreateEmpty left it, so a test adds paddles or bricks only
    /// when it needs them.
    /// </summary>
    private static NetworkSnapshot Snapshot(ushort tick, params NetworkBallState[] balls)
    {
        var snapshot = NetworkSnapshot.CreateEmpty(tick);
        snapshot.balls = balls;
        return snapshot;
    }

    /// <summary>
    /// Values are packed as they would be sent, so the tests cover unpacking too. The defaults
    /// describe a Blue ball in flight, moving straight up.
    /// </summary>
    private static NetworkBallState Ball(byte id, int damage, bool held = false, NetworkPlayerSlot serving = NetworkPlayerSlot.None,
        BrickFaction faction = BrickFaction.Blue, float x = 0.5f, float y = 1f, float vx = 0f, float vy = 5f) => new()
    {
        ballId = id,
        damage = (ushort)damage,
        positionX = NetworkPacker.PackPosition(x),
        positionY = NetworkPacker.PackPosition(y),
        velocityX = NetworkPacker.PackVelocity(vx),
        velocityY = NetworkPacker.PackVelocity(vy),
        flags = NetworkPacker.PackBallFlags(faction, BallState.Armed, held, serving),
    };

    /// <summary>
    /// The snapshot carries damage but no combo, so the combo is worked out as the damage above
    /// 100: 160 gives 60, 400 gives 300, and 90 gives 0 rather than a negative number.
    /// </summary>
    [Theory]
    [InlineData(160, 60)]
    [InlineData(90, 0)]
    [InlineData(400, 300)]
    public void LoadedDamageRebuildsTheCombo(int damage, int combo)
    {
        var simulation = PredictionCopy();
        simulation.ApplyAuthoritativeSnapshotForPrediction(Snapshot(500, Ball(0, damage)));
        var ball = simulation.Court!.balls[0];
        Assert.Equal((combo, damage, true, BrickFaction.Blue), (ball.comboStack, ball.damage, ball.active, ball.faction));
        Assert.Equal(new Vector2(0.5f, 1f), ball.position);
        Assert.Equal(500, simulation.CurrentSimulationTick);
        Assert.True(simulation.Court.matchStarted);
    }

    [Fact]
    public void OneBallSnapshotTakesTheSecondBallOutAndSkipsUnknownIds()
    {
        var simulation = PredictionCopy(GameType.DualBall);
        simulation.ApplyAuthoritativeSnapshotForPrediction(Snapshot(10, Ball(0, 100), Ball(1, 100, faction: BrickFaction.Red)));
        Assert.True(simulation.Court!.balls[1].active);
        // A ball missing from a later snapshot has left play, so ball 1 must be switched off and
        // not keep its old state.
        simulation.ApplyAuthoritativeSnapshotForPrediction(Snapshot(11, Ball(0, 120)));
        Assert.True(simulation.Court.balls[0].active);
        Assert.False(simulation.Court.balls[1].active);
        // Id 9 matches no ball; the entry is skipped without an exception, and ball 0 keeps the
        // 120 damage from the snapshot before.
        simulation.ApplyAuthoritativeSnapshotForPrediction(Snapshot(12, Ball(9, 100)));
        Assert.Equal(120, simulation.Court.balls[0].damage);
    }

    [Fact]
    public void HeldCentralBallIsScheduledAfterTheOpeningDelay()
    {
        var simulation = PredictionCopy();
        simulation.ApplyAuthoritativeSnapshotForPrediction(Snapshot(1000, Ball(0, 100, held: true, faction: BrickFaction.Neutral, x: 0f, y: 0f, vy: 0f)));
        // The snapshot's ball state has no launch tick, so the copy counts the full opening delay
        // of 900 from the snapshot's own tick, 1000.
        Assert.Equal(1900, simulation.Court!.serveAutoLaunchTick);
        Assert.True(simulation.Court.balls[0].heldForServe);
    }

    /// <summary>
    /// A copy that has just loaded a snapshot has no input history. The moving paddle is therefore
    /// recorded as if two samples in its direction had been accepted, which is what coasting needs;
    /// otherwise the opponent's paddle would stop on the first predicted tick.
    /// </summary>
    [Fact]
    public void LoadedMovingPaddleCoastsWithoutANewSample()
    {
        var simulation = PredictionCopy();
        var snapshot = Snapshot(200, Ball(0, 100, y: 2f, vy: 5f)); // coming at Top
        snapshot.paddles = new[]
        {
            new NetworkPaddleState { positionY = -4600, flags = NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Bottom, BrickFaction.Blue, true) },
            new NetworkPaddleState
            {
                positionX = NetworkPacker.PackPosition(-1f), positionY = 4600, velocityX = NetworkPacker.PackVelocity(4f),
                moveInput = NetworkPacker.PackNormalizedInput(0.5f),
                flags = NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Top, BrickFaction.Red, true),
            },
        };
        simulation.ApplyAuthoritativeSnapshotForPrediction(snapshot);
        var remote = simulation.topRemoteInputState;
        Assert.Equal((true, (ushort)200, (byte)2, 1f), (remote.hasAcceptedSample, remote.lastAcceptedSourceTick, remote.stableDirectionSamples, remote.stableDirectionSign));
        // No input is queued for tick 201, so the move from -1 to about -0.933 comes from coasting
        // at velocity 4 alone.
        simulation.Tick(201);
        Assert.Equal(-1f + 4f / 60f, simulation.GetPaddleState(NetworkPlayerSlot.Top).position.X, 4);
    }

    [Fact]
    public void LoadedBricksTakeFactionTierCrownAndHealth()
    {
        var simulation = PredictionCopy();
        var snapshot = NetworkSnapshot.CreateEmpty(5);
        // Brick ids count through the full grid of nine rows by five columns, whatever the board.
        // Id 20 is 4 x 5 + 0, Centre-Left, while 44 is the last place in the grid, where Standard
        // has no brick, so that entry is skipped.
        snapshot.bricks = new[]
        {
            new NetworkBrickState { brickId = 20, flags = NetworkPacker.PackBrickFlags(BrickFaction.Blue, BrickTier.Tier2, false), health = 150 },
            new NetworkBrickState { brickId = 44, flags = NetworkPacker.PackBrickFlags(BrickFaction.Red, BrickTier.Tier1, true), health = 7 }, // not on Standard
        };
        simulation.ApplyAuthoritativeSnapshotForPrediction(snapshot);
        var brick = SimulationHarness.Brick(simulation, BrickRow.Centre, BrickColumn.Left);
        Assert.Equal((BrickFaction.Blue, BrickTier.Tier2, 150, false), (brick.faction, brick.tier, brick.health, brick.isCrown));
        Assert.Equal(25, simulation.Court!.bricks.Length);
    }

    [Fact]
    public void PredictionCopyNeverFiresAbilitiesTheServerCannot()
    {
        var simulation = PredictionCopy(kind: WardenAbilityKind.Missile);
        simulation.ApplyAuthoritativeSnapshotForPrediction(Snapshot(300, Ball(0, 100)));
        // Pressing on every tick for 1099 ticks outlasts the 900-tick opening delay, so the
        // missing projectile cannot be put down to an ability that is still waiting.
        for (int tick = 301; tick < 1400; tick++)
        {
            simulation.QueueInput(NetworkPlayerSlot.Bottom, new NetworkInputSample { tick = (ushort)tick, sourceTick = (ushort)tick, abilityPressed = true });
            simulation.Tick(tick);
            var snapshot = simulation.BuildSnapshot(tick);
            Assert.Empty(snapshot.abilityProjectiles!);
            if (tick == 301)
            {
                // Started like the server's: on its opening cooldown, not ready at once.
                Assert.All(snapshot.abilities!, a => Assert.Equal((byte)WardenAbilityState.Cooldown, a.state));
            }
        }
    }

    /// <summary>
    /// The loaded snapshot turns a brick in a Blue row Red. The copy has to count that change as a
    /// swing although no hit was simulated, so Bottom's ability is active one tick later.
    /// </summary>
    [Fact]
    public void LoadedBrickSwingFeedsTheEqualiser()
    {
        var simulation = PredictionCopy(kind: WardenAbilityKind.Equaliser);
        var snapshot = Snapshot(40, Ball(0, 100));
        snapshot.bricks = new[]
        {
            new NetworkBrickState { brickId = NetworkPacker.PackBrickLocation(new BrickLocation(BrickRow.CentreBottom, BrickColumn.Left)),
                flags = NetworkPacker.PackBrickFlags(BrickFaction.Red, BrickTier.Tier1, false), health = 100 },
        };
        simulation.ApplyAuthoritativeSnapshotForPrediction(snapshot);
        simulation.Tick(41);
        var bottom = simulation.BuildSnapshot(41).abilities!.Single(a => a.playerSlot == (byte)NetworkPlayerSlot.Bottom);
        Assert.Equal(((byte)WardenAbilityState.Active, "23"), (bottom.state, Convert.ToHexString(bottom.payload!)));
    }

    /// <summary>
    /// Counterpart to the prediction test: with the same ability, a simulation that has authority
    /// does produce a projectile, so the block applies to prediction copies and not to the ability
    /// itself.
    /// </summary>
    [Fact]
    public void TheAuthorityStillFiresItsAbilities()
    {
        var simulation = Abilities.AbilityHarness.Started(WardenAbilityKind.Missile);
        var snapshot = Abilities.AbilityHarness.Run(simulation, 0, Abilities.AbilityHarness.Start + 899, _ => true);
        Assert.Single(snapshot.abilityProjectiles!);
    }

    [Fact]
    public void TutorialNeutralLaunch()
    {
        var simulation = SimulationHarness.Started(startTick: 0);
        // This call comes without a pause and with a zero vector, and it must leave nothing
        // pending.
        simulation.LaunchTutorialNeutralBall(Vector2.Zero);
        Assert.False(simulation.tutorialNeutralLaunchPending);
        simulation.SetTutorialPaused(true);
        simulation.LaunchTutorialNeutralBall(new Vector2(0f, 2f));
        // A tick during the pause must keep the launch waiting; the first tick after the pause
        // carries it out.
        simulation.Tick(0);
        Assert.True(simulation.tutorialNeutralLaunchPending);
        simulation.SetTutorialPaused(false);
        simulation.Tick(1);
        var ball = simulation.Court!.balls[0];
        Assert.Equal((BrickFaction.Neutral, 100, false), (ball.faction, ball.damage, ball.heldForServe));
        // The vector sets the direction only: its length is 2, yet the ball leaves at speed 5.
        Assert.Equal(new Vector2(0f, 5f), ball.velocity);
    }

    [Fact]
    public void TutorialFreezeAndHeldLaunch()
    {
        var simulation = SimulationHarness.Started(gameType: GameType.DualBall, startTick: 0);
        // A spectator has no paddle, so the request must change neither flag.
        simulation.SetTutorialPaddleFrozen(NetworkPlayerSlot.Spectator, true);
        Assert.False(simulation.tutorialBottomPaddleFrozen || simulation.tutorialTopPaddleFrozen);
        simulation.SetTutorialPaddleFrozen(NetworkPlayerSlot.Top, true);
        // As a first proposal this would be accepted at any distance, so a paddle still at 0 shows
        // that the freeze also covers that case.
        simulation.QueueInput(NetworkPlayerSlot.Top, new NetworkInputSample { tick = 0, sourceTick = 1, paddlePositionX = 1f, moveInput = 1f });
        simulation.Tick(0);
        Assert.Equal(0f, simulation.GetPaddleState(NetworkPlayerSlot.Top).position.X);

        simulation.LaunchTutorialHeldBall(NetworkPlayerSlot.Top);
        var ball = simulation.Court!.balls[1];
        Assert.False(ball.heldForServe);
        Assert.Equal(Vector2.Normalize(new Vector2(-0.35f, -1f)) * 5f, ball.velocity);
        // Only the named player's ball is released; in a two-ball match the other one stays held
        // for its own serve.
        Assert.True(simulation.Court.balls[0].heldForServe);
        var before = simulation.Court.balls[1];
        simulation.LaunchTutorialHeldBall(NetworkPlayerSlot.Top); // nothing held by Top any more
        Assert.Equal(before.velocity, simulation.Court.balls[1].velocity);
    }

    /// <summary>
    /// A bot would normally go to meet the rising ball at x 1. Avoidance has to override that and
    /// send it to -1.5, the end of the given range farther from the ball.
    /// </summary>
    [Fact]
    public void FalloutAvoidanceSteersTheBotAwayFromTheBall()
    {
        var config = SimulationHarness.Config();
        config.playerMode = PlayerMode.PvAI;
        config.botConfigs = new[] { Bot.BotMatch.Bot(NetworkPlayerSlot.Top, "missile") };
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(0);
        SimulationHarness.InFlight(simulation, 0, BrickFaction.Blue, new Vector2(1f, 0f), new Vector2(0f, 5f), 100);
        simulation.BeginTutorialFalloutAvoidance(NetworkPlayerSlot.Top, -1.5f, 1.5f, -2.5f, 2.5f);
        Assert.Equal((true, NetworkPlayerSlot.Top, -1.5f), (simulation.tutorialFalloutAvoidanceActive, simulation.tutorialAvoidanceSlot, simulation.tutorialAvoidanceTargetX));
        for (int tick = 1; tick <= 20; tick++) simulation.Tick(tick);
        // Twenty ticks at 5 units a second allow about 1.67 units, so passing -0.5 leaves room for
        // the bot to react late or move more slowly.
        Assert.True(simulation.GetPaddleState(NetworkPlayerSlot.Top).position.X < -0.5f);
        simulation.EndTutorialFalloutAvoidance();
        // Ending avoidance also clears the bot's stored target; if it stayed, the bot could keep
        // heading for the old avoidance point.
        Assert.Equal((false, NetworkPlayerSlot.None, false), (simulation.tutorialFalloutAvoidanceActive, simulation.tutorialAvoidanceSlot, simulation.topBotRuntimeState.hasTargetX));
    }
}
