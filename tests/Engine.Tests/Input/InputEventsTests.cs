using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Tests.Input;

/// <summary>Presses and releases recorded between frames, as the window's polls see them.</summary>
public class InputEventsTests
{
    // Each case: the readings (down, queued press) of the polls between two frames, then what the frame sees.
    [Theory]
    // A tap inside one poll: only raylib's key queue saw it go down.
    [InlineData(new[] { false }, new[] { true }, true, true, true)]
    // A click that went down at one poll and up at the next, both before the frame.
    [InlineData(new[] { true, false }, new[] { false, false }, true, true, true)]
    // Pressed and still down.
    [InlineData(new[] { true, true }, new[] { false, false }, true, false, true)]
    // Nothing.
    [InlineData(new[] { false, false }, new[] { false, false }, false, false, false)]
    public void A_press_between_frames_is_seen_by_the_next_frame(bool[] down, bool[] queued, bool pressed, bool released, bool held)
    {
        var switches = new RaylibInputEvents.Switches(1);
        for (var i = 0; i < down.Length; i++)
        {
            switches.Observe(0, down[i], queued[i]);
        }

        switches.BeginFrame();
        Assert.Equal((pressed, released, held), (switches.Pressed(0), switches.Released(0), switches.Held(0)));
    }

    [Fact]
    public void A_tap_is_held_for_one_frame_and_released_the_next()
    {
        var switches = new RaylibInputEvents.Switches(1);
        switches.Observe(0, true, false);
        switches.Observe(0, false, false);
        switches.BeginFrame();
        Assert.True(switches.Held(0));
        switches.Observe(0, false, false);
        switches.BeginFrame();
        Assert.False(switches.Held(0));
        Assert.False(switches.Pressed(0));
        Assert.False(switches.Released(0));
    }

    [Fact]
    public void A_held_button_is_pressed_once_and_released_once()
    {
        var switches = new RaylibInputEvents.Switches(1);
        switches.Observe(0, true, false);
        switches.BeginFrame();
        Assert.True(switches.Pressed(0));
        switches.Observe(0, true, false);
        switches.BeginFrame();
        Assert.Equal((false, false, true), (switches.Pressed(0), switches.Released(0), switches.Held(0)));
        switches.Observe(0, false, false);
        switches.BeginFrame();
        Assert.Equal((false, true, false), (switches.Pressed(0), switches.Released(0), switches.Held(0)));
    }
}

/// <summary>Keys as the interface reads them from the recorded polls.</summary>
public class UiKeyEventsTests
{
    [Fact]
    public void A_quick_chord_keeps_its_modifier_when_the_modifier_is_released_in_the_frame_the_key_goes_down()
    {
        var events = new RaylibInputEvents();
        var ui = new RaylibUiInput(events);

        // Shift goes down before one frame; Tab is tapped and Shift let go before the next (6 ms apart, as a
        // fast hand or a scripted chord sends them).
        events.ObserveKey(Raylib_cs.KeyboardKey.LeftShift, down: true, queued: true);
        events.BeginFrame();
        Assert.True(ui.IsKeyDown(UiKey.Shift));
        Assert.False(ui.WasKeyPressed(UiKey.Tab));
        events.ObserveKey(Raylib_cs.KeyboardKey.Tab, down: false, queued: true);
        events.ObserveKey(Raylib_cs.KeyboardKey.LeftShift, down: false, queued: false);
        events.BeginFrame();
        Assert.True(ui.WasKeyPressed(UiKey.Tab));
        Assert.True(ui.IsKeyDown(UiKey.Shift));

        // The frame after, Shift is up.
        events.BeginFrame();
        Assert.False(ui.IsKeyDown(UiKey.Shift));
    }
}

/// <summary>Raw X11 presses matched against what raylib's polls showed.</summary>
public class RawClickTests
{
    private static int Taps(RaylibInputEvents.RawClicks clicks, int polls, Func<int, (int Raw, bool Pressed, bool Down)> poll)
    {
        var taps = 0;
        for (var i = 0; i < polls; i++)
        {
            var (raw, pressed, down) = poll(i);
            clicks.Add(0, raw);
            taps += clicks.Settle(0, pressed, down) ? 1 : 0;
        }

        return taps;
    }

    [Fact]
    public void A_click_raylib_never_saw_becomes_one_tap() =>
        Assert.Equal(1, Taps(RaylibInputEvents.RawClicks.ForTests(), 10, i => (i == 0 ? 1 : 0, false, false)));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_click_raylib_saw_is_not_doubled(int raylibPoll) =>
        Assert.Equal(0, Taps(RaylibInputEvents.RawClicks.ForTests(), 10, i => (i == 1 ? 1 : 0, i == raylibPoll, i >= raylibPoll && i < 5)));

    [Fact]
    public void A_held_button_is_never_a_tap() =>
        Assert.Equal(0, Taps(RaylibInputEvents.RawClicks.ForTests(), 10, i => (i == 0 ? 1 : 0, false, true)));
}
