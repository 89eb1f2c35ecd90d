/*
 * Exposes pointer state as named controls whose lambdas read the properties when called, so
 * writing a property is enough to update its control. Values hold until the next write, Delta and
 * Scroll included.
 */
using System.Numerics;

namespace VaskKrevlin.Engine.Input;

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
        // Mirrors leftButton under the name Touchscreen also gives its contact.
        AddButton("press", () => LeftButton);
    }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 Scroll { get; set; }

    public bool LeftButton { get; set; }

    public bool RightButton { get; set; }

    public bool MiddleButton { get; set; }
}
