/*
 * Pins down the request that the ranked client makes for the hub and how it reads the answer,
 * without a network. A test queues answers in ScriptedHttpClient, Get builds a client on it and
 * fetches the hub with a test session, and the test then examines the recorded request, the parsed
 * snapshot or the exception. FullHub is the shared well-formed answer, and the field test compares
 * against its values. The last test needs no exchange: it converts an account loadout into a
 * ranked one.
 */
using System.Text.Json;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Tests.Backend;

/// <summary>An exchange of canned answers that keeps what was sent.</summary>
internal sealed class ScriptedHttpClient : IJsonHttpClient
{
    /// <summary>
    /// Entries are functions of the request, so an answer can depend on what was sent. They are
    /// used in the order queued.
    /// </summary>
    public Queue<Func<JsonHttpRequest, JsonHttpResponse>> Answers { get; } = new();

    /// <summary>
    /// Filled before the cancellation check, so a cancelled request is listed as well.
    /// </summary>
    public List<JsonHttpRequest> Requests { get; } = new();

    /// <summary>Answers after the queue is spent.</summary>
    public Func<JsonHttpRequest, JsonHttpResponse> Otherwise { get; set; } = _ => new JsonHttpResponse(200, JsonHttpResponse.ResultSuccess, "{}", null);

    /// <summary>When set, the next request waits for this answer.</summary>
    public TaskCompletionSource<JsonHttpResponse>? Held { get; set; }

    /// <summary>
    /// The order is: record, cancellation, Held, queue, Otherwise. The method is not async, so a
    /// cancelled token throws at the call itself and not through the returned task.
    /// </summary>
    public Task<JsonHttpResponse> SendAsync(JsonHttpRequest request, CancellationToken cancellationToken)
    {
        Requests.Add(request);
        cancellationToken.ThrowIfCancellationRequested();
        // Cleared before returning, so one request waits and the next goes to the queue. A held
        // request uses up no queued answer, and cancelling its token later does not end the wait:
        // the test has to complete the source.
        if (Held is { } held)
        {
            Held = null;
            return held.Task;
        }

        // With nothing queued, the default answer is a 200 with an empty JSON object, so a
        // forgotten answer does not show up as an error.
        var answer = Answers.Count > 0 ? Answers.Dequeue() : Otherwise;
        return Task.FromResult(answer(request));
    }

    public static JsonHttpResponse Ok(string body) => new(200, JsonHttpResponse.ResultSuccess, body, null);

    /// <summary>
    /// The result is a protocol error whatever the status, so this is for failures: Status(500)
    /// gives an empty body and the error "HTTP 500".
    /// </summary>
    public static JsonHttpResponse Status(long status, string body = "") => new(status, JsonHttpResponse.ResultProtocolError, body, "HTTP " + status);
}

public sealed class RankedClientTests
{
    /// <summary>
    /// Tests depend on its details: the second player has no loadout, the first player's loadout
    /// has one key, and unknownKey has no field to go to. A value changed here must also change in
    /// the field test.
    /// </summary>
    internal const string FullHub = """
        {"rankState":{"playerId":"p1","seasonId":"season_9","rankId":"silver_4","rankProgress":1,"winStreak":2,"lossStreak":0,
          "crownPromotionWins":0,"crownLossStreak":0,"bronzeOnboardingComplete":true},
         "rankGuidance":{"nextRankId":"silver_3","rankUpRewardCurrencyId":"season_mark","rankUpRewardAmount":1240,"canRankUp":true,
          "canRankDown":true,"winsToRankUp":2,"lossesToRankDown":3},
         "currentLoadout":{"wardenId":"missile","wardenSkinId":"frost","krevlinSkinId":"ember_core","brickSkinId":"default","wallSkinId":"chrome",
          "falloutSkinId":"default","fieldSkinId":"grid"},
         "matchHistory":[{"matchId":"m1","completedAt":"2026-12-28T01:00:00.0000000Z","won":true,
           "azurePlayer":{"playerId":"p1","displayName":"Ada","profileIconId":"arbiter_core","profileBorderId":"wardens_pledge_a","loadout":{"wardenId":"missile"}},
           "crimsonPlayer":{"playerId":"p2","displayName":"Grace"}}],
         "seasonHistory":[{"seasonId":"season_8","rankId":"gold_2"}],
         "leaderboard":[{"playerId":"p1","displayName":"Ada","profileIconId":"","profileBorderId":"","loadout":null,"rankId":"silver_4","wins":3,"losses":1,"winStreak":2}],
         "unknownKey":42}
        """;

