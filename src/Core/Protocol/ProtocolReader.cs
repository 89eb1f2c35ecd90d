using System.Buffers.Binary;
using System.Text;

namespace VaskKrevlin.Core;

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

    /// <summary>The next bytes, in place.</summary>
    public ReadOnlySpan<byte> ReadSpan(int count, string field) => Take(count, field);

    /// <summary>A string's UTF-8 bytes, in place; bytes that are not valid UTF-8 are refused.</summary>
    public ReadOnlySpan<byte> ReadStringBytes(string field)
    {
        int byteCount = ReadStringLength(field);
        ReadOnlySpan<byte> bytes = Take(byteCount, field);

        // Checked here, before anyone decodes: decoding invalid bytes through the replacement fallback costs far
        // more than the bytes.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw Error($"{field} is not valid UTF-8");
        }

        return bytes;
    }

    public string ReadString(string field)
    {
        ReadOnlySpan<byte> bytes = ReadStringBytes(field);
        return bytes.IsEmpty ? string.Empty : Utf8.GetString(bytes);
    }

    private int ReadStringLength(string field)
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            // The field's name is joined only for an error, so reading a string allocates nothing but the string.
            if (Remaining < 1)
            {
                throw Error($"{field} length needs 1 byte(s) but only {Remaining} remain");
            }

            byte b = data[position++];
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
