using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Hosting;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Tools.ServerLoad;

/// <summary>
/// Load tool: this process is one game server with N bot-against-bot sessions (each restarted when its match
/// ends) and loopback clients for M of them on a thread of their own. It reports the server thread's busy share,
/// the sessions one core holds at 60 Hz, the p99 lateness of ticks, and the bytes each client receives per second.
/// Usage: ServerLoad [--sessions N (1..255)] [--clients M] [--seconds S] [--warmup W]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var sessions = Read(args, "--sessions", 255);
        var clients = Math.Min(Read(args, "--clients", 16), sessions);
        var seconds = Read(args, "--seconds", 20);
        var warmup = Read(args, "--warmup", 3);
        if (sessions is < 1 or > 255 || seconds < 1)
        {
            Console.Error.WriteLine("--sessions must be 1..255 (one process holds at most 255) and --seconds at least 1.");
            return 2;
        }

        var scene = new Scene("Load");
        var server = DedicatedServerSceneBuilder.Build(scene);
        server.GetComponent<DedicatedServerBootstrap>()!.autoStartInBatchMode = false;
        var transport = server.GetComponent<DirectTransportService>()!;
        transport.listenAddress = IPAddress.Loopback;
        var host = server.GetComponent<ServerHost>()!;
        var clock = server.GetComponent<NetworkSimulationClock>()!;
        var coordinator = server.GetComponent<DedicatedServerSessionCoordinator>()!;
        if (!coordinator.StartDedicatedServerProcess(0, new DedicatedServerProcessConfig("load", "local", "tool", 0, (byte)sessions, 2, 60)))
        {
            Console.Error.WriteLine("The server did not start.");
            return 1;
        }

        var port = (ushort)transport.ListeningPort;
        for (var i = 0; i < sessions; i++)
        {
            coordinator.StartAssignedSession(SessionConfig(i, withClient: i < clients));
        }

        // A finished match is replaced by a new one under the same id, so the load stays constant.
        var restarts = 0;
        host.SessionCleaned += (id, _, _) =>
        {
            restarts++;
            var index = int.Parse(id.AsSpan(id.LastIndexOf('-') + 1), CultureInfo.InvariantCulture);
            coordinator.StartAssignedSession(SessionConfig(index, withClient: false));
        };

        using var stop = new CancellationTokenSource();
        var load = new ClientLoad(port, clients);
        var clientThread = new Thread(() => load.Run(stop.Token)) { IsBackground = true, Name = "clients" };
        clientThread.Start();

        var lateness = new List<double>(seconds * 70);
        var measuring = false;
        var firstTickTime = 0.0;
        long measuredTicks = 0;
        var wall = Stopwatch.StartNew();
        clock.TickProcessed += _ =>
        {
            if (!measuring)
            {
                return;
            }

            var now = wall.Elapsed.TotalMilliseconds;
            if (measuredTicks == 0)
            {
                firstTickTime = now;
            }

            lateness.Add(Math.Max(0, now - (firstTickTime + measuredTicks * 1000.0 / 60)));
            measuredTicks++;
        };

        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var busy = TimeSpan.Zero;
        var next = wall.Elapsed;
        var last = wall.Elapsed;
        var measureStart = TimeSpan.Zero;
        long bytesAtStart = 0;
        while (wall.Elapsed.TotalSeconds < warmup + seconds)
        {
            if (!measuring && wall.Elapsed.TotalSeconds >= warmup)
            {
                measuring = true;
                measureStart = wall.Elapsed;
                busy = TimeSpan.Zero;
                bytesAtStart = load.Bytes;
            }

            var begin = wall.Elapsed;
            scene.Step((float)(begin - last).TotalSeconds);
            last = begin;
            busy += wall.Elapsed - begin;
            next += frame;
            HeadlessHost.WaitUntil(wall, next, CancellationToken.None);
            if (wall.Elapsed - next > frame)
            {
                next = wall.Elapsed;
            }
        }

        stop.Cancel();
        clientThread.Join(2000);
        var measured = (wall.Elapsed - measureStart).TotalSeconds;
        var share = busy.TotalSeconds / measured;
        lateness.Sort();
        var p99 = lateness.Count == 0 ? 0 : lateness[(int)Math.Min(lateness.Count - 1, Math.Ceiling(lateness.Count * 0.99) - 1)];
        var perClient = clients == 0 ? 0 : (load.Bytes - bytesAtStart) / measured / clients;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sessions={sessions} clients={clients} (welcomed {load.Welcomed}) seconds={measured:F1} ticks={measuredTicks} ({measuredTicks / measured:F1}/s) matches restarted={restarts}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server thread busy={share * 100:F1}% of one core -> sessions per core at 60 Hz ~ {sessions / Math.Max(share, 1e-6):F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tick lateness p50={Percentile(lateness, 0.5):F2} ms p99={p99:F2} ms max={(lateness.Count == 0 ? 0 : lateness[^1]):F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes received per client per second={perClient:F0} (transport packets, without UDP/IP and driver headers)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated on the server thread per session-tick ~ {load.ServerAllocations(scene, clock, sessions):F1} B"));
        transport.StopTransport();
        return 0;
    }

    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * q) - 1)];

    private static int Read(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }

    private static ServerBotConfig Bot(NetworkPlayerSlot slot, int index) => new()
    {
        playerSlot = slot,
        playerId = $"bot-{slot}-{index}",
        fixedElo = 1200,
        behaviour = ServerBotBehaviourSettings.CreateDefault(),
    };

    /// <summary>Bot against bot; a session with a client gives its Bottom seat to the client instead.</summary>
    private static ServerSessionConfig SessionConfig(int index, bool withClient) => new()
    {
        sessionId = $"load-{index}",
        playerMode = PlayerMode.OnlinePvP,
        maxPlayers = 2,
        matchSeed = (uint)(index + 1),
        bottomPlayerTicket = withClient ? new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, $"client-{index}", $"token-{index}", default) : default,
        topPlayerTicket = withClient ? new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Top, $"bot-Top-{index}", $"bot-token-{index}", default) : default,
        botConfigs = withClient ? new[] { Bot(NetworkPlayerSlot.Top, index) } : new[] { Bot(NetworkPlayerSlot.Bottom, index), Bot(NetworkPlayerSlot.Top, index) },
    };
}

