/*
 * Converts between a ball view and the packed ball state of a snapshot. BuildState reads the view
 * and packs its values, while ApplyState writes kinematics first and then everything else through
 * ApplyPresentationState, which can also be called alone when the motion is set elsewhere. The
 * small getters pass decoding on to NetworkSnapshotDecoder, so the bit layout is not repeated
 * here.
 */
using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>One ball's snapshot state to and from its view; the decoding is the core's.</summary>
public static class NetworkBallSnapshotBuilder
{
    public static NetworkBallState BuildState(byte ballId, IBallView? ball, bool isHeldForServe, NetworkPlayerSlot servingPlayerSlot)
    {
        // A ball that is not present gives an all-zero state, so its ballId is 0 whatever id was
        // passed in.
        if (!ball.IsPresent())
        {
            return default;
        }

        var position = ball!.Transform.Position;
        var velocity = ball.PresentationVelocity;
        return new NetworkBallState
        {
            ballId = ballId,
            positionX = NetworkPacker.PackPosition(position.X),
            positionY = NetworkPacker.PackPosition(position.Y),
            velocityX = NetworkPacker.PackVelocity(velocity.X),
            velocityY = NetworkPacker.PackVelocity(velocity.Y),
            damage = NetworkPacker.PackDamage(ball.TotalDamage),
            flags = NetworkPacker.PackBallFlags(ball.Faction, ball.State, isHeldForServe, servingPlayerSlot),
        };
    }

    public static void ApplyState(IBallView? ball, in NetworkBallState state)
    {
        if (!ball.IsPresent())
        {
            return;
        }

        ball!.ApplyAuthoritativeKinematics(GetPosition(ball, state), GetVelocity(state));
        ApplyPresentationState(ball, state);
    }

    /// <summary>Everything of the state but the kinematics: faction, state, damage, colour and serve hold.</summary>
    public static void ApplyPresentationState(IBallView ball, in NetworkBallState state)
    {
        // Faction is set before RefreshFactionColor so that the refresh sees the new one.
        ball.Faction = NetworkSnapshotDecoder.GetFaction(state);
        ball.State = NetworkSnapshotDecoder.GetBallState(state);
        ball.SetDamage(NetworkSnapshotDecoder.GetDamage(state));
        ball.RefreshFactionColor();
        ball.ApplyNetworkServeHoldState(IsHeldForServe(state), GetServingPlayerSlot(state));
    }

    public static bool IsHeldForServe(in NetworkBallState state) => NetworkSnapshotDecoder.IsHeldForServe(state);

    public static NetworkPlayerSlot GetServingPlayerSlot(in NetworkBallState state) => NetworkSnapshotDecoder.GetServingPlayerSlot(state);

    public static Vector2 GetVelocity(in NetworkBallState state) => NetworkSnapshotDecoder.GetVelocity(state);

    /// <summary>The state's x and y with the view's own z (0 without a view).</summary>
    public static Vector3 GetPosition(IBallView? ball, in NetworkBallState state)
    {
        // The packed state carries no z, so the view's depth is kept: a state at (2, 3) applied to
        // a ball at z -1 gives (2, 3, -1).
        var xy = NetworkSnapshotDecoder.GetPosition(state);
        return new Vector3(xy, ball.IsPresent() ? ball!.Transform.Position.Z : 0f);
    }
}
