/*
 * Marks bricks, balls and paddles as Blue, Red or Neutral.
 */
namespace VaskKrevlin.Core;

public enum BrickFaction : byte
{
    Blue = 0,
    Red = 1,
    Neutral = 2,
}
