/*
 * Exercises pointer, keyboard and gamepad input against a small UI built afresh for each test. A
 * test sets input on the kit, steps it so that the event system reacts, then checks logged events,
 * click counts or the selected object. The raycast tests need no stepping: they ask the UI
 * directly what lies under a point. Positions are measured from the centre of the root; ScreenOf
 * turns them into pointer coordinates, while Click takes them as they are.
 */
using VaskKrevlin.Engine.Rendering;
using System.Numerics;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>Writes every event it gets, with its object's name, to a shared list.</summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
    {
        /// <summary>
        /// Events that arrive while this is null are dropped. Tests hand the same list to several
        /// recorders, so that the order of events across objects can be checked too.
        /// </summary>
        public List<string>? Log { get; set; }

        private void Add(string what) => Log?.Add($"{Name}:{what}");

        public void OnPointerEnter(PointerEventData e) => Add("enter");
        public void OnPointerExit(PointerEventData e) => Add("exit");
        public void OnPointerDown(PointerEventData e)
        {
            Add("down");
            // Selecting from inside the down handler is what puts select between down and up in
            // the logs. The previous selection is already gone by then: clicking B logs A:deselect
            // before B:down.
            e.EventSystem.SetSelectedGameObject(GameObject);
        }

        public void OnPointerUp(PointerEventData e) => Add("up");
        public void OnPointerClick(PointerEventData e) => Add("click");
        public void OnSelect(BaseEventData e) => Add("select");
        public void OnDeselect(BaseEventData e) => Add("deselect");
        public void OnSubmit(BaseEventData e) => Add("submit");
        public void OnCancel(BaseEventData e) => Add("cancel");
    }

    [Fact]
    public void Clicks_run_enter_down_select_up_click_and_a_second_target_deselects_the_first()
    {
        var kit = new UiTestKit();
        var log = new List<string>();
        var a = kit.Box("A", new Vector2(-200f, 0f), new Vector2(200f, 200f)).GameObject.AddComponent<Recorder>();
        var b = kit.Box("B", new Vector2(200f, 0f), new Vector2(200f, 200f)).GameObject.AddComponent<Recorder>();
        a.Log = b.Log = log;

        kit.Click(new Vector2(-200f, 0f));
        Assert.Equal(new[] { "A:enter", "A:down", "A:select", "A:up", "A:click" }, log);

        log.Clear();
        kit.Click(new Vector2(200f, 0f));
        Assert.Equal(new[] { "A:exit", "B:enter", "A:deselect", "B:down", "B:select", "B:up", "B:click" }, log);

        log.Clear();
        // Each key gets its own Step, so submit and cancel reach the selected object in a known
        // order. B is still selected from the click above.
        kit.Input.Key(UiKey.Enter);
        kit.Step();
        kit.Input.Key(UiKey.Escape);
        kit.Step();
        Assert.Equal(new[] { "B:submit", "B:cancel" }, log);

        // Pressing on empty space drops the selection.
        log.Clear();
        // Both boxes reach only 100 units above and below the centre line, so this point hits
        // neither. With nothing pressed, no down, up or click is logged.
        kit.Click(new Vector2(0f, 700f));
        Assert.Equal(new[] { "B:exit", "B:deselect" }, log);
        Assert.Null(kit.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Releasing_off_the_pressed_object_sends_up_but_no_click()
    {
        var kit = new UiTestKit();
        var log = new List<string>();
        kit.Box("A", Vector2.Zero, new Vector2(200f, 200f)).GameObject.AddComponent<Recorder>().Log = log;
        kit.Input.PointerPosition = kit.ScreenOf(Vector2.Zero);
        kit.Input.Press();
        // The press has to be stepped while the pointer is still over A, so that A becomes the
        // pressed object before the pointer moves away.
        kit.Step();
        kit.Input.PointerPosition = kit.ScreenOf(new Vector2(400f, 400f));
        kit.Input.Release();
        kit.Step();
        // Exit comes before up: the hover is updated first, and the release still goes to the
        // object that took the press. A click would need the release to happen over that same
        // object.
        Assert.Equal(new[] { "A:enter", "A:down", "A:select", "A:exit", "A:up" }, log);
    }

    [Fact]
    public void Rays_hit_the_front_most_target_and_pass_through_non_targets_and_non_blocking_groups()
    {
        var kit = new UiTestKit();
        var back = kit.Box("Back", Vector2.Zero, new Vector2(600f, 600f));
        var middle = kit.Box("Middle", Vector2.Zero, new Vector2(400f, 400f));
        var front = kit.Box("Front", Vector2.Zero, new Vector2(200f, 200f));
        var centre = kit.ScreenOf(Vector2.Zero);
        // Casts a new ray on each call, so every change below shows at once without a Step. Gives
        // null when nothing is hit.
        GameObject? Top() => kit.Ui.Raycast(centre)?.Graphic.GameObject;

        // The three boxes share one centre, and the one added last lies in front.
        Assert.Equal(front.GameObject, Top());
        front.RaycastTarget = false;
        Assert.Equal(middle.GameObject, Top());

        // A group that does not block makes its whole subtree click-through, alpha aside.
        var group = middle.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        front.RaycastTarget = true;
        // Front now sits under Middle's group. It is a raycast target again, so only the inherited
        // group setting can explain why the ray goes on to Back.
        front.Transform.SetParent(middle.Transform, worldPositionStays: false);
        Assert.Equal(back.GameObject, Top());

        // A child group that ignores its parents blocks again.
        var own = front.GameObject.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        Assert.Equal(front.GameObject, Top());

        // Fully transparent but blocking still takes the ray; an inactive object does not.
        group.BlocksRaycasts = true;
        group.Alpha = 0f;
        // Front must follow Middle's group again here, or its own group would take the ray and the
        // zero alpha would not be tested.
        own.IgnoreParentGroups = false;
        Assert.Equal(front.GameObject, Top());
        // Front is a child of Middle and goes inactive with it, which leaves only Back under the
        // ray.
        middle.GameObject.SetActive(false);
        Assert.Equal(back.GameObject, Top());

        // A disabled image hides and stops taking rays while its object stays active.
        back.Enabled = false;
        Assert.Null(Top());
    }

    [Fact]
    public void A_higher_sorting_canvas_is_hit_first_and_masks_clip_rays()
    {
        var kit = new UiTestKit();
        var low = kit.Box("Low", Vector2.Zero, new Vector2(300f, 300f));
        // High and Low have the same place and size, so only the sorting order of their canvases
        // decides which is hit. Moving the overlay from 5 to -1 swaps the result.
        var overlay = DefaultControls.CreateCanvas(kit.Scene, "Overlay", sortingOrder: 5);
        var high = kit.Box("High", Vector2.Zero, new Vector2(300f, 300f), overlay.Transform);
        Assert.Equal(high.GameObject, kit.Ui.Raycast(kit.ScreenOf(Vector2.Zero))?.Graphic.GameObject);
        overlay.SortingOrder = -1;
        Assert.Equal(low.GameObject, kit.Ui.Raycast(kit.ScreenOf(Vector2.Zero))?.Graphic.GameObject);

        var viewport = kit.Box("Viewport", Vector2.Zero, new Vector2(100f, 100f));
        // The viewport must not take rays itself; otherwise a hit within the mask might be its own
        // and not that of the box inside it.
        viewport.RaycastTarget = false;
        viewport.GameObject.AddComponent<RectMask2D>();
        var inside = kit.Box("Inside", Vector2.Zero, new Vector2(400f, 400f), viewport.Transform);
        Assert.Equal(inside.GameObject, kit.Ui.Raycast(kit.ScreenOf(new Vector2(40f, 0f)))?.Graphic.GameObject);
        // The mask reaches 50 units from the centre and Inside reaches 200. A ray at 40 hits
        // Inside, but at 120 it is outside the mask and falls through to Low, which reaches 150.
        Assert.Equal(low.GameObject, kit.Ui.Raycast(kit.ScreenOf(new Vector2(120f, 0f)))?.Graphic.GameObject);
    }

    [Fact]
    public void The_game_learns_which_presses_the_ui_took()
    {
        var kit = new UiTestKit();
        var button = DefaultControls.CreateButton(kit.Scene, "Pause", kit.Root, "II", new Vector2(200f, 200f));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        kit.Step();

        kit.Input.PointerPosition = kit.ScreenOf(Vector2.Zero);
        kit.Input.Press();
        // Asked before the Step on purpose: the answer must already be right when the press has
        // arrived but the event system has not handled it yet.
        Assert.True(kit.Ui.IsPressConsumedByUi());
        kit.Step();
        Assert.True(kit.Ui.IsPressConsumedByUi(), "held press that started on the button");
        kit.Input.Release();
        kit.Step();
        Assert.Equal(1, clicks);

        // The button reaches 100 units from the centre, so a press at 600 belongs to the game, and
        // the click count must stay at 1.
        kit.Input.PointerPosition = kit.ScreenOf(new Vector2(0f, 600f));
        kit.Input.Press();
        Assert.False(kit.Ui.IsPressConsumedByUi());
        Assert.False(kit.Ui.IsPointerOverUi());
        kit.Step();
        kit.Input.Release();
        kit.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Disabled_buttons_and_groups_switching_interaction_off_ignore_clicks_and_show_the_disabled_tint()
    {
        var kit = new UiTestKit();
        var button = DefaultControls.CreateButton(kit.Scene, "Start", kit.Root, "Start", new Vector2(300f, 120f));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        button.Interactable = false;
        kit.Click(Vector2.Zero);
        Assert.Equal(0, clicks);
        // The button passes its state on to its graphics as a tint, kept apart from their own
        // colour, so the label can be checked in the same way below.
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.StateTint);
        Assert.True(button.GetComponentInChildren<TextLabel>()!.StateTint.A < 1f, "label dims with the button");

        button.Interactable = true;
        var group = button.GameObject.AddComponent<CanvasGroup>();
        // The button's own flag is on again, so a click ignored here can only come from the group.
        // Both must allow interaction before a click counts.
        group.Interactable = false;
        kit.Click(Vector2.Zero);
        Assert.Equal(0, clicks);

        group.Interactable = true;
        kit.Click(Vector2.Zero);
        Assert.Equal(1, clicks);

        // Submit on the selected button clicks it too.
        kit.Input.Key(UiKey.Enter);
        kit.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_by_position_and_tab_cycles_in_hierarchy_order()
    {
        var kit = new UiTestKit();
        var top = DefaultControls.CreateButton(kit.Scene, "Top", kit.Root, "Top", new Vector2(300f, 100f));
        top.RectTransform.AnchoredPosition = new Vector2(0f, 200f);
        var bottom = DefaultControls.CreateButton(kit.Scene, "Bottom", kit.Root, "Bottom", new Vector2(300f, 100f));
        var right = DefaultControls.CreateButton(kit.Scene, "Right", kit.Root, "Right", new Vector2(100f, 100f));
        right.RectTransform.AnchoredPosition = new Vector2(400f, 0f);
        kit.Step();

        // Top is at (0, 200), Bottom at (0, 0) and Right at (400, 0). Down from Top prefers
        // Bottom, straight below it, to Right, which is off to the side.
        top.Select();
        kit.Input.Key(UiKey.Down);
        kit.Step();
        Assert.Equal(bottom.GameObject, kit.Events.CurrentSelectedGameObject);
        kit.Input.Key(UiKey.GamepadRight);
        kit.Step();
        Assert.Equal(right.GameObject, kit.Events.CurrentSelectedGameObject);

        // Right was created last, so Tab wraps round to Top. With Shift held, the same key later
        // goes backwards and wraps from Top to Right.
        kit.Input.Key(UiKey.Tab);
        kit.Step();
        Assert.Equal(top.GameObject, kit.Events.CurrentSelectedGameObject);

        // With nothing selected, keyboard arrows stay with the game; a gamepad press picks the first choice.
        kit.Events.SetSelectedGameObject(null);
        kit.Input.Key(UiKey.Down);
        kit.Step();
        Assert.Null(kit.Events.CurrentSelectedGameObject);
        // The gamepad press lands on this object itself; it does not move on from it.
        kit.Events.FirstSelected = bottom.GameObject;
        kit.Input.Key(UiKey.GamepadDown);
        kit.Step();
        Assert.Equal(bottom.GameObject, kit.Events.CurrentSelectedGameObject);
        top.Select();
        kit.Input.Hold(UiKey.Shift);
        kit.Input.Key(UiKey.Tab);
        kit.Step();
        Assert.Equal(right.GameObject, kit.Events.CurrentSelectedGameObject);
    }

    /// <summary>Two menu buttons and, over them, a panel with a full-screen backdrop and one button of its own.</summary>
    private static (UiTestKit Kit, Button Upper, Button Lower, GameObject Panel, Button Close) MenuUnderPanel()
    {
        var kit = new UiTestKit();
        var upper = DefaultControls.CreateButton(kit.Scene, "Help", kit.Root, "Help", new Vector2(300f, 100f));
        upper.RectTransform.AnchoredPosition = new Vector2(0f, 200f);
        var lower = DefaultControls.CreateButton(kit.Scene, "Shop", kit.Root, "Shop", new Vector2(300f, 100f));
        lower.RectTransform.AnchoredPosition = new Vector2(0f, -200f);
        // Created after the two buttons, so it lies in front of them. Stretch then makes it fill
        // the root, and the size passed here does not matter.
        var backdrop = DefaultControls.CreateImage(kit.Scene, "Backdrop", kit.Root, new Color(0f, 0f, 0f, 0.5f), Vector2.Zero);
        backdrop.RectTransform.Stretch();
        // As a child of the backdrop, this button appears and disappears with the panel.
        var close = DefaultControls.CreateButton(kit.Scene, "Close", backdrop.Transform, "Close", new Vector2(300f, 100f));
        close.RectTransform.AnchoredPosition = new Vector2(0f, 0f);
        // The panel starts closed, so a test can give focus to a button behind it before opening
        // it.
        backdrop.GameObject.SetActive(false);
        kit.Step();
        return (kit, upper, lower, backdrop.GameObject, close);
    }

    [Fact]
    public void Keyboard_focus_stays_inside_the_panel_on_top()
    {
        var (kit, upper, lower, panel, close) = MenuUnderPanel();
        // With nothing selected, Tab starts at the first button in the hierarchy and also makes
        // the focus frame visible.
        kit.Input.Key(UiKey.Tab);
        kit.Step();
        Assert.Equal(upper.GameObject, kit.Events.CurrentSelectedGameObject);
        Assert.True(kit.Events.FocusVisible);

        // Opening the panel over the focused button takes the focus into the panel.
        panel.SetActive(true);
        kit.Step();
        Assert.Equal(close.GameObject, kit.Events.CurrentSelectedGameObject);

        // Neither Tab nor the arrows reach the buttons behind it, and Enter acts on the panel's own button.
        var submitted = new List<string>();
        upper.OnClick.AddListener(() => submitted.Add("Help"));
        lower.OnClick.AddListener(() => submitted.Add("Shop"));
        close.OnClick.AddListener(() => submitted.Add("Close"));
        // Help lies straight above Close and Shop straight below, so Up and Down would reach them
        // if focus were not confined to the panel. Close is the panel's only button, so Tab comes
        // back to it. Enter is last and is the one key that submits.
        foreach (var key in new[] { UiKey.Tab, UiKey.Down, UiKey.Up, UiKey.Enter })
        {
            kit.Input.Key(key);
            kit.Step();
            Assert.Equal(close.GameObject, kit.Events.CurrentSelectedGameObject);
        }

        Assert.Equal(new[] { "Close" }, submitted);
    }

    [Fact]
    public void A_click_hides_the_focus_frame_until_a_key_moves_focus_again()
    {
        var (kit, upper, _, _, _) = MenuUnderPanel();
        kit.Input.Key(UiKey.Tab);
        kit.Step();
        Assert.True(kit.Events.FocusVisible);
        // The centre is empty: the buttons cover heights from 150 to 250 on either side of it, and
        // the panel is inactive. Such a click also drops the selection, which is why Upper is
        // selected again before the next key.
        kit.Click(Vector2.Zero);
        Assert.False(kit.Events.FocusVisible);
        upper.Select();
        kit.Input.Key(UiKey.Down);
        kit.Step();
        Assert.True(kit.Events.FocusVisible);
    }
}
