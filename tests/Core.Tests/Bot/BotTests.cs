/*
 * Covers the simulation's own bot, from its small helpers up to whole matches. Helper tests call a
 * single decision method with a hand-made bot, behaviour and runtime state, while the others tick
 * a started match and look at the input the bot produced. A match is set up in a fixed order: the
 * config is completed first, then Initialize reads it, and StartMatch sets the tick after which
 * bots may act. The last tests play bots against each other to check that matches end, repeat
 * exactly for a seed and show abilities in use.
 */
using System.Numerics;
using System.Security.Cryptography;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Bot;

public class BotTests
{
    private static DataSessionSimulation Simulation(ServerSessionConfig config, ushort start = 10)
    {
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(start);
        return simulation;
    }

    private static ServerSessionConfig TopBotConfig(string wardenId = "missile", WardenAbilityKind topKind = WardenAbilityKind.Missile,
        GameType gameType = GameType.SingleBall, BoardType board = BoardType.Standard, uint seed = 3)
    {
        var config = SimulationHarness.Config(board, gameType, seed);
        config.playerMode = PlayerMode.PvAI;
        config.topManualAbilityKind = topKind;
        config.botConfigs = new[] { BotMatch.Bot(NetworkPlayerSlot.Top, wardenId) };
        return config;
    }

    [Fact]
    public void TimingAndFolding()
    {
        var simulation = Simulation(TopBotConfig());
        // 0.14 * 60 is 8.4 and gives 8. The result is at least 1, even for a negative time, so a
        // wait converted here cannot vanish.
        Assert.Equal(8, simulation.SecondsToTicks(0.14f));
        Assert.Equal(1, simulation.SecondsToTicks(0.01f));
        Assert.Equal(1, simulation.SecondsToTicks(-2f));
        Assert.Equal(12, simulation.SecondsToTicks(0.2f));
        Assert.Equal(48, simulation.SecondsToTicks(0.8f));
        // The part beyond a bound is reflected back inside: 3 is 1.25 past 1.75, which gives 1.75
        // - 1.25 = 0.5. When both bounds are equal there is no width to fold into, and x comes
        // back as it was.
        Assert.Equal(0.5f, DataSessionSimulation.FoldXThroughWallBounds(3f, -1.75f, 1.75f), 5);
        Assert.Equal(-0.5f, DataSessionSimulation.FoldXThroughWallBounds(-3f, -1.75f, 1.75f), 5);
        Assert.Equal(1f, DataSessionSimulation.FoldXThroughWallBounds(1f, -1.75f, 1.75f), 5);
        Assert.Equal(1.2f, DataSessionSimulation.FoldXThroughWallBounds(1.2f, 0.5f, 0.5f));
    }

    [Fact]
    public void BehaviourDefaults()
    {
        Assert.Equal(ServerBotBehaviourSettings.CreateDefault(), DataSessionSimulation.ResolveBotBehaviour(default));
        var custom = new ServerBotBehaviourSettings { moveSpeedMultiplier = 0.5f, serveTargetingSkill = 0f, recoveryBias = 0.1f };
        var resolved = DataSessionSimulation.ResolveBotBehaviour(custom);
        // Zero in the skill, the setup tolerance and the patience counts as not set and is
        // replaced by the default. A zero reaction delay is kept as a real value once another
        // field is set; only the wholly empty settings above get the default delay.
        Assert.Equal((0.5f, 0.65f, 0.1f, 0.22f, 0.8f, 0f),
            (resolved.moveSpeedMultiplier, resolved.serveTargetingSkill, resolved.recoveryBias,
             resolved.serveSetupToleranceWorldUnits, resolved.serveSetupPatienceSeconds, resolved.reactionDelaySeconds));
    }

    /// <summary>
    /// The paddle's full speed is 5 units a second, and the share is held between 0.1 and 1: 0.8
    /// gives 4, 5 is cut to the full 5, and 0.01 is raised to 0.5. The move input stays at 1 in
    /// each case, so the share shows in velocity and position only.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 4f)]
    [InlineData(5f, 5f)]
    [InlineData(0.01f, 0.5f)]
    public void BotMovesAtItsShareOfThePaddleSpeed(float multiplier, float speed)
    {
        var config = TopBotConfig();
        config.botConfigs![0].behaviour.moveSpeedMultiplier = multiplier;
        var simulation = Simulation(config);
        var bot = BotMatch.Bot(NetworkPlayerSlot.Top, "missile");
        bot.behaviour.moveSpeedMultiplier = multiplier;
        var behaviour = DataSessionSimulation.ResolveBotBehaviour(bot.behaviour);
        var state = new DataSessionSimulation.BotRuntimeState { targetX = 1f, hasTargetX = true };
        var sample = simulation.BuildBotInput(bot, behaviour, ref state, simulation.GetPaddleState(NetworkPlayerSlot.Top), 50);
        Assert.Equal(1f, sample.moveInput);
        Assert.Equal(speed, sample.paddleVelocityX, 4);
        Assert.Equal(speed / 60f, sample.paddlePositionX, 4);
        Assert.Equal((50, 50, NetworkPlayerSlot.Top), (sample.tick, sample.sourceTick, sample.playerSlot));
    }

