/*
 * Packs a paddle view into the compact state a snapshot carries, and writes such a state back onto
 * a view. Building reads the view's transform and presentation velocity through the packer, while
 * applying goes through the decoder accessors below. It keeps no state of its own.
 */
using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>One paddle's snapshot state to and from its view.</summary>
public static class NetworkPaddleSnapshotBuilder
{
    public static NetworkPaddleState BuildState(NetworkPlayerSlot playerSlot, IPaddleView? paddle, float moveInput)
    {
        // An absent paddle still yields an entry, with every field zero, so the caller gets a
        // state for each call.
        if (!paddle.IsPresent())
        {
            return default;
        }

        var position = paddle!.Transform.Position;
        var velocity = paddle.PresentationVelocity;
        return new NetworkPaddleState
        {
            positionX = NetworkPacker.PackPosition(position.X),
            positionY = NetworkPacker.PackPosition(position.Y),
            velocityX = NetworkPacker.PackVelocity(velocity.X),
            velocityY = NetworkPacker.PackVelocity(velocity.Y),
            moveInput = NetworkPacker.PackNormalizedInput(moveInput),
            flags = NetworkPacker.PackPaddleFlags(playerSlot, paddle.Faction, paddle.IsInitialized),
        };
    }

    /// <summary>Kinematics and faction only: the slot, active flag and move input are not the view's to take.</summary>
    public static void ApplyState(IPaddleView? paddle, in NetworkPaddleState state)
    {
        if (!paddle.IsPresent())
        {
            return;
        }

        // Position is resolved against the paddle itself because its depth has to come from the
        // view.
        paddle!.ApplyAuthoritativeKinematics(GetPosition(paddle, state), GetVelocity(state));
        paddle.SetFaction(NetworkSnapshotDecoder.GetFaction(state));
    }

    public static NetworkPlayerSlot GetPlayerSlot(in NetworkPaddleState state) => NetworkSnapshotDecoder.GetPlayerSlot(state);

    public static float GetMoveInput(in NetworkPaddleState state) => NetworkSnapshotDecoder.GetMoveInput(state);

    public static bool IsActive(in NetworkPaddleState state) => NetworkSnapshotDecoder.IsActive(state);

    public static Vector2 GetVelocity(in NetworkPaddleState state) => NetworkSnapshotDecoder.GetVelocity(state);

    public static Vector3 GetPosition(IPaddleView? paddle, in NetworkPaddleState state)
    {
        // Only X and Y travel. A state at (1.5, -3) applied to a view at depth 2 gives (1.5, -3,
        // 2); without a view the depth is 0.
        var xy = NetworkSnapshotDecoder.GetPosition(state);
        return new Vector3(xy, paddle.IsPresent() ? paddle!.Transform.Position.Z : 0f);
    }
}
