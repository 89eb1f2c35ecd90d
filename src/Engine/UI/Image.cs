using System.Numerics;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite (or a plain rectangle without one) drawn in the box: stretched, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float fillAmount = 1f;

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1, the share shown when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect ratio inside the box (letterboxed, centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Draws the centre of a sliced image; off leaves a frame.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Slice borders in UI units (left, bottom, right, top) used when no sprite gives them.</summary>
    public Vector4 SliceBorder { get; set; }

    /// <summary>Corner rounding in UI units for a plain (sprite-less) rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The picture; none draws a plain (optionally rounded) rectangle in the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The size the image wants when no sprite gives one.</summary>
    public Vector2 NativeSize
    {
        get => Sprite != null ? new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) * (100f / Sprite.PixelsPerUnit) : nativeSize;
        set => nativeSize = value;
    }

    private Vector2 nativeSize;

    /// <summary>Sets the box to the sprite's size.</summary>
    public void SetNativeSize()
    {
        var size = NativeSize;
        if (size.X > 0f && size.Y > 0f)
        {
            RectTransform.SizeDelta = size;
        }
    }

    /// <summary>Slice borders in UI units: the sprite's, else <see cref="SliceBorder"/>.</summary>
    public Vector4 EffectiveBorder => Sprite is { HasBorder: true } s ? s.Border * (100f / s.PixelsPerUnit) : SliceBorder;

    /// <summary>
    /// Triangles of the image in local space (y up) with texture coordinates (v down, 0..1 over the sprite's
    /// rectangle), for drawing with a sprite or a material: simple, nine-sliced or filled.
    /// </summary>
    public List<(Vector2 Position, Vector2 Uv)> BuildTriangles()
    {
        var tris = new List<(Vector2, Vector2)>();
        var r = GetDrawRect(NativeSize);
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return tris;
        }

        void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
        {
            // (x0,y0) bottom-left with uv (u0,v0 at the bottom); v grows downwards in the texture.
            var a = (new Vector2(x0, y0), new Vector2(u0, v0));
            var b = (new Vector2(x1, y0), new Vector2(u1, v0));
            var c = (new Vector2(x1, y1), new Vector2(u1, v1));
            var d = (new Vector2(x0, y1), new Vector2(u0, v1));
            tris.Add(a);
            tris.Add(b);
            tris.Add(c);
            tris.Add(a);
            tris.Add(c);
            tris.Add(d);
        }

        var border = EffectiveBorder;
        if (Type == ImageType.Sliced && border != Vector4.Zero)
        {
            var tex = Sprite != null ? new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) * (100f / Sprite.PixelsPerUnit) : r.Size;
            // Borders shrink evenly when the box is smaller than them.
            var sx = Math.Min(1f, r.Width / Math.Max(0.0001f, border.X + border.Z));
            var sy = Math.Min(1f, r.Height / Math.Max(0.0001f, border.Y + border.W));
            float[] xs = [r.X, r.X + border.X * sx, r.XMax - border.Z * sx, r.XMax];
            float[] ys = [r.Y, r.Y + border.Y * sy, r.YMax - border.W * sy, r.YMax];
            float[] us = [0f, border.X / tex.X, 1f - border.Z / tex.X, 1f];
            float[] vs = [1f, 1f - border.Y / tex.Y, border.W / tex.Y, 0f];
            for (var j = 0; j < 3; j++)
            {
                for (var i = 0; i < 3; i++)
                {
                    if (i == 1 && j == 1 && !FillCenter)
                    {
                        continue;
                    }

                    Quad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
                }
            }

            return tris;
        }

        if (Type != ImageType.Filled)
        {
            Quad(r.X, r.Y, r.XMax, r.YMax, 0f, 1f, 1f, 0f);
            return tris;
        }

        var amount = FillAmount;
        if (amount <= 0f)
        {
            return tris;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 1)
                {
                    Quad(r.XMax - r.Width * amount, r.Y, r.XMax, r.YMax, 1f - amount, 1f, 1f, 0f);
                }
                else
                {
                    Quad(r.X, r.Y, r.X + r.Width * amount, r.YMax, 0f, 1f, amount, 0f);
                }

                break;
            case FillMethod.Vertical:
                if (FillOrigin == 1)
                {
                    Quad(r.X, r.YMax - r.Height * amount, r.XMax, r.YMax, 0f, amount, 1f, 0f);
                }
                else
                {
                    Quad(r.X, r.Y, r.XMax, r.Y + r.Height * amount, 0f, 1f, 1f, 1f - amount);
                }

                break;
            default:
            {
                // A fan from the centre, clipped to the box: the box edge is sampled along the sweep.
                var centre = r.Center;
                var startAngle = -MathF.PI / 2f + FillOrigin * MathF.PI / 2f;
                var sweep = MathF.Tau * amount * (FillClockwise ? -1f : 1f);
                var steps = Math.Max(2, (int)MathF.Ceiling(64 * amount));
                Vector2 Edge(float angle)
                {
                    var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    var tx = dir.X == 0f ? float.MaxValue : (r.Width * 0.5f) / MathF.Abs(dir.X);
                    var ty = dir.Y == 0f ? float.MaxValue : (r.Height * 0.5f) / MathF.Abs(dir.Y);
                    return centre + dir * Math.Min(tx, ty);
                }

                Vector2 Uv(Vector2 p) => new((p.X - r.X) / r.Width, 1f - (p.Y - r.Y) / r.Height);
                var previous = Edge(startAngle);
                for (var i = 1; i <= steps; i++)
                {
                    var next = Edge(startAngle + sweep * i / steps);
                    tris.Add((centre, Uv(centre)));
                    tris.Add((previous, Uv(previous)));
                    tris.Add((next, Uv(next)));
                    previous = next;
                }

                break;
            }
        }

        return tris;
    }

    /// <summary>The rectangle inside the box that the (aspect-kept) picture covers, in local space.</summary>
    public UiRect GetDrawRect(Vector2 contentSize)
    {
        var rect = RectTransform.Rect;
        if (!PreserveAspect || contentSize.X <= 0f || contentSize.Y <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }

        var aspect = contentSize.X / contentSize.Y;
        var boxAspect = rect.Width / rect.Height;
        if (aspect > boxAspect)
        {
            var h = rect.Width / aspect;
            return new UiRect(rect.X, rect.Y + (rect.Height - h) * RectTransform.Pivot.Y, rect.Width, h);
        }

        var w = rect.Height * aspect;
        return new UiRect(rect.X + (rect.Width - w) * RectTransform.Pivot.X, rect.Y, w, rect.Height);
    }

    public float MinWidth => 0f;
    public float PreferredWidth => NativeSize.X;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => NativeSize.Y;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