    /// <summary>
    /// Each call builds a new client, but the script is the caller's, so two calls on the same
    /// script take two queued answers in turn.
    /// </summary>
    private static Task<RankedHubSnapshot> Get(ScriptedHttpClient http, string baseUrl = "https://api.example/vask") =>
        new RankedClient(baseUrl, http).GetHubAsync(Accounts.Session(), CancellationToken.None);

    /// <summary>
    /// The rows differ in trailing slashes, none, one and three, and must all give the same
    /// address.
    /// </summary>
    [Theory]
    [InlineData("https://api.example/vask", "https://api.example/vask/ranked/hub")]
    [InlineData("https://api.example/vask/", "https://api.example/vask/ranked/hub")]
    [InlineData("https://api.example/vask///", "https://api.example/vask/ranked/hub")]
    public void The_hub_url_has_one_slash_before_ranked_hub(string baseUrl, string hubUrl) =>
        Assert.Equal(hubUrl, new RankedClient(baseUrl, new ScriptedHttpClient()).HubUrl);

    [Fact]
    public async Task A_bad_construction_or_a_missing_session_is_refused()
    {
        var blank = Assert.Throws<ArgumentException>(() => new RankedClient(" ", new ScriptedHttpClient()));
        // ArgumentException adds the parameter name to its Message, which is why the expected text
        // ends in the bracketed part.
        Assert.Equal(("API base URL is missing. (Parameter 'apiBaseUrl')", "apiBaseUrl"), (blank.Message, blank.ParamName));
        Assert.Equal("httpClient", Assert.Throws<ArgumentNullException>(() => new RankedClient("https://a", null!)).ParamName);

        // Argument errors come through the awaitable, not at the call.
        var call = new RankedClient("https://a", new ScriptedHttpClient()).GetHubAsync(null!, CancellationToken.None);
        Assert.Equal("session", (await Assert.ThrowsAsync<ArgumentNullException>(() => call)).ParamName);
    }

    [Fact]
    public async Task One_authenticated_get_carries_the_token_only_in_its_header()
    {
        var http = new ScriptedHttpClient();
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(FullHub));
        await Get(http);
        var request = Assert.Single(http.Requests);
        Assert.Equal(("https://api.example/vask/ranked/hub", "GET", "", 15), (request.Url, request.Method, request.Body, request.TimeoutSeconds));
        // Compares the whole list of names, so an additional header fails the test too.
        Assert.Equal(["Authorization", "Accept"], request.Headers.Keys);
        Assert.Equal(("Bearer access", "application/json"), (request.Headers["Authorization"], request.Headers["Accept"]));
        Assert.DoesNotContain("access", request.Url, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last value of a row is the status expected on the exception. A 200 without content still
    /// counts as a failure, and the 500 row carries a perfectly readable hub, which shows that a
    /// good body does not make up for a bad status. Without a connection the status is 0.
    /// </summary>
    public static TheoryData<string, JsonHttpResponse, long> Failures => new()
    {
        { "200 with an empty body", ScriptedHttpClient.Ok(""), 200 },
        { "200 with a blank body", ScriptedHttpClient.Ok("  "), 200 },
        { "500 with a body", ScriptedHttpClient.Status(500, FullHub), 500 },
        { "401", ScriptedHttpClient.Status(401, "{\"error\":\"unauthorized\"}"), 401 },
        { "no connection", new JsonHttpResponse(0, JsonHttpResponse.ResultConnectionError, "", "refused"), 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_or_empty_answer_is_a_load_failure_with_its_status(string name, JsonHttpResponse answer, long status)
    {
        var http = new ScriptedHttpClient();
        http.Answers.Enqueue(_ => answer);
        var e = await Assert.ThrowsAsync<RankedHubLoadException>(() => Get(http));
        // The row's name is passed as the failure message, to show which case broke.
        Assert.True(e.Message == "Ranked hub data could not be loaded.", name);
        // Code that catches InvalidOperationException therefore catches a load failure as well.
        Assert.IsAssignableFrom<InvalidOperationException>(e);
        Assert.Equal(status, e.StatusCode);
        // One recorded request means that a failed load was not tried again.
        Assert.Single(http.Requests);
    }

    [Fact]
    public async Task An_answer_that_reads_as_nothing_or_is_not_json_fails_with_its_own_error()
    {
        var http = new ScriptedHttpClient();
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok("null"));
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok("<html>"));
        // The body "null" is valid JSON that reads as no object. ThrowsAsync wants the exact type,
        // so a RankedHubLoadException would fail here although it derives from
        // InvalidOperationException.
        Assert.Equal("Ranked hub returned invalid data.", (await Assert.ThrowsAsync<InvalidOperationException>(() => Get(http))).Message);
        // The parser's own exception comes through unwrapped. ThrowsAny also accepts types derived
        // from JsonException.
        await Assert.ThrowsAnyAsync<JsonException>(() => Get(http));
    }

    [Fact]
    public async Task Cancellation_passes_through()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // The token is cancelled before the call. ThrowsAny lets both OperationCanceledException
        // and the derived TaskCanceledException pass.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            new RankedClient("https://a", new ScriptedHttpClient()).GetHubAsync(Accounts.Session(), cancelled.Token));
    }

