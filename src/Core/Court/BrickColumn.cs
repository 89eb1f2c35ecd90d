/*
 * Numbers brick columns from left to right, matching CreateBricks' column index.
 */
namespace VaskKrevlin.Core;

public enum BrickColumn : byte
{
    Left = 0,
    CentreLeft = 1,
    Centre = 2,
    CentreRight = 3,
    Right = 4,
}