    [Fact]
    public void BotsWaitForTheTickAfterTheStart()
    {
        var simulation = Simulation(TopBotConfig(), start: 10);
        // The start tick itself is included: with a start of 10 the first sample may come at 11,
        // not at 10.
        for (int tick = 0; tick <= 10; tick++)
        {
            simulation.Tick(tick);
            Assert.False(simulation.topRemoteInputState.hasAcceptedSample, $"bot acted at tick {tick}");
        }

        simulation.Tick(11);
        Assert.Equal(11, simulation.topInput.sourceTick);
        Assert.True(simulation.topRemoteInputState.hasAcceptedSample);
    }

    [Theory]
    [InlineData(NetworkPlayerSlot.Top, "")]
    [InlineData(NetworkPlayerSlot.Top, "   ")]
    [InlineData(NetworkPlayerSlot.None, "bot")]
    [InlineData(NetworkPlayerSlot.Spectator, "bot")]
    public void UnassignedBotConfigsAreIgnored(NetworkPlayerSlot slot, string playerId)
    {
        var config = TopBotConfig();
        config.botConfigs![0].playerSlot = slot;
        config.botConfigs![0].playerId = playerId;
        var simulation = Simulation(config);
        // 200 ticks run far beyond the start at tick 10, so a bot that was wrongly taken on would
        // have acted by now. Both sides are checked, as a bad slot must not end up on the other
        // side either.
        for (int tick = 0; tick < 200; tick++) simulation.Tick(tick);
        Assert.False(simulation.topRemoteInputState.hasAcceptedSample);
        Assert.False(simulation.bottomRemoteInputState.hasAcceptedSample);
    }

    /// <summary>
    /// The match is exact, including case, and it is on the id, not the ability's name: "disruptor"
    /// is known and "disrupt" is not. An unknown or null id gives false and None.
    /// </summary>
    [Theory]
    [InlineData("equalizer", WardenAbilityKind.Equaliser, true)]
    [InlineData("missile", WardenAbilityKind.Missile, true)]
    [InlineData("barrage", WardenAbilityKind.Barrage, true)]
    [InlineData("capture", WardenAbilityKind.Capture, true)]
    [InlineData("disruptor", WardenAbilityKind.Disrupt, true)]
    [InlineData("Missile", WardenAbilityKind.None, false)]
    [InlineData("disrupt", WardenAbilityKind.None, false)]
    [InlineData(null, WardenAbilityKind.None, false)]
    public void WardenIdsNameAbilitiesExactly(string? wardenId, WardenAbilityKind kind, bool named)
    {
        Assert.Equal(named, DataSessionSimulation.TryResolveWardenAbilityKind(wardenId, out var resolved));
        Assert.Equal(kind, resolved);
    }

    [Fact]
    public void EqualiserBotNeverPressesAndMisnamedWardenFallsBackToTheManualKind()
    {
        // The Warden id and the manual kind disagree on purpose. The id wins, so the bot counts as
        // an Equaliser and never presses, whatever the manual kind says.
        var simulation = Simulation(TopBotConfig("equalizer", WardenAbilityKind.Missile));
        var bot = simulation.botConfigs[0];
        var behaviour = DataSessionSimulation.ResolveBotBehaviour(bot.behaviour);
        var paddle = simulation.GetPaddleState(NetworkPlayerSlot.Top);
        var state = new DataSessionSimulation.BotRuntimeState();
        for (ushort tick = 20; tick < 2000; tick++)
        {
            Assert.False(simulation.ShouldBotPressAbility(bot, behaviour, ref state, paddle, tick));
        }

        // In capitals the id names no ability, so the kind falls back to the Top side's manual
        // Missile and the bot begins to press.
        bot.wardenId = "MISSILE";
        int presses = 0;
        for (ushort tick = 20; tick < 2000; tick++)
        {
            if (simulation.ShouldBotPressAbility(bot, behaviour, ref state, paddle, tick)) presses++;
        }

        // Decisions come 34 ticks apart, which bounds the presses at 2000 / 34 = 58. At least one
        // press shows that the fallback took effect.
        Assert.InRange(presses, 1, 2000 / 34);
        Assert.Equal(WardenAbilityKind.Missile, simulation.ResolveBotAbilityKind(bot));
    }

