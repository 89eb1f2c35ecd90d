namespace VaskKrevlin.Core;

public struct NetworkPaddleState
{
    public short positionX;
    public short positionY;
    public short velocityX;
    public short velocityY;

    /// <summary>The move input × 127.</summary>
    public sbyte moveInput;

    /// <summary>Slot, faction and active (see the wire packer).</summary>
    public byte flags;
}
