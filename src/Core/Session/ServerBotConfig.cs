namespace VaskKrevlin.Core;

/// <summary>A bot player; the simulation reads its slot, rating, Warden id and behaviour.</summary>
public struct ServerBotConfig
{
    public NetworkPlayerSlot playerSlot;
    public string? playerId;

    /// <summary>The bot's rating; feeds its noise.</summary>
    public int fixedElo;
    public string? rankId;
    public string? behaviourVersion;

    /// <summary>Selects the bot's ability.</summary>
    public string? wardenId;
    public string? wardenSkinId;
    public ServerBotBehaviourSettings behaviour;

    public readonly bool IsAssigned => SlotRules.IsPlayingSlot(playerSlot) && !string.IsNullOrWhiteSpace(playerId);
}
