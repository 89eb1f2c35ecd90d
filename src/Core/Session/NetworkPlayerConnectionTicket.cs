namespace VaskKrevlin.Core;

/// <summary>A player admitted to a session. Unset strings read as empty.</summary>
public struct NetworkPlayerConnectionTicket
{
    public NetworkPlayerSlot playerSlot;
    public string? playerId;

    /// <summary>The secret the player proves itself with to a game server; never log it.</summary>
    public string? playerToken;
    public PlayerProfileSnapshot profile;

    public NetworkPlayerConnectionTicket(NetworkPlayerSlot playerSlot, string? playerId, string? playerToken, PlayerProfileSnapshot profile)
    {
        this.playerSlot = playerSlot;
        this.playerId = playerId;
        this.playerToken = playerToken;
        this.profile = profile;
    }

    public readonly bool IsAssigned =>
        SlotRules.IsPlayingSlot(playerSlot) && !string.IsNullOrWhiteSpace(playerId) && !string.IsNullOrWhiteSpace(playerToken);

    public readonly bool Matches(string? candidatePlayerId, string? candidatePlayerToken) =>
        IsAssigned
        && string.Equals(playerId, candidatePlayerId, StringComparison.Ordinal)
        && string.Equals(playerToken, candidatePlayerToken, StringComparison.Ordinal);
}
