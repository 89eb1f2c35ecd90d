/*
 * Runs the online screen in a client scene while the test plays the part of the network.
 * OnlineScreenFixture finds the screen, adds the transport, coordinator and matchmaking service a
 * test asks for, and enters online play once they are wired. From then on the test raises events
 * on FakeDedicatedBridge or on a FakeRelay it passed in, steps frames with StepUntil, and reads
 * the result from the fixture's properties. The fakes do nothing by themselves: calls are recorded
 * or ignored, and events come from the Raise methods.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Match;
using VaskKrevlin.Game.Tests.Online;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Screens.Online;

/// <summary>The session bridge's client events, raised by the test.</summary>
internal sealed class FakeDedicatedBridge : IDedicatedMatchEvents
{
    public event Action<int>? PlayerCountChanged;

    public event Action<ushort, ushort>? MatchStartReceived;

    public event Action<NetworkConnectivitySnapshot>? ConnectivityUpdated;

    public void LeaveDedicatedMatch()
    {
    }

    public void RaisePlayerCount(int count) => PlayerCountChanged?.Invoke(count);

    public void RaiseMatchStart(ushort current, ushort start) => MatchStartReceived?.Invoke(current, start);

    public void RaiseConnectivity(ushort bottom, ushort top) => ConnectivityUpdated?.Invoke(new NetworkConnectivitySnapshot(bottom, top));
}

/// <summary>A relay whose sign-in the test finishes or fails.</summary>
internal sealed class FakeRelay : IRelayEntry
{
    /// <summary>
    /// EnsureInitializedAndSignedInAsync hands out this one task, so sign-in stays pending until
    /// the test sets a result or an exception here, and a repeated call sees the same outcome.
    /// </summary>
    public TaskCompletionSource SignIn { get; } = new();

    /// <summary>
    /// Calls in the order they came, with their arguments, such as "host SingleBall". Asking for
    /// sign-in is not recorded.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Set by the test alone; ConfirmHostStartMatch records its call whatever the value is.
    /// </summary>
    public bool CanHostStartMatch { get; set; }

    public event Action? SignedIn;

    public event Action<string>? BootstrapFailed;

    public event Action<RelayConnectionInfo>? HostSessionCreated;

    public event Action<RelayConnectionInfo>? ClientSessionJoined;

    public event Action<string>? SessionFailed;

    public event Action<string>? RelayTransportFailed;

    public event Action? RemotePeerConnected;

    public void ConfirmHostStartMatch() => Calls.Add("confirm");

    public void LeaveOnlineMatch() => Calls.Add("leave");

    public Task EnsureInitializedAndSignedInAsync() => SignIn.Task;

    /// <summary>
    /// Completes at once but announces no session. The test follows up with
    /// RaiseHostSessionCreated, so it can look at the screen in between.
    /// </summary>
    public Task HostOnlinePvPAsync(GameType gameType)
    {
        Calls.Add("host " + gameType);
        return Task.CompletedTask;
    }

    public Task JoinOnlinePvPAsync(string joinCode, GameType gameType)
    {
        Calls.Add("join " + joinCode + " " + gameType);
        return Task.CompletedTask;
    }

    public void RaiseSignedIn() => SignedIn?.Invoke();

    /// <summary>
    /// The connection info takes the id before the code, the reverse of this method's parameters.
    /// The last argument is true for the host and false for a joining client.
    /// </summary>
    public void RaiseHostSessionCreated(string code, string id) => HostSessionCreated?.Invoke(new RelayConnectionInfo(id, code, "p", null, true));

    public void RaiseClientSessionJoined(string code) => ClientSessionJoined?.Invoke(new RelayConnectionInfo("s", code, "p", null, false));

    public void RaiseRemotePeerConnected() => RemotePeerConnected?.Invoke();

    /// <summary>
    /// Raises all three failures in this order, each with its own text, so a test can tell which
    /// message the screen ends up showing.
    /// </summary>
    public void RaiseFailures(string bootstrap, string session, string transport)
    {
        BootstrapFailed?.Invoke(bootstrap);
        SessionFailed?.Invoke(session);
        RelayTransportFailed?.Invoke(transport);
    }
}

/// <summary>The game's client scene with its online screen, given a mode and the online pieces a test needs.</summary>
internal sealed class OnlineScreenFixture : IDisposable
{
    /// <summary>
    /// A piece that is not asked for stays null and is passed on as null, so the screen can be
    /// tested without a coordinator, matchmaking or a relay.
    /// </summary>
    public OnlineScreenFixture(OnlineConnectionMode mode, bool withCoordinator = true, HttpMessageHandler? matchmakingBackend = null, IRelayEntry? relay = null)
    {
        Client = new ClientScene();
        Ui = Client.Scene.FindObjectOfType<OnlineUIController>(includeInactive: true)!;
        // Transport and coordinator go on the session controller's own object, and the transport
        // gets its controller before the coordinator receives both.
        var session = Client.Match.SessionController.GameObject;
        if (withCoordinator)
        {
            Transport = session.AddComponent<DirectTransportService>();
            Transport.sessionController = Client.Match.SessionController;
            Coordinator = session.AddComponent<DedicatedServerSessionCoordinator>();
            Coordinator.SetDependencies(Client.Match.SessionController, Transport, null);
        }

        if (matchmakingBackend != null)
        {
            var go = Client.Scene.CreateObject("Matchmaking");
            var state = go.AddComponent<ApplicationStateProvider>();
            // Puts a session and account straight into the state, so the matchmaking service finds
            // a signed-in player without any startup run.
            state.State.Apply(AuthSessionForTest(), Account("player-1"));
            Matchmaking = go.AddComponent<ProxyMatchmakingService>();
            Matchmaking.apiBaseUrl = "https://backend.test/vask-krevlin";
            Matchmaking.applicationStateProvider = state;
            // Requests go to the handler the test supplied, which decides each answer or failure.
            Matchmaking.httpInvoker = new HttpMessageInvoker(matchmakingBackend);
            // Short times keep tests quick: polls every 0.01 seconds and a 0.2 second connect
            // limit fit many times into StepUntil's default of 5 seconds.
            Matchmaking.statusPollIntervalSeconds = 0.01f;
            Matchmaking.connectPollIntervalSeconds = 0.01f;
            Matchmaking.serverConnectTimeoutSeconds = 0.2f;
        }

        // The mode goes in before ConfigureJoinInputForCurrentMode, which sets up the join input
        // for whatever mode is current.
        Ui.connectionMode = mode;
        Ui.SetDependencies(Client.Manager, Client.Match.SessionController, relay, Coordinator, Bridge, Matchmaking);
        Ui.ConfigureJoinInputForCurrentMode();
        // Inactive indicators are included, and they share the screen's Bridge, so one
        // RaiseConnectivity serves them all.
        Indicators = Client.Scene.FindObjectsOfType<ConnectivityIndicatorView>(includeInactive: true).ToArray();
        foreach (var view in Indicators)
        {
            view.SetDependencies(Client.Match.SessionController, Bridge);
        }

        // Comes last, so that whatever reacts to entering online play already has its
        // dependencies.
        Client.Manager.SetPlayerModeState(PlayerMode.OnlinePvP);
    }

    public ClientScene Client { get; }

    public OnlineUIController Ui { get; }

    /// <summary>
    /// Created by its initializer, before the constructor body runs, which is why the constructor
    /// can already pass it on.
    /// </summary>
    public FakeDedicatedBridge Bridge { get; } = new();

    public DirectTransportService? Transport { get; }

    public DedicatedServerSessionCoordinator? Coordinator { get; }

    public ProxyMatchmakingService? Matchmaking { get; }

    public ConnectivityIndicatorView[] Indicators { get; }

    public NetworkSessionController Session => Client.Match.SessionController;

    public Game.Screens.MatchmakingPanelController Panel => Client.Versus!;

    public string ErrorText => Ui.onlineErrorText!.Text;

    public bool RetryShown => Ui.onlineRetryButton!.GameObject.ActiveSelf;

    /// <summary>Runs game code as a frame would, so what it awaits comes back on the scene's main thread.</summary>
    public void OnMain(Action action) => Client.Scene.OnMain(action);

    /// <summary>
    /// Steps the scene one frame at a time while waiting, and returns a bool rather than throwing,
    /// so the caller has to assert it.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 5) =>
        Pump.Until(condition, seconds, () => Client.Scene.Step(ClientScene.Frame));

    /// <summary>A client connected to a dedicated server whose match has started, with the local player at the given slot.</summary>
    public void EnterDedicatedMatch(NetworkPlayerSlot slot)
    {
        // Only session state is set here; no transport is started. The order is role, slot, match
        // description, lobby, then match.
        Session.ConfigureDedicatedClient(new DedicatedServerConnectInfo("127.0.0.1", 1, "s1", "p1", "t", GameType.SingleBall));
        Session.UpdateLocalPlayerSlot(slot);
        var local = new PlayerProfileSnapshot { displayName = "Ana", rankId = "bronze_3" };
        var opponent = new PlayerProfileSnapshot { displayName = "Bo", rankId = "bronze_2" };
        // Names follow the side and ids follow the slot: with Top as the local slot, "p-top" is
        // Ana and "p-bottom" is Bo.
        Session.UpdateMatchConfig(new NetworkMatchDescriptor
        {
            matchId = "s1",
            playerMode = PlayerMode.OnlinePvP,
            gameType = GameType.SingleBall,
            maxPlayers = 2,
            bottomPlayerIdentity = new NetworkPlayerIdentity(NetworkPlayerSlot.Bottom, "p-bottom", slot == NetworkPlayerSlot.Bottom ? local : opponent),
            topPlayerIdentity = new NetworkPlayerIdentity(NetworkPlayerSlot.Top, "p-top", slot == NetworkPlayerSlot.Top ? local : opponent),
        });
        Session.MarkLobby();
        Session.MarkInMatch();
    }

    public static AuthSession AuthSessionForTest() => new("access-token", "refresh", 4_000_000_000, "0b1d3f5e-7a9c-4e2b-8d6f-1a3c5e7b9d0f", true);

    /// <summary>
    /// The player id also goes into the default loadout, so both belong to the same player. The
    /// long id matches the one in AuthSessionForTest; change them together.
    /// </summary>
    public static AccountBootstrapResult Account(string playerId) => new(
        false,
        new AccountPlayer(playerId, "CODE", "0b1d3f5e-7a9c-4e2b-8d6f-1a3c5e7b9d0f", null, null, null, "Player", null, true, default, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow),
        Array.Empty<AccountWalletBalance>(), Array.Empty<AccountEntitlement>(), null!, PlayerLoadoutPrefs.CreateDefault(playerId));

    /// <summary>
    /// Does nothing when the fixture was made without a coordinator, as there is then no transport.
    /// </summary>
    public void Dispose() => Transport?.StopTransport();
}

/// <summary>A backend that cannot be reached: every request fails as a refused connection does.</summary>
internal sealed class UnreachableBackend : HttpMessageHandler
{
    /// <summary>
    /// The inner SocketException carries ConnectionRefused, so code that looks below the
    /// HttpRequestException finds the same cause as with a real refused connection.
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        throw new HttpRequestException("Connection refused (backend.test:443)", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused));
}
