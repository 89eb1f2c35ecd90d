/*
 * Tracks pointer, press and selection state for an interactive control and turns it into tints on
 * graphics, while also choosing where keyboard or gamepad focus goes next. Event handlers only set
 * flags; CurrentState ranks those flags, and ApplyTint, run on enable, on disable and in each
 * LateUpdate, writes the resulting colour. Enabling registers the control with the scene's
 * UiSystem, whose list FindSelectable searches, so a disabled control drops out of directional
 * moves. Tab order is built separately from the canvases, and both searches use IsUncovered to
 * skip controls hidden behind something else.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>Tints for a selectable's states, multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Selected;
    public Color Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.92f, 0.92f, 0.92f),
        Pressed = new Color(0.75f, 0.75f, 0.75f),
        Selected = new Color(0.96f, 0.96f, 0.96f),
        Disabled = new Color(0.6f, 0.6f, 0.6f, 0.5f),
    };
}

/// <summary>
/// None keeps a control out of directional search and tab order, and a press does not select it.
/// Explicit follows the SelectOn links, while Automatic searches by screen position.
/// </summary>
public enum NavigationMode
{
    None,
    Automatic,
    Explicit,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of the interactive widgets: interactable (also switched off by a parent canvas group), a tinted
/// target graphic that shows hover, press, selection and the disabled look, and keyboard/gamepad navigation.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    /// <summary>
    /// A field rather than a property, so one tint can be assigned in place; a property would hand
    /// out a copy of the struct. The next ApplyTint picks up the change.
    /// </summary>
    public ColorBlock Colors = ColorBlock.Default;

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>
    /// These links are read only in Explicit mode. A null link means the move finds no target;
    /// there is no fallback to the positional search.
    /// </summary>
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }

    /// <summary>Also fades the labels under this control while it is disabled.</summary>
    public bool DimLabelsWhenDisabled { get; set; }

    /// <summary>
    /// The dim state last written to the labels, so the child labels are looked up only when it
    /// changes and not every frame.
    /// </summary>
    private bool labelsDimmed;

    /// <summary>Reached with Tab / Shift+Tab.</summary>
    public bool TabStop { get; set; } = true;

    protected bool IsPointerInside { get; private set; }

    /// <summary>
    /// Set by a left press handled here even while the control is not interactable; CurrentState
    /// tests interactability first, so the pressed look does not show then.
    /// </summary>
    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    public RectTransform RectTransform => GameObject.Rect();

    /// <summary>
    /// Null while the component has no scene, so callers must check it or use a null-conditional
    /// call.
    /// </summary>
    protected UiSystem? Ui => Scene != null ? UiSystem.For(Scene) : null;

    protected EventSystem? Events => Ui?.EventSystem;

    /// <summary>Interactable and not inside a canvas group that switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        // Starts at the control's own object, so a group placed on it counts too. For example, a
        // dialog whose group is interactable and ignores parent groups stays usable inside a
        // switched-off panel, because the walk ends before reaching the panel.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var stop = false;
            foreach (var component in t.GameObject.components)
            {
                if (component is not CanvasGroup group || !group.Enabled || group.destroyed)
                {
                    continue;
                }

                if (!group.Interactable)
                {
                    return false;
                }

                // Only noted here, since another group on the same object may still switch
                // interaction off; the walk stops once the object's components have been checked.
                stop |= group.IgnoreParentGroups;
            }

            if (stop)
            {
                break;
            }
        }

        return true;
    }

    /// <summary>
    /// The order of the tests is the priority: disabled, pressed, selected, highlighted, normal. A
    /// control that is hovered, selected and held down therefore reports Pressed.
    /// </summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (IsPointerDown)
            {
                return SelectionState.Pressed;
            }

            if (HasSelection)
            {
                return SelectionState.Selected;
            }

            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        GameObject.Rect();
        // Keeps a graphic assigned before Awake. If none is found either, ApplyTint skips the
        // graphic tint.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        Ui?.Register(this);
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        Ui?.Unregister(this);
        IsPointerDown = false;
        IsPointerInside = false;
        // Must run before HasSelection is cleared, because the test reads it. Comparing with the
        // event system's current object avoids clearing a selection that has already moved
        // elsewhere.
        if (HasSelection && Events?.CurrentSelectedGameObject == GameObject)
        {
            Events.SetSelectedGameObject(null);
        }

        HasSelection = false;
        ApplyTint();
    }

    protected internal override void LateUpdate()
    {
        // Polled each frame because a canvas group further up can change interactability without
        // telling this control.
        ApplyTint();
    }

    protected virtual void ApplyTint()
    {
        // Labels are handled before the null check on TargetGraphic, so a control without a target
        // graphic still dims its text.
        var dim = DimLabelsWhenDisabled && CurrentState == SelectionState.Disabled;
        if (dim != labelsDimmed)
        {
            labelsDimmed = dim;
            var labelTint = dim ? new Color(1f, 1f, 1f, 0.45f) : Color.White;
            foreach (var label in GetComponentsInChildren<TextLabel>(includeInactive: true))
            {
                label.StateTint = labelTint;
            }
        }

        if (TargetGraphic == null)
        {
            return;
        }

        TargetGraphic.StateTint = CurrentState switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Selected => Colors.Selected,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        if (Events == null || !IsActiveAndEnabled)
        {
            return;
        }

        Events.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left)
        {
            return;
        }

        // Selection needs an interactable control with navigation on, but the press flag below is
        // set regardless.
        if (IsInteractable() && Navigation != NavigationMode.None)
        {
            Select();
        }

        IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button == PointerButton.Left)
        {
            IsPointerDown = false;
        }
    }

    public virtual void OnSelect(BaseEventData e) => HasSelection = true;

    public virtual void OnDeselect(BaseEventData e) => HasSelection = false;

    public virtual void OnMove(AxisEventData e)
    {
        var next = e.MoveDir switch
        {
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            _ => null,
        };
        // The event is marked used only when a target exists, so a move that leads nowhere stays
        // unused.
        if (next != null)
        {
            next.Select();
            e.Use();
        }
    }

    /// <summary>
    /// Directions are in screen space with y down, so up is (0, -1).
    /// </summary>
    public Selectable? FindSelectableOnUp() => Navigation == NavigationMode.Explicit ? SelectOnUp : FindSelectable(new Vector2(0f, -1f));

    public Selectable? FindSelectableOnDown() => Navigation == NavigationMode.Explicit ? SelectOnDown : FindSelectable(new Vector2(0f, 1f));

    public Selectable? FindSelectableOnLeft() => Navigation == NavigationMode.Explicit ? SelectOnLeft : FindSelectable(new Vector2(-1f, 0f));

    public Selectable? FindSelectableOnRight() => Navigation == NavigationMode.Explicit ? SelectOnRight : FindSelectable(new Vector2(1f, 0f));

    /// <summary>The best interactable selectable in a screen direction (y down): nearest along the direction, favouring straight lines.</summary>
    public Selectable? FindSelectable(Vector2 screenDirection)
    {
        var ui = Ui;
        if (ui == null)
        {
            return null;
        }

        var from = ui.ScreenBounds(RectTransform);
        var origin = new Vector2(from.X + from.Width * 0.5f, from.Y + from.Height * 0.5f);
        // The direction must not be zero: normalising it gives NaN, every score comparison then
        // fails, and the result is null.
        var dir = Vector2.Normalize(screenDirection);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var other in ui.Selectables)
        {
            // IsUncovered comes last because it casts a ray, which collects the scene's graphics
            // again for each candidate.
            if (other == this || !other.IsActiveAndEnabled || !other.IsInteractable() || other.Navigation == NavigationMode.None
                || !other.IsUncovered(ui))
            {
                continue;
            }

            var r = ui.ScreenBounds(other.RectTransform);
            var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            var offset = centre - origin;
            var along = Vector2.Dot(dir, offset);
            // Drops controls beside or behind this one. It also covers a shared centre, where the
            // squared length below would be zero.
            if (along <= 0f)
            {
                continue;
            }

            // This equals the cosine of the angle divided by the distance. Moving right, an offset
            // of (100, 0) scores 100/10000 = 0.01 and beats the nearer diagonal (60, 60) at
            // 60/7200 = 0.0083. On a tie the earlier registered control stays.
            var score = along / offset.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = other;
            }
        }

        return best;
    }

    /// <summary>
    /// True when a click on the control's middle would reach it: nothing drawn above covers it, such as a panel
    /// opened over it with its backdrop. Keyboard and gamepad focus go only to such controls, so they stay inside
    /// the topmost open panel, as the pointer does.
    /// </summary>
    public bool IsUncovered(UiSystem ui)
    {
        var r = ui.ScreenBounds(RectTransform);
        var hit = ui.Raycast(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        // The ray often hits a child such as a label, so the walk goes up from the hit graphic
        // looking for this control. With no hit at the middle the answer is false.
        for (var t = hit?.Graphic.Transform; t != null; t = t.Parent)
        {
            if (t == Transform)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The next (or previous) tab stop in hierarchy order, wrapping around; the first one when nothing is selected.</summary>
    public static Selectable? FindNextInTabOrder(UiSystem ui, Selectable? current, bool backwards)
    {
        var order = new List<Selectable>();
        foreach (var canvas in ui.GetCanvasesInDrawOrder())
        {
            foreach (var s in canvas.GetComponentsInChildren<Selectable>())
            {
                if (s.IsActiveAndEnabled && s.TabStop && s.IsInteractable() && s.Navigation != NavigationMode.None && s.IsUncovered(ui))
                {
                    order.Add(s);
                }
            }
        }

        if (order.Count == 0)
        {
            return null;
        }

        // A current control that no longer qualifies, for example because a panel now covers it,
        // gives -1 and is treated like no selection.
        var index = current != null ? order.IndexOf(current) : -1;
        if (index < 0)
        {
            return backwards ? order[^1] : order[0];
        }

        // Adding the count keeps the remainder from going negative: with 3 stops, going back from
        // index 0 gives (0 - 1 + 3) % 3 = 2, the last one.
        var next = (index + (backwards ? -1 : 1) + order.Count) % order.Count;
        return order[next];
    }
}
