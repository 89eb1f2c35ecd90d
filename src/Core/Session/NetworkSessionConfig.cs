namespace VaskKrevlin.Core;

/// <summary>The one value that configures a match and its session. A value: change a copy and hand it on.</summary>
public struct NetworkSessionConfig
{
    public NetworkMode networkMode;
    public NetworkAuthorityRole authorityRole;

    /// <summary>None on a dedicated server.</summary>
    public NetworkPlayerSlot localPlayerSlot;
    public string? localPlayerId;
    public string? localPlayerToken;
    public PlayerMode playerMode;
    public GameType gameType;
    public BoardType boardType;

    /// <summary>Human players the session expects.</summary>
    public byte maxPlayers;
    public byte tickRate;
    public byte snapshotRate;
    public uint matchSeed;
    public string? sessionId;
    public string? joinCode;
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

    public readonly bool HasAssignedDedicatedPlayers => bottomPlayerTicket.IsAssigned || topPlayerTicket.IsAssigned;

    public readonly NetworkPlayerIdentity BottomPlayerIdentity =>
        new(NetworkPlayerSlot.Bottom, bottomPlayerTicket.playerId, bottomPlayerTicket.profile);

    public readonly NetworkPlayerIdentity TopPlayerIdentity =>
        new(NetworkPlayerSlot.Top, topPlayerTicket.playerId, topPlayerTicket.profile);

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

    public readonly bool TryGetAssignedTicket(NetworkPlayerSlot playerSlot, out NetworkPlayerConnectionTicket ticket)
    {
        ticket = playerSlot switch
        {
            NetworkPlayerSlot.Top => topPlayerTicket,
            NetworkPlayerSlot.Bottom => bottomPlayerTicket,
            _ => default,
        };
        return ticket.IsAssigned;
    }

    /// <summary>The bottom ticket wins when both hold the same id and token.</summary>
    public readonly bool TryGetAssignedTicket(string? playerId, string? playerToken, out NetworkPlayerConnectionTicket ticket)
    {
        if (bottomPlayerTicket.Matches(playerId, playerToken))
        {
            ticket = bottomPlayerTicket;
            return true;
        }

        if (topPlayerTicket.Matches(playerId, playerToken))
        {
            ticket = topPlayerTicket;
            return true;
        }

        ticket = default;
        return false;
    }

    public static NetworkSessionConfig CreateLocalDefault() =>
        CreateCommon(NetworkMode.Local, NetworkAuthorityRole.Host, NetworkPlayerSlot.Bottom, PlayerMode.PvAI, BoardType.Standard, 1, 60);

    public static NetworkSessionConfig CreateRelayHostDefault() =>
        CreateCommon(NetworkMode.Relay, NetworkAuthorityRole.Host, NetworkPlayerSlot.Bottom, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 60);

    public static NetworkSessionConfig CreateRelayClientDefault(NetworkPlayerSlot localPlayerSlot) =>
        CreateCommon(NetworkMode.Relay, NetworkAuthorityRole.Client, localPlayerSlot, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 60);

    public static NetworkSessionConfig CreateDedicatedServerDefault() =>
        CreateCommon(NetworkMode.DedicatedServer, NetworkAuthorityRole.DedicatedServer, NetworkPlayerSlot.None, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 30);

    public static NetworkSessionConfig CreateDedicatedClientDefault() =>
        CreateCommon(NetworkMode.DedicatedServer, NetworkAuthorityRole.Client, NetworkPlayerSlot.None, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 30);

    private static NetworkSessionConfig CreateCommon(
        NetworkMode networkMode,
        NetworkAuthorityRole authorityRole,
        NetworkPlayerSlot localPlayerSlot,
        PlayerMode playerMode,
        BoardType boardType,
        byte maxPlayers,
        byte snapshotRate) => new()
    {
        networkMode = networkMode,
        authorityRole = authorityRole,
        localPlayerSlot = localPlayerSlot,
        localPlayerId = string.Empty,
        localPlayerToken = string.Empty,
        playerMode = playerMode,
        gameType = GameType.SingleBall,
        boardType = boardType,
        maxPlayers = maxPlayers,
        tickRate = 60,
        snapshotRate = snapshotRate,
        matchSeed = 0,
        sessionId = string.Empty,
        joinCode = string.Empty,
        bottomPlayerTicket = default,
        topPlayerTicket = default,
        botConfigs = Array.Empty<ServerBotConfig>(),
        bottomManualAbilityKind = WardenAbilityKind.Missile,
        topManualAbilityKind = WardenAbilityKind.Missile,
        bottomWardenVisuals = WardenVisualLoadout.CreateDefault(),
        topWardenVisuals = WardenVisualLoadout.CreateDefault(),
        bottomBrickVisuals = BrickVisualLoadout.CreateDefault(),
        topBrickVisuals = BrickVisualLoadout.CreateDefault(),
        bottomKrevlinVisuals = KrevlinVisualLoadout.CreateDefault(),
        topKrevlinVisuals = KrevlinVisualLoadout.CreateDefault(),
        bottomFalloutVisuals = FalloutVisualLoadout.CreateDefault(),
        topFalloutVisuals = FalloutVisualLoadout.CreateDefault(),
        bottomFieldVisuals = FieldVisualLoadout.CreateDefault(),
        topFieldVisuals = FieldVisualLoadout.CreateDefault(),
    };
}
