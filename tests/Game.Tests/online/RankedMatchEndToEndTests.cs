using System.Diagnostics;
using VaskKrevlin.Core;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Online;

/// <summary>The stand-in services start a real game server; two scripted clients find, join, play and leave a match.</summary>
public class RankedMatchEndToEndTests
{
    /// <summary>
    /// A queues first and is expected in the Bottom slot, so the later assertions on faction,
    /// paddle and winner all rest on the order of the two enqueue calls.
    /// </summary>
    [Fact]
    public async Task Two_players_are_paired_assigned_served_and_the_leaver_loses()
    {
        await using var standIn = await StandIn.StartAsync();
        // The server process registers some time after the services have started, so the list can
        // still be empty here.
        Assert.True(await standIn.WaitAsync(() => standIn.Host.GameServers.Any(s => s.Status == "available"), TimeSpan.FromSeconds(30)), "no server registered");
        var server = standIn.Host.GameServers.Single();
        Assert.Equal(0, server.ActiveSessions);

        var a = await standIn.NewPlayerAsync();
        var b = await standIn.NewPlayerAsync();

        // The server is held still from the pairing to the first connect poll, so its next heartbeat cannot take
        // the assignment up first however slowly this test runs: that poll must be told to come back later.
        var pid = standIn.Host.RunningGameServerProcesses.Single().ProcessId;
        Signal(pid, Sigstop);
        int firstPoll;
        (string SessionId, string PlayerToken, string TicketId) matchA, matchB;
        string ticketA;
        // A failed assertion in here must not leave the server process frozen, hence the finally
        // that resumes it.
        try
        {
            ticketA = await standIn.EnqueueAsync(a.AccessToken);
            var ticketB = await standIn.EnqueueAsync(b.AccessToken);
            // Both tickets must lead to the same session, though each player gets a match reply
            // and token of its own.
            matchA = await standIn.FindMatchAsync(a.AccessToken, ticketA, TimeSpan.FromSeconds(30));
            matchB = await standIn.FindMatchAsync(b.AccessToken, ticketB, TimeSpan.FromSeconds(30));
            Assert.Equal(matchA.SessionId, matchB.SessionId);
            (firstPoll, var pending) = await standIn.SendAsync(standIn.Request(HttpMethod.Get,
                $"/sessions/{Uri.EscapeDataString(matchA.SessionId)}/connect?ticketId={Uri.EscapeDataString(ticketA)}&playerToken={Uri.EscapeDataString(matchA.PlayerToken)}", a.AccessToken));
            pending.Dispose();
        }
        finally
        {
            Signal(pid, Sigcont);
        }

        // Checked only after the server is running again: 202 means that the session is known but
        // has no address yet.
        Assert.Equal(202, firstPoll);
        // Repeats the poll until the address is there. How many 202 replies come first depends on
        // timing, so only the last status is asserted.
        var (port, statuses) = await standIn.ConnectAsync(a.AccessToken, matchA.SessionId, ticketA, matchA.PlayerToken, TimeSpan.FromSeconds(30));
        Assert.Equal(200, statuses[^1]);
        Assert.Equal(server.Port, port);
        // The services hear of the session's start from the server's heartbeat, so the new state
        // is waited for, not read at once.
        Assert.True(await standIn.WaitAsync(() => standIn.Host.GameServers.Single().Status == "in_session", TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { matchA.SessionId }, standIn.Host.GameServers.Single().CurrentSessionIds);

        using var clientA = new ScriptedClient();
        using var clientB = new ScriptedClient();
        clientA.Connect(port, matchA.SessionId, a.PlayerId, matchA.PlayerToken);
        clientB.Connect(port, matchB.SessionId, b.PlayerId, matchB.PlayerToken);
        // Both clients are stepped in the same loop, since one left without steps would not take
        // in its messages.
        Assert.True(Pump.Until(() => clientA.Of(NetworkMessageType.StartMatch).Any() && clientB.Of(NetworkMessageType.StartMatch).Any(), 30, clientA.Step, clientB.Step), "no StartMatch");
        Assert.Equal(NetworkPlayerSlot.Bottom, clientA.AssignedSlot);
        Assert.Equal(NetworkPlayerSlot.Top, clientB.AssignedSlot);
        Assert.NotEmpty(clientA.Of(NetworkMessageType.AssignPlayerSlot));
        Assert.NotEmpty(clientA.Of(NetworkMessageType.MatchConfig));
        // Single also asserts that the start message came exactly once, although it may have
        // travelled with other traffic.
        var (current, start) = NetworkProtocolSerializer.DeserializeStartMatch(clientA.Of(NetworkMessageType.StartMatch).Single().Payload);
        // The match starts 600 ticks after the tick the message names. Ticks are 16 bits wide and
        // wrap, hence unchecked: from 65000 the start is 65600 - 65536 = 64.
        Assert.Equal(unchecked((ushort)(current + 600)), start);
        // Clients keep reading while the server's next heartbeat tells the stand-in about them.
        Assert.True(Pump.Until(() => standIn.Host.GameServers.Single().CurrentPlayers == 2, 30, clientA.Step, clientB.Step));

        // About 60 snapshots a second, with rising ticks, while Bottom moves its Warden. A loaded machine can
        // starve the server for a moment, so the rate is looked for in up to five seconds: one whole second will do.
        var startX = NetworkProtocolSerializer.DeserializeSnapshot(clientB.Of(NetworkMessageType.Snapshot).Last().Payload).paddles![0].positionX;
        ushort sourceTick = 1;
        var seconds = new List<string>();
        var atRate = false;
        // Stops at the first second that has the right rate; only five bad ones in a row fail the
        // test.
        for (var second = 0; second < 5 && !atRate; second++)
        {
            // Used twice: as the count to subtract and as the index of the first snapshot of this
            // second.
            var before = clientA.Of(NetworkMessageType.Snapshot).Count();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 1.0)
            {
                // Each input moves the proposed position by 0.02, so 60 inputs in a second shift
                // it by 1.2.
                clientA.SendInput(sourceTick * 0.02f, sourceTick);
                sourceTick++;
                // Paces the inputs to about 60 a second and steps both clients many times
                // meanwhile.
                Pump.For(1.0 / 60, clientA.Step, clientB.Step);
            }

            // Divided by the time really taken, since the last round can run past the second: 61
            // snapshots in 1.02 s make 59.8.
            var perSecond = (clientA.Of(NetworkMessageType.Snapshot).Count() - before) / watch.Elapsed.TotalSeconds;
            var all = clientA.Of(NetworkMessageType.Snapshot).Select(m => NetworkProtocolSerializer.DeserializeSnapshot(m.Payload).tick).ToList();
            // Kept only for the failure message, where the ticks and the distinct count help to
            // tell a slow server from lost or repeated snapshots.
            seconds.Add($"perSecond={perSecond:F1} ticks {all[before]}..{all[^1]} distinct={all.Skip(before).Distinct().Count()} of {all.Count - before}");
            atRate = perSecond is >= 45 and <= 75;
        }

        Assert.True(atRate, string.Join("; ", seconds) + " " + ServerLog(standIn));
        var ticks = clientA.Of(NetworkMessageType.Snapshot).Select(m => NetworkProtocolSerializer.DeserializeSnapshot(m.Payload).tick).ToList();
        // Each snapshot must be newer than the one before it, over the whole run: a repeated tick
        // has delta 0 and fails, and so does one out of order. TickDelta is used in place of a
        // plain comparison because tick numbers wrap.
        Assert.True(ticks.Zip(ticks.Skip(1)).All(p => CoreMath.TickDelta(p.Second, p.First) > 0));
        var endX = NetworkProtocolSerializer.DeserializeSnapshot(clientB.Of(NetworkMessageType.Snapshot).Last().Payload).paddles![0].positionX;
        Assert.NotEqual(startX, endX);
        Assert.NotEmpty(clientA.Of(NetworkMessageType.Connectivity));

        // B says goodbye and closes its transport, so from here on only A is stepped.
        clientB.Leave();
        Assert.True(Pump.Until(() => clientA.Of(NetworkMessageType.GameOver).Any(), 30, clientA.Step), "no GameOver");
        // Blue is Bottom's faction, so this names A, the player who stayed, as the winner.
        Assert.Equal(BrickFaction.Blue, NetworkProtocolSerializer.DeserializeWinningFaction(clientA.Of(NetworkMessageType.GameOver).Single().Payload));
        // The game over message comes first and the disconnect later, so A has to be stepped on to
        // notice it.
        Assert.True(Pump.Until(() => clientA.Dropped, 30, clientA.Step), "not dropped after the cleanup");

        Assert.True(await standIn.WaitAsync(() => standIn.Host.MatchResults.Any(), TimeSpan.FromSeconds(30)), "no result");
        var result = standIn.Host.MatchResults.Single();
        // The recorded result must agree with what A saw: the leaver loses, and the match still
        // counts as completed.
        Assert.Equal((matchA.SessionId, "completed", a.PlayerId, "opponent_disconnect"), (result.SessionId, result.Status, result.WinnerPlayerId, result.Reason));
        // The server has to be free for another match, with the session gone from its count.
        Assert.True(await standIn.WaitAsync(() => standIn.Host.GameServers.Single() is { Status: "available", ActiveSessions: 0 }, TimeSpan.FromSeconds(30)));

        // The same ticket and token that worked before now get 410, because a finished session
        // must not hand out its address again.
        var (gone, _) = await standIn.SendAsync(standIn.Request(HttpMethod.Get, $"/sessions/{matchA.SessionId}/connect?ticketId={ticketA}&playerToken={matchA.PlayerToken}", a.AccessToken));
        Assert.Equal(410, gone);
    }

