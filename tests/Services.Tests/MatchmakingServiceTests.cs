/*
 * Drives matchmaking end to end over HTTP, playing both the game server and the players. A server
 * registers and gets a runtime token, two tickets are paired into a session, a heartbeat hands
 * that session to the server, session-ready opens the connect address and session-ended records
 * the result. The tests follow that order and check the tokens, the repeated or lost reports, the
 * silent servers and the expired tickets along the way. Send, Player, Register, Heartbeat and
 * Enqueue are the building blocks, also used by the ranked tests, and StandInFixtureLite creates
 * the guest accounts.
 */
using System.Net;
using System.Text.Json;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

public sealed partial class MatchmakingServiceTests() : OwnStandInTests("vask-mm-")
{
    /// <summary>
    /// Has to stay equal to the default token in Register; if the two differ, registrations that
    /// rely on the default are refused.
    /// </summary>
    protected override void Configure(StandInOptions options) => options.ServerRegistrationToken = "registration-secret";

    /// <summary>
    /// Adds the host's base address and passes the call on, so tests name paths only. Players
    /// identify themselves through the bearer token and servers through the extra header. A status
    /// that is not a success is returned like any other, which lets tests assert refusals.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string path, string? body = null, string? bearer = null, (string, string)? header = null) =>
        Exchange(method, host.ApiBaseUrl + path, body, bearer, header);

    /// <summary>
    /// Signs up a new guest on each call, so tests never share wallets, ranks or tickets between
    /// the players they create.
    /// </summary>
    private async Task<(string Token, string PlayerId)> Player()
    {
        var (session, account) = await new StandInFixtureLite(host).NewGuestAsync();
        return (session.AccessToken, account.Player!.PlayerId);
    }

    /// <summary>
    /// The server id is fixed, so this helper stands for one server per host. The limit of one
    /// session and two players matters: tests about a taken or freed seat depend on a second pair
    /// having to wait.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Body)> Register(string provisioning, string token = "registration-secret") =>
        Send(HttpMethod.Post, "/servers/register", $$"""{"serverId":"srv-a","region":"local","provider":"test","provisioningRequestId":"{{provisioning}}","maxSessions":1,"maxPlayers":2}""",
            header: ("X-Vaskkrevlin-Server-Registration-Token", token));

    /// <summary>
    /// The ids argument is pasted as is between the JSON brackets, so callers supply the quotes
    /// themselves, as in "\"id\"". The default is an empty list, which tells the service that the
    /// server holds no session.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Body)> Heartbeat(string serverId, string token, string status = "available", string ids = "") =>
        Send(HttpMethod.Post, $"/servers/{serverId}/heartbeat", $$"""{"status":"{{status}}","activeSessions":0,"currentPlayers":0,"currentSessionIds":[{{ids}}]}""",
            header: ("X-Vaskkrevlin-Server-Runtime-Token", token));

    /// <summary>
    /// Tests change this text with string.Replace, so spacing, key order and the empty values are
    /// part of what they rely on. Reformatting it would turn those replacements into no-ops. The
    /// empty loadout ids are filled in by the service.
    /// </summary>
    private const string Enqueue = """{"mode":"vask","region":"auto","clientVersion":"1.0.0","gameType":0,"ranked":true,"profile":{"displayName":"P","profileIconId":"","profileBorderId":"","rankId":"bronze_3"},"loadout":{"wardenId":"","wardenSkinId":"","krevlinSkinId":"","brickSkinId":"","wallSkinId":"","falloutSkinId":"","fieldSkinId":"","updatedAt":"2026-01-01T00:00:00.0000000Z"}}""";

    [Fact]
    public async Task Registration_and_every_server_call_check_their_tokens()
    {
        var provisioning = host.RegisterProvision(40000);
        // The wrong registration token comes with a valid provisioning id, and the unknown id with
        // the valid token, so each refusal has a single cause: 401 for the token and 404 for the
        // id.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Register(provisioning, "wrong")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Register("prov-unknown")).Status);
        var (status, body) = await Register(provisioning);
        Assert.Equal(HttpStatusCode.Created, status);
        var serverId = body.GetProperty("serverId").GetString()!;
        var runtime = body.GetProperty("serverRuntimeToken").GetString()!;
        Assert.Equal("srv-a", serverId);

        Assert.Equal(HttpStatusCode.OK, (await Heartbeat(serverId, runtime)).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Heartbeat(serverId, "wrong")).Item1);
        // The runtime token is right but the server id is not, which shows that a token is bound
        // to the server it was issued to.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Heartbeat("other", runtime)).Item1);
        foreach (var path in new[] { "session-ready", "session-ended" })
        {
            // One body serves both paths. The session id is made up as well, so getting 401 and
            // not 404 shows that the token refusal takes precedence over the missing session.
            var (denied, _) = await Send(HttpMethod.Post, $"/servers/{serverId}/{path}", """{"sessionId":"x","status":"completed","winnerPlayerId":"","reason":""}""", header: ("X-Vaskkrevlin-Server-Runtime-Token", runtime + "x"));
            Assert.Equal(HttpStatusCode.Unauthorized, denied);
        }

