using System.Numerics;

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

    /// <summary>The size the image wants when no sprite gives one.</summary>
    public Vector2 NativeSize { get; set; }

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
