namespace VaskKrevlin.Core;

/// <summary>
/// A transport packet read in place: the header's two ids as their UTF-8 bytes and the payload as a slice of
/// the packet. A receiver that compares ids and copies only what it keeps takes packets in without allocating.
/// </summary>
public readonly ref struct TransportPacketView
{
    public TransportPacketView(byte protocolVersion, NetworkMessageType packetType, ReadOnlySpan<byte> sessionIdUtf8, ReadOnlySpan<byte> playerIdUtf8,
        ushort sequence, ushort tick, ReadOnlySpan<byte> payload)
    {
        ProtocolVersion = protocolVersion;
        PacketType = packetType;
        SessionIdUtf8 = sessionIdUtf8;
        PlayerIdUtf8 = playerIdUtf8;
        Sequence = sequence;
        Tick = tick;
        Payload = payload;
    }

    public byte ProtocolVersion { get; }
    public NetworkMessageType PacketType { get; }
    public ReadOnlySpan<byte> SessionIdUtf8 { get; }
    public ReadOnlySpan<byte> PlayerIdUtf8 { get; }
    public ushort Sequence { get; }
    public ushort Tick { get; }
    public ReadOnlySpan<byte> Payload { get; }

    public string SessionId => System.Text.Encoding.UTF8.GetString(SessionIdUtf8);

    public string PlayerId => System.Text.Encoding.UTF8.GetString(PlayerIdUtf8);

    /// <summary>The header as <see cref="NetworkProtocolSerializer.TryDeserializeTransportPacket"/> gives it (allocates the ids).</summary>
    public NetworkPacketHeader ToHeader() => new(ProtocolVersion, PacketType, SessionId, PlayerId, Sequence, Tick, (ushort)Payload.Length);
}
