using System.Numerics;

namespace VaskKrevlin.Engine.UI;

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
