using System.IO.Compression;

// Exits 0 when the PNG holds more than one colour: a window that drew nothing is a single flat fill.
if (args.Length != 1 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("usage: PngCheck FILE.png");
    return 2;
}

var bytes = File.ReadAllBytes(args[0]);
if (bytes.Length < 8 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G')
{
    Console.Error.WriteLine("not a PNG");
    return 1;
}

var idat = new MemoryStream();
int width = 0, channels = 4;
for (var pos = 8; pos + 8 <= bytes.Length;)
{
    var length = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
    var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
    if (type == "IHDR")
    {
        width = (bytes[pos + 8] << 24) | (bytes[pos + 9] << 16) | (bytes[pos + 10] << 8) | bytes[pos + 11];
        channels = bytes[pos + 17] switch { 2 => 3, 6 => 4, 4 => 2, _ => 1 };
    }
    else if (type == "IDAT")
    {
        idat.Write(bytes, pos + 8, length);
    }

    pos += 12 + length;
}

idat.Position = 0;
using var z = new ZLibStream(idat, CompressionMode.Decompress);
var raw = new MemoryStream();
z.CopyTo(raw);
var data = raw.ToArray();
var stride = width * channels + 1;
if (width == 0 || data.Length < stride * 2)
{
    Console.Error.WriteLine("empty image");
    return 1;
}

// Rows filtered with "none" or "sub" keep a flat image flat; count distinct pixel values of the first pixel per row.
var distinct = new HashSet<int>();
byte[] previous = new byte[stride - 1];
byte[] row = new byte[stride - 1];
for (var offset = 0; offset + stride <= data.Length; offset += stride)
{
    var filter = data[offset];
    for (var i = 0; i < row.Length; i++)
    {
        var x = data[offset + 1 + i];
        var left = i >= channels ? row[i - channels] : 0;
        var up = previous[i];
        var upLeft = i >= channels ? previous[i - channels] : 0;
        row[i] = filter switch
        {
            1 => (byte)(x + left),
            2 => (byte)(x + up),
            3 => (byte)(x + ((left + up) >> 1)),
            4 => (byte)(x + Paeth(left, up, upLeft)),
            _ => x,
        };
    }

    for (var p = 0; p + channels <= row.Length; p += channels)
    {
        var v = 0;
        for (var c = 0; c < Math.Min(3, channels); c++)
        {
            v = (v << 8) | row[p + c];
        }

        distinct.Add(v);
    }

    (previous, row) = (row, previous);
}

Console.WriteLine($"{distinct.Count} colours");
return distinct.Count > 1 ? 0 : 1;

static int Paeth(int a, int b, int c)
{
    var p = a + b - c;
    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
    return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
}
