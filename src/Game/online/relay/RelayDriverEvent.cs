using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

/// <summary>One thing the driver saw during an update; a data event carries the frame exactly as it arrived.</summary>
public readonly struct RelayDriverEvent
{
    public RelayDriverEvent(RelayDriverEventType type, int connectionId = 0, NetworkDeliveryType deliveryType = NetworkDeliveryType.Reliable, byte[]? frame = null, string? reason = null)
    {
        Type = type;
        ConnectionId = connectionId;
        DeliveryType = deliveryType;
        Frame = frame;
        Reason = reason;
    }

    public RelayDriverEventType Type { get; }

    /// <summary>The other device's connection: a joiner's number on the host, <see cref="RelayDriverIds.Host"/> on a joiner.</summary>
    public int ConnectionId { get; }

    public NetworkDeliveryType DeliveryType { get; }

    public byte[]? Frame { get; }

    public string? Reason { get; }

    public override string ToString() => $"{Type} #{ConnectionId}{(Frame == null ? string.Empty : $" {Frame.Length} bytes")}";
}
