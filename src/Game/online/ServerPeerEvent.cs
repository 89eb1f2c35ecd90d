/*
 * Passes the transport's peer news to ServerHost, whose handlers register or unregister the player
 * and update the session.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

/// <summary>A player that the server transport admitted or lost.</summary>
public readonly struct ServerPeerEvent
{
    public ServerPeerEvent(int peerId, string? sessionId, NetworkPlayerSlot playerSlot, string? playerId, string? playerToken)
    {
        PeerId = peerId;
        // Null text becomes empty, but a default value skips this constructor and keeps null
        // strings.
        SessionId = sessionId ?? string.Empty;
        PlayerSlot = playerSlot;
        PlayerId = playerId ?? string.Empty;
        PlayerToken = playerToken ?? string.Empty;
    }

    public int PeerId { get; }

    public string SessionId { get; }

    public NetworkPlayerSlot PlayerSlot { get; }

    public string PlayerId { get; }

    /// <summary>The player's secret; never log it.</summary>
    public string PlayerToken { get; }

    /// <summary>
    /// Leaves out PlayerToken, so logging the whole event does not reveal it; keep it out when
    /// adding fields.
    /// </summary>
    public override string ToString() => $"ServerPeerEvent {{ PeerId = {PeerId}, SessionId = {SessionId}, PlayerSlot = {PlayerSlot}, PlayerId = {PlayerId} }}";
}
