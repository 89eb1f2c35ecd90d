/*
 * Answers the UI's input questions by translating its buttons and keys into raylib's. Pointer
 * position and clipboard are asked of raylib directly; the rest comes from the recorded events
 * passed to the constructor. A key question first tries the gamepad mapping, and only a key
 * without one goes on to the keyboard table, where one matching key among several is enough.
 */
using System.Numerics;
using Raylib_cs;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Backends.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Mouse, keyboard, the first gamepad and the clipboard of the raylib window, as the UI reads them: presses, releases
/// and typing come from the events recorded since the last frame, so a click inside one frame still clicks.
/// </summary>
public sealed class RaylibUiInput : IUiInputSource
{
    private readonly RaylibInputEvents events;

    public RaylibUiInput(RaylibInputEvents events) => this.events = events;

    public Vector2 PointerPosition => RL.GetMousePosition();

    public Vector2 ScrollDelta => events.Scroll;

    public string TypedText => events.TypedText;

    /// <summary>
    /// A button not listed here counts as the left one.
    /// </summary>
    private static MouseButton Map(PointerButton b) => b switch
    {
        PointerButton.Right => MouseButton.Right,
        PointerButton.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    };

    public bool IsPointerDown(PointerButton button) => events.IsMouseButtonDown(Map(button));

    public bool WasPointerPressed(PointerButton button) => events.WasMouseButtonPressed(Map(button));

    public bool WasPointerReleased(PointerButton button) => events.WasMouseButtonReleased(Map(button));

    // The interface asks for several keys every frame: each key's array is made once, not per question.
    private static readonly KeyboardKey[][] KeysByUiKey =
        Enumerable.Range(0, (int)Enum.GetValues<UiKey>().Max() + 1).Select(i => MapKeys((UiKey)i)).ToArray();

    /// <summary>
    /// The unsigned cast checks both bounds at once: -1 becomes a huge number and fails the
    /// comparison. A key outside the table gets an empty array, so it reads as not pressed.
    /// </summary>
    private static KeyboardKey[] Keys(UiKey key) => (uint)key < (uint)KeysByUiKey.Length ? KeysByUiKey[(int)key] : [];

    /// <summary>
    /// Runs only while the static table is built. A new UiKey needs an entry here or in Pad,
    /// otherwise it never reports a press. Control includes the Super keys, so Command+C on a Mac
    /// keyboard copies as Ctrl+C does.
    /// </summary>
    private static KeyboardKey[] MapKeys(UiKey key) => key switch
    {
        UiKey.Tab => [KeyboardKey.Tab],
        UiKey.Enter => [KeyboardKey.Enter, KeyboardKey.KpEnter],
        UiKey.Escape => [KeyboardKey.Escape],
        UiKey.Backspace => [KeyboardKey.Backspace],
        UiKey.Delete => [KeyboardKey.Delete],
        UiKey.Left => [KeyboardKey.Left],
        UiKey.Right => [KeyboardKey.Right],
        UiKey.Up => [KeyboardKey.Up],
        UiKey.Down => [KeyboardKey.Down],
        UiKey.Home => [KeyboardKey.Home],
        UiKey.End => [KeyboardKey.End],
        UiKey.PageUp => [KeyboardKey.PageUp],
        UiKey.PageDown => [KeyboardKey.PageDown],
        UiKey.Shift => [KeyboardKey.LeftShift, KeyboardKey.RightShift],
        UiKey.Control => [KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftSuper, KeyboardKey.RightSuper],
        UiKey.A => [KeyboardKey.A],
        UiKey.C => [KeyboardKey.C],
        UiKey.V => [KeyboardKey.V],
        UiKey.X => [KeyboardKey.X],
        _ => [],
    };

    /// <summary>
    /// Null means the key is not a gamepad key and the caller should look at the keyboard instead.
    /// </summary>
    private static GamepadButton? Pad(UiKey key) => key switch
    {
        UiKey.GamepadSubmit => GamepadButton.RightFaceDown,
        UiKey.GamepadCancel => GamepadButton.RightFaceRight,
        UiKey.GamepadUp => GamepadButton.LeftFaceUp,
        UiKey.GamepadDown => GamepadButton.LeftFaceDown,
        UiKey.GamepadLeft => GamepadButton.LeftFaceLeft,
        UiKey.GamepadRight => GamepadButton.LeftFaceRight,
        _ => null,
    };

    public bool IsKeyDown(UiKey key)
    {
        if (Pad(key) is { } pad)
        {
            // Index 0 is the first gamepad; others are not read.
            return events.IsGamepadButtonHeld(0, pad);
        }

        // The interface asks this only of Shift and Control, as modifiers of the key pressed this frame.
        foreach (var k in Keys(key))
        {
            if (events.WasKeyDownThisFrame(k))
            {
                return true;
            }
        }

        return false;
    }

    public bool WasKeyPressed(UiKey key)
    {
        if (Pad(key) is { } pad)
        {
            return events.WasGamepadButtonPressed(0, pad);
        }

        foreach (var k in Keys(key))
        {
            // Repeats count as presses, so a held Backspace or arrow key keeps acting. The gamepad
            // branch above asks for presses only.
            if (events.WasKeyPressed(k) || events.WasKeyRepeated(k))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Returns an empty string when the clipboard gives null or the call throws, so pasting then
    /// adds nothing. Running out of memory is still passed on.
    /// </summary>
    public string GetClipboardText()
    {
        try
        {
            return RL.GetClipboardText_() ?? string.Empty;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return string.Empty;
        }
    }

    public void SetClipboardText(string text) => RL.SetClipboardText(text ?? string.Empty);

    /// <summary>
    /// Nothing to reset: this class keeps no frame state of its own, only the reference to the
    /// events.
    /// </summary>
    public void EndFrame()
    {
    }
}
