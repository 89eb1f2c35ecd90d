namespace VaskKrevlin.Core;

public struct NetworkBrickState
{
    /// <summary>Row × 5 + column.</summary>
    public byte brickId;

    /// <summary>Faction, tier and crown (see the wire packer).</summary>
    public byte flags;
    public ushort health;
}
