/*
 * Holds the whole setup of a match as one copyable value: how this peer takes part, the rules,
 * rates and seed, both players' tickets, the bots and the looks of each side. A caller starts from
 * one of the Create methods, which share CreateCommon, then fills in ids, tickets and bots on its
 * copy. ToServerConfig passes on the part a server session needs, and WithServerConfig lays such a
 * part back over an existing configuration. A field added to the server session has to be added to
 * both conversions, or it is lost on the way.
 */
namespace VaskKrevlin.Core;

/// <summary>The one value that configures a match and its session. A value: change a copy and hand it on.</summary>
public struct NetworkSessionConfig
{
    /// <summary>
    /// This and the next four fields describe the local peer. Neither conversion to or from
    /// ServerSessionConfig carries them.
    /// </summary>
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
    /// <summary>
    /// Also local to this configuration: the server session has no counterpart filled from it, and
    /// WithServerConfig leaves it as it was.
    /// </summary>
    public string? joinCode;
    /// <summary>
    /// The slot is known by which field holds the ticket, but IsAssigned also reads the ticket's
    /// own playerSlot, so set that too or the seat counts as empty.
    /// </summary>
    public NetworkPlayerConnectionTicket bottomPlayerTicket;
    public NetworkPlayerConnectionTicket topPlayerTicket;
    /// <summary>
    /// Copying the struct copies only the reference, so copies share one array, and ToServerConfig
    /// passes that same array on. Replace the array rather than editing it when another copy may be
    /// in use.
    /// </summary>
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
    /// One assigned ticket is enough, so true does not mean that both seats are taken.
    /// </summary>
    public readonly bool HasAssignedDedicatedPlayers => bottomPlayerTicket.IsAssigned || topPlayerTicket.IsAssigned;

    /// <summary>
    /// Uses the fixed slot and drops the token. The identity can therefore read as assigned when
    /// its ticket does not: a ticket with an id but no token gives IsAssigned true here and false
    /// on the ticket.
    /// </summary>
    public readonly NetworkPlayerIdentity BottomPlayerIdentity =>
        new(NetworkPlayerSlot.Bottom, bottomPlayerTicket.playerId, bottomPlayerTicket.profile);

    public readonly NetworkPlayerIdentity TopPlayerIdentity =>
        new(NetworkPlayerSlot.Top, topPlayerTicket.playerId, topPlayerTicket.profile);

    /// <summary>
    /// As in NetworkMatchDescriptor, bottom is passed before top in each of these five lookups, and
    /// the compiler would not notice a swap.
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

