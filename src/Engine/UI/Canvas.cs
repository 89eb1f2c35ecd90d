using System.Numerics;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels, sized by its scaler.</summary>
    ScreenSpaceOverlay,

    /// <summary>An object in the world (labels on balls and bricks): its transform places, rotates and scales it.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Everything under it with a <see cref="Graphic"/> is drawn in hierarchy order
/// (later siblings on top) and hit-tested in reverse.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Canvases draw in ascending order; overlays always draw after world canvases.</summary>
    public int SortingOrder { get; set; }

    /// <summary>UI units to screen pixels for an overlay (set by its <see cref="CanvasScaler"/>).</summary>
    public float ScaleFactor { get; set; } = 1f;

    public RectTransform RectTransform => GameObject.Rect();

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true) == null;

    internal long registrationOrder;

    protected internal override void Awake()
    {
        GameObject.Rect();
    }

    protected internal override void OnEnable()
    {
        if (Scene != null)
        {
            UiSystem.For(Scene).Register(this);
        }
    }

    protected internal override void OnDisable()
    {
        if (Scene != null)
        {
            UiSystem.For(Scene).Unregister(this);
        }
    }
}

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>How <see cref="ScaleMode.ScaleWithScreenSize"/> meets a screen whose shape differs from the reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Matches width, height or a log blend of both (<see cref="CanvasScaler.MatchWidthOrHeight"/>); can crop.</summary>
    MatchWidthOrHeight,

    /// <summary>The largest scale at which the whole reference area fits the screen; the canvas grows the other way.</summary>
    Expand,
}

/// <summary>Sizes an overlay canvas against a reference resolution, matching width, height or a blend of both.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The portrait size the screens are laid out for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches width, 1 matches height, in between blends on a log scale.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Scale for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        }

        if (screen.X <= 0f || screen.Y <= 0f || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
        {
            return 1f;
        }

        if (ScreenMatchMode == ScreenMatchMode.Expand)
        {
            return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        }

        var logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}

/// <summary>Fades, disables or makes click-through everything below it; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the walk up the hierarchy: groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Marks an object drawn by a canvas; kept for scenes that build views the usual way. It draws nothing itself.</summary>
public sealed class CanvasRenderer : Component
{
}

/// <summary>Clips everything below it to its box (scroll view viewports).</summary>
public sealed class RectMask2D : Component
{
}