/// <summary>Loopback clients on their own thread: each says hello to its session and counts what arrives.</summary>
internal sealed class ClientLoad
{
    private readonly ushort port;
    private readonly int count;
    private long bytes;
    private int welcomed;

    public ClientLoad(ushort port, int count)
    {
        this.port = port;
        this.count = count;
    }

    public long Bytes => Interlocked.Read(ref bytes);

    public int Welcomed => Volatile.Read(ref welcomed);

    public void Run(CancellationToken stop)
    {
        var managers = new List<NetManager>();
        for (var i = 0; i < count; i++)
        {
            var index = i;
            var listener = new EventBasedNetListener();
            var manager = new NetManager(listener) { AutoRecycle = true };
            listener.PeerConnectedEvent += peer =>
            {
                var hello = NetworkProtocolSerializer.SerializeClientHello(new NetworkClientHello($"load-{index}", $"client-{index}", $"token-{index}", Application.Version, 4));
                var header = new NetworkPacketHeader(4, NetworkMessageType.Hello, $"load-{index}", $"client-{index}", 1, 0, (ushort)hello.Length);
                peer.Send(NetworkProtocolSerializer.SerializeTransportPacket(header, hello), DeliveryMethod.ReliableOrdered);
            };
            listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                Interlocked.Add(ref bytes, reader.AvailableBytes);
                if (reader.AvailableBytes > 1 && reader.RawData[reader.Position + 1] == (byte)NetworkMessageType.ServerWelcome)
                {
                    Interlocked.Increment(ref welcomed);
                }
            };
            manager.StartInManualMode(0);
            manager.Connect(new IPEndPoint(IPAddress.Loopback, port), string.Empty);
            managers.Add(manager);
        }

        while (!stop.IsCancellationRequested)
        {
            foreach (var manager in managers)
            {
                manager.ManualUpdate(5);
                manager.PollEvents();
            }

            Thread.Sleep(5);
        }

        foreach (var manager in managers)
        {
            manager.Stop();
        }
    }

    /// <summary>Bytes the server thread allocates per session and tick over a short extra run.</summary>
    public double ServerAllocations(Scene scene, NetworkSimulationClock clock, int sessions)
    {
        var ticks = 0;
        void Count(ushort _) => ticks++;
        clock.TickProcessed += Count;
        for (var i = 0; i < 30; i++)
        {
            scene.Step(1f / 60);
        }

        ticks = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            scene.Step(1f / 60);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        clock.TickProcessed -= Count;
        return allocated / (double)Math.Max(1, ticks * sessions);
    }
}
