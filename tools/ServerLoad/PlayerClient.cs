using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using VaskKrevlin.Core;

namespace VaskKrevlin.Tools.ServerLoad;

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
