/*
 * Grades bricks; the session rules map tiers to health.
 */
namespace VaskKrevlin.Core;

public enum BrickTier : byte
{
    Tier1 = 0,
    Tier2 = 1,
    Tier3 = 2,
}
