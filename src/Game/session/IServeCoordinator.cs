using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>The serve coordinator as the sampler and the ball views use it.</summary>
public interface IServeCoordinator
{
    /// <summary>Mirrors one ball's held-for-serve state of an applied snapshot onto the paddles.</summary>
    void ApplyNetworkServeHoldState(IBallView? ball, bool isHeldForServe, NetworkPlayerSlot servingPlayerSlot);

    /// <summary>The launch direction the local input gives for the ball held at that slot's paddle.</summary>
    bool TryResolveLocalLaunchVector(NetworkPlayerSlot playerSlot, IPlayerInputContext? inputContext, out Vector2 launchDirection);

    /// <summary>The paddle place and velocity one tick of this move input gives (zero when the slot has no paddle).</summary>
    bool TryBuildPaddleNetworkProposal(NetworkPlayerSlot playerSlot, float moveInput, float tickInterval, out Vector2 position, out Vector2 velocity);
}
