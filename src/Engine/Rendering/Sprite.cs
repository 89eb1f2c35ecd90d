using System.Numerics;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>A rectangle in texture pixels; <see cref="Y"/> counts from the top row of the image.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

public enum SpriteDrawMode
{
    Simple,
    Sliced,
    Tiled,
}

/// <summary>A region of a texture drawn as a quad: pivot, pixels per unit and an optional 9-slice border.</summary>
public sealed class Sprite
{
    private Sprite(string name, Texture2D texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>The sprite's name; a collection finds its sprites by this name (exact match).</summary>
    public string Name { get; set; }

    public Texture2D Texture { get; }

    public PixelRect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle, from its bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>9-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>
    /// Makes a sprite over <paramref name="rect"/> (the whole texture when null), pivot centred unless given,
    /// 100 pixels per unit unless given.
    /// </summary>
    public static Sprite Create(
        Texture2D texture,
        PixelRect? rect = null,
        Vector2? pivot = null,
        float pixelsPerUnit = 100f,
        Vector4 border = default,
        string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new PixelRect(0, 0, texture.Width, texture.Height);
        if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > texture.Width || r.Y + r.Height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {r} lies outside texture {texture}.");
        }

        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        }

        var b = Vector4.Max(border, Vector4.Zero);
        return new Sprite(name ?? texture.Name, texture, r, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, b);
    }

    /// <summary>Texture coordinates of the rectangle: left, top, right, bottom (v = 0 is the image's top row).</summary>
    internal (float U0, float VTop, float U1, float VBottom) Uv =>
        (Rect.X / Texture.Width, Rect.Y / Texture.Height, (Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height);

    public override string ToString() => Name;
}
