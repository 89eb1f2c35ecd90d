/*
 * Drives input actions from virtual devices and checks their phases, callbacks, values and times.
 * Each test builds a Rig, adds actions and bindings to its map, enables the map, writes state to a
 * device and calls Frame, which advances the clock and updates the InputSystem. Watched actions
 * write their callbacks to the rig's log, and Take hands over the lines gathered since the last
 * call. Device writes have to come before the Frame that should see them.
 */
using System.Numerics;
using VaskKrevlin.Engine.Input;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Tests.Input;

public class InputActionTests
{
    /// <summary>
    /// Holds one system with a keyboard, a mouse and a gamepad, plus an empty "Player" map on an
    /// asset tied to that system. A fresh rig per test keeps clock, log and device state apart.
    /// </summary>
    private sealed class Rig
    {
        public readonly InputSystem System = new();
        public readonly Keyboard Keyboard;
        public readonly Mouse Mouse;
        public readonly Gamepad Pad;
        public readonly InputActionAsset Asset;
        public readonly InputActionMap Map;
        public readonly List<string> Log = new();
        public double Clock;

        public Rig()
        {
            Keyboard = System.AddDevice(new Keyboard());
            Mouse = System.AddDevice(new Mouse());
            Pad = System.AddDevice(new Gamepad());
            Asset = new InputActionAsset("Test", System);
            Map = Asset.AddMap("Player");
        }

        /// <summary>
        /// Logs a start with its StartTime, a performance with its Time and a cancel with both, so
        /// that tests can compare whole sequences as text. Values are read as float, which for a
        /// two-axis action means X. Returns the same action so that it can wrap AddAction.
        /// </summary>
        public InputAction Watch(InputAction action)
        {
            action.Started += c => Log.Add($"started {c.ReadValue<float>():0.##} @{c.StartTime:0.##}");
            action.Performed += c => Log.Add($"performed {c.ReadValue<float>():0.##} @{c.Time:0.##}");
            action.Canceled += c => Log.Add($"cancelled {c.ReadValue<float>():0.##} @{c.Time:0.##} from {c.StartTime:0.##}");
            return action;
        }

        /// <summary>
        /// The clock moves before the update, so the first frame runs at 0.25 and the fourth at 1.
        /// The times expected in the tests are counted this way.
        /// </summary>
        public void Frame()
        {
            Clock += 0.25;
            System.Update(Clock);
        }

        public List<string> Take()
        {
            // Copied before clearing, because returning Log itself would hand back a list that is
            // emptied at once.
            var copy = Log.ToList();
            Log.Clear();
            return copy;
        }
    }

    [Fact]
    public void A_button_starts_and_performs_on_press_and_cancels_on_release_with_its_times()
    {
        var rig = new Rig();
        var launch = rig.Watch(rig.Map.AddAction("Launch", InputActionType.Button, "Button", initialStateCheck: true));
        launch.AddBinding("<Keyboard>/space");
        rig.Map.Enable();

        // An idle first frame, at 0.25, takes the action to Waiting without a callback; the press
        // below therefore carries 0.5.
        rig.Frame();
        Assert.Empty(rig.Take());
        Assert.Equal(InputActionPhase.Waiting, launch.Phase);

        rig.Keyboard[Key.Space] = true;
        rig.Frame();
        Assert.Equal(new[] { "started 1 @0.5", "performed 1 @0.5" }, rig.Take());
        Assert.True(launch.IsPressed());
        Assert.True(launch.WasPressedThisFrame());
        Assert.True(launch.Triggered);

        // With the key still held, IsPressed stays true while the this-frame flags drop and no
        // callback repeats.
        rig.Frame();
        Assert.Empty(rig.Take());
        Assert.True(launch.IsPressed());
        Assert.False(launch.WasPressedThisFrame());
        Assert.False(launch.Triggered);

        rig.Keyboard[Key.Space] = false;
        rig.Frame();
        // The fourth frame runs at 1, and the cancel still carries the start time of the press,
        // 0.5.
        Assert.Equal(new[] { "cancelled 0 @1 from 0.5" }, rig.Take());
        Assert.True(launch.WasReleasedThisFrame());
        Assert.False(launch.IsPressed());
        Assert.Equal(InputActionPhase.Waiting, launch.Phase);
    }

