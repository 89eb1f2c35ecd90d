namespace VaskKrevlin.Game.Backend;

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
