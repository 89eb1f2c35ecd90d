using BenchmarkDotNet.Attributes;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Bench;

/// <summary>
/// One frame of an online client in the game's own client scene, fed one server snapshot per frame (60 a second):
/// the bytes arrive as the transport hands them over (a fresh array), the gameplay bridge decodes them, moves the
/// clock and hands the snapshot to the apply driver, which reconciles its prediction, and the frame runs the views,
/// the HUD and the sampler. The server's snapshots are made beforehand from a five-minute bot match, so the server's
/// own work is not measured. <see cref="FiveMinuteMatch"/> plays all of them, to show no gen-2 collection.
/// </summary>
[MemoryDiagnoser]
public class OnlineClientFrameBenchmarks
{
    private const int FramesInFiveMinutes = 5 * 60 * 60;

    private Scene scene = null!;
    private OnlinePlay online = null!;
    private byte[][] payloads = null!;
    private int next;
    private ushort tick;
    private int mostGen2InFiveMinutes;
    private int fiveMinuteRuns;

    [GlobalSetup]
    public void Setup()
    {
        RuntimeStart.Run(typeof(GameSceneBuilder).Assembly);
        AssetLoader.InitializeAsync().WaitForCompletion();
        payloads = ServerSnapshots(FramesInFiveMinutes);
        scene = new Scene("Online client frame");
        var match = GameSceneBuilder.BuildClient(scene);
        match.Flow.matchmakingPanelController = null;
        online = OnlinePlay.Find(scene)!;
        var controller = match.SessionController;
        controller.ConfigureDedicatedClient(new DedicatedServerConnectInfo("127.0.0.1", 9, "bench", "me", "token", GameType.SingleBall));
        controller.UpdateLocalPlayerSlot(NetworkPlayerSlot.Bottom);
        Send(NetworkMessageType.MatchConfig, NetworkProtocolSerializer.SerializeMatchDescriptor(new NetworkMatchDescriptor
        {
            matchId = "bench", playerMode = PlayerMode.OnlinePvP, gameType = GameType.SingleBall, maxPlayers = 2,
            bottomWardenVisuals = new WardenVisualLoadout(VaskSharedIds.Wardens.Missile, null),
            topWardenVisuals = new WardenVisualLoadout(VaskSharedIds.Wardens.Missile, null),
        }));
        Send(NetworkMessageType.StartMatch, NetworkProtocolSerializer.SerializeStartMatch(0, 1));
        match.Manager.StartRemoteOnlineMatch(1);
        // Into steady play, so pools and buffers have their size.
        for (var i = 0; i < 1200; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        var source = payloads[next];
        next = (next + 1) % payloads.Length;
        // The transport hands each datagram over as an array of its own.
        var bytes = new byte[source.Length];
        source.CopyTo(bytes, 0);
        tick++;
        bytes[0] = (byte)tick;
        bytes[1] = (byte)(tick >> 8);
        online.GameplayBridge.HandleClientMessage(new NetworkTransportMessage(NetworkMessageType.Snapshot, NetworkDeliveryType.UnreliableSequenced,
            NetworkPlayerSlot.None, bytes, "bench", "server", tick, 0));
        scene.Step(1f / 60f);
    }

    /// <summary>Five minutes of frames; the gen-2 collections of each run are counted and printed at the end.</summary>
    [Benchmark(OperationsPerInvoke = FramesInFiveMinutes)]
    public void FiveMinuteMatch()
    {
        var before = GC.CollectionCount(2);
        for (var i = 0; i < FramesInFiveMinutes; i++)
        {
            Frame();
        }

        mostGen2InFiveMinutes = Math.Max(mostGen2InFiveMinutes, GC.CollectionCount(2) - before);
        fiveMinuteRuns++;
    }

    [GlobalCleanup]
    public void Report()
    {
        if (fiveMinuteRuns > 0)
        {
            Console.WriteLine($"five-minute matches: {fiveMinuteRuns}, most gen-2 collections in one: {mostGen2InFiveMinutes}");
        }
    }

    private void Send(NetworkMessageType type, byte[] payload) =>
        online.SessionBridge.HandleClientMessage(new NetworkTransportMessage(type, NetworkDeliveryType.Reliable, NetworkPlayerSlot.None, payload, "bench", "server", 1, 0));

    /// <summary>The serialized snapshots of a bot-against-bot Standard match, one per tick, restarted when it ends.</summary>
    private static byte[][] ServerSnapshots(int count)
    {
        var config = new ServerSessionConfig
        {
            playerMode = PlayerMode.OnlinePvP, gameType = GameType.SingleBall, boardType = BoardType.Standard, maxPlayers = 2, tickRate = 60, matchSeed = 5,
            bottomManualAbilityKind = WardenAbilityKind.Missile, topManualAbilityKind = WardenAbilityKind.Missile,
            botConfigs = new[]
            {
                new ServerBotConfig { playerSlot = NetworkPlayerSlot.Bottom, playerId = "b", fixedElo = 1200 },
                new ServerBotConfig { playerSlot = NetworkPlayerSlot.Top, playerId = "t", fixedElo = 1200 },
            },
        };
        var server = new DataSessionSimulation();
        server.Initialize(config);
        server.StartMatch(0);
        var result = new byte[count][];
        for (var t = 0; t < count; t++)
        {
            server.Tick(t);
            result[t] = NetworkProtocolSerializer.SerializeSnapshot(server.BuildSnapshot(t));
            if (server.TryConsumeMatchResult(out _))
            {
                server.Initialize(config);
                server.StartMatch((ushort)(t + 1));
            }
        }

        return result;
    }
}
