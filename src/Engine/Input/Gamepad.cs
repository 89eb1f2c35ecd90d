/*
 * Holds one controller's buttons, sticks and triggers and exposes them as named controls. The
 * constructor wires getters to the properties and to the button indexer, so a control reflects
 * whatever was written last. Input code is expected to write the state, and ResetState puts it
 * back to rest, for which no release is reported separately.
 */
using System.Numerics;

namespace VaskKrevlin.Engine.Input;

/// <summary>
/// Used directly as array indexes, so the values must run from zero without gaps.
/// </summary>
public enum GamepadButton
{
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
        // Computed from the four Dpad buttons on each read, so it cannot disagree with them. Right
        // and up together give (1, 1), which has a length of about 1.41 and is not normalised.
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

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    /// <summary>
    /// Kept exactly as written; no range check or smoothing happens here.
    /// </summary>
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

    public void ResetState()
    {
        // Clearing the buttons also centres Dpad, which has no storage of its own.
        Array.Clear(buttons);
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
    }
}
