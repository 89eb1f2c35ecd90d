using System.Numerics;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>
/// Turns the scene's UI input into widget events once per frame: pointer enter/exit/down/up/click, drags
/// and scrolls on the front-most graphic under the pointer, and select, move, submit and cancel for the
/// selected object. Add one to a scene that has UI.
/// </summary>
public sealed class EventSystem : Component
{
    private const float DragThreshold = 10f;

    private readonly HashSet<GameObject> hovered = new();
    private readonly List<GameObject> hoverScratch = new();
    private readonly List<GameObject> leaveScratch = new();
    private BaseEventData? keyboardData;
    private PointerEventData? pointer;
    private Vector2 lastPointerPosition;
    private bool pressOwnedByUi;
    private GameObject? selected;
    private bool selecting;

    /// <summary>Arrow keys and the gamepad move the selection; the game may switch this off during a match.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>What a gamepad selects when nothing is selected; the first tab stop when unset.</summary>
    public GameObject? FirstSelected { get; set; }

    /// <summary>
    /// True while the selection is being driven by keys or a gamepad (the last thing to move it); the renderer then
    /// draws a frame around the selected control. A pointer press turns it off until the next key moves focus.
    /// </summary>
    public bool FocusVisible { get; private set; }

    public GameObject? CurrentSelectedGameObject => selected != null && !selected.IsDestroyed ? selected : null;

    /// <summary>Set while the current press started on the UI; it stays set until the button is released.</summary>
    internal bool IsPressOwnedByUi(PointerButton button) => button == PointerButton.Left && pressOwnedByUi;

    public UiSystem Ui => UiSystem.For(Scene ?? throw new InvalidOperationException("The event system must live in a scene."));

    protected internal override void OnEnable()
    {
        if (Scene != null)
        {
            Ui.EventSystem ??= this;
        }
    }

    protected internal override void OnDisable()
    {
        if (Scene != null && Ui.EventSystem == this)
        {
            Ui.EventSystem = null;
        }
    }

    /// <summary>Moves the selection: the old object gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (selecting)
        {
            Log.Warning("Selection changed while a selection change was being delivered; ignored.");
            return;
        }

        if (go == CurrentSelectedGameObject)
        {
            return;
        }

        selecting = true;
        try
        {
            var data = new BaseEventData(this);
            ExecuteEvents.Execute<IDeselectHandler>(CurrentSelectedGameObject, h => h.OnDeselect(data));
            selected = go;
            ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(data));
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>True when the object's pointer is hovering it (any hovered descendant counts).</summary>
    public bool IsHovered(GameObject go) => hovered.Contains(go);

    protected internal override void Update()
    {
        Process();
    }

    /// <summary>Runs one frame of input; called from Update, and directly by tests that need it at a point.</summary>
    public void Process()
    {
        var ui = Ui;
        var input = ui.Input;
        ui.UpdateLayout();
        if (input == null)
        {
            return;
        }

        try
        {
            ProcessPointer(ui, input);
            ProcessKeyboard(ui, input);
        }
        finally
        {
            input.EndFrame();
        }
    }

