/*
 * Builds tiny PNG files in memory and decodes them to RGBA bytes, so pixels can be compared
 * exactly. Png writes the container around rows the test has already filtered, with Crc sealing
 * each chunk, and Decode passes the result to the image decoder. Damaged files must end in a
 * FormatException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace VaskKrevlin.Engine.Tests.Assets;

/// <summary>PNG files as the loader reads them, through raylib's image loader.</summary>
public class PngDecoderTests
{
    /// <summary>Builds a PNG from rows that already carry their filter byte.</summary>
    internal static byte[] Png(int width, int height, byte depth, byte colorType, byte[] filteredRows, byte[]? palette = null, byte[]? trns = null)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The length counts the data alone, while the checksum covers type and data together.
        void Chunk(string type, byte[] data)
        {
            var buf = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)data.Length);
            ms.Write(buf);
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(body);
            BinaryPrimitives.WriteUInt32BigEndian(buf, Crc(body));
            ms.Write(buf);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = depth;
        header[9] = colorType;
        Chunk("IHDR", header);
        if (palette != null) Chunk("PLTE", palette);
        if (trns != null) Chunk("tRNS", trns);
        using var z = new MemoryStream();
        // Closing the compressor writes its final block and checksum, so this must end before
        // z.ToArray().
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            zs.Write(filteredRows);
        }

        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// CRC-32 taken bit by bit from the low end, with the register inverted at the start and at the
    /// finish.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        var t = VaskKrevlin.Engine.Backends.Raylib.RaylibImageDecoder.Decode(png, "test");
        return (t.Width, t.Height, t.Pixels);
    }

    [Fact]
    public void Sixteen_bit_images_decode_to_their_high_bytes()
    {
        var png = Png(1, 1, 16, 6, new byte[] { 0, 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0xFF, 0xFF });
        var (_, _, rgba) = Decode(png);
        Assert.Equal(new byte[] { 0x12, 0x56, 0x9A, 0xFF }, rgba);
    }

    [Fact]
    public void Rgba_rows_with_sub_up_average_and_paeth_filters_decode_exactly()
    {
        // 2x4 RGBA, one row per filter type 1..4; the raw pixels are the same on every row.
        byte[] raw = { 10, 20, 30, 255, 40, 80, 120, 128 };
        var rows = new List<byte>();
        var previous = new byte[8];
        for (byte filter = 1; filter <= 4; filter++)
        {
            rows.Add(filter);
            for (var i = 0; i < 8; i++)
            {
                // a is the byte one pixel to the left, b the one above and c the one above left;
                // outside the image they are 0.
                int a = i >= 4 ? raw[i - 4] : 0, b = previous[i], c = i >= 4 ? previous[i - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // The Paeth case takes whichever neighbour is nearest to a + b - c. In row 4 at i
                // = 4, a = 10, b = 40 and c = 10 give 40, so b is chosen and 0 is stored.
                var predictor = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                // Differences wrap to a byte: 128 - 255 is stored as 129, and the decoder's sum
                // wraps back to 128.
                rows.Add((byte)(raw[i] - predictor));
            }

            previous = raw;
        }

        var (w, h, rgba) = Decode(Png(2, 4, 8, 6, rows.ToArray()));
        Assert.Equal((2, 4), (w, h));
        for (var y = 0; y < 4; y++)
        {
            Assert.Equal(raw, rgba.AsSpan(y * 8, 8).ToArray());
        }
    }

    [Fact]
    public void Palette_images_with_one_bit_and_transparency_decode()
    {
        // Three one-bit indexes 1, 0, 1 are read from the top bits. The transparency list has one
        // entry, so colour 0 is clear and colour 1 stays opaque.
        var png = Png(3, 1, 1, 3, new byte[] { 0, 0b1010_0000 }, palette: new byte[] { 0, 0, 0, 255, 0, 0 }, trns: new byte[] { 0 });
        var (_, _, rgba) = Decode(png);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 0, 0, 255, 0, 0, 255 }, rgba);
    }

    [Theory]
    [InlineData("signature")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void Damaged_images_are_refused_with_a_format_error(string damage)
    {
        var png = Png(1, 1, 8, 6, new byte[] { 0, 1, 2, 3, 4 });
        // The cut at 30 bytes falls inside the header chunk's checksum: 8 + 4 + 4 + 13 is 29.
        png = damage switch
        {
            "signature" => png.Skip(1).ToArray(),
            "empty" => Array.Empty<byte>(),
            _ => png.Take(30).ToArray(),
        };
        Assert.Throws<FormatException>(() => Decode(png));
    }
}
