/*
 * Names the cap a flash plays on, stored as one byte.
 */
namespace VaskKrevlin.Game.Match;

public enum PaddleCapSide : byte
{
    Left = 0,
    Right = 1,
}
