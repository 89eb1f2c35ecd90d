using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Hosting;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Tools.ServerLoad;

/// <summary>
/// Load tool: this process is one game server holding N sessions whose two players are real UDP clients in
/// other processes ("ServerLoad players", scripted inputs, a socket each). A session whose match ends starts
/// again under the same id and its players connect again, so the load stays constant. It reports the server
/// thread's busy share and the sessions one core holds at 60 Hz, the p99 lateness of ticks, datagrams and bytes
/// per second in and out, memory and allocation per session, and the players' own figures; optionally while a
/// flood of random datagrams hits the server. Loopback only.
/// Usage: ServerLoad [--sessions N (1..255)] [--seconds S] [--warmup W] [--player-processes K] [--flood RATE] [--bots]
///        ServerLoad players ... (see Players)
/// --bots runs bot-against-bot sessions with no clients, for the server's own cost alone.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "players")
        {
            return Players.Run(args[1..]);
        }

        var sessions = Cli.Int(args, "--sessions", 255);
        var seconds = Cli.Int(args, "--seconds", 20);
        var warmup = Cli.Int(args, "--warmup", 8);
        var flood = Cli.Int(args, "--flood", 0);
        var bots = args.Contains("--bots");
        var processes = Math.Max(1, Cli.Int(args, "--player-processes", Math.Max(1, (sessions + 63) / 64)));
        if (sessions is < 1 or > 255 || seconds < 1 || flood is < 0 or > 200_000)
        {
            Console.Error.WriteLine("--sessions must be 1..255 (one process holds at most 255), --seconds at least 1, --flood 0..200000.");
            return 2;
        }

        var loadAtStart = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "n/a";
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

        for (var i = 0; i < 30; i++)
        {
            scene.Step(1f / 60);
        }

        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var workingSetBefore = Environment.WorkingSet;
        var port = (ushort)transport.ListeningPort;
        for (var i = 0; i < sessions; i++)
        {
            coordinator.StartAssignedSession(SessionConfig(i, bots));
        }

        // A finished match starts again under the same id, so the load stays constant.
        var restarts = 0;
        var comings = 0;
        var logLines = new LineCounter();
        Log.AddSink(logLines);
        transport.ServerPeerConnected += _ => comings++;
        transport.ServerPeerDisconnected += _ => comings++;
        host.SessionCleaned += (id, _, _) =>
        {
            restarts++;
            var index = int.Parse(id.AsSpan(id.LastIndexOf('-') + 1), CultureInfo.InvariantCulture);
            coordinator.StartAssignedSession(SessionConfig(index, bots));
        };

        var children = new List<Process>();
        var runSeconds = warmup + seconds;
        if (!bots)
        {
            var per = (sessions + processes - 1) / processes;
            for (var first = 0; first < sessions; first += per)
            {
                children.Add(StartTool(OwnAssembly, $"players --port {port} --sessions {first}:{Math.Min(per, sessions - first)} --naming load --reconnect --seconds {runSeconds + 1} --measure-after {warmup}"));
            }
        }

        var lateness = new List<double>(seconds * 70);
        var measuring = false;
        var firstTickTime = 0.0;
        long measuredTicks = 0;
        long ticksThisFrame = 0;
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
            ticksThisFrame++;
        };

        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var busy = TimeSpan.Zero;
        var next = wall.Elapsed;
        var last = wall.Elapsed;
        var measureStart = TimeSpan.Zero;
        long allocatedAtStart = 0;
        var connectedAtWarmup = 0;
        var restartsAtStart = 0;
        long quietAllocated = 0;
        long quietTicks = 0;
        Process? attacker = null;
        while (wall.Elapsed.TotalSeconds < runSeconds)
        {
            if (!measuring && wall.Elapsed.TotalSeconds >= warmup)
            {
                measuring = true;
                measureStart = wall.Elapsed;
                busy = TimeSpan.Zero;
                allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                connectedAtWarmup = host.ConnectedPlayerCount;
                restartsAtStart = restarts;
                if (flood > 0)
                {
                    attacker = StartTool(AttackAssembly, $"--port {port} --mode random --rate {flood} --sockets 16 --seconds {seconds}");
                }
            }

            var begin = wall.Elapsed;
            var comingsBefore = comings + logLines.Count;
            var connectionsBefore = transport.ServerPeers.Count;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            ticksThisFrame = 0;
            scene.Step((float)(begin - last).TotalSeconds);
            last = begin;
            busy += wall.Elapsed - begin;

            // Frames in which no connection came or went and nothing was logged (a match starting or ending logs):
            // the steady cost of running matches.
            if (measuring && comings + logLines.Count == comingsBefore && transport.ServerPeers.Count == connectionsBefore)
            {
                quietAllocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                quietTicks += ticksThisFrame;
            }
            next += frame;
            HeadlessHost.WaitUntil(wall, next, CancellationToken.None);
            if (wall.Elapsed - next > frame)
            {
                next = wall.Elapsed;
            }
        }

        measuring = false;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        var measured = (wall.Elapsed - measureStart).TotalSeconds;
        var connectedAtEnd = host.ConnectedPlayerCount;
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        var workingSetAfter = Environment.WorkingSet;
        var loadAtEnd = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "n/a";

        // The players finish on their own a second after the run; keep serving them until they have reported.
        var reports = new List<Dictionary<string, JsonElement>>();
        foreach (var child in children)
        {
            var watch = Stopwatch.StartNew();
            while (!child.HasExited && watch.Elapsed.TotalSeconds < 10)
            {
                scene.Step(1f / 60);
                Thread.Sleep(5);
            }

            var line = child.StandardOutput.ReadToEnd().Split('\n').LastOrDefault(l => l.StartsWith('{'));
            if (line != null)
            {
                reports.Add(JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(line)!);
            }

            End(child);
        }

        var attack = string.Empty;
        if (attacker != null)
        {
            attacker.WaitForExit(5000);
            attack = attacker.StandardOutput.ReadToEnd().Trim();
            End(attacker);
        }

        var share = busy.TotalSeconds / measured;
        lateness.Sort();
        double Sum(string key) => reports.Sum(r => r.TryGetValue(key, out var v) ? v.GetDouble() : 0);
        double Max(string key) => reports.Count == 0 ? 0 : reports.Max(r => r.TryGetValue(key, out var v) ? v.GetDouble() : 0);
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ic, $"machine load at start: {loadAtStart}; at end: {loadAtEnd}; cores {Environment.ProcessorCount}"));
        Console.WriteLine(string.Create(ic, $"sessions={sessions} players={(bots ? 0 : sessions * 2)} in {children.Count} processes, connected at warm-up {connectedAtWarmup}, at end {connectedAtEnd}; measured {measured:F1} s, ticks {measuredTicks} ({measuredTicks / measured:F1}/s), matches restarted {restarts - restartsAtStart}"));
        Console.WriteLine(string.Create(ic, $"server thread busy {share * 100:F1}% of one core -> sessions per core at 60 Hz ~ {sessions / Math.Max(share, 1e-6):F0}"));
        Console.WriteLine(string.Create(ic, $"tick lateness p50 {Percentile(lateness, 0.5):F2} ms, p99 {Percentile(lateness, 0.99):F2} ms, max {(lateness.Count == 0 ? 0 : lateness[^1]):F2} ms"));
        if (!bots)
        {
            // What the players sent is what the server took in, and the other way round.
            Console.WriteLine(string.Create(ic, $"server in: {Sum("datagramsOutPerSecond"):F0} datagrams/s, {Sum("bytesOutPerSecond"):F0} B/s; out: {Sum("datagramsInPerSecond"):F0} datagrams/s, {Sum("bytesInPerSecond"):F0} B/s (UDP payloads, as the players counted them)"));
            Console.WriteLine(string.Create(ic, $"players: welcomed {Sum("welcomed")}/{Sum("players")} (first try {Sum("welcomedFirstTry")}), refused at connect {Sum("refusedAtConnect")}, rejects {Sum("rejected")}, timeouts {Sum("timeouts")}, game overs {Sum("gameOvers")}; largest input gap {Max("maxInputGapMs"):F0} ms, largest snapshot gap {Max("maxSnapshotGapMs"):F0} ms, echo p99 {Max("echoP99Ms"):F1} ms max {Max("echoMaxMs"):F1} ms, pings lost {Sum("pingsLost")}"));
        }

        Console.WriteLine(string.Create(ic, $"memory per session: heap {(heapAfter - heapBefore) / (double)sessions / 1024:F1} KiB, working set {(workingSetAfter - workingSetBefore) / (double)sessions / 1024:F1} KiB"));
        Console.WriteLine(string.Create(ic, $"allocated on the server thread per session-tick ~ {quietAllocated / (double)Math.Max(1, quietTicks * sessions):F2} B in frames where no player came or went and nothing was logged ({quietTicks} ticks), {allocated / (double)Math.Max(1, measuredTicks * sessions):F2} B over all frames ({allocated} B, matches and reconnects included)"));
        if (attack.Length > 0)
        {
            Console.WriteLine(attack);
        }

        transport.StopTransport();
        return 0;
    }

    private static string OwnAssembly => typeof(Program).Assembly.Location;

    /// <summary>The attack tool, built beside this one (same configuration).</summary>
    private static string AttackAssembly
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = dir.Name;
            var configuration = dir.Parent!.Name;
            var tools = dir.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(tools, "ServerAttack", "bin", configuration, framework, "ServerAttack.dll");
        }
    }

    private static Process StartTool(string assembly, string arguments)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = false };
        start.ArgumentList.Add(assembly);
        foreach (var argument in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("Could not start " + assembly);
    }

    private static void End(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * q) - 1)];

    private static ServerBotConfig Bot(NetworkPlayerSlot slot, int index) => new()
    {
        playerSlot = slot,
        playerId = $"bot-{slot}-{index}",
        fixedElo = 1200,
        behaviour = ServerBotBehaviourSettings.CreateDefault(),
    };

    /// <summary>Both seats held by players in the player processes, or by bots with --bots.</summary>
    private static ServerSessionConfig SessionConfig(int index, bool bots)
    {
        var (session, bottom, bottomToken) = Players.Names("load", index, "bottom");
        var (_, top, topToken) = Players.Names("load", index, "top");
        return new ServerSessionConfig
        {
            sessionId = session,
            playerMode = PlayerMode.OnlinePvP,
            maxPlayers = 2,
            matchSeed = (uint)(index + 1),
            bottomPlayerTicket = bots ? default : new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, bottom, bottomToken, default),
            topPlayerTicket = bots ? default : new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Top, top, topToken, default),
            botConfigs = bots ? new[] { Bot(NetworkPlayerSlot.Bottom, index), Bot(NetworkPlayerSlot.Top, index) } : Array.Empty<ServerBotConfig>(),
        };
    }
}

/// <summary>Counts log lines, so frames that logged can be told from the steady ones.</summary>
internal sealed class LineCounter : ILogSink
{
    private int count;

    public int Count => Volatile.Read(ref count);

    public void Write(in LogLine line) => Interlocked.Increment(ref count);
}
