/*
 * Builds ready-to-run simulations for the tests and plays scripted matches on them. Started
 * creates a session from Config, while InFlight and Brick reach into its court so that a test can
 * set up an exact situation before ticking. RunScripted owns its simulation and feeds two
 * ScriptedPlayer instances into it until there is a result or the tick limit is reached.
 */
using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests;

internal static class SimulationHarness
{
    /// <summary>
    /// Bots and manual abilities are turned off, so what happens follows from the board, game type,
    /// seed and queued input.
    /// </summary>
    public static ServerSessionConfig Config(BoardType board = BoardType.Standard, GameType gameType = GameType.SingleBall, uint seed = 0) => new()
    {
        sessionId = "test",
        playerMode = PlayerMode.LocalPvP,
        gameType = gameType,
        boardType = board,
        maxPlayers = 2,
        tickRate = 60,
        snapshotRate = 60,
        matchSeed = seed,
        botConfigs = Array.Empty<ServerBotConfig>(),
        bottomManualAbilityKind = WardenAbilityKind.None,
        topManualAbilityKind = WardenAbilityKind.None,
    };

    public static DataSessionSimulation Started(BoardType board = BoardType.Standard, GameType gameType = GameType.SingleBall, uint seed = 0, ushort startTick = 0)
    {
        var simulation = new DataSessionSimulation();
        // Initialize has to come before StartMatch, as an uninitialised simulation has no court to
        // play on.
        simulation.Initialize(Config(board, gameType, seed));
        simulation.StartMatch(startTick);
        return simulation;
    }

    /// <summary>Puts ball 0 in flight with the given state, as if struck by its side.</summary>
    public static ref DataBallState InFlight(DataSessionSimulation simulation, int index, BrickFaction faction, Vector2 position, Vector2 velocity, int damage)
    {
        // The ref local makes the assignments below land in the court's own array, and the
        // returned ref lets a test go on editing that ball.
        ref var ball = ref simulation.Court!.balls[index];
        ball.active = true;
        ball.heldForServe = false;
        ball.heldByAbility = false;
        ball.servingPlayerSlot = NetworkPlayerSlot.None;
        ball.faction = faction;
        ball.state = faction == BrickFaction.Neutral ? BallState.Neutral : BallState.Armed;
        ball.position = position;
        ball.velocity = velocity;
        ball.damage = damage;
        ball.stallTicks = 0;
        // Both corners of the stall range restart at the new position, so movement from an earlier
        // flight does not count towards this one.
        ball.stallMinPosition = position;
        ball.stallMaxPosition = position;
        return ref ball;
    }

    public static ref DataBrickState Brick(DataSessionSimulation simulation, BrickRow row, BrickColumn column)
    {
        var court = simulation.Court!;
        // The location map gives the array index, and returning a ref lets tests change the brick
        // in place.
        return ref court.bricks[court.brickIndicesByLocation[new BrickLocation(row, column)]];
    }

    public static NetworkGameplayEventState[] EventsOf(NetworkSnapshot snapshot, NetworkGameplayEventKind kind) =>
        (snapshot.gameplayEvents ?? Array.Empty<NetworkGameplayEventState>()).Where(e => e.eventKind == (byte)kind).ToArray();

    /// <summary>Runs a scripted match to its end (or the tick limit), returning each tick's snapshot.</summary>
    public static List<NetworkSnapshot> RunScripted(ServerSessionConfig config, int maxTicks, out BrickFaction winner, ushort startTick = 0)
    {
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(startTick);
        var bottom = new ScriptedPlayer(NetworkPlayerSlot.Bottom, 0.95f);
        var top = new ScriptedPlayer(NetworkPlayerSlot.Top, 0.6f);
        var snapshots = new List<NetworkSnapshot>();
        winner = BrickFaction.Neutral;
        for (int i = 0; i < maxTicks; i++)
        {
            // The tick wraps to 0 after 65535, even in a checked build: a start of 65530 reaches 0
            // at i = 6.
            ushort tick = unchecked((ushort)(startTick + i));
            // Both samples are built from the state the previous tick left and queued before Tick,
            // so neither player sees the other's move first.
            simulation.QueueInput(NetworkPlayerSlot.Bottom, bottom.BuildSample(simulation, tick));
            simulation.QueueInput(NetworkPlayerSlot.Top, top.BuildSample(simulation, tick));
            simulation.Tick(tick);
            // The snapshot is taken before the result check, so the deciding tick is the last
            // entry in the list.
            snapshots.Add(simulation.BuildSnapshot(tick));
            if (simulation.TryConsumeMatchResult(out winner))
            {
                break;
            }
        }

        return snapshots;
    }
}
