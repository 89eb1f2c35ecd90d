/*
 * Numbers the nine possible brick rows from top to bottom.
 */
namespace VaskKrevlin.Core;

public enum BrickRow : byte
{
    TopOuter = 0,
    TopCentre = 1,
    TopInner = 2,
    CentreTop = 3,
    Centre = 4,
    CentreBottom = 5,
    BottomInner = 6,
    BottomCentre = 7,
    BottomOuter = 8,
}
