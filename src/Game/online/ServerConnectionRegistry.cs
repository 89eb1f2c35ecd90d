/*
 * Looks up admitted players by the pair of session id and slot, which serves as a dictionary key
 * with ordinal comparison. ServerHost fills it when peers connect and empties it as peers leave or
 * sessions are cleaned up, and ServerConnectionRouter reads it for each input message. Blank
 * session ids are turned away by the methods that take one, so no entry is stored under them.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

/// <summary>The admitted players, at most one per session and slot.</summary>
public sealed class ServerConnectionRegistry
{
    private readonly Dictionary<SessionPlayerKey, ServerConnection> connectionsBySessionPlayer = new();
    /// <summary>
    /// Scratch list of ClearSession, kept as a field so its storage is reused; it is empty between
    /// calls.
    /// </summary>
    private readonly List<SessionPlayerKey> keysToRemove = new();

    public readonly struct SessionPlayerKey : IEquatable<SessionPlayerKey>
    {
        public SessionPlayerKey(string sessionId, NetworkPlayerSlot playerSlot)
        {
            SessionId = sessionId;
            PlayerSlot = playerSlot;
        }

        public string SessionId { get; }

        public NetworkPlayerSlot PlayerSlot { get; }

        public bool Equals(SessionPlayerKey other) => string.Equals(SessionId, other.SessionId, StringComparison.Ordinal) && PlayerSlot == other.PlayerSlot;

        public override bool Equals(object? obj) => obj is SessionPlayerKey other && Equals(other);

        /// <summary>
        /// Must agree with Equals, hence the ordinal hash. A default key has a null SessionId,
        /// which hashes as 0 instead of throwing.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(SessionId == null ? 0 : StringComparer.Ordinal.GetHashCode(SessionId), PlayerSlot);
    }

    public int Count => connectionsBySessionPlayer.Count;

    /// <summary>
    /// The indexer overwrites, so a second registration for the same session and slot replaces the
    /// first. Slots other than Bottom and Top are ignored without an error.
    /// </summary>
    public void Register(string sessionId, NetworkPlayerSlot playerSlot, string? playerId, string? playerToken)
    {
        if (string.IsNullOrWhiteSpace(sessionId) || playerSlot is not (NetworkPlayerSlot.Bottom or NetworkPlayerSlot.Top))
        {
            return;
        }

        connectionsBySessionPlayer[new SessionPlayerKey(sessionId, playerSlot)] = new ServerConnection(playerSlot, sessionId, playerId, playerToken, true);
    }

    public void Unregister(string sessionId, NetworkPlayerSlot playerSlot)
    {
        if (!string.IsNullOrWhiteSpace(sessionId))
        {
            connectionsBySessionPlayer.Remove(new SessionPlayerKey(sessionId, playerSlot));
        }
    }

    public bool TryGet(string sessionId, NetworkPlayerSlot playerSlot, out ServerConnection? connection)
    {
        connection = null;
        return !string.IsNullOrWhiteSpace(sessionId) && connectionsBySessionPlayer.TryGetValue(new SessionPlayerKey(sessionId, playerSlot), out connection);
    }

    /// <summary>
    /// The key holds no player id, so this walks the entries of all sessions and costs time in
    /// proportion to Count.
    /// </summary>
    public bool TryGetByPlayerId(string sessionId, string playerId, out ServerConnection? connection)
    {
        connection = null;
        if (string.IsNullOrWhiteSpace(sessionId) || string.IsNullOrWhiteSpace(playerId))
        {
            return false;
        }

        foreach (var pair in connectionsBySessionPlayer)
        {
            if (string.Equals(pair.Key.SessionId, sessionId, StringComparison.Ordinal) && string.Equals(pair.Value.PlayerId, playerId, StringComparison.Ordinal))
            {
                connection = pair.Value;
                return true;
            }
        }

        return false;
    }

    public void ClearSession(string sessionId)
    {
        if (string.IsNullOrWhiteSpace(sessionId))
        {
            return;
        }

        // Matching keys are gathered first and removed in a second loop, so the dictionary is not
        // changed by its own enumeration.
        keysToRemove.Clear();
        foreach (var key in connectionsBySessionPlayer.Keys)
        {
            if (string.Equals(key.SessionId, sessionId, StringComparison.Ordinal))
            {
                keysToRemove.Add(key);
            }
        }

        foreach (var key in keysToRemove)
        {
            connectionsBySessionPlayer.Remove(key);
        }

        keysToRemove.Clear();
    }

    public void Clear() => connectionsBySessionPlayer.Clear();
}
