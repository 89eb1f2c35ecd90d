/*
 * Maps pointer positions and arrow keys onto a number in a range and shows it by moving the
 * anchors of a fill and a handle. Pointer input becomes a 0 to 1 fraction of the track and goes
 * through NormalizedValue to Value; key moves change Value directly. Both end in Set, which
 * clamps, stores, redraws and then notifies. The range, direction and rounding properties do not
 * redraw by themselves, so call UpdateVisuals after changing them on an enabled slider.
 */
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
        // Rounds on reading as well, since WholeNumbers may be switched on after a fractional
        // value was stored.
        get => WholeNumbers ? MathF.Round(value) : value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0. Swapped bounds still work: with 10
        // to 0, a value of 5 gives -5 / -10 = 0.5.
        get => MaxValue == MinValue ? 0f : Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private float ClampValue(float input)
    {
        // NaN would pass through the clamp and never equal the stored value, so it is replaced by
        // the minimum.
        if (float.IsNaN(input))
        {
            input = MinValue;
        }

        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted
        // first.
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        var v = Math.Clamp(input, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var next = ClampValue(input);
        // An unchanged value raises no event but still redraws, because the range or direction may
        // have changed since.
        if (next == value)
        {
            UpdateVisuals();
            return;
        }

        // Stored and drawn before notifying, so a listener that reads the slider sees the new
        // state.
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
        // Brings the value into a range that may have been set while the slider was disabled,
        // without raising OnValueChanged.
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
            // The fill grows from the starting edge. At 0.25, left to right spans x 0 to 0.25, and
            // right to left spans 0.75 to 1.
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
            // Both handle anchors share one point along the track and span the full parent across
            // it.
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
        // With a track from x = -100 and 200 wide, a local x of -50 gives 50 / 200 = 0.25, or 0.75
        // when reversed. Clamping lets a drag run past the ends.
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
        // Raised before the value moves, so a listener can still read the value from before the
        // press.
        PointerPressed.Invoke();
        UpdateFromPointer(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        // Read first because the base method clears the flag on a left release; without a recorded
        // press, PointerReleased is not raised.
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

        // A tenth of the range per key move, or 1 for whole numbers.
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

        // Moves across the track's axis go to the base class, which shifts focus to a neighbour.
        if (sign == 0f)
        {
            base.OnMove(e);
            return;
        }

        // When reversed, right or up lowers the value. The event is used even at the end of the
        // range, so focus does not jump away there.
        Value += (Reversed ? -sign : sign) * step;
        e.Use();
    }
}