    public readonly bool TryGetAssignedTicket(NetworkPlayerSlot playerSlot, out NetworkPlayerConnectionTicket ticket)
    {
        // The out value is the stored ticket even when it is incomplete, so rely on the return
        // value. None and Spectator give a default ticket and therefore false.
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
        // Matches first requires an assigned ticket, so a blank id and token can't match an empty
        // seat. Both strings are compared ordinally, so case counts.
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

    /// <summary>
    /// The authoritative session this configuration describes: every field the server's session, a local
    /// authority and a prediction copy read. The one conversion; <see cref="WithServerConfig"/> is its way back.
    /// </summary>
    public readonly ServerSessionConfig ToServerConfig() => new()
    {
        sessionId = sessionId,
        playerMode = playerMode,
        gameType = gameType,
        boardType = boardType,
        maxPlayers = maxPlayers,
        tickRate = tickRate,
        snapshotRate = snapshotRate,
        matchSeed = matchSeed,
        bottomPlayerTicket = bottomPlayerTicket,
        topPlayerTicket = topPlayerTicket,
        botConfigs = botConfigs,
        bottomManualAbilityKind = bottomManualAbilityKind,
        topManualAbilityKind = topManualAbilityKind,
        bottomWardenVisuals = bottomWardenVisuals,
        topWardenVisuals = topWardenVisuals,
        bottomBrickVisuals = bottomBrickVisuals,
        topBrickVisuals = topBrickVisuals,
        bottomKrevlinVisuals = bottomKrevlinVisuals,
        topKrevlinVisuals = topKrevlinVisuals,
        bottomFalloutVisuals = bottomFalloutVisuals,
        topFalloutVisuals = topFalloutVisuals,
        bottomFieldVisuals = bottomFieldVisuals,
        topFieldVisuals = topFieldVisuals,
    };

    /// <summary>This configuration carrying a server session's match, seats, bots (a copy of the list) and looks.</summary>
    public readonly NetworkSessionConfig WithServerConfig(in ServerSessionConfig s)
    {
        // A copy of the struct, so this instance stays unchanged. The fields not overwritten below
        // keep their values: networkMode, authorityRole, the three local player fields and
        // joinCode.
        var config = this;
        config.playerMode = s.playerMode;
        config.gameType = s.gameType;
        config.boardType = s.boardType;
        config.maxPlayers = s.maxPlayers;
        config.tickRate = s.tickRate;
        config.snapshotRate = s.snapshotRate;
        config.matchSeed = s.matchSeed;
        // Null becomes empty, so a null session id does not survive a round trip through
        // ToServerConfig.
        config.sessionId = s.sessionId ?? string.Empty;
        config.bottomPlayerTicket = s.bottomPlayerTicket;
        config.topPlayerTicket = s.topPlayerTicket;
        // Cloned so that replacing an entry in one list leaves the other alone; a null list
        // becomes an empty one, which callers can loop over.
        config.botConfigs = s.botConfigs == null ? Array.Empty<ServerBotConfig>() : (ServerBotConfig[])s.botConfigs.Clone();
        config.bottomManualAbilityKind = s.bottomManualAbilityKind;
        config.topManualAbilityKind = s.topManualAbilityKind;
        config.bottomWardenVisuals = s.bottomWardenVisuals;
        config.topWardenVisuals = s.topWardenVisuals;
        config.bottomBrickVisuals = s.bottomBrickVisuals;
        config.topBrickVisuals = s.topBrickVisuals;
        config.bottomKrevlinVisuals = s.bottomKrevlinVisuals;
        config.topKrevlinVisuals = s.topKrevlinVisuals;
        config.bottomFalloutVisuals = s.bottomFalloutVisuals;
        config.topFalloutVisuals = s.topFalloutVisuals;
        config.bottomFieldVisuals = s.bottomFieldVisuals;
        config.topFieldVisuals = s.topFieldVisuals;
        return config;
    }

    /// <summary>
    /// One human at the bottom against the AI. The bot list still starts empty, so the opponent's
    /// settings are not part of this default.
    /// </summary>
    public static NetworkSessionConfig CreateLocalDefault() =>
        CreateCommon(NetworkMode.Local, NetworkAuthorityRole.Host, NetworkPlayerSlot.Bottom, PlayerMode.PvAI, BoardType.Standard, 1, 60);

    public static NetworkSessionConfig CreateRelayHostDefault() =>
        CreateCommon(NetworkMode.Relay, NetworkAuthorityRole.Host, NetworkPlayerSlot.Bottom, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 60);

    /// <summary>
    /// The slot is taken unchecked. The relay host default sits at Bottom, so a client meant to
    /// face it needs Top.
    /// </summary>
    public static NetworkSessionConfig CreateRelayClientDefault(NetworkPlayerSlot localPlayerSlot) =>
        CreateCommon(NetworkMode.Relay, NetworkAuthorityRole.Client, localPlayerSlot, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 60);

    /// <summary>
    /// No local player, and 30 snapshots to 60 ticks, or one for every two ticks; the local and
    /// relay defaults have one per tick.
    /// </summary>
    public static NetworkSessionConfig CreateDedicatedServerDefault() =>
        CreateCommon(NetworkMode.DedicatedServer, NetworkAuthorityRole.DedicatedServer, NetworkPlayerSlot.None, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 30);

    /// <summary>
    /// Differs from the dedicated server default only in authorityRole. The local slot is None
    /// until the caller sets it.
    /// </summary>
    public static NetworkSessionConfig CreateDedicatedClientDefault() =>
        CreateCommon(NetworkMode.DedicatedServer, NetworkAuthorityRole.Client, NetworkPlayerSlot.None, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 30);

    /// <summary>
    /// Values not taken as parameters are the same for each default. Strings and the bot list start
    /// empty instead of null, and both tickets start unassigned, so HasAssignedDedicatedPlayers is
    /// false until one is filled in. The seed is 0 each time, so a caller wanting varied matches
    /// must set it.
    /// </summary>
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
