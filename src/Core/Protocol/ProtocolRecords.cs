/*
 * Carries what a match exchanges between its ends: message framing, the join handshake, the
 * description of a match and each player's packet interval. The first four types are readonly
 * structs filled once by their constructor. They store nullable references and swap in an empty
 * value in the getter, because a default struct never runs a constructor. The last two expose
 * public fields that a holder may change on its own copy, and their lookup methods pick the bottom
 * or top field by NetworkPlayerSlot. Nothing here validates, so range and identity checks belong
 * to the callers.
 */
namespace VaskKrevlin.Core;

// Read-only records of the match protocol. Unset strings read as empty and an unset payload as an
// empty array, also for all-default values.

/// <summary>The framing of one message on the direct transport.</summary>
public readonly struct NetworkPacketHeader
{
    /// <summary>
    /// Nullable because default(NetworkPacketHeader) leaves it null; only the getter hides that, so
    /// read SessionId and not this field.
    /// </summary>
    private readonly string? sessionId;
    private readonly string? playerId;

    public NetworkPacketHeader(byte protocolVersion, NetworkMessageType packetType, string? sessionId, string? playerId,
        ushort sequence, ushort tick, ushort payloadLength)
    {
        ProtocolVersion = protocolVersion;
        PacketType = packetType;
        this.sessionId = sessionId;
        this.playerId = playerId;
        Sequence = sequence;
        Tick = tick;
        PayloadLength = payloadLength;
    }

    public byte ProtocolVersion { get; }
    public NetworkMessageType PacketType { get; }
    public string SessionId => sessionId ?? string.Empty;
    public string PlayerId => playerId ?? string.Empty;
    public ushort Sequence { get; }
    public ushort Tick { get; }
    /// <summary>
    /// Payload size in bytes as TransportPacketView.ToHeader fills it, at most 65535 because of its
    /// type. The constructor takes the number as given.
    /// </summary>
    public ushort PayloadLength { get; }
}

/// <summary>A received message as the transports deliver it.</summary>
public readonly struct NetworkTransportMessage
{
    /// <summary>
    /// The caller's array itself, not a copy. Payload hands out the same array, so a write through
    /// it shows in each copy of this message, and reusing the buffer changes messages still held.
    /// </summary>
    private readonly byte[]? payload;
    private readonly string? sessionId;
    private readonly string? playerId;

    public NetworkTransportMessage(NetworkMessageType messageType, NetworkDeliveryType deliveryType,
        NetworkPlayerSlot senderPlayerSlot, byte[]? payload, string? sessionId, string? playerId, ushort sequence, ushort tick)
    {
        MessageType = messageType;
        DeliveryType = deliveryType;
        SenderPlayerSlot = senderPlayerSlot;
        this.payload = payload;
        this.sessionId = sessionId;
        this.playerId = playerId;
        Sequence = sequence;
        Tick = tick;
    }

    public NetworkMessageType MessageType { get; }
    public NetworkDeliveryType DeliveryType { get; }
    public NetworkPlayerSlot SenderPlayerSlot { get; }
    /// <summary>
    /// A null payload gives the shared empty array, so callers can read Length without a null check
    /// and nothing is allocated.
    /// </summary>
    public byte[] Payload => payload ?? Array.Empty<byte>();
    public string SessionId => sessionId ?? string.Empty;
    public string PlayerId => playerId ?? string.Empty;
    public ushort Sequence { get; }
    public ushort Tick { get; }
}

/// <summary>
/// What a client presents on joining: the session it wants, who it is, its token and its build and
/// protocol versions. The strings are kept as given, so an absent value and an empty one look alike
/// to a reader.
/// </summary>
public readonly struct NetworkClientHello
{
    private readonly string? sessionId;
    private readonly string? playerId;
    private readonly string? playerToken;
    private readonly string? clientBuildVersion;

    public NetworkClientHello(string? sessionId, string? playerId, string? playerToken, string? clientBuildVersion, byte protocolVersion)
    {
        this.sessionId = sessionId;
        this.playerId = playerId;
        this.playerToken = playerToken;
        this.clientBuildVersion = clientBuildVersion;
        ProtocolVersion = protocolVersion;
    }

    public string SessionId => sessionId ?? string.Empty;
    public string PlayerId => playerId ?? string.Empty;

    /// <summary>The player's secret for this session; never log it.</summary>
    public string PlayerToken => playerToken ?? string.Empty;
    public string ClientBuildVersion => clientBuildVersion ?? string.Empty;
    public byte ProtocolVersion { get; }
}

