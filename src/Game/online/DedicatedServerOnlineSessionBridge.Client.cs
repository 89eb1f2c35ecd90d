using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

// The client half: what the game server tells this player (slot, configuration, start, result, connectivity),
// a lost server, and leaving. Apart from the server half because only a client-only controller runs it.
public sealed partial class DedicatedServerOnlineSessionBridge : IDedicatedMatchEvents
{
    public const string ConnectionLostMessage = "Lost the connection to the match server.";

    /// <summary>Receives the configuration, the result and a lost server's game over.</summary>
    public VaskKrevlinManager? vaskKrevlinManager;

    /// <summary>Set in the scene only: the way home after leaving.</summary>
    public MatchFlowCoordinator? vaskMatchFlowCoordinator;

    /// <summary>Reports a connection lost before the match started as the session's failure.</summary>
    public DedicatedServerSessionCoordinator? sessionCoordinator;

    private readonly RateLimitedLog refusedLog = new(5.0);
    private DirectTransportService? clientSubscribedTransport;
    private bool serverGameOverReceived;
    private bool lostServerBeforeResult;

    /// <summary>The server's connectivity figures, about four a second.</summary>
    public event Action<NetworkConnectivitySnapshot>? ConnectivityUpdated;

    /// <summary>The server's start: its current tick and the tick play begins at.</summary>
    public event Action<ushort, ushort>? MatchStartReceived;

    /// <summary>A GameOver from the server arrived for the current match.</summary>
    public bool ServerGameOverReceived => serverGameOverReceived;

    /// <summary>The current match lost its server while running and before any result: nobody won it for real.</summary>
    public bool LostServerBeforeResult => lostServerBeforeResult;

    /// <summary>Replaces the five references the bridge works with.</summary>
    public void SetDependencies(NetworkSessionController? controller, DirectTransportService? transport, NetworkSimulationClock? clock, VaskKrevlinManager? manager, ServerHost? host)
    {
        vaskKrevlinManager = manager;
        SetDependencies(controller, transport, clock, host);
    }

    /// <summary>The player leaves a direct-path match: the server hears it, the transport stops, the player goes home.</summary>
    public void LeaveDedicatedMatch()
    {
        directTransportService?.TrySendToServer(NetworkMessageType.Disconnect, NetworkDeliveryType.Reliable, Array.Empty<byte>());
        // The stop lets the Disconnect leave first.
        directTransportService?.StopTransport();
        sessionController?.MarkDisconnected();
        vaskMatchFlowCoordinator?.ReturnToHome();
    }

    private bool IsClientSide => sessionController == null || !sessionController.IsAuthority;

    private bool IsClientOnly => sessionController != null && sessionController.IsClientOnly;

    private void SubscribeClient()
    {
        if (directTransportService == null || clientSubscribedTransport != null)
        {
            return;
        }

        clientSubscribedTransport = directTransportService;
        clientSubscribedTransport.PeerConnected += HandlePeerConnected;
        clientSubscribedTransport.PeerDisconnected += HandlePeerDisconnected;
        clientSubscribedTransport.MessageReceived += HandleClientMessage;
    }

    private void UnsubscribeClient()
    {
        if (clientSubscribedTransport == null)
        {
            return;
        }

        clientSubscribedTransport.PeerConnected -= HandlePeerConnected;
        clientSubscribedTransport.PeerDisconnected -= HandlePeerDisconnected;
        clientSubscribedTransport.MessageReceived -= HandleClientMessage;
        clientSubscribedTransport = null;
    }

    private void HandlePeerConnected(NetworkPlayerSlot slot)
    {
        if (sessionController != null && !sessionController.IsAuthority && sessionController.IsClientOnly)
        {
            serverGameOverReceived = false;
            lostServerBeforeResult = false;
            PlayerCountChanged?.Invoke(1);
        }
    }

    private void HandlePeerDisconnected(NetworkPlayerSlot slot)
    {
        if (IsClientSide)
        {
            RemoteDisconnect();
        }
    }

