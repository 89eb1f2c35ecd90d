/*
 * Models the keyboard, mouse, gamepad and touchscreen as stores of current state that can be read
 * through named controls. Each constructor registers its controls with getters over the device's
 * own fields, so writing a key, button, stick or touch slot is enough for the controls to report
 * it. The devices do no polling and raise no events; whoever feeds them must also write the
 * releases. Shared usages and the shared "Pointer" layout let one binding path reach several kinds
 * of device.
 */
using System.Numerics;

namespace VaskKrevlin.Engine.Input;

/// <summary>Keys the game can bind; binding paths use these names with a lower-case first letter ("leftArrow").</summary>
public enum Key
{
    /// <summary>
    /// The numeric values index the keyboard's state array, so they must stay contiguous from zero,
    /// and the member names become control names through ControlName.
    /// </summary>
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public sealed class Keyboard : InputDevice
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    /// <summary>
    /// Sized to include the slot of None, so that a key's numeric value can be the index without an
    /// offset.
    /// </summary>
    private readonly bool[] down = new bool[Enum.GetValues<Key>().Length];

    public Keyboard(string name = "Keyboard")
        : base(name, "Keyboard")
    {
        foreach (var key in AllKeys)
        {
            var k = key;
            var usages = k switch
            {
                Key.Enter => new[] { "Submit" },
                Key.Escape => new[] { "Cancel", "Back" },
                _ => Array.Empty<string>(),
            };
            // The getter looks into the array when it is called, so controls need no refresh after
            // SetKey or ReleaseAll.
            AddButton(ControlName(k), () => down[(int)k], usages);
        }

        AddButton("shift", () => this[Key.LeftShift] || this[Key.RightShift]);
        AddButton("ctrl", () => this[Key.LeftCtrl] || this[Key.RightCtrl]);
        AddButton("alt", () => this[Key.LeftAlt] || this[Key.RightAlt]);
        // Relies on the None slot staying false, which the indexer's setter ensures; otherwise
        // this would report a key held with none down.
        AddButton("anyKey", () => Array.IndexOf(down, true) >= 0);
    }

    public static IReadOnlyList<Key> Keys => AllKeys;

    public bool this[Key key]
    {
        // None reads as up and writes to it are dropped, so callers may pass an unmapped key
        // without checking first.
        get => key != Key.None && down[(int)key];
        set
        {
            if (key != Key.None)
            {
                down[(int)key] = value;
            }
        }
    }

    public bool IsKeyDown(Key key) => this[key];

    public void SetKey(Key key, bool pressed) => this[key] = pressed;

    public void ReleaseAll() => Array.Clear(down);

    /// <summary>"leftArrow" for LeftArrow, "1" for Digit1.</summary>
    public static string ControlName(Key key)
    {
        // The enum name is the source of the path, so renaming a member breaks bindings that use
        // it: F1 gives "f1", LeftCtrl gives "leftCtrl" and Digit7 gives "7".
        var name = key.ToString();
        if (name.StartsWith("Digit", StringComparison.Ordinal))
        {
            return name[5..];
        }

        return char.ToLowerInvariant(name[0]) + name[1..];
    }
}

/// <summary>Positions are screen pixels with the origin at the bottom-left corner, y upward.</summary>
public sealed class Mouse : InputDevice
{
    public Mouse(string name = "Mouse")
        : base(name, "Mouse", "Pointer")
    {
        AddVector2("position", () => Position);
        AddVector2("delta", () => Delta);
        AddVector2("scroll", () => Scroll);
        AddButton("leftButton", () => LeftButton);
        AddButton("rightButton", () => RightButton);
        AddButton("middleButton", () => MiddleButton);
        // Repeats the left button under the name the touchscreen uses for its first slot, so
        // "<Pointer>/press" works for both devices.
        AddButton("press", () => LeftButton);
    }

    public Vector2 Position { get; set; }

    /// <summary>
    /// Holds its last value until it is written again, so the writer must set zero once movement
    /// stops.
    /// </summary>
    public Vector2 Delta { get; set; }

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 Scroll { get; set; }

    public bool LeftButton { get; set; }

    public bool RightButton { get; set; }

    public bool MiddleButton { get; set; }
}

public enum GamepadButton
{
    /// <summary>
    /// The order fixes each button's index in the gamepad's state array, so explicit or sparse
    /// values would break the indexer.
    /// </summary>
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Start,
    Select,
    LeftStickPress,
    RightStickPress,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

/// <summary>Sticks are -1..1 with y up and any dead zone already applied; triggers are 0..1.</summary>
public sealed class Gamepad : InputDevice
{
    private readonly bool[] buttons = new bool[Enum.GetValues<GamepadButton>().Length];

