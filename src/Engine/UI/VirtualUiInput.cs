/*
 * Keeps what is held apart from what happened this frame: down and keysDown last until released,
 * while pressed, released, keysPressed, typed text and scroll are per-frame events. A script sets
 * the input, the scene reads it through the query methods, and EndFrame then drops the events.
 * Pointer position and clipboard carry over.
 */
using System.Numerics;
using System.Text;

namespace VaskKrevlin.Engine.UI;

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
        // Add returns false for a button already down, so a repeated Press raises no second event.
        if (down.Add(button))
        {
            pressed.Add(button);
        }
    }

    public void Release(PointerButton button = PointerButton.Left)
    {
        // Releasing a button that is not down does nothing. Press and Release within one frame
        // leave both events set while IsPointerDown is already false.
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

    /// <summary>
    /// Raises no press event, so WasKeyPressed stays false for a key that is only held.
    /// </summary>
    public void Hold(UiKey key) => keysDown.Add(key);

    public void Lift(UiKey key) => keysDown.Remove(key);

    public bool IsPointerDown(PointerButton button) => down.Contains(button);

    public bool WasPointerPressed(PointerButton button) => pressed.Contains(button);

    public bool WasPointerReleased(PointerButton button) => released.Contains(button);

    /// <summary>
    /// A key sent without hold is only in keysPressed, so it reads as down until EndFrame.
    /// </summary>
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
