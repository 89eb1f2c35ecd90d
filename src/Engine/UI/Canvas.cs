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
