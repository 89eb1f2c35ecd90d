using Raylib_cs;

namespace VaskKrevlin.Engine.Backends.Raylib;

using VaskKrevlin.Engine.Rendering;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Image files decoded by raylib's own loader (stb_image underneath; it needs no window): PNG of any bit depth,
/// interlaced or not, plus the other formats raylib reads. Pixels come out as RGBA bytes, row 0 at the top.
/// </summary>
public static class RaylibImageDecoder
{
    private const int MaxSide = 8192;

    /// <summary>Decodes <paramref name="bytes"/> (the file type from <paramref name="extension"/>, ".png" by default).</summary>
    public static unsafe Texture2D Decode(byte[] bytes, string name, string extension = ".png")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            throw new FormatException("the image file is empty");
        }

        var image = RL.LoadImageFromMemory(extension, bytes);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                throw new FormatException("the image could not be decoded");
            }

            if (image.Width > MaxSide || image.Height > MaxSide)
            {
                throw new FormatException($"the image is {image.Width}x{image.Height}; at most {MaxSide} pixels a side are read");
            }

            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var span = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return Texture2D.FromRgba(image.Width, image.Height, span, name);
        }
        finally
        {
            if (image.Data != null)
            {
                RL.UnloadImage(image);
            }
        }
    }
}
