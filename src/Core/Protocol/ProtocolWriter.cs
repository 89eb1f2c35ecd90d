using System.Buffers.Binary;
using System.Text;

namespace VaskKrevlin.Core;

/// <summary>Little-endian writer into a growable buffer; <see cref="ToArray"/> returns a fresh array.</summary>
internal sealed class ProtocolWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private byte[] buffer;
    private int length;

    public ProtocolWriter(int capacity = 64) => buffer = new byte[Math.Max(capacity, 4)];

    public int Length => length;

    /// <summary>The buffer written into; it is replaced by a larger one when a write does not fit.</summary>
    public byte[] Buffer => buffer;

    /// <summary>Starts over at the front of the given buffer, so one writer and one buffer serve every call.</summary>
    public void Reset(byte[] target)
    {
        buffer = target.Length >= 4 ? target : new byte[64];
        length = 0;
    }

    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    private Span<byte> Reserve(int count)
    {
        if (length + count > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        }

        Span<byte> span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;
    public void WriteSByte(sbyte value) => Reserve(1)[0] = unchecked((byte)value);
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);
    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>UTF-8 bytes behind a 7-bit-group length prefix; null writes as the empty string.</summary>
    public void WriteString(string? value)
    {
        value ??= string.Empty;
        int byteCount = Utf8.GetByteCount(value);
        uint remaining = (uint)byteCount;
        while (remaining >= 0x80)
        {
            WriteByte((byte)(remaining | 0x80));
            remaining >>= 7;
        }

        WriteByte((byte)remaining);
        Utf8.GetBytes(value, Reserve(byteCount));
    }
}
