/*
 * Measures what one simulation tick costs, with and without building a snapshot, for two match
 * set-ups. Setup starts a match and plays it in; both benchmarks then call Step in a loop, which
 * queues both players' input, advances the simulation and starts a new match when one ends. The
 * simulation, the players and the tick counter are shared and carry on between invocations, so
 * each invocation continues the play where the last one stopped.
 */
using BenchmarkDotNet.Attributes;
using VaskKrevlin.Core;

namespace VaskKrevlin.Bench;

/// <summary>
/// Throughput of one match simulation driven by scripted players, per tick. A finished match is
/// restarted at once, so long runs cover many whole matches.
/// </summary>
[MemoryDiagnoser]
public class SimulationBenchmarks
{
    /// <summary>
    /// Given to OperationsPerInvoke as well, so the reported time and memory are per tick. Loop and
    /// attribute must use the same number.
    /// </summary>
    private const int TicksPerInvoke = 1000;

    private DataSessionSimulation simulation = null!;
    private ScriptedPlayer bottom = null!;
    private ScriptedPlayer top = null!;
    private int tick;

    public enum Scenario
    {
        StandardOneBall,
        CrownTwoBall,
    }

    [Params(Scenario.StandardOneBall, Scenario.CrownTwoBall)]
    public Scenario Match { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var config = new ServerSessionConfig
        {
            sessionId = "bench",
            playerMode = PlayerMode.LocalPvP,
            gameType = Match == Scenario.CrownTwoBall ? GameType.DualBall : GameType.SingleBall,
            boardType = Match == Scenario.CrownTwoBall ? BoardType.Crown : BoardType.Standard,
            maxPlayers = 2,
            tickRate = 60,
            matchSeed = 3,
            botConfigs = Array.Empty<ServerBotConfig>(),
        };
        simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(0);
        bottom = new ScriptedPlayer(NetworkPlayerSlot.Bottom, 0.95f);
        top = new ScriptedPlayer(NetworkPlayerSlot.Top, 0.6f);
        tick = 0;

        // Warm up past the first serves so the measured ticks are steady play.
        for (int i = 0; i < 2000; i++)
        {
            // These steps use up ticks 0 to 1999, and the counter is not set back afterwards.
            Step(buildSnapshot: false);
        }
    }

    [Benchmark(OperationsPerInvoke = TicksPerInvoke)]
    public int Tick()
    {
        int total = 0;
        for (int i = 0; i < TicksPerInvoke; i++)
        {
            total += Step(buildSnapshot: false);
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = TicksPerInvoke)]
    public int TickAndSnapshot()
    {
        int total = 0;
        for (int i = 0; i < TicksPerInvoke; i++)
        {
            total += Step(buildSnapshot: true);
        }

        return total;
    }

    private int Step(bool buildSnapshot)
    {
        // The counter is an int but the simulation takes a ushort, so the cast wraps: count 65535
        // gives tick 65535 and count 65536 gives tick 0. Both samples and the tick itself must
        // carry the same number.
        ushort current = unchecked((ushort)tick++);
        simulation.QueueInput(NetworkPlayerSlot.Bottom, bottom.BuildSample(simulation, current));
        simulation.QueueInput(NetworkPlayerSlot.Top, top.BuildSample(simulation, current));
        simulation.Tick(current);
        int result = 0;
        if (buildSnapshot)
        {
            // The brick count is handed back so that the snapshot is used by the benchmark's
            // return value. Without a snapshot the result stays 0.
            result = simulation.BuildSnapshot(current).bricks!.Length;
        }

        if (simulation.TryConsumeMatchResult(out _))
        {
            bottom.Reset();
            top.Reset();
            // The counter has already moved on, so the new match starts at the tick the next Step
            // will pass: a match that ends on tick 4999 restarts at 5000.
            simulation.StartMatch(unchecked((ushort)tick));
        }

        return result;
    }
}