    private void ProcessPointer(UiSystem ui, IUiInputSource input)
    {
        pointer ??= new PointerEventData(this);
        var e = pointer;
        e.Reset();
        e.Button = PointerButton.Left;
        var position = input.PointerPosition;
        e.Delta = position - lastPointerPosition;
        lastPointerPosition = position;
        e.Position = position;
        var hit = ui.Raycast(position);
        e.CurrentRaycast = hit;
        var over = hit?.Graphic.GameObject;

        UpdateHover(e, over);

        if (input.WasPointerPressed(PointerButton.Left))
        {
            FocusVisible = false;
            Press(e, hit, over);
        }

        if (e.PointerPress != null || e.PointerDrag != null)
        {
            Drag(e);
        }

        if (input.WasPointerReleased(PointerButton.Left))
        {
            Release(e, over);
        }
        else if (!input.IsPointerDown(PointerButton.Left) && pressOwnedByUi)
        {
            pressOwnedByUi = false;
        }

        var scroll = input.ScrollDelta;
        if (scroll != Vector2.Zero && over != null)
        {
            e.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(e));
        }
    }

    private void UpdateHover(PointerEventData e, GameObject? over)
    {
        var now = hoverScratch;
        now.Clear();
        for (var t = over?.Transform; t != null; t = t.Parent)
        {
            now.Add(t.GameObject);
        }

        leaveScratch.Clear();
        leaveScratch.AddRange(hovered);
        foreach (var old in leaveScratch)
        {
            if (!now.Contains(old) || old.IsDestroyed || !old.ActiveInHierarchy)
            {
                hovered.Remove(old);
                ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(e));
            }
        }

        e.PointerEnter = over;
        foreach (var go in now)
        {
            if (hovered.Add(go))
            {
                ExecuteEvents.Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(e));
            }
        }
    }

    private void Press(PointerEventData e, UiDrawItem? hit, GameObject? over)
    {
        pressOwnedByUi = hit != null;
        e.PressPosition = e.Position;
        e.PressRaycast = hit;
        e.EligibleForClick = true;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.UseDragThreshold = true;

        // Clicking elsewhere drops the selection unless the new target selects itself.
        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectTarget != CurrentSelectedGameObject)
        {
            SetSelectedGameObject(null);
        }

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(e));
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        e.PointerPress = press;
        e.ClickCount = 1;
        e.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (e.PointerDrag != null)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(e.PointerDrag, h => h.OnInitializePotentialDrag(e));
        }
    }

    private void Drag(PointerEventData e)
    {
        if (e.PointerDrag == null)
        {
            return;
        }

        if (!e.Dragging)
        {
            var moved = (e.Position - e.PressPosition).Length();
            if (!e.UseDragThreshold || moved >= DragThreshold)
            {
                e.Dragging = true;
                ExecuteEvents.Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e));
            }
        }

        if (e.Dragging && (e.Delta != Vector2.Zero || !e.UseDragThreshold))
        {
            // A drag that moves something else (a scroll view under a button) cancels the button's click.
            if (e.PointerPress != null && e.PointerPress != e.PointerDrag && e.Delta != Vector2.Zero)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
                e.EligibleForClick = false;
                e.PointerPress = null;
            }

            ExecuteEvents.Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
        }
    }

    private void Release(PointerEventData e, GameObject? over)
    {
        var press = e.PointerPress;
        if (press != null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(e));
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (e.EligibleForClick && clickTarget == press)
            {
                ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(e));
            }
        }

        if (e.PointerDrag != null && e.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
        }

        e.PointerPress = null;
        e.PointerDrag = null;
        e.Dragging = false;
        e.EligibleForClick = false;
        pressOwnedByUi = false;
    }

    private void ProcessKeyboard(UiSystem ui, IUiInputSource input)
    {
        var current = CurrentSelectedGameObject;
        if (current != null && !current.ActiveInHierarchy)
        {
            SetSelectedGameObject(null);
            current = null;
        }
        else if (current != null && current.GetComponent<Selectable>() is { } covered && !covered.IsUncovered(ui))
        {
            // A panel opened over it: focus must not stay (and act) behind the panel. A keyboard user's focus moves
            // on into the panel.
            SetSelectedGameObject(null);
            current = null;
            if (FocusVisible)
            {
                Selectable.FindNextInTabOrder(ui, null, backwards: false)?.Select();
                current = CurrentSelectedGameObject;
            }
        }

        var data = keyboardData ??= new BaseEventData(this);
        data.Reset();
        if (current != null)
        {
            ExecuteEvents.Execute<IUpdateSelectedHandler>(current, h => h.OnUpdateSelected(data));
            if (data.Used)
            {
                return;
            }
        }

        if (input.WasKeyPressed(UiKey.Tab))
        {
            var backwards = input.IsKeyDown(UiKey.Shift);
            var next = Selectable.FindNextInTabOrder(ui, current?.GetComponent<Selectable>(), backwards);
            if (next != null)
            {
                next.Select();
                FocusVisible = true;
            }

            return;
        }

        if (current == null)
        {
            // A gamepad has no pointer: its first press picks something to start from. Keyboard arrows do
            // not, because they also steer the game.
            if (SendNavigationEvents && (input.WasKeyPressed(UiKey.GamepadUp) || input.WasKeyPressed(UiKey.GamepadDown)
                || input.WasKeyPressed(UiKey.GamepadLeft) || input.WasKeyPressed(UiKey.GamepadRight) || input.WasKeyPressed(UiKey.GamepadSubmit)))
            {
                var first = FirstSelected is { ActiveInHierarchy: true, IsDestroyed: false } chosen
                    && chosen.GetComponent<Selectable>() is { } preferred && preferred.IsUncovered(ui)
                    ? preferred
                    : Selectable.FindNextInTabOrder(ui, null, backwards: false);
                first?.Select();
                FocusVisible = first != null;
            }

            return;
        }

        if (input.WasKeyPressed(UiKey.Enter) || input.WasKeyPressed(UiKey.GamepadSubmit))
        {
            ExecuteEvents.Execute<ISubmitHandler>(current, h => h.OnSubmit(data));
            return;
        }

        if (input.WasKeyPressed(UiKey.Escape) || input.WasKeyPressed(UiKey.GamepadCancel))
        {
            ExecuteEvents.Execute<ICancelHandler>(current, h => h.OnCancel(data));
            return;
        }

        if (!SendNavigationEvents)
        {
            return;
        }

        var direction = MoveDirection.None;
        if (input.WasKeyPressed(UiKey.Up) || input.WasKeyPressed(UiKey.GamepadUp))
        {
            direction = MoveDirection.Up;
        }
        else if (input.WasKeyPressed(UiKey.Down) || input.WasKeyPressed(UiKey.GamepadDown))
        {
            direction = MoveDirection.Down;
        }
        else if (input.WasKeyPressed(UiKey.Left) || input.WasKeyPressed(UiKey.GamepadLeft))
        {
            direction = MoveDirection.Left;
        }
        else if (input.WasKeyPressed(UiKey.Right) || input.WasKeyPressed(UiKey.GamepadRight))
        {
            direction = MoveDirection.Right;
        }

        if (direction != MoveDirection.None)
        {
            var axis = new AxisEventData(this) { MoveDir = direction };
            ExecuteEvents.Execute<IMoveHandler>(current, h => h.OnMove(axis));
            FocusVisible |= axis.Used;
        }
    }
}
