/*
 * Maps a value from 0 to 1 onto a handle that covers a share of its track, and maps pointer
 * positions back. Presses and drags go through PointerFraction and MoveTo to Value, while Set
 * clamps, redraws and notifies. The grab offset taken in OnPointerDown holds for the drag that
 * follows.
 */
using System.Numerics;

namespace VaskKrevlin.Engine.UI;

/// <summary>The bar beside a scroll view: its handle shows the visible share (size) and position (value) and can be dragged.</summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private float value;
    private float size = 0.2f;
    /// <summary>
    /// Distance from the handle's start to the pointer, as a fraction of the track.
    /// </summary>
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
            // Here value is the setter's argument, not the field of that name. The handle keeps at
            // least a twentieth of the track.
            size = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Clamp lets NaN through, so it is replaced first.
        v = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        // An unchanged value redraws but raises no event.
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

        // The value runs over the track the handle leaves free: size 0.2 and value 0.5 give a
        // handle from 0.4 to 0.6.
        var start = value * (1f - size);
        HandleRect.AnchorMin = Vertical ? new Vector2(0f, start) : new Vector2(start, 0f);
        HandleRect.AnchorMax = Vertical ? new Vector2(1f, start + size) : new Vector2(start + size, 1f);
        HandleRect.SizeDelta = Vector2.Zero;
        HandleRect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Not clamped: a pointer beyond the track gives less than 0 or more than 1, which Set limits
    /// later.
    /// </summary>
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
        // A press on the handle keeps its grip point, so the handle does not jump; a press
        // elsewhere centres it on the pointer.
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
        // Inverts UpdateVisuals: size 0.2, pointer at 0.7 and offset 0.1 give 0.6 / 0.8 = 0.75. A
        // full-length handle has no free track to divide by.
        var free = 1f - size;
        Value = free <= 0f ? 0f : (fraction - grabOffset) / free;
    }
}
