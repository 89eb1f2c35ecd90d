/*
 * Scrolls by changing the content's anchored position. Wheel, drag, coasting and scroll bar input
 * end in Move, which also raises OnValueChanged. LateUpdate coasts on the velocity left by a drag,
 * pulls the content back within bounds and then writes the result to the bar. Bounds are compared
 * in the viewport's local space, with y up, so moving the content down shows what is nearer its
 * top.
 */
using System.Numerics;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>
/// Shows a part of a larger content box through a clipping viewport, moved by the wheel, by dragging (with
/// some inertia) or by its scroll bar. Movement is clamped to the content's edges.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Content speed in units per second, measured by OnDrag and spent by LateUpdate once the drag
    /// ends.
    /// </summary>
    private Vector2 velocity;
    private bool dragging;
    /// <summary>
    /// Pointer position in the space of the content's parent, which stays put while the content
    /// moves; the content's own space would shift under the pointer.
    /// </summary>
    private Vector2 lastDragLocal;
    /// <summary>
    /// Set while UpdateBar writes to the bar, so that OnBarChanged does not turn the write into a
    /// scroll.
    /// </summary>
    private bool updatingBar;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping box; the scroll view's own box when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>UI units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            // While disabled, only the reference changes; OnEnable subscribes to whichever bar is
            // set by then, and subscribing here too would add the listener twice.
            if (IsActiveAndEnabled)
            {
                verticalScrollbar?.OnValueChanged.RemoveListener(OnBarChanged);
                value?.OnValueChanged.AddListener(OnBarChanged);
            }

            verticalScrollbar = value;
        }
    }

    private Scrollbar? verticalScrollbar;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public RectTransform ViewRect => Viewport ?? GameObject.Rect();

    protected internal override void Awake()
    {
        GameObject.Rect();
    }

    protected internal override void OnEnable()
    {
        VerticalScrollbar?.OnValueChanged.AddListener(OnBarChanged);
    }

    protected internal override void OnDisable()
    {
        VerticalScrollbar?.OnValueChanged.RemoveListener(OnBarChanged);
        velocity = Vector2.Zero;
        dragging = false;
    }

    /// <summary>The content's box in the viewport's local space.</summary>
    private UiRect ContentBounds()
    {
        if (Content == null)
        {
            return default;
        }

        var r = Content.Rect;
        // A viewport that cannot be inverted, such as one scaled to zero, leaves the content's box
        // unmapped.
        if (!Matrix3x2.Invert(ViewRect.Transform.LocalToWorld, out var toView))
        {
            return r;
        }

        // Row-vector order: content to world first, then world to viewport.
        var m = Content.Transform.LocalToWorld * toView;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>0 at the bottom, 1 at the top; 1 when everything fits.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var view = ViewRect.Rect;
            var content = ContentBounds();
            var hidden = content.Height - view.Height;
            // With a view from 0 to 100 and content 300 high, 200 is hidden; a content bottom at
            // -50 gives 50 / 200 = 0.25. The threshold avoids dividing by almost nothing.
            return hidden <= 0.001f ? 1f : Math.Clamp((view.Y - content.Y) / hidden, 0f, 1f);
        }
        set
        {
            if (Content == null)
            {
                return;
            }

            var view = ViewRect.Rect;
            var content = ContentBounds();
            var hidden = content.Height - view.Height;
            if (hidden <= 0f)
            {
                return;
            }

            // The getter's formula reversed: 0.25 with 200 hidden puts the bottom at -50, so
            // content now at -200 moves up by 150.
            var desiredBottom = view.Y - Math.Clamp(value, 0f, 1f) * hidden;
            Move(new Vector2(0f, desiredBottom - content.Y));
        }
    }

    /// <summary>
    /// Does not clamp; OnScroll and LateUpdate correct the position through Overshoot. A zero delta
    /// raises no event, and the event's X is always 0.
    /// </summary>
    private void Move(Vector2 delta)
    {
        if (Content == null || delta == Vector2.Zero)
        {
            return;
        }

        Content.AnchoredPosition += delta;
        OnValueChanged.Invoke(new Vector2(0f, VerticalNormalizedPosition));
    }

    /// <summary>How far the content must move to be back within bounds.</summary>
    private Vector2 Overshoot()
    {
        var view = ViewRect.Rect;
        var content = ContentBounds();
        var offset = Vector2.Zero;
        if (Vertical)
        {
            // Content that fits is pinned to the top. Otherwise a gap at the top or bottom is
            // closed: with a view from 0 to 100 and content from -250 to 50, the offset is +50.
            if (content.Height <= view.Height)
            {
                offset.Y = view.YMax - content.YMax;
            }
            else if (content.YMax < view.YMax)
            {
                offset.Y = view.YMax - content.YMax;
            }
            else if (content.Y > view.Y)
            {
                offset.Y = view.Y - content.Y;
            }
        }

        if (Horizontal)
        {
            // Content that fits is pinned to the left edge.
            if (content.Width <= view.Width)
            {
                offset.X = view.X - content.X;
            }
            else if (content.X > view.X)
            {
                offset.X = view.X - content.X;
            }
            else if (content.XMax < view.XMax)
            {
                offset.X = view.XMax - content.XMax;
            }
        }

        return offset;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        if (!dragging && Inertia && velocity != Vector2.Zero && dt > 0f)
        {
            // Raising the rate to dt makes the slowdown independent of frame rate: at 0.135, a
            // speed of 1000 is 135 after one second, however many frames that took.
            velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
            // The decay alone would only approach zero, so speeds below one unit per second are
            // cut off.
            if (velocity.Length() < 1f)
            {
                velocity = Vector2.Zero;
            }

            Move(Restrict(velocity * dt));
        }

        // Runs even when nothing moved, so a resized content or viewport is corrected too. The
        // correction raises no OnValueChanged, and reaching an edge ends the coasting.
        var fix = Overshoot();
        if (fix != Vector2.Zero)
        {
            Content.AnchoredPosition += fix;
            velocity = Vector2.Zero;
        }

        UpdateBar();
    }

    private Vector2 Restrict(Vector2 delta) => new(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);

    private void UpdateBar()
    {
        if (VerticalScrollbar == null)
        {
            return;
        }

        var view = ViewRect.Rect;
        var content = ContentBounds();
        updatingBar = true;
        // The visible share: a view of 100 over content of 300 gives about 0.33.
        VerticalScrollbar.Size = content.Height <= 0f ? 1f : Math.Clamp(view.Height / content.Height, 0f, 1f);
        VerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        updatingBar = false;
    }

    private void OnBarChanged(float value)
    {
        if (!updatingBar)
        {
            VerticalNormalizedPosition = value;
        }
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null)
        {
            return;
        }

        var delta = e.ScrollDelta * ScrollSensitivity;
        // One notch of +1 at sensitivity 60 moves the content down by 60, towards its top. When
        // Vertical is off, the same wheel axis moves it sideways instead.
        var move = Vertical ? new Vector2(0f, -delta.Y) : new Vector2(delta.Y, 0f);
        if (Horizontal && Vertical)
        {
            move.X = delta.X;
        }

        Move(Restrict(move));
        // Clamps at once; Move has already synced the transform, so Overshoot sees the new
        // position.
        Content.AnchoredPosition += Overshoot();
        velocity = Vector2.Zero;
        e.Use();
    }

    /// <summary>
    /// Pressing stops the coasting, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    private bool ParentLocal(PointerEventData e, out Vector2 local)
    {
        local = Vector2.Zero;
        var parent = Content?.ParentRect;
        return parent != null && Scene != null && UiSystem.For(Scene).ScreenToLocal(parent, e.Position, out local);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // A successful conversion also stores the starting point for the first OnDrag delta.
        if (e.Button != PointerButton.Left || !ParentLocal(e, out lastDragLocal))
        {
            return;
        }

        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !ParentLocal(e, out var local))
        {
            return;
        }

        var delta = Restrict(local - lastDragLocal);
        lastDragLocal = local;
        Move(delta);
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            // Averages the old speed with the newest sample to smooth out jumps: from 0, samples
            // of 400 give 200, then 300.
            velocity = Vector2.Lerp(velocity, delta / dt, 0.5f);
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        // With inertia on, the velocity is kept and LateUpdate starts spending it.
        dragging = false;
        if (!Inertia)
        {
            velocity = Vector2.Zero;
        }
    }
}
