/*
 * Plays whole host and joiner sessions through the relay bridge over an in-memory driver and
 * hosted services, then checks the frames sent, the session state and the service calls. Rig puts
 * the session components on one scene object and adds a game manager whose match end the bridge
 * reacts to. A test first opens a session with HostWithOpponent or JoinerWithHost, then queues
 * driver events and pumps the transport. Queued events do nothing until a pump takes them, so each
 * step's effect can be checked on its own. Two tests step the scene instead, to let the teardown
 * after a game over run out.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Session;
using static VaskKrevlin.Game.Tests.Online.Relay.FakeRelayDriver;

namespace VaskKrevlin.Game.Tests.Online.Relay;

public sealed class RelaySessionBridgeTests
{
    private sealed class Rig
    {
        /// <summary>
        /// Wires the session object by hand. The driver factory hands out the same Driver at each
        /// call, so its Sent list and Disposed flag carry over when a test starts a transport
        /// twice.
        /// </summary>
        public Rig()
        {
            Scene = new Scene("Relay bridge");
            var go = Scene.CreateObject("Session");
            // The object stays inactive until the fake services, the driver factory and the
            // manager are in place, so nothing on it comes alive half wired.
            go.SetActive(false);
            Controller = go.AddComponent<NetworkSessionController>();
            Clock = go.AddComponent<NetworkSimulationClock>();
            Bootstrap = go.AddComponent<RelayBootstrapService>();
            Bootstrap.hostedGameServices = Services;
            Coordinator = go.AddComponent<RelaySessionCoordinator>();
            Transport = go.AddComponent<RelayTransportService>();
            Transport.driverFactory = () => Driver;
            Bridge = go.AddComponent<RelayOnlineSessionBridge>();
            Manager = Scene.CreateObject("Game Manager").AddComponent<VaskKrevlin.Game.Match.VaskKrevlinManager>();
            Bridge.vaskKrevlinManager = Manager;
            go.SetActive(true);
            // A known tick makes the start message predictable: the host sends 1000 as its own
            // tick and 1600 as the start.
            Clock.SetCurrentTick(1000);
        }

        public Scene Scene { get; }
        public NetworkSessionController Controller { get; }
        public NetworkSimulationClock Clock { get; }
        public RelayBootstrapService Bootstrap { get; }
        public RelaySessionCoordinator Coordinator { get; }
        public RelayTransportService Transport { get; }
        public RelayOnlineSessionBridge Bridge { get; }
        public VaskKrevlin.Game.Match.VaskKrevlinManager Manager { get; }
        public FakeRelayDriver Driver { get; } = new();
        public FakeHostedGameServices Services { get; } = new();

        /// <summary>
        /// The first byte of a frame is its message type, so this lists what was sent, in sending
        /// order.
        /// </summary>
        public IEnumerable<NetworkMessageType> SentTypes => Driver.Sent.Select(s => (NetworkMessageType)s.Frame[0]);

        /// <summary>
        /// Takes the latest frame of the type and cuts off the three header bytes (type, then a
        /// two-byte length). It throws when no such frame was sent, which fails the test.
        /// </summary>
        public byte[] SentPayload(NetworkMessageType type) => Driver.Sent.Last(s => s.Frame[0] == (byte)type).Frame[3..];

        /// <summary>
        /// Hosts, then lets connection 1 arrive. Both events go into one queued frame, so a single
        /// pump delivers them; with connectEvent false the joiner is left merely pending.
        /// </summary>
        public async Task<Rig> HostWithOpponent(bool connectEvent = true)
        {
            await Coordinator.HostOnlinePvPAsync(GameType.SingleBall);
            Driver.Next(connectEvent ? [Pending(1), Connect(1)] : [Pending(1)]);
            Transport.Pump();
            return this;
        }

        /// <summary>
        /// Joins by code and reports the host's connection, so the rig comes back able to receive
        /// the host's messages.
        /// </summary>
        public async Task<Rig> JoinerWithHost()
        {
            await Coordinator.JoinOnlinePvPAsync("ABC123", GameType.SingleBall);
            Driver.Next(Connect(RelayDriverIds.Host));
            Transport.Pump();
            return this;
        }

        /// <summary>
        /// Delivers one message as if from the host, which suits a rig set up by JoinerWithHost; a
        /// host rig's opponent is connection 1 and needs its own Data event.
        /// </summary>
        public void Receive(NetworkMessageType type, byte[] payload)
        {
            Driver.Next(Data(RelayDriverIds.Host, Frame(type, payload)));
            Transport.Pump();
        }
    }

    /// <summary>
    /// A pending connection is not yet an opponent. Confirming the start at that point must send
    /// nothing and leave the lobby standing, and the later Connect event alone opens the way to
    /// start.
    /// </summary>
    [Fact]
    public async Task TheHostCannotStartBeforeItsOpponentsConnectEvent()
    {
        var rig = await new Rig().HostWithOpponent(connectEvent: false);
        Assert.False(rig.Bridge.CanHostStartMatch);
        rig.Bridge.ConfirmHostStartMatch();
        Assert.Empty(rig.Driver.Sent);
        Assert.Equal(NetworkSessionState.Lobby, rig.Controller.SessionState);

        rig.Driver.Next(Connect(1));
        rig.Transport.Pump();
        Assert.True(rig.Bridge.CanHostStartMatch);
    }

    /// <summary>
    /// The joiner needs its slot and the match configuration before the start that uses them, so
    /// the order of the three frames is part of the check. All go reliably, since a lost one would
    /// not be replaced by a later frame.
    /// </summary>
    [Fact]
    public async Task TheHostsStartSendsSlotConfigurationAndAStartTenSecondsAhead()
    {
        var rig = await new Rig().HostWithOpponent();
        var connected = 0;
        rig.Bridge.RemotePeerConnected += () => connected++;
        rig.Bridge.ConfirmHostStartMatch();

        Assert.Equal(new[] { NetworkMessageType.AssignPlayerSlot, NetworkMessageType.MatchConfig, NetworkMessageType.StartMatch }, rig.SentTypes);
        Assert.All(rig.Driver.Sent, s => Assert.Equal(NetworkDeliveryType.Reliable, s.Delivery));
        // The host assigns the joiner the Top slot.
        Assert.Equal(NetworkPlayerSlot.Top, NetworkProtocolSerializer.DeserializePlayerSlot(rig.SentPayload(NetworkMessageType.AssignPlayerSlot)));
        var descriptor = NetworkProtocolSerializer.DeserializeMatchDescriptor(rig.SentPayload(NetworkMessageType.MatchConfig));
        Assert.Equal((NetworkSessionState.Lobby, (byte)2, (byte)2, PlayerMode.OnlinePvP, "session-host"), (descriptor.sessionState, descriptor.connectedPlayers, descriptor.maxPlayers, descriptor.playerMode, descriptor.matchId));
        // The start lies 600 ticks after the host's current tick: 1000 + 600 = 1600.
        Assert.Equal(((ushort)1000, (ushort)1600), NetworkProtocolSerializer.DeserializeStartMatch(rig.SentPayload(NetworkMessageType.StartMatch)));
        Assert.Equal(NetworkSessionState.InMatch, rig.Controller.SessionState);
        Assert.False(rig.Bridge.CanHostStartMatch);
        // The handler was added after the opponent had connected, so a zero count shows that
        // starting the match does not raise the event again.
        Assert.Equal(0, connected);
    }

    /// <summary>
    /// Start messages count in one direction. Had the host obeyed this one, its clock would have
    /// jumped from 1000 to 30000 and its own start would have been used up.
    /// </summary>
    [Fact]
    public async Task TheHostTakesNoStartFromItsJoiner()
    {
        var rig = await new Rig().HostWithOpponent();
        rig.Driver.Next(Data(1, Frame(NetworkMessageType.StartMatch, NetworkProtocolSerializer.SerializeStartMatch(30000, 30600))));
        rig.Transport.Pump();

        Assert.Equal(1000, rig.Clock.CurrentTick);
        Assert.Equal(NetworkSessionState.Lobby, rig.Controller.SessionState);
        Assert.False(rig.Bridge.OnlineMatchStarted);
        Assert.True(rig.Bridge.CanHostStartMatch);
    }

    /// <summary>
    /// The teardown scheduled by the first match's end must not strike the session that replaced
    /// it.
    /// </summary>
    [Fact]
    public async Task HostingAgainDuringTheGameOverTeardownKeepsTheNewSession()
    {
        var rig = await new Rig().HostWithOpponent();
        rig.Bridge.gameOverTeardownSeconds = 0.2f;
        rig.Bridge.ConfirmHostStartMatch();
        rig.Manager.NotifyMatchEnded(BrickFaction.Blue);

        await rig.Coordinator.HostOnlinePvPAsync(GameType.SingleBall);
        Assert.True(rig.Transport.IsHostTransportActive);
        // The wait is measured in real time: the step below advances the scene by a sixtieth of a
        // second, so the 250 ms sleep is what carries it past the 0.2 s teardown.
        Thread.Sleep(250);
        rig.Scene.Step(1f / 60f);

        Assert.True(rig.Transport.IsHostTransportActive);
        Assert.Equal(NetworkSessionState.Lobby, rig.Controller.SessionState);
        // Hosting again deletes the old session before it creates the new one. A late teardown
        // would have added another delete after the create.
        Assert.Equal(new[] { "delete session-host", "create" }, rig.Services.Calls.TakeLast(2));
    }

    /// <summary>
    /// Feeds a joiner the host's messages in the order of a real match: slot, configuration, start,
    /// game over. Later checks build on the state that earlier messages left.
    /// </summary>
    [Fact]
    public async Task JoinerMessages()
    {
        var rig = await new Rig().JoinerWithHost();

        // A slot this device cannot play is not taken.
        rig.Receive(NetworkMessageType.AssignPlayerSlot, [7]);
        // Slot 7 was refused, so the Top slot the joiner held from joining still stands.
        Assert.Equal(NetworkPlayerSlot.Top, rig.Controller.LocalPlayerSlot);
        rig.Receive(NetworkMessageType.AssignPlayerSlot, NetworkProtocolSerializer.SerializePlayerSlot(NetworkPlayerSlot.Top));
        Assert.Equal(NetworkPlayerSlot.Top, rig.Controller.LocalPlayerSlot);

        rig.Receive(NetworkMessageType.MatchConfig, NetworkProtocolSerializer.SerializeMatchDescriptor(new NetworkMatchDescriptor
        {
            matchId = "host-session", playerMode = PlayerMode.OnlinePvP, gameType = GameType.SingleBall, maxPlayers = 2,
        }));
        // The matchId in the host's descriptor becomes the joiner's session id.
        Assert.Equal("host-session", rig.Controller.SessionConfig.sessionId);

        rig.Receive(NetworkMessageType.StartMatch, NetworkProtocolSerializer.SerializeStartMatch(5000, 5600));
        // The joiner takes over the host's tick, so its clock moves from the rig's 1000 to 5000;
        // the second number, 5600, is the start tick.
        Assert.Equal(5000, rig.Clock.CurrentTick);
        Assert.Equal(NetworkSessionState.InMatch, rig.Controller.SessionState);
        Assert.True(rig.Bridge.OnlineMatchStarted);

        // A faction that names no side ends nothing.
        rig.Receive(NetworkMessageType.GameOver, [9]);
        Assert.True(rig.Transport.IsClientTransportActive);
        Assert.Equal(NetworkSessionState.InMatch, rig.Controller.SessionState);
    }

    /// <summary>
    /// The joiner acts on the GameOver within the same pump: it closes its driver, leaves rather
    /// than deletes the hosted session, and ends as Disconnected, not Failed.
    /// </summary>
    [Fact]
    public async Task AfterTheGameOverTheJoinerStopsItsTransportAndLeavesTheRelaySession()
    {
        var rig = await new Rig().JoinerWithHost();
        rig.Receive(NetworkMessageType.StartMatch, NetworkProtocolSerializer.SerializeStartMatch(1000, 1600));
        rig.Receive(NetworkMessageType.GameOver, NetworkProtocolSerializer.SerializeWinningFaction(BrickFaction.Red));

        Assert.False(rig.Transport.IsTransportActive);
        Assert.True(rig.Driver.Disposed);
        Assert.Equal("leave session-joined", rig.Services.Calls[^1]);
        Assert.Null(rig.Bootstrap.ActiveSession);
        Assert.Equal(NetworkSessionState.Disconnected, rig.Controller.SessionState);
    }

    /// <summary>
    /// The host's ending has two steps. The match end sends the result and keeps the transport up;
    /// the joiner's departure then closes the driver and deletes the session. As the result is
    /// already decided, that departure must not be reported as a failure.
    /// </summary>
    [Fact]
    public async Task TheHostsMatchEndTellsTheJoinerAndTheSessionEndsWhenTheJoinerLeavesOnIt()
    {
        var rig = await new Rig().HostWithOpponent();
        var failures = new List<string>();
        rig.Transport.RelayTransportFailed += failures.Add;
        rig.Bridge.ConfirmHostStartMatch();
        rig.Manager.NotifyMatchEnded(BrickFaction.Blue);

        Assert.Equal(BrickFaction.Blue, NetworkProtocolSerializer.DeserializeWinningFaction(rig.SentPayload(NetworkMessageType.GameOver)));
        Assert.True(rig.Bridge.ResultDecided);

        // The relay stays open for the GameOver to get through; the joiner leaving on it ends the session.
        Assert.True(rig.Transport.IsHostTransportActive);
        rig.Driver.Next(Disconnect(1));
        rig.Transport.Pump();
        Assert.True(rig.Driver.Disposed);
        Assert.Equal("delete session-host", rig.Services.Calls[^1]);
        Assert.Equal(NetworkSessionState.Disconnected, rig.Controller.SessionState);
        Assert.Empty(failures);
    }

    /// <summary>
    /// With a teardown of zero seconds, one scene step must end the session although no Disconnect
    /// came.
    /// </summary>
    [Fact]
    public async Task AJoinerThatStaysAfterTheGameOverDoesNotHoldTheAllocation()
    {
        var rig = await new Rig().HostWithOpponent();
        rig.Bridge.gameOverTeardownSeconds = 0f;
        rig.Bridge.ConfirmHostStartMatch();
        rig.Driver.PendingReliableCount = 1;
        rig.Manager.NotifyMatchEnded(BrickFaction.Blue);
        rig.Scene.Step(1f / 60f);

        // The fake acknowledges one frame per update, so a count of 0 shows that the driver was
        // updated again after the match ended, before it was closed.
        Assert.Equal(0, rig.Driver.PendingReliableCount);
        Assert.True(rig.Driver.Disposed);
        Assert.Equal("delete session-host", rig.Services.Calls[^1]);
        Assert.Equal(NetworkSessionState.Disconnected, rig.Controller.SessionState);
    }

    /// <summary>
    /// The manager also serves local matches. With no relay session open, a match end must leave
    /// the state Offline and send nothing.
    /// </summary>
    [Fact]
    public void ALocalMatchsEndTouchesNoRelaySession()
    {
        var rig = new Rig();
        rig.Manager.NotifyMatchEnded(BrickFaction.Blue);
        Assert.Empty(rig.Driver.Sent);
        Assert.Equal(NetworkSessionState.Offline, rig.Controller.SessionState);
    }

    /// <summary>
    /// Two frames are pretended to be queued, so the transport has to update the driver at least
    /// twice before closing it; otherwise the Disconnect could be lost with the socket.
    /// </summary>
    [Fact]
    public async Task LeavingSendsADisconnectThatIsFlushedBeforeTheTransportStops()
    {
        var rig = await new Rig().JoinerWithHost();
        rig.Driver.PendingReliableCount = 2;
        rig.Bridge.LeaveOnlineMatch();

        Assert.Equal(NetworkMessageType.Disconnect, rig.SentTypes.Single());
        // A Disconnect carries no payload, which leaves just the three header bytes.
        Assert.Equal(3, rig.Driver.Sent.Single().Frame.Length);
        Assert.Equal(0, rig.Driver.PendingReliableCount);
        Assert.True(rig.Driver.Disposed);
        Assert.Equal("leave session-joined", rig.Services.Calls[^1]);
        Assert.Equal(NetworkSessionState.Disconnected, rig.Controller.SessionState);
    }

    /// <summary>
    /// An opponent can go by message or by a dropped connection, and both must end alike: one
    /// failure text, a Failed state and a deleted session. MatchEnded must stay silent, because no
    /// match was played that could have a winner.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AnOpponentLeavingBeforeTheStartIsAFailureToShowNotAGameOver(bool byMessage)
    {
        var rig = await new Rig().HostWithOpponent();
        var failures = new List<string>();
        rig.Transport.RelayTransportFailed += failures.Add;
        var overs = 0;
        rig.Manager.MatchEnded += _ => overs++;
        rig.Driver.Next(byMessage ? Data(1, Frame(NetworkMessageType.Disconnect)) : Disconnect(1));
        rig.Transport.Pump();

        Assert.Equal(new[] { RelayOnlineSessionBridge.OpponentLeftBeforeStartMessage }, failures);
        Assert.Equal(NetworkSessionState.Failed, rig.Controller.SessionState);
        Assert.Equal(0, overs);
        Assert.Equal("delete session-host", rig.Services.Calls[^1]);
        Assert.False(rig.Transport.IsTransportActive);
    }

    /// <summary>
    /// Once the match has started, the same Disconnect message leads to Disconnected instead of
    /// Failed, and the host still deletes its hosted session.
    /// </summary>
    [Fact]
    public async Task TheOpponentsDisconnectMessageEndsTheHostsRelaySession()
    {
        var rig = await new Rig().HostWithOpponent();
        rig.Bridge.ConfirmHostStartMatch();
        rig.Driver.Next(Data(1, Frame(NetworkMessageType.Disconnect)));
        rig.Transport.Pump();

        Assert.False(rig.Bridge.OnlineMatchStarted);
        Assert.Equal(NetworkSessionState.Disconnected, rig.Controller.SessionState);
        Assert.Equal("delete session-host", rig.Services.Calls[^1]);
        Assert.False(rig.Transport.IsTransportActive);
    }
}
