/*
 * Records ranked matches, moves players along the ladder and builds the JSON of the ranked hub.
 * Record is the write path: it inserts the match first, and only a newly inserted one goes on to
 * change rank states, season totals and wallets. HubJson is the read path. Both start from
 * CurrentState, which resets a state left from another season, so reading the hub can also write.
 * The rules themselves are in RankedLadder, and EnsureTables has to run before either path.
 */
using System.Text.Json.Nodes;

namespace VaskKrevlin.Services;

/// <summary>
/// The ladder's records: every ranked match with both players as they played it, and each player's season (peak
/// rank, wins, losses, how they last showed themselves). A result moves the ladder and pays its rewards inside
/// the caller's transaction, so a result and its effects are stored together or not at all.
/// </summary>
internal static class RankedResults
{
    /// <summary>
    /// Applied in SQL, whereas LeaderboardLimit is applied in memory, after the sort.
    /// </summary>
    private const int HistoryLimit = 20;
    private const int LeaderboardLimit = 50;

    /// <summary>
    /// Can run at each start, but leaves an existing table as it is, so a column added here does
    /// not reach an older database. The inserts name no columns, so their values must follow this
    /// order. A player can sit in either seat, hence an index for each.
    /// </summary>
    public static void EnsureTables(Store store) => store.Execute("""
        CREATE TABLE IF NOT EXISTS ranked_matches (
            session_id TEXT PRIMARY KEY, season_id TEXT NOT NULL, completed_at TEXT NOT NULL, winner_player_id TEXT NOT NULL,
            azure_player_id TEXT NOT NULL, crimson_player_id TEXT NOT NULL, azure_identity TEXT NOT NULL, crimson_identity TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS ranked_matches_azure ON ranked_matches (azure_player_id, completed_at);
        CREATE INDEX IF NOT EXISTS ranked_matches_crimson ON ranked_matches (crimson_player_id, completed_at);
        CREATE TABLE IF NOT EXISTS ranked_seasons (
            player_id TEXT NOT NULL, season_id TEXT NOT NULL, peak_rank_id TEXT NOT NULL, wins INTEGER NOT NULL,
            losses INTEGER NOT NULL, identity TEXT NOT NULL, updated_at TEXT NOT NULL, PRIMARY KEY (player_id, season_id));
        """);

