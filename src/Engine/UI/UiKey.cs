
namespace VaskKrevlin.Engine.UI;

/// <summary>The keys the UI reacts to; gamepad buttons are folded in for navigation, submit and cancel.</summary>
public enum UiKey
{
    Tab,
    Enter,
    Escape,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Shift,
    Control,
    A,
    C,
    V,
    X,
    GamepadSubmit,
    GamepadCancel,
    GamepadUp,
    GamepadDown,
    GamepadLeft,
    GamepadRight,
}