    /// <summary>
    /// Other Unix systems number these two differently, so the test is tied to Linux.
    /// </summary>
    private const int Sigcont = 18;
    private const int Sigstop = 19;

    /// <summary>
    /// Returns 0 on success and -1 on failure, for example when the process is already gone, and
    /// Signal asserts the 0.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Stops or resumes a process of this test's own (Linux signal numbers).</summary>
    private static void Signal(int pid, int signal) => Assert.Equal(0, kill(pid, signal));

    /// <summary>
    /// Samples the first, quarter, middle and last snapshot: of 100 these are 0, 25, 50 and 99. At
    /// least one is needed, also when the test passes, because the caller's message text is built
    /// before the assertion looks at its condition.
    /// </summary>
    private static string Describe(ScriptedClient client)
    {
        var snaps = client.Of(NetworkMessageType.Snapshot).Select(m => NetworkProtocolSerializer.DeserializeSnapshot(m.Payload)).ToList();
        string One(NetworkSnapshot s) => $"t{s.tick} ball=({s.balls![0].positionX},{s.balls[0].positionY}) flags={s.balls[0].flags} paddles={s.paddles![0].positionX}/{s.paddles[1].positionX} bricks={s.bricks!.Sum(b => b.health)}";
        return string.Join(" | ", new[] { snaps[0], snaps[snaps.Count / 4], snaps[snaps.Count / 2], snaps[^1] }.Select(One));
    }

