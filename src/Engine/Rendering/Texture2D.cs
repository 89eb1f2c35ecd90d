namespace VaskKrevlin.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// A 2D texture whose pixels live in memory (RGBA, 8 bits a channel, row 0 at the top of the image).
/// The window backend uploads it on first use and again after <see cref="Apply"/>; headless it is only memory.
/// </summary>
public sealed class Texture2D
{
    private static Texture2D? white;
    private readonly byte[] pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not usable.");
        }

        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public FilterMode FilterMode
    {
        get => filterMode;
        set { filterMode = value; Version++; }
    }

    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set { wrapMode = value; Version++; }
    }

    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Clamp;

    /// <summary>RGBA bytes, row 0 first (the top of the image). Call <see cref="Apply"/> after writing.</summary>
    public byte[] Pixels => pixels;

    /// <summary>Changes each time the pixels or sampling settings are applied.</summary>
    public int Version { get; private set; } = 1;

    public bool IsDestroyed { get; private set; }

    /// <summary>Backend state (the GPU copy); owned by the window backend.</summary>
    internal object? GpuState { get; set; }

    /// <summary>An opaque white 4x4 texture shared by everything that draws untextured.</summary>
    public static Texture2D White => white is { IsDestroyed: false } ? white : white = CreateSolid(4, 4, Color.White, "White");

    public static Texture2D CreateSolid(int width, int height, Color color, string name = "Texture")
    {
        var texture = new Texture2D(width, height, name);
        texture.Fill(color);
        return texture;
    }

    /// <summary>A texture over in-memory RGBA bytes (row 0 at the top), as made by a generator.</summary>
    public static Texture2D FromRgba(int width, int height, ReadOnlySpan<byte> rgba, string name = "Texture")
    {
        var texture = new Texture2D(width, height, name);
        if (rgba.Length != texture.pixels.Length)
        {
            throw new ArgumentException($"Expected {texture.pixels.Length} bytes for {width}x{height} RGBA, got {rgba.Length}.", nameof(rgba));
        }

        rgba.CopyTo(texture.pixels);
        return texture;
    }

    /// <summary>Sets one pixel; <paramref name="row"/> counts from the top of the image.</summary>
    public void SetPixel(int x, int row, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)row >= (uint)Height)
        {
            return;
        }

        var (r, g, b, a) = color.ToBytes();
        var i = (row * Width + x) * 4;
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int row)
    {
        if ((uint)x >= (uint)Width || (uint)row >= (uint)Height)
        {
            return Color.Clear;
        }

        var i = (row * Width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        Version++;
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Frees the GPU copy (on the next frame); the texture must not be drawn afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        GraphicsResources.QueueRelease(this);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
