/*
 * Names the five board layouts, each stored as a byte.
 */
namespace VaskKrevlin.Core;

public enum BoardType : byte
{
    Tutorial = 0,
    Small = 1,
    Standard = 2,
    Extended = 3,
    Crown = 4,
}
