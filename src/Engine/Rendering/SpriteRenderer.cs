using System.Numerics;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>
/// Draws a sprite at its transform: tint colour (HDR allowed), flips, simple or sliced drawing with an explicit
/// size, and one 32-bit user value that reaches the shader exactly (as the vertex colour's four bytes, so renderers
/// with different values still draw in one batch).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? sprite;
    private Vector2 size = Vector2.One;

    /// <summary>Setting a sprite makes the drawn size the sprite's size (put a sliced size back afterwards).</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            if (value != null)
            {
                size = value.Size;
            }
        }
    }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>Drawn size in local units for sliced and tiled drawing; simple drawing uses the sprite's size.</summary>
    public Vector2 Size
    {
        get => size;
        set => size = new Vector2(float.IsFinite(value.X) ? Math.Max(0f, value.X) : 0f, float.IsFinite(value.Y) ? Math.Max(0f, value.Y) : 0f);
    }

    /// <summary>The shader's per-renderer value; 0 until written.</summary>
    public uint UserValue { get; set; }

    internal override Texture2D? MainTexture => sprite?.Texture;

    /// <summary>The size actually drawn in local units.</summary>
    public Vector2 DrawnSize => sprite == null ? Vector2.Zero : DrawMode == SpriteDrawMode.Simple ? sprite.Size : size;

    /// <summary>World-space bounding box of what is drawn.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            if (sprite == null)
            {
                var p = Transform.Position;
                return (new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            }

            var (x0, y0, x1, y1) = LocalRect();
            var m = Transform.LocalToWorld;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var c in new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) })
            {
                var w = Vector2.Transform(c, m);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }

            return (min, max);
        }
    }

    private (float X0, float Y0, float X1, float Y1) LocalRect()
    {
        var s = DrawnSize;
        var pivot = sprite!.Pivot;
        return (-pivot.X * s.X, -pivot.Y * s.Y, (1f - pivot.X) * s.X, (1f - pivot.Y) * s.Y);
    }

    internal override void BuildGeometry(List<RenderVertex> sink)
    {
        if (sprite == null || sprite.Texture.IsDestroyed)
        {
            return;
        }

        var s = DrawnSize;
        if (s.X <= 0f || s.Y <= 0f)
        {
            return;
        }

        var (x0, y0, x1, y1) = LocalRect();
        var (u0, vTop, u1, vBottom) = sprite.Uv;
        var tint = Color.ToVector4();
        var m = Transform.LocalToWorld;
        var z = Transform.Position.Z;
        var fx = FlipX ? -1f : 1f;
        var fy = FlipY ? -1f : 1f;

        Vector3 World(float x, float y)
        {
            var w = Vector2.Transform(new Vector2(x * fx, y * fy), m);
            return new Vector3(w, z);
        }

        if (DrawMode == SpriteDrawMode.Simple || !sprite.HasBorder)
        {
            AddQuad(sink, World(x0, y0), World(x1, y0), World(x1, y1), World(x0, y1),
                new Vector2(u0, vBottom), new Vector2(u1, vBottom), new Vector2(u1, vTop), new Vector2(u0, vTop),
                UserValue, tint, tint, tint, tint);
            return;
        }

        // Nine slices: the corners keep their size (shrunk evenly when the drawn size is smaller than the borders),
        // the edges and centre stretch.
        var ppu = sprite.PixelsPerUnit;
        var border = sprite.Border;
        var left = border.X / ppu;
        var bottom = border.Y / ppu;
        var right = border.Z / ppu;
        var top = border.W / ppu;
        if (left + right > s.X)
        {
            var k = s.X / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > s.Y)
        {
            var k = s.Y / (bottom + top);
            bottom *= k;
            top *= k;
        }

        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        Span<float> xs = stackalloc float[] { x0, x0 + left, x1 - right, x1 };
        Span<float> ys = stackalloc float[] { y0, y0 + bottom, y1 - top, y1 };
        Span<float> us = stackalloc float[] { u0, u0 + border.X / tw, u1 - border.Z / tw, u1 };
        Span<float> vs = stackalloc float[] { vBottom, vBottom - border.Y / th, vTop + border.W / th, vTop };
        for (var j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0f)
            {
                continue;
            }

            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f)
                {
                    continue;
                }

                AddQuad(sink,
                    World(xs[i], ys[j]), World(xs[i + 1], ys[j]), World(xs[i + 1], ys[j + 1]), World(xs[i], ys[j + 1]),
                    new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j]), new Vector2(us[i + 1], vs[j + 1]), new Vector2(us[i], vs[j + 1]),
                    UserValue, tint, tint, tint, tint);
            }
        }
    }
}
