/*
 * Runs the server side of many matches in one process. StartServerProcess opens the transport, and
 * only then does StartAssignedSession accept matches, each given its own simulation from
 * simulationFactory. From there the clock's TickProcessed event drives all sessions through
 * HandleTick, while the transport's peer events keep the connection registry and each session's
 * connected flags in step. CompleteSession records a result, and CleanupSession removes the match
 * and hands that result to SessionCleaned. Registry, session manager and router are created once
 * by PrepareRuntimeState and share the same instances for the life of the component.
 */
using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// The centre of the game-server process: owns every match it runs, each with its own simulation, ticks them
/// on the clock, tracks which assigned players are connected, records results and cleans finished sessions up.
/// It makes no match decisions; the session bridge does.
/// </summary>
public sealed class ServerHost : Component
{
    public NetworkSessionController? sessionController;
    public DirectTransportService? directTransportService;
    public NetworkSimulationClock? simulationClock;
    public ServerConfig serverConfig = ServerConfig.CreateDefault();

    private ServerConnectionRegistry? connectionRegistry;
    private ServerSessionManager? sessionManager;
    private ServerConnectionRouter? connectionRouter;
    /// <summary>
    /// True only after the transport has started, and false again after OnDisable;
    /// StartAssignedSession refuses work while it is false.
    /// </summary>
    private bool isServerProcessActive;
    /// <summary>
    /// Holds a result from the CompleteSession overload that takes one until CleanupSession hands
    /// it on, or until a new session is created under the same id.
    /// </summary>
    private readonly Dictionary<string, DedicatedServerSessionResult> sessionResultsById = new(StringComparer.Ordinal);

    /// <summary>Raised after a session was destroyed: its id, its state before, and its recorded result.</summary>
    public event Action<string, ServerSessionState, DedicatedServerSessionResult>? SessionCleaned;

    /// <summary>Makes the simulation of new sessions replaceable (tests inject faults through it).</summary>
    public Func<ServerSessionConfig, IVaskSessionSimulation> simulationFactory = _ => new DataSessionSimulation();

    public bool IsServerProcessActive => isServerProcessActive;

    public int ActiveSessionCount => sessionManager?.ActiveSessionCount ?? 0;

    /// <summary>
    /// Returns a copy, so callers may destroy sessions while walking it.
    /// </summary>
    public string[] ActiveSessionIds => sessionManager == null ? Array.Empty<string>() : sessionManager.ActiveSessionIds.ToArray();

    /// <summary>The live ids without a copy, for the per-tick loops; do not change sessions while walking it.</summary>
    internal IReadOnlyCollection<string> ActiveSessionIdsView => sessionManager?.ActiveSessionIds ?? (IReadOnlyCollection<string>)Array.Empty<string>();

    public bool HasCapacity => sessionManager?.HasCapacity ?? false;

    public bool IsUsingDataOnlySimulation => true;

    public int ConnectedPlayerCount => directTransportService?.ConnectedClientCount ?? 0;

    /// <summary>
    /// Ticks reach the sessions only while at least one exists and the controller is both in
    /// dedicated-server mode and the authority. Because a count above zero requires a session
    /// manager, HandleTick can use that field without a null check.
    /// </summary>
    public bool IsDrivingSimulationTicks =>
        ActiveSessionCount > 0 && sessionController != null && sessionController.NetworkMode == NetworkMode.DedicatedServer && sessionController.IsAuthority;

    internal ServerConnectionRegistry? ConnectionRegistry => connectionRegistry;

    internal ServerSessionManager? SessionManager => sessionManager;

    /// <summary>
    /// A missing reference is only logged here; StartServerProcess and StartAssignedSession check
    /// again and return false.
    /// </summary>
    protected override void Awake()
    {
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
        directTransportService = ComponentResolver.ResolveFromSelfOrParents(this, directTransportService);
        simulationClock = ComponentResolver.ResolveFromSelfOrParents(this, simulationClock);
        PrepareRuntimeState();
        CheckReferences();
    }

    /// <summary>
    /// OnDisable must unsubscribe from the same objects. If simulationClock or
    /// directTransportService is replaced while the component is enabled, the handlers stay
    /// attached to the old one.
    /// </summary>
    protected override void OnEnable()
    {
        if (simulationClock != null)
        {
            simulationClock.TickProcessed += HandleTick;
        }

        if (directTransportService != null)
        {
            directTransportService.ServerPeerConnected += HandlePeerConnected;
            directTransportService.ServerPeerDisconnected += HandlePeerDisconnected;
        }
    }

