/*
 * Holds the mission pools, picks each player's missions from them and works out the periods they
 * run in. Nothing is stored or random: Period turns a time into an id and bounds, and Pick orders
 * a pool by hashes of the player, period and mission ids. Changing a pool, the id format or the
 * hash can therefore change picks in the middle of a period.
 */
namespace VaskKrevlin.Services;

/// <summary>Fixed mission pools; each account gets a fixed pick of each pool per period.</summary>
internal static class MissionPools
{
    public const int CatalogVersion = 1;
    public const int DailyCount = 3;
    public const int WeeklyCount = 3;

    public static readonly MissionDefinitionRow[] Daily =
    [
        new("daily_play_3", "daily", "play_matches", "easy", "match_completion", 3, 20, 1),
        new("daily_win_1", "daily", "win_matches", "easy", "match_victory", 1, 25, 2),
        new("daily_returns_25", "daily", "krevlin_returns", "medium", "krevlin_returns", 25, 20, 3),
        new("daily_convert_10", "daily", "convert_bricks", "medium", "bricks_converted", 10, 25, 4),
        new("daily_damage_2000", "daily", "brick_damage", "medium", "actual_brick_damage", 2000, 20, 5),
        new("daily_travel_500", "daily", "warden_travel", "easy", "warden_travel_distance", 500, 15, 6),
        new("daily_ability_5", "daily", "ability_use", "easy", "ability_activations", 5, 15, 7),
    ];

    public static readonly MissionDefinitionRow[] Weekly =
    [
        new("weekly_play_15", "weekly", "play_matches", "hard", "match_completion", 15, 100, 1),
        new("weekly_win_7", "weekly", "win_matches", "hard", "match_victory", 7, 120, 2),
        new("weekly_convert_60", "weekly", "convert_bricks", "hard", "bricks_converted", 60, 100, 3),
        new("weekly_centre_100", "weekly", "centre_returns", "hard", "centre_returns", 100, 100, 4),
        new("weekly_tier3_5000", "weekly", "tier3_damage", "hard", "tier3_brick_damage", 5000, 120, 5),
    ];

    /// <summary>
    /// Ids must be unique across both pools, as the first match wins and Daily is searched first.
    /// </summary>
    public static MissionDefinitionRow? Find(string id) => Daily.Concat(Weekly).FirstOrDefault(d => d.Id == id);

    /// <summary>The same pick for the same account and period, different picks for different ones.</summary>
    public static MissionDefinitionRow[] Pick(MissionDefinitionRow[] pool, int count, string playerId, string periodId)
    {
        var seed = Fnv1a(playerId + "|" + periodId);
        // The lowest hashes win, with the id breaking ties; the winners are then put back in
        // display order. A count above the pool's size returns the whole pool.
        return pool
            .Select(d => (d, key: Fnv1a(seed + "|" + d.Id)))
            .OrderBy(x => x.key)
            .ThenBy(x => x.d.Id, StringComparer.Ordinal)
            .Take(count)
            .Select(x => x.d)
            .OrderBy(d => d.SortOrder)
            .ToArray();
    }

    /// <summary>The day (00:00 UTC to 00:00 UTC) and the week (Sunday 00:00 UTC to Sunday 00:00 UTC) around now.</summary>
    public static (string Id, DateTimeOffset Start, DateTimeOffset End) Period(string kind, DateTimeOffset now)
    {
        var day = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        if (kind == "daily")
        {
            return ("daily-" + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), day, day.AddDays(1));
        }

        // Sunday is 0, so Wednesday 2026-03-04 goes back three days and gives weekly-2026-03-01.
        var start = day.AddDays(-(int)day.DayOfWeek);
        return ("weekly-" + start.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), start, start.AddDays(7));
    }

    /// <summary>
    /// Relies on uint multiplication wrapping around. string.GetHashCode could not replace it, as
    /// that differs between processes.
    /// </summary>
    private static uint Fnv1a(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash;
    }
}
