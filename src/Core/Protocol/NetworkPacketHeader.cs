namespace VaskKrevlin.Core;

// Read-only records of the match protocol. Unset strings read as empty and an unset payload as an
// empty array, also for all-default values.

/// <summary>The framing of one message on the direct transport.</summary>
public readonly struct NetworkPacketHeader
{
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
    public ushort PayloadLength { get; }
}