    [Fact]
    public async Task Every_key_reads_into_its_field_and_unknown_keys_are_ignored()
    {
        var http = new ScriptedHttpClient();
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(FullHub));
        var hub = await Get(http);
        var rank = hub.rankState!;
        Assert.Equal(("p1", "season_9", "silver_4", 1, 2, 0, true), (rank.playerId, rank.seasonId, rank.rankId, rank.rankProgress, rank.winStreak, rank.lossStreak, rank.bronzeOnboardingComplete));
        var guide = hub.rankGuidance!;
        Assert.Equal(("silver_3", "season_mark", 1240, true, true, 2, 3),
            (guide.nextRankId, guide.rankUpRewardCurrencyId, guide.rankUpRewardAmount, guide.canRankUp, guide.canRankDown, guide.winsToRankUp, guide.lossesToRankDown));
        var worn = hub.currentLoadout!;
        Assert.Equal(("missile", "frost", "ember_core", "default", "chrome", "default", "grid"),
            (worn.wardenId, worn.wardenSkinId, worn.krevlinSkinId, worn.brickSkinId, worn.wallSkinId, worn.falloutSkinId, worn.fieldSkinId));
        var match = Assert.Single(hub.matchHistory)!;
        Assert.Equal(("m1", true, "Ada", "arbiter_core", "missile", "Grace"),
            (match.matchId, match.won, match.azurePlayer!.displayName, match.azurePlayer.profileIconId, match.azurePlayer.loadout!.wardenId, match.crimsonPlayer!.displayName));
        // The key is absent for this player in FullHub, so the field stays null and is not filled
        // with an empty loadout.
        Assert.Null(match.crimsonPlayer.loadout);
        Assert.Equal(("season_8", "gold_2"), (hub.seasonHistory[0]!.seasonId, hub.seasonHistory[0]!.rankId));
        var place = Assert.Single(hub.leaderboard)!;
        Assert.Equal(("Ada", "silver_4", 3, 1, 2), (place.displayName, place.rankId, place.wins, place.losses, place.winStreak));
    }

    /// <summary>
    /// The first row leaves the lists out, the second sets them to null. Both must give empty
    /// arrays, so that callers can use Length without a null check.
    /// </summary>
    [Theory]
    [InlineData("{\"rankState\":{}}")]
    [InlineData("{\"rankState\":{},\"matchHistory\":null,\"seasonHistory\":null,\"leaderboard\":null}")]
    public async Task Absent_keys_leave_defaults_and_missing_lists_read_as_empty(string body)
    {
        var http = new ScriptedHttpClient();
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(body));
        var hub = await Get(http);
        // An empty rankState object is still an object: its text is null, its number 0 and its
        // flag false. The objects missing from the body stay null, unlike the lists.
        Assert.Equal((null, 0, false), (hub.rankState!.rankId, hub.rankState.winStreak, hub.rankState.bronzeOnboardingComplete));
        Assert.Null(hub.rankGuidance);
        Assert.Null(hub.currentLoadout);
        Assert.Equal((0, 0, 0), (hub.matchHistory.Length, hub.seasonHistory.Length, hub.leaderboard.Length));
    }

    [Fact]
    public void An_account_loadout_becomes_a_ranked_loadout_and_none_stays_none()
    {
        Assert.Null(RankedPlayerLoadout.FromAccountLoadout(null));
        // The empty string is the brick skin. It becomes "default" in the ranked loadout, while
        // the ids that are filled in carry over unchanged.
        var account = new AccountLoadout("p", "missile", "frost", "ember_core", "", "chrome", "neon_line", "grid", Accounts.Now);
        var ranked = RankedPlayerLoadout.FromAccountLoadout(account)!;
        Assert.Equal(("missile", "frost", "ember_core", "default", "chrome", "neon_line", "grid"),
            (ranked.wardenId, ranked.wardenSkinId, ranked.krevlinSkinId, ranked.brickSkinId, ranked.wallSkinId, ranked.falloutSkinId, ranked.fieldSkinId));
    }
}
