using System.Numerics;

namespace VaskKrevlin.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between a minimum and a maximum set by pressing or dragging along a track, or with the arrow keys.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float value;

    /// <summary>The filled part of the track; its anchors follow the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The knob; its anchors follow the value, and its parent is the area the pointer maps onto.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>Raised when the pointer goes down on the slider and when it is released.</summary>
    public UiEvent PointerPressed { get; private set; } = new();

    public UiEvent PointerReleased { get; private set; } = new();

    public float Value
    {
        get => WholeNumbers ? MathF.Round(value) : value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private float ClampValue(float input)
    {
        if (float.IsNaN(input))
        {
            input = MinValue;
        }

        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        var v = Math.Clamp(input, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var next = ClampValue(input);
        if (next == value)
        {
            UpdateVisuals();
            return;
        }

        value = next;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(next);
        }
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        value = ClampValue(value);
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed)
            {
                min = SetAxis(min, axis, 1f - n);
            }
            else
            {
                max = SetAxis(max, axis, n);
            }

            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }

        if (HandleRect != null)
        {
            var at = Reversed ? 1f - n : n;
            HandleRect.AnchorMin = SetAxis(Vector2.Zero, axis, at);
            HandleRect.AnchorMax = SetAxis(Vector2.One, axis, at);
        }
    }

    private static Vector2 SetAxis(Vector2 v, int axis, float x) => axis == 0 ? v with { X = x } : v with { Y = x };

    private RectTransform TrackArea => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;

    private void UpdateFromPointer(PointerEventData e)
    {
        var ui = Ui;
        if (ui == null || !ui.ScreenToLocal(TrackArea, e.Position, out var local))
        {
            return;
        }

        var r = TrackArea.Rect;
        var t = Horizontal
            ? (r.Width <= 0f ? 0f : (local.X - r.X) / r.Width)
            : (r.Height <= 0f ? 0f : (local.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || e.Button != PointerButton.Left)
        {
            return;
        }

        base.OnPointerDown(e);
        PointerPressed.Invoke();
        UpdateFromPointer(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        var wasDown = IsPointerDown;
        base.OnPointerUp(e);
        if (wasDown)
        {
            PointerReleased.Invoke();
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left)
        {
            UpdateFromPointer(e);
        }
    }

    public override void OnMove(AxisEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            base.OnMove(e);
            return;
        }

        var step = WholeNumbers ? 1f : (MaxValue - MinValue) * 0.1f;
        var sign = 0f;
        if (Horizontal && e.MoveDir is MoveDirection.Left or MoveDirection.Right)
        {
            sign = e.MoveDir == MoveDirection.Right ? 1f : -1f;
        }
        else if (!Horizontal && e.MoveDir is MoveDirection.Up or MoveDirection.Down)
        {
            sign = e.MoveDir == MoveDirection.Up ? 1f : -1f;
        }

        if (sign == 0f)
        {
            base.OnMove(e);
            return;
        }

        Value += (Reversed ? -sign : sign) * step;
        e.Use();
    }
}

/// <summary>The bar beside a scroll view: its handle shows the visible share (size) and position (value) and can be dragged.</summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private float value;
    private float size = 0.2f;
    private float grabOffset;

    public RectTransform? HandleRect { get; set; }

    /// <summary>Vertical bars run bottom to top: value 1 is the top.</summary>
    public bool Vertical { get; set; } = true;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float Size
    {
        get => size;
        set
        {
            size = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        if (v == value)
        {
            UpdateVisuals();
            return;
        }

        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    public void UpdateVisuals()
    {
        if (HandleRect == null)
        {
            return;
        }

        var start = value * (1f - size);
        HandleRect.AnchorMin = Vertical ? new Vector2(0f, start) : new Vector2(start, 0f);
        HandleRect.AnchorMax = Vertical ? new Vector2(1f, start + size) : new Vector2(start + size, 1f);
        HandleRect.SizeDelta = Vector2.Zero;
        HandleRect.AnchoredPosition = Vector2.Zero;
    }

    private float PointerFraction(PointerEventData e)
    {
        var area = HandleRect?.ParentRect ?? RectTransform;
        if (Ui == null || !Ui.ScreenToLocal(area, e.Position, out var local))
        {
            return 0f;
        }

        var r = area.Rect;
        return Vertical ? (r.Height <= 0f ? 0f : (local.Y - r.Y) / r.Height) : (r.Width <= 0f ? 0f : (local.X - r.X) / r.Width);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable())
        {
            return;
        }

        var f = PointerFraction(e);
        var start = value * (1f - size);
        if (f >= start && f <= start + size)
        {
            grabOffset = f - start;
        }
        else
        {
            grabOffset = size * 0.5f;
            MoveTo(f);
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
        {
            MoveTo(PointerFraction(e));
        }
    }

    private void MoveTo(float fraction)
    {
        var free = 1f - size;
        Value = free <= 0f ? 0f : (fraction - grabOffset) / free;
    }
}