    /// <summary>
    /// A lost server ends a running match with the rule's winner. Before the remote match started there is no
    /// match to end: the player would be shown a win over nobody (and rewarded for it), so it is a failed connection.
    /// </summary>
    private void RemoteDisconnect()
    {
        var running = vaskMatchFlowCoordinator?.IsRemoteMatchRunning ?? vaskKrevlinManager is { IsMatchActive: true };
        var over = serverGameOverReceived || vaskKrevlinManager is { CurrentState: GameState.GameOver };
        if (!running && !over)
        {
            // A failure already reported (an unreachable server, a reject) keeps its own message.
            if (sessionController != null && sessionController.SessionState != NetworkSessionState.Failed)
            {
                if (sessionCoordinator != null)
                {
                    sessionCoordinator.FailClientSession(ConnectionLostMessage);
                }
                else
                {
                    sessionController.MarkFailed();
                }
            }

            return;
        }

        if (running && !over)
        {
            lostServerBeforeResult = true;
        }

        sessionController?.MarkDisconnected();
        vaskKrevlinManager?.ApplyRemoteDisconnectGameOver();
    }

    internal void HandleClientMessage(NetworkTransportMessage message)
    {
        if (!IsClientSide)
        {
            return;
        }

        try
        {
            ApplyServerMessage(message);
        }
        catch (NetworkProtocolFormatException e)
        {
            refusedLog.Error(Now, $"[DedicatedServerOnlineSessionBridge] Unreadable {message.MessageType} from the server: {e.Message}");
        }
    }

    private void ApplyServerMessage(in NetworkTransportMessage message)
    {
        switch (message.MessageType)
        {
            case NetworkMessageType.AssignPlayerSlot when IsClientOnly:
                var slot = NetworkProtocolSerializer.DeserializePlayerSlot(message.Payload);
                if (slot is not (NetworkPlayerSlot.Bottom or NetworkPlayerSlot.Top))
                {
                    Refuse(message, "slot " + slot);
                    return;
                }

                sessionController!.UpdateLocalPlayerSlot(slot);
                break;
            case NetworkMessageType.MatchConfig when IsClientOnly:
                var descriptor = NetworkProtocolSerializer.DeserializeMatchDescriptor(message.Payload);
                // This path plays online matches only; any other mode would turn the client into a local authority.
                if (descriptor.playerMode != PlayerMode.OnlinePvP || descriptor.gameType is not (GameType.SingleBall or GameType.DualBall))
                {
                    Refuse(message, $"mode {descriptor.playerMode}, type {descriptor.gameType}");
                    return;
                }

                sessionController!.UpdateMatchConfig(descriptor);
                vaskKrevlinManager?.ApplyMatchConfiguration(descriptor.playerMode, descriptor.gameType);
                break;
            case NetworkMessageType.StartMatch:
                var (currentTick, startTick) = NetworkProtocolSerializer.DeserializeStartMatch(message.Payload);
                // Ticks wrap: "below" is the wrap-aware difference, or a start near 65535 would leave the clock behind.
                if (simulationClock != null && CoreMath.TickDelta(currentTick, simulationClock.CurrentTick) > 0)
                {
                    simulationClock.SetCurrentTick(currentTick);
                }

                serverGameOverReceived = false;
                lostServerBeforeResult = false;
                MatchStartReceived?.Invoke(currentTick, startTick);
                sessionController?.MarkInMatch();
                break;
            case NetworkMessageType.GameOver when IsClientOnly:
                var winner = NetworkProtocolSerializer.DeserializeWinningFaction(message.Payload);
                if (winner is not (BrickFaction.Blue or BrickFaction.Red))
                {
                    Refuse(message, "winner " + winner);
                    return;
                }

                serverGameOverReceived = true;
                vaskKrevlinManager?.ApplyRemoteGameOver(winner);
                break;
            case NetworkMessageType.Disconnect:
                RemoteDisconnect();
                break;
            case NetworkMessageType.Connectivity when IsClientOnly:
                ConnectivityUpdated?.Invoke(NetworkProtocolSerializer.DeserializeConnectivitySnapshot(message.Payload));
                break;
        }
    }

    private void Refuse(in NetworkTransportMessage message, string what) =>
        refusedLog.Error(Now, $"[DedicatedServerOnlineSessionBridge] Refused {message.MessageType} from the server: {what}.");
}
