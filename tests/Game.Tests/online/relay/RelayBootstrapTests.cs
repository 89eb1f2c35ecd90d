/*
 * Tests how a relay session is created, joined, replaced and refused, with fake game services in
 * place of real ones. A Rig wires the controller, the bootstrap service and the coordinator onto
 * one scene object and records their events. Calls go in through the coordinator, pass the
 * bootstrap to the services, and come back as events and as controller state. The fake's ordered
 * call list shows what was asked of the services and when. A second class checks that signing in
 * at start-up waits until the privacy notice has been acknowledged.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Online.Relay;

public sealed class RelayBootstrapTests
{
    /// <summary>
    /// Builds the three components on an inactive object, so the services and handlers are in place
    /// before the components wake. Failures from both sources go into one list with a prefix, which
    /// keeps their origin and their order visible.
    /// </summary>
    private sealed class Rig
    {
        public Rig()
        {
            Scene = new Scene("Relay bootstrap");
            var go = Scene.CreateObject("Session");
            go.SetActive(false);
            Controller = go.AddComponent<NetworkSessionController>();
            Bootstrap = go.AddComponent<RelayBootstrapService>();
            Bootstrap.hostedGameServices = Services;
            Coordinator = go.AddComponent<RelaySessionCoordinator>();
            Bootstrap.BootstrapFailed += m => Failures.Add("bootstrap " + m);
            Coordinator.SessionFailed += m => Failures.Add("session " + m);
            Coordinator.HostSessionCreated += i => Created.Add(i);
            Coordinator.ClientSessionJoined += i => Created.Add(i);
            Controller.SessionStateChanged += s => States.Add(s);
            // Comes last on purpose: activating earlier could let a component start without the
            // fake services or raise an event that no list records.
            go.SetActive(true);
        }

        public Scene Scene { get; }
        public NetworkSessionController Controller { get; }
        public RelayBootstrapService Bootstrap { get; }
        public RelaySessionCoordinator Coordinator { get; }
        /// <summary>
        /// Property initializers run before the constructor body, so the constructor can already
        /// hand this object to the bootstrap and add to the lists below.
        /// </summary>
        public FakeHostedGameServices Services { get; } = new();
        public List<string> Failures { get; } = new();
        public List<RelayConnectionInfo> Created { get; } = new();
        public List<NetworkSessionState> States { get; } = new();
    }

    [Fact]
    public async Task AHostSessionIsMadeForTwoPlayersAndTheControllerBecomesARelayHostInTheLobby()
    {
        var rig = new Rig();
        await rig.Coordinator.HostOnlinePvPAsync(GameType.SingleBall);

        Assert.Equal(new[] { "initialize", "sign-in", "create" }, rig.Services.Calls);
        var options = rig.Services.LastCreate!;
        Assert.Equal((RelayBootstrapService.SessionType, 2, RelayProtocol.Dtls), (options.Type, options.MaxPlayers, options.Protocol));
        // The session name is 32 lower-case hexadecimal digits, the form of a GUID without dashes,
        // so it is matched by pattern and not by value.
        Assert.Matches("^[0-9a-f]{32}$", options.Name);
        // The handler was attached before activation, so this is the complete series of state
        // changes, with nothing before Connecting and nothing after Lobby.
        Assert.Equal(new[] { NetworkSessionState.Connecting, NetworkSessionState.Lobby }, rig.States);
        Assert.Equal((NetworkMode.Relay, true, NetworkPlayerSlot.Bottom, BoardType.Standard), (rig.Controller.NetworkMode, rig.Controller.IsAuthority, rig.Controller.LocalPlayerSlot, rig.Controller.SessionConfig.boardType));
        var info = Assert.Single(rig.Created);
        Assert.Equal(("session-host", "ABC123", "player-1", true), (info.SessionId, info.JoinCode, info.PlayerId, info.IsHost));
        Assert.IsType<RelayServerData>(info.ServerData);
    }

    /// <summary>
    /// The code is cleaned before it reaches the services: " abcd12 " goes out as "ABCD12". The
    /// last recorded call is checked, since initialising and signing in come before it.
    /// </summary>
    [Fact]
    public async Task AJoinCodeIsTrimmedAndUpperCasedAndTheJoinerPlaysTheTopSide()
    {
        var rig = new Rig();
        await rig.Coordinator.JoinOnlinePvPAsync(" abcd12 ", GameType.SingleBall);

        Assert.Equal("join ABCD12", rig.Services.Calls[^1]);
        Assert.Equal((NetworkMode.Relay, true, NetworkPlayerSlot.Top), (rig.Controller.NetworkMode, rig.Controller.IsClientOnly, rig.Controller.LocalPlayerSlot));
        Assert.Equal(NetworkSessionState.Lobby, rig.Controller.SessionState);
        Assert.False(Assert.Single(rig.Created).IsHost);
    }

    /// <summary>
    /// Matching ignores case but accepts bare names alone. "0", "2" and "udp,wss" are there because
    /// a plain Enum.TryParse would accept numbers and comma-separated lists, and here they have to
    /// fall back to Dtls.
    /// </summary>
    [Theory]
    [InlineData("udp", RelayProtocol.Udp)]
    [InlineData("UdP", RelayProtocol.Udp)]
    [InlineData("wss", RelayProtocol.Wss)]
    [InlineData("DTLS", RelayProtocol.Dtls)]
    [InlineData("", RelayProtocol.Dtls)]
    [InlineData("carrier-pigeon", RelayProtocol.Dtls)]
    [InlineData("0", RelayProtocol.Dtls)]
    [InlineData("udp,wss", RelayProtocol.Dtls)]
    [InlineData("2", RelayProtocol.Dtls)]
    public void TheConnectionTypeNamesTheProtocolAndAnythingElseIsDtls(string name, RelayProtocol expected)
    {
        var rig = new Rig();
        rig.Bootstrap.connectionType = name;
        Assert.Equal(expected, rig.Bootstrap.ResolveProtocol());
    }

    /// <summary>
    /// The full call list fixes three rules. Initialising and signing in happen once for both
    /// operations, the old session is left before the new one is created, and ending a session
    /// depends on the role: a joiner leaves it, while the host deletes it.
    /// </summary>
    [Fact]
    public async Task HostingWhileJoinedLeavesTheJoinedSessionFirst()
    {
        var rig = new Rig();
        await rig.Coordinator.JoinOnlinePvPAsync("ABC123", GameType.SingleBall);
        await rig.Coordinator.HostOnlinePvPAsync(GameType.SingleBall);
        Assert.Equal(new[] { "initialize", "sign-in", "join ABC123", "leave session-joined", "create" }, rig.Services.Calls);

        await rig.Bootstrap.LeaveActiveSessionAsync();
        Assert.Equal("delete session-host", rig.Services.Calls[^1]);
        Assert.Null(rig.Bootstrap.ActiveSession);
    }

    /// <summary>
    /// In the first case the services refuse the request. In the second they create the session but
    /// supply no relay configuration, so the failure arises afterwards. Both must look alike to the
    /// caller: the exception is rethrown, and its message is reported first by the bootstrap and
    /// then by the coordinator.
    /// </summary>
    [Theory]
    [InlineData(false, "That match already has two players.")]
    [InlineData(true, "Multiplayer session did not provide relay network configuration.")]
    public async Task AFailedCreateReportsOneMessageTwiceAndLeavesTheSessionFailed(bool withoutRelay, string message)
    {
        var rig = new Rig();
        rig.Services.WithoutRelay = withoutRelay;
        rig.Services.FailCreate = withoutRelay ? null : new HostedGameServicesException(message, "session_full", 409);
        // ThrowsAnyAsync also accepts derived exception types, as the two cases need not throw the
        // same one.
        var thrown = await Assert.ThrowsAnyAsync<Exception>(() => rig.Coordinator.HostOnlinePvPAsync(GameType.SingleBall));

        Assert.Equal(message, thrown.Message);
        Assert.Equal(new[] { "bootstrap " + message, "session " + message }, rig.Failures);
        Assert.Equal(NetworkSessionState.Failed, rig.Controller.SessionState);
        Assert.Empty(rig.Created);
    }

    /// <summary>
    /// Three blanks are nothing once trimmed. The failure still goes through both events, hence the
    /// count of 2, but no join request may reach the services.
    /// </summary>
    [Fact]
    public async Task AJoinWithoutACodeFailsAsReported()
    {
        var rig = new Rig();
        await Assert.ThrowsAsync<ArgumentException>(() => rig.Coordinator.JoinOnlinePvPAsync("   ", GameType.SingleBall));
        Assert.Equal(2, rig.Failures.Count);
        Assert.DoesNotContain(rig.Services.Calls, c => c.StartsWith("join", StringComparison.Ordinal));
    }
}

public sealed class RelayBootstrapConsentTests
{
    /// <summary>
    /// The wait starts on activation and is held in AwakeRun. Without the acknowledgement, stepping
    /// the scene must cause no service call at all. Afterwards the same pending task runs to its
    /// end, without a second activation.
    /// </summary>
    [Fact]
    public void SigningInOnAwakeWaitsForThePrivacyNoticeLikeEveryBackendCall()
    {
        using var prefs = new VaskKrevlin.Game.Tests.Backend.StartupPrefsScope(playerClient: true);
        var services = new FakeHostedGameServices();
        var scene = new Scene("Relay consent");
        var go = scene.CreateObject("Session");
        go.SetActive(false);
        var bootstrap = go.AddComponent<RelayBootstrapService>();
        bootstrap.hostedGameServices = services;
        bootstrap.initializeOnAwake = true;
        var signedIn = 0;
        // Attached before activation so that a sign-in that came too early would be counted as
        // well. The final value of 1 covers both moments.
        bootstrap.SignedIn += () => signedIn++;
        go.SetActive(true);

        Pump.For(0.3, () => scene.Step(1f / 60f));
        Assert.Empty(services.Calls);

        VaskKrevlin.Game.Backend.StartupPrivacyNoticePrefs.Acknowledge();
        Assert.True(Pump.Until(() => bootstrap.AwakeRun!.IsCompleted, 30, () => scene.Step(1f / 60f)));
        Assert.Equal(new[] { "initialize", "sign-in" }, services.Calls);
        Assert.Equal(1, signedIn);
    }
}
