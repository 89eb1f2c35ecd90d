/*
 * Gathers what one session is set up with: rates and seed, a ticket and visual loadouts for each
 * side, and the bot entries. Callers fill the fields, then ask by slot through the read-only
 * methods, which pick the Bottom or Top field or search the bot array. Copying the struct copies
 * only the reference to botConfigs, so copies share that array.
 */
namespace VaskKrevlin.Core;

/// <summary>The configuration of one authoritative session, bots included.</summary>
public struct ServerSessionConfig
{
    public string? sessionId;
    public PlayerMode playerMode;
    public GameType gameType;
    public BoardType boardType;
    public byte maxPlayers;
    public byte tickRate;
    public byte snapshotRate;
    public uint matchSeed;
    public NetworkPlayerConnectionTicket bottomPlayerTicket;
    public NetworkPlayerConnectionTicket topPlayerTicket;
    public ServerBotConfig[]? botConfigs;
    public WardenAbilityKind bottomManualAbilityKind;
    public WardenAbilityKind topManualAbilityKind;
    public WardenVisualLoadout bottomWardenVisuals;
    public WardenVisualLoadout topWardenVisuals;
    public BrickVisualLoadout bottomBrickVisuals;
    public BrickVisualLoadout topBrickVisuals;
    public KrevlinVisualLoadout bottomKrevlinVisuals;
    public KrevlinVisualLoadout topKrevlinVisuals;
    public FalloutVisualLoadout bottomFalloutVisuals;
    public FalloutVisualLoadout topFalloutVisuals;
    public FieldVisualLoadout bottomFieldVisuals;
    public FieldVisualLoadout topFieldVisuals;

    /// <summary>
    /// Looks at the two tickets only, so a session whose sides are filled just by botConfigs gives
    /// false.
    /// </summary>
    public readonly bool HasAssignedPlayers => bottomPlayerTicket.IsAssigned || topPlayerTicket.IsAssigned;

    /// <summary>
    /// Copies the ticket's id and profile but leaves out its token. It does not check the ticket or
    /// look at botConfigs: an empty ticket gives an identity with an empty id, whose IsAssigned is
    /// false. None and Spectator also get an empty id.
    /// </summary>
    public readonly NetworkPlayerIdentity GetPlayerIdentity(NetworkPlayerSlot playerSlot) => playerSlot switch
    {
        NetworkPlayerSlot.Top => new NetworkPlayerIdentity(playerSlot, topPlayerTicket.playerId, topPlayerTicket.profile),
        NetworkPlayerSlot.Bottom => new NetworkPlayerIdentity(playerSlot, bottomPlayerTicket.playerId, bottomPlayerTicket.profile),
        _ => new NetworkPlayerIdentity(playerSlot, string.Empty, default),
    };

    /// <summary>
    /// ForSlot sanitises the chosen loadout, so a side whose visuals were never set still gets a
    /// usable value; the four getters below work the same way.
    /// </summary>
    public readonly WardenVisualLoadout GetWardenVisuals(NetworkPlayerSlot slot) =>
        SlotVisualLoadouts.ForSlot(slot, bottomWardenVisuals, topWardenVisuals);

    public readonly BrickVisualLoadout GetBrickVisuals(NetworkPlayerSlot slot) =>
        SlotVisualLoadouts.ForSlot(slot, bottomBrickVisuals, topBrickVisuals);

    public readonly FieldVisualLoadout GetFieldVisuals(NetworkPlayerSlot slot) =>
        SlotVisualLoadouts.ForSlot(slot, bottomFieldVisuals, topFieldVisuals);

    public readonly KrevlinVisualLoadout GetKrevlinVisuals(NetworkPlayerSlot slot) =>
        SlotVisualLoadouts.ForSlot(slot, bottomKrevlinVisuals, topKrevlinVisuals);

    public readonly FalloutVisualLoadout GetFalloutVisuals(NetworkPlayerSlot slot) =>
        SlotVisualLoadouts.ForSlot(slot, bottomFalloutVisuals, topFalloutVisuals);

    public readonly bool IsBotSlot(NetworkPlayerSlot playerSlot) => TryGetBotConfig(playerSlot, out _);

    /// <summary>The first bot entry, in array order, that plays this slot with a real id.</summary>
    public readonly bool TryGetBotConfig(NetworkPlayerSlot playerSlot, out ServerBotConfig botConfig)
    {
        // None and Spectator stop here, so a bot entry carrying such a slot is never returned.
        if (botConfigs != null && SlotRules.IsPlayingSlot(playerSlot))
        {
            foreach (var candidate in botConfigs)
            {
                if (candidate.playerSlot == playerSlot && !string.IsNullOrWhiteSpace(candidate.playerId))
                {
                    botConfig = candidate;
                    return true;
                }
            }
        }

        botConfig = default;
        return false;
    }
}
