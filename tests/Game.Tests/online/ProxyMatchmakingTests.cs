/*
 * Tests the matchmaking client against a scripted HTTP backend, with no network and no game
 * server. The Service helper builds the client in a fresh scene with very short polling intervals
 * and, if asked, a signed-in account; the backend then answers each request by its path and keeps
 * it in Requests for the assertions. The tests follow a search from enqueue to the server's
 * address, through its failures and the cancelling of its ticket. Two more cover how the base
 * address is chosen and that the warm-up waits for the privacy notice.
 */
using System.Net;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Online;

namespace VaskKrevlin.Game.Tests.Online;

public class ProxyMatchmakingTests
{
    /// <summary>
    /// The first value has to come back as the Bearer token of the requests, and the long id is the
    /// one Account also carries.
    /// </summary>
    private static AuthSession Session() => new("access-token", "refresh", 4_000_000_000, "0b1d3f5e-7a9c-4e2b-8d6f-1a3c5e7b9d0f", true);

    /// <summary>
    /// The session is applied only when both session and account are given; with either one missing
    /// the client stays signed out.
    /// </summary>
    private static ProxyMatchmakingService Service(HttpMessageHandler backend, AuthSession? session = null, AccountBootstrapResult? account = null)
    {
        var scene = new Scene();
        var go = scene.CreateObject("Online");
        var state = go.AddComponent<ApplicationStateProvider>();
        if (session != null && account != null)
        {
            state.State.Apply(session, account);
        }

        var service = go.AddComponent<ProxyMatchmakingService>();
        service.apiBaseUrl = "https://backend.test/vask-krevlin/";
        // Each request of the service goes to the given handler inside this process, so the host
        // name above is never looked up.
        service.httpInvoker = new HttpMessageInvoker(backend);
        // Ten milliseconds between polls, so a test that needs several polls still ends quickly.
        service.statusPollIntervalSeconds = 0.01f;
        service.connectPollIntervalSeconds = 0.01f;
        // Upper bounds only (no test here waits them out): roomy, so a busy machine running tests in parallel
        // does not time a poll out.
        service.matchmakingTimeoutSeconds = 10f;
        service.sessionJoinTimeoutSeconds = 10f;
        return service;
    }

    /// <summary>
    /// The player id given here, not the long id beside it, is what the connect info must name as
    /// the player.
    /// </summary>
    private static AccountBootstrapResult Account(string playerId) => new(
        false,
        new AccountPlayer(playerId, "CODE", "0b1d3f5e-7a9c-4e2b-8d6f-1a3c5e7b9d0f", null, null, null, "Player", null, true, default, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow),
        Array.Empty<AccountWalletBalance>(), Array.Empty<AccountEntitlement>(), null!, PlayerLoadoutPrefs.CreateDefault(playerId));

    /// <summary>
    /// Already matched in the reply to enqueue, so a search that gets this goes on to the connect
    /// polls with session s1 and token pt.
    /// </summary>
    private const string Matched = """{"ticketId":"t1","status":"Matched","sessionId":"s1","playerToken":"pt","gameType":0,"maxPlayers":2}""";

    /// <summary>
    /// A port must fit in 16 bits: 7777 does, while 70000 is above 65535 and must be refused with a
    /// message, not cut down to 70000 - 65536 = 4464.
    /// </summary>
    [Theory]
    [InlineData(7777, true, "")]
    [InlineData(70000, false, "Matchmaking returned an invalid server port.")]
    public async Task The_connect_reply_names_the_server_and_an_impossible_port_is_refused(int port, bool ok, string error)
    {
        // Connect answers 202 with an empty body while n is 1 and the address afterwards, so the
        // client has to take 202 as a request to ask again. An unexpected path gets 404, which
        // would fail the search.
        var backend = new ScriptedBackend((r, _, n) => r.RequestUri!.AbsolutePath switch
        {
            var p when p.EndsWith("/enqueue", StringComparison.Ordinal) => (HttpStatusCode.OK, Matched),
            var p when p.EndsWith("/connect", StringComparison.Ordinal) => n == 1 ? (HttpStatusCode.Accepted, "") : (HttpStatusCode.OK, $$"""{"ip":"127.0.0.1","port":{{port}}}"""),
            _ => (HttpStatusCode.NotFound, ""),
        });
        var service = Service(backend, Session(), Account("player-1"));
        var statuses = new List<string>();
        // Subscribed before the search starts, so the first status is caught too. The list is
        // compared whole and in order, so a status repeated at each poll would fail the test.
        service.StatusChanged += statuses.Add;
        if (ok)
        {
            var info = await service.RequestDedicatedServerConnectInfoAsync();
            // Puts together three sources: host and port from the connect reply, session and token
            // from the match, the player id from the account.
            Assert.Equal(("127.0.0.1", (ushort)7777, "s1", "player-1", "pt"), (info.host, info.port, info.sessionId, info.playerId, info.playerToken));
            Assert.Equal("s1", service.LastMatchedSessionId);
            Assert.Equal(new[] { "Looking for match...", "Match found. Preparing session...", "Connecting to match server..." }, statuses);
            // The last request is the poll that got the address. It has to carry the player's
            // access token and must not carry the build token header.
            var connect = backend.Requests.Last();
            Assert.Equal("/vask-krevlin/sessions/s1/connect", connect.Path);
            Assert.Equal("Bearer access-token", connect.Headers["Authorization"]);
            Assert.False(connect.Headers.ContainsKey("X-Vaskkrevlin-Build-Token"));
        }
        else
        {
            // ThrowsAsync wants exactly this type, so a MatchmakingServiceException would fail
            // here: a bad port is not reported as a refusal by the service.
            var failure = await Assert.ThrowsAsync<InvalidOperationException>(service.RequestDedicatedServerConnectInfoAsync);
            Assert.Equal(error, failure.Message);
        }
    }

