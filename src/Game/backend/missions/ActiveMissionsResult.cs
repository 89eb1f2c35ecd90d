namespace VaskKrevlin.Game.Backend;

/// <summary>The player's active mission set.</summary>
public sealed class ActiveMissionsResult
{
    public ActiveMissionsResult(int catalogVersion, string dailyPeriodId, string weeklyPeriodId, AccountMission[] missions, DateTimeOffset loadedAtUtc)
    {
        CatalogVersion = catalogVersion;
        DailyPeriodId = dailyPeriodId;
        WeeklyPeriodId = weeklyPeriodId;
        Missions = Array.AsReadOnly(missions ?? []);
        LoadedAtUtc = loadedAtUtc;
    }

    public int CatalogVersion { get; }

    public string DailyPeriodId { get; }

    public string WeeklyPeriodId { get; }

    /// <summary>In the order the backend sent them.</summary>
    public IReadOnlyList<AccountMission> Missions { get; }

    /// <summary>When the set was loaded or last changed locally.</summary>
    public DateTimeOffset LoadedAtUtc { get; }
}