        // The refused registrations left nothing behind; the one that succeeded is the sole
        // server.
        Assert.Single(host.GameServers);
        // Neither token may turn up in the log. The ban on '?' also keeps out addresses logged
        // with their query string, which is where the connect call carries the ticket id and
        // player token.
        Assert.DoesNotContain(log, l => l.Contains("registration-secret", StringComparison.Ordinal) || l.Contains(runtime, StringComparison.Ordinal) || l.Contains('?'));
    }

    [Fact]
    public async Task Two_tickets_are_paired_assigned_connected_when_ready_and_their_result_recorded_once()
    {
        var provisioning = host.RegisterProvision(40001);
        var (_, reg) = await Register(provisioning);
        var serverId = reg.GetProperty("serverId").GetString()!;
        var runtime = reg.GetProperty("serverRuntimeToken").GetString()!;
        // With nobody queued yet the server gets no work, so the session found in the later
        // heartbeat must come from the pair made below.
        Assert.Equal(0, (await Heartbeat(serverId, runtime)).Item2.GetProperty("assignedSessions").GetArrayLength());

        var a = await Player();
        var b = await Player();
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue)).Status);
        var (_, ta) = await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, a.Token);
        Assert.Equal("Queued", ta.GetProperty("status").GetString());
        // The second ticket is matched within its own enqueue call, while the first player learns
        // of the match by reading the ticket's status.
        var (_, tb) = await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, b.Token);
        Assert.Equal("Matched", tb.GetProperty("status").GetString());
        var ticketA = ta.GetProperty("ticketId").GetString()!;
        // Another player's ticket is answered as not found and not as forbidden, so the reply does
        // not reveal that the ticket exists.
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Get, "/matchmaking/status/" + ticketA, bearer: b.Token)).Status);
        var (_, sa) = await Send(HttpMethod.Get, "/matchmaking/status/" + ticketA, bearer: a.Token);
        var sessionId = sa.GetProperty("sessionId").GetString()!;
        var tokenA = sa.GetProperty("playerToken").GetString()!;
        // The player who queued first takes the bottom seat and the second the top seat.
        Assert.Equal(a.PlayerId, sa.GetProperty("bottomPlayerIdentity").GetProperty("playerId").GetString());
        Assert.Equal(b.PlayerId, sa.GetProperty("topPlayerIdentity").GetProperty("playerId").GetString());

        var connect = $"/sessions/{sessionId}/connect?ticketId={ticketA}&playerToken={tokenA}";
        // Accepted means the session exists but is not ready to be joined. The address stays
        // withheld until the server has reported ready.
        Assert.Equal(HttpStatusCode.Accepted, (await Send(HttpMethod.Get, connect, bearer: a.Token)).Status);
        // B presents A's genuine ticket and token and is still refused, so the pair in the query
        // is not enough without the owner's login. The next line shows the reverse: the right
        // login fails with a wrong player token.
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Get, connect, bearer: b.Token)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Get, $"/sessions/{sessionId}/connect?ticketId={ticketA}&playerToken=wrong", bearer: a.Token)).Status);

        var (_, beat) = await Heartbeat(serverId, runtime);
        var assigned = beat.GetProperty("assignedSessions")[0];
        Assert.Equal(sessionId, assigned.GetProperty("sessionId").GetString());
        // The server receives the same player token that A got from the status call, so both sides
        // hold a matching value when A connects.
        Assert.Equal(tokenA, assigned.GetProperty("bottomPlayerTicket").GetProperty("playerToken").GetString());
        // Being assigned does not change the answer yet; session-ready is what turns Accepted into
        // OK.
        Assert.Equal(HttpStatusCode.Accepted, (await Send(HttpMethod.Get, connect, bearer: a.Token)).Status);

        var ready = await Send(HttpMethod.Post, $"/servers/{serverId}/session-ready", $$"""{"sessionId":"{{sessionId}}","status":"ready","winnerPlayerId":"","reason":""}""", header: ("X-Vaskkrevlin-Server-Runtime-Token", runtime));
        Assert.Equal(HttpStatusCode.OK, ready.Status);
        var (ok, where) = await Send(HttpMethod.Get, connect, bearer: a.Token);
        Assert.Equal(HttpStatusCode.OK, ok);
        // The port is the one provisioned at the start, which ties the answer to this server. Slot
        // 1 goes with the bottom seat.
        Assert.Equal(("127.0.0.1", 40001, 1), (where.GetProperty("ip").GetString(), where.GetProperty("port").GetInt32(), where.GetProperty("playerSlot").GetInt32()));
        // Now that the server lists the session as running, the heartbeat does not hand it out
        // again.
        Assert.Equal(0, (await Heartbeat(serverId, runtime, "in_session", $"\"{sessionId}\"")).Item2.GetProperty("assignedSessions").GetArrayLength());

        var end = $$"""{"sessionId":"{{sessionId}}","status":"completed","winnerPlayerId":"{{a.PlayerId}}","reason":"opponent_disconnect"}""";
        // Sends the same report twice, as a server would after losing the first reply. Both must
        // succeed and name the same winner.
        for (var i = 0; i < 2; i++)
        {
            var (recorded, echo) = await Send(HttpMethod.Post, $"/servers/{serverId}/session-ended", end, header: ("X-Vaskkrevlin-Server-Runtime-Token", runtime));
            Assert.Equal(HttpStatusCode.OK, recorded);
            Assert.Equal(a.PlayerId, echo.GetProperty("winnerPlayerId").GetString());
        }

        var result = Assert.Single(host.MatchResults);
        // The two reports share one result, and the last number counts them: 2 reports, 1 record.
        Assert.Equal((sessionId, "completed", a.PlayerId, "opponent_disconnect", 2), (result.SessionId, result.Status, result.WinnerPlayerId, result.Reason, result.Reports));
        // Once the session has ended, the connect link that worked before answers Gone.
        Assert.Equal(HttpStatusCode.Gone, (await Send(HttpMethod.Get, connect, bearer: a.Token)).Status);
    }

    [Fact]
    public async Task A_ready_session_the_server_no_longer_holds_frees_its_room_even_when_the_end_report_is_lost()
    {
        var provisioning = host.RegisterProvision(40002);
        var (_, reg) = await Register(provisioning);
        var serverId = reg.GetProperty("serverId").GetString()!;
        var runtime = reg.GetProperty("serverRuntimeToken").GetString()!;

        var a = await Player();
        var b = await Player();
        await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, a.Token);
        await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, b.Token);
        // The session id is kept because the later heartbeats list it or leave it out, and that
        // difference is what the test is about.
        var first = (await Heartbeat(serverId, runtime)).Item2.GetProperty("assignedSessions")[0].GetProperty("sessionId").GetString()!;
        var ready = await Send(HttpMethod.Post, $"/servers/{serverId}/session-ready", $$"""{"sessionId":"{{first}}","status":"ready","winnerPlayerId":"","reason":""}""", header: ("X-Vaskkrevlin-Server-Runtime-Token", runtime));
        Assert.Equal(HttpStatusCode.OK, ready.Status);

        // While the server lists the session, its one seat stays taken and a new pair waits.
        var c = await Player();
        var d = await Player();
        await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, c.Token);
        await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, d.Token);
        Assert.Equal(0, (await Heartbeat(serverId, runtime, "in_session", $"\"{first}\"")).Item2.GetProperty("assignedSessions").GetArrayLength());

        // The session ended on the server but its end report never arrived: the next heartbeat frees the seat.
        var (_, freed) = await Heartbeat(serverId, runtime);
        Assert.Equal(1, freed.GetProperty("assignedSessions").GetArrayLength());

        // A late end report is still recorded.
        var (recorded, _) = await Send(HttpMethod.Post, $"/servers/{serverId}/session-ended", $$"""{"sessionId":"{{first}}","status":"abandoned","winnerPlayerId":"","reason":""}""", header: ("X-Vaskkrevlin-Server-Runtime-Token", runtime));
        Assert.Equal(HttpStatusCode.OK, recorded);
        // The session left the server's list but had not failed, so its late report is accepted.
        // After a heartbeat time-out the same call gets NotFound instead.
        Assert.Equal("abandoned", Assert.Single(host.MatchResults).Status);
    }

    [Fact]
    public async Task A_server_that_stops_sending_heartbeats_fails_its_running_session_and_records_nothing()
    {
        var provisioning = host.RegisterProvision(40003);
        var (_, reg) = await Register(provisioning);
        var serverId = reg.GetProperty("serverId").GetString()!;
        var runtime = reg.GetProperty("serverRuntimeToken").GetString()!;
        var a = await Player();
        var b = await Player();
        var (_, ta) = await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, a.Token);
        await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, b.Token);
        var sessionId = (await Heartbeat(serverId, runtime)).Item2.GetProperty("assignedSessions")[0].GetProperty("sessionId").GetString()!;
        await Send(HttpMethod.Post, $"/servers/{serverId}/session-ready", $$"""{"sessionId":"{{sessionId}}","status":"ready","winnerPlayerId":"","reason":""}""", header: ("X-Vaskkrevlin-Server-Runtime-Token", runtime));
        // The last sign of life from the server. The clock steps below are measured from here,
        // because the test does not move the clock before it.
        await Heartbeat(serverId, runtime, "in_session", $"\"{sessionId}\"");
        var ticketA = ta.GetProperty("ticketId").GetString()!;
        // The player token is fetched while the ticket is still matched, because the connect check
        // after the failure needs it.
        var tokenA = (await Send(HttpMethod.Get, "/matchmaking/status/" + ticketA, bearer: a.Token)).Body.GetProperty("playerToken").GetString()!;

        // Within the time-out nothing changes; past it the session fails without anybody calling.
        clock.Advance(TimeSpan.FromSeconds(10));
        // The sweep is called by hand, so the time-out is judged at exactly this moment and the
        // test does not wait for real time to pass.
        host.SweepMatchmaking();
        Assert.Equal("ready", host.MatchSessions.Single().Status);
        // The silence is now 10 + 6 = 16 seconds. The limit therefore lies between 10 and 16
        // seconds, and a change to it beyond those bounds breaks this test.
        clock.Advance(TimeSpan.FromSeconds(6));
        host.SweepMatchmaking();
        Assert.Equal("failed", host.MatchSessions.Single().Status);
        Assert.Equal("unresponsive", host.GameServers.Single().Status);
        Assert.Contains(log, l => l.Contains($"session {sessionId} failed", StringComparison.Ordinal));

        // The players' tickets are closed, their connect is gone, and a late end report from the server records nothing.
        var (_, status) = await Send(HttpMethod.Get, "/matchmaking/status/" + ticketA, bearer: a.Token);
        Assert.Equal("Closed", status.GetProperty("status").GetString());
        Assert.Equal(HttpStatusCode.Gone, (await Send(HttpMethod.Get, $"/sessions/{sessionId}/connect?ticketId={ticketA}&playerToken={tokenA}", bearer: a.Token)).Status);
        var late = $$"""{"sessionId":"{{sessionId}}","status":"completed","winnerPlayerId":"{{a.PlayerId}}","reason":"match_completed"}""";
        // The report is well formed, has the right token and names a real winner, but the session
        // has already failed. It is refused, and the empty result list confirms that no winner was
        // stored.
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Post, $"/servers/{serverId}/session-ended", late, header: ("X-Vaskkrevlin-Server-Runtime-Token", runtime))).Status);
        Assert.Empty(host.MatchResults);
    }

    [Fact]
    public async Task Tickets_expire_and_can_be_cancelled_by_their_owner_only()
    {
        var a = await Player();
        var b = await Player();
        var (_, t1) = await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, a.Token);
        var first = t1.GetProperty("ticketId").GetString()!;
        // The clock moves 121 seconds with no status call in between, and the next read finds the
        // ticket expired.
        clock.Advance(TimeSpan.FromSeconds(121));
        var (_, expired) = await Send(HttpMethod.Get, "/matchmaking/status/" + first, bearer: a.Token);
        Assert.Equal("Expired", expired.GetProperty("status").GetString());

        // An expired ticket does not block its owner from queueing again.
        var (_, t2) = await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, a.Token);
        var second = t2.GetProperty("ticketId").GetString()!;
        // B's attempt has to come first: it must be refused while the ticket is still open, and
        // A's own cancel then shows that the attempt changed nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Post, "/matchmaking/cancel", $$"""{"ticketId":"{{second}}"}""", b.Token)).Status);
        var (_, cancelled) = await Send(HttpMethod.Post, "/matchmaking/cancel", $$"""{"ticketId":"{{second}}"}""", a.Token);
        Assert.Equal("Cancelled", cancelled.GetProperty("status").GetString());

        // Neither an expired nor a cancelled ticket is matched with a newcomer.
        var (_, t3) = await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, b.Token);
        // B would have been Matched if either of A's tickets were still waiting, so Queued proves
        // that both are out of the queue.
        Assert.Equal("Queued", t3.GetProperty("status").GetString());
    }
}

/// <summary>Guest sign-up and account creation against one host.</summary>
internal sealed class StandInFixtureLite
{
    private readonly StandInHost host;

    public StandInFixtureLite(StandInHost host) => this.host = host;

    /// <summary>
    /// Signs in anonymously and then bootstraps the account with that session; the order is fixed
    /// because the bootstrap needs the session. Both results are returned, since some tests need
    /// the refresh token and others the player id.
    /// </summary>
    public async Task<(AuthSession Session, AccountBootstrapResult Account)> NewGuestAsync()
    {
        var client = StandInFixture.ClientFor(host);
        var session = await new SupabaseAuthClient(host.AuthUrl, StandInFixture.PublishableKey, client).SignInAnonymouslyAsync(CancellationToken.None);
        var account = await new AccountClient(host.ApiBaseUrl, client).BootstrapAsync(session, CancellationToken.None);
        return (session, account);
    }
}
