/*
 * Feeds a fake keyboard, mouse, touchscreen and gamepads through the input manager and the router,
 * and checks which player receives what. Each test builds a Rig for one player mode, changes
 * device state, runs a frame and then reads the recorded manager events or the router's bottom and
 * top inputs. Device changes have no effect until a frame runs. Flags for completed swipes and
 * abilities are left standing after a frame so that tests can read them, and ClearFrameState is
 * called where a test needs a clean start. The screen size is static, so it is saved and put back
 * around each test.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Input;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Match;

public sealed class InputRoutingTests : IDisposable
{
    private readonly TestRuntime runtime = TestRuntime.Enter();

    /// <summary>
    /// xUnit creates a new instance for each test, so these hold the size from before the test's
    /// first rig changes it.
    /// </summary>
    private readonly int screenWidth = Screen.Width;
    private readonly int screenHeight = Screen.Height;

    /// <summary>The rigs use a 1000 x 2000 screen; later tests get the size back.</summary>
    public void Dispose()
    {
        Screen.Width = screenWidth;
        Screen.Height = screenHeight;
    }

    /// <summary>An input manager and router on a fake device set; each frame updates the devices, then the scene.</summary>
    private sealed class Rig
    {
        public readonly InputSystem System = new();
        public readonly Scene Scene = new();
        public readonly Keyboard Keyboard;
        public readonly Mouse Mouse;
        public readonly Touchscreen Touch;
        public readonly InputManager Manager;
        public readonly LocalInputRouter Router;
        public readonly NetworkSessionController Session;
        /// <summary>
        /// Manager events as text, in the order raised. Comparing the whole list also catches an
        /// event that is raised too often.
        /// </summary>
        public readonly List<string> Events = new();
        /// <summary>
        /// Running total in seconds: the input system is given an absolute time, while the scene
        /// takes the length of a step.
        /// </summary>
        private double clock;

        public Rig(PlayerMode mode, NetworkPlayerSlot onlineSlot = NetworkPlayerSlot.Bottom)
        {
            Screen.Width = 1000;
            Screen.Height = 2000;
            Keyboard = System.AddDevice(new Keyboard());
            Mouse = System.AddDevice(new Mouse());
            Touch = System.AddDevice(new Touchscreen());
            var go = new GameObject("Input");
            Manager = go.AddComponent<InputManager>();
            Manager.inputSystem = System;
            Session = go.AddComponent<NetworkSessionController>();
            Router = go.AddComponent<LocalInputRouter>();
            Router.inputManager = Manager;
            Router.sessionController = Session;
            Scene.Add(go);
            // Online play needs to know which slot is local, so the session gets it before the
            // router is configured.
            if (mode == PlayerMode.OnlinePvP)
            {
                Session.ConfigureRelayClient(PlayerMode.OnlinePvP, GameType.SingleBall, "session", "JOIN01", onlineSlot);
            }

            Router.Configure(mode, GameType.SingleBall);
            Manager.OnStartTouch += (p, _, first) => Events.Add($"start {p.X},{p.Y} {first}");
            Manager.OnEndTouch += (p, _, first) => Events.Add($"end {p.X},{p.Y} {first}");
            Manager.OnLaunchTriggered += () => Events.Add($"launch pointer={Manager.LastLaunchUsedPointer}");
            Manager.OnAbilityActivationTriggered += () => Events.Add("ability");
            Manager.OnMoveInputChanged += v => Events.Add($"move {v}");
            // One idle frame runs before the test touches a device, and whatever it raised is
            // dropped, so a test sees just its own events.
            Frame();
            Events.Clear();
        }

        /// <summary>
        /// Pads are added by the test and not by the constructor, because their number changes who
        /// gets them in split screen.
        /// </summary>
        public Gamepad AddPad() => System.AddDevice(new Gamepad());

        /// <summary>Devices first, then the scene's update (the router), as in a real frame; the sampler then clears.</summary>
        public void Frame(bool clear = false)
        {
            clock += 1.0 / 60.0;
            System.Update(clock);
            Scene.Step(1f / 60f);
            // Off by default: a test reads flags such as SwipeCompletedThisFrame after the frame,
            // and clearing here would wipe them first.
            if (clear)
            {
                Router.ClearFrameState();
            }
        }

        /// <summary>
        /// Each call is a whole frame, so press, move and lift take three calls, and two fingers
        /// land one frame apart.
        /// </summary>
        public void Finger(int index, bool down, float x, float y)
        {
            Touch.SetTouch(index, down, new Vector2(x, y));
            Frame();
        }
    }

    [Fact]
    public void Primary_swipe_grows_and_keeps_its_final_value_until_the_next_touch()
    {
        var rig = new Rig(PlayerMode.PvAI);
        rig.Finger(0, true, 100, 100);
        Assert.True(rig.Manager.IsPrimaryTouchActive);
        // Swipes are measured from where the finger went down: (130, 180) less (100, 100) gives
        // (30, 80).
        rig.Finger(0, true, 130, 180);
        Assert.Equal(new Vector2(30, 80), rig.Manager.CurrentPrimarySwipeVector);
        // The lift position still counts, so the finished swipe is (40, 100) and not the last
        // vector seen while dragging.
        rig.Finger(0, false, 140, 200);
        Assert.False(rig.Manager.IsPrimaryTouchActive);
        Assert.Equal(new Vector2(40, 100), rig.Manager.LastCompletedPrimarySwipeVector);
        Assert.Equal(new Vector2(40, 100), rig.Manager.CurrentPrimarySwipeVector);
        // A new touch clears the previous result at once. Code that wants a finished swipe must
        // read it before the next finger lands.
        rig.Finger(0, true, 500, 500);
        Assert.Equal(Vector2.Zero, rig.Manager.LastCompletedPrimarySwipeVector);
        Assert.Equal(Vector2.Zero, rig.Manager.CurrentPrimarySwipeVector);
        rig.Finger(0, false, 500, 500);
        Assert.Equal(Vector2.Zero, rig.Manager.LastCompletedPrimarySwipeVector);
    }

    [Fact]
    public void Launch_knows_whether_a_pointer_fired_it()
    {
        var rig = new Rig(PlayerMode.PvAI);
        // The mouse is up again before the space bar goes down, so the second launch can come from
        // the key alone.
        rig.Mouse.LeftButton = true;
        rig.Frame();
        rig.Mouse.LeftButton = false;
        rig.Frame();
        rig.Keyboard[Key.Space] = true;
        rig.Frame();
        Assert.Equal(new[] { "launch pointer=True", "launch pointer=False" }, rig.Events.Where(e => e.StartsWith("launch")));
    }

    [Fact]
    public void A_click_on_an_interface_control_neither_serves_nor_fires()
    {
        var rig = new Rig(PlayerMode.PvAI);
        var ui = UiSystem.For(rig.Scene);
        // Same size as the rig's screen, so interface and mouse positions mean the same point.
        ui.ScreenSize = new Vector2(1000, 2000);
        var input = new VirtualUiInput();
        ui.Input = input;
        var canvas = DefaultControls.CreateCanvas(rig.Scene);
        var button = DefaultControls.CreateImage(rig.Scene, "Pause", canvas.Transform, Color.White, new Vector2(200, 200));
        // Bounds are read from the layout, so it has to be computed before the button's centre can
        // be found.
        ui.UpdateLayout();
        var bounds = ui.ScreenBounds(button.RectTransform);
        var onButton = new Vector2(bounds.X + bounds.Width / 2, bounds.Y + bounds.Height / 2);

        // A real click reaches both the interface and the game, so this one presses the
        // interface's virtual pointer and the game's mouse together. The pointer is moved first,
        // so that when the frame runs it is already known to be over the button or off it.
        void Click(PointerButton which, Vector2 at)
        {
            input.PointerPosition = at;
            input.Press(which);
            if (which == PointerButton.Left) rig.Mouse.LeftButton = true; else rig.Mouse.RightButton = true;
            rig.Frame();
            input.Release(which);
            rig.Mouse.LeftButton = rig.Mouse.RightButton = false;
            rig.Frame();
        }

        Click(PointerButton.Left, onButton);
        Click(PointerButton.Right, onButton);
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("launch") || e == "ability");

        // The same clicks away from the button do get through, which proves that the position
        // blocked them above and not the wiring.
        Click(PointerButton.Left, new Vector2(50, 50));
        Click(PointerButton.Right, new Vector2(50, 50));
        Assert.Equal(new[] { "launch pointer=True", "ability" }, rig.Events.Where(e => e.StartsWith("launch") || e == "ability"));

        // Keys are never the interface's.
        rig.Events.Clear();
        // The pointer rests on the button again, so a launch now shows that the block does not
        // extend to keys.
        input.PointerPosition = onButton;
        rig.Keyboard[Key.Space] = true;
        rig.Frame();
        Assert.Contains("launch pointer=False", rig.Events);
    }

    [Fact]
    public void Releasing_the_second_finger_leaves_the_primary_touch_active()
    {
        var rig = new Rig(PlayerMode.LocalPvP);
        rig.Finger(0, true, 100, 100);
        rig.Finger(1, true, 800, 1800);
        // The last part of the event text tells whether the finger was the primary one; here it is
        // False, and the position is that of the lift.
        rig.Finger(1, false, 820, 1700);
        Assert.Contains("end 820,1700 False", rig.Events);
        Assert.True(rig.Manager.IsPrimaryTouchActive);
    }

    [Fact]
    public void Keyboard_and_gamepad_raise_move_phases_and_feed_the_context()
    {
        var rig = new Rig(PlayerMode.PvAI);
        rig.Keyboard[Key.D] = true;
        rig.Frame();
        Assert.Equal(1f, rig.Router.BottomPlayerInput.MoveInput);
        rig.Keyboard[Key.D] = false;
        rig.Frame();
        // One key press raises the same value twice and the release raises it once with 0, so
        // listeners must put up with repeats.
        Assert.Equal(new[] { "move 1", "move 1", "move 0" }, rig.Events.Where(e => e.StartsWith("move")));
        var pad = rig.AddPad();
        // The right stick is pushed as well, to show that it has no say in movement: the result is
        // the left stick's -0.6.
        pad.RightStick = new Vector2(0.5f, 0.5f);
        pad.LeftStick = new Vector2(-0.6f, 0f);
        rig.Frame();
        var bottom = rig.Router.BottomPlayerInput;
        Assert.Equal(-0.6f, bottom.MoveInput, 3);
        Assert.Equal(InputSourceType.Gamepad, bottom.InputSourceType);
        Assert.Equal(InputSourceType.None, rig.Router.TopPlayerInput.InputSourceType);
    }

    [Fact]
    public void Two_players_on_one_device_each_drive_their_own_half_with_their_own_finger()
    {
        var rig = new Rig(PlayerMode.LocalPvP);
        // The screen is 2000 high, so y = 300 belongs to the bottom player and y = 1700 to the top
        // one. Within each half, x = 100 pulls left and x = 900 pulls right.
        rig.Finger(0, true, 100, 300);
        rig.Finger(1, true, 900, 1700);
        // The router updates these two objects in place. They are fetched once here and still show
        // the new values after later frames.
        var bottom = rig.Router.BottomPlayerInput;
        var top = rig.Router.TopPlayerInput;
        Assert.Equal((-1f, InputSourceType.Touch, true), (bottom.MoveInput, bottom.InputSourceType, bottom.IsTouchActive));
        Assert.Equal((1f, InputSourceType.Touch, true), (top.MoveInput, top.InputSourceType, top.IsTouchActive));

        // The bottom finger crosses the middle: it keeps its owner and now pulls right.
        rig.Finger(0, true, 700, 1200);
        Assert.Equal(1f, bottom.MoveInput);
        // Measured from the first contact at (100, 300), even though y = 1200 already lies in the
        // other half.
        Assert.Equal(new Vector2(600, 900), bottom.CurrentSwipeVector);
        rig.Finger(0, false, 700, 1200);
        Assert.True(bottom.SwipeCompletedThisFrame);
        Assert.Equal(new Vector2(600, 900), bottom.LastCompletedSwipeVector);
        Assert.True(top.IsTouchActive);
    }

    [Fact]
    public void Against_the_bot_an_upper_half_swipe_never_reaches_the_player()
    {
        var rig = new Rig(PlayerMode.PvAI);
        // Both points lie above the middle at y = 1000, in the bot's half. The swipe is dropped
        // there and must not fall through to the bottom player either.
        rig.Finger(0, true, 500, 1500);
        rig.Finger(0, false, 500, 1900);
        Assert.Equal(Vector2.Zero, rig.Router.TopPlayerInput.LastCompletedSwipeVector);
        Assert.False(rig.Router.TopPlayerInput.SwipeCompletedThisFrame);
        Assert.False(rig.Router.BottomPlayerInput.SwipeCompletedThisFrame);
    }

    [Fact]
    public void Online_top_player_input_is_turned_around()
    {
        var rig = new Rig(PlayerMode.OnlinePvP, NetworkPlayerSlot.Top);
        var top = rig.Router.TopPlayerInput;
        // The online top player sees the court turned around, so local directions are negated
        // before they reach the context: right arrow becomes -1.
        Assert.True(rig.Router.ShouldInvertPerspectiveInput(PlayerSlot.Top));
        rig.Keyboard[Key.RightArrow] = true;
        rig.Frame();
        Assert.Equal(-1f, top.MoveInput);
        rig.Keyboard[Key.RightArrow] = false;

        // This touch is in the lower half and still goes to the top player, because online the
        // screen is not split between two people. The key was let go just before, so the -1 comes
        // from the finger.
        rig.Finger(0, true, 900, 500);
        Assert.Equal(-1f, top.MoveInput);
        // Moving up by 200 is stored as -200, and the lift at y = 800 makes it -300.
        rig.Finger(0, true, 900, 700);
        Assert.Equal(new Vector2(0, -200), top.CurrentSwipeVector);
        rig.Finger(0, false, 900, 800);
        Assert.Equal(new Vector2(0, -300), top.LastCompletedSwipeVector);
        Assert.Equal(InputSourceType.None, rig.Router.BottomPlayerInput.InputSourceType);
    }

    [Fact]
    public void Split_screen_gives_a_single_gamepad_to_the_top_player_and_ignores_devices_during_touches()
    {
        var rig = new Rig(PlayerMode.LocalPvP);
        var pad = rig.AddPad();
        pad.LeftStick = new Vector2(0.4f, 0f);
        // The D-pad outranks the stick, so the top player moves at 1 and not at 0.4.
        pad[GamepadButton.DpadRight] = true;
        rig.Keyboard[Key.A] = true;
        rig.Frame();
        Assert.Equal((-1f, InputSourceType.KeyboardMouse), (rig.Router.BottomPlayerInput.MoveInput, rig.Router.BottomPlayerInput.InputSourceType));
        Assert.Equal((1f, InputSourceType.Gamepad), (rig.Router.TopPlayerInput.MoveInput, rig.Router.TopPlayerInput.InputSourceType));

        // Left and right on the D-pad cancel out, and the stick's 0.4 takes over.
        pad[GamepadButton.DpadLeft] = true;
        rig.Frame();
        Assert.Equal(0.4f, rig.Router.TopPlayerInput.MoveInput, 3);

        // The stick is still pushed, but one finger on the screen silences the devices, even for
        // the player who is not touching.
        rig.Finger(0, true, 100, 100);
        Assert.Equal(InputSourceType.None, rig.Router.TopPlayerInput.InputSourceType);
        Assert.Equal(0f, rig.Router.TopPlayerInput.MoveInput);
        rig.Finger(0, false, 100, 100);
        rig.Router.ClearFrameState();
        // The pad never returned to rest, so it drives the top player again without any new input.
        rig.Frame();
        Assert.Equal(InputSourceType.Gamepad, rig.Router.TopPlayerInput.InputSourceType);
    }

    [Fact]
    public void Split_screen_with_two_gamepads_gives_one_to_each_player()
    {
        var rig = new Rig(PlayerMode.LocalPvP);
        var first = rig.AddPad();
        var second = rig.AddPad();
        // Pads are handed out in the order they were added, first to the bottom player and second
        // to the top one. D is held as well and would give 1, so the -0.5 shows that the bottom
        // player's pad wins over the keyboard.
        first.LeftStick = new Vector2(-0.5f, 0);
        second.LeftStick = new Vector2(0.7f, 0);
        rig.Keyboard[Key.D] = true;
        rig.Frame();
        Assert.Equal(-0.5f, rig.Router.BottomPlayerInput.MoveInput, 3);
        Assert.Equal(0.7f, rig.Router.TopPlayerInput.MoveInput, 3);
    }

    [Fact]
    public void The_ability_action_marks_touch_and_always_belongs_to_the_bottom_player_on_one_device()
    {
        var rig = new Rig(PlayerMode.LocalPvP);
        rig.Keyboard[Key.LeftShift] = true;
        rig.Frame();
        Assert.True(rig.Router.BottomPlayerInput.AbilityTriggeredThisFrame);
        Assert.Equal(InputSourceType.KeyboardMouse, rig.Router.BottomPlayerInput.InputSourceType);
        Assert.False(rig.Router.TopPlayerInput.AbilityTriggeredThisFrame);
        rig.Router.ClearFrameState();
        // In split screen the ability key serves the bottom player alone; the top player's ability
        // comes in through this direct call, which marks its source as Touch.
        rig.Router.TriggerAbility(PlayerSlot.Top);
        Assert.True(rig.Router.TopPlayerInput.AbilityTriggeredThisFrame);
        Assert.Equal(InputSourceType.Touch, rig.Router.TopPlayerInput.InputSourceType);

        // Against the bot the same key is reported as Touch, while split screen reports
        // KeyboardMouse. The source type after an ability therefore does not tell which device was
        // used.
        var bot = new Rig(PlayerMode.PvAI);
        bot.Keyboard[Key.LeftShift] = true;
        bot.Frame();
        Assert.True(bot.Router.BottomPlayerInput.AbilityTriggeredThisFrame);
        Assert.Equal(InputSourceType.Touch, bot.Router.BottomPlayerInput.InputSourceType);
    }
}

