namespace VaskKrevlin.Game.Backend;

/// <summary>What a mission asks and pays.</summary>
public sealed class AccountMissionDefinition
{
    public const string DailyPeriodKind = "daily";
    public const string WeeklyPeriodKind = "weekly";

    public AccountMissionDefinition(
        string id,
        int catalogVersion,
        string periodKind,
        string family,
        string tier,
        string metric,
        int target,
        string rewardCurrencyId,
        int rewardAmount,
        int sortOrder)
    {
        Id = id;
        CatalogVersion = catalogVersion;
        PeriodKind = periodKind;
        Family = family;
        Tier = tier;
        Metric = metric;
        Target = target;
        RewardCurrencyId = rewardCurrencyId;
        RewardAmount = rewardAmount;
        SortOrder = sortOrder;
    }

    public string Id { get; }

    public int CatalogVersion { get; }

    /// <summary>"daily" or "weekly".</summary>
    public string PeriodKind { get; }

    /// <summary>Selects the title template of the mission's row.</summary>
    public string Family { get; }

    public string Tier { get; }

    /// <summary>The metric id that advances the mission (<see cref="MissionMetricIds"/>).</summary>
    public string Metric { get; }

    public int Target { get; }

    public string RewardCurrencyId { get; }

    public int RewardAmount { get; }

    /// <summary>Kept and compared, never used to order rows.</summary>
    public int SortOrder { get; }

    public bool IsDaily => string.Equals(PeriodKind, DailyPeriodKind, StringComparison.Ordinal);

    public bool IsWeekly => string.Equals(PeriodKind, WeeklyPeriodKind, StringComparison.Ordinal);
}
