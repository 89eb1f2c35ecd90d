/*
 * Runs a real game server and two kinds of test client inside the test process, talking UDP over
 * loopback. TestServer and ScriptedClient each own a Scene and RawClient polls its socket by hand,
 * so a test has to keep calling the Step of whatever should make progress, usually by handing
 * those Steps to Pump. ScriptedClient goes through the game's own transport, while RawClient lets
 * a test pick the bytes, header and version itself. Arriving messages are appended to lists that
 * nothing here clears, so tests filter them by type or compare counts. LibraryDatagram classifies
 * raw datagrams for proxies that drop some of them.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Online;

/// <summary>The one direct session of a server started with --direct-session and two tokens of its own.</summary>
internal static class DirectSession
{
    /// <summary>
    /// The command line below carries the two tokens but none of these three ids, so changing an id
    /// here does not change what the server is told.
    /// </summary>
    public const string Session = "local-session";
    public const string Bottom = "local-bottom";
    public const string Top = "local-top";
    public const string BottomToken = "bottom-secret-0001";
    public const string TopToken = "top-secret-0002";

    /// <summary>The server's command line for that session, then the extra arguments.</summary>
    public static string[] Arguments(params string[] extra) =>
        ["--direct-session", $"--bottom-player-token={BottomToken}", $"--top-player-token={TopToken}", .. extra];

    /// <summary>
    /// The extra arguments land after the tokens and before the --port=0 that TestServer appends.
    /// The caller owns the server and has to dispose it.
    /// </summary>
    public static TestServer Start(params string[] extra) => new(Arguments(extra));
}

/// <summary>A game server in this process: the real server object, bound to loopback on a free port.</summary>
internal sealed class TestServer : IDisposable
{
    public TestServer(params string[] args)
        : this(args, new Dictionary<string, string>())
    {
    }

    /// <summary>
    /// The object is built first, then its command line and environment hooks are replaced, and
    /// only then does the first frame run.
    /// </summary>
    public TestServer(string[] args, Dictionary<string, string> environment)
    {
        Scene = new Scene("TestServer");
        Object = DedicatedServerSceneBuilder.Build(Scene);
        Transport = Object.GetComponent<DirectTransportService>()!;
        Host = Object.GetComponent<ServerHost>()!;
        Controller = Object.GetComponent<NetworkSessionController>()!;
        Clock = Object.GetComponent<NetworkSimulationClock>()!;
        SessionBridge = Object.GetComponent<DedicatedServerOnlineSessionBridge>()!;
        Coordinator = Object.GetComponent<DedicatedServerSessionCoordinator>()!;
        Bootstrap = Object.GetComponent<DedicatedServerBootstrap>()!;
        // Works on a copy, so the caller's dictionary stays as it was; the loopback address
        // replaces a listen address the caller may have put in.
        var env = new Dictionary<string, string>(environment) { [DedicatedServerBootstrap.ListenAddressEnvironmentVariable] = "127.0.0.1" };
        // Port 0 lets the operating system choose, so servers of tests running side by side do not
        // collide; the Port property reads back the number chosen.
        var allArgs = args.Concat(new[] { "--port=0" }).ToArray();
        Bootstrap.commandLine = () => allArgs;
        // A name that is not in the dictionary gives null, as an unset variable would, so
        // variables of the real process do not leak into the test.
        Bootstrap.environment = name => env.TryGetValue(name, out var v) ? v : null;
        Bootstrap.autoStartInBatchMode = false;
        // The registration service has an environment hook of its own; sharing the delegate keeps
        // both components on the same values.
        Object.GetComponent<DedicatedServerRegistrationService>()!.environment = Bootstrap.environment;
        // Moved any higher, this first frame would run with the default command line and
        // environment.
        Scene.Step(1f / 60f);
    }

    public Scene Scene { get; }
    public GameObject Object { get; }
    public DirectTransportService Transport { get; }
    public ServerHost Host { get; }
    public NetworkSessionController Controller { get; }
    public NetworkSimulationClock Clock { get; }
    public DedicatedServerOnlineSessionBridge SessionBridge { get; }
    public DedicatedServerSessionCoordinator Coordinator { get; }
    public DedicatedServerBootstrap Bootstrap { get; }

    public ushort Port => (ushort)Transport.ListeningPort;

    /// <summary>
    /// The frame length is fixed whatever real time has passed between two calls.
    /// </summary>
    public void Step() => Scene.Step(1f / 60f);

    public void Dispose() => Transport.StopTransport();
}

/// <summary>The client role of the direct transport plus the protocol, with no match scene: it records what arrives.</summary>
internal sealed class ScriptedClient : IDisposable
{
    /// <summary>
    /// The handlers are attached before any connection is started, so the lists hold the messages
    /// and failures from the very first one.
    /// </summary>
    public ScriptedClient()
    {
        Scene = new Scene("Client");
        var go = Scene.CreateObject("Client");
        Controller = go.AddComponent<NetworkSessionController>();
        Transport = go.AddComponent<DirectTransportService>();
        Transport.sessionController = Controller;
        Transport.MessageReceived += m => Messages.Add(m);
        Transport.TransportFailed += f => Failures.Add(f);
        // Until this event the slot is the enum's default value, and SendInput would put that in
        // its sample.
        Transport.PeerConnected += s => AssignedSlot = s;
        // Stays true once set, even if the client connects again.
        Transport.PeerDisconnected += _ => Dropped = true;
    }

    public Scene Scene { get; }
    public NetworkSessionController Controller { get; }
    public DirectTransportService Transport { get; }
    public List<NetworkTransportMessage> Messages { get; } = new();
    public List<string> Failures { get; } = new();
    public NetworkPlayerSlot AssignedSlot { get; private set; }
    public bool Dropped { get; private set; }

    public bool Welcomed => Transport.IsClientApprovedByServer;

    /// <summary>
    /// StartClientTransport takes no session id; only the controller is given it, so the controller
    /// is configured first. The assertion shows that the transport started, not that the server
    /// accepted the player: for that, keep stepping until Welcomed or an expected message.
    /// </summary>
    public void Connect(ushort port, string sessionId, string playerId, string token)
    {
        Controller.ConfigureDedicatedClient(new DedicatedServerConnectInfo("127.0.0.1", port, sessionId, playerId, token, GameType.SingleBall));
        Assert.True(Transport.StartClientTransport("127.0.0.1", port, playerId, token));
    }

    /// <summary>
    /// Evaluated afresh at each enumeration, so a later call sees later messages. Do not step the
    /// client inside a loop over it, because a message added to the list would break the
    /// enumeration.
    /// </summary>
    public IEnumerable<NetworkTransportMessage> Of(NetworkMessageType type) => Messages.Where(m => m.MessageType == type);

    /// <summary>One paddle proposal: where the client has its Warden, moving at the given speed.</summary>
    public void SendInput(float paddlePositionX, ushort sourceTick, float velocityX = 1f, bool launch = false)
    {
        // The move input is only the sign of the speed: 1 gives 1, -2.4 gives -1 and 0 gives 0.
        var sample = new NetworkInputSample
        {
            launchPressed = launch,
            moveInput = Math.Sign(velocityX),
            sourceTick = sourceTick,
            playerSlot = AssignedSlot,
            paddlePositionX = paddlePositionX,
            paddleVelocityX = velocityX,
        };
        var packet = NetworkInputBuilder.BuildPacket(sample);
        // Sent unreliably and with the result ignored, so a single sample can get lost; a test
        // that needs movement sends them continuously.
        Transport.TrySendToServer(NetworkMessageType.InputSample, NetworkDeliveryType.UnreliableSequenced, NetworkProtocolSerializer.SerializeInputPacket(packet));
    }

    /// <summary>
    /// The message goes out while the link is still open and only then is the transport stopped.
    /// Dispose stops it without sending this message.
    /// </summary>
    public void Leave()
    {
        Transport.TrySendToServer(NetworkMessageType.Disconnect, NetworkDeliveryType.Reliable, Array.Empty<byte>());
        Transport.StopTransport();
    }

    public void Step() => Scene.Step(1f / 60f);

    public void Dispose() => Transport.StopTransport();
}

/// <summary>A bare UDP connection that sends whatever bytes a test gives it and keeps the packets that come back.</summary>
internal sealed class RawClient : IDisposable
{
    private readonly NetManager manager;
    private NetPeer? peer;

    /// <summary>
    /// Manual mode starts no library thread, and Connect only begins the handshake, so Connected
    /// turns true during a later Step.
    /// </summary>
    public RawClient(ushort port)
    {
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += p => Connected = true;
        // RejectData stays null when the disconnect carries no bytes, which tells a plain
        // disconnect from one with a reason attached.
        listener.PeerDisconnectedEvent += (p, info) => { Disconnected = true; DisconnectInfo = info; if (info.AdditionalData.AvailableBytes > 0) { RejectData = info.AdditionalData.GetRemainingBytes(); } };
        listener.NetworkReceiveEvent += (p, reader, channel, method) =>
        {
            // Bytes that do not parse as a transport packet are left out, so Received counts only
            // well-formed ones.
            if (NetworkProtocolSerializer.TryDeserializeTransportPacket(reader.GetRemainingBytes(), out var header, out var payload))
            {
                Received.Add((header, payload));
            }
        };
        // AutoRecycle takes the reader back once the handler returns, which is why the handlers
        // copy the remaining bytes out of it.
        manager = new NetManager(listener) { AutoRecycle = true };
        manager.StartInManualMode(0);
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), string.Empty);
    }

    public bool Connected { get; private set; }
    public bool Disconnected { get; private set; }
    public DisconnectInfo DisconnectInfo { get; private set; }
    public byte[]? RejectData { get; private set; }
    public List<(NetworkPacketHeader Header, byte[] Payload)> Received { get; } = new();

    /// <summary>
    /// Covers rejects that came as ordinary packets; one attached to the disconnect itself is in
    /// RejectData.
    /// </summary>
    public IEnumerable<ServerRejectReason> Rejects =>
        Received.Where(r => r.Header.PacketType == NetworkMessageType.ServerReject).Select(r => NetworkProtocolSerializer.DeserializeServerReject(r.Payload));

    public void Step()
    {
        // Tells the library that 16 ms have passed, whatever the real time, so its timers run by
        // the number of steps. PollEvents then calls the handlers above on the caller's thread.
        manager.ManualUpdate(16f);
        manager.PollEvents();
    }

    public void SendBytes(byte[] bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => peer?.Send(bytes, method);

    /// <summary>
    /// The ids go into the header only and are not compared with the payload, so a test can make
    /// the two disagree. The length field has 16 bits, so a payload must not exceed 65535 bytes.
    /// </summary>
    public void Send(NetworkMessageType type, byte[] payload, string sessionId, string playerId, byte version = NetworkProtocolSerializer.CurrentProtocolVersion, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        var header = new NetworkPacketHeader(version, type, sessionId, playerId, 1, 0, (ushort)payload.Length);
        SendBytes(NetworkProtocolSerializer.SerializeTransportPacket(header, payload), method);
    }

    /// <summary>
    /// The protocol argument changes only the payload, as the header keeps the current version, and
    /// headerPlayerId changes only the header. A null build means the running version.
    /// </summary>
    public void SendHello(string sessionId, string playerId, string token, string? build = null, byte protocol = NetworkProtocolSerializer.CurrentProtocolVersion, string? headerPlayerId = null) =>
        Send(NetworkMessageType.Hello, NetworkProtocolSerializer.SerializeClientHello(new NetworkClientHello(sessionId, playerId, token, build ?? Application.Version, protocol)), sessionId, headerPlayerId ?? playerId);

    public void Dispose() => manager.Stop();
}

internal static class Pump
{
    /// <summary>Steps everything until the condition holds or the time runs out (bounded, real time).</summary>
    public static bool Until(Func<bool> condition, double timeoutSeconds, params Action[] steps)
    {
        var watch = Stopwatch.StartNew();
        // The steps run before the condition is first checked, and a time-out of zero returns
        // false without a single step. The limit is looked at between rounds, so a slow step can
        // overrun it.
        while (watch.Elapsed.TotalSeconds < timeoutSeconds)
        {
            foreach (var step in steps)
            {
                step();
            }

            if (condition())
            {
                return true;
            }

            // Gives the processor to the server and other tests between rounds.
            Thread.Sleep(1);
        }

        return false;
    }

    /// <summary>Steps everything for a while, for checks that something does not happen.</summary>
    public static void For(double seconds, params Action[] steps) => Until(() => false, seconds, steps);
}

/// <summary>What a datagram of the UDP library is, for proxies in tests that drop some kinds of datagram.</summary>
internal static class LibraryDatagram
{
    /// <summary>The library's packet kind of a ping's answer.</summary>
    public const byte PongProperty = 5;

    /// <summary>
    /// The kind sits in the low five bits and the mask removes the flags above it: 0x25 &amp; 0x1F
    /// is 5, a pong. The length check comes first because an empty datagram has no byte to read.
    /// </summary>
    public static bool IsPong(ReadOnlySpan<byte> datagram) => datagram.Length > 0 && (datagram[0] & 0x1F) == PongProperty;

    /// <summary>A datagram of the library's reliable-ordered channel 0 (or several merged), as the server's reliable messages travel.</summary>
    public static bool IsReliableChannelData(ReadOnlySpan<byte> datagram)
    {
        // The library's packet kinds: 1 channeled (then sequence and channel id), 2 merged reliable, 13 merged.
        const byte channeled = 1;
        const byte reliableMerged = 2;
        const byte merged = 13;
        // The library numbers its channels as channel times four plus delivery method;
        // reliable-ordered is 2, so channel 0 gives 0 * 4 + 2 = 2.
        const byte reliableOrderedChannelZero = 2;
        // One byte of kind, two of sequence and one of channel id: index 3 is read below, so four
        // bytes are the least needed.
        if (datagram.Length < 4)
        {
            return false;
        }

        var property = (byte)(datagram[0] & 0x1F);
        // A merged datagram matches by its kind alone, without a look at what is packed inside.
        return (property == channeled && datagram[3] == reliableOrderedChannelZero) || property is reliableMerged or merged;
    }
}