    [Fact]
    public void A_value_action_follows_the_most_actuated_control_and_cancels_at_rest()
    {
        var rig = new Rig();
        var move = rig.Watch(rig.Map.AddAction("Move", InputActionType.Value, "Axis"));
        move.AddCompositeBinding("1DAxis", "Keyboard").With("negative", "<Keyboard>/a").With("positive", "<Keyboard>/d");
        move.AddBinding("<Gamepad>/leftStick/x");
        rig.Map.Enable();

        rig.Pad.LeftStick = new Vector2(0.4f, 0f);
        rig.Frame();
        Assert.Equal(new[] { "started 0.4 @0.25", "performed 0.4 @0.25" }, rig.Take());
        Assert.Same(rig.Pad, move.ActiveControl?.Device);

        // The key's -1 outweighs the stick's 0.4 by magnitude. The action is already in progress,
        // so it performs again without a second start, and the active control moves to the
        // keyboard.
        rig.Keyboard[Key.A] = true;
        rig.Frame();
        Assert.Equal(new[] { "performed -1 @0.5" }, rig.Take());
        Assert.Same(rig.Keyboard, move.ActiveControl?.Device);

        // An unchanged value must not perform a value action again.
        rig.Frame();
        Assert.Empty(rig.Take());

        // Both controls return to rest before the same frame; with either still actuated the
        // action would go on. The cancel keeps 0.25 as its start, although the control changed in
        // between.
        rig.Keyboard[Key.A] = false;
        rig.Pad.LeftStick = Vector2.Zero;
        rig.Frame();
        Assert.Equal(new[] { "cancelled 0 @1 from 0.25" }, rig.Take());
        Assert.Equal(0f, move.ReadValue<float>());
    }

    /// <summary>
    /// Opposite keys cancel out to 0, which lets a stick at 0.3 win in the last row. A single key
    /// counts as 1 and so beats a stick at -0.7. Two keys on the same side still give -1, not -2.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f)]
    [InlineData("a", 0f, -1f)]
    [InlineData("d", 0f, 1f)]
    [InlineData("a,leftArrow", 0f, -1f)]
    [InlineData("a,d", 0f, 0f)]
    [InlineData("a,rightArrow", 0f, 0f)]
    [InlineData("", 0.3f, 0.3f)]
    [InlineData("", -0.7f, -0.7f)]
    [InlineData("d", -0.7f, 1f)]
    [InlineData("a,d", 0.3f, 0.3f)]
    public void A_one_axis_composite_and_a_stick_give_the_dominant_value(string keys, float stickX, float expected)
    {
        var rig = new Rig();
        var move = rig.Map.AddAction("Move", InputActionType.Value, "Axis");
        move.AddCompositeBinding("1DAxis", "Keyboard")
            .With("negative", "<Keyboard>/a").With("negative", "<Keyboard>/leftArrow")
            .With("positive", "<Keyboard>/d").With("positive", "<Keyboard>/rightArrow");
        move.AddBinding("<Gamepad>/leftStick/x");
        rig.Map.Enable();
        // An empty key list yields no entries, so those rows test the stick alone. Case is ignored
        // because the rows use path spelling such as leftArrow.
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            rig.Keyboard[Enum.Parse<Key>(k, ignoreCase: true)] = true;
        }

        rig.Pad.LeftStick = new Vector2(stickX, 0f);
        rig.Frame();

