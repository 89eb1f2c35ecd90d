/*
 * Sends match state from the game server to the players and passes their input back to the
 * simulation. The clock's TickProcessed event drives HandleTick, which copies the active session
 * ids, broadcasts a snapshot for each and then, at intervals, sends connectivity figures over the
 * same list. Incoming messages go to the client half first; what it leaves unhandled reaches
 * ServerHost only if it is an input sample on an authority. Awake resolves the references to which
 * OnEnable attaches the handlers and from which OnDisable detaches them.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// The gameplay traffic of the direct path on the game server: every session's snapshot after every tick,
/// each session's observed packet intervals every quarter second, and input samples routed up to the host.
/// The client half (snapshots applied, clock set) is in <c>.Client.cs</c>.
/// </summary>
public sealed partial class DedicatedServerOnlineGameplayBridge : Component
{
    public const float ConnectivityBroadcastIntervalSeconds = 0.25f;

    public NetworkSessionController? sessionController;
    public DirectTransportService? directTransportService;
    public NetworkSimulationClock? simulationClock;
    public ServerHost? serverHost;

    /// <summary>Real time since start-up; 0 at first, so the first tick with sessions broadcasts.</summary>
    private float nextConnectivityBroadcastTime;
    /// <summary>
    /// Refilled from the host on each tick, so that changes to the host's own set cannot disturb
    /// the loops. Both loops of HandleTick run over this one copy.
    /// </summary>
    private readonly List<string> sessionIdsScratch = new();
    /// <summary>
    /// Passed by ref, so the writer may put a different array here. Read the field only after the
    /// call and only up to the returned length, since bytes of an earlier session may follow.
    /// </summary>
    private byte[] snapshotBuffer = new byte[1024];
    private byte[] connectivityBuffer = new byte[4];
    private readonly RateLimitedLog errorLog = new(5.0);
    private bool subscribed;

    private float Now => (float)Time.RealtimeSinceStartup;

    protected override void Awake()
    {
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
        directTransportService = ComponentResolver.ResolveFromSelfOrParents(this, directTransportService);
        simulationClock = ComponentResolver.ResolveFromSelfOrParents(this, simulationClock);
        serverHost = ComponentResolver.ResolveFromSelfOrParents(this, serverHost);
        ResolveClientReferences();
        RefreshAuthorityMode();
    }

    protected override void OnEnable()
    {
        // Runs before the guard, so enabling again refreshes the clock mode even when the handlers
        // are already attached.
        RefreshAuthorityMode();
        if (subscribed)
        {
            return;
        }

        // References that are null now get no handler. The fields must keep their objects until
        // OnDisable, which detaches from whatever they hold at that time.
        subscribed = true;
        if (sessionController != null)
        {
            sessionController.SessionConfigChanged += HandleConfigChanged;
            sessionController.SessionStateChanged += HandleStateChanged;
        }

        if (directTransportService != null)
        {
            directTransportService.MessageReceived += HandleMessage;
        }

        if (simulationClock != null)
        {
            simulationClock.TickProcessed += HandleTick;
        }
    }

    protected override void OnDisable()
    {
        if (!subscribed)
        {
            return;
        }

        subscribed = false;
        if (sessionController != null)
        {
            sessionController.SessionConfigChanged -= HandleConfigChanged;
            sessionController.SessionStateChanged -= HandleStateChanged;
        }

        if (directTransportService != null)
        {
            directTransportService.MessageReceived -= HandleMessage;
        }

        if (simulationClock != null)
        {
            simulationClock.TickProcessed -= HandleTick;
        }
    }

    private void HandleConfigChanged(NetworkSessionConfig config) => RefreshAuthorityMode();

    private void HandleStateChanged(NetworkSessionState state) => RefreshAuthorityMode();

    private void RefreshAuthorityMode()
    {
        RefreshLocalLoopProcessing();
        // There is no authority check here: server and client alike let the clock run by itself
        // once both references exist.
        if (sessionController != null && simulationClock != null)
        {
            simulationClock.SetAutomaticRun(true);
        }
    }

    private void HandleMessage(NetworkTransportMessage message)
    {
        if (HandleClientMessage(message))
        {
            return;
        }

        if (sessionController == null || directTransportService == null || message.MessageType != NetworkMessageType.InputSample || !sessionController.IsAuthority)
        {
            return;
        }

        // Input is routed only while the host drives the ticks. It carries the clock's current
        // tick, or 0 without a clock.
        if (serverHost != null && serverHost.IsDrivingSimulationTicks)
        {
            serverHost.RouteInputMessage(message, simulationClock?.CurrentTick ?? 0);
        }
    }

    private void HandleTick(ushort tick)
    {
        if (sessionController == null || directTransportService == null || serverHost == null || !serverHost.IsDrivingSimulationTicks)
        {
            return;
        }

        sessionIdsScratch.Clear();
        sessionIdsScratch.AddRange(serverHost.ActiveSessionIdsView);
        foreach (var sessionId in sessionIdsScratch)
        {
            // Caught per session, so one failing snapshot does not keep the remaining sessions
            // from getting theirs.
            try
            {
                if (serverHost.TryWriteSessionSnapshot(sessionId, tick, ref snapshotBuffer, out var length))
                {
                    // A lost snapshot is not sent again; the next tick's takes its place.
                    directTransportService.TryBroadcastToSession(sessionId, NetworkMessageType.Snapshot, NetworkDeliveryType.UnreliableSequenced,
                        new ReadOnlySpan<byte>(snapshotBuffer, 0, length));
                }
            }
            catch (Exception e)
            {
                // A session whose snapshot cannot be built is marked Failed; the session bridge ends it.
                errorLog.Error(Now, $"[DedicatedServerOnlineGameplayBridge] Snapshot of session '{sessionId}' failed: {ServiceProblemLog.Describe(e)}");
                if (serverHost.TryGetSession(sessionId, out var failed))
                {
                    failed.MarkFailed();
                }
            }
        }

        var now = Now;
        if (now < nextConnectivityBroadcastTime)
        {
            return;
        }

        // Counted from now and not from the missed due time, so a late tick causes no burst: due
        // at 10.00 but run at 10.03, the next is due at 10.28. One timer serves all sessions and
        // moves on even when none is active, so a new session may wait up to a quarter second for
        // its first figures.
        nextConnectivityBroadcastTime = now + ConnectivityBroadcastIntervalSeconds;
        foreach (var sessionId in sessionIdsScratch)
        {
            var connectivity = new NetworkConnectivitySnapshot(
                directTransportService.GetObservedPacketIntervalMilliseconds(sessionId, NetworkPlayerSlot.Bottom),
                directTransportService.GetObservedPacketIntervalMilliseconds(sessionId, NetworkPlayerSlot.Top));
            var length = NetworkProtocolSerializer.SerializeConnectivitySnapshot(connectivity, ref connectivityBuffer);
            directTransportService.TryBroadcastToSession(sessionId, NetworkMessageType.Connectivity, NetworkDeliveryType.UnreliableSequenced,
                new ReadOnlySpan<byte>(connectivityBuffer, 0, length));
        }
    }
}
