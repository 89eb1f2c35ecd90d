namespace VaskKrevlin.Core;

/// <summary>The quantised input sample; tick and slot travel with the transport instead.</summary>
public struct NetworkInputPacket
{
    public ushort sourceTick;
    public sbyte moveInput;
    public sbyte aimX;
    public sbyte aimY;
    public short pointerPositionX;
    public short pointerPositionY;
    public short swipeX;
    public short swipeY;
    public short paddlePositionX;
    public short paddleVelocityX;
    public byte flags;
}
