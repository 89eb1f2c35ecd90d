namespace VaskKrevlin.Core;

// Read-only records of the match protocol. Unset strings read as empty and an unset payload as an
// empty array, also for all-default values.

/// <summary>A received message as the transports deliver it.</summary>
public readonly struct NetworkTransportMessage
{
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
    public byte[] Payload => payload ?? Array.Empty<byte>();
    public string SessionId => sessionId ?? string.Empty;
    public string PlayerId => playerId ?? string.Empty;
    public ushort Sequence { get; }
    public ushort Tick { get; }
}
