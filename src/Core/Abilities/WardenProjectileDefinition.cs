/*
 * Holds the fixed stats of one projectile kind, read-only after construction;
 * WardenAbilityBalance.GetProjectileDefinition builds them from a definition id, and a damage of 0
 * is valid.
 */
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
