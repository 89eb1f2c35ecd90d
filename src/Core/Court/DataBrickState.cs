/*
 * Holds one brick's identity, remaining health and rectangle, as CreateBricks fills them from the
 * rules.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

public struct DataBrickState
{
    public BrickLocation location;
    public BrickFaction faction;
    public BrickTier tier;
    public int health;
    public Vector2 center;

    /// <summary>Width, height.</summary>
    public Vector2 size;
    public bool isCrown;
}