    /// <summary>
    /// Applies a newly recorded result: a completed match with a winner in one of its seats moves each human
    /// player once and pays them. A player who never joined loses the match but is paid nothing for it.
    /// </summary>
    public static void Record(Store s, ServiceContext context, MatchResultView result, MatchSession session)
    {
        // The top seat holds a player, a bot or nobody, and the last gives an empty id. The test
        // for an empty winner below therefore matters: an empty winner would otherwise equal an
        // empty top seat.
        var topId = session.Top?.PlayerId ?? session.BotPlayerId ?? string.Empty;
        var winner = result.WinnerPlayerId;
        if (result.Status != "completed" || winner.Length == 0 || (winner != session.Bottom.PlayerId && winner != topId))
        {
            return;
        }

        var now = context.NowText;
        var season = RankedLadder.SeasonAt(context.Now);
        // Copies name, icon, border and loadout as they were in the match, so a later change of
        // profile does not alter the history. Bottom is azure and top is crimson.
        var azure = IdentityJson(session.Bottom.PlayerId, session.Bottom.Profile, session.Bottom.Loadout);
        var crimson = session.Top is { } top ? IdentityJson(top.PlayerId, top.Profile, top.Loadout) : BotIdentityJson(topId);
        // The session id is the primary key. A repeated result is ignored and returns no row, so
        // the comparison with 1 is true only for a new match.
        var added = s.Scalar(
            "INSERT OR IGNORE INTO ranked_matches VALUES ($id, $season, $at, $winner, $azure, $crimson, $azureJson, $crimsonJson) RETURNING 1",
            ("$id", result.SessionId), ("$season", season), ("$at", now), ("$winner", result.WinnerPlayerId), ("$azure", session.Bottom.PlayerId),
            ("$crimson", topId), ("$azureJson", azure.ToJsonString()), ("$crimsonJson", crimson.ToJsonString())) == 1;
        // Keeps Record repeatable: without this return, a result delivered twice would move the
        // ladder and pay twice.
        if (!added)
        {
            return;
        }

        foreach (var (ticket, identity) in new[] { (session.Bottom, azure), (session.Top, crimson) })
        {
            // A bot's seat has no ticket, and a deleted or unknown account gets no rank, season or
            // wallet rows, though the match itself stays recorded.
            if (ticket == null || !IsLivePlayer(s, ticket.PlayerId))
            {
                continue;
            }

            var won = ticket.PlayerId == winner;
            // Must be read before PutRankState overwrites it, as the peak below may need the rank
            // held before the match.
            var before = CurrentState(s, ticket.PlayerId, context.Now);
            var after = RankedLadder.Apply(before, won);
            PutRankState(s, ticket.PlayerId, after, now);

            // In the first ranked match of a season there is no peak yet, so the rank before the
            // match stands in. A player with peak silver_5 who drops to bronze_1 and climbs back
            // compares 3 with 3, which is no new peak, so the 40 marks are not paid again.
            var peak = SeasonPeak(s, ticket.PlayerId, season) ?? before.RankId;
            var newPeak = RankedLadder.IndexOf(after.RankId) > RankedLadder.IndexOf(peak);
            // The first match inserts counts of 1 and 0; later ones add to them. The identity is
            // replaced each time, so the leaderboard shows the player as of the last ranked match.
            s.Execute(
                """
                INSERT INTO ranked_seasons VALUES ($p, $season, $peak, $w, $l, $identity, $now)
                ON CONFLICT (player_id, season_id) DO UPDATE SET peak_rank_id = $peak, wins = wins + $w, losses = losses + $l, identity = $identity, updated_at = $now
                """,
                ("$p", ticket.PlayerId), ("$season", season), ("$peak", newPeak ? after.RankId : peak), ("$w", won ? 1 : 0), ("$l", won ? 0 : 1),
                ("$identity", identity.ToJsonString()), ("$now", now));

            // Apply moves at most one rank per match, so paying for the new rank alone skips no
            // reward.
            if (newPeak)
            {
                Credit(s, ticket.PlayerId, RankedLadder.RankUpCurrencyId, RankedLadder.RankUpReward(after.RankId), now);
            }

            // A winner gets 25 shards and a loser 15, but a loser by opponent_join_timeout gets
            // none.
            if (won || result.Reason != "opponent_join_timeout")
            {
                Credit(s, ticket.PlayerId, RankedLadder.ShardCurrencyId, RankedLadder.MatchReward(won), now);
            }
        }
    }

    /// <summary>The player's state in the current season; a state of an earlier season starts over at the floor.</summary>
    public static LadderState CurrentState(Store s, string playerId, DateTimeOffset now)
    {
        var season = RankedLadder.SeasonAt(now);
        // A player without a row gets a starting state that is not stored, so looking at the hub
        // creates no row. Only a state from another season is written back.
        if (s.RankState(playerId) is not { } row)
        {
            return LadderState.Start(season);
        }

        if (row.SeasonId != season)
        {
            var fresh = LadderState.Start(season);
            PutRankState(s, playerId, fresh, ServiceContext.Time(now));
            return fresh;
        }

        return new LadderState(row.SeasonId, row.RankId, row.Progress, row.WinStreak, row.LossStreak, row.CrownWins, row.CrownLosses, row.Onboarded);
    }

