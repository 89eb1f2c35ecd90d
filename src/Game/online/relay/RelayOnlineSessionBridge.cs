using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// The match-level conversation of the relay path. The host (the authority, bottom side) confirms the start once its
/// opponent's connection stands and sends slot, configuration and start tick; the joiner takes them and starts at the
/// same tick. Either side ends the relay session once the match is over, so the allocation is not held.
/// </summary>
public sealed class RelayOnlineSessionBridge : Component
{
    public const string OpponentLeftBeforeStartMessage = "The other player left before the match started.";

    public NetworkSessionController? sessionController;
    public RelayBootstrapService? relayBootstrapService;
    public RelayTransportService? relayTransportService;
    public NetworkSimulationClock? simulationClock;
    public VaskKrevlinManager? vaskKrevlinManager;

    /// <summary>Set in the scene only.</summary>
    public MatchFlowCoordinator? vaskMatchFlowCoordinator;

    /// <summary>
    /// Scene setting: seconds the host keeps the relay open after sending its GameOver, so the joiner receives it
    /// before the host's going drops the joiner; the joiner leaving on it ends the session sooner.
    /// </summary>
    public float gameOverTeardownSeconds = 5f;

    private bool onlineMatchStarted;
    private bool subscribed;
    private bool resultDecided;

    /// <summary>Real time at which the host ends the relay session after its GameOver; 0 when none is due.</summary>
    private float teardownAt;

    public event Action? RemotePeerConnected;

    public bool OnlineMatchStarted => onlineMatchStarted;

    /// <summary>
    /// The last match ended on the authority's word: the host's own result or departure verdict, or a GameOver the
    /// joiner received (not a side declared by a lost connection).
    /// </summary>
    public bool ResultDecided => resultDecided;

    private float Now => (float)Time.RealtimeSinceStartup;

    public bool CanHostStartMatch =>
        !onlineMatchStarted && sessionController != null && sessionController.IsAuthority && relayTransportService != null && relayTransportService.CanSendToRemotePeer;

