/*
 * Names four directions, plus None as the type's default value.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

public enum MoveDirection
{
    None,
    Left,
    Up,
    Right,
    Down,
}