        Assert.Equal(expected, move.ReadValue<float>(), 5);
    }

    [Theory]
    [InlineData(0.6f, 0.8f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0f, 0f)]
    public void A_stick_reads_as_every_value_type_and_an_unknown_one_as_its_default(float x, float y)
    {
        var rig = new Rig();
        var aim = rig.Map.AddAction("Aim", InputActionType.Value, "Vector2");
        aim.AddBinding("<Gamepad>/leftStick");
        rig.Map.Enable();
        rig.Pad.LeftStick = new Vector2(x, y);
        rig.Frame();

        // The vector is the reference for the other types: float and double take its X, and bool
        // compares its length with the press point, so (0.6, 0.8) counts as length 1. An int reads
        // 0.
        var v = aim.ReadValue<Vector2>();
        Assert.Equal(v.X, aim.ReadValue<float>());
        Assert.Equal((double)v.X, aim.ReadValue<double>());
        Assert.Equal(v.Length() >= InputSystem.DefaultPressPoint, aim.ReadValue<bool>());
        Assert.Equal(0, aim.ReadValue<int>());
        // The small 0.3 deflection must still reach the vector; just a centred stick reads as
        // zero.
        Assert.Equal(x == 0f && y == 0f, v == Vector2.Zero);
    }

    /// <summary>
    /// With no mode given, parts count as pressed or not and the result is normalised: (0.6, 0.6)
    /// becomes (1, 1) and then 0.70711 each, while 0.3 is too weak to press. Analog passes the raw
    /// values through, and Digital leaves the diagonal at (1, 1).
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0.8f, 0f, 1f)]
    [InlineData("", 0.6f, 0.6f, 0.70711f, 0.70711f)]
    [InlineData("", 0.3f, 0f, 0f, 0f)]
    [InlineData("mode=Analog", 0.3f, -0.2f, 0.3f, -0.2f)]
    [InlineData("mode=Digital", 0.6f, 0.6f, 1f, 1f)]
    public void A_two_axis_composite_combines_its_parts_by_mode(string parameters, float x, float y, float ex, float ey)
    {
        var rig = new Rig();
        var nav = rig.Map.AddAction("Navigate", InputActionType.Value, "Vector2");
        nav.AddCompositeBinding("2DVector", "Gamepad", parameters: parameters)
            .With("up", "<Gamepad>/leftStick/up").With("down", "<Gamepad>/leftStick/down")
            .With("left", "<Gamepad>/leftStick/left").With("right", "<Gamepad>/leftStick/right");
        rig.Map.Enable();
        rig.Pad.LeftStick = new Vector2(x, y);
        rig.Frame();

        var v = nav.ReadValue<Vector2>();
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
    }

    [Fact]
    public void A_pass_through_performs_on_every_change_and_a_press_interaction_starts_and_cancels()
    {
        var rig = new Rig();
        var screen = rig.System.AddDevice(new Touchscreen());
        var position = rig.Map.AddAction("Position", InputActionType.PassThrough, "Vector2", initialStateCheck: true);
        position.AddBinding("<Touchscreen>/primaryTouch/position");
        var tap = rig.Watch(rig.Map.AddAction("Tap", InputActionType.PassThrough, "Button", "Press", initialStateCheck: true));
        tap.AddBinding("<Touchscreen>/primaryTouch/press");
        var positions = new List<Vector2>();
        var phases = new List<InputActionPhase>();
        position.Performed += c => positions.Add(c.ReadValue<Vector2>());
        // These two handlers must stay silent: a pass-through without an interaction performs but
        // neither starts nor cancels. Tap has the Press interaction and does both.
        position.Started += c => phases.Add(c.Phase);
        position.Canceled += c => phases.Add(c.Phase);
        rig.Map.Enable();

        screen.SetTouch(0, true, new Vector2(10, 20));
        rig.Frame();
        // The same position again is no change, so the second frame adds nothing. The release in
        // the fourth frame also leaves the position as it was, which makes two entries in all.
        screen.SetTouch(0, true, new Vector2(10, 20));
        rig.Frame();
        screen.SetTouch(0, true, new Vector2(30, 60));
        rig.Frame();
        screen.SetTouch(0, false, new Vector2(30, 60));
        rig.Frame();

        Assert.Equal(new[] { new Vector2(10, 20), new Vector2(30, 60) }, positions);
        Assert.Empty(phases);
        Assert.Equal(new[] { "started 1 @0.25", "performed 1 @0.25", "cancelled 0 @1 from 0.25" }, rig.Take());
        // StartPosition stays where the finger went down, even after it has moved and lifted.
        Assert.Equal(new Vector2(10, 20), screen.PrimaryTouch.StartPosition);
    }

    [Theory]
    [InlineData(false, new[] { "-", "-", "started", "-" })]
    [InlineData(true, new[] { "started", "-", "started", "-" })]
    public void A_button_held_when_enabled_counts_only_with_the_initial_state_check(bool check, string[] expected)
    {
        var rig = new Rig();
        var launch = rig.Map.AddAction("Launch", InputActionType.Button, "Button", initialStateCheck: check);
        launch.AddBinding("<Keyboard>/space");
        var seen = new List<string>();
        launch.Started += _ => seen.Add("started");
        // The key goes down before Enable, which makes the first frame the case under test.
        // Without the check, the key must be released and pressed again before it counts.
        rig.Keyboard[Key.Space] = true;
        rig.Map.Enable();

        // Held at enable, then released, pressed again, held.
        var pattern = new[] { true, false, true, true };
        foreach (var down in pattern)
        {
            var before = seen.Count;
            rig.Keyboard[Key.Space] = down;
            rig.Frame();
            // Adds a dash when the handler did not run, so that the list has one entry per frame
            // and can be compared with the expected row.
            if (seen.Count == before)
            {
                seen.Add("-");
            }
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Disabling_an_action_in_progress_cancels_it_and_it_reads_nothing_while_disabled()
    {
        var rig = new Rig();
        var aim = rig.Watch(rig.Map.AddAction("Aim", InputActionType.Value, "Vector2"));
        aim.AddBinding("<Gamepad>/rightStick");
        rig.Map.Enable();
        rig.Pad.RightStick = new Vector2(0, 1);
        rig.Frame();
        // Drops the start and perform lines so that the log below holds what disabling causes.
        rig.Take();

        rig.Map.Disable();
        rig.Frame();

        // The cancel carries 0.25, the time of the last update before Disable, not the 0.5 of the
        // frame after it. The log reads X, which is 0 for this stick anyway; the vector read below
        // shows that the value is gone.
        Assert.Equal(new[] { "cancelled 0 @0.25 from 0.25" }, rig.Take());
        Assert.Equal(InputActionPhase.Disabled, aim.Phase);
        Assert.Equal(Vector2.Zero, aim.ReadValue<Vector2>());
    }

    [Fact]
    public void The_triggering_control_tells_a_pointer_button_from_a_key()
    {
        var rig = new Rig();
        var launch = rig.Map.AddAction("Launch", InputActionType.Button, "Button");
        launch.AddBinding("<Keyboard>/space");
        launch.AddBinding("<Mouse>/leftButton");
        var devices = new List<string>();
        launch.Performed += c => devices.Add(c.Control!.Device is Mouse ? "pointer" : c.Control.Device.Layout);
        rig.Map.Enable();
        // An idle frame comes before the first press, as this action has no initial state check
        // and should see the press as a change.
        rig.Frame();

        rig.Mouse.LeftButton = true;
        rig.Frame();
        // Releasing the mouse button lets the action come to rest, so the key press performs it
        // anew with the keyboard as its control.
        rig.Mouse.LeftButton = false;
        rig.Frame();
        rig.Keyboard[Key.Space] = true;
        rig.Frame();

        Assert.Equal(new[] { "pointer", "Keyboard" }, devices);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var rig = new Rig();
        var launch = rig.Map.AddAction("Launch", InputActionType.Button);
        launch.AddBinding("<Keyboard>/space");
        var ran = false;
        // The throwing handler is added first, so the second one runs only if the exception is
        // caught for each handler separately.
        launch.Performed += _ => throw new InvalidOperationException("boom");
        launch.Performed += _ => ran = true;
        rig.Map.Enable();
        rig.Frame();
        using var capture = VaskKrevlin.Engine.Runtime.Log.Capture();
        rig.Keyboard[Key.Space] = true;
        rig.Frame();

        Assert.True(ran);
        // The error has to name the map and the action, so that the failing handler can be found
        // from the log.
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Player/Launch"));
    }
}
