using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Bot;

/// <summary>The difficulties against scripted players, and the faults that made every bot play alike.</summary>
public class BotDifficultyTests
{
    private enum Opponent { Still, Tracker }

    /// <summary>The bot on Top with a roster Warden by seed, the player on Bottom with the default Warden.</summary>
    private static BrickFaction Play(ServerBotBehaviourSettings behaviour, Opponent opponent, uint seed)
    {
        var warden = VaskSharedIds.Wardens.LaunchRoster[(int)(seed % VaskSharedIds.Wardens.LaunchRoster.Count)];
        var config = SimulationHarness.Config(BoardType.Standard, GameType.SingleBall, seed);
        config.playerMode = PlayerMode.PvAI;
        config.bottomManualAbilityKind = WardenAbilityKind.Equaliser;
        config.topManualAbilityKind = new WardenVisualLoadout(warden, null).AbilityKind;
        config.botConfigs = new[] { BotMatch.Bot(NetworkPlayerSlot.Top, warden) };
        config.botConfigs[0].behaviour = behaviour;
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(10);
        var tracker = new TrackingPlayer(NetworkPlayerSlot.Bottom, seed);
        for (int i = 0; i < 36_000; i++)
        {
            ushort tick = (ushort)i;
            simulation.QueueInput(NetworkPlayerSlot.Bottom, opponent == Opponent.Still
                ? TrackingPlayer.StandStill(NetworkPlayerSlot.Bottom, tick)
                : tracker.BuildSample(simulation, tick));
            simulation.Tick(tick);
            if (simulation.TryConsumeMatchResult(out var winner))
            {
                return winner;
            }
        }

        return BrickFaction.Neutral;
    }

    private static int BotWins(ServerBotBehaviourSettings behaviour, Opponent opponent) =>
        Enumerable.Range(1, 30).Count(seed => Play(behaviour, opponent, (uint)seed) == BrickFaction.Red);

    [Fact]
    public void DifficultiesRankAgainstScriptedPlayers()
    {
        // Thirty fixed seeds; tools/BotMatches gives the rates over hundreds.
        int easy = BotWins(BotDifficultySettings.Easy(), Opponent.Tracker);
        int normal = BotWins(BotDifficultySettings.Normal(), Opponent.Tracker);
        int hard = BotWins(BotDifficultySettings.Hard(), Opponent.Tracker);
        Assert.True(easy < 15, $"Easy beat the tracking player {easy} times of 30");
        Assert.True(hard > 17, $"Hard beat the tracking player {hard} times of 30");
        Assert.True(easy < normal && normal < hard, $"against the tracking player: Easy {easy}, Normal {normal}, Hard {hard}");
        int still = BotWins(BotDifficultySettings.Normal(), Opponent.Still);
        Assert.True(still > 22, $"Normal beat a player who never moves {still} times of 30");
    }

    [Fact]
    public void SeedsGiveTheBotErrorsOfTheirOwn()
    {
        // The seed once moved the noise by a thousandth of a cell a step, so every match drew nearly the same errors.
        var values = new List<float>();
        for (uint seed = 1; seed <= 40; seed++)
        {
            var config = SimulationHarness.Config(seed: seed);
            config.botConfigs = new[] { BotMatch.Bot(NetworkPlayerSlot.Top, "missile") };
            var simulation = new DataSessionSimulation();
            simulation.Initialize(config);
            values.Add(simulation.ResolveSignedBotNoise(config.botConfigs[0], 200, DataSessionSimulation.PredictionErrorNoiseOffset));
        }

        Assert.True(values.Max() - values.Min() > 0.4f, $"errors of 40 seeds span {values.Max() - values.Min()}");
    }

    [Theory]
    // Straight at the wall: no bounce, so the Warden goes as far as it can, not to a reflection off its own limit.
    [InlineData(2.2f, 0f, 1.75f)]
    // Off the right wall: the ball's centre turns at 2.375 and crosses at 1.25.
    [InlineData(2f, 1.6304348f, 1.25f)]
    [InlineData(-2f, -1.6304348f, -1.25f)]
    public void BotGoesWhereTheBallReallyCrosses(float ballX, float velocityX, float expected)
    {
        var config = SimulationHarness.Config();
        config.playerMode = PlayerMode.PvAI;
        config.botConfigs = new[] { BotMatch.Bot(NetworkPlayerSlot.Top, "missile") };
        config.botConfigs[0].behaviour.predictionErrorWorldUnits = 0f;
        var simulation = SimulationHarness.Started();
        simulation.Initialize(config);
        simulation.StartMatch(0);
        SimulationHarness.InFlight(simulation, 0, BrickFaction.Blue, new Vector2(ballX, 0f), new Vector2(velocityX, 5f), 100);
        var bot = config.botConfigs[0];
        float target = simulation.ResolveBotTargetX(bot, DataSessionSimulation.ResolveBotBehaviour(bot.behaviour),
            simulation.GetPaddleState(NetworkPlayerSlot.Top), 20);
        Assert.Equal(expected, target, 3);
    }
}
