using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// How the rest of the system starts the direct path: on the game server the process and each assigned
/// session (through the host), on a client the connection to an assigned server with a ready time-out.
/// Every transport failure becomes the session state Failed and <see cref="SessionFailed"/>.
/// </summary>
public sealed class DedicatedServerSessionCoordinator : Component
{
    public NetworkSessionController? sessionController;
    public DirectTransportService? directTransportService;

    /// <summary>Optional: without a host the one session lives in the session controller.</summary>
    public ServerHost? serverHost;

    /// <summary>Scene setting: seconds between checks while a client waits for its welcome.</summary>
    public float clientJoinPollIntervalSeconds = 0.1f;

    /// <summary>Clock of the wait for the welcome (wall time; tests move their own).</summary>
    public TimeProvider clientJoinClock = TimeProvider.System;

    private DirectTransportService? subscribedTransport;

    public event Action<string>? SessionFailed;

    protected override void Awake()
    {
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
        directTransportService = ComponentResolver.ResolveFromSelfOrParents(this, directTransportService);
        serverHost = ComponentResolver.ResolveFromSelfOrParents(this, serverHost);
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    public void SetDependencies(NetworkSessionController? controller, DirectTransportService? transport, ServerHost? host)
    {
        Unsubscribe();
        sessionController = controller;
        directTransportService = transport;
        serverHost = host;
        if (IsActiveAndEnabled)
        {
            Subscribe();
        }
    }

    public bool StartDedicatedServerProcess(ushort port, DedicatedServerProcessConfig processConfig)
    {
        Log.Info($"[DedicatedServerSessionCoordinator] Process start requested. port={port}," + $" serverHostSet={serverHost != null}, sessionControllerSet={sessionController != null}," + $" directTransportSet={directTransportService != null}");
        if (serverHost != null)
        {
            var started = serverHost.StartServerProcess(processConfig);
            Log.Info($"[DedicatedServerSessionCoordinator] serverHost.StartServerProcess returned {started}.");
            return started;
        }

        if (sessionController == null)
        {
            Log.Error("[DedicatedServerSessionCoordinator] Cannot start process: sessionController is null.");
            return false;
        }

        if (directTransportService == null)
        {
            Log.Error("[DedicatedServerSessionCoordinator] Cannot start process: directTransportService is null.");
            return false;
        }

        sessionController.ConfigureDedicatedServerIdle();
        if (directTransportService.StartServerTransport(port))
        {
            Log.Info($"[DedicatedServerSessionCoordinator] Direct transport started on port {port}.");
            return true;
        }

        Log.Error($"[DedicatedServerSessionCoordinator] Cannot start process: direct transport failed on port {port}.");
        sessionController.MarkFailed();
        return false;
    }

    public bool StartAssignedSession(ServerSessionConfig sessionConfig)
    {
        if (serverHost != null)
        {
            var started = serverHost.StartAssignedSession(sessionConfig);
            Log.Info($"[DedicatedServerSessionCoordinator] serverHost.StartAssignedSession returned {started}.");
            return started;
        }

        if (sessionController == null)
        {
            Log.Error("[DedicatedServerSessionCoordinator] Cannot start assigned session: sessionController is null.");
            return false;
        }

        sessionController.ConfigureDedicatedServer(sessionConfig);
        return true;
    }

    public const string ClientNotSetUpMessage = "Online play is not set up on this device.";
    public const string ConnectTimedOutMessage = "Timed out connecting to match server.";

    /// <summary>Connects and waits for the welcome, a reject, a drop or the time-out; callers read the state afterwards.</summary>
    public async Task ConnectToDedicatedServerAsync(DedicatedServerConnectInfo connectInfo, float readyTimeoutSeconds)
    {
        if (sessionController == null || directTransportService == null)
        {
            // Returning quietly would leave the screen on "Connecting..." for ever.
            Log.Error($"[DedicatedServerSessionCoordinator] Cannot connect: sessionControllerSet={sessionController != null}, directTransportSet={directTransportService != null}.");
            sessionController?.MarkFailed();
            SessionFailed?.Invoke(ClientNotSetUpMessage);
            return;
        }

        sessionController.ConfigureDedicatedClient(connectInfo);
        sessionController.MarkConnecting();
        if (!directTransportService.StartClientTransport(connectInfo.host ?? string.Empty, connectInfo.port, connectInfo.playerId ?? string.Empty, connectInfo.playerToken ?? string.Empty))
        {
            sessionController.MarkFailed();
            return;
        }

        if (readyTimeoutSeconds <= 0f)
        {
            return;
        }

        var clock = clientJoinClock;
        var start = clock.GetTimestamp();
        var waitMs = Math.Max(1, (int)Math.Round(clientJoinPollIntervalSeconds * 1000.0, MidpointRounding.ToEven));
        while (true)
        {
            // The state first: a welcome that came during the last wait admits the player; timing it out would
            // drop an admitted connection and hand the opponent a win by disconnect.
            if (sessionController.SessionState is NetworkSessionState.Lobby or NetworkSessionState.InMatch or NetworkSessionState.Disconnected or NetworkSessionState.Failed)
            {
                return;
            }

            if (clock.GetElapsedTime(start).TotalSeconds >= readyTimeoutSeconds)
            {
                directTransportService.StopTransport();
                sessionController.MarkFailed();
                SessionFailed?.Invoke(ConnectTimedOutMessage);
                return;
            }

            await Task.Delay(TimeSpan.FromMilliseconds(waitMs), clock);
        }
    }

    private void Subscribe()
    {
        if (directTransportService == null || subscribedTransport != null)
        {
            return;
        }

        subscribedTransport = directTransportService;
        subscribedTransport.TransportFailed += HandleTransportFailed;
        subscribedTransport.PeerConnected += HandlePeerConnected;
    }

    private void Unsubscribe()
    {
        if (subscribedTransport == null)
        {
            return;
        }

        subscribedTransport.TransportFailed -= HandleTransportFailed;
        subscribedTransport.PeerConnected -= HandlePeerConnected;
        subscribedTransport = null;
    }

    /// <summary>A client session that cannot go on (its connection lost before the match): state Failed and <see cref="SessionFailed"/>.</summary>
    public void FailClientSession(string message)
    {
        Log.Warning("[DedicatedServerSessionCoordinator] " + message);
        sessionController?.MarkFailed();
        SessionFailed?.Invoke(message);
    }

    private void HandleTransportFailed(string message)
    {
        sessionController?.MarkFailed();
        SessionFailed?.Invoke(message);
    }

    private void HandlePeerConnected(NetworkPlayerSlot slot)
    {
        if (sessionController != null && sessionController.IsClientOnly && sessionController.SessionState != NetworkSessionState.Lobby)
        {
            sessionController.MarkLobby();
        }
    }
}
