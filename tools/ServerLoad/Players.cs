using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using LiteNetLib;
using LiteNetLib.Utils;
using VaskKrevlin.Core;

namespace VaskKrevlin.Tools.ServerLoad;

/// <summary>
/// Players of a game server as real UDP clients, each with its own socket: hello, then a scripted input every
/// frame and a ping whenever the last one came back. Run as "ServerLoad players"; prints one JSON line of
/// figures when done. Loopback only.
/// Usage: ServerLoad players --port P --sessions FIRST:COUNT [--naming load|direct] [--seconds S] [--measure-after W] [--reconnect]
/// Naming: "load" sessions are load-I with players load-I-bottom / load-I-top and tokens load-I-bottom-token /
/// load-I-top-token (what the load server hands out); "direct" are the headless server's direct sessions with their
/// development tokens (local-session-NN, local-bottom-NN, local-bottom-token-NN).
/// </summary>
internal static class Players
{
    public static int Run(string[] args)
    {
        var port = Cli.Int(args, "--port", 0);
        var range = Cli.Text(args, "--sessions") ?? "0:1";
        var parts = range.Split(':');
        var first = int.Parse(parts[0], CultureInfo.InvariantCulture);
        var count = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
        var naming = Cli.Text(args, "--naming") ?? "load";
        var seconds = Math.Clamp(Cli.Int(args, "--seconds", 20), 1, 3600);
        var measureAfter = Cli.Int(args, "--measure-after", 3);
        var reconnect = args.Contains("--reconnect");
        var build = Cli.Text(args, "--build") ?? System.Reflection.Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";
        if (port is < 1 or > 65535 || count is < 1 or > 1024)
        {
            Console.Error.WriteLine("players: --port 1..65535 and --sessions FIRST:COUNT with COUNT 1..1024");
            return 2;
        }

        var players = new List<PlayerClient>();
        var target = new IPEndPoint(IPAddress.Loopback, port);
        for (var i = first; i < first + count; i++)
        {
            foreach (var side in new[] { "bottom", "top" })
            {
                var (session, player, token) = Names(naming, i, side);
                players.Add(new PlayerClient(target, session, player, token, build, reconnect));
            }
        }

        // Receive every 4 ms so an echo is timed finely; inputs leave at 60 Hz.
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / 250);
        var next = clock.Elapsed;
        var measuring = false;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (!measuring && clock.Elapsed.TotalSeconds >= measureAfter)
            {
                measuring = true;
                foreach (var p in players)
                {
                    p.BeginMeasuring();
                }
            }

            var now = clock.Elapsed.TotalSeconds;
            foreach (var p in players)
            {
                p.Frame(now);
            }

            next += frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
            else if (-wait > frame)
            {
                next = clock.Elapsed;
            }
        }

        var measured = Math.Max(0.001, seconds - measureAfter);
        var echoes = players.SelectMany(p => p.Echoes).OrderBy(x => x).ToList();
        var summary = new Dictionary<string, object>
        {
            ["players"] = players.Count,
            ["welcomed"] = players.Count(p => p.EverWelcomed),
            ["welcomedFirstTry"] = players.Count(p => p.WelcomedFirstTry),
            ["rejected"] = players.Sum(p => p.Rejects),
            ["refusedAtConnect"] = players.Sum(p => p.RefusedAtConnect),
            ["timeouts"] = players.Sum(p => p.Timeouts),
            ["droppedOther"] = players.Sum(p => p.OtherDrops),
            ["gameOvers"] = players.Sum(p => p.GameOvers),
            ["maxInputGapMs"] = players.Count == 0 ? 0 : players.Max(p => p.MaxReportedInputGapMs),
            ["maxSnapshotGapMs"] = Math.Round(players.Count == 0 ? 0 : players.Max(p => p.MaxSnapshotGapMs), 1),
            ["echoP50Ms"] = Math.Round(Percentile(echoes, 0.5), 2),
            ["echoP99Ms"] = Math.Round(Percentile(echoes, 0.99), 2),
            ["echoMaxMs"] = Math.Round(echoes.Count == 0 ? 0 : echoes[^1], 2),
            ["pingsLost"] = players.Sum(p => p.PingsLost),
            ["datagramsInPerSecond"] = Math.Round(players.Sum(p => p.DatagramsIn) / measured),
            ["datagramsOutPerSecond"] = Math.Round(players.Sum(p => p.DatagramsOut) / measured),
            ["bytesInPerSecond"] = Math.Round(players.Sum(p => p.BytesIn) / measured),
            ["bytesOutPerSecond"] = Math.Round(players.Sum(p => p.BytesOut) / measured),
        };
        foreach (var p in players)
        {
            p.Dispose();
        }

        Console.WriteLine(JsonSerializer.Serialize(summary));
        return 0;
    }

    public static (string Session, string Player, string Token) Names(string naming, int index, string side)
    {
        if (naming == "direct")
        {
            var nn = (index + 1).ToString("00", CultureInfo.InvariantCulture);
            return ($"local-session-{nn}", $"local-{side}-{nn}", $"local-{side}-token-{nn}");
        }

        return ($"load-{index}", $"load-{index}-{side}", $"load-{index}-{side}-token");
    }

    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * q) - 1)];
}

