/*
 * Carries a player's identity, contact details, status and timestamps as an immutable record. The
 * constructor copies its arguments without any check, so AccountReplyRules.ParsePlayer applies the
 * rules for valid values while it prepares them. Nullable members mark data a player may lack.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>The backend's player record.</summary>
public sealed class AccountPlayer
{
    public AccountPlayer(
        string playerId,
        string? playerCode,
        string authUserId,
        string? email,
        string? previousEmail,
        DateTimeOffset? emailChangedAtUtc,
        string? displayName,
        DateTimeOffset? displayNameUpdatedAtUtc,
        bool isAnonymous,
        AccountStatus status,
        DateTimeOffset lastSeenAtUtc,
        DateTimeOffset createdAtUtc,
        DateTimeOffset updatedAtUtc)
    {
        PlayerId = playerId;
        PlayerCode = playerCode;
        AuthUserId = authUserId;
        Email = email;
        PreviousEmail = previousEmail;
        EmailChangedAtUtc = emailChangedAtUtc;
        DisplayName = displayName;
        DisplayNameUpdatedAtUtc = displayNameUpdatedAtUtc;
        IsAnonymous = isAnonymous;
        Status = status;
        LastSeenAtUtc = lastSeenAtUtc;
        CreatedAtUtc = createdAtUtc;
        UpdatedAtUtc = updatedAtUtc;
    }

    public string PlayerId { get; }

    /// <summary>
    /// When built by ParsePlayer this is null for an anonymous player and exactly nine ASCII digits
    /// for the others.
    /// </summary>
    public string? PlayerCode { get; }

    public string AuthUserId { get; }

    public string? Email { get; }

    public string? PreviousEmail { get; }

    /// <summary>
    /// Null when the reply held blank text, which ParsePlayer accepts for this time.
    /// </summary>
    public DateTimeOffset? EmailChangedAtUtc { get; }

    public string? DisplayName { get; }

    public DateTimeOffset? DisplayNameUpdatedAtUtc { get; }

    public bool IsAnonymous { get; }

    public AccountStatus Status { get; }

    public DateTimeOffset LastSeenAtUtc { get; }

    public DateTimeOffset CreatedAtUtc { get; }

    public DateTimeOffset UpdatedAtUtc { get; }
}
