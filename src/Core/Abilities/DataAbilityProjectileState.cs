using System.Numerics;

namespace VaskKrevlin.Core;

/// <summary>One place of the projectile pool; all default means free.</summary>
public struct DataAbilityProjectileState
{
    public ushort projectileId;
    public NetworkPlayerSlot ownerSlot;
    public BrickFaction faction;
    public byte definitionId;
    public Vector2 position;

    /// <summary>Units per second.</summary>
    public Vector2 velocity;
    public ushort spawnTick;
    public bool active;
}
