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

/// <summary>
/// Bounded little-endian reader. Every read checks that its bytes are present, and every count or
/// length read from the wire is checked against the bytes left before anything is allocated.
/// </summary>
internal ref struct ProtocolReader
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private readonly ReadOnlySpan<byte> data;
    private readonly string context;
    private int position;

    public ProtocolReader(ReadOnlySpan<byte> data, string context)
    {
        this.data = data;
        this.context = context;
        position = 0;
    }

    public readonly int Remaining => data.Length - position;

    public readonly NetworkProtocolFormatException Error(string problem) =>
        new($"{context} payload is malformed: {problem} (at byte {position} of {data.Length}).");

    private ReadOnlySpan<byte> Take(int count, string field)
    {
        if (count < 0 || count > Remaining)
        {
            throw Error($"{field} needs {count} byte(s) but only {Remaining} remain");
        }

        ReadOnlySpan<byte> span = data.Slice(position, count);
        position += count;
        return span;
    }

    public byte ReadByte(string field) => Take(1, field)[0];
    public sbyte ReadSByte(string field) => unchecked((sbyte)Take(1, field)[0]);
    public ushort ReadUInt16(string field) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, field));
    public short ReadInt16(string field) => BinaryPrimitives.ReadInt16LittleEndian(Take(2, field));
    public uint ReadUInt32(string field) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, field));

    public byte[] ReadBytes(int count, string field) => count == 0 ? Array.Empty<byte>() : Take(count, field).ToArray();

    public string ReadString(string field)
    {
        int byteCount = ReadStringLength(field);
        if (byteCount == 0) return string.Empty;
        ReadOnlySpan<byte> bytes = Take(byteCount, field);

        // Checked first: decoding invalid bytes through the replacement fallback costs far more than the bytes.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw Error($"{field} is not valid UTF-8");
        }

        return Utf8.GetString(bytes);
    }

    private int ReadStringLength(string field)
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte(field + " length");
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value > int.MaxValue || (shift == 28 && b > 0x07))
                {
                    throw Error($"{field} length is out of range");
                }

                if (value > (uint)Remaining)
                {
                    throw Error($"{field} declares {value} byte(s) but only {Remaining} remain");
                }

                return (int)value;
            }
        }

        throw Error($"{field} length prefix is longer than five bytes");
    }

    /// <summary>A u16 list count whose entries (each at least <paramref name="minimumEntrySize"/> bytes) must fit in what is left.</summary>
    public int ReadCount(int minimumEntrySize, string list)
    {
        int count = ReadUInt16(list + " count");
        if ((long)count * minimumEntrySize > Remaining)
        {
            throw Error($"{list} declares {count} entries of at least {minimumEntrySize} bytes but only {Remaining} remain");
        }

        return count;
    }
}
