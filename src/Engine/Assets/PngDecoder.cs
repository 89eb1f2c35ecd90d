/*
 * Turns the bytes of a PNG into RGBA pixels, or into a texture. Decode walks the chunks in file
 * order, checking each checksum and collecting header fields, palette, transparency and compressed
 * data. Once the end chunk is reached it inflates the joined data, has Unfilter restore the rows
 * from top to bottom, and then expands each pixel to four bytes. Bad input found on the way ends
 * in a FormatException, so no partial image is returned. The only shared state is the signature
 * and the checksum table, both filled once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace VaskKrevlin.Engine;

/// <summary>
/// Reads PNG images (non-interlaced; grey, grey+alpha, RGB, RGBA and palette; 1 to 16 bits) into RGBA bytes with
/// row 0 at the top. Chunk checksums are verified, sizes are bounded.
/// </summary>
public static class PngDecoder
{
    /// <summary>
    /// Upper limit for width and height. It also keeps the int arithmetic on buffer sizes in range:
    /// the largest output is 8192 * 8192 * 4 = 268,435,456 bytes.
    /// </summary>
    private const int MaxSide = 8192;
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static Texture2D DecodeTexture(byte[] png, string name)
    {
        var (w, h, rgba) = Decode(png);
        return Texture2D.FromRgba(w, h, rgba, name);
    }

    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png)
    {
        // The 12 is the least a chunk can take: 4 bytes of length, 4 of type and 4 of checksum,
        // with no data between.
        if (png.Length < Signature.Length + 12 || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw new FormatException("not a PNG image");
        }

        int width = 0, height = 0, depth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        var pos = Signature.Length;
        var ended = false;
        // Only an IEND chunk ends the loop, so a file without one fails in the length check below.
        while (!ended)
        {
            if (pos + 12 > png.Length)
            {
                throw new FormatException("PNG image is cut short");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // The sum is done in long because a length near int.MaxValue would wrap in int and
            // pass the test. After this check the casts of length to int are exact.
            if (length > int.MaxValue || pos + 12 + (long)length > png.Length)
            {
                throw new FormatException("PNG chunk runs past the end");
            }

            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the data but not the length field.
            if (Crc(png.Slice(pos + 4, 4 + (int)length)) != crc)
            {
                throw new FormatException("PNG chunk checksum does not match");
            }

            var name = System.Text.Encoding.ASCII.GetString(type);
            switch (name)
            {
                case "IHDR":
                    if (data.Length < 13)
                    {
                        throw new FormatException("PNG header is short");
                    }

                    // Capping before the cast keeps a value above int.MaxValue from turning
                    // negative; the size check below then rejects it as too large.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue);
                    depth = data[8];
                    colorType = data[9];
                    if (data[12] != 0)
                    {
                        throw new FormatException("interlaced PNG images are not supported");
                    }

                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                    {
                        throw new FormatException($"PNG size {width}x{height} is not supported");
                    }

                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    // The compressed stream may be split across several IDAT chunks at any byte,
                    // so the pieces are joined here and inflated only after the loop.
                    compressed.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            pos += 12 + (int)length;
        }

        // Samples per pixel. The starting value of -1 also lands in the throwing case, which is
        // how a file without a header is refused.
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new FormatException($"PNG colour type {colorType} is not supported"),
        };
        // Depths below 8 pass only for grey and palette images; the pixel loop relies on this when
        // it divides depth by 8.
        if (depth is not (1 or 2 or 4 or 8 or 16) || (colorType is 2 or 4 or 6 && depth < 8) || (colorType == 3 && depth == 16))
        {
            throw new FormatException($"PNG bit depth {depth} with colour type {colorType} is not supported");
        }

        var bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 9 pixels at 1 bit give (9 + 7) / 8 = 2 bytes.
        var stride = (width * bitsPerPixel + 7) / 8;
        // Distance back to the left neighbour used by the filters, which is one byte when several
        // pixels share a byte.
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one filter byte, hence stride + 1.
        var raw = new byte[(long)(stride + 1) * height];
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            var read = 0;
            // A single Read may return fewer bytes than asked for, so it repeats until the buffer
            // is full.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new FormatException("PNG image data is cut short");
                }

                read += n;
            }
        }

        var rows = new byte[stride * height];
        // Starts as zeros, which the filters need as the row above the first one.
        var previous = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = rows.AsSpan(y * stride, stride);
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(line);
            Unfilter(filter, line, previous, bytesPerPixel);
            // Filters refer to restored bytes, so the copy must come after Unfilter.
            line.CopyTo(previous);
        }

        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var line = rows.AsSpan(y * stride, stride);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                    {
                        var g = Sample(line, x, depth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        // The transparent grey is compared with the unscaled sample: at depth 2 a
                        // sample of 1 becomes grey 85 but must match as 1.
                        rgba[o + 3] = transparency is { Length: >= 2 } && RawSample(line, x, depth) == BinaryPrimitives.ReadUInt16BigEndian(transparency) ? (byte)0 : (byte)255;
                        break;
                    }

                    case 3:
                    {
                        var index = RawSample(line, x, depth);
                        // Tests the last byte of the entry: index 5 needs bytes 15 to 17, so at
                        // least 18 bytes of palette.
                        if (palette == null || index * 3 + 2 >= palette.Length)
                        {
                            throw new FormatException("PNG palette index out of range");
                        }

                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[index * 3 + 1];
                        rgba[o + 2] = palette[index * 3 + 2];
                        // The transparency table may be shorter than the palette; entries past its
                        // end are opaque.
                        rgba[o + 3] = transparency != null && index < transparency.Length ? transparency[index] : (byte)255;
                        break;
                    }

                    default:
                    {
                        var step = depth / 8;
                        var p = x * channels * step;
                        // 16-bit samples keep their high byte.
                        if (colorType == 2)
                        {
                            rgba[o] = line[p];
                            rgba[o + 1] = line[p + step];
                            rgba[o + 2] = line[p + 2 * step];
                            rgba[o + 3] = 255;
                        }
                        else if (colorType == 4)
                        {
                            rgba[o] = rgba[o + 1] = rgba[o + 2] = line[p];
                            rgba[o + 3] = line[p + step];
                        }
                        else
                        {
                            rgba[o] = line[p];
                            rgba[o + 1] = line[p + step];
                            rgba[o + 2] = line[p + 2 * step];
                            rgba[o + 3] = line[p + 3 * step];
                        }

                        break;
                    }
                }
            }
        }

        return (width, height, rgba);
    }

    private static int RawSample(ReadOnlySpan<byte> line, int x, int depth)
    {
        if (depth == 16)
        {
            return BinaryPrimitives.ReadUInt16BigEndian(line[(x * 2)..]);
        }

        if (depth == 8)
        {
            return line[x];
        }

        var bit = x * depth;
        // Leftmost pixels sit in the highest bits. At depth 2, x = 5 starts at bit 10, so byte 1
        // is shifted right by 8 - 2 - 2 = 4 and masked with 3.
        var shift = 8 - depth - bit % 8;
        return (line[bit / 8] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Scales so that the largest sample becomes 255: at depth 4, 7 gives 7 * 255 / 15 = 119. For
    /// 16 bits the high byte is taken.
    /// </summary>
    private static byte Sample(ReadOnlySpan<byte> line, int x, int depth) =>
        depth == 16 ? line[x * 2] : (byte)(RawSample(line, x, depth) * 255 / ((1 << depth) - 1));

    /// <summary>
    /// Restores one row in place. Going left to right matters, since line[i - bpp] must already be
    /// restored when it is read; sums wrap modulo 256, so 200 + 100 gives 44.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                for (var i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                return;
            case 2:
                for (var i = 0; i < line.Length; i++) line[i] += previous[i];
                return;
            case 3:
                // The two neighbours are added as ints, so their sum does not wrap before it is
                // halved.
                for (var i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + previous[i]) / 2);
                return;
            case 4:
                for (var i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour closest to a + b - c, with ties going to a, then b. For
                    // a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and
                    // b is added.
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }

                return;
            default:
                throw new FormatException($"PNG row filter {filter} is not valid");
        }
    }

    internal static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            // Handles a byte per step by looking up the combined effect of its eight bits.
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One bit of the reflected CRC-32 division; the low bit decides whether the
                // polynomial is applied.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