    protected override void OnDisable()
    {
        if (simulationClock != null)
        {
            simulationClock.TickProcessed -= HandleTick;
        }

        if (directTransportService != null)
        {
            directTransportService.ServerPeerConnected -= HandlePeerConnected;
            directTransportService.ServerPeerDisconnected -= HandlePeerDisconnected;
        }

        // Sessions are dropped directly and not through CleanupSession, so SessionCleaned is not
        // raised for them. The registry and manager are emptied but not set to null, because the
        // router still holds both.
        connectionRegistry?.Clear();
        sessionManager?.DestroyAllSessions();
        sessionResultsById.Clear();
        isServerProcessActive = false;
    }

    public bool StartServerProcess(DedicatedServerProcessConfig processConfig)
    {
        PrepareRuntimeState();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"[ServerHost] StartServerProcess requested. port={processConfig.port}, serverId={processConfig.serverId}, region={processConfig.region}, provider={processConfig.provider}, maxSessions={processConfig.maxSessions}, maxPlayers={processConfig.maxPlayers}, tickRate={processConfig.tickRate}, serverBuildVersion={Application.Version}"));
        if (!CheckReferences())
        {
            return false;
        }

        // A repeated start counts as success but leaves the running port, rates and capacity as
        // they were.
        if (isServerProcessActive)
        {
            Log.Warning("[ServerHost] Server process is already active.");
            return true;
        }

        serverConfig.port = processConfig.port;
        // Zero means "not given": the tick rate then comes from the clock, and a session limit of
        // 0 is raised to 1 on the next line. Both also keep PrepareRuntimeState from seeing a zero
        // and putting the defaults back.
        serverConfig.tickRate = processConfig.tickRate != 0 ? processConfig.tickRate : simulationClock!.TickRate;
        serverConfig.maxSessions = Math.Max((byte)1, processConfig.maxSessions);
        sessionManager!.ConfigureCapacity(serverConfig.maxSessions);
        // The controller is put in its idle server state and old connection state is reset before
        // the port opens, so the first peer meets a prepared server.
        sessionController!.ConfigureDedicatedServerIdle();
        sessionController.AttachRuntimeState();
        directTransportService!.ResetServerConnectionState();
        Log.Info($"[ServerHost] Starting server transport on port {processConfig.port}.");
        // The active flag is set only on success. After a failure the controller is marked failed,
        // the flag stays false, and a later call goes through the whole start again.
        if (directTransportService.StartServerTransport(processConfig.port))
        {
            isServerProcessActive = true;
            Log.Info($"[ServerHost] Server transport started successfully on port {directTransportService.ListeningPort}.");
            return true;
        }

        Log.Error("[ServerHost] Cannot start server process:" + $" directTransportService.StartServerTransport returned false for port {processConfig.port}.");
        sessionController.MarkFailed();
        return false;
    }

    public bool StartAssignedSession(ServerSessionConfig sessionConfig)
    {
        PrepareRuntimeState();
        // For the player tokens only their presence is logged, never their value.
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"[ServerHost] StartAssignedSession requested. sessionId={sessionConfig.sessionId}, gameType={sessionConfig.gameType}, playerMode={sessionConfig.playerMode}, maxPlayers={sessionConfig.maxPlayers}, tickRate={sessionConfig.tickRate}, snapshotRate={sessionConfig.snapshotRate}, matchSeed={sessionConfig.matchSeed}, bottomId={sessionConfig.bottomPlayerTicket.playerId}, bottomTokenSet={!string.IsNullOrWhiteSpace(sessionConfig.bottomPlayerTicket.playerToken)}, topId={sessionConfig.topPlayerTicket.playerId}, topTokenSet={!string.IsNullOrWhiteSpace(sessionConfig.topPlayerTicket.playerToken)}"));
        if (!CheckReferences())
        {
            return false;
        }

        if (!isServerProcessActive)
        {
            Log.Error("[ServerHost] Cannot start assigned session: server process is not active.");
            return false;
        }

        // The order matters, since the snapshot rate falls back to the tick rate settled here.
        // With both at 0 and a clock at 30, both become 30; with a tick rate of 60 and a snapshot
        // rate of 0, both are 60.
        if (sessionConfig.tickRate == 0)
        {
            sessionConfig.tickRate = simulationClock!.TickRate;
        }

        if (sessionConfig.snapshotRate == 0)
        {
            sessionConfig.snapshotRate = sessionConfig.tickRate;
        }

        // The factory runs before the manager decides, so it is also called for a request that is
        // then refused.
        if (!sessionManager!.TryCreateSession(sessionConfig, simulationFactory(sessionConfig), out _))
        {
            Log.Error("[ServerHost] Cannot start assigned session: sessionManager.TryCreateSession returned false.");
            return false;
        }

        // Drops a result left under a reused id, which CleanupSession would otherwise report for
        // the new match. Doing it after creation means a refused request leaves recorded results
        // alone.
        sessionResultsById.Remove(sessionConfig.sessionId!);
        serverConfig.tickRate = simulationClock!.TickRate;
        // There is one controller for all sessions, so only the session that takes the count from
        // 0 to 1 configures it. Later ones leave it untouched, and CleanupSession returns it to
        // idle when the count is back at 0.
        if (sessionManager.ActiveSessionCount == 1)
        {
            sessionController!.ConfigureDedicatedServer(sessionConfig);
            sessionController.MarkLobby();
        }
        else
        {
            Log.Info($"[ServerHost] Created additional active session '{sessionConfig.sessionId}'. " + $"ActiveSessionCount={sessionManager.ActiveSessionCount}");
        }

        return true;
    }

    /// <summary>
    /// Input that arrives before the router exists is dropped, and the router's verdict is not
    /// passed on.
    /// </summary>
    public void RouteInputMessage(NetworkTransportMessage message, ushort processingTick) => connectionRouter?.RouteInputMessage(message, processingTick);

    /// <summary>
    /// On false the out value is null despite its non-nullable type when no manager exists, so
    /// check the return value before using it.
    /// </summary>
    public bool TryGetSession(string? sessionId, out ServerSession session)
    {
        if (sessionManager != null)
        {
            return sessionManager.TryGetSession(sessionId, out session);
        }

        session = null!;
        return false;
    }

    public bool IsSessionReadyToStart(string sessionId) => TryGetSession(sessionId, out var session) && session.AreAllAssignedPlayersConnected;

    public bool TryBuildSessionSnapshot(string sessionId, ushort tick, out NetworkSnapshot snapshot)
    {
        if (sessionManager == null)
        {
            snapshot = default;
            return false;
        }

        return sessionManager.TryBuildSnapshot(sessionId, tick, out snapshot);
    }

    /// <summary>
    /// Builds the session's snapshot of this tick into the simulation's reused arrays and serialises it into the
    /// caller's buffer (grown when too small); the per-tick path of the gameplay bridge, which allocates nothing.
    /// </summary>
    public bool TryWriteSessionSnapshot(string sessionId, ushort tick, ref byte[] buffer, out int length)
    {
        // For an unknown session the caller's buffer is left as it was and the length is 0.
        if (!TryGetSession(sessionId, out var session))
        {
            length = 0;
            return false;
        }

        length = NetworkProtocolSerializer.SerializeSnapshot(session.Simulation.BuildSnapshotIntoReusedBuffers(tick), ref buffer);
        return true;
    }

    public void MarkSessionInMatch(string sessionId)
    {
        if (TryGetSession(sessionId, out var session))
        {
            session.MarkInMatch();
        }
    }

    public void StartSessionMatch(string sessionId, ushort startTick) => sessionManager?.TryStartSessionMatch(sessionId, startTick);

    /// <summary>
    /// Completes without recording a result, so unless one was stored earlier for this id,
    /// SessionCleaned later receives a default result.
    /// </summary>
    public void CompleteSession(string sessionId)
    {
        if (TryGetSession(sessionId, out var session))
        {
            session.MarkCompleted();
        }
    }

    /// <summary>
    /// The result is kept only when the session still exists; otherwise no cleanup would come to
    /// remove the entry.
    /// </summary>
    public void CompleteSession(string sessionId, DedicatedServerSessionResult result)
    {
        if (TryGetSession(sessionId, out var session))
        {
            sessionResultsById[sessionId] = result;
            session.MarkCompleted();
        }
    }

    /// <summary>
    /// Neutral together with false means that there was nothing to ask, not that the match was
    /// drawn.
    /// </summary>
    public bool TryConsumeSessionMatchResult(string sessionId, out BrickFaction winningFaction)
    {
        if (sessionManager == null)
        {
            winningFaction = BrickFaction.Neutral;
            return false;
        }

        return sessionManager.TryConsumeMatchResult(sessionId, out winningFaction);
    }

    public bool TryGetOnlyConnectedAssignedPlayerSlot(string sessionId, out NetworkPlayerSlot slot)
    {
        if (TryGetSession(sessionId, out var session))
        {
            return session.TryGetOnlyConnectedAssignedPlayerSlot(out slot);
        }

        slot = NetworkPlayerSlot.None;
        return false;
    }

    public bool CleanupSession(string sessionId)
    {
        if (sessionManager == null || !TryGetSession(sessionId, out var session))
        {
            return false;
        }

        // State and result are read first because the steps below destroy the session and remove
        // its result. With no recorded result, the out value is the default one.
        var state = session.State;
        sessionResultsById.TryGetValue(sessionId, out var result);
        directTransportService?.DisconnectSession(sessionId);
        connectionRegistry?.ClearSession(sessionId);
        sessionManager.DestroySession(sessionId);
        sessionResultsById.Remove(sessionId);
        if (sessionManager.ActiveSessionCount == 0 && sessionController != null)
        {
            sessionController.ConfigureDedicatedServerIdle();
            sessionController.AttachRuntimeState();
        }

        // Raised last, when the session, its connections and its stored result are gone, so a
        // handler that looks up the id in this host finds nothing. Handlers must use the
        // arguments.
        SessionCleaned?.Invoke(sessionId, state, result);
        return true;
    }

    public void CleanupAllSessions()
    {
        // Walks the copied ids, because each CleanupSession removes one from the live collection.
        foreach (var id in ActiveSessionIds)
        {
            CleanupSession(id);
        }
    }

    /// <summary>
    /// May be called repeatedly: existing objects are kept, and only the capacity is applied again
    /// from serverConfig.
    /// </summary>
    private void PrepareRuntimeState()
    {
        // A zero in either field replaces the whole config, not just that field: maxSessions 4
        // with tickRate 0 loses the 4 as well.
        if (serverConfig.maxSessions == 0 || serverConfig.tickRate == 0)
        {
            serverConfig = ServerConfig.CreateDefault();
        }

        connectionRegistry ??= new ServerConnectionRegistry();
        sessionManager ??= new ServerSessionManager();
        sessionManager.ConfigureCapacity(serverConfig.maxSessions);
        connectionRouter ??= new ServerConnectionRouter(connectionRegistry, sessionManager);
    }

    private bool CheckReferences()
    {
        // Goes through all three references before returning, so one run logs each one that is
        // missing.
        var ok = true;
        if (sessionController == null)
        {
            Log.Error("[ServerHost] Missing sessionController reference.");
            ok = false;
        }

        if (directTransportService == null)
        {
            Log.Error("[ServerHost] Missing directTransportService reference.");
            ok = false;
        }

        if (simulationClock == null)
        {
            Log.Error("[ServerHost] Missing simulationClock reference.");
            ok = false;
        }

        return ok;
    }

    private void HandlePeerConnected(ServerPeerEvent peer)
    {
        // The session must exist before its players connect. A peer for an unknown session is
        // neither registered nor remembered, so creating the session later does not mark that
        // player as connected.
        if (string.IsNullOrWhiteSpace(peer.SessionId) || !TryGetSession(peer.SessionId, out var session))
        {
            return;
        }

        connectionRegistry?.Register(peer.SessionId, peer.PlayerSlot, peer.PlayerId, peer.PlayerToken);
        session.SetPlayerConnected(peer.PlayerSlot, true);
    }

    private void HandlePeerDisconnected(ServerPeerEvent peer)
    {
        if (string.IsNullOrWhiteSpace(peer.SessionId))
        {
            return;
        }

        // Unregistering does not depend on the session, so an entry is removed even when its
        // session is already gone.
        connectionRegistry?.Unregister(peer.SessionId, peer.PlayerSlot);
        if (TryGetSession(peer.SessionId, out var session))
        {
            session.SetPlayerConnected(peer.PlayerSlot, false);
        }
    }

    private void HandleTick(ushort tick)
    {
        if (IsDrivingSimulationTicks)
        {
            sessionManager!.TickAll(tick);
        }
    }
}
