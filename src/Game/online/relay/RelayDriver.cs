using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

public enum RelayDriverEventType : byte
{
    /// <summary>The relay admitted this device to its seat.</summary>
    LinkUp,

    /// <summary>The relay refused the seat (wrong key, seat taken, another build, freed allocation).</summary>
    LinkRefused,

    /// <summary>The relay never answered within the connection time.</summary>
    LinkUnreachable,

    /// <summary>The admitted link to the relay ended.</summary>
    LinkLost,

    /// <summary>Host: a joiner's connection is waiting to be accepted.</summary>
    PeerPending,

    /// <summary>A connection to the other device stands.</summary>
    Connect,

    Data,

    Disconnect,
}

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

public static class RelayDriverIds
{
    /// <summary>The connection id a joiner's driver gives its host.</summary>
    public const int Host = 0;
}

/// <summary>
/// The UDP driver under the relay transport, as the transport needs it: start over an allocation's server data,
/// one update per frame that reports what happened in order, sends on the two pipelines, and a bounded drain of the
/// reliable queue. The transport owns one per role start and disposes it on stop.
/// </summary>
public interface IRelayDriver : IDisposable
{
    /// <summary>Starts reaching the relay for the seat in the server data; false when it cannot even begin (no socket).</summary>
    bool Start(RelayServerData serverData, int connectTimeoutMilliseconds);

    /// <summary>Schedules and completes the driver's update, then appends its events in order.</summary>
    void Update(List<RelayDriverEvent> events);

    /// <summary>Sends one frame to the other device on the pipeline of the delivery type; false with a reason when refused.</summary>
    bool TrySend(NetworkDeliveryType deliveryType, ReadOnlySpan<byte> frame, out string? refusal);

    /// <summary>Reliable frames sent but not yet acknowledged.</summary>
    int PendingReliableCount { get; }
}

/// <summary>The relay transport's frame: message type, 16-bit little-endian payload length, payload.</summary>
public static class RelayFrame
{
    public const int HeaderBytes = 3;

    public const int MaxPayloadBytes = ushort.MaxValue;

    /// <summary>Writes a frame into the buffer (grown when too small) and returns its length.</summary>
    public static int Write(NetworkMessageType type, ReadOnlySpan<byte> payload, ref byte[] buffer)
    {
        var length = HeaderBytes + payload.Length;
        if (buffer.Length < length)
        {
            Array.Resize(ref buffer, Math.Max(length, buffer.Length * 2));
        }

        buffer[0] = (byte)type;
        buffer[1] = (byte)payload.Length;
        buffer[2] = (byte)(payload.Length >> 8);
        payload.CopyTo(buffer.AsSpan(HeaderBytes));
        return length;
    }

    /// <summary>
    /// Reads a frame; false when it is shorter than its header or its declared length is not what arrived, so a
    /// cut or padded frame is never taken for a whole message.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> frame, out NetworkMessageType type, out byte[] payload)
    {
        type = default;
        payload = Array.Empty<byte>();
        if (frame.Length < HeaderBytes)
        {
            return false;
        }

        var declared = frame[1] | (frame[2] << 8);
        if (declared != frame.Length - HeaderBytes)
        {
            return false;
        }

        type = (NetworkMessageType)frame[0];
        payload = declared == 0 ? Array.Empty<byte>() : frame.Slice(HeaderBytes).ToArray();
        return true;
    }
}
