/*
 * Runs each server session from the first admission to its removal, as a small state machine kept
 * per session id. Transport events admit players and resolve departures, while the clock's tick
 * calls StepSession, which starts matches, checks deadlines, collects results and carries out due
 * cleanups. Every ending goes through QueueCleanup, whose shutdownQueued flag blocks any further
 * start, award or result until CleanupSession removes the session. The state dictionary is shared
 * by both paths and follows the host's list of active sessions, which HandleTick compares on each
 * tick.
 */
using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// The match-level conversation of the direct path on the game server: each admitted player's slot and
/// configuration, the start of a session's match once every assigned player is in, and its end on the
/// simulation's result, a departure or the join deadline, with the cleanup half a second later.
/// The client half is in <c>.Client.cs</c>; on a client-only controller every server handler here does nothing.
/// </summary>
public sealed partial class DedicatedServerOnlineSessionBridge : Component
{
    /// <summary>
    /// GameOver is sent before the cleanup is queued, so this delay is the time the message has to
    /// reach the players before the host drops the session.
    /// </summary>
    public const float SessionCleanupDelaySeconds = 0.5f;

    /// <summary>
    /// While the bridge is enabled, exchange these four through SetDependencies; assigning them
    /// directly would leave the handlers on the old objects.
    /// </summary>
    public NetworkSessionController? sessionController;
    public DirectTransportService? directTransportService;
    public NetworkSimulationClock? simulationClock;
    public ServerHost? serverHost;

    /// <summary>Scene setting: seconds from the first admission until a lone player wins by the opponent's absence.</summary>
    public float opponentJoinTimeoutSeconds = 45f;

    /// <summary>
    /// Scene setting: seconds a session may wait for its first player. Without it a session nobody joins
    /// would hold its capacity for ever; it ends without a result and is reported "abandoned".
    /// </summary>
    public float sessionCreationTimeoutSeconds = 60f;

    /// <summary>
    /// GetState adds entries; CleanupSession, the stale sweep in HandleTick and OnDisable remove
    /// them. Ids are compared ordinally, so case matters.
    /// </summary>
    private readonly Dictionary<string, ServerSessionRuntimeState> serverSessionStatesById = new(StringComparer.Ordinal);
    private readonly List<string> sessionIdsScratch = new();
    private readonly List<string> staleIdsScratch = new();
    private readonly RateLimitedLog handlerErrorLog = new(5.0);
    private bool subscribed;

    /// <summary>Raised with the approved players over all sessions whenever one comes or goes.</summary>
    public event Action<int>? PlayerCountChanged;

    /// <summary>What the bridge knows of one session on the server.</summary>
    public sealed class ServerSessionRuntimeState
    {
        /// <summary>
        /// Set at the end of StartSessionMatch and not reset by the bridge. Once true, neither the
        /// join deadline nor the creation timeout applies.
        /// </summary>
        public bool onlineMatchStarted;
        /// <summary>
        /// Goes from false to true once, in QueueCleanup. From then on the session only waits for
        /// cleanupAtTime.
        /// </summary>
        public bool shutdownQueued;

        /// <summary>Real time since start-up; 0 means no deadline.</summary>
        public float opponentJoinDeadlineTime;
        /// <summary>
        /// Has a meaning only while shutdownQueued is true; before that it is 0, which would read
        /// as already due.
        /// </summary>
        public float cleanupAtTime;

        /// <summary>When the bridge first saw the session, and whether anybody was admitted since.</summary>
        public float firstSeenTime;
        /// <summary>
        /// Stays true after the player leaves again, so it rules out the creation timeout for good.
        /// </summary>
        public bool anyPlayerAdmitted;
    }

    private float Now => (float)Time.RealtimeSinceStartup;

    private bool IsAuthority => sessionController != null && sessionController.IsAuthority;

    protected override void Awake()
    {
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
        directTransportService = ComponentResolver.ResolveFromSelfOrParents(this, directTransportService);
        simulationClock = ComponentResolver.ResolveFromSelfOrParents(this, simulationClock);
        serverHost = ComponentResolver.ResolveFromSelfOrParents(this, serverHost);
        vaskKrevlinManager = ComponentResolver.ResolveFromSelfOrParents(this, vaskKrevlinManager);
    }

