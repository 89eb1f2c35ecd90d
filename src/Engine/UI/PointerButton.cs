
/*
 * Tells pointer buttons apart; ScrollRect drags with Left only.
 */
namespace VaskKrevlin.Engine.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