    [Fact]
    public void ServeTargetScoresPreferFarCrownBricks()
    {
        var simulation = Simulation(TopBotConfig());
        var topInnerCentre = SimulationHarness.Brick(simulation, BrickRow.TopInner, BrickColumn.Centre);
        var centreTopLeft = SimulationHarness.Brick(simulation, BrickRow.CentreTop, BrickColumn.CentreLeft);
        // The lower score is the better target. For Bottom the distant TopInner brick scores 10
        // and the nearer CentreTop brick 31, while the same TopInner brick scores 50 for Top, on
        // whose own side it lies.
        Assert.Equal(10, DataSessionSimulation.GetBotServeTargetScore(NetworkPlayerSlot.Bottom, topInnerCentre));
        Assert.Equal(31, DataSessionSimulation.GetBotServeTargetScore(NetworkPlayerSlot.Bottom, centreTopLeft));
        Assert.Equal(50, DataSessionSimulation.GetBotServeTargetScore(NetworkPlayerSlot.Top, topInnerCentre));
    }

    [Theory]
    [InlineData(false, BrickRow.Centre)]
    [InlineData(true, BrickRow.TopInner)]
    public void BottomBotServesAtTheFarthestBrickItCanReach(bool clearPath, BrickRow expectedRow)
    {
        var config = TopBotConfig();
        config.botConfigs = new[] { BotMatch.Bot(NetworkPlayerSlot.Bottom, "missile") };
        config.gameType = GameType.DualBall; // Bottom holds its own serve from the start
        var simulation = Simulation(config);
        // As set up, the Neutral centre row stops Bottom's serve, so the best reachable target
        // lies in that row. Turning it and CentreTop Blue opens the way to TopInner.
        if (clearPath)
        {
            foreach (ref var brick in simulation.Court!.bricks.AsSpan())
            {
                if (brick.location.Row is BrickRow.Centre or BrickRow.CentreTop) brick.faction = BrickFaction.Blue;
            }
        }

        // The loop has to include tick 11, the first on which a bot acts after a start at 10;
        // before it there is no plan to read.
        for (int tick = 0; tick <= 11; tick++) simulation.Tick(tick);
        var bot = simulation.bottomBotRuntimeState;
        Assert.True(bot.hasServePlan);
        Assert.Equal(expectedRow, bot.serveTargetLocation.Row);
        Assert.True(bot.serveAimDirection.Y > 0f);
        Assert.InRange(bot.targetX, -1.75f, 1.75f);
    }

    [Fact]
    public void SkillOnePutsTheSetupUnderTheTargetAndAimsPastItsSide()
    {
        var simulation = Simulation(TopBotConfig(gameType: GameType.DualBall));
        var bot = BotMatch.Bot(NetworkPlayerSlot.Bottom, "missile");
        bot.behaviour.serveTargetingSkill = 1f;
        var behaviour = DataSessionSimulation.ResolveBotBehaviour(bot.behaviour);
        var ball = simulation.Court!.balls[0];
        var target = SimulationHarness.Brick(simulation, BrickRow.TopInner, BrickColumn.CentreLeft);
        foreach (ref var brick in simulation.Court.bricks.AsSpan())
        {
            if (brick.location != target.location) brick.faction = BrickFaction.Blue; // nothing else in the way
        }

        // With full skill the setup takes the target's own column, x = -1. The aim goes from the
        // ball's serving height of -4.3 to a point 0.4 beside the brick's centre, on the side the
        // simulation picks, so the test asks it for the same side.
        Assert.True(simulation.TryBuildServeShot(bot, behaviour, ball, simulation.GetPaddleState(NetworkPlayerSlot.Bottom), target, 40,
            out float setupX, out var aim));
        Assert.Equal(-1f, setupX, 5);
        var serve = new Vector2(-1f, -4.3f);
        float side = simulation.ResolveBotTargetImpactSide(NetworkPlayerSlot.Bottom, target.location);
        var expected = Vector2.Normalize(new Vector2(-1f + side * 0.4f, 0.66f) - serve);
        Assert.Equal(expected.X, aim.X, 4);
        Assert.Equal(expected.Y, aim.Y, 4);
    }

