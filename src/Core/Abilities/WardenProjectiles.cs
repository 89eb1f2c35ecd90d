using System.Numerics;

namespace VaskKrevlin.Core;

public readonly struct WardenProjectileDefinition
{
    public readonly byte definitionId;
    public readonly int damage;

    /// <summary>Court units per second.</summary>
    public readonly float speed;

    /// <summary>Court units.</summary>
    public readonly Vector2 colliderSize;

    public WardenProjectileDefinition(byte definitionId, int damage, float speed, Vector2 colliderSize)
    {
        this.definitionId = definitionId;
        this.damage = damage;
        this.speed = speed;
        this.colliderSize = colliderSize;
    }
}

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
