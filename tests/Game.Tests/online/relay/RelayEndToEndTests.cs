/*
 * Plays relay matches between two complete client scenes, through a game-services host and relay
 * that each test starts for itself. A Device wraps one scene with its own services client and
 * records transport failures and the arrival of the peer. Operations start through Device.Run and
 * make progress as frames are stepped, so the tests pump both devices until a task completes
 * instead of awaiting it at once. The path covered runs from hosting and the join code through the
 * meeting of the peers and a common start tick to leaving. Failed joins and replaced sessions are
 * tested along the way.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Tests.Match;
using VaskKrevlin.Services;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Online.Relay;

/// <summary>Two client scenes as the game builds them meet through the real game-services stand-in and its relay.</summary>
public sealed class RelayEndToEndTests
{
    private sealed class Device
    {
        /// <summary>
        /// The services client has to be replaced before the first operation, because hosting and
        /// joining go through the bootstrap. Failures holds what the transport reports. Failures of
        /// the coordinator are not in it, so a test that needs those subscribes by itself.
        /// </summary>
        public Device(StandInHost host)
        {
            Client = new ClientScene();
            Relay = RelayPlayBuilder.Find(Client.Scene) ?? throw new InvalidOperationException("no relay path in the scene");
            Services = ServicesFor(host);
            Relay.Bootstrap.hostedGameServices = Services;
            Relay.Transport.RelayTransportFailed += m => Failures.Add(m);
            Relay.SessionBridge.RemotePeerConnected += () => PeerConnected = true;
            Relay.Coordinator.ClientSessionJoined += info => Seat = info.ServerData as RelayServerData;
        }

        /// <summary>
        /// Filled when this device joins a session, so it stays null on a device that has just
        /// hosted.
        /// </summary>
        public RelayServerData? Seat { get; private set; }

        public ClientScene Client { get; }

        public RelayPlay Relay { get; }

        public HostedGameServicesClient Services { get; }

        public List<string> Failures { get; } = new();

        public bool PeerConnected { get; private set; }

        public Scene Scene => Client.Scene;

        public void Step() => Client.Scene.Step(ClientScene.Frame);

        /// <summary>Starts an operation on the scene's main thread, so its continuations run in the scene's frames.</summary>
        public Task Run(Func<Task> operation)
        {
            // The field is read straight after OnMain, so this relies on OnMain running the
            // delegate before it returns. The task that comes back needs further frames to finish:
            // awaiting it without stepping the scene would leave its continuations waiting.
            Task? started = null;
            Scene.OnMain(() => started = operation());
            return started!;
        }

        /// <summary>
        /// Needs a ball in the scene. The pair is compared exactly, so the smallest movement on
        /// either axis counts as a change.
        /// </summary>
        public (float X, float Y) BallPosition
        {
            get
            {
                var ball = Client.Manager.PrimaryBall!;
                return (ball.Transform.Position.X, ball.Transform.Position.Y);
            }
        }
    }

    private static RelayServerData FirstSeat(Device device) => device.Seat ?? throw new InvalidOperationException("no seat");

    /// <summary>
    /// Each call makes a separate client that accepts the host's own certificate for the host's
    /// names. A test can thus add another player without building a whole scene.
    /// </summary>
    private static HostedGameServicesClient ServicesFor(StandInHost host)
    {
        var trust = DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, host.HostNames);
        var http = new EngineWebRequestJsonHttpClient(new HttpMessageInvoker(BackendHttpTransport.CreateHandler(trust)));
        return new HostedGameServicesClient(host.GameServicesUrl, http, Application.Version);
    }

    private static Task<StandIn> StartStandIn() => StandIn.StartAsync(o =>
    {
        o.GameServerCommand = string.Empty;
        o.GameServersAtStart = 0;
        // The wrong-code test depends on this limit: it makes three bad guesses and expects the
        // fourth attempt to be blocked.
        o.JoinCodeMaxFailuresPerCaller = 3;
    });

    [Fact]
    public async Task HostAndJoinByATypedCodeStartAtOneTickAndTheHostLeavingEndsTheJoinersMatchAndFreesTheAllocation()
    {
        await using var standIn = await StartStandIn();
        var host = new Device(standIn.Host);
        var joiner = new Device(standIn.Host);
        // Both scenes are stepped together, as a message sent by one device is handled in a frame
        // of the other.
        void Both() { host.Step(); joiner.Step(); }

        var hosting = host.Run(() => host.Relay.Coordinator.HostOnlinePvPAsync(GameType.SingleBall));
        Assert.True(Pump.Until(() => hosting.IsCompleted, 30, Both), "hosting did not finish");
        // The task is already complete here. Awaiting it rethrows an exception it may hold, which
        // IsCompleted alone would hide.
        await hosting;
        var code = host.Client.Match.SessionController.SessionConfig.joinCode;
        // The pattern leaves out the letters I, L, O and U. The code is read from the controller's
        // configuration, which is filled once hosting has finished.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{6}$", code);
        Assert.True(host.Relay.Transport.IsHostTransportActive);

        // The code as a player might type it.
        var joining = joiner.Run(() => joiner.Relay.Coordinator.JoinOnlinePvPAsync(" " + code.ToLowerInvariant() + " ", GameType.SingleBall));
        Assert.True(Pump.Until(() => joining.IsCompleted, 30, Both), "joining did not finish");
        await joining;
        // A finished join means that the seat was granted, not that the peers have met. The test
        // therefore waits for both ends: the host has seen its peer, and the joiner can send.
        Assert.True(Pump.Until(() => host.PeerConnected && joiner.Relay.Transport.CanSendToRemotePeer, 30, Both), "the devices did not meet");
        Assert.True(host.Relay.SessionBridge.CanHostStartMatch);
        Assert.Empty(host.Failures.Concat(joiner.Failures));

        // A third player is refused by the services.
        var third = ServicesFor(standIn.Host);
        await third.InitializeAsync();
        await third.SignInAnonymouslyAsync();
        var refused = await Assert.ThrowsAsync<HostedGameServicesException>(() =>
            third.JoinSessionByCodeAsync(code, new HostedJoinOptions(RelayBootstrapService.SessionType, RelayProtocol.Dtls, new RelayNetworkCaptureHandler())));
        // Both seats are taken, so the refusal comes as a conflict with its own error code, and
        // the two devices already in the session are not involved.
        Assert.Equal(("session_full", 409L), (refused.ErrorCode, refused.StatusCode));

        var hostClock = host.Client.Match.Clock;
        // Worked out before the confirmation and with no frame stepped in between, so it uses the
        // same clock value. The sum wraps at 65536, for example from 65000 to 64.
        var startTick = unchecked((ushort)(hostClock.CurrentTick + 600));
        host.Relay.SessionBridge.ConfirmHostStartMatch();
        // Confirming uses up the permission at once, so the host cannot start the same match
        // twice.
        Assert.False(host.Relay.SessionBridge.CanHostStartMatch);
        Assert.True(Pump.Until(() => joiner.Relay.SessionBridge.OnlineMatchStarted, 30, Both), "the joiner never started");
        Assert.Equal(NetworkPlayerSlot.Top, joiner.Client.Match.SessionController.LocalPlayerSlot);
        Assert.Equal(PlayerMode.OnlinePvP, joiner.Client.Manager.PlayerMode);

        // Until the start tick neither side's ball moves.
        var hostStart = host.BallPosition;
        var joinerStart = joiner.BallPosition;
        var moved = new List<string>();
        // The difference is negative while the start lies ahead: with the clock at 100 and the
        // start at 700 it is -600. The loop ends two ticks early, so the first legitimate movement
        // is not taken for a fault.
        while (CoreMath.TickDelta(hostClock.CurrentTick, startTick) < -2)
        {
            Both();
            if (host.BallPosition != hostStart)
            {
                moved.Add($"host ball at tick {hostClock.CurrentTick}");
            }

            // The joiner is judged by its own clock, which need not show the same tick as the
            // host's. Movement within its last two ticks before the start is allowed for the same
            // reason as above.
            if (joiner.BallPosition != joinerStart && CoreMath.TickDelta(joiner.Client.Match.Clock.CurrentTick, startTick) < -2)
            {
                moved.Add($"joiner ball at tick {joiner.Client.Match.Clock.CurrentTick}");
            }
        }

        Assert.Empty(moved);
        // Completes the check: a ball that stayed still for ever would also have passed the loop.
        Assert.True(Pump.Until(() => host.BallPosition != hostStart && joiner.BallPosition != joinerStart, 30, Both), "the ball never left the centre");
        Assert.Equal(GameState.Playing, host.Client.Manager.CurrentState);

        // A relay match is nobody's ranked match: no reward toast on either side.
        Assert.False(OnlinePlay.Find(host.Scene)!.RewardedMatches.IsBackendRewardedMatch);
        Assert.False(OnlinePlay.Find(joiner.Scene)!.RewardedMatches.IsBackendRewardedMatch);

        // The host leaves: the joiner's match ends in its favour and the allocation goes.
        using var log = new CapturedLog();
        // Fixes the count at one before the host leaves, so the zero awaited below shows that this
        // allocation was really freed.
        Assert.Equal(1, standIn.Host.HostedSessionCount);
        host.Relay.SessionBridge.LeaveOnlineMatch();
        Assert.True(Pump.Until(() => joiner.Client.Manager.CurrentState == GameState.GameOver, 30, Both), "the joiner's match did not end");
        // Red is the top side, where the joiner sits, so the player who stayed is the winner.
        Assert.Equal(BrickFaction.Red, joiner.Client.Manager.WinningFaction);
        Assert.True(Pump.Until(() => standIn.Host.HostedSessionCount == 0, 30, Both), "the allocation was not freed");
        // An orderly departure must not be reported as a transport failure on either device.
        Assert.Empty(host.Failures.Concat(joiner.Failures));
        Assert.Empty(standIn.Host.MatchResults);

        // The joiner's own leave finds the session gone already, which is what it wanted: no warning.
        Assert.True(Pump.Until(() => joiner.Relay.Bootstrap.ActiveSession == null, 30, Both));
        // The check that follows looks for something absent, so more frames are run first to let a
        // late warning appear.
        Pump.For(0.5, Both);
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Relay session cleanup failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers three changes of session on one device: hosting, hosting again, and then joining
    /// another player's match. Closing the old transport must not be mistaken for a lost
    /// connection, so the failure lists have to stay empty throughout.
    /// </summary>
    [Fact]
    public async Task HostingAgainOrJoiningFromTheSessionChoiceEndsTheOldSessionWithoutAFailure()
    {
        await using var standIn = await StartStandIn();
        var host = new Device(standIn.Host);
        var other = new Device(standIn.Host);
        void Both() { host.Step(); other.Step(); }

        var first = host.Run(() => host.Relay.Coordinator.HostOnlinePvPAsync(GameType.SingleBall));
        Assert.True(Pump.Until(() => first.IsCompleted, 30, Both));
        Pump.For(0.3, Both);
        var second = host.Run(() => host.Relay.Coordinator.HostOnlinePvPAsync(GameType.SingleBall));
        Assert.True(Pump.Until(() => second.IsCompleted, 30, Both));
        Pump.For(0.5, Both);
        Assert.Equal(Array.Empty<string>(), host.Failures);
        Assert.Equal(NetworkSessionState.Lobby, host.Client.Match.SessionController.SessionState);
        Assert.True(host.Relay.Transport.IsHostTransportActive);
        // Two sessions were created but one remains, so the first was removed at the services as
        // well and not just forgotten by the device.
        Assert.Equal(1, standIn.Host.HostedSessionCount);

        // From hosting, the player joins someone else's match instead.
        var hosting = other.Run(() => other.Relay.Coordinator.HostOnlinePvPAsync(GameType.SingleBall));
        Assert.True(Pump.Until(() => hosting.IsCompleted, 30, Both));
        var code = other.Client.Match.SessionController.SessionConfig.joinCode;
        var joining = host.Run(() => host.Relay.Coordinator.JoinOnlinePvPAsync(code, GameType.SingleBall));
        Assert.True(Pump.Until(() => joining.IsCompleted, 30, Both));
        Assert.True(Pump.Until(() => other.PeerConnected && host.Relay.Transport.CanSendToRemotePeer, 30, Both), "the devices did not meet");
        Pump.For(0.3, Both);
        Assert.Equal(Array.Empty<string>(), host.Failures.Concat(other.Failures));
        Assert.Equal(NetworkSessionState.Lobby, host.Client.Match.SessionController.SessionState);
        // The session left is the other player's. The one this device had hosted was ended when it
        // joined.
        Assert.Equal(1, standIn.Host.HostedSessionCount);
    }

    [Fact]
    public async Task AJoinerThatNeverReachesItsSeatReportsTheFailureAndWrongCodesAreLimited()
    {
        await using var standIn = await StartStandIn();
        var host = new Device(standIn.Host);
        var joiner = new Device(standIn.Host);
        void Both() { host.Step(); joiner.Step(); }

        var hosting = host.Run(() => host.Relay.Coordinator.HostOnlinePvPAsync(GameType.SingleBall));
        Assert.True(Pump.Until(() => hosting.IsCompleted, 30, Both));
        var code = host.Client.Match.SessionController.SessionConfig.joinCode;

        // The host's device drops off the relay but its session stays: the joiner reaches the relay, waits for a host
        // that never comes, and reports it.
        host.Relay.Transport.StopTransport();
        // Shortens the wait for the missing host, and has to be set before the join starts.
        joiner.Relay.Transport.clientPeerWaitSeconds = 1f;
        var joining = joiner.Run(() => joiner.Relay.Coordinator.JoinOnlinePvPAsync(code, GameType.SingleBall));
        // Completion is all that is checked. The task is not awaited, so an exception it may hold
        // does not end the test here, and the outcome is read from the reported failures.
        Assert.True(Pump.Until(() => joining.IsCompleted, 30, Both));
        Assert.True(Pump.Until(() => joiner.Failures.Count > 0, 30, Both), "no failure reported");
        Assert.Equal("Relay client disconnected before transport connection completed.", joiner.Failures[0]);
        Assert.Equal(NetworkSessionState.Failed, joiner.Client.Match.SessionController.SessionState);
        // The match had not begun, so a lost connection must lead to the Failed state and not to a
        // game-over screen.
        Assert.NotEqual(GameState.GameOver, joiner.Client.Manager.CurrentState);

        // A seat's key is checked at the relay: the same allocation with another key is refused there.
        var seat = FirstSeat(joiner);
        using var stranger = new LiteNetRelayDriver();
        // Address and allocation are taken from the joiner's real seat and the key is replaced.
        // The relay therefore recognises the allocation, and the refusal has to name the key.
        Assert.True(stranger.Start(new RelayServerData(seat.Host, seat.Port, seat.AllocationId, false, "not-the-key", seat.Protocol, seat.RequestedProtocol), 3000));
        var events = new List<RelayDriverEvent>();
        Assert.True(Pump.Until(() => events.Any(e => e.Type == RelayDriverEventType.LinkRefused), 30, () => stranger.Update(events)));
        Assert.Equal("bad_key", events.Single(e => e.Type == RelayDriverEventType.LinkRefused).Reason);

        // Wrong codes: three, and then even a real one is refused for a while.
        var hosting2 = host.Run(() => host.Relay.Coordinator.HostOnlinePvPAsync(GameType.SingleBall));
        // The host opens a new session so that a valid code exists for the last guess.
        Assert.True(Pump.Until(() => hosting2.IsCompleted, 30, Both));
        var realCode = host.Client.Match.SessionController.SessionConfig.joinCode;
        var messages = new List<string>();
        // Attached after the first failed join, so the list holds one message per attempt below
        // and nothing older.
        joiner.Relay.Coordinator.SessionFailed += m => messages.Add(m);
        // The real code has to come last. The first three guesses use up the limit set in
        // StartStandIn, and the fourth is then refused although its session exists.
        foreach (var guess in new[] { "ZZZZZ1", "ZZZZZ2", "ZZZZZ3", realCode })
        {
            var attempt = joiner.Run(() => joiner.Relay.Coordinator.JoinOnlinePvPAsync(guess, GameType.SingleBall));
            Assert.True(Pump.Until(() => attempt.IsCompleted, 30, Both));
        }

        // The whole list is compared, so each attempt must report exactly one message, and the
        // wording must change at the fourth.
        Assert.Equal(
            new[] { "No match was found for that join code.", "No match was found for that join code.", "No match was found for that join code.", "Too many wrong join codes. Wait a few minutes, then try again." },
            messages);
    }
}
