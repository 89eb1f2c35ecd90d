/*
 * Describes one account deletion or return to guest as the backend reported it, including its
 * schedule, attempts and outcome. The object is a snapshot without setters: progress shows up only
 * in a newly fetched instance, and IsPending is worked out from the stored status.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>A destructive action the backend holds.</summary>
public sealed class AccountDestructiveAction
{
    public AccountDestructiveAction(
        string actionId,
        string playerId,
        AccountDestructiveActionType actionType,
        AccountDestructiveActionStatus status,
        DateTimeOffset executeAfterUtc,
        int attemptCount,
        string? lastError,
        DateTimeOffset createdAtUtc,
        DateTimeOffset updatedAtUtc,
        DateTimeOffset? completedAtUtc)
    {
        ActionId = actionId;
        PlayerId = playerId;
        ActionType = actionType;
        Status = status;
        ExecuteAfterUtc = executeAfterUtc;
        AttemptCount = attemptCount;
        LastError = lastError;
        CreatedAtUtc = createdAtUtc;
        UpdatedAtUtc = updatedAtUtc;
        CompletedAtUtc = completedAtUtc;
    }

    public string ActionId { get; }

    public string PlayerId { get; }

    public AccountDestructiveActionType ActionType { get; }

    public AccountDestructiveActionStatus Status { get; }

    public DateTimeOffset ExecuteAfterUtc { get; }

    public int AttemptCount { get; }

    /// <summary>
    /// Null when no error text was supplied.
    /// </summary>
    public string? LastError { get; }

    public DateTimeOffset CreatedAtUtc { get; }

    public DateTimeOffset UpdatedAtUtc { get; }

    /// <summary>
    /// Null when no completion time was supplied; IsPending looks at Status and not at this value.
    /// </summary>
    public DateTimeOffset? CompletedAtUtc { get; }

    /// <summary>
    /// Processing counts as pending too, so an action already being carried out still reads as
    /// open. Completed, Failed and Cancelled give false.
    /// </summary>
    public bool IsPending => Status is AccountDestructiveActionStatus.Pending or AccountDestructiveActionStatus.Processing;
}
