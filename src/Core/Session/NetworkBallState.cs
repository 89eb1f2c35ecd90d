namespace VaskKrevlin.Core;

/// <summary>Positions are court units × 1000, velocities units per second × 100.</summary>
public struct NetworkBallState
{
    public byte ballId;
    public short positionX;
    public short positionY;
    public short velocityX;
    public short velocityY;
    public ushort damage;

    /// <summary>Faction, state, held-for-serve and serving slot (see the wire packer).</summary>
    public byte flags;
}