/// <summary>
/// The server's answer to an accepted client: its slot, the rates and seed of the match and both
/// players' tickets. A ticket holds playerToken, so the rule against logging tokens covers this
/// value too.
/// </summary>
public readonly struct NetworkServerWelcome
{
    private readonly string? acceptedSessionId;

    public NetworkServerWelcome(string? acceptedSessionId, NetworkPlayerSlot assignedPlayerSlot, byte serverTickRate,
        byte snapshotRate, uint matchSeed, NetworkPlayerConnectionTicket bottomPlayerTicket, NetworkPlayerConnectionTicket topPlayerTicket)
    {
        this.acceptedSessionId = acceptedSessionId;
        AssignedPlayerSlot = assignedPlayerSlot;
        ServerTickRate = serverTickRate;
        SnapshotRate = snapshotRate;
        MatchSeed = matchSeed;
        BottomPlayerTicket = bottomPlayerTicket;
        TopPlayerTicket = topPlayerTicket;
    }

    public string AcceptedSessionId => acceptedSessionId ?? string.Empty;
    public NetworkPlayerSlot AssignedPlayerSlot { get; }
    public byte ServerTickRate { get; }
    public byte SnapshotRate { get; }
    public uint MatchSeed { get; }
    public NetworkPlayerConnectionTicket BottomPlayerTicket { get; }
    public NetworkPlayerConnectionTicket TopPlayerTicket { get; }
}

/// <summary>What a client is told about its match. No board type travels.</summary>
public struct NetworkMatchDescriptor
{
    /// <summary>
    /// A plain field without a fallback getter, so it stays null until assigned.
    /// </summary>
    public string matchId;
    public PlayerMode playerMode;
    public GameType gameType;
    public NetworkSessionState sessionState;
    public byte connectedPlayers;
    public byte maxPlayers;
    /// <summary>
    /// An identity rather than a ticket, so no player token is part of the descriptor.
    /// </summary>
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
    /// None and Spectator give a default identity, whose IsAssigned is false, so callers can pass a
    /// slot without checking it first.
    /// </summary>
    public readonly NetworkPlayerIdentity GetIdentity(NetworkPlayerSlot slot) => slot switch
    {
        NetworkPlayerSlot.Top => topPlayerIdentity,
        NetworkPlayerSlot.Bottom => bottomPlayerIdentity,
        _ => default,
    };

    /// <summary>
    /// Bottom goes before top in this and the next four lookups. Both arguments share one type, so
    /// swapping them would still compile and show each player the other's look.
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
}

/// <summary>The packet interval the server observes for each player.</summary>
public struct NetworkConnectivitySnapshot
{
    /// <summary>
    /// Zero in a default snapshot, which reads the same as a measured interval of 0.
    /// </summary>
    public ushort bottomPacketIntervalMilliseconds;
    public ushort topPacketIntervalMilliseconds;

    public NetworkConnectivitySnapshot(ushort bottomPacketIntervalMilliseconds, ushort topPacketIntervalMilliseconds)
    {
        this.bottomPacketIntervalMilliseconds = bottomPacketIntervalMilliseconds;
        this.topPacketIntervalMilliseconds = topPacketIntervalMilliseconds;
    }

    /// <summary>
    /// A slot that is not playing gets the largest value, so it can't pass for a fast connection as
    /// 0 would. With 16 for bottom and 33 for top, Top gives 33 and Spectator gives 65535.
    /// </summary>
    public readonly ushort GetPacketIntervalMilliseconds(NetworkPlayerSlot slot) => slot switch
    {
        NetworkPlayerSlot.Bottom => bottomPacketIntervalMilliseconds,
        NetworkPlayerSlot.Top => topPacketIntervalMilliseconds,
        _ => ushort.MaxValue,
    };
}
