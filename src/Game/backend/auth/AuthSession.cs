/*
 * Holds the tokens, user and expiry of one signed-in session, checked in full by the constructor
 * so that an existing instance is usable as it stands. Expiry is kept both as Unix seconds, which
 * the two time tests compare, and as a date. The caller supplies the current time to those tests.
 */
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>A signed-in session of the hosted authentication service.</summary>
public sealed record AuthSession
{
    // The last second DateTimeOffset can hold; later expiries cannot be turned into a date.
    private const long MaxUnixSeconds = 253402300799;

    public AuthSession(string accessToken, string refreshToken, long expiresAtUnixSeconds, string userId, bool isAnonymous)
    {
        if (string.IsNullOrWhiteSpace(accessToken))
        {
            throw new ArgumentException("Session token is missing.", nameof(accessToken));
        }

        if (string.IsNullOrWhiteSpace(refreshToken))
        {
            throw new ArgumentException("Session token is missing.", nameof(refreshToken));
        }

        // The upper bound must be tested before the conversion to a date below, which throws
        // beyond that range.
        if (expiresAtUnixSeconds <= 0 || expiresAtUnixSeconds > MaxUnixSeconds)
        {
            throw new ArgumentOutOfRangeException(nameof(expiresAtUnixSeconds), expiresAtUnixSeconds, "Session expiry must be a positive Unix timestamp.");
        }

        // The parsed value is discarded: UserId keeps the text exactly as it was passed in.
        if (!Uuid.TryParse(userId, out _))
        {
            throw new ArgumentException("Session user ID must be a canonical UUID.", nameof(userId));
        }

        AccessToken = accessToken;
        RefreshToken = refreshToken;
        ExpiresAtUnixSeconds = expiresAtUnixSeconds;
        UserId = userId;
        IsAnonymous = isAnonymous;
        ExpiresAtUtc = DateTimeOffset.FromUnixTimeSeconds(expiresAtUnixSeconds);
    }

    public string AccessToken { get; }

    public string RefreshToken { get; }

    public long ExpiresAtUnixSeconds { get; }

    public string UserId { get; }

    public bool IsAnonymous { get; }

    public DateTimeOffset ExpiresAtUtc { get; }

    /// <summary>
    /// The expiry second itself counts as expired: with expiry 1000, 999 gives false and 1000 gives
    /// true.
    /// </summary>
    public bool IsExpired(DateTimeOffset utcNow) => utcNow.ToUnixTimeSeconds() >= ExpiresAtUnixSeconds;

    public bool RequiresRefresh(DateTimeOffset utcNow, TimeSpan refreshMargin)
    {
        if (refreshMargin < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(refreshMargin), refreshMargin, "Refresh margin cannot be negative.");
        }

        // The cast drops fractions of a second, so a margin of 60.9 s acts as 60. With expiry 1000
        // that gives true from 940 on; a zero margin gives the same answer as IsExpired.
        return utcNow.ToUnixTimeSeconds() >= ExpiresAtUnixSeconds - (long)refreshMargin.TotalSeconds;
    }

    // Tokens never reach a log line: a printed session shows only whether they are set.
    public override string ToString() =>
        $"AuthSession {{ UserId = {UserId}, IsAnonymous = {IsAnonymous}, ExpiresAtUnixSeconds = {ExpiresAtUnixSeconds}, AccessToken = {(AccessToken.Length > 0 ? "set" : "unset")}, RefreshToken = {(RefreshToken.Length > 0 ? "set" : "unset")} }}";
}