    protected override void OnEnable()
    {
        if (subscribed)
        {
            return;
        }

        subscribed = true;
        SubscribeClient();
        if (directTransportService != null)
        {
            directTransportService.ServerPeerConnected += HandleServerPeerConnected;
            directTransportService.ServerPeerDisconnected += HandleServerPeerDisconnected;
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
        UnsubscribeClient();
        if (directTransportService != null)
        {
            directTransportService.ServerPeerConnected -= HandleServerPeerConnected;
            directTransportService.ServerPeerDisconnected -= HandleServerPeerDisconnected;
        }

        if (simulationClock != null)
        {
            simulationClock.TickProcessed -= HandleTick;
        }

        // Deadlines and flags do not survive a disable. After enabling again, GetState builds
        // fresh entries with a new firstSeenTime.
        serverSessionStatesById.Clear();
    }

    /// <summary>
    /// Detaches from the old objects before the fields change, since OnDisable can only reach what
    /// they still hold. If the bridge was subscribed, this also clears the session states and
    /// attaches to the new objects; otherwise only the fields change.
    /// </summary>
    public void SetDependencies(NetworkSessionController? controller, DirectTransportService? transport, NetworkSimulationClock? clock, ServerHost? host)
    {
        var wasSubscribed = subscribed;
        OnDisable();
        sessionController = controller;
        directTransportService = transport;
        simulationClock = clock;
        serverHost = host;
        if (wasSubscribed)
        {
            OnEnable();
        }
    }

    /// <summary>The bridge's view of a session, for diagnostics and tests.</summary>
    public bool TryGetRuntimeState(string sessionId, out ServerSessionRuntimeState state) =>
        serverSessionStatesById.TryGetValue(sessionId, out state!);

    /// <summary>
    /// Asking for an unknown session creates its entry and so starts its creation timeout.
    /// TryGetRuntimeState looks without creating.
    /// </summary>
    private ServerSessionRuntimeState GetState(string sessionId)
    {
        if (!serverSessionStatesById.TryGetValue(sessionId, out var state))
        {
            state = new ServerSessionRuntimeState { firstSeenTime = Now };
            serverSessionStatesById.Add(sessionId, state);
        }

        return state;
    }

    private void HandleServerPeerConnected(ServerPeerEvent peer)
    {
        if (!IsAuthority || directTransportService == null || serverHost == null || string.IsNullOrWhiteSpace(peer.SessionId)
            || peer.PlayerSlot is not (NetworkPlayerSlot.Bottom or NetworkPlayerSlot.Top))
        {
            return;
        }

        // The player is told its slot first and the configuration second. The return values are
        // not used, so a failed send does not stop the admission.
        directTransportService.TrySendToSessionPlayer(peer.SessionId, peer.PlayerSlot, NetworkMessageType.AssignPlayerSlot, NetworkDeliveryType.Reliable,
            NetworkProtocolSerializer.SerializePlayerSlot(peer.PlayerSlot));
        SendMatchConfig(peer.SessionId, peer.PlayerSlot);
        PlayerCountChanged?.Invoke(serverHost.ConnectedPlayerCount);

        var state = GetState(peer.SessionId);
        state.anyPlayerAdmitted = true;
        // The first admission alone sets the deadline; a later one does not extend it. With 45
        // seconds and a first player at 100, it stays 145 even if another joins at 130. A setting
        // of 0 or less turns the deadline off.
        if (opponentJoinTimeoutSeconds > 0f && !state.onlineMatchStarted && !state.shutdownQueued && state.opponentJoinDeadlineTime <= 0f)
        {
            state.opponentJoinDeadlineTime = Now + opponentJoinTimeoutSeconds;
        }
    }

    private void HandleServerPeerDisconnected(ServerPeerEvent peer)
    {
        if (!IsAuthority || serverHost == null || string.IsNullOrWhiteSpace(peer.SessionId))
        {
            return;
        }

        PlayerCountChanged?.Invoke(serverHost.ConnectedPlayerCount);
        var state = GetState(peer.SessionId);
        // A departure during the cleanup wait still updates the player count above but cannot
        // change a result already given, as when the winner leaves right after GameOver.
        if (state.shutdownQueued)
        {
            return;
        }

        state.opponentJoinDeadlineTime = 0f;
        Log.Warning("[DedicatedServerOnlineSessionBridge] Resolving session '" + peer.SessionId + "' after a peer disconnected.");
        // This holds before the match has started too: a single player left wins at once, without
        // waiting for the join deadline. If there is no such player, the session completes without
        // a result.
        if (serverHost.TryGetOnlyConnectedAssignedPlayerSlot(peer.SessionId, out var remaining))
        {
            AwardToSlot(peer.SessionId, remaining, "opponent_disconnect");
        }
        else
        {
            serverHost.CompleteSession(peer.SessionId);
        }

        QueueCleanup(state);
    }

    private void HandleTick(ushort tick)
    {
        // Without the data-only simulation no session is stepped here, so no start, deadline or
        // cleanup happens.
        if (!IsAuthority || serverHost == null || !serverHost.IsUsingDataOnlySimulation)
        {
            return;
        }

        // Stepping can end in the host's CleanupSession, so the loop below runs over a copy of the
        // active ids.
        sessionIdsScratch.Clear();
        sessionIdsScratch.AddRange(serverHost.ActiveSessionIdsView);
        // Entries the host no longer lists are gathered first and removed in a second pass, so the
        // dictionary does not change while its keys are read.
        staleIdsScratch.Clear();
        foreach (var id in serverSessionStatesById.Keys)
        {
            if (!sessionIdsScratch.Contains(id))
            {
                staleIdsScratch.Add(id);
            }
        }

        foreach (var id in staleIdsScratch)
        {
            serverSessionStatesById.Remove(id);
        }

        // One time for all sessions of this tick. QueueCleanup reads the clock again, so a cleanup
        // queued during the loop is due only on a later tick.
        var now = Now;
        foreach (var sessionId in sessionIdsScratch)
        {
            try
            {
                StepSession(sessionId, now);
            }
            catch (Exception e)
            {
                // One session's fault ends that session only.
                handlerErrorLog.Error(now, $"[DedicatedServerOnlineSessionBridge] Session '{sessionId}' failed: {ServiceProblemLog.Describe(e)}");
                if (serverHost.TryGetSession(sessionId, out var failed))
                {
                    failed.MarkFailed();
                }

                // If the cleanup itself threw, the state is already queued and this call changes
                // nothing; the next tick tries again while the host still lists the session.
                QueueCleanup(GetState(sessionId));
            }
        }
    }

    /// <summary>
    /// The order matters: a failure is seen first, then start or deadlines, and last the cleanup or
    /// the match result. Each ending sets shutdownQueued, which makes the later checks of the same
    /// step pass the session by.
    /// </summary>
    private void StepSession(string sessionId, float now)
    {
        var state = GetState(sessionId);
        // Picks up sessions marked Failed elsewhere, such as by the gameplay bridge when a
        // snapshot cannot be built.
        if (!state.shutdownQueued && serverHost!.TryGetSession(sessionId, out var session) && session.State == ServerSessionState.Failed)
        {
            Log.Error($"[DedicatedServerOnlineSessionBridge] Session '{sessionId}' failed; cleaning it up.");
            QueueCleanup(state);
        }

        if (!state.onlineMatchStarted && !state.shutdownQueued)
        {
            // Readiness is tested before the deadline, so a session that becomes ready on the very
            // tick its deadline expires still starts.
            if (serverHost!.IsSessionReadyToStart(sessionId))
            {
                StartSessionMatch(sessionId, state);
            }
            else if (state.opponentJoinDeadlineTime > 0f && now >= state.opponentJoinDeadlineTime)
            {
                HandleOpponentJoinTimeout(sessionId, state);
            }
            else if (!state.anyPlayerAdmitted && sessionCreationTimeoutSeconds > 0f && now - state.firstSeenTime >= sessionCreationTimeoutSeconds)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"[DedicatedServerOnlineSessionBridge] Session '{sessionId}' had no player within {sessionCreationTimeoutSeconds:0.##} seconds; abandoning it."));
                // Nobody is there to be told, so no GameOver is sent and no result is recorded.
                // First seen at 10 with a limit of 60, the session gets here at 70.
                QueueCleanup(state);
            }
        }

        if (state.shutdownQueued)
        {
            if (now >= state.cleanupAtTime)
            {
                CleanupSession(sessionId);
            }
        }
        else if (serverHost!.TryConsumeSessionMatchResult(sessionId, out var faction))
        {
            CompleteMatch(sessionId, faction, state);
        }
    }

    private void StartSessionMatch(string sessionId, ServerSessionRuntimeState state)
    {
        if (state.onlineMatchStarted || state.shutdownQueued || !serverHost!.TryGetSession(sessionId, out _))
        {
            return;
        }

        // Both ticks go to the clients: the first lets a client whose clock is behind catch up,
        // the second is the tick at which play begins on both sides.
        var (currentTick, startTick) = OnlineMatchCountdown.From(simulationClock);
        // Must come before the configurations, because SendMatchConfig puts the session's current
        // state into the descriptor. StartMatch follows them, so it is sent once each side's
        // configuration has gone out.
        serverHost.MarkSessionInMatch(sessionId);
        serverHost.StartSessionMatch(sessionId, startTick);
        SendMatchConfig(sessionId, NetworkPlayerSlot.Bottom);
        SendMatchConfig(sessionId, NetworkPlayerSlot.Top);
        directTransportService?.TryBroadcastToSession(sessionId, NetworkMessageType.StartMatch, NetworkDeliveryType.Reliable,
            NetworkProtocolSerializer.SerializeStartMatch(currentTick, startTick));
        // Set last. If a step above throws, the flag stays false, but the handler in HandleTick
        // queues the cleanup and so prevents a second start.
        state.onlineMatchStarted = true;
        state.opponentJoinDeadlineTime = 0f;
    }

    private void CompleteMatch(string sessionId, BrickFaction faction, ServerSessionRuntimeState state)
    {
        if (state.shutdownQueued)
        {
            return;
        }

        // Blue plays at the bottom and Red at the top; AwardToSlot uses the same pairing in
        // reverse. Any other faction gives None, for which WinnerId returns an empty id.
        var slot = faction switch
        {
            BrickFaction.Blue => NetworkPlayerSlot.Bottom,
            BrickFaction.Red => NetworkPlayerSlot.Top,
            _ => NetworkPlayerSlot.None,
        };
        var winner = WinnerId(sessionId, slot);
        const string reason = "match_completed";
        Log.Info("[DedicatedServerOnlineSessionBridge] Authoritative match completed. " + $"sessionId={sessionId}, winningFaction={faction}, " + "winnerPlayerId=" + winner + ", reason=" + reason);
        directTransportService?.TryBroadcastToSession(sessionId, NetworkMessageType.GameOver, NetworkDeliveryType.Reliable, NetworkProtocolSerializer.SerializeWinningFaction(faction));
        serverHost!.CompleteSession(sessionId, new DedicatedServerSessionResult(winner, reason));
        QueueCleanup(state);
    }

    private void HandleOpponentJoinTimeout(string sessionId, ServerSessionRuntimeState state)
    {
        if (state.onlineMatchStarted || state.shutdownQueued)
        {
            return;
        }

        state.opponentJoinDeadlineTime = 0f;
        Log.Warning("[DedicatedServerOnlineSessionBridge] Session '" + sessionId + "' reached the " + string.Format(CultureInfo.InvariantCulture, "{0:0.##} second opponent join deadline.", opponentJoinTimeoutSeconds));
        // Only a single connected player is awarded the win. In any other case nothing is
        // announced and the session goes straight to cleanup.
        if (serverHost!.TryGetOnlyConnectedAssignedPlayerSlot(sessionId, out var slot))
        {
            AwardToSlot(sessionId, slot, "opponent_join_timeout");
        }

        QueueCleanup(state);
    }

    /// <summary>
    /// Tells the players first and then records the result. Slots other than Bottom count as Red,
    /// so callers must pass Bottom or Top, and they must queue the cleanup themselves.
    /// </summary>
    private void AwardToSlot(string sessionId, NetworkPlayerSlot slot, string reason)
    {
        var faction = slot == NetworkPlayerSlot.Bottom ? BrickFaction.Blue : BrickFaction.Red;
        directTransportService?.TryBroadcastToSession(sessionId, NetworkMessageType.GameOver, NetworkDeliveryType.Reliable, NetworkProtocolSerializer.SerializeWinningFaction(faction));
        serverHost!.CompleteSession(sessionId, new DedicatedServerSessionResult(WinnerId(sessionId, slot), reason));
    }

    /// <summary>
    /// Takes the id from the slot's ticket, then from its bot entry, and returns an empty string
    /// when neither has one, the slot is None or the session is gone. It never returns null.
    /// </summary>
    private string WinnerId(string sessionId, NetworkPlayerSlot slot)
    {
        if (slot == NetworkPlayerSlot.None || serverHost == null || !serverHost.TryGetSession(sessionId, out var session))
        {
            return string.Empty;
        }

        var ticket = slot == NetworkPlayerSlot.Bottom ? session.Config.bottomPlayerTicket : session.Config.topPlayerTicket;
        if (!string.IsNullOrWhiteSpace(ticket.playerId))
        {
            return ticket.playerId;
        }

        // A bot slot may carry its id in its bot entry alone.
        return session.Config.TryGetBotConfig(slot, out var bot) ? bot.playerId ?? string.Empty : string.Empty;
    }

    private void QueueCleanup(ServerSessionRuntimeState state)
    {
        // The first call fixes the time and later ones do not extend it: queued at 20.0, the
        // cleanup stays due at 20.5 even if another call comes at 20.3.
        if (state.shutdownQueued)
        {
            return;
        }

        state.shutdownQueued = true;
        state.opponentJoinDeadlineTime = 0f;
        state.cleanupAtTime = Now + SessionCleanupDelaySeconds;
    }

    private void CleanupSession(string sessionId)
    {
        if (!IsAuthority || serverHost == null)
        {
            return;
        }

        // The count is announced only if the host reports that it removed the session.
        if (serverHost.CleanupSession(sessionId))
        {
            PlayerCountChanged?.Invoke(serverHost.ConnectedPlayerCount);
        }

        // Done whatever the host answered. It is harmless to the loop in HandleTick, which runs
        // over the id list and not over this dictionary.
        serverSessionStatesById.Remove(sessionId);
    }

    private void SendMatchConfig(string sessionId, NetworkPlayerSlot slot)
    {
        if (serverHost == null || !serverHost.TryGetSession(sessionId, out var session))
        {
            return;
        }

        var config = session.Config;
        // DescribeSides supplies the data of the two sides and the with expression sets the rest
        // on a copy. The client count must fit a byte, so 300 would be sent as 255, and a missing
        // transport counts as 0. Admission and match start both use this, so a player may receive
        // it more than once with a different state.
        var descriptor = NetworkMatchDescriptor.DescribeSides(config) with
        {
            matchId = sessionId,
            playerMode = config.playerMode,
            gameType = config.gameType,
            sessionState = MapState(session.State),
            connectedPlayers = (byte)Math.Min(255, directTransportService?.GetConnectedClientCount(sessionId) ?? 0),
            maxPlayers = config.maxPlayers,
        };
        directTransportService?.TrySendToSessionPlayer(sessionId, slot, NetworkMessageType.MatchConfig, NetworkDeliveryType.Reliable,
            NetworkProtocolSerializer.SerializeMatchDescriptor(descriptor));
    }

    /// <summary>
    /// Several server states share one client value, so it cannot be mapped back: Created and Lobby
    /// both read as Lobby, Completed and Disposed both as Disconnected. A state not listed becomes
    /// Offline instead of throwing.
    /// </summary>
    private static NetworkSessionState MapState(ServerSessionState state) => state switch
    {
        ServerSessionState.Created => NetworkSessionState.Lobby,
        ServerSessionState.Lobby => NetworkSessionState.Lobby,
        ServerSessionState.InMatch => NetworkSessionState.InMatch,
        ServerSessionState.Completed => NetworkSessionState.Disconnected,
        ServerSessionState.Failed => NetworkSessionState.Failed,
        ServerSessionState.Disposed => NetworkSessionState.Disconnected,
        _ => NetworkSessionState.Offline,
    };
}