    // The last column: a refusal of the service's, logged as one line, not as a fault of ours.
    public static TheoryData<HttpStatusCode, string, string, bool> Failures => new()
    {
        { HttpStatusCode.BadGateway, "<html><body>bad gateway</body></html>", "HTTP/1.1 502", true },
        { HttpStatusCode.Conflict, """{"error":"x","message":"Already queued."}""", "Already queued.", true },
        { HttpStatusCode.OK, """{"ticketId":"t1","status":"Expired"}""", "Matchmaking ticket ended with status 'Expired'.", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_carry_a_readable_message(HttpStatusCode status, string body, string message, bool refusal)
    {
        // An error status is given to enqueue itself, so the search fails on its first request. In
        // the OK row enqueue succeeds with a queued ticket and the row's body answers the request
        // after it, so the search fails at the status poll.
        var backend = new ScriptedBackend((r, _, _) => r.RequestUri!.AbsolutePath.EndsWith("/enqueue", StringComparison.Ordinal)
            ? (status == HttpStatusCode.OK ? HttpStatusCode.OK : status, status == HttpStatusCode.OK ? """{"ticketId":"t1","status":"Queued"}""" : body)
            : (HttpStatusCode.OK, body));
        // ThrowsAny also takes derived types, as the rows end in two different exceptions; the
        // last assertion tells them apart. The 502 row shows that a body of HTML is not passed on
        // as the message.
        var failure = await Assert.ThrowsAnyAsync<InvalidOperationException>(Service(backend, Session(), Account("p")).RequestDedicatedServerConnectInfoAsync);
        Assert.Equal(message, failure.Message);
        Assert.Equal(refusal, failure is MatchmakingServiceException);
    }

    [Fact]
    public async Task Without_a_session_nothing_is_sent()
    {
        // This backend would have produced a match at once, so the empty request list proves that
        // the account is checked before anything is sent.
        var backend = new ScriptedBackend((_, _, _) => (HttpStatusCode.OK, Matched));
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(Service(backend).RequestDedicatedServerConnectInfoAsync);
        Assert.Equal("Online matchmaking requires an active account session.", failure.Message);
        Assert.Empty(backend.Requests);
    }

    [Fact]
    public async Task A_hung_backend_fails_the_search_at_the_request_time_out()
    {
        var backend = new ScriptedBackend((_, _, _) => null);
        var service = Service(backend, Session(), Account("p"));
        // The request limit of 0.2 s is far below the search limit of 10 s, so the message shows
        // which of them ended the wait. The 30 s bound only keeps the test from hanging if neither
        // does.
        service.requestTimeoutSeconds = 0.2f;
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(service.RequestDedicatedServerConnectInfoAsync).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("Request timed out.", failure.Message);
    }

    /// <summary>
    /// The first column picks the status reply. "time-out" has no case of its own in the switch and
    /// falls to the default, where the ticket stays queued until the search limit runs out.
    /// </summary>
    public static TheoryData<string, string, bool> WaysOut => new()
    {
        { "time-out", "Timed out looking for a match.", false },
        { "expired", "Matchmaking ticket ended with status 'Expired'.", false },
        { "status error", "Try again later.", true },
    };

    /// <summary>A ticket left queued after a failed search would pair the next player with nobody.</summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public async Task Every_way_out_of_a_search_cancels_its_ticket(string way, string message, bool refusal)
    {
        var backend = new ScriptedBackend((r, _, _) => r.RequestUri!.AbsolutePath switch
        {
            var p when p.EndsWith("/enqueue", StringComparison.Ordinal) => (HttpStatusCode.OK, """{"ticketId":"t9","status":"Queued"}"""),
            var p when p.Contains("/status/", StringComparison.Ordinal) => way switch
            {
                "expired" => (HttpStatusCode.OK, """{"ticketId":"t9","status":"Expired"}"""),
                "status error" => (HttpStatusCode.ServiceUnavailable, """{"error":"busy","message":"Try again later."}"""),
                _ => (HttpStatusCode.OK, """{"ticketId":"t9","status":"Queued"}"""),
            },
            var p when p.EndsWith("/cancel", StringComparison.Ordinal) => (HttpStatusCode.OK, """{"ticketId":"t9","status":"Cancelled"}"""),
            _ => (HttpStatusCode.NotFound, ""),
        });
        var service = Service(backend, Session(), Account("p"));
        // Leaves room for up to about ten polls of 10 ms.
        service.matchmakingTimeoutSeconds = 0.1f;
        var failure = await Assert.ThrowsAnyAsync<InvalidOperationException>(service.RequestDedicatedServerConnectInfoAsync);
        Assert.Equal(message, failure.Message);
        Assert.Equal(refusal, failure is MatchmakingServiceException);
        // Read right after the exception with no further wait, so the cancel request must have
        // gone out before the failure reaches the caller. Single also rules out a second cancel.
        var cancel = Assert.Single(backend.Requests, r => r.Path.EndsWith("/cancel", StringComparison.Ordinal));
        Assert.Contains("\"t9\"", cancel.Body, StringComparison.Ordinal);
        // The ticket id is cleared as well, which is what leaves the later cancel with nothing to
        // send.
        Assert.Equal(string.Empty, service.ActiveTicketId);

        // A later cancel has nothing left to send.
        await service.CancelMatchmakingAsync();
        Assert.Single(backend.Requests, r => r.Path.EndsWith("/cancel", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three cases in order of preference: an address set on the service wins, then the
    /// environment's api, then the built-in default.
    /// </summary>
    [Fact]
    public void Without_an_address_of_its_own_the_service_uses_the_environment_s_api()
    {
        var scene = new Scene();
        var go = scene.CreateObject("Online");
        var environment = go.AddComponent<AppEnvironmentProvider>();
        environment.config = new AppEnvironmentConfig
        {
            environment = AppEnvironment.Development,
            supabaseUrl = "https://vaskdev.localhost:7443",
            supabasePublishableKey = "key",
            apiBaseUrl = "https://localhost:7443/vask-krevlin",
        };
        var service = go.AddComponent<ProxyMatchmakingService>();
        service.environmentProvider = environment;
        // The path comes without a leading slash here and with one below; either way exactly one
        // slash joins it to the base.
        Assert.Equal("https://localhost:7443/vask-krevlin/matchmaking/enqueue", service.BuildUrl("matchmaking/enqueue"));
        service.environmentProvider = null;
        Assert.Equal(ProxyMatchmakingService.DefaultApiBaseUrl + "/servers/start", service.BuildUrl("/servers/start"));
        // Both trailing slashes have to go, and this address must win although the environment
        // provider is set again.
        service.apiBaseUrl = "https://elsewhere.test/vask-krevlin//";
        service.environmentProvider = environment;
        Assert.Equal("https://elsewhere.test/vask-krevlin/servers/start", service.BuildUrl("/servers/start"));
    }

    [Fact]
    public async Task The_warm_up_waits_for_the_privacy_notice_like_every_backend_call()
    {
        // The flag belongs to the whole process, so it is put back in the finally block even when
        // an assertion fails.
        var wasHeadless = Application.IsHeadless;
        Application.IsHeadless = false;
        try
        {
            StartupPrivacyNoticePrefs.Reset();
            var backend = new ScriptedBackend((_, _, _) => (HttpStatusCode.OK, """{"status":"starting"}"""));
            var service = Service(backend);
            // Not awaited yet: the task has to stay pending until the notice is acknowledged, so
            // awaiting it here would never return.
            var warmup = service.RequestServerWarmupAsync();
            // A window in which a request sent too early would show up in the backend's list.
            await Task.Delay(400);
            Assert.False(warmup.IsCompleted);
            Assert.Empty(backend.Requests);

            // The pending call goes on by itself after this, with no second request from the
            // caller. No account was applied, so the warm-up also works signed out.
            StartupPrivacyNoticePrefs.Acknowledge();
            await warmup.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal("/vask-krevlin/servers/start", Assert.Single(backend.Requests).Path);
        }
        finally
        {
            Application.IsHeadless = wasHeadless;
        }
    }
}