    /// <summary>The hub of the signed-in player.</summary>
    public static JsonObject HubJson(Store s, ServiceContext context, string playerId)
    {
        // The season of this state is passed on to the peak, the past seasons and the leaderboard,
        // so the hub stays in one season even if the next begins during the request.
        var state = CurrentState(s, playerId, context.Now);
        var peak = SeasonPeak(s, playerId, state.SeasonId) ?? state.RankId;
        var guidance = RankedLadder.Guide(state, peak);
        return new JsonObject
        {
            ["rankState"] = new JsonObject
            {
                ["playerId"] = playerId,
                ["seasonId"] = state.SeasonId,
                ["rankId"] = state.RankId,
                ["rankProgress"] = state.RankProgress,
                ["winStreak"] = state.WinStreak,
                ["lossStreak"] = state.LossStreak,
                ["crownPromotionWins"] = state.CrownPromotionWins,
                ["crownLossStreak"] = state.CrownLossStreak,
                ["bronzeOnboardingComplete"] = state.BronzeOnboardingComplete,
            },
            ["rankGuidance"] = new JsonObject
            {
                ["nextRankId"] = guidance.NextRankId,
                ["rankUpRewardCurrencyId"] = guidance.RewardCurrencyId,
                ["rankUpRewardAmount"] = guidance.RewardAmount,
                ["canRankUp"] = guidance.CanRankUp,
                ["canRankDown"] = guidance.CanRankDown,
                ["winsToRankUp"] = guidance.WinsToRankUp,
                ["lossesToRankDown"] = guidance.LossesToRankDown,
            },
            ["currentLoadout"] = AccountEndpoints.LoadoutJson(s, playerId),
            ["matchHistory"] = HistoryJson(s, playerId),
            ["seasonHistory"] = SeasonsJson(s, playerId, state.SeasonId),
            ["leaderboard"] = LeaderboardJson(s, state.SeasonId),
        };
    }

    /// <summary>
    /// Finds the player in either seat. Times are compared as text, so they must keep a format that
    /// sorts chronologically; rowid puts the later insert first when two are equal.
    /// </summary>
    private static JsonArray HistoryJson(Store s, string playerId) => new(s.Query(
        """
        SELECT session_id, completed_at, winner_player_id, azure_identity, crimson_identity FROM ranked_matches
        WHERE azure_player_id = $p OR crimson_player_id = $p ORDER BY completed_at DESC, rowid DESC LIMIT $limit
        """,
        r => (JsonNode)new JsonObject
        {
            ["matchId"] = r.GetString(0),
            ["completedAt"] = r.GetString(1),
            ["won"] = r.GetString(2) == playerId,
            ["azurePlayer"] = JsonNode.Parse(r.GetString(3)),
            ["crimsonPlayer"] = JsonNode.Parse(r.GetString(4)),
        },
        ("$p", playerId), ("$limit", HistoryLimit)).ToArray());

    /// <summary>Past seasons, newest first, each with the highest rank reached in it.</summary>
    private static JsonArray SeasonsJson(Store s, string playerId, string currentSeason) => new(s.Query(
        "SELECT season_id, peak_rank_id FROM ranked_seasons WHERE player_id = $p AND season_id <> $season ORDER BY updated_at DESC",
        r => (JsonNode)new JsonObject { ["seasonId"] = r.GetString(0), ["rankId"] = r.GetString(1) },
        ("$p", playerId), ("$season", currentSeason)).ToArray());

    /// <summary>The season's players by rank, then wins, then fewer losses.</summary>
    private static JsonArray LeaderboardJson(Store s, string season)
    {
        // Reads the whole season without a LIMIT, because the rank order exists only in
        // RankedLadder: as text, rank_crown would fall between gold and silver. The joins leave
        // out deleted players and those whose rank state belongs to another season.
        var rows = s.Query(
            """
            SELECT r.player_id, r.wins, r.losses, r.identity, k.rank_id, k.win_streak FROM ranked_seasons r
            JOIN rank_states k ON k.player_id = r.player_id AND k.season_id = r.season_id
            JOIN players p ON p.player_id = r.player_id AND p.status <> 'deleted'
            WHERE r.season_id = $season
            """,
            r => (PlayerId: r.GetString(0), Wins: r.GetInt32(1), Losses: r.GetInt32(2), Identity: r.GetString(3), RankId: r.GetString(4), WinStreak: r.GetInt32(5)),
            ("$season", season));
        var board = new JsonArray();
        // The player id as last key gives full ties a fixed order, so the cut at 50 does not vary
        // between requests.
        foreach (var row in rows
            .OrderByDescending(x => RankedLadder.IndexOf(x.RankId)).ThenByDescending(x => x.Wins).ThenBy(x => x.Losses).ThenBy(x => x.PlayerId, StringComparer.Ordinal)
            .Take(LeaderboardLimit))
        {
            var identity = JsonNode.Parse(row.Identity)!.AsObject();
            // The loadout is cloned because a JsonNode can have only one parent, and adding it
            // while it still belongs to the parsed identity would throw.
            board.Add(new JsonObject
            {
                ["playerId"] = row.PlayerId,
                ["displayName"] = identity["displayName"]?.GetValue<string>() ?? string.Empty,
                ["profileIconId"] = identity["profileIconId"]?.GetValue<string>() ?? string.Empty,
                ["profileBorderId"] = identity["profileBorderId"]?.GetValue<string>() ?? string.Empty,
                ["loadout"] = identity["loadout"]?.DeepClone(),
                ["rankId"] = row.RankId,
                ["wins"] = row.Wins,
                ["losses"] = row.Losses,
                ["winStreak"] = row.WinStreak,
            });
        }

        return board;
    }

