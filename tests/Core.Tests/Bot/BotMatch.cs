/*
 * Builds configs in which bots hold both player slots and runs them without any queued input. A
 * test takes a config from Config, may adjust it, and passes it to Run, which creates a fresh
 * simulation each time.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Bot;

/// <summary>Bot-against-bot matches for the tests: both sides played by the simulation's own bot.</summary>
internal static class BotMatch
{
    public static ServerBotConfig Bot(NetworkPlayerSlot slot, string wardenId, int elo = 1000) => new()
    {
        playerSlot = slot,
        playerId = slot == NetworkPlayerSlot.Top ? "bot-top" : "bot-bottom",
        fixedElo = elo,
        wardenId = wardenId,
        behaviour = ServerBotBehaviourSettings.CreateDefault(),
    };

    public static ServerSessionConfig Config(BoardType board, GameType gameType, WardenAbilityKind bottom, WardenAbilityKind top, uint seed,
        string bottomWarden = "", string topWarden = "")
    {
        var config = SimulationHarness.Config(board, gameType, seed);
        config.playerMode = PlayerMode.PvAI;
        config.bottomManualAbilityKind = bottom;
        config.topManualAbilityKind = top;
        config.botConfigs = new[] { Bot(NetworkPlayerSlot.Bottom, bottomWarden), Bot(NetworkPlayerSlot.Top, topWarden) };
        return config;
    }

    /// <summary>Runs to the result or the tick limit; returns the number of ticks played.</summary>
    public static int Run(ServerSessionConfig config, int maxTicks, out BrickFaction winner, Action<NetworkSnapshot>? onSnapshot = null, ushort startTick = 10)
    {
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(startTick);
        winner = BrickFaction.Neutral;
        for (int i = 0; i < maxTicks; i++)
        {
            ushort tick = unchecked((ushort)i);
            simulation.Tick(tick);
            // The snapshot is built only when a callback was given, since the null check skips the
            // argument too.
            onSnapshot?.Invoke(simulation.BuildSnapshot(tick));
            if (simulation.TryConsumeMatchResult(out winner))
            {
                return i + 1;
            }
        }

        // A result on the very last tick gives this same number, so the winner, Neutral when there
        // was no result, tells the two apart.
        return maxTicks;
    }
}