    [Fact]
    public void BlockedPathsAreNotServed()
    {
        var simulation = Simulation(TopBotConfig());
        var ball = simulation.Court!.balls[0];
        var target = SimulationHarness.Brick(simulation, BrickRow.TopInner, BrickColumn.Centre);
        var serve = new Vector2(0f, -4.3f);
        var aim = Vector2.Normalize(target.center - serve);
        float distance = Vector2.Distance(target.center, serve);
        // The Neutral centre row blocks Bottom; its own Blue rows do not.
        Assert.False(simulation.IsServePathClearToTarget(NetworkPlayerSlot.Bottom, ball, serve, aim, distance, target));
        foreach (ref var brick in simulation.Court.bricks.AsSpan())
        {
            if (brick.location.Row is BrickRow.Centre or BrickRow.CentreTop) brick.faction = BrickFaction.Blue;
        }

        // The target is still Red and lies at the end of the path, so it must not count as an
        // obstacle to itself.
        Assert.True(simulation.IsServePathClearToTarget(NetworkPlayerSlot.Bottom, ball, serve, aim, distance, target));
    }

    [Fact]
    public void BottomCaptureBotIgnoresBallOneInATwoBallMatch()
    {
        var simulation = Simulation(TopBotConfig(gameType: GameType.DualBall));
        SimulationHarness.InFlight(simulation, 0, BrickFaction.Red, new Vector2(0f, 1f), new Vector2(0f, 3f), 100);
        SimulationHarness.InFlight(simulation, 1, BrickFaction.Blue, new Vector2(0f, -1f), new Vector2(0f, -3f), 100);
        // Ball 1 is coming down towards Bottom, yet the answer is false, because ball 0 is the one
        // that counts and it moves up. That same movement makes it true for Top. Turning ball 0
        // downwards is enough to change Bottom's answer.
        Assert.False(simulation.ShouldBotUseCapture(NetworkPlayerSlot.Bottom));
        Assert.True(simulation.ShouldBotUseCapture(NetworkPlayerSlot.Top));
        simulation.Court!.balls[0].velocity = new Vector2(0f, -3f);
        Assert.True(simulation.ShouldBotUseCapture(NetworkPlayerSlot.Bottom));
    }

    public static IEnumerable<object[]> AllBoardsAndGameTypes() =>
        from board in Enum.GetValues<BoardType>()
        from gameType in Enum.GetValues<GameType>()
        select new object[] { board, gameType };

    [Theory]
    [MemberData(nameof(AllBoardsAndGameTypes))]
    public void BotAgainstBotMatchesFinish(BoardType board, GameType gameType)
    {
        var kinds = new[] { (WardenAbilityKind.Barrage, "barrage"), (WardenAbilityKind.Capture, "capture"), (WardenAbilityKind.Disrupt, "disruptor") };
        for (uint seed = 0; seed < 3; seed++)
        {
            // The seed also picks Bottom's ability, so three matches on each board and game type
            // cover three kinds against a Missile bot.
            var (kind, warden) = kinds[seed];
            var config = BotMatch.Config(board, gameType, kind, WardenAbilityKind.Missile, seed, warden, "missile");
            int ticks = BotMatch.Run(config, 40_000, out var winner);
            Assert.NotEqual(BrickFaction.Neutral, winner);
            Assert.True(ticks < 40_000, $"{board} {gameType} seed {seed} ran {ticks} ticks");
        }
    }

    [Fact]
    public void SameSeedGivesTheSameSnapshotStream()
    {
        string Hash(uint seed)
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var config = BotMatch.Config(BoardType.Crown, GameType.DualBall, WardenAbilityKind.Barrage, WardenAbilityKind.Disrupt, seed, "barrage", "disruptor");
            // Each tick's serialized snapshot goes into one running hash, so a difference on any
            // tick changes the result, even if both runs end alike.
            BotMatch.Run(config, 3000, out _, s => hash.AppendData(NetworkProtocolSerializer.SerializeSnapshot(s)));
            return Convert.ToHexString(hash.GetHashAndReset());
        }

        Assert.Equal(Hash(7), Hash(7));
        // Without this check a stream that ignores the seed would pass as well.
        Assert.NotEqual(Hash(7), Hash(8));
    }

    [Fact]
    public void BotsUseTheirAbilities()
    {
        int projectileTicks = 0;
        var config = BotMatch.Config(BoardType.Standard, GameType.SingleBall, WardenAbilityKind.Barrage, WardenAbilityKind.Missile, 5, "barrage", "missile");
        // This counts ticks with at least one projectile in play, not shots: one projectile alive
        // for 20 ticks adds 20, and two at once add no more than one. It does not tell which side
        // fired.
        BotMatch.Run(config, 6000, out _, s => { if (s.abilityProjectiles!.Length > 0) projectileTicks++; });
        Assert.True(projectileTicks > 30, $"projectiles seen on {projectileTicks} ticks");
    }
}