    public Gamepad(string name = "Gamepad")
        : base(name, "Gamepad")
    {
        AddStick("leftStick", () => LeftStick);
        AddStick("rightStick", () => RightStick);
        // The four d-pad directions are registered as one stick computed from their buttons, not
        // as buttons of their own.
        AddStick("dpad", () => Dpad);
        AddAxis("leftTrigger", () => LeftTrigger);
        AddAxis("rightTrigger", () => RightTrigger);
        AddButton("buttonSouth", () => this[GamepadButton.South], "Submit");
        AddButton("buttonEast", () => this[GamepadButton.East], "Cancel", "Back");
        AddButton("buttonWest", () => this[GamepadButton.West]);
        AddButton("buttonNorth", () => this[GamepadButton.North]);
        AddButton("leftShoulder", () => this[GamepadButton.LeftShoulder]);
        AddButton("rightShoulder", () => this[GamepadButton.RightShoulder]);
        AddButton("start", () => this[GamepadButton.Start], "Menu");
        AddButton("select", () => this[GamepadButton.Select]);
        AddButton("leftStickPress", () => this[GamepadButton.LeftStickPress]);
        AddButton("rightStickPress", () => this[GamepadButton.RightStickPress]);
    }

    /// <summary>0 or 1: which of the two gamepad slots this is.</summary>
    public int Index { get; internal set; }

    /// <summary>
    /// Stored as given, without clamping; keeping to the stated range is the writer's job.
    /// </summary>
    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    public bool this[GamepadButton button]
    {
        get => buttons[(int)button];
        set => buttons[(int)button] = value;
    }

    public bool IsPressed(GamepadButton button) => this[button];

    /// <summary>The d-pad as a vector: each axis -1, 0 or 1 (0 when both opposite directions are held).</summary>
    public Vector2 Dpad => new(
        (this[GamepadButton.DpadRight] ? 1f : 0f) - (this[GamepadButton.DpadLeft] ? 1f : 0f),
        (this[GamepadButton.DpadUp] ? 1f : 0f) - (this[GamepadButton.DpadDown] ? 1f : 0f));

    /// <summary>
    /// Returns the controls to rest, the d-pad included because it is computed from the buttons;
    /// Index is left alone.
    /// </summary>
    public void ResetState()
    {
        Array.Clear(buttons);
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
    }
}

/// <summary>One finger slot of a touchscreen.</summary>
public struct TouchState
{
    public bool Pressed;

    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 Position;

    /// <summary>Where the finger went down.</summary>
    public Vector2 StartPosition;

    /// <summary>The platform's finger id (0 when unknown).</summary>
    public int TouchId;
}

/// <summary>
/// Two finger slots. A finger keeps its slot from press to release; the primary touch is slot 0
/// ("touch0"), the second finger slot 1 ("touch1").
/// </summary>
public sealed class Touchscreen : InputDevice
{
    public const int MaxTouches = 2;
    private readonly TouchState[] touches = new TouchState[MaxTouches];

    public Touchscreen(string name = "Touchscreen")
        : base(name, "Touchscreen", "Pointer")
    {
        // Slot 0 is registered twice, as primaryTouch and as touch0, and both read the same state.
        AddTouch("primaryTouch", 0);
        for (var i = 0; i < MaxTouches; i++)
        {
            AddTouch($"touch{i}", i);
        }

        AddVector2("position", () => touches[0].Position);
        AddButton("press", () => touches[0].Pressed);
    }

    /// <summary>
    /// Returns a copy of the struct, so changing the result does not move the finger; use SetTouch
    /// for that.
    /// </summary>
    public TouchState this[int index] => touches[index];

    public TouchState PrimaryTouch => touches[0];

    /// <summary>Puts a finger down, moves it, or lifts it; pressing a free slot records its start position.</summary>
    public void SetTouch(int index, bool pressed, Vector2 position, int touchId = 0)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends
        // of the range.
        if ((uint)index >= MaxTouches)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "A touchscreen has touch slots 0 and 1.");
        }

        ref var t = ref touches[index];
        // Must run before Pressed is overwritten, since it needs the old state to tell a new press
        // from a move. Pressing at (10, 20) and moving to (15, 20) leaves the start at (10, 20),
        // and it stays there after the lift until the next press.
        if (pressed && !t.Pressed)
        {
            t.StartPosition = position;
        }

        t.Pressed = pressed;
        t.Position = position;
        // Overwritten on each call, so a move that omits the id resets it to 0.
        t.TouchId = touchId;
    }

    /// <summary>
    /// Taking the slot as a parameter gives each set of getters its own index. Lambdas written
    /// directly in the constructor's loop would share its counter, which ends at 2, outside the
    /// array.
    /// </summary>
    private void AddTouch(string prefix, int index)
    {
        AddVector2(prefix + "/position", () => touches[index].Position);
        AddVector2(prefix + "/startPosition", () => touches[index].StartPosition);
        AddButton(prefix + "/press", () => touches[index].Pressed);
    }
}
