using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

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
