/*
 * Carries the facts of one player's admission without ever changing: ServerConnectionRegistry
 * creates and stores it, and ServerConnectionRouter compares its approval, session and player id
 * before letting input through.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

/// <summary>An admitted player of one session and slot.</summary>
public sealed class ServerConnection
{
    public ServerConnection(NetworkPlayerSlot playerSlot, string sessionId, string? playerId, string? playerToken, bool isApproved)
    {
        PlayerSlot = playerSlot;
        SessionId = sessionId;
        // A missing id or token becomes an empty string, while sessionId is kept as given.
        PlayerId = playerId ?? string.Empty;
        PlayerToken = playerToken ?? string.Empty;
        IsApproved = isApproved;
    }

    public NetworkPlayerSlot PlayerSlot { get; }

    public string SessionId { get; }

    public string PlayerId { get; }

    public string PlayerToken { get; }

    public bool IsApproved { get; }
}
