using BenchmarkDotNet.Attributes;
using VaskKrevlin.Core;

namespace VaskKrevlin.Bench;

/// <summary>
/// One session's step on the game server without the network: tick, snapshot and the snapshot's packet for
/// one client. The reused-buffer path is the one the server runs; the fresh one is the plain path for
/// comparison. Allocated bytes per operation are the figure to watch (0 on the server's path).
/// </summary>
[MemoryDiagnoser]
public class ServerStepBenchmarks
{
    private DataSessionSimulation simulation = null!;
    private byte[] snapshotBuffer = new byte[1024];
    private byte[] packetBuffer = new byte[1500];
    private int tick;

    [Params(GameType.SingleBall, GameType.DualBall)]
    public GameType Game { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        simulation = new DataSessionSimulation();
        simulation.Initialize(BotMatches.Config(BoardType.Standard, Game, WardenAbilityKind.Barrage, "barrage", 5));
        simulation.StartMatch(1);
        // Warm every list size the match reaches, as a long-running server has.
        for (tick = 0; tick < 3000; tick++)
        {
            Step(reused: true);
        }
    }

    [Benchmark(Baseline = true)]
    public int FreshArrays() => Step(reused: false);

    [Benchmark]
    public int ReusedBuffers() => Step(reused: true);

    private int Step(bool reused)
    {
        var t = unchecked((ushort)tick++);
        if (simulation.TryConsumeMatchResult(out _))
        {
            simulation.StartMatch(unchecked((ushort)(t + 1)));
        }

        simulation.Tick(t);
        if (!reused)
        {
            var payload = NetworkProtocolSerializer.SerializeSnapshot(simulation.BuildSnapshot(t));
            return NetworkProtocolSerializer.SerializeTransportPacket(new NetworkPacketHeader(4, NetworkMessageType.Snapshot, "session", "player", t, 0, (ushort)payload.Length), payload).Length;
        }

        var length = NetworkProtocolSerializer.SerializeSnapshot(simulation.BuildSnapshotIntoReusedBuffers(t), ref snapshotBuffer);
        var header = new NetworkPacketHeader(4, NetworkMessageType.Snapshot, "session", "player", t, 0, (ushort)length);
        return NetworkProtocolSerializer.SerializeTransportPacket(header, snapshotBuffer.AsSpan(0, length), ref packetBuffer);
    }
}
