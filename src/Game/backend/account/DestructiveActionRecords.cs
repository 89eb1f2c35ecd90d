/*
 * Describes destructive account actions and the answers to requesting, confirming and querying
 * them. The two enums have wire names in AccountDestructiveActionWireStrings, which reuses the
 * exact matching of AccountWireStrings. The result classes wrap an AccountDestructiveAction, or
 * null where there is none, together with what the caller needs next. Instances are fixed once
 * constructed, so a change of status means a new object.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>
/// The numbers double as indexes into the type name table, so a new member needs its name at the
/// same position there.
/// </summary>
public enum AccountDestructiveActionType : byte
{
    DeleteAccount = 0,
    ReturnToGuest = 1,
}

/// <summary>
/// The numbers index the status name table in the same way; reordering either side alone would
/// mislabel actions.
/// </summary>
public enum AccountDestructiveActionStatus : byte
{
    Pending = 0,
    Processing = 1,
    Completed = 2,
    Failed = 3,
    Cancelled = 4,
}

public static class AccountDestructiveActionWireStrings
{
    private static readonly string[] TypeNames = ["delete_account", "return_to_guest"];
    private static readonly string[] StatusNames = ["pending", "processing", "completed", "failed", "cancelled"];

    /// <summary>
    /// A number without a name, such as 2 cast to this enum, throws IndexOutOfRangeException
    /// instead of yielding text.
    /// </summary>
    public static string ToWire(this AccountDestructiveActionType type) => TypeNames[(int)type];

    public static string ToWire(this AccountDestructiveActionStatus status) => StatusNames[(int)status];

    /// <summary>
    /// On failure type is DeleteAccount, the zero member, so the result must be checked before type
    /// is used.
    /// </summary>
    public static bool TryParseActionType(string? text, out AccountDestructiveActionType type) => AccountWireStrings.TryParse(TypeNames, text, out type);

    public static bool TryParseStatus(string? text, out AccountDestructiveActionStatus status) => AccountWireStrings.TryParse(StatusNames, text, out status);
}

/// <summary>A destructive action the backend holds.</summary>
public sealed class AccountDestructiveAction
{
    /// <summary>
    /// Values are stored as given. Null is allowed for lastError and completedAtUtc, and no check
    /// ties completedAtUtc to the status.
    /// </summary>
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

    public string? LastError { get; }

    public DateTimeOffset CreatedAtUtc { get; }

    public DateTimeOffset UpdatedAtUtc { get; }

    public DateTimeOffset? CompletedAtUtc { get; }

    /// <summary>
    /// Processing counts as pending too: values 0 and 1 give true, while Completed, Failed and
    /// Cancelled give false.
    /// </summary>
    public bool IsPending => Status is AccountDestructiveActionStatus.Pending or AccountDestructiveActionStatus.Processing;
}

public sealed class AccountDestructiveActionRequestResult
{
    public AccountDestructiveActionRequestResult(bool accepted, bool requiresOtp, string? email)
    {
        Accepted = accepted;
        RequiresOtp = requiresOtp;
        Email = email;
    }

    public bool Accepted { get; }

    public bool RequiresOtp { get; }

    public string? Email { get; }
}

/// <summary>
/// The constructor enforces no link between Executed and the three nullable values, so a reader
/// must test each for null, whatever the flag says.
/// </summary>
public sealed class AccountDestructiveActionConfirmationResult
{
    public AccountDestructiveActionConfirmationResult(AccountDestructiveAction? action, bool executed, AccountPlayer? player, AuthSession? session)
    {
        Action = action;
        Executed = executed;
        Player = player;
        Session = session;
    }

    public AccountDestructiveAction? Action { get; }

    public bool Executed { get; }

    public AccountPlayer? Player { get; }

    /// <summary>The replacement session of a return to guest.</summary>
    public AuthSession? Session { get; }
}

/// <summary>
/// The account's status is present even when Action is null.
/// </summary>
public sealed class AccountDestructiveActionStatusResult
{
    public AccountDestructiveActionStatusResult(AccountStatus accountStatus, AccountDestructiveAction? action)
    {
        AccountStatus = accountStatus;
        Action = action;
    }

    public AccountStatus AccountStatus { get; }

    public AccountDestructiveAction? Action { get; }
}