    /// <summary>
    /// Joins the lines of the files in the fleet folder and keeps the last 40 of the whole, so with
    /// several files they come mainly from the one listed last.
    /// </summary>
    private static string ServerLog(StandIn standIn)
    {
        var folder = Path.Combine(standIn.Host.Options.DataDirectory, "fleet");
        return string.Join("\n", Directory.GetFiles(folder).SelectMany(File.ReadAllLines).TakeLast(40));
    }

    // A class of its own: the longest real-process run here goes beside the others instead of after them.
    public sealed class AgainstABot
    {
        [Fact]
        public async Task A_player_against_a_bot_plays_to_the_end_of_the_match()
        {
            // The short wait brings in a bot as the opponent because no second player queues, and
            // the fixed seed keeps the match set-up the same from run to run.
            await using var standIn = await StandIn.StartAsync(o =>
            {
                o.BotOpponentAfterSeconds = 0.2;
                o.FixedMatchSeed = 2;
            });
            Assert.True(await standIn.WaitAsync(() => standIn.Host.GameServers.Any(s => s.Status == "available"), TimeSpan.FromSeconds(30)), "no server registered");

            var a = await standIn.NewPlayerAsync();
            var ticket = await standIn.EnqueueAsync(a.AccessToken);
            var match = await standIn.FindMatchAsync(a.AccessToken, ticket, TimeSpan.FromSeconds(30));
            var (port, _) = await standIn.ConnectAsync(a.AccessToken, match.SessionId, ticket, match.PlayerToken, TimeSpan.FromSeconds(30));

            using var client = new ScriptedClient();
            client.Connect(port, match.SessionId, a.PlayerId, match.PlayerToken);
            // The bot's slot is ready at once: the match starts as soon as Bottom is in, and the bot plays it out.
            Assert.True(Pump.Until(() => client.Of(NetworkMessageType.StartMatch).Any(), 30, client.Step),
                $"no StartMatch: welcomed={client.Welcomed} failures={string.Join(";", client.Failures)} messages={string.Join(",", client.Messages.Select(m => m.MessageType).Distinct())} log={ServerLog(standIn)}");
            // Bottom serves whenever the ball is its to serve and otherwise keeps out of the way, so the bot wins soon.
            ushort source = 1;
            // The paddle slides from 0 to -3 in steps of 0.04, which takes about 75 inputs. The
            // speed sent with them matches, as 0.04 * 60 is 2.4, and drops to 0 once the paddle
            // has arrived.
            var x = 0f;
            Assert.True(Pump.Until(() => client.Of(NetworkMessageType.GameOver).Any(), 120, () =>
                {
                    var moving = x > -3f;
                    x = Math.Max(-3f, x - 0.04f);
                    // Asks for a launch with every 20th input, about three times a second, so a
                    // ball waiting for Bottom's serve is not held up for long.
                    client.SendInput(x, source, moving ? -2.4f : 0f, launch: source % 20 == 0);
                    source++;
                    // Runs inside the outer Pump's step, so the game over condition is checked
                    // once for each input sent.
                    Pump.For(1.0 / 60, client.Step);
                }),
                $"no GameOver: {client.Of(NetworkMessageType.Snapshot).Count()} snapshots, dropped={client.Dropped} {Describe(client)} {ServerLog(standIn)}");
            var faction = NetworkProtocolSerializer.DeserializeWinningFaction(client.Of(NetworkMessageType.GameOver).Single().Payload);

            Assert.True(await standIn.WaitAsync(() => standIn.Host.MatchResults.Any(), TimeSpan.FromSeconds(30)), "no result");
            var result = standIn.Host.MatchResults.Single();
            Assert.Equal(("completed", "match_completed"), (result.Status, result.Reason));
            // Either side may win; what matters is that the faction in the game over message and
            // the recorded winner name the same one.
            if (faction == BrickFaction.Blue)
            {
                Assert.Equal(a.PlayerId, result.WinnerPlayerId);
            }
            else
            {
                Assert.StartsWith("bot-", result.WinnerPlayerId, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>A client's online objects: session controller, direct transport, coordinator and matchmaking.</summary>
    private sealed class GameClient : IDisposable
    {
        public GameClient(StandIn standIn, AuthSession session, AccountBootstrapResult account)
        {
            Scene = new Engine.Scenes.Scene("Client");
            var go = Scene.CreateObject("Online");
            Controller = go.AddComponent<NetworkSessionController>();
            Transport = go.AddComponent<Game.Online.DirectTransportService>();
            Coordinator = go.AddComponent<Game.Online.DedicatedServerSessionCoordinator>();
            var state = go.AddComponent<ApplicationStateProvider>();
            // Signs the client in by hand, so matchmaking finds an active account without going
            // through the game's own login.
            state.State.Apply(session, account);
            Matchmaking = go.AddComponent<Game.Online.ProxyMatchmakingService>();
            Matchmaking.apiBaseUrl = standIn.Host.ApiBaseUrl;
            Matchmaking.httpInvoker = new HttpMessageInvoker(BackendHttpTransport.CreateHandler(DevelopmentServiceTrust.FromCertificateFile(standIn.Host.CertificatePath, standIn.Host.HostNames)));
            Matchmaking.statusPollIntervalSeconds = 0.1f;
            Matchmaking.connectPollIntervalSeconds = 0.1f;
            // Only the kinds of message are kept, which is enough to see that the match has
            // started.
            Transport.MessageReceived += m => Messages.Add(m.MessageType);
        }

        public Engine.Scenes.Scene Scene { get; }
        public NetworkSessionController Controller { get; }
        public Game.Online.DirectTransportService Transport { get; }
        public Game.Online.DedicatedServerSessionCoordinator Coordinator { get; }
        public Game.Online.ProxyMatchmakingService Matchmaking { get; }
        public List<NetworkMessageType> Messages { get; } = new();

        public void Step() => Scene.Step(1f / 60f);

        public void Dispose() => Transport.StopTransport();
    }

    [Fact]
    public async Task The_game_matchmaking_client_and_coordinator_join_a_ranked_match()
    {
        await using var standIn = await StandIn.StartAsync();
        Assert.True(await standIn.WaitAsync(() => standIn.Host.GameServers.Any(s => s.Status == "available"), TimeSpan.FromSeconds(30)), "no server registered");
        var http = new EngineWebRequestJsonHttpClient(new HttpMessageInvoker(BackendHttpTransport.CreateHandler(DevelopmentServiceTrust.FromCertificateFile(standIn.Host.CertificatePath, standIn.Host.HostNames))));
        var auth = new SupabaseAuthClient(standIn.Host.AuthUrl, StandIn.PublishableKey, http);
        var accounts = new AccountClient(standIn.Host.ApiBaseUrl, http);
        var players = new List<GameClient>();
        for (var i = 0; i < 2; i++)
        {
            // The account is bootstrapped with the new session, so signing in has to come first;
            // each round makes a separate player.
            var session = await auth.SignInAnonymouslyAsync(CancellationToken.None);
            players.Add(new GameClient(standIn, session, await accounts.BootstrapAsync(session, CancellationToken.None)));
        }

        try
        {
            // Both searches have to run at the same time: each needs the other's ticket for a
            // pair, so awaiting them one by one would leave the first without an opponent.
            var found = await Task.WhenAll(players.Select(p => p.Matchmaking.RequestDedicatedServerConnectInfoAsync())).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(found[0].sessionId, found[1].sessionId);
            Assert.Equal("127.0.0.1", found[0].host);
            // ToList starts each join exactly once. Without it the Select would run again at every
            // enumeration below and start new joins.
            var joins = players.Select((p, i) => p.Coordinator.ConnectToDedicatedServerAsync(found[i], p.Matchmaking.ServerConnectTimeoutSeconds)).ToList();
            // The joins need their scenes stepped to get anywhere, so they are pumped and not
            // simply awaited. IsCompleted is also true for a failed task, which is why the session
            // state is checked next.
            Assert.True(Pump.Until(() => joins.All(j => j.IsCompleted), 60, players.Select(p => (Action)p.Step).ToArray()), "the coordinators did not finish");
            Assert.All(players, p => Assert.Equal(NetworkSessionState.Lobby, p.Controller.SessionState));
            Assert.True(Pump.Until(() => players.All(p => p.Messages.Contains(NetworkMessageType.StartMatch)), 30, players.Select(p => (Action)p.Step).ToArray()), "no StartMatch");
            // Which client queued first is left to timing, so the slots are sorted before
            // comparing; the test asks only that one got Bottom and the other Top.
            Assert.Equal(new[] { NetworkPlayerSlot.Bottom, NetworkPlayerSlot.Top }, players.Select(p => p.Controller.LocalPlayerSlot).Order().ToArray());
        }
        finally
        {
            foreach (var p in players)
            {
                p.Dispose();
            }
        }
    }
}
