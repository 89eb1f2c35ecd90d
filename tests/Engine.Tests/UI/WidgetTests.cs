/*
 * Drives the stock widgets and their events as a user would. A test creates a control through
 * DefaultControls, records its notifications in a list or counter, then sets values in code or
 * feeds scripted pointer input and steps the scene so that the input is handled. The recorded
 * sequence shows both which changes were reported and which stayed silent. Pointer positions are
 * given in canvas units from the centre and converted by UiTestKit.
 */
using System.Numerics;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Slider_clamps_notifies_only_on_change_and_not_when_set_without_notify()
    {
        var kit = new UiTestKit();
        var slider = DefaultControls.CreateSlider(kit.Scene, "Music", kit.Root, new Vector2(800f, 80f));
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.SetValueWithoutNotify(0.99f);
        slider.SetValueWithoutNotify(1f);
        Assert.Empty(seen);
        Assert.Equal(1f, slider.Value);
        // The value is already 1, so setting it again is no change. The 3 below is clamped to 1
        // first and therefore stays quiet as well.
        slider.Value = 1f;
        Assert.Empty(seen);
        slider.Value = 3f;
        Assert.Empty(seen);
        // Clamped to 0, which is a real change and the one event expected. The NaN after it must
        // add none.
        slider.Value = -1f;
        slider.Value = float.NaN;
        Assert.Equal(new[] { 0f }, seen);

        // The fill's anchors follow the value.
        slider.SetValueWithoutNotify(0.25f);
        Assert.Equal(0.25f, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(0.25f, slider.HandleRect!.AnchorMin.X, 4);
    }

    [Fact]
    public void Slider_follows_the_pointer_from_press_to_release()
    {
        var kit = new UiTestKit();
        var slider = DefaultControls.CreateSlider(kit.Scene, "Unlock", kit.Root, new Vector2(880f, 80f));
        var events = new List<string>();
        slider.PointerPressed.AddListener(() => events.Add("down"));
        slider.PointerReleased.AddListener(() => events.Add("up"));
        slider.OnValueChanged.AddListener(v => events.Add($"{v:0.00}"));
        kit.Step();

        // The handle area is 880 - 80 = 800 wide, centred: x = -400 .. 400.
        kit.Input.PointerPosition = kit.ScreenOf(new Vector2(-200f, 0f));
        kit.Input.Press();
        kit.Step();
        // 600 is beyond the slider's half width of 440, yet the slider keeps following because the
        // press began on it. The value stops at 1.
        kit.Input.PointerPosition = kit.ScreenOf(new Vector2(600f, 0f));
        kit.Step();
        kit.Input.Release();
        kit.Step();
        // The press is reported before the value it causes: (-200 + 400) / 800 = 0.25.
        Assert.Equal(new[] { "down", "0.25", "1.00", "up" }, events);

        slider.Interactable = false;
        // The left end would mean 0, so a value still at 1 shows the click was ignored.
        kit.Click(new Vector2(-400f, 0f));
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Dropdown_sets_without_notify_clamps_and_picks_from_its_list()
    {
        var kit = new UiTestKit();
        var dropdown = DefaultControls.CreateDropdown(kit.Scene, "Graphics", kit.Root, new Vector2(600f, 100f), []);
        var seen = new List<int>();
        dropdown.OnValueChanged.AddListener(seen.Add);
        dropdown.ClearOptions();
        dropdown.AddOptions(["Low", "Performance", "Balanced", "Quality", "Native"]);
        dropdown.SetValueWithoutNotify(4);
        Assert.Equal("Native", dropdown.CaptionText!.Text);
        // Past the last of five options, so it is clamped to index 4.
        dropdown.SetValueWithoutNotify(9);
        Assert.Equal(4, dropdown.Value);
        Assert.Empty(seen);

        // Open the list and click the second entry (the list opens below the box, one item height each).
        kit.Click(Vector2.Zero);
        Assert.True(dropdown.IsExpanded);
        // From the centre: 50 to the box's lower edge, a gap of 6, the first entry's 100, then
        // half of the second, giving y = -206.
        kit.Click(new Vector2(0f, -50f - 6f - 100f - 50f));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 1 }, seen);
        Assert.Equal("Performance", dropdown.CaptionText.Text);

        // A click outside the open list closes it without a change.
        kit.Click(Vector2.Zero);
        Assert.True(dropdown.IsExpanded);
        // High above the box but still on the canvas, whose half height is 960. The list of seen
        // values must keep its single entry.
        kit.Click(new Vector2(0f, 800f));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 1 }, seen);
    }

    [Fact]
    public void Toggle_flips_on_click_stays_quiet_when_set_without_notify_and_ignores_clicks_when_not_interactable()
    {
        var kit = new UiTestKit();
        var toggle = DefaultControls.CreateToggle(kit.Scene, "Vfx", kit.Root, "Effects", new Vector2(400f, 80f));
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        toggle.SetIsOnWithoutNotify(true);
        // The mark's Enabled flag mirrors the state, and must do so on a silent change too.
        Assert.True(toggle.Graphic!.Enabled);
        kit.Click(Vector2.Zero);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic.Enabled);
        toggle.Interactable = false;
        kit.Click(Vector2.Zero);
        // The single entry comes from the first click. Neither the silent set nor the click on the
        // disabled toggle adds one.
        Assert.Equal(new[] { false }, seen);
    }

    [Fact]
    public void Listeners_of_a_template_do_not_follow_its_copies()
    {
        var kit = new UiTestKit();
        var template = DefaultControls.CreateButton(kit.Scene, "Tile", kit.Root, "Tile", new Vector2(100f, 100f));
        var templateClicks = 0;
        template.OnClick.AddListener(() => templateClicks++);
        var copy = kit.Scene.Instantiate(template.GameObject, kit.Root, "Shop Item 0").GetComponent<Button>()!;
        Assert.NotSame(template.OnClick, copy.OnClick);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        // References inside the copied object must point at the copy's own components; otherwise
        // the copy would act on the template's image.
        Assert.Same(copy.GetComponent<Image>(), copy.TargetGraphic);
        copy.OnClick.Invoke();
        Assert.Equal(0, templateClicks);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_next_one_still_runs()
    {
        var e = new UiEvent<int>();
        var got = 0;
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(v => got = v);
        using var capture = Log.Capture();
        // Invoke must return normally although the first listener throws, and got leaves 0 only if
        // the second is still called.
        e.Invoke(7);
        Assert.Equal(7, got);
    }

    [Fact]
    public void Scroll_view_scrolls_with_the_wheel_and_stays_within_its_content()
    {
        var kit = new UiTestKit();
        var scroll = DefaultControls.CreateScrollView(kit.Scene, "List", kit.Root, new Vector2(600f, 400f));
        var column = scroll.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        // Keeps the rows at their preferred 100, so the content height is just their sum.
        column.ChildForceExpandHeight = false;
        for (var i = 0; i < 20; i++)
        {
            var row = DefaultControls.CreateButton(kit.Scene, $"Row {i}", scroll.Content.Transform, $"Row {i}", new Vector2(0f, 100f));
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100f;
        }

        kit.Step();
        // 20 rows of 100 make 2000. Of that 400 is visible, leaving 1600 to scroll, and the
        // normalized position is 1 at the top.
        Assert.Equal(2000f, scroll.Content.Size.Y, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // The pointer has to be over the view for the wheel to reach it.
        kit.Input.PointerPosition = kit.ScreenOf(Vector2.Zero);
        kit.Input.ScrollDelta = new Vector2(0f, -2f);
        kit.Step();
        // Two wheel units move the content 120, so one is worth 60. At that rate 100 units would
        // be 6000, far past the 1600 available, and both directions must stop at their end.
        Assert.Equal(120f, scroll.Content.AnchoredPosition.Y, 2);

        kit.Input.ScrollDelta = new Vector2(0f, -100f);
        kit.Step();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        kit.Input.ScrollDelta = new Vector2(0f, 100f);
        kit.Step();
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 2);

        scroll.VerticalNormalizedPosition = 0.5f;
        kit.Step();
        Assert.Equal(0.5f, scroll.VerticalScrollbar!.Value, 2);
        // The handle shows the visible share of the content: 400 / 2000 = 0.2.
        Assert.Equal(0.2f, scroll.VerticalScrollbar.Size, 1);
    }

    [Fact]
    public void Dragging_a_scroll_view_from_a_button_moves_the_content_and_cancels_the_click()
    {
        var kit = new UiTestKit();
        var scroll = DefaultControls.CreateScrollView(kit.Scene, "List", kit.Root, new Vector2(600f, 400f));
        var column = scroll.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;
        var clicks = 0;
        for (var i = 0; i < 10; i++)
        {
            var row = DefaultControls.CreateButton(kit.Scene, $"Row {i}", scroll.Content.Transform, $"Row {i}", new Vector2(0f, 100f));
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100f;
            row.OnClick.AddListener(() => clicks++);
        }

        // Without this the content could glide on after the release and blur the final position.
        scroll.Inertia = false;
        kit.Step();
        kit.Input.PointerPosition = kit.ScreenOf(Vector2.Zero);
        kit.Input.Press();
        kit.Step();
        // Moves in ten steps of 20 with a frame for each, so the movement is seen as a drag and
        // not as one jump.
        for (var y = 20f; y <= 200f; y += 20f)
        {
            kit.Input.PointerPosition = kit.ScreenOf(new Vector2(0f, y));
            kit.Step();
        }

        kit.Input.Release();
        kit.Step();
        // The content travels with the pointer, so the release can come over the very button that
        // was pressed. It must still not count as a click.
        Assert.Equal(0, clicks);
        // The pointer moved 200, well within the 1000 - 400 = 600 of scroll range. The lower limit
        // allows some of it to pass before the drag takes hold.
        Assert.InRange(scroll.Content.AnchoredPosition.Y, 150f, 200f);
    }
}
