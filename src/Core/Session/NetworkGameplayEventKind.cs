/*
 * Kinds of gameplay event, stored as a byte in NetworkGameplayEventState.eventKind; zero is none.
 */
namespace VaskKrevlin.Core;

public enum NetworkGameplayEventKind : byte
{
    None = 0,
    WallHit = 1,
    PaddleHit = 2,
    BrickDamaged = 3,
    BrickHealed = 4,
    BrickConverted = 5,
    Fallout = 6,
    BallStalled = 7,
    ServeLaunched = 8,
}
