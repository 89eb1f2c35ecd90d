using System.Text.Json.Serialization;

namespace VaskKrevlin.Core;

/// <summary>Who plays a slot, without the token. Its JSON form is the three fields, the slot as its integer.</summary>
public struct NetworkPlayerIdentity
{
    [JsonInclude]
    public NetworkPlayerSlot playerSlot;
    [JsonInclude]
    public string playerId;
    [JsonInclude]
    public PlayerProfileSnapshot profile;

    public NetworkPlayerIdentity(NetworkPlayerSlot playerSlot, string? playerId, PlayerProfileSnapshot profile)
    {
        this.playerSlot = playerSlot;
        this.playerId = playerId ?? string.Empty;
        this.profile = profile;
    }

    [JsonIgnore]
    public readonly bool IsAssigned => SlotRules.IsPlayingSlot(playerSlot) && !string.IsNullOrWhiteSpace(playerId);
}
