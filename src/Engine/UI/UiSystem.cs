using System.Numerics;
using System.Runtime.CompilerServices;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>One graphic ready to draw or hit-test: its local-to-screen matrix and what its groups and masks make of it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, Matrix3x2 LocalToScreen, float Alpha, bool BlocksRaycasts, ScreenRect? Clip);

/// <summary>
/// The UI of one scene: its canvases, the screen size they are scaled to, the text measurer, the input
/// source, the layout pass, and ray casts from screen points to the front-most graphic.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<Scene, UiSystem> Systems = new();

    private readonly List<Canvas> canvases = new();
    private readonly List<Selectable> selectables = new();
    private long nextRegistration;
    private long hoverCacheFrame = -1;
    private bool hoverCache;

    private UiSystem(Scene scene)
    {
        Scene = scene;
    }

    public static UiSystem For(Scene scene) => Systems.GetValue(scene, static s => new UiSystem(s));

    public Scene Scene { get; }

    /// <summary>Window size in pixels; the window backend updates it every frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(540f, 960f);

    /// <summary>Colour of the frame drawn round the control that keys or a gamepad have focused.</summary>
    public Color FocusFrameColor { get; set; } = new(1f, 0.85f, 0.35f);

    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Pointer and keyboard; none means the UI gets no input (headless).</summary>
    public IUiInputSource? Input { get; set; }

    /// <summary>
    /// World to screen pixels (y down) for world-space canvases. When not set, the scene's main camera gives it;
    /// without a camera world units map to pixels with y up.
    /// </summary>
    public Matrix3x2? WorldToScreen { get; set; }

    /// <summary>The world-to-screen matrix of the scene's main camera (tagged MainCamera, else the first), if any.</summary>
    public Matrix3x2? CameraWorldToScreen()
    {
        var cameras = Camera.AllIn(Scene);
        if (cameras.Count == 0)
        {
            return null;
        }

        var camera = cameras.FirstOrDefault(static c => c.GameObject.Tag == Camera.MainCameraTag) ?? cameras[0];
        camera.PixelWidth = (int)ScreenSize.X;
        camera.PixelHeight = (int)ScreenSize.Y;
        Vector2 Project(Vector2 world)
        {
            var p = camera.WorldToScreenPoint(new Vector3(world, 0f));
            return new Vector2(p.X, ScreenSize.Y - p.Y);
        }

        var origin = Project(Vector2.Zero);
        var x = Project(Vector2.UnitX) - origin;
        var y = Project(Vector2.UnitY) - origin;
        return new Matrix3x2(x.X, x.Y, y.X, y.Y, origin.X, origin.Y);
    }

    public EventSystem? EventSystem { get; internal set; }

    public IReadOnlyList<Selectable> Selectables => selectables;

    /// <summary>Root canvases in draw order: world canvases, then overlays, each by sorting order.</summary>
    public List<Canvas> GetCanvasesInDrawOrder()
    {
        var list = new List<Canvas>();
        FillCanvasesInDrawOrder(list);
        return list;
    }

    // The per-frame paths (layout, rays) reuse these lists, so a frame of the interface allocates nothing.
    private readonly List<Canvas> frameCanvases = new();
    private readonly List<UiDrawItem> rayItems = new();

    private void FillCanvasesInDrawOrder(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in canvases)
        {
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                list.Add(c);
            }
        }

        list.Sort(CanvasDrawOrder);
    }

    private static readonly Comparison<Canvas> CanvasDrawOrder = static (a, b) =>
        {
            var mode = (a.RenderMode == RenderMode.ScreenSpaceOverlay).CompareTo(b.RenderMode == RenderMode.ScreenSpaceOverlay);
            if (mode != 0)
            {
                return mode;
            }

            var order = a.SortingOrder.CompareTo(b.SortingOrder);
            return order != 0 ? order : a.registrationOrder.CompareTo(b.registrationOrder);
        };

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.registrationOrder = nextRegistration++;
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(Selectable s)
    {
        if (!selectables.Contains(s))
        {
            selectables.Add(s);
        }
    }

    internal void Unregister(Selectable s) => selectables.Remove(s);

    /// <summary>Scales overlay canvases to the screen and runs every canvas's layout.</summary>
    public void UpdateLayout()
    {
        FillCanvasesInDrawOrder(frameCanvases);
        foreach (var canvas in frameCanvases)
        {
            var root = canvas.RectTransform;
            if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
            {
                var scaler = canvas.GetComponent<CanvasScaler>();
                var scale = scaler is { Enabled: true } ? scaler.ComputeScale(ScreenSize) : 1f;
                canvas.ScaleFactor = scale;
                root.AnchorMin = Vector2.Zero;
                root.AnchorMax = Vector2.Zero;
                root.Pivot = new Vector2(0.5f, 0.5f);
                root.SizeDelta = ScreenSize / scale;
                canvas.Transform.LocalPosition = new Vector3(ScreenSize.X * 0.5f, ScreenSize.Y * 0.5f, 0f);
                canvas.Transform.LocalRotationZ = 0f;
                canvas.Transform.LocalScale = new Vector3(scale, scale, 1f);
            }

            LayoutRebuilder.Rebuild(root);
        }
    }

    /// <summary>Canvas space (overlay pixels y up, or world units) to screen pixels y down.</summary>
    public Matrix3x2 CanvasToScreen(Canvas canvas)
    {
        if (canvas.RenderMode == RenderMode.WorldSpace && (WorldToScreen ?? CameraWorldToScreen()) is { } world)
        {
            return world;
        }

        return new Matrix3x2(1f, 0f, 0f, -1f, 0f, ScreenSize.Y);
    }

    public Matrix3x2 LocalToScreen(RectTransform rect)
    {
        var canvas = rect.GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        var toScreen = canvas != null ? CanvasToScreen(canvas) : new Matrix3x2(1f, 0f, 0f, -1f, 0f, ScreenSize.Y);
        return rect.Transform.LocalToWorld * toScreen;
    }

    /// <summary>A screen point in the box's local space (pivot at the origin, y up).</summary>
    public bool ScreenToLocal(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        if (Matrix3x2.Invert(LocalToScreen(rect), out var inverse))
        {
            local = Vector2.Transform(screen, inverse);
            return true;
        }

        local = Vector2.Zero;
        return false;
    }

    public ScreenRect ScreenBounds(RectTransform rect)
    {
        var m = LocalToScreen(rect);
        var r = rect.Rect;
        Span<Vector2> corners =
        [
            Vector2.Transform(new Vector2(r.X, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.Y), m),
        ];
        return ScreenRect.Bounds(corners);
    }

    /// <summary>Every visible graphic in draw order (back to front).</summary>
    public List<UiDrawItem> CollectGraphics()
    {
        var items = new List<UiDrawItem>();
        CollectGraphics(items);
        return items;
    }

    private void CollectGraphics(List<UiDrawItem> items)
    {
        items.Clear();
        FillCanvasesInDrawOrder(frameCanvases);
        foreach (var canvas in frameCanvases)
        {
            Collect(canvas.GameObject, canvas, CanvasToScreen(canvas), 1f, true, null, items);
        }
    }

    private void Collect(GameObject go, Canvas canvas, Matrix3x2 canvasToScreen, float alpha, bool blocks, ScreenRect? clip, List<UiDrawItem> items)
    {
        if (!go.ActiveSelf)
        {
            return;
        }

        foreach (var component in go.components)
        {
            if (component is not CanvasGroup group || !group.Enabled || group.destroyed)
            {
                continue;
            }

            if (group.IgnoreParentGroups)
            {
                alpha = group.Alpha;
                blocks = group.BlocksRaycasts;
            }
            else
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
        }

        var rect = go.GetComponent<RectTransform>();
        Matrix3x2 toScreen = default;
        if (rect != null)
        {
            toScreen = rect.Transform.LocalToWorld * canvasToScreen;
            var mask = go.GetComponent<RectMask2D>();
            if (mask is { Enabled: true })
            {
                var r = rect.Rect;
                Span<Vector2> corners =
                [
                    Vector2.Transform(new Vector2(r.X, r.Y), toScreen),
                    Vector2.Transform(new Vector2(r.XMax, r.YMax), toScreen),
                    Vector2.Transform(new Vector2(r.X, r.YMax), toScreen),
                    Vector2.Transform(new Vector2(r.XMax, r.Y), toScreen),
                ];
                var bounds = ScreenRect.Bounds(corners);
                clip = clip is { } c ? c.Intersect(bounds) : bounds;
            }
        }

        if (rect != null)
        {
            foreach (var component in go.components)
            {
                if (component is Graphic { Enabled: true } graphic && !graphic.IsDestroyed)
                {
                    items.Add(new UiDrawItem(graphic, canvas, toScreen, alpha, blocks, clip));
                }
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, canvas, canvasToScreen, alpha, blocks, clip, items);
        }
    }

    /// <summary>Graphics under a screen point, front-most first. Skips non-targets and graphics in non-blocking groups.</summary>
    public List<UiDrawItem> RaycastAll(Vector2 screen)
    {
        var items = CollectGraphics();
        var hits = new List<UiDrawItem>();
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (IsHit(items[i], screen))
            {
                hits.Add(items[i]);
            }
        }

        return hits;
    }

    /// <summary>The front-most graphic under a screen point, or none.</summary>
    public UiDrawItem? Raycast(Vector2 screen)
    {
        CollectGraphics(rayItems);
        for (var i = rayItems.Count - 1; i >= 0; i--)
        {
            if (IsHit(rayItems[i], screen))
            {
                return rayItems[i];
            }
        }

        return null;
    }

    private static bool IsHit(UiDrawItem item, Vector2 screen)
    {
        if (!item.BlocksRaycasts || !item.Graphic.RaycastTarget)
        {
            return false;
        }

        if (item.Clip is { } clip && !clip.Contains(screen))
        {
            return false;
        }

        if (!Matrix3x2.Invert(item.LocalToScreen, out var inverse))
        {
            return false;
        }

        var local = Vector2.Transform(screen, inverse);
        return item.Graphic.RectTransform.Rect.Contains(local) && item.Graphic.HitTest(local);
    }

    /// <summary>True while a text field has keyboard focus: typed keys (Space included) belong to it, not to the game.</summary>
    public bool IsEditingText => EventSystem?.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>True when the pointer is over a UI graphic that takes rays (so the game should ignore the pointer).</summary>
    public bool IsPointerOverUi()
    {
        if (Input == null)
        {
            return false;
        }

        var frame = Scene.Time.FrameCount;
        if (frame != hoverCacheFrame)
        {
            hoverCacheFrame = frame;
            hoverCache = Raycast(Input.PointerPosition) != null;
        }

        return hoverCache;
    }

    /// <summary>
    /// True when this frame's press of the button lands on the UI: the UI takes the click and the game must
    /// not act on it (the left button is also the serve key).
    /// </summary>
    public bool IsPressConsumedByUi(PointerButton button = PointerButton.Left) =>
        Input != null
        && ((Input.WasPointerPressed(button) && IsPointerOverUi())
            || (Input.IsPointerDown(button) && EventSystem?.IsPressOwnedByUi(button) == true));
}
