/*
 * Runs a dedicated server and scripted clients in one process and checks how sessions begin, play
 * and end. Server and clients advance through their Step methods, which Pump calls in turn until a
 * condition holds or the time is up, so a party left out of the list is not stepped. Tests that
 * check an ending subscribe through RecordCleanups before the session can end, then compare the
 * recorded state and result with the messages the clients have gathered. The last test puts two
 * sessions on one server, one of them with a simulation that throws in Tick, to check that a
 * failure stays inside its own session.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Online;

using static VaskKrevlin.Game.Tests.Online.DirectSession;

namespace VaskKrevlin.Game.Tests.Online;

public class ServerSessionFlowTests
{
    // Named here: a namespace of the same name hides the one imported above.
    private const string Session = DirectSession.Session;

    private static TestServer DirectServer(params string[] extra) => DirectSession.Start(extra);

    /// <summary>
    /// Connects a to the bottom seat and b to the top one, then steps all three parties until both
    /// clients hold a StartMatch message. On return the match is therefore agreed, not just the
    /// connections. The caller owns both clients and disposes them.
    /// </summary>
    private static (ScriptedClient A, ScriptedClient B) JoinBoth(TestServer server, string session = Session, string bottom = Bottom, string top = Top, string bottomToken = BottomToken, string topToken = TopToken)
    {
        var a = new ScriptedClient();
        var b = new ScriptedClient();
        a.Connect(server.Port, session, bottom, bottomToken);
        b.Connect(server.Port, session, top, topToken);
        Assert.True(Pump.Until(() => a.Of(NetworkMessageType.StartMatch).Any() && b.Of(NetworkMessageType.StartMatch).Any(), 30, server.Step, a.Step, b.Step));
        return (a, b);
    }

    /// <summary>
    /// The returned list is the one the handler appends to, so it starts empty and fills while the
    /// server is stepped. Call this before anything can end a session, since a cleanup that came
    /// earlier is not in it.
    /// </summary>
    private static List<(string Id, ServerSessionState State, DedicatedServerSessionResult Result)> RecordCleanups(TestServer server)
    {
        var cleaned = new List<(string, ServerSessionState, DedicatedServerSessionResult)>();
        server.Host.SessionCleaned += (id, state, result) => cleaned.Add((id, state, result));
        return cleaned;
    }

    /// <summary>
    /// The two cases lie on either side of the ushort wrap. From 100 the start tick is at least 700
    /// and stays above the current one. From 65000 it is 65600 - 65536 = 64, so the start is
    /// numerically smaller than the current tick although it lies ahead.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(65000)]
    public void The_match_starts_600_ticks_ahead_with_the_16_bit_wrap(int clockTick)
    {
        using var server = DirectServer();
        // Set before the clients join, because the ticks in StartMatch are read from this clock
        // later on.
        server.Clock.SetCurrentTick((ushort)clockTick);
        var (a, b) = JoinBoth(server);
        using (a)
        using (b)
        {
            var (current, start) = NetworkProtocolSerializer.DeserializeStartMatch(a.Of(NetworkMessageType.StartMatch).Single().Payload);
            // Joining takes some ticks, so the current tick may be up to 400 past the set one. The
            // upper end, 65400, is still below 65536, so the current tick itself does not wrap in
            // either case.
            Assert.InRange(current, clockTick, clockTick + 400);
            Assert.Equal(unchecked((ushort)(current + 600)), start);
            Assert.Equal(clockTick >= 65000, start < current);
            // Slot and configuration came first, both reliable and in order; the second config says InMatch.
            var order = a.Messages.Where(m => m.DeliveryType == NetworkDeliveryType.Reliable).Select(m => m.MessageType).ToArray();
            // Comparing the whole filtered sequence also shows that no other reliable message
            // reached this client. Messages with another delivery type are left out, since their
            // number depends on timing.
            Assert.Equal(new[] { NetworkMessageType.AssignPlayerSlot, NetworkMessageType.MatchConfig, NetworkMessageType.MatchConfig, NetworkMessageType.StartMatch }, order);
            Assert.Equal(NetworkSessionState.InMatch, NetworkProtocolSerializer.DeserializeMatchDescriptor(a.Of(NetworkMessageType.MatchConfig).Last().Payload).sessionState);
            // Disposed is the fallback for a session that is not found, so a missing session fails
            // the comparison too.
            Assert.Equal(ServerSessionState.InMatch, server.Host.TryGetSession(Session, out var s) ? s.State : ServerSessionState.Disposed);
        }
    }

    /// <summary>
    /// Client a holds the bottom seat and is the one that sends, so paddles[0] has to change and
    /// paddles[1] has to keep exactly the same position. The state before is read from a and the
    /// state after from b, which shows that the movement reaches the opponent as well.
    /// </summary>
    [Fact]
    public void Snapshots_follow_every_tick_and_inputs_move_the_sender_warden_only()
    {
        using var server = DirectServer();
        var (a, b) = JoinBoth(server);
        using (a)
        using (b)
        {
            var before = LatestSnapshot(a);
            for (ushort i = 1; i <= 40; i++)
            {
                // The position sent climbs from 0.02 to 0.8 in forty steps, and the server is
                // stepped after each send, so the inputs arrive spread over the loop and not in
                // one burst.
                a.SendInput(i * 0.02f, i);
                server.Step();
                a.Step();
                b.Step();
                Thread.Sleep(1);
            }

            // Stepping on without new input gives the last inputs time to be simulated and the
            // resulting snapshots time to reach b.
            Pump.For(0.4, server.Step, a.Step, b.Step);
            var after = LatestSnapshot(b);
            Assert.NotEqual(before.paddles![0].positionX, after.paddles![0].positionX);
            Assert.Equal(before.paddles![1].positionX, after.paddles![1].positionX);

            var ticks = a.Of(NetworkMessageType.Snapshot).Select(m => NetworkProtocolSerializer.DeserializeSnapshot(m.Payload).tick).ToList();
            // Forty server steps and the extra pumping leave room above the limit of 30. The
            // message gives the server tick, which helps to tell a slow clock from lost snapshots.
            Assert.True(ticks.Count >= 30, $"snapshots={ticks.Count} serverTick={server.Clock.CurrentTick}");
            Assert.All(a.Of(NetworkMessageType.Snapshot), m => Assert.Equal(Session, m.SessionId));
            Assert.True(a.Of(NetworkMessageType.Connectivity).Any());
        }
    }

    /// <summary>
    /// Needs at least one received snapshot, as Last throws on an empty sequence. It decodes the
    /// newest one by order of arrival, not by tick.
    /// </summary>
    private static NetworkSnapshot LatestSnapshot(ScriptedClient client) =>
        NetworkProtocolSerializer.DeserializeSnapshot(client.Of(NetworkMessageType.Snapshot).Last().Payload);

    /// <summary>
    /// The wait ends when the cleanup is recorded and a has been dropped. Finding GameOver among
    /// a's messages at that point shows that it got through before the connection was closed.
    /// Single also rules out a second GameOver. Blue is the bottom side's colour, which matches the
    /// winner id local-bottom.
    /// </summary>
    [Fact]
    public void A_departure_gives_the_other_player_the_win_and_game_over_arrives_before_the_cleanup_drop()
    {
        using var server = DirectServer();
        var cleaned = RecordCleanups(server);
        var (a, b) = JoinBoth(server);
        using (a)
        using (b)
        using (var log = Log.Capture())
        {
            // From here b is no longer stepped, so the server has to resolve the session with the
            // remaining player alone.
            b.Leave();
            Assert.True(Pump.Until(() => cleaned.Count == 1 && a.Dropped, 30, server.Step, a.Step));
            Assert.Equal(BrickFaction.Blue, NetworkProtocolSerializer.DeserializeWinningFaction(a.Of(NetworkMessageType.GameOver).Single().Payload));
            Assert.Equal((Session, ServerSessionState.Completed), (cleaned[0].Id, cleaned[0].State));
            Assert.Equal("local-bottom", cleaned[0].Result.WinnerPlayerId);
            Assert.Equal("opponent_disconnect", cleaned[0].Result.Reason);
            Assert.True(log.Contains(LogLevel.Warning, "[DedicatedServerOnlineSessionBridge] Resolving session 'local-session' after a peer disconnected."));
            Assert.Equal(0, server.Host.ActiveSessionCount);
            Assert.Equal(NetworkSessionState.Offline, server.Controller.SessionState);
        }
    }

    [Fact]
    public void A_lone_player_wins_at_the_join_deadline_and_a_late_hello_finds_no_session()
    {
        using var server = DirectServer();
        // Shortened before the first client connects. The warning checked below prints this value,
        // so changing it here means changing the expected text as well.
        server.SessionBridge.opponentJoinTimeoutSeconds = 0.3f;
        var cleaned = RecordCleanups(server);
        using var a = new ScriptedClient();
        using var log = Log.Capture();
        a.Connect(server.Port, Session, "local-bottom", BottomToken);
        Assert.True(Pump.Until(() => cleaned.Count == 1, 30, server.Step, a.Step));
        // The result is not asserted: the call gives the game-over message and the drop time to
        // arrive, and a slow drop does not fail the test by itself.
        Pump.Until(() => a.Dropped, 2, server.Step, a.Step);
        Assert.Equal(BrickFaction.Blue, NetworkProtocolSerializer.DeserializeWinningFaction(a.Of(NetworkMessageType.GameOver).Single().Payload));
        Assert.Equal("opponent_join_timeout", cleaned[0].Result.Reason);
        Assert.True(log.Contains(LogLevel.Warning, "[DedicatedServerOnlineSessionBridge] Session 'local-session' reached the 0.3 second opponent join deadline."));

        // The token belongs to the top seat that stayed empty. The refusal is UnknownSession
        // because the whole session was removed at the deadline, not because of the token.
        using var late = new ScriptedClient();
        late.Connect(server.Port, Session, "local-top", TopToken);
        Assert.True(Pump.Until(() => late.Failures.Count > 0, 30, server.Step, late.Step));
        Assert.Equal("Dedicated server rejected connection: UnknownSession.", late.Failures.Single());
    }

    /// <summary>
    /// With no player there is no winner: the session is cleaned up while still in Lobby, its
    /// result says HasResult false, and that state maps to the status "abandoned". HasCapacity
    /// shows that its place on the server is free again.
    /// </summary>
    [Fact]
    public void A_session_nobody_joins_is_abandoned_at_its_creation_deadline()
    {
        using var server = DirectServer();
        server.SessionBridge.sessionCreationTimeoutSeconds = 0.3f;
        var cleaned = RecordCleanups(server);
        Assert.True(Pump.Until(() => cleaned.Count == 1, 30, server.Step));
        Assert.Equal(ServerSessionState.Lobby, cleaned[0].State);
        Assert.False(cleaned[0].Result.HasResult);
        Assert.Equal("abandoned", DedicatedServerRuntimeService.MapSessionStatus(cleaned[0].State));
        Assert.True(server.Host.HasCapacity);
    }

    [Fact]
    public void One_session_that_throws_is_failed_and_cleaned_while_the_other_plays_on()
    {
        using var server = new TestServer();
        server.Transport.listenAddress = System.Net.IPAddress.Loopback;
        Assert.True(server.Coordinator.StartDedicatedServerProcess(0, new DedicatedServerProcessConfig("t", "local", "test", 0, 2, 2, 60)));
        // The factory is set before the sessions are assigned and chooses by session id, so one
        // server runs a broken and a working simulation side by side. The id must match what
        // DirectSessionConfig(2) produces.
        server.Host.simulationFactory = c => c.sessionId == "local-session-02" ? new ThrowingSimulation() : new DataSessionSimulation();
        var cleaned = RecordCleanups(server);
        Assert.True(server.Coordinator.StartAssignedSession(DirectSessionConfig(1)));
        Assert.True(server.Coordinator.StartAssignedSession(DirectSessionConfig(2)));
        using var client = new ScriptedClient();
        client.Connect(server.Port, "local-session-01", "local-bottom-01", "local-bottom-token-01");
        using var log = Log.Capture();
        Assert.True(Pump.Until(() => cleaned.Count == 1, 30, server.Step, client.Step));
        Assert.Equal(("local-session-02", ServerSessionState.Failed), (cleaned[0].Id, cleaned[0].State));
        Assert.Equal("failed", DedicatedServerRuntimeService.MapSessionStatus(cleaned[0].State));

        // Counted after the failed session has gone. More snapshots after further stepping prove
        // that the surviving session still ticks, where the total alone could date from before the
        // failure.
        var count = client.Of(NetworkMessageType.Snapshot).Count();
        Pump.For(0.2, server.Step, client.Step);
        Assert.True(client.Of(NetworkMessageType.Snapshot).Count() > count);
        Assert.True(server.Host.TryGetSession("local-session-01", out var alive));
        // Just one of the two seats was filled, so the surviving session is still waiting in
        // Lobby, although it already sends snapshots.
        Assert.Equal(ServerSessionState.Lobby, alive.State);
    }

    /// <summary>
    /// Numbers are padded to two digits, so 1 gives "local-session-01" and "local-bottom-token-01".
    /// The test above repeats these strings literally, and a change of format has to be made in
    /// both places.
    /// </summary>
    private static ServerSessionConfig DirectSessionConfig(int n) => new()
    {
        sessionId = $"local-session-{n:00}",
        playerMode = PlayerMode.OnlinePvP,
        maxPlayers = 2,
        matchSeed = (uint)n,
        bottomPlayerTicket = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, $"local-bottom-{n:00}", $"local-bottom-token-{n:00}", default),
        topPlayerTicket = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Top, $"local-top-{n:00}", $"local-top-token-{n:00}", default),
    };

    /// <summary>
    /// Tick is the one member that throws. The rest do nothing or return defaults, so the session
    /// can be created and the failure comes from the server's tick loop.
    /// </summary>
    private sealed class ThrowingSimulation : IVaskSessionSimulation
    {
        public void Initialize(ServerSessionConfig config) { }
        public void StartMatch(ushort startTick) { }
        public void QueueInput(NetworkPlayerSlot slot, NetworkInputSample input) { }
        public void Tick(int tick) => throw new InvalidOperationException("broken court");
        public NetworkSnapshot BuildSnapshot(int tick) => default;
        public bool TryConsumeMatchResult(out BrickFaction winningFaction) { winningFaction = BrickFaction.Neutral; return false; }
        public void Dispose() { }
    }
}
