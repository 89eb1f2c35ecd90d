using System.Numerics;
using System.Text;

namespace VaskKrevlin.Engine.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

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

/// <summary>
/// What the event system reads each frame. Positions are screen pixels from the top-left corner, y down.
/// "Pressed" and "typed" values describe the current frame only.
/// </summary>
public interface IUiInputSource
{
    Vector2 PointerPosition { get; }

    bool IsPointerDown(PointerButton button);

    bool WasPointerPressed(PointerButton button);

    bool WasPointerReleased(PointerButton button);

    /// <summary>Wheel movement this frame in notches (positive: away from the user / up).</summary>
    Vector2 ScrollDelta { get; }

    bool IsKeyDown(UiKey key);

    /// <summary>Pressed this frame, or repeating while held.</summary>
    bool WasKeyPressed(UiKey key);

    /// <summary>Printable characters typed this frame, in order.</summary>
    string TypedText { get; }

    string GetClipboardText();

    void SetClipboardText(string text);

    /// <summary>Called by the event system once it has read the frame.</summary>
    void EndFrame();
}

/// <summary>Scripted input for tests and tools: set what happens, step the scene, and the frame's events clear.</summary>
public sealed class VirtualUiInput : IUiInputSource
{
    private readonly HashSet<PointerButton> down = new();
    private readonly HashSet<PointerButton> pressed = new();
    private readonly HashSet<PointerButton> released = new();
    private readonly HashSet<UiKey> keysDown = new();
    private readonly HashSet<UiKey> keysPressed = new();
    private readonly StringBuilder typed = new();

    public Vector2 PointerPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public string Clipboard { get; set; } = string.Empty;

    public string TypedText => typed.ToString();

    public void MoveTo(float x, float y) => PointerPosition = new Vector2(x, y);

    public void Press(PointerButton button = PointerButton.Left)
    {
        if (down.Add(button))
        {
            pressed.Add(button);
        }
    }

    public void Release(PointerButton button = PointerButton.Left)
    {
        if (down.Remove(button))
        {
            released.Add(button);
        }
    }

    public void Type(string text) => typed.Append(text);

    /// <summary>A key pressed this frame (and released at the end of it unless <paramref name="hold"/>).</summary>
    public void Key(UiKey key, bool hold = false)
    {
        keysPressed.Add(key);
        if (hold)
        {
            keysDown.Add(key);
        }
    }

    public void Hold(UiKey key) => keysDown.Add(key);

    public void Lift(UiKey key) => keysDown.Remove(key);

    public bool IsPointerDown(PointerButton button) => down.Contains(button);

    public bool WasPointerPressed(PointerButton button) => pressed.Contains(button);

    public bool WasPointerReleased(PointerButton button) => released.Contains(button);

    public bool IsKeyDown(UiKey key) => keysDown.Contains(key) || keysPressed.Contains(key);

    public bool WasKeyPressed(UiKey key) => keysPressed.Contains(key);

    public string GetClipboardText() => Clipboard;

    public void SetClipboardText(string text) => Clipboard = text ?? string.Empty;

    public void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        keysPressed.Clear();
        typed.Clear();
        ScrollDelta = Vector2.Zero;
    }
}