    protected override void Awake()
    {
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
        relayBootstrapService = ComponentResolver.ResolveFromSelfOrParents(this, relayBootstrapService);
        relayTransportService = ComponentResolver.ResolveFromSelfOrParents(this, relayTransportService);
        simulationClock = ComponentResolver.ResolveFromSelfOrParents(this, simulationClock);
        vaskKrevlinManager = ComponentResolver.ResolveFromSelfOrParents(this, vaskKrevlinManager);
    }

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            subscribed = true;
            Wire(true);
        }
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            subscribed = false;
            Wire(false);
        }
    }

    /// <summary>
    /// Subscribes to, or unsubscribes from, the transport's peer and message events, the match's end and the
    /// session's state (a new session being set up ends what is left of the last one).
    /// </summary>
    private void Wire(bool on)
    {
        if (sessionController is { } controller)
        {
            if (on)
            {
                controller.SessionStateChanged += HandleSessionStateChanged;
            }
            else
            {
                controller.SessionStateChanged -= HandleSessionStateChanged;
            }
        }

        if (relayTransportService is { } transport)
        {
            if (on)
            {
                transport.PeerConnected += HandlePeerConnected;
                transport.PeerDisconnected += HandlePeerDisconnected;
                transport.MessageReceived += HandleMessage;
            }
            else
            {
                transport.PeerConnected -= HandlePeerConnected;
                transport.PeerDisconnected -= HandlePeerDisconnected;
                transport.MessageReceived -= HandleMessage;
            }
        }

        if (vaskKrevlinManager is { } manager)
        {
            if (on)
            {
                manager.MatchEnded += HandleMatchEnded;
            }
            else
            {
                manager.MatchEnded -= HandleMatchEnded;
            }
        }
    }

    public void SetDependencies(NetworkSessionController? controller, RelayBootstrapService? bootstrap, RelayTransportService? transport, NetworkSimulationClock? clock, VaskKrevlinManager? manager)
    {
        var wasSubscribed = subscribed;
        OnDisable();
        sessionController = controller;
        relayBootstrapService = bootstrap;
        relayTransportService = transport;
        simulationClock = clock;
        vaskKrevlinManager = manager;
        if (wasSubscribed)
        {
            OnEnable();
        }
    }

    /// <summary>The host player pressed start: the host's own match and the joiner's begin at one tick, 10 s ahead.</summary>
    public void ConfirmHostStartMatch()
    {
        if (!CanHostStartMatch)
        {
            return;
        }

        var controller = sessionController!;
        controller.MarkInMatch();
        var config = controller.SessionConfig;
        vaskKrevlinManager?.ApplyMatchConfiguration(config.playerMode, config.gameType);
        var (currentTick, startTick) = OnlineMatchCountdown.From(simulationClock);
        resultDecided = false;
        vaskKrevlinManager?.StartRemoteOnlineMatch(startTick);
        Send(NetworkMessageType.AssignPlayerSlot, NetworkProtocolSerializer.SerializePlayerSlot(NetworkPlayerSlot.Top));
        SendMatchConfig();
        Send(NetworkMessageType.StartMatch, NetworkProtocolSerializer.SerializeStartMatch(currentTick, startTick));
        onlineMatchStarted = true;
    }

    /// <summary>The player leaves a relay match: Disconnect goes (flushed by the stop), the session is left, home.</summary>
    public void LeaveOnlineMatch()
    {
        teardownAt = 0f;
        sessionController?.MarkDisconnecting();
        Send(NetworkMessageType.Disconnect, Array.Empty<byte>());
        relayTransportService?.StopTransport();
        LeaveRelaySessionInBackground();
        sessionController?.MarkDisconnected();
        vaskMatchFlowCoordinator?.ReturnToHome();
        onlineMatchStarted = false;
    }

    private void SendMatchConfig()
    {
        if (sessionController == null || relayTransportService == null)
        {
            return;
        }

        var config = sessionController.SessionConfig;
        var descriptor = NetworkMatchDescriptor.DescribeSides(config.ToServerConfig()) with
        {
            matchId = config.sessionId ?? string.Empty,
            playerMode = PlayerMode.OnlinePvP,
            gameType = vaskKrevlinManager?.GameType ?? config.gameType,

            // Fixed values, whatever the session's state when it is sent.
            sessionState = NetworkSessionState.Lobby,
            connectedPlayers = 2,
            maxPlayers = 2,
        };
        Send(NetworkMessageType.MatchConfig, NetworkProtocolSerializer.SerializeMatchDescriptor(descriptor));
    }

    private void HandleMessage(NetworkTransportMessage message)
    {
        var controller = sessionController;
        if (controller == null)
        {
            return;
        }

        switch (message.MessageType)
        {
            case NetworkMessageType.AssignPlayerSlot when controller.IsClientOnly:
                // A slot this device cannot play is not taken (a relay joiner is always the top player).
                if (NetworkProtocolSerializer.DeserializePlayerSlot(message.Payload) is var slot && slot is NetworkPlayerSlot.Bottom or NetworkPlayerSlot.Top)
                {
                    controller.UpdateLocalPlayerSlot(slot);
                }

                break;
            case NetworkMessageType.MatchConfig when controller.IsClientOnly:
                var descriptor = NetworkProtocolSerializer.DeserializeMatchDescriptor(message.Payload);
                controller.UpdateMatchConfig(descriptor);
                vaskKrevlinManager?.ApplyMatchConfiguration(descriptor.playerMode, descriptor.gameType);
                break;
            // The host sends the start and never takes one: a joiner's StartMatch would move the authority's clock
            // and mark a match running that the host never began.
            case NetworkMessageType.StartMatch when controller.IsClientOnly:
                HandleStartMatch(controller, message.Payload);
                break;
            case NetworkMessageType.GameOver when controller.IsClientOnly:
                var winner = NetworkProtocolSerializer.DeserializeWinningFaction(message.Payload);
                if (winner is BrickFaction.Blue or BrickFaction.Red)
                {
                    resultDecided = true;
                    vaskKrevlinManager?.ApplyRemoteGameOver(winner);
                    EndRelaySession();
                }

                break;
            case NetworkMessageType.Disconnect:
                RunRemoteDisconnectSteps();
                break;
        }
    }

    /// <summary>
    /// Hosting or joining anew (the coordinator marks Connecting) leaves the last relay session under the old role:
    /// the relay then drops that role's link, which would be reported as a failure of the new one, and a pending
    /// game-over teardown would end the new session. The old role ends here first.
    /// </summary>
    private void HandleSessionStateChanged(NetworkSessionState state)
    {
        if (state != NetworkSessionState.Connecting)
        {
            return;
        }

        teardownAt = 0f;
        onlineMatchStarted = false;
        relayTransportService?.StopTransport();
    }

    private void HandleStartMatch(NetworkSessionController controller, byte[] payload)
    {
        var (currentTick, startTick) = NetworkProtocolSerializer.DeserializeStartMatch(payload);
        // The joiner's clock has followed nothing of the host's yet (it takes no snapshot before its match), so
        // "ahead" or "behind" means nothing here: it takes the host's tick, or it could play before the start.
        simulationClock?.SetCurrentTick(currentTick);

        controller.MarkInMatch();
        resultDecided = false;
        vaskKrevlinManager?.StartRemoteOnlineMatch(startTick);
        onlineMatchStarted = true;
    }

    private void HandlePeerConnected(NetworkPlayerSlot slot)
    {
        if (sessionController != null && slot == NetworkPlayerSlot.Top && sessionController.IsAuthority)
        {
            RemotePeerConnected?.Invoke();
        }
    }

    private void HandlePeerDisconnected(NetworkPlayerSlot slot)
    {
        if (sessionController == null)
        {
            return;
        }

        var other = sessionController.IsAuthority ? NetworkPlayerSlot.Top : NetworkPlayerSlot.Bottom;
        if (slot == other)
        {
            RunRemoteDisconnectSteps();
        }
    }

    private void RunRemoteDisconnectSteps()
    {
        if (teardownAt > 0f)
        {
            // The joiner took the host's GameOver and left: the match is over, nothing more to resolve.
            EndRelaySession();
            return;
        }

        LeaveRelaySessionInBackground();

        // The other device is gone; a relay link kept open would only report the allocation's end as a failure.
        relayTransportService?.StopTransport();
        if (onlineMatchStarted)
        {
            // The host is the authority: its verdict on a departure is the match's result.
            resultDecided |= sessionController is { IsAuthority: true };
            sessionController?.MarkDisconnected();
            vaskKrevlinManager?.ApplyRemoteDisconnectGameOver();
        }
        else if (sessionController is { SessionState: not NetworkSessionState.Failed })
        {
            // No match has begun, so there is none to win: a game over here would show a victory over the menu.
            // The player is told instead, and can host or join again.
            relayTransportService?.ReportFailure(OpponentLeftBeforeStartMessage);
        }

        onlineMatchStarted = false;
    }

    /// <summary>
    /// The host's match ended by its simulation: the joiner is told, and the relay session ends once the joiner
    /// leaves on it or after <see cref="gameOverTeardownSeconds"/>. Torn down at once, the host's going would reach
    /// the relay before a resent GameOver and the joiner would be dropped without it, declaring itself the winner.
    /// </summary>
    private void HandleMatchEnded(BrickFaction winner)
    {
        if (sessionController == null || !sessionController.IsAuthority || sessionController.NetworkMode != NetworkMode.Relay || teardownAt > 0f)
        {
            return;
        }

        resultDecided = true;
        var sent = relayTransportService != null
            && relayTransportService.TrySendToRemotePeer(NetworkMessageType.GameOver, NetworkDeliveryType.Reliable, NetworkProtocolSerializer.SerializeWinningFaction(winner));
        onlineMatchStarted = false;
        if (sent)
        {
            teardownAt = Now + Math.Max(0f, gameOverTeardownSeconds);
        }
        else
        {
            EndRelaySession();
        }
    }

    protected override void Update()
    {
        if (teardownAt > 0f && Now >= teardownAt)
        {
            EndRelaySession();
        }
    }

    /// <summary>
    /// After the game over nothing else travels: the transport stops (its queued frames flushed first) and the relay
    /// session is left, which frees the allocation; otherwise both would be held until a player left the screen.
    /// </summary>
    private void EndRelaySession()
    {
        teardownAt = 0f;
        relayTransportService?.StopTransport();
        LeaveRelaySessionInBackground();
        sessionController?.MarkDisconnected();
        onlineMatchStarted = false;
    }

    private void Send(NetworkMessageType type, byte[] payload) =>
        relayTransportService?.TrySendToRemotePeer(type, NetworkDeliveryType.Reliable, payload);

    private void LeaveRelaySessionInBackground()
    {
        if (relayBootstrapService != null)
        {
            _ = relayBootstrapService.LeaveActiveSessionAsync();
        }
    }
}
