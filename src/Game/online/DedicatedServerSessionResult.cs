/*
 * Holds a session's outcome as two strings, with null read as empty.
 */
namespace VaskKrevlin.Game.Online;

/// <summary>A session's recorded result: who won and why. Reasons: "match_completed", "opponent_join_timeout", "opponent_disconnect".</summary>
public readonly struct DedicatedServerSessionResult
{
    public DedicatedServerSessionResult(string? winnerPlayerId, string? reason)
    {
        this.winnerPlayerId = winnerPlayerId ?? string.Empty;
        this.reason = reason ?? string.Empty;
    }

    public readonly string winnerPlayerId;
    public readonly string reason;

    /// <summary>
    /// default(DedicatedServerSessionResult) skips the constructor and leaves the fields null, so
    /// the fallback is needed here too.
    /// </summary>
    public string WinnerPlayerId => winnerPlayerId ?? string.Empty;

    public string Reason => reason ?? string.Empty;

    /// <summary>
    /// One non-blank field is enough: no winner with "opponent_join_timeout" counts.
    /// </summary>
    public bool HasResult => !string.IsNullOrWhiteSpace(winnerPlayerId) || !string.IsNullOrWhiteSpace(reason);
}
