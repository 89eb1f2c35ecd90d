/*
 * Stands in for the network and the hosted services so that relay tests run in memory and in a
 * fixed order. FakeRelayDriver replays scripted events, one queued frame per update, and records
 * what is sent. TransportRig joins such a driver to a session controller and a transport, and logs
 * what they raise. FakeHostedGameServices answers create and join calls by handing the caller's
 * network handler a configuration, then returns a session that logs its own deletion or leaving.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Online.Relay;

/// <summary>A relay driver the test scripts: events queued for the next update, sends recorded, refusals on demand.</summary>
internal sealed class FakeRelayDriver : IRelayDriver
{
    /// <summary>
    /// Each entry holds the events of one update, so two Next calls need two updates, while several
    /// events in one call arrive together.
    /// </summary>
    private readonly Queue<List<RelayDriverEvent>> frames = new();

    /// <summary>
    /// The answer Start gives; set it to false to play a driver that cannot start.
    /// </summary>
    public bool StartResult { get; set; } = true;

    public List<(NetworkDeliveryType Delivery, byte[] Frame)> Sent { get; } = new();

    /// <summary>
    /// While this is not null, TrySend returns false with this text as its refusal and records
    /// nothing in Sent.
    /// </summary>
    public string? RefuseSends { get; set; }

    /// <summary>Reliable frames the fake pretends are still queued; each update acknowledges one.</summary>
    public int PendingReliableCount { get; set; }

    /// <summary>
    /// Counts updates, so a test can tell how many times the transport flushed before it closed the
    /// driver.
    /// </summary>
    public int Updates { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>What the next update reports (one call, one frame's events).</summary>
    public FakeRelayDriver Next(params RelayDriverEvent[] events)
    {
        frames.Enqueue(events.ToList());
        return this;
    }

    public bool Start(RelayServerData serverData, int connectTimeoutMilliseconds) => StartResult;

    /// <summary>
    /// Acknowledges one pending frame, then appends the next queued events to the caller's list
    /// without clearing it. An empty queue reports nothing, so extra updates do no harm.
    /// </summary>
    public void Update(List<RelayDriverEvent> events)
    {
        Updates++;
        if (PendingReliableCount > 0)
        {
            PendingReliableCount--;
        }

        if (frames.Count > 0)
        {
            events.AddRange(frames.Dequeue());
        }
    }

    public bool TrySend(NetworkDeliveryType deliveryType, ReadOnlySpan<byte> frame, out string? refusal)
    {
        refusal = RefuseSends;
        if (refusal != null)
        {
            return false;
        }

        // The span is valid just for this call, so the frame is copied before it is kept.
        Sent.Add((deliveryType, frame.ToArray()));
        return true;
    }

    public void Dispose() => Disposed = true;

    public static RelayDriverEvent Pending(int id) => new(RelayDriverEventType.PeerPending, id);

    public static RelayDriverEvent Connect(int id) => new(RelayDriverEventType.Connect, id);

    public static RelayDriverEvent Disconnect(int id) => new(RelayDriverEventType.Disconnect, id);

    /// <summary>
    /// Link events concern the relay itself rather than a peer, so they carry no connection id; the
    /// reason is the event type's name.
    /// </summary>
    public static RelayDriverEvent Link(RelayDriverEventType type) => new(type, reason: type.ToString());

    public static RelayDriverEvent Data(int id, byte[] frame, NetworkDeliveryType delivery = NetworkDeliveryType.Reliable) => new(RelayDriverEventType.Data, id, delivery, frame);

    /// <summary>
    /// Builds a frame with the same writer the tests check, so scripted frames have a matching
    /// length unless a test spells out the bytes itself.
    /// </summary>
    public static byte[] Frame(NetworkMessageType type, params byte[] payload)
    {
        var buffer = Array.Empty<byte>();
        var length = RelayFrame.Write(type, payload, ref buffer);
        // The buffer passed by reference may end up longer than the frame, so it is cut to the
        // length that was written.
        return buffer[..length];
    }
}

/// <summary>A session controller and a relay transport on one object, over a fake driver, recording what the transport raises.</summary>
internal sealed class TransportRig
{
    /// <summary>
    /// Subscribes before a role starts, so that the "started" event is caught too. Peer, failure
    /// and start events share one list, which lets tests check their order across kinds.
    /// </summary>
    public TransportRig()
    {
        Scene = new Scene("Relay transport");
        var go = Scene.CreateObject("Session");
        Controller = go.AddComponent<NetworkSessionController>();
        Coordinator = go.AddComponent<RelaySessionCoordinator>();
        Transport = go.AddComponent<RelayTransportService>();
        // The factory reads Driver when it is called, so a test may replace the driver until the
        // role starts.
        Transport.driverFactory = () => Driver;
        Transport.PeerConnected += s => Events.Add("connected " + s);
        Transport.PeerDisconnected += s => Events.Add("disconnected " + s);
        Transport.RelayTransportFailed += m => Events.Add("failed " + m);
        Transport.RelayTransportStarted += () => Events.Add("started");
        Transport.MessageReceived += m => Messages.Add(m);
        Controller.SessionStateChanged += s => States.Add(s);
        // Runs one frame with no role chosen yet, so the components are up before AsHost or
        // AsJoiner.
        Scene.Step(1f / 60f);
    }

    public Scene Scene { get; }

    public NetworkSessionController Controller { get; }

    public RelaySessionCoordinator Coordinator { get; }

    public RelayTransportService Transport { get; }

    public FakeRelayDriver Driver { get; set; } = new();

    public List<string> Events { get; } = new();

    public List<NetworkTransportMessage> Messages { get; } = new();

    public List<NetworkSessionState> States { get; } = new();

    /// <summary>
    /// Connection details shared by both roles, differing in the host flag. The key is a
    /// recognisable text, so that a test can search printed forms for it.
    /// </summary>
    public static RelayConnectionInfo Info(bool isHost) =>
        new("session-1", "ABC123", "player-1", new RelayServerData("127.0.0.1", 9, "allocation-1", isHost, "secret-key-value", "udp", "dtls"), isHost);

    /// <summary>
    /// The controller is configured before the transport starts, so the session is already set up
    /// when the transport raises its first events.
    /// </summary>
    public TransportRig AsHost()
    {
        Controller.ConfigureRelayHost(PlayerMode.OnlinePvP, GameType.SingleBall, BoardType.Standard, "session-1", "ABC123");
        Transport.StartHostRole(Info(isHost: true));
        return this;
    }

    /// <summary>
    /// The joiner plays Top, which makes its remote peer the Bottom slot in the events it logs.
    /// </summary>
    public TransportRig AsJoiner()
    {
        Controller.ConfigureRelayClient(PlayerMode.OnlinePvP, GameType.SingleBall, "session-1", "ABC123", NetworkPlayerSlot.Top);
        Transport.StartClientRole(Info(isHost: false));
        return this;
    }

    /// <summary>
    /// Updates the transport directly, without stepping the scene; each call takes one queued frame
    /// of events.
    /// </summary>
    public void Pump() => Transport.Pump();
}

/// <summary>Hosted game services in memory: they record what they were asked and answer one relay seat per session.</summary>
internal sealed class FakeHostedGameServices : IHostedGameServices
{
    /// <summary>
    /// Holds the calls in order, with the session id or join code where there is one, for example
    /// "delete session-host".
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// When set, creation throws this after logging "create" and storing the options, but before
    /// the network handler is called.
    /// </summary>
    public Exception? FailCreate { get; set; }

    /// <summary>Hands the handler a configuration that is not a relay one.</summary>
    public bool WithoutRelay { get; set; }

    public HostedSessionOptions? LastCreate { get; private set; }

    public bool IsInitialized { get; private set; }

    public bool IsSignedIn { get; private set; }

    public string PlayerId { get; private set; } = string.Empty;

    public Task InitializeAsync()
    {
        Calls.Add("initialize");
        IsInitialized = true;
        return Task.CompletedTask;
    }

    public Task SignInAnonymouslyAsync()
    {
        Calls.Add("sign-in");
        IsSignedIn = true;
        PlayerId = "player-1";
        return Task.CompletedTask;
    }

    /// <summary>
    /// The handler is awaited before the session is returned, so the transport's start has been
    /// asked for by the time the caller holds a session. An exception from the handler leaves the
    /// caller without one.
    /// </summary>
    public async Task<IHostedSession> CreateSessionAsync(HostedSessionOptions options)
    {
        Calls.Add("create");
        LastCreate = options;
        if (FailCreate != null)
        {
            throw FailCreate;
        }

        await Hand(options.NetworkHandler, isHost: true);
        return new Session(this, "session-host", "ABC123", isHost: true);
    }

    /// <summary>
    /// Follows the same order as creating, but marks the seat as a joiner's and echoes the join
    /// code as the session's code.
    /// </summary>
    public async Task<IHostedSession> JoinSessionByCodeAsync(string joinCode, HostedJoinOptions options)
    {
        Calls.Add("join " + joinCode);
        await Hand(options.NetworkHandler, isHost: false);
        return new Session(this, "session-joined", joinCode, isHost: false);
    }

    /// <summary>
    /// Passes on either a relay seat or a configuration of kind None without server data, so
    /// callers can be tested against a service that offers no relay.
    /// </summary>
    private Task Hand(IRelayNetworkHandler handler, bool isHost) =>
        handler.StartAsync(WithoutRelay
            ? new RelayNetworkConfiguration(RelayNetworkKind.None, null)
            : new RelayNetworkConfiguration(RelayNetworkKind.Relay, new RelayServerData("127.0.0.1", 9, "allocation", isHost, "key", "udp", "dtls")));

    /// <summary>
    /// Writes its deletion or leaving into the owner's call list, which puts those calls in
    /// sequence with create and join.
    /// </summary>
    private sealed class Session(FakeHostedGameServices owner, string id, string code, bool isHost) : IHostedSession
    {
        public string Id => id;

        public string Code => code;

        public string CurrentPlayerId => string.Empty;

        public bool IsHost => isHost;

        public Task DeleteAsync()
        {
            owner.Calls.Add("delete " + id);
            return Task.CompletedTask;
        }

        public Task LeaveAsync()
        {
            owner.Calls.Add("leave " + id);
            return Task.CompletedTask;
        }
    }
}
