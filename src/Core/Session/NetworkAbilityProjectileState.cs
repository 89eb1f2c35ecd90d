namespace VaskKrevlin.Core;

public struct NetworkAbilityProjectileState
{
    /// <summary>1..65535, unique among projectiles in flight.</summary>
    public ushort projectileId;

    /// <summary>A <see cref="NetworkPlayerSlot"/>.</summary>
    public byte ownerSlot;

    /// <summary>A <see cref="WardenAbilityProjectileKind"/>.</summary>
    public byte projectileDefinitionId;
    public short positionX;
    public short positionY;
    public short velocityX;
    public short velocityY;
}
