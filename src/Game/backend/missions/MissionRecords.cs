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

/// <summary>One assignment of a definition to the player for one period.</summary>
public sealed class AccountMission
{
    public AccountMission(
        string assignmentId,
        AccountMissionDefinition definition,
        DateTimeOffset startsAtUtc,
        DateTimeOffset endsAtUtc,
        int progress,
        int target,
        DateTimeOffset? completedAtUtc,
        DateTimeOffset? claimedAtUtc)
    {
        AssignmentId = assignmentId;
        Definition = definition;
        StartsAtUtc = startsAtUtc;
        EndsAtUtc = endsAtUtc;
        Progress = progress;
        Target = target;
        CompletedAtUtc = completedAtUtc;
        ClaimedAtUtc = claimedAtUtc;
    }

    public string AssignmentId { get; }

    public AccountMissionDefinition Definition { get; }

    public DateTimeOffset StartsAtUtc { get; }

    /// <summary>The assignment has expired once now is at or after this instant.</summary>
    public DateTimeOffset EndsAtUtc { get; }

    /// <summary>Progress the backend has recorded.</summary>
    public int Progress { get; }

    /// <summary>Every mission rule uses this target, not the definition's.</summary>
    public int Target { get; }

    /// <summary>Set by the backend when it recorded completion; only this makes a mission claimable.</summary>
    public DateTimeOffset? CompletedAtUtc { get; }

    public DateTimeOffset? ClaimedAtUtc { get; }

    public bool IsComplete => Progress >= Target;

    public bool IsClaimed => ClaimedAtUtc.HasValue;

    public bool IsExpired(DateTimeOffset nowUtc) => EndsAtUtc <= nowUtc;
}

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

public sealed class MissionClaimResult
{
    public MissionClaimResult(AccountMission mission, bool rewardGranted, int balanceAfter)
    {
        Mission = mission;
        RewardGranted = rewardGranted;
        BalanceAfter = balanceAfter;
    }

    public AccountMission Mission { get; }

    public bool RewardGranted { get; }

    public int BalanceAfter { get; }
}

/// <summary>One entry of a progress upload; the progress is absolute, not an increment.</summary>
public sealed class MissionProgressUpdate
{
    public MissionProgressUpdate(string assignmentId, int progress)
    {
        AssignmentId = assignmentId;
        Progress = progress;
    }

    public string AssignmentId { get; }

    public int Progress { get; }
}

/// <summary>The backend's state of one assignment after an upload.</summary>
public sealed class MissionProgressState
{
    public MissionProgressState(string assignmentId, int progress, int target, DateTimeOffset? completedAtUtc, DateTimeOffset? claimedAtUtc)
    {
        AssignmentId = assignmentId;
        Progress = progress;
        Target = target;
        CompletedAtUtc = completedAtUtc;
        ClaimedAtUtc = claimedAtUtc;
    }

    public string AssignmentId { get; }

    public int Progress { get; }

    public int Target { get; }

    public DateTimeOffset? CompletedAtUtc { get; }

    public DateTimeOffset? ClaimedAtUtc { get; }
}

public sealed class MissionProgressUpdateResult
{
    public MissionProgressUpdateResult(MissionProgressState[] missions) => Missions = Array.AsReadOnly(missions ?? []);

    public IReadOnlyList<MissionProgressState> Missions { get; }
}

/// <summary>How one mission advanced in the match that just ended.</summary>
public sealed class MissionProgressChange
{
    public MissionProgressChange(AccountMission mission, int previousProgress, int currentProgress, int target)
    {
        Mission = mission;
        PreviousProgress = previousProgress;
        CurrentProgress = currentProgress;
        Target = target;
    }

    public AccountMission Mission { get; }

    public int PreviousProgress { get; }

    public int CurrentProgress { get; }

    public int Target { get; }

    public bool CompletedNow => PreviousProgress < Target && CurrentProgress >= Target;
}

/// <summary>The outcome of expiring or reconciling mission sets.</summary>
public sealed class MissionReconciliationResult
{
    public MissionReconciliationResult(ActiveMissionsResult? missions, string[] removedAssignmentIds)
    {
        Missions = missions;
        RemovedAssignmentIds = Array.AsReadOnly(removedAssignmentIds ?? []);
    }

    public ActiveMissionsResult? Missions { get; }

    /// <summary>Assignments whose locally saved progress is stale; a set, in no particular order.</summary>
    public IReadOnlyList<string> RemovedAssignmentIds { get; }
}

/// <summary>The metric ids the client counts; a definition's metric that is not here never advances.</summary>
public static class MissionMetricIds
{
    public const string MatchCompletion = "match_completion";
    public const string MatchVictory = "match_victory";
    public const string CompletionWithReturns = "completion_with_returns";
    public const string KrevlinReturns = "krevlin_returns";
    public const string CentreReturns = "centre_returns";
    public const string CapReturns = "cap_returns";
    public const string MaxConsecutiveReturns = "max_consecutive_returns";
    public const string ActualBrickDamage = "actual_brick_damage";
    public const string Tier1BrickDamage = "tier1_brick_damage";
    public const string Tier2BrickDamage = "tier2_brick_damage";
    public const string Tier3BrickDamage = "tier3_brick_damage";
    public const string BricksConverted = "bricks_converted";
    public const string Tier1BricksConverted = "tier1_bricks_converted";
    public const string Tier2BricksConverted = "tier2_bricks_converted";
    public const string Tier3BricksConverted = "tier3_bricks_converted";
    public const string FriendlyBrickHealthRestored = "friendly_brick_health_restored";
    public const string Tier1BrickHealthRestored = "tier1_brick_health_restored";
    public const string Tier2BrickHealthRestored = "tier2_brick_health_restored";
    public const string Tier3BrickHealthRestored = "tier3_brick_health_restored";
    public const string CourtFalls = "court_falls";
    public const string AbilityActivations = "ability_activations";
    public const string WardenTravelDistance = "warden_travel_distance";

    public static readonly IReadOnlyList<string> All = Array.AsReadOnly(new[]
    {
        MatchCompletion, MatchVictory, CompletionWithReturns, KrevlinReturns, CentreReturns, CapReturns, MaxConsecutiveReturns,
        ActualBrickDamage, Tier1BrickDamage, Tier2BrickDamage, Tier3BrickDamage, BricksConverted, Tier1BricksConverted,
        Tier2BricksConverted, Tier3BricksConverted, FriendlyBrickHealthRestored, Tier1BrickHealthRestored,
        Tier2BrickHealthRestored, Tier3BrickHealthRestored, CourtFalls, AbilityActivations, WardenTravelDistance,
    });
}

/// <summary>The two mission rules several places share.</summary>
public static class MissionRules
{
    /// <summary>Unclaimed, not expired, completed by the backend, and at least max(1, target).</summary>
    public static bool IsClaimable(AccountMission? mission, DateTimeOffset nowUtc) =>
        mission != null
        && !mission.ClaimedAtUtc.HasValue
        && mission.EndsAtUtc > nowUtc
        && mission.CompletedAtUtc.HasValue
        && mission.Progress >= Math.Max(1, mission.Target);

    /// <summary>What the player sees and the tracker starts from: the larger of the backend's and the device's progress.</summary>
    public static int EffectiveProgress(AccountMission mission, int savedProgress) => Math.Max(mission.Progress, savedProgress);
}
