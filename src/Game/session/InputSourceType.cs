using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Session;

/// <summary>The kind of device that drove a player's input this frame.</summary>
public enum InputSourceType : byte
{
    None = 0,
    Touch = 1,
    Gamepad = 2,
    KeyboardMouse = 3,
}
