/*
 * Plays ranked matches over HTTP against the test host and checks what a reported result does to
 * ranks, wallets, history and leaderboard. The usual path is Server to register a game server,
 * Player to create guests, StartMatch to pair them and End to report a winner, after which Hub and
 * Balance read the effect back. The calls share the host and clock fields and the Enqueue ticket
 * body, which several tests edit by text replacement. The registered server takes one session at a
 * time, so a match has to end before the next one can be assigned.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

/// <summary>The ladder fed by the results the game servers report, the hub that shows it, and what a ticket may carry.</summary>
public sealed partial class MatchmakingServiceTests
{
    /// <summary>
    /// Trades the provisioning id made for the port for the two values later server calls need: the
    /// id, which goes into the path, and the runtime token, which goes into a header. The status is
    /// not asserted, so a refused registration shows up here as a missing JSON property.
    /// </summary>
    private async Task<(string ServerId, string Runtime)> Server(int port)
    {
        var (_, reg) = await Register(host.RegisterProvision(port));
        return (reg.GetProperty("serverId").GetString()!, reg.GetProperty("serverRuntimeToken").GetString()!);
    }

    /// <summary>Pairs the two players (first enqueued is Azure), starts the session and returns it.</summary>
    private async Task<string> StartMatch((string ServerId, string Runtime) server, (string Token, string PlayerId) azure, (string Token, string PlayerId) crimson, string? ticket = null)
    {
        // The order of these two calls decides the seats. A custom ticket replaces the body for
        // the azure player alone; the crimson player sends the standard one.
        await Send(HttpMethod.Post, "/matchmaking/enqueue", ticket ?? Enqueue, azure.Token);
        await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, crimson.Token);
        // A heartbeat is how the server learns of its new session. Index 0 relies on exactly this
        // match waiting to be assigned; if the server's single slot were still taken, the array
        // would be empty and the indexer would throw.
        var sessionId = (await Heartbeat(server.ServerId, server.Runtime)).Item2.GetProperty("assignedSessions")[0].GetProperty("sessionId").GetString()!;
        await Send(HttpMethod.Post, $"/servers/{server.ServerId}/session-ready", $$"""{"sessionId":"{{sessionId}}"}""", header: ("X-Vaskkrevlin-Server-Runtime-Token", server.Runtime));
        return sessionId;
    }

    /// <summary>
    /// The defaults describe a normally finished match. Tests override status and reason for
    /// abandoned matches and join time-outs, and pass an empty winner when nobody won. The response
    /// is returned unchecked, so callers that care assert the status themselves.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Body)> End((string ServerId, string Runtime) server, string sessionId, string winner, string status = "completed", string reason = "match_completed") =>
        Send(HttpMethod.Post, $"/servers/{server.ServerId}/session-ended", $$"""{"sessionId":"{{sessionId}}","status":"{{status}}","winnerPlayerId":"{{winner}}","reason":"{{reason}}"}""",
            header: ("X-Vaskkrevlin-Server-Runtime-Token", server.Runtime));

    /// <summary>
    /// Asserting the status here makes a rejected token fail at this point rather than later as a
    /// missing property in the caller.
    /// </summary>
    private async Task<JsonElement> Hub(string token)
    {
        var (status, body) = await Send(HttpMethod.Get, "/ranked/hub", bearer: token);
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    private async Task<int> Balance(string token, string currency)
    {
        var (_, inventory) = await Send(HttpMethod.Get, "/inventory", bearer: token);
        // Single demands exactly one wallet for the currency, so a currency the player has never
        // earned must still be listed with balance 0, as the season_mark check on a losing player
        // relies on.
        return inventory.GetProperty("wallets").EnumerateArray().Single(w => w.GetProperty("currencyId").GetString() == currency).GetProperty("balance").GetInt32();
    }

    /// <summary>
    /// A wins twice from different seats while B loses twice, so one run covers a promotion, a stay
    /// at the lowest rank, both payouts, the ordering of history and leaderboard, and a repeated
    /// end report.
    /// </summary>
    [Fact]
    public async Task Two_results_move_both_players_once_each_and_fill_history_and_leaderboard()
    {
        var server = await Server(40010);
        var a = await Player();
        var b = await Player();
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Get, "/ranked/hub")).Status);
        var fresh = await Hub(a.Token);
        // Baseline before any match: a new account already has a rank state at bronze_3, but no
        // history, and it does not put anyone on the leaderboard.
        Assert.Equal(("bronze_3", 0), (fresh.GetProperty("rankState").GetProperty("rankId").GetString(), fresh.GetProperty("matchHistory").GetArrayLength()));
        Assert.Equal(0, fresh.GetProperty("leaderboard").GetArrayLength());

        var first = await StartMatch(server, a, b);
        Assert.Equal(HttpStatusCode.OK, (await End(server, first, a.PlayerId)).Status);
        // The seats are swapped for the second match, so the history check below can tell the seat
        // a player had from the side that won.
        var second = await StartMatch(server, b, a);

        // The server reports the end twice: only the first moves the ladder and pays.
        Assert.Equal(HttpStatusCode.OK, (await End(server, second, a.PlayerId)).Status);
        // The whole hub response is kept as text, so a change in any of its fields after the
        // repeated report would be noticed, not just one in rank or streak.
        var afterOnce = (await Hub(a.Token)).GetRawText();
        var shardsOnce = await Balance(a.Token, "circuit_shard");
        // The repeat names the other player as winner and is still answered with OK. Had it been
        // applied, A's streak and wallet would differ from the values kept above.
        Assert.Equal(HttpStatusCode.OK, (await End(server, second, b.PlayerId)).Status);
        Assert.Equal(afterOnce, (await Hub(a.Token)).GetRawText());
        Assert.Equal(shardsOnce, await Balance(a.Token, "circuit_shard"));

        // Two wins in a row lift A out of Bronze 3 and pay the first reach of Bronze 2; B lost twice and stays.
        var hubA = await Hub(a.Token);
        var rankA = hubA.GetProperty("rankState");
        // The tuple is rank, win streak, loss streak and progress. Progress is back at 0 after the
        // promotion although the streak stays at 2, so the wins that earned bronze_2 do not count
        // again towards bronze_1.
        Assert.Equal(("bronze_2", 2, 0, 0), (rankA.GetProperty("rankId").GetString(), rankA.GetProperty("winStreak").GetInt32(), rankA.GetProperty("lossStreak").GetInt32(), rankA.GetProperty("rankProgress").GetInt32()));
        var guide = hubA.GetProperty("rankGuidance");
        // The guidance describes the step after the current one: bronze_1 is next, pays 20, and
        // needs two more wins, which agrees with the progress of 0 above.
        Assert.Equal(("bronze_1", 20, true, false, 2), (guide.GetProperty("nextRankId").GetString(), guide.GetProperty("rankUpRewardAmount").GetInt32(),
            guide.GetProperty("canRankUp").GetBoolean(), guide.GetProperty("canRankDown").GetBoolean(), guide.GetProperty("winsToRankUp").GetInt32()));
        // A starts with 500 and gets 25 for each win, giving 550; the 20 season_mark come from
        // reaching bronze_2. B gets 15 for each loss, giving 530, and no season_mark because the
        // rank never rose.
        Assert.Equal(500 + 25 + 25, await Balance(a.Token, "circuit_shard"));
        Assert.Equal(20, await Balance(a.Token, "season_mark"));
        Assert.Equal(500 + 15 + 15, await Balance(b.Token, "circuit_shard"));
        Assert.Equal(0, await Balance(b.Token, "season_mark"));

        var history = hubA.GetProperty("matchHistory").EnumerateArray().ToList();
        // Newest match first. A won both, yet sits in the crimson seat in the second match and in
        // the azure seat in the first, so the won flag follows the account that asks and not the
        // seat.
        Assert.Equal([(second, true, b.PlayerId, a.PlayerId), (first, true, a.PlayerId, b.PlayerId)],
            history.Select(h => (h.GetProperty("matchId").GetString(), h.GetProperty("won").GetBoolean(),
                h.GetProperty("azurePlayer").GetProperty("playerId").GetString(), h.GetProperty("crimsonPlayer").GetProperty("playerId").GetString())).ToList());
        // The ticket left wardenId empty, so the history holds the warden that was filled in for
        // it and not the blank that was sent.
        Assert.Equal("equalizer", history[0].GetProperty("azurePlayer").GetProperty("loadout").GetProperty("wardenId").GetString());
        var hubB = await Hub(b.Token);
        Assert.All(hubB.GetProperty("matchHistory").EnumerateArray(), h => Assert.False(h.GetProperty("won").GetBoolean()));
        // Two losses leave B at bronze_3 with the full two wins still to go, so losing at the
        // lowest rank takes nothing further away.
        Assert.Equal(("bronze_3", 2), (hubB.GetProperty("rankState").GetProperty("rankId").GetString(), hubB.GetProperty("rankGuidance").GetProperty("winsToRankUp").GetInt32()));

        var board = hubB.GetProperty("leaderboard").EnumerateArray().ToList();
        // The higher rank comes first. The numbers are wins, losses and win streak: 2, 0, 2 for A
        // and 0, 2, 0 for B. The board is read through B's hub, so it shows other accounts as well
        // as the caller's own.
        Assert.Equal([(a.PlayerId, "bronze_2", 2, 0, 2), (b.PlayerId, "bronze_3", 0, 2, 0)],
            board.Select(e => (e.GetProperty("playerId").GetString(), e.GetProperty("rankId").GetString(), e.GetProperty("wins").GetInt32(),
                e.GetProperty("losses").GetInt32(), e.GetProperty("winStreak").GetInt32())).ToList());
        Assert.Equal("P", board[0].GetProperty("displayName").GetString());
        Assert.Equal(0, hubB.GetProperty("seasonHistory").GetArrayLength());
        Assert.Equal("equalizer", hubB.GetProperty("currentLoadout").GetProperty("wardenId").GetString());
    }

    /// <summary>
    /// Covers three endings in turn on the same pair: no winner, a winner who was not in the match,
    /// and a win because the opponent never joined. The first two must leave no trace, or the exact
    /// balances after the third would be off.
    /// </summary>
    [Fact]
    public async Task Results_without_a_winner_in_the_match_move_nobody_and_an_absent_loser_is_not_paid()
    {
        var server = await Server(40011);
        var a = await Player();
        var b = await Player();
        await End(server, await StartMatch(server, a, b), string.Empty, "abandoned", string.Empty);
        // The report is a normal completed one, but its winner id belongs to neither player. It
        // adds no history entry and pays nothing, just like the abandoned match before it.
        await End(server, await StartMatch(server, a, b), "someone-else");
        Assert.Equal(0, (await Hub(a.Token)).GetProperty("matchHistory").GetArrayLength());
        Assert.Equal(500, await Balance(a.Token, "circuit_shard"));

        // With this reason the winner still gets the usual 25, from 500 to 525. The loser's wallet
        // stays at 500 where a played loss would add 15, but the loss still counts in the streak.
        await End(server, await StartMatch(server, a, b), a.PlayerId, reason: "opponent_join_timeout");
        Assert.Equal(525, await Balance(a.Token, "circuit_shard"));
        Assert.Equal(500, await Balance(b.Token, "circuit_shard"));
        Assert.Equal(1, (await Hub(b.Token)).GetProperty("rankState").GetProperty("lossStreak").GetInt32());
    }

    [Fact]
    public async Task A_new_season_starts_at_the_floor_and_keeps_the_last_one_in_the_season_history()
    {
        var server = await Server(40012);
        // The guest is created directly because Player returns just the access token and id, while
        // this test also needs the refresh token after the clock jump.
        var (session, account) = await new StandInFixtureLite(host).NewGuestAsync();
        var a = (Token: session.AccessToken, PlayerId: account.Player!.PlayerId, Refresh: session.RefreshToken);
        var b = await Player();
        await End(server, await StartMatch(server, (a.Token, a.PlayerId), b), a.PlayerId);
        // The second win lifts A to bronze_2. Without it the rank before and after the season
        // change would both be bronze_3 and the reset could not be seen.
        await End(server, await StartMatch(server, (a.Token, a.PlayerId), b), a.PlayerId);
        var before = (await Hub(a.Token)).GetProperty("rankState");
        Assert.Equal("bronze_2", before.GetProperty("rankId").GetString());

        clock.Advance(TimeSpan.FromDays(RankedLadder.SeasonDays));
        // The clock has moved a whole season ahead, so the hub is read with an access token
        // renewed from the refresh token instead of the one issued before the jump.
        var renewed = await new SupabaseAuthClient(host.AuthUrl, StandInFixture.PublishableKey, StandInFixture.ClientFor(host)).RefreshSessionAsync(a.Refresh, CancellationToken.None);
        var hub = await Hub(renewed.AccessToken);
        // Rank and streak start over, and the old season is kept as one entry with its id and the
        // rank reached in it.
        Assert.Equal(("bronze_3", 0), (hub.GetProperty("rankState").GetProperty("rankId").GetString(), hub.GetProperty("rankState").GetProperty("winStreak").GetInt32()));
        Assert.NotEqual(before.GetProperty("seasonId").GetString(), hub.GetProperty("rankState").GetProperty("seasonId").GetString());
        var past = Assert.Single(hub.GetProperty("seasonHistory").EnumerateArray());
        Assert.Equal((before.GetProperty("seasonId").GetString(), "bronze_2"), (past.GetProperty("seasonId").GetString(), past.GetProperty("rankId").GetString()));
        // The leaderboard belongs to the season and is empty again, while the match history runs
        // across seasons and still holds both matches.
        Assert.Equal(0, hub.GetProperty("leaderboard").GetArrayLength());
        Assert.Equal(2, hub.GetProperty("matchHistory").GetArrayLength());
    }

    /// <summary>
    /// Each case puts one id into an otherwise standard ticket. The cases span warden, warden skin,
    /// krevlin skin and wall skin, and an id named as non-existent gets the same answer as the
    /// others.
    /// </summary>
    [Theory]
    [InlineData("wardenId", "missile")]
    [InlineData("wardenId", "no_such_warden")]
    [InlineData("wardenSkinId", "ember")]
    [InlineData("krevlinSkinId", "ember_core")]
    [InlineData("wallSkinId", "chrome")]
    public async Task A_ticket_with_an_item_the_account_does_not_own_is_refused(string key, string id)
    {
        var a = await Player();
        var ticket = Enqueue.Replace($"\"{key}\":\"\"", $"\"{key}\":\"{id}\"", StringComparison.Ordinal);
        // Replace returns the text unchanged when the key is not found. Without this check a
        // misspelt key would send the standard ticket, and the failure would point at the service
        // and not at the test data.
        Assert.NotEqual(Enqueue, ticket);
        var (status, body) = await Send(HttpMethod.Post, "/matchmaking/enqueue", ticket, a.Token);
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("item_not_owned", body.GetProperty("error").GetString());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task An_icon_or_border_the_account_does_not_own_still_finds_a_match_and_shows_as_the_free_one()
    {
        // Three accounts are needed because A is looked at twice, each time through the response
        // of a different opponent.
        var a = await Player();
        var b = await Player();
        var c = await Player();
        // Wearing queues a ticket with the given icon and border. Seen reads the bottom player
        // from a matched response, which is whoever queued first, so the wearer has to queue
        // before the account whose response is inspected.
        Task<(HttpStatusCode, JsonElement)> Wearing(string icon, string border, string token) => Send(HttpMethod.Post, "/matchmaking/enqueue",
            Enqueue.Replace("\"profileIconId\":\"\"", $"\"profileIconId\":\"{icon}\"", StringComparison.Ordinal)
                .Replace("\"profileBorderId\":\"\"", $"\"profileBorderId\":\"{border}\"", StringComparison.Ordinal), token);
        (string?, string?) Seen(JsonElement matched) => (
            matched.GetProperty("bottomPlayerIdentity").GetProperty("profile").GetProperty("profileIconId").GetString(),
            matched.GetProperty("bottomPlayerIdentity").GetProperty("profile").GetProperty("profileBorderId").GetString());

        // The profile screen offers the shop's icon and border to everyone: picking them does not keep A out.
        var (status, _) = await Wearing("arbiter_crown", "wardens_pledge_c", a.Token);
        Assert.Equal(HttpStatusCode.OK, status);
        // B completes the pair, so this response already holds A's identity as the opponent gets
        // it. Both unowned ids have been replaced by the free ones.
        var (_, seen) = await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, b.Token);
        Assert.Equal(("arbiter_core", "wardens_pledge_a"), Seen(seen));

        // Bought, the icon shows as it is.
        using (var buy = new HttpRequestMessage(HttpMethod.Post, host.ApiBaseUrl + "/inventory/shop/arbiter_crown/purchase"))
        {
            buy.Content = new StringContent("{}", Encoding.UTF8, "application/json");
            buy.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a.Token);
            // The purchase request carries a bearer token and an idempotency key. It must succeed,
            // or the next check would see the free icon again.
            buy.Headers.Add("Idempotency-Key", "buy-crown");
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(buy)).StatusCode);
        }

        await Wearing("arbiter_crown", "wardens_pledge_c", a.Token);
        (_, seen) = await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, c.Token);
        // Icon and border are judged separately: the bought crown is shown while the border, still
        // not owned, falls back to the free one.
        Assert.Equal(("arbiter_crown", "wardens_pledge_a"), Seen(seen));

        // The free ones pass even for an account whose grants of them are gone.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(directory, ServiceFiles.DatabaseFileName) + ";Pooling=False"))
        {
            db.Open();
            using var delete = db.CreateCommand();
            // The database is edited directly so that B loses the icon and border grants while the
            // account itself stays as it was.
            delete.CommandText = "DELETE FROM entitlements WHERE player_id = $p AND item_type IN ('profile_icon', 'profile_border')";
            delete.Parameters.AddWithValue("$p", b.PlayerId);
            // Exactly two rows must go, one grant for each type. A count of 0 would mean there was
            // nothing to remove, and the check that follows would prove nothing.
            Assert.Equal(2, delete.ExecuteNonQuery());
        }

        (status, _) = await Wearing("arbiter_core", "wardens_pledge_a", b.Token);
        Assert.Equal(HttpStatusCode.OK, status);
        (_, seen) = await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, (await Player()).Token);
        Assert.Equal(("arbiter_core", "wardens_pledge_a"), Seen(seen));
    }

    [Fact]
    public async Task The_opponent_sees_the_ladders_rank_and_a_clean_name_whatever_the_ticket_claims()
    {
        var a = await Player();
        var b = await Player();
        // The name opens with a right-to-left override, has a bell character after "Evil" and is
        // far too long. JsonEncodedText escapes it below, so the ticket is still valid JSON and
        // the name reaches the service intact.
        var longName = "\u202EEvil\u0007" + new string('x', 200);
        var claimed = Enqueue.Replace("\"displayName\":\"P\"", "\"displayName\":\"" + JsonEncodedText.Encode(longName) + "\"", StringComparison.Ordinal)
            .Replace("\"rankId\":\"bronze_3\"", "\"rankId\":\"rank_crown\"", StringComparison.Ordinal)
            .Replace("\"profileIconId\":\"\"", "\"profileIconId\":\"arbiter_core\"", StringComparison.Ordinal);
        var (status, _) = await Send(HttpMethod.Post, "/matchmaking/enqueue", claimed, a.Token);
        Assert.Equal(HttpStatusCode.OK, status);
        var (_, seen) = await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, b.Token);
        var profile = seen.GetProperty("bottomPlayerIdentity").GetProperty("profile");
        // Both special characters are gone and the rest is cut to 32 characters: 4 for "Evil" and
        // 28 of the 200 x's. The claimed rank_crown is ignored in favour of bronze_3, while the
        // icon is kept as sent.
        Assert.Equal(("Evil" + new string('x', 28), "arbiter_core", "bronze_3"),
            (profile.GetProperty("displayName").GetString(), profile.GetProperty("profileIconId").GetString(), profile.GetProperty("rankId").GetString()));
        Assert.Equal("equalizer", seen.GetProperty("bottomWardenId").GetString());
    }

    [Fact]
    public async Task A_match_against_the_bot_seat_is_ranked_for_the_player()
    {
        // The same services with a bot for a lone ticket after a second.
        await host.DisposeAsync();
        // Assigning the new host to the shared field points the helpers at it. Configure has to
        // run again inside the callback, or the new host would lack the registration token that
        // Register sends.
        host = await StartAsync(options =>
        {
            Configure(options);
            options.BotOpponentAfterSeconds = 1;
        });
        var server = await Server(40013);
        var a = await Player();
        var (_, queued) = await Send(HttpMethod.Post, "/matchmaking/enqueue", Enqueue, a.Token);
        // Two seconds pass the one-second limit, so the status read below finds the lone ticket
        // matched, with the bot in the top seat.
        clock.Advance(TimeSpan.FromSeconds(2));
        var (_, matched) = await Send(HttpMethod.Get, "/matchmaking/status/" + queued.GetProperty("ticketId").GetString(), bearer: a.Token);
        var bot = matched.GetProperty("topPlayerIdentity").GetProperty("playerId").GetString()!;
        // StartMatch cannot be used because it queues two real players, so its heartbeat and
        // session-ready steps are repeated here.
        var sessionId = (await Heartbeat(server.ServerId, server.Runtime)).Item2.GetProperty("assignedSessions")[0].GetProperty("sessionId").GetString()!;
        await Send(HttpMethod.Post, $"/servers/{server.ServerId}/session-ready", $$"""{"sessionId":"{{sessionId}}"}""", header: ("X-Vaskkrevlin-Server-Runtime-Token", server.Runtime));
        Assert.Equal(HttpStatusCode.OK, (await End(server, sessionId, bot)).Status);

        var hub = await Hub(a.Token);
        var match = Assert.Single(hub.GetProperty("matchHistory").EnumerateArray());
        // The bot is reported as winner, so the player's entry is a loss. The bot appears in the
        // crimson seat, as a second player would.
        Assert.Equal((false, bot, "Krevlin Bot"), (match.GetProperty("won").GetBoolean(), match.GetProperty("crimsonPlayer").GetProperty("playerId").GetString(),
            match.GetProperty("crimsonPlayer").GetProperty("displayName").GetString()));
        Assert.Equal(1, hub.GetProperty("rankState").GetProperty("lossStreak").GetInt32());
        // The loss pays the usual 15 on top of 500. The bot won but gets no place on the
        // leaderboard, where the player is the single entry.
        Assert.Equal(515, await Balance(a.Token, "circuit_shard"));
        Assert.Equal([a.PlayerId], hub.GetProperty("leaderboard").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));
    }
}