/// <summary>One player: its own transport connection, the protocol's hello, then input and pings.</summary>
internal sealed class PlayerClient : IDisposable
{
    private const double PingTimeoutSeconds = 2;
    private readonly NetManager manager;
    private readonly IPEndPoint target;
    private readonly string session;
    private readonly string player;
    private readonly bool reconnect;
    private readonly byte[] hello;
    private NetPeer? peer;
    private NetworkPlayerSlot slot;
    private bool welcomed;
    private int attempts;
    private ushort sequence = 1;
    private ushort sourceTick;
    private double now;
    private double pingSentAt = -1;
    private double nextPingAt;
    private double lastSnapshotAt = -1;
    private double reconnectAt = -1;
    private double measureFrom = double.MaxValue;
    private long frameCount;
    private byte[]? latestSnapshot;
    private float positionX;
    private float targetX;
    private bool placed;
    private double nextInputAt;
    private NetworkInputSample sample;

    public PlayerClient(IPEndPoint target, string session, string player, string token, string build, bool reconnect)
    {
        this.target = target;
        this.session = session;
        this.player = player;
        this.reconnect = reconnect;
        var payload = NetworkProtocolSerializer.SerializeClientHello(new NetworkClientHello(session, player, token, build, NetworkProtocolSerializer.CurrentProtocolVersion));
        hello = NetworkProtocolSerializer.SerializeTransportPacket(new NetworkPacketHeader(NetworkProtocolSerializer.CurrentProtocolVersion, NetworkMessageType.Hello, session, player, 1, 0, (ushort)payload.Length), payload);

        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += p =>
        {
            peer = p;
            p.Send(hello, DeliveryMethod.ReliableOrdered);
        };
        listener.PeerDisconnectedEvent += (p, info) => OnDisconnected(info);
        listener.NetworkReceiveEvent += (p, reader, channel, method) => OnReceive(reader);
        manager = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true };
        manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
        Connect();
    }

    public bool EverWelcomed { get; private set; }
    public bool WelcomedFirstTry { get; private set; }
    public int Rejects { get; private set; }
    public int RefusedAtConnect { get; private set; }
    public int Timeouts { get; private set; }
    public int OtherDrops { get; private set; }
    public int GameOvers { get; private set; }
    public int PingsLost { get; private set; }
    public int MaxReportedInputGapMs { get; private set; }
    public double MaxSnapshotGapMs { get; private set; }
    public List<double> Echoes { get; } = new();
    public long DatagramsIn => manager.Statistics.PacketsReceived - baseline.PacketsReceived;
    public long DatagramsOut => manager.Statistics.PacketsSent - baseline.PacketsSent;
    public long BytesIn => manager.Statistics.BytesReceived - baseline.BytesReceived;
    public long BytesOut => manager.Statistics.BytesSent - baseline.BytesSent;

    private (long PacketsReceived, long PacketsSent, long BytesReceived, long BytesSent) baseline;

    private bool Measuring => now >= measureFrom;

    public void BeginMeasuring()
    {
        var s = manager.Statistics;
        baseline = (s.PacketsReceived, s.PacketsSent, s.BytesReceived, s.BytesSent);
        measureFrom = now;
        Echoes.Clear();
    }

    public void Frame(double time)
    {
        var elapsedMs = (float)Math.Max(0, (time - now) * 1000);
        now = time;
        manager.ManualUpdate(elapsedMs);
        manager.PollEvents();
        if (reconnectAt >= 0 && now >= reconnectAt)
        {
            reconnectAt = -1;
            Connect();
        }

        if (peer == null || !welcomed)
        {
            return;
        }

        if (Measuring && lastSnapshotAt >= 0)
        {
            MaxSnapshotGapMs = Math.Max(MaxSnapshotGapMs, (now - lastSnapshotAt) * 1000);
        }

        if (pingSentAt >= 0 && now - pingSentAt > PingTimeoutSeconds)
        {
            if (Measuring)
            {
                PingsLost++;
            }

            pingSentAt = -1;
        }

        if (pingSentAt < 0 && now >= nextPingAt)
        {
            pingSentAt = now;
            Send(NetworkMessageType.ClientPing, Array.Empty<byte>(), DeliveryMethod.Sequenced);
        }

        if (now >= nextInputAt)
        {
            nextInputAt = Math.Max(nextInputAt + 1.0 / 60, now - 0.1);
            frameCount++;
            SendInput();
        }
    }

    public void Dispose() => manager.Stop(sendDisconnectMessages: true);

    private void Connect()
    {
        attempts++;
        welcomed = false;
        lastSnapshotAt = -1;
        pingSentAt = -1;
        placed = false;
        // The hello also rides on the connect request, so a server can tell a real player from a bare connect.
        var data = new NetDataWriter();
        data.Put(hello);
        manager.Connect(target, data);
    }

    private void SendInput()
    {
        // A Warden that follows the ball coming at it, no faster than a Warden may move, and serves now and then,
        // so matches last while the figures are taken.
        const float step = 4.5f / 60f;
        if (latestSnapshot != null)
        {
            Follow(NetworkProtocolSerializer.DeserializeSnapshot(latestSnapshot));
            latestSnapshot = null;
        }

        var move = Math.Clamp(targetX - positionX, -step, step);
        positionX += move;
        sample.sourceTick = ++sourceTick;
        sample.playerSlot = slot;
        sample.paddlePositionX = positionX;
        sample.paddleVelocityX = move * 60f;
        sample.moveInput = Math.Sign(move);
        sample.launchPressed = frameCount % 120 == 0;
        Send(NetworkMessageType.InputSample, NetworkProtocolSerializer.SerializeInputPacket(NetworkInputBuilder.BuildPacket(sample)), DeliveryMethod.Sequenced);
    }

    private void Follow(NetworkSnapshot snapshot)
    {
        if (snapshot.paddles == null)
        {
            return;
        }

        var myY = 0f;
        foreach (var paddle in snapshot.paddles)
        {
            if (NetworkPacker.UnpackPaddlePlayerSlot(paddle.flags) == slot)
            {
                myY = paddle.positionY / (float)NetworkPacker.PositionScale;
                if (!placed)
                {
                    positionX = targetX = paddle.positionX / (float)NetworkPacker.PositionScale;
                    placed = true;
                }
            }
        }

        var best = float.MaxValue;
        foreach (var ball in snapshot.balls ?? Array.Empty<NetworkBallState>())
        {
            var y = ball.positionY / (float)NetworkPacker.PositionScale;
            var towards = Math.Sign(myY - y) == Math.Sign(ball.velocityY);
            var distance = Math.Abs(myY - y);
            if (towards && distance < best)
            {
                best = distance;
                targetX = ball.positionX / (float)NetworkPacker.PositionScale;
            }
        }
    }

    private void Send(NetworkMessageType type, byte[] payload, DeliveryMethod method)
    {
        var header = new NetworkPacketHeader(NetworkProtocolSerializer.CurrentProtocolVersion, type, session, player, sequence++, sourceTick, (ushort)payload.Length);
        peer?.Send(NetworkProtocolSerializer.SerializeTransportPacket(header, payload), method);
    }

    private void OnReceive(NetPacketReader reader)
    {
        if (!NetworkProtocolSerializer.TryDeserializeTransportPacket(reader.GetRemainingBytes(), out var header, out var payload))
        {
            return;
        }

        switch (header.PacketType)
        {
            case NetworkMessageType.ServerWelcome:
                slot = NetworkProtocolSerializer.DeserializeServerWelcome(payload).AssignedPlayerSlot;
                welcomed = true;
                EverWelcomed = true;
                WelcomedFirstTry |= attempts == 1;
                nextPingAt = now;
                nextInputAt = now;
                break;
            case NetworkMessageType.ServerReject:
                Rejects++;
                break;
            case NetworkMessageType.ServerPong:
                if (pingSentAt >= 0)
                {
                    if (Measuring)
                    {
                        Echoes.Add((now - pingSentAt) * 1000);
                    }

                    pingSentAt = -1;
                    nextPingAt = now + 0.1;
                }

                break;
            case NetworkMessageType.Snapshot:
                lastSnapshotAt = now;
                latestSnapshot = payload;
                break;
            case NetworkMessageType.Connectivity:
                var connectivity = NetworkProtocolSerializer.DeserializeConnectivitySnapshot(payload);
                var own = slot == NetworkPlayerSlot.Top ? connectivity.topPacketIntervalMilliseconds : connectivity.bottomPacketIntervalMilliseconds;
                // 65535 means the server has nothing from this player yet.
                if (Measuring && own != ushort.MaxValue)
                {
                    MaxReportedInputGapMs = Math.Max(MaxReportedInputGapMs, own);
                }

                break;
            case NetworkMessageType.GameOver:
                GameOvers++;
                break;
        }
    }

    private void OnDisconnected(DisconnectInfo info)
    {
        var wasWelcomed = welcomed;
        peer = null;
        welcomed = false;
        if (Measuring)
        {
            switch (info.Reason)
            {
                case DisconnectReason.ConnectionRejected:
                    RefusedAtConnect++;
                    break;
                case DisconnectReason.Timeout:
                    Timeouts++;
                    break;
                case DisconnectReason.RemoteConnectionClose when wasWelcomed:
                    OtherDrops++;
                    break;
            }
        }
        else if (info.Reason == DisconnectReason.ConnectionRejected)
        {
            RefusedAtConnect++;
        }

        if (reconnect)
        {
            reconnectAt = now + 0.5;
        }
    }
}

internal static class Cli
{
    public static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static int Int(string[] args, string name, int fallback) =>
        Text(args, name) is { } t && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
