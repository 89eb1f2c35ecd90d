namespace VaskKrevlin.Core;

/// <summary>What a client is told about its match. No board type travels.</summary>
public struct NetworkMatchDescriptor
{
    public string matchId;
    public PlayerMode playerMode;
    public GameType gameType;
    public NetworkSessionState sessionState;
    public byte connectedPlayers;
    public byte maxPlayers;
    public NetworkPlayerIdentity bottomPlayerIdentity;
    public NetworkPlayerIdentity topPlayerIdentity;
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
    /// Both sides of a session, their players and their normalised looks; the sender fills in the rest. One
    /// place, so the game server and a relay host announce the same sides of a match.
    /// </summary>
    public static NetworkMatchDescriptor DescribeSides(in ServerSessionConfig config) => new()
    {
        bottomPlayerIdentity = config.GetPlayerIdentity(NetworkPlayerSlot.Bottom),
        topPlayerIdentity = config.GetPlayerIdentity(NetworkPlayerSlot.Top),
        bottomWardenVisuals = config.GetWardenVisuals(NetworkPlayerSlot.Bottom),
        topWardenVisuals = config.GetWardenVisuals(NetworkPlayerSlot.Top),
        bottomBrickVisuals = config.GetBrickVisuals(NetworkPlayerSlot.Bottom),
        topBrickVisuals = config.GetBrickVisuals(NetworkPlayerSlot.Top),
        bottomKrevlinVisuals = config.GetKrevlinVisuals(NetworkPlayerSlot.Bottom),
        topKrevlinVisuals = config.GetKrevlinVisuals(NetworkPlayerSlot.Top),
        bottomFalloutVisuals = config.GetFalloutVisuals(NetworkPlayerSlot.Bottom),
        topFalloutVisuals = config.GetFalloutVisuals(NetworkPlayerSlot.Top),
        bottomFieldVisuals = config.GetFieldVisuals(NetworkPlayerSlot.Bottom),
        topFieldVisuals = config.GetFieldVisuals(NetworkPlayerSlot.Top),
    };

    public readonly NetworkPlayerIdentity GetIdentity(NetworkPlayerSlot slot) => slot switch
    {
        NetworkPlayerSlot.Top => topPlayerIdentity,
        NetworkPlayerSlot.Bottom => bottomPlayerIdentity,
        _ => default,
    };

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
}
