/*
 * Holds one account action with its due time and, where there is one, the session to switch to, as
 * an immutable value that a caller tests with IsDue.
 */
using System.Text.RegularExpressions;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>An account action waiting on this device for its due time.</summary>
public sealed record AccountDestructiveActionLocalState
{
    public AccountDestructiveActionLocalState(AccountDestructiveActionType actionType, string actionId, DateTimeOffset executeAfterUtc, AuthSession? replacementSession)
    {
        ActionType = actionType;
        ActionId = actionId;
        ExecuteAfterUtc = executeAfterUtc;
        ReplacementSession = replacementSession;
    }

    public AccountDestructiveActionType ActionType { get; }

    public string ActionId { get; }

    public DateTimeOffset ExecuteAfterUtc { get; }

    public AuthSession? ReplacementSession { get; }

    /// <summary>
    /// The due instant itself counts as due; instants are compared, so 12:00+02:00 and 10:00Z are
    /// equal.
    /// </summary>
    public bool IsDue(DateTimeOffset utcNow) => utcNow >= ExecuteAfterUtc;

    /// <summary>
    /// Replaces the record's generated text, which would print the session value; only its presence
    /// is shown.
    /// </summary>
    public override string ToString() =>
        $"AccountDestructiveActionLocalState {{ ActionType = {ActionType}, ActionId = {ActionId}, ExecuteAfterUtc = {BackendTime.FormatUtc(ExecuteAfterUtc)}, ReplacementSession = {(ReplacementSession != null ? "set" : "unset")} }}";
}
