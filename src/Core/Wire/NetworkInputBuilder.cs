/*
 * Turns an input sample into its compact wire packet and back. BuildPacket quantises the sample
 * and ReadPacket reverses that field by field; neither keeps state, and both leave scales, limits
 * and flag bits to NetworkPacker. A field must use the matching Pack and Unpack pair in the two
 * methods, and a new field has to be added to both and to NetworkInputPacket, or it is lost or
 * wrongly scaled on the way.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

public static class NetworkInputBuilder
{
    /// <summary>
    /// The sample's tick and playerSlot are not written, so they do not survive a round trip. The
    /// numbers are stored in steps: 1/127 for move and aim, 0.1 for pointer and swipe, 0.001 for
    /// paddle position and 0.01 for paddle velocity. A pointer X of 640.5 travels as 6405.
    /// </summary>
    public static NetworkInputPacket BuildPacket(NetworkInputSample sample) => new()
    {
        sourceTick = sample.sourceTick,
        moveInput = NetworkPacker.PackNormalizedInput(sample.moveInput),
        aimX = NetworkPacker.PackNormalizedInput(sample.aimInput.X),
        aimY = NetworkPacker.PackNormalizedInput(sample.aimInput.Y),
        pointerPositionX = NetworkPacker.PackScreenSpace(sample.pointerPosition.X),
        pointerPositionY = NetworkPacker.PackScreenSpace(sample.pointerPosition.Y),
        swipeX = NetworkPacker.PackScreenSpace(sample.swipeVector.X),
        swipeY = NetworkPacker.PackScreenSpace(sample.swipeVector.Y),
        paddlePositionX = NetworkPacker.PackPosition(sample.paddlePositionX),
        paddleVelocityX = NetworkPacker.PackVelocity(sample.paddleVelocityX),
        flags = NetworkPacker.PackInputFlags(sample.launchPressed, sample.pointerPressed, sample.swipeCompleted, sample.abilityPressed),
    };

    /// <summary>Tick 0 and slot None: the caller sets both from the transport.</summary>
    public static NetworkInputSample ReadPacket(NetworkInputPacket packet) => new()
    {
        tick = 0,
        sourceTick = packet.sourceTick,
        playerSlot = NetworkPlayerSlot.None,
        moveInput = NetworkPacker.UnpackNormalizedInput(packet.moveInput),
        aimInput = new Vector2(NetworkPacker.UnpackNormalizedInput(packet.aimX), NetworkPacker.UnpackNormalizedInput(packet.aimY)),
        launchPressed = NetworkPacker.UnpackInputLaunchPressed(packet.flags),
        pointerPressed = NetworkPacker.UnpackInputPointerPressed(packet.flags),
        swipeCompleted = NetworkPacker.UnpackInputSwipeCompleted(packet.flags),
        abilityPressed = NetworkPacker.UnpackInputAbilityPressed(packet.flags),
        pointerPosition = new Vector2(NetworkPacker.UnpackScreenSpace(packet.pointerPositionX), NetworkPacker.UnpackScreenSpace(packet.pointerPositionY)),
        swipeVector = new Vector2(NetworkPacker.UnpackScreenSpace(packet.swipeX), NetworkPacker.UnpackScreenSpace(packet.swipeY)),
        paddlePositionX = NetworkPacker.UnpackPosition(packet.paddlePositionX),
        paddleVelocityX = NetworkPacker.UnpackVelocity(packet.paddleVelocityX),
    };
}
