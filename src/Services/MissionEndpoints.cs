/*
 * Serves a player's missions over three routes: listing the active ones, uploading progress and
 * claiming a reward. Of the three, only the listing creates rows, when EnsureAssigned inserts the
 * picks of MissionPools; the other two look a row up by its id, so a client lists before it
 * uploads or claims. The shared state is the mission_assignments table, where a row goes from open
 * to completed to claimed. Handlers work inside ContentEndpoints.WithPlayer on immutable
 * AssignmentRow copies, changed with "with" and written back by an UPDATE.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;

namespace VaskKrevlin.Services;

/// <summary>
/// One row of mission_assignments, in the column order that Select lists and ReadRow fills.
/// CompletedAt stays null until progress reaches Target; ClaimedAt and ClaimKey are set together by
/// the claim.
/// </summary>
internal sealed record AssignmentRow(
    string AssignmentId,
    string PlayerId,
    string PeriodKind,
    string PeriodId,
    string DefinitionId,
    string StartsAt,
    string EndsAt,
    int Progress,
    int Target,
    string? CompletedAt,
    string? ClaimedAt,
    string? ClaimKey);

/// <summary>
/// The missions service: daily and weekly missions picked from fixed pools per account and period, progress
/// uploads echoed with at least the progress sent, completion at the target, and one reward per assignment.
/// </summary>
internal static class MissionEndpoints
{
    private const string Base = AccountEndpoints.Base;
    /// <summary>
    /// The most updates one upload may carry: 64 pass, 65 make the whole body invalid.
    /// </summary>
    public const int MaxUpdates = 64;

    public static void Map(WebApplication app, ServiceContext context)
    {
        ContentTables.Ensure(context.Store);

        app.MapGet(Base + "/missions/active", (HttpRequest request) =>
            ContentEndpoints.WithPlayer(context, request, (s, player) =>
            {
                // Read once, so both periods are worked out from the same instant even when the
                // request straddles midnight.
                var now = context.Now;
                var daily = MissionPools.Period("daily", now);
                var weekly = MissionPools.Period("weekly", now);
                var missions = new JsonArray();
                // EnsureAssigned returns finished lists, so both sets are inserted before the loop
                // starts. Daily missions come first because of the Concat; SortOrder restarts at 1
                // in each pool and could not separate them.
                foreach (var row in EnsureAssigned(s, player.PlayerId, "daily", daily, MissionPools.Daily, MissionPools.DailyCount)
                    .Concat(EnsureAssigned(s, player.PlayerId, "weekly", weekly, MissionPools.Weekly, MissionPools.WeeklyCount)))
                {
                    missions.Add(MissionJson(row));
                }

                return Respond.Json(StatusCodes.Status200OK, new JsonObject
                {
                    ["catalogVersion"] = MissionPools.CatalogVersion,
                    ["dailyPeriodId"] = daily.Id,
                    ["weeklyPeriodId"] = weekly.Id,
                    ["missions"] = missions,
                });
            })).RequireSignedIn(context);

        app.MapPut(Base + "/missions/progress", async (HttpRequest request) =>
        {
            // The whole body is checked before the store is touched, so one malformed update
            // refuses the upload with nothing written.
            if (await Respond.ReadObjectAsync(request) is not { } body || ReadUpdates(body) is not { } updates)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            return ContentEndpoints.WithPlayer(context, request, (s, player) =>
            {
                var now = context.Now;
                var echoed = new JsonArray();
                // Holds the stored ids, not the text sent, because Find ignores case: with "AB" at
                // 3 followed by "ab" at 5, both find the same row and only the 3 counts.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var (assignmentId, progress) in updates)
                {
                    // An unknown id, another player's id or a repeat is skipped without an error,
                    // so the answer can hold fewer missions than the upload.
                    if (Find(s, player.PlayerId, assignmentId) is not { } row || !seen.Add(row.AssignmentId))
                    {
                        continue;
                    }

                    // Progress only grows, stops at the target, and not after the assignment has ended.
                    if (DateTimeOffset.Parse(row.EndsAt, CultureInfo.InvariantCulture) > now && row.ClaimedAt == null)
                    {
                        // With 4 of 10 stored, an upload of 12 is cut to 10 and completes the
                        // mission, while an upload of 2 leaves the 4.
                        var value = Math.Max(row.Progress, Math.Min(progress, row.Target));
                        // The first completion time is kept, so later uploads do not move it.
                        var completedAt = row.CompletedAt ?? (value >= row.Target ? context.NowText : null);
                        row = row with { Progress = value, CompletedAt = completedAt };
                        s.Execute("UPDATE mission_assignments SET progress = $v, completed_at = $c WHERE assignment_id = $a",
                            ("$v", row.Progress), ("$c", row.CompletedAt), ("$a", row.AssignmentId));
                    }

                    // An ended or claimed mission is echoed too, with its stored values, so the
                    // client sees what the server holds.
                    echoed.Add(new JsonObject
                    {
                        ["assignmentId"] = row.AssignmentId,
                        ["progress"] = row.Progress,
                        ["target"] = row.Target,
                        ["completedAt"] = row.CompletedAt ?? string.Empty,
                        ["claimedAt"] = row.ClaimedAt ?? string.Empty,
                    });
                }

                return Respond.Json(StatusCodes.Status200OK, new JsonObject { ["missions"] = echoed });
            });
        }).RequireSignedIn(context);

        app.MapPost(Base + "/missions/{assignmentId}/claim", async (HttpRequest request, string assignmentId) =>
        {
            // The body only has to be a JSON object; nothing is read from it.
            if (await Respond.ReadObjectAsync(request) is null)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            // A missing header reads as an empty string and is refused like a blank one. Trimming
            // makes " k " and "k" the same claim.
            var key = request.Headers["Idempotency-Key"].ToString().Trim();
            if (key.Length == 0 || key.Length > 256)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "idempotency_key_required");
            }

            return ContentEndpoints.WithPlayer(context, request, (s, player) =>
            {
                // A missing row and a definition that is no longer in the pools get the same 404.
                // The second check also guards MissionJson, which needs the definition.
                if (Find(s, player.PlayerId, assignmentId) is not { } row || MissionPools.Find(row.DefinitionId) is not { } definition)
                {
                    return Respond.Error(StatusCodes.Status404NotFound, "mission_not_found");
                }

                // Reads the wallet at each call, so a repeated claim reports the balance of now,
                // not the one right after the payout.
                int Balance() => s.Wallets(player.PlayerId).FirstOrDefault(w => w.CurrencyId == ContentCatalog.Shards).Balance;

                // Tested before the expiry, so a client that lost the first answer can retry after
                // the period has ended and still get its 200.
                if (row.ClaimedAt != null)
                {
                    // The same key is the same claim, answered again; any other claim of a claimed mission is refused.
                    return row.ClaimKey == key
                        ? Respond.Json(StatusCodes.Status200OK, ClaimJson(row, rewardGranted: true, Balance()))
                        : Respond.Error(StatusCodes.Status409Conflict, "mission_already_claimed");
                }

                // The end is exclusive, as in the progress route: at exactly EndsAt the mission
                // has expired, even if completed.
                if (DateTimeOffset.Parse(row.EndsAt, CultureInfo.InvariantCulture) <= context.Now)
                {
                    return Respond.Error(StatusCodes.Status409Conflict, "mission_expired");
                }

                if (row.CompletedAt == null)
                {
                    return Respond.Error(StatusCodes.Status409Conflict, "mission_not_completed");
                }

                // An overflow throws here, before either write, so the mission stays unclaimed and
                // the wallet unchanged.
                var balance = checked(Balance() + definition.RewardAmount);
                s.SetWallet(player.PlayerId, ContentCatalog.Shards, balance, context.NowText);
                // The payout and this mark belong together: without ClaimedAt the next request
                // would pay again, and without ClaimKey a retry would get a 409.
                row = row with { ClaimedAt = context.NowText, ClaimKey = key };
                s.Execute("UPDATE mission_assignments SET claimed_at = $c, claim_key = $k WHERE assignment_id = $a",
                    ("$c", row.ClaimedAt), ("$k", key), ("$a", row.AssignmentId));
                return Respond.Json(StatusCodes.Status200OK, ClaimJson(row, rewardGranted: true, balance));
            });
        }).RequireSignedIn(context);
    }

    /// <summary>The updates of a progress body, or null when the body is not the expected shape.</summary>
    private static List<(string AssignmentId, int Progress)>? ReadUpdates(JsonElement body)
    {
        if (!body.TryGetProperty("updates", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var updates = new List<(string, int)>();
        foreach (var element in list.EnumerateArray())
        {
            // The order matters, since TryGetProperty throws on anything but an object and
            // TryGetInt32 on anything but a number. Values such as 3.5 or 3000000000 fail
            // TryGetInt32 and refuse the whole body.
            if (element.ValueKind != JsonValueKind.Object
                || Respond.Text(element, "assignmentId") is not { Length: > 0 } id
                || !element.TryGetProperty("progress", out var p)
                || p.ValueKind != JsonValueKind.Number
                || !p.TryGetInt32(out var progress)
                || progress < 0)
            {
                return null;
            }

            updates.Add((id.Trim(), progress));
        }

        return updates.Count is 0 or > MaxUpdates ? null : updates;
    }

    /// <summary>
    /// Inserts the period's picks, then reads back what is stored. Pick gives the same missions
    /// each time, but the assignment id is new on each call, so OR IGNORE can skip a repeat only
    /// through a unique constraint on other columns, such as player, period and definition.
    /// </summary>
    private static IEnumerable<AssignmentRow> EnsureAssigned(Store s, string playerId, string kind, (string Id, DateTimeOffset Start, DateTimeOffset End) period, MissionDefinitionRow[] pool, int count)
    {
        foreach (var definition in MissionPools.Pick(pool, count, playerId, period.Id))
        {
            s.Execute(
                """
                INSERT OR IGNORE INTO mission_assignments
                    (assignment_id, player_id, period_kind, period_id, definition_id, starts_at, ends_at, progress, target)
                VALUES ($a, $p, $kind, $period, $d, $start, $end, 0, $target)
                """,
                ("$a", Ids.NewUuid()), ("$p", playerId), ("$kind", kind), ("$period", period.Id), ("$d", definition.Id),
                ("$start", ServiceContext.Time(period.Start)), ("$end", ServiceContext.Time(period.End)), ("$target", definition.Target));
        }

        // The period id begins with its kind, so daily-2026-03-01 and weekly-2026-03-01 stay apart
        // without a filter on period_kind.
        return s.Query(Select + " WHERE player_id = $p AND period_id = $period", ReadRow, ("$p", playerId), ("$period", period.Id))
            .OrderBy(r => MissionPools.Find(r.DefinitionId)?.SortOrder ?? int.MaxValue)
            .ToList();
    }

    /// <summary>
    /// Matching the player as well makes another player's assignment look unknown. The id is
    /// lowercased here, so stored ids must be lowercase.
    /// </summary>
    private static AssignmentRow? Find(Store s, string playerId, string assignmentId) =>
        s.Query(Select + " WHERE player_id = $p AND assignment_id = $a", ReadRow, ("$p", playerId), ("$a", assignmentId.Trim().ToLowerInvariant())).FirstOrDefault();

    private const string Select =
        "SELECT assignment_id, player_id, period_kind, period_id, definition_id, starts_at, ends_at, progress, target, completed_at, claimed_at, claim_key FROM mission_assignments";

    /// <summary>
    /// Reads by position, so a change to the column list in Select must be repeated here. The last
    /// three columns may be NULL, on which GetString would throw.
    /// </summary>
    private static AssignmentRow ReadRow(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6),
        r.GetInt32(7), r.GetInt32(8), r.IsDBNull(9) ? null : r.GetString(9), r.IsDBNull(10) ? null : r.GetString(10), r.IsDBNull(11) ? null : r.GetString(11));

    /// <summary>
    /// A repeated claim also says rewardGranted, meaning that the reward was paid once, not that it
    /// was paid again.
    /// </summary>
    private static JsonObject ClaimJson(AssignmentRow row, bool rewardGranted, int balanceAfter) => new()
    {
        ["mission"] = MissionJson(row),
        ["rewardGranted"] = rewardGranted,
        ["balanceAfter"] = balanceAfter,
    };

    /// <summary>
    /// The definition must still be in MissionPools, so keep one there for as long as rows of it
    /// can be listed. The outer target is the row's own copy, which progress is measured against;
    /// the inner one is the pool's present value.
    /// </summary>
    private static JsonObject MissionJson(AssignmentRow row)
    {
        var d = MissionPools.Find(row.DefinitionId)!;
        return new JsonObject
        {
            ["assignmentId"] = row.AssignmentId,
            ["definition"] = new JsonObject
            {
                ["id"] = d.Id,
                ["catalogVersion"] = MissionPools.CatalogVersion,
                ["periodKind"] = d.PeriodKind,
                ["family"] = d.Family,
                ["tier"] = d.Tier,
                ["metric"] = d.Metric,
                ["target"] = d.Target,
                ["rewardCurrencyId"] = ContentCatalog.Shards,
                ["rewardAmount"] = d.RewardAmount,
                ["sortOrder"] = d.SortOrder,
            },
            ["startsAt"] = row.StartsAt,
            ["endsAt"] = row.EndsAt,
            ["progress"] = row.Progress,
            ["target"] = row.Target,
            ["completedAt"] = row.CompletedAt ?? string.Empty,
            ["claimedAt"] = row.ClaimedAt ?? string.Empty,
        };
    }
}