    /// <summary>The highest rank the player reached in the season, or null before its first ranked match there.</summary>
    private static string? SeasonPeak(Store s, string playerId, string season) =>
        s.Query("SELECT peak_rank_id FROM ranked_seasons WHERE player_id = $p AND season_id = $season",
            r => r.GetString(0), ("$p", playerId), ("$season", season)).FirstOrDefault();

    /// <summary>
    /// Reads the balance and writes back the sum, so both steps must stay in the caller's
    /// transaction or a concurrent payment could be lost. An overflow throws instead of wrapping to
    /// a negative balance.
    /// </summary>
    private static void Credit(Store s, string playerId, string currencyId, int amount, string now)
    {
        var balance = s.Wallets(playerId).FirstOrDefault(w => w.CurrencyId == currencyId).Balance;
        s.SetWallet(playerId, currencyId, checked(balance + amount), now);
    }

    /// <summary>
    /// This shape is stored as text and read back by key in LeaderboardJson, so renaming a key
    /// would leave names or icons empty for rows already written.
    /// </summary>
    private static JsonObject IdentityJson(string playerId, JsonProfile profile, JsonLoadout loadout) => new()
    {
        ["playerId"] = playerId,
        ["displayName"] = profile.DisplayName,
        ["profileIconId"] = profile.ProfileIconId,
        ["profileBorderId"] = profile.ProfileBorderId,
        ["loadout"] = new JsonObject
        {
            ["wardenId"] = loadout.WardenId,
            ["wardenSkinId"] = loadout.WardenSkinId,
            ["krevlinSkinId"] = loadout.KrevlinSkinId,
            ["brickSkinId"] = loadout.BrickSkinId,
            ["wallSkinId"] = loadout.WallSkinId,
            ["falloutSkinId"] = loadout.FalloutSkinId,
            ["fieldSkinId"] = loadout.FieldSkinId,
        },
    };

    /// <summary>
    /// Gives a bot the same shape as a player, from a shared profile and a constant loadout, so the
    /// history needs no special case and crimson_identity is never null.
    /// </summary>
    private static JsonObject BotIdentityJson(string botId) =>
        IdentityJson(botId, MatchmakingEndpoints.BotProfile, new JsonLoadout("equalizer", "default", "default", "default", "default", "default"));

    /// <summary>
    /// False for an id with no row as well as for a deleted player.
    /// </summary>
    private static bool IsLivePlayer(Store s, string playerId) =>
        s.Scalar("SELECT COUNT(*) FROM players WHERE player_id = $p AND status <> 'deleted'", ("$p", playerId)) > 0;

    /// <summary>Writes the state; a player without a row (none is made before the first bootstrap) gets one.</summary>
    private static void PutRankState(Store s, string playerId, LadderState state, string now) => s.Execute(
        """
        INSERT INTO rank_states VALUES ($p, $season, $rank, $progress, $wins, $losses, $crownWins, $crownLosses, $onboarded, $now, $now)
        ON CONFLICT (player_id) DO UPDATE SET season_id = $season, rank_id = $rank, rank_progress = $progress, win_streak = $wins,
            loss_streak = $losses, crown_promotion_wins = $crownWins, crown_loss_streak = $crownLosses,
            bronze_onboarding_complete = $onboarded, updated_at = $now
        """,
        ("$p", playerId), ("$season", state.SeasonId), ("$rank", state.RankId), ("$progress", state.RankProgress), ("$wins", state.WinStreak),
        ("$losses", state.LossStreak), ("$crownWins", state.CrownPromotionWins), ("$crownLosses", state.CrownLossStreak),
        ("$onboarded", state.BronzeOnboardingComplete ? 1 : 0), ("$now", now));
}
