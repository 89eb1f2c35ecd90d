using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Session;

/// <summary>The kind of device that drove a player's input this frame.</summary>
public enum InputSourceType : byte
{
    None = 0,
    Touch = 1,
    Gamepad = 2,
    KeyboardMouse = 3,
}

/// <summary>
/// One player's input of the current frame, as the sampler and the serve resolver read it. Vectors are screen
/// pixels with +y toward the top end of the court, already turned back for an online top player.
/// </summary>
public interface IPlayerInputContext
{
    InputSourceType InputSourceType { get; }

    /// <summary>-1..1.</summary>
    float MoveInput { get; }

    Vector2 PointerPosition { get; }

    bool PointerPressed { get; }

    /// <summary>The gamepad aim stick.</summary>
    Vector2 AimInput { get; }

    /// <summary>The current touch position minus its start.</summary>
    Vector2 CurrentSwipeVector { get; }

    /// <summary>The swipe of a touch that ended this frame.</summary>
    Vector2 LastCompletedSwipeVector { get; }

    bool SwipeCompletedThisFrame { get; }

    bool LaunchTriggeredThisFrame { get; }

    bool AbilityTriggeredThisFrame { get; }
}

/// <summary>The local input router as the sampler uses it: the per-slot contexts of this frame.</summary>
public interface ILocalInputRouter
{
    PlayerMode PlayerMode { get; }

    IPlayerInputContext? BottomPlayerInput { get; }

    IPlayerInputContext? TopPlayerInput { get; }

    /// <summary>Clears the per-frame flags of both contexts once they were sampled.</summary>
    void ClearFrameState();
}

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

/// <summary>
/// The game manager as the match-scene coordinators read it: match settings, runtime actors, the camera and the
/// serve thresholds. The real manager implements it; each coordinator skips its step while it is missing.
/// </summary>
public interface IMatchManager
{
    PlayerMode PlayerMode { get; }

    GameType GameType { get; }

    NetworkSessionController? SessionController { get; }

    Camera? MainCameraRef { get; }

    IBallView? PrimaryBall { get; }

    IBallView? SecondaryBall { get; }

    IPaddleView? BottomPlayerPaddle { get; }

    IPaddleView? TopPlayerPaddle { get; }

    IPaddleView? AiPaddle { get; }

    /// <summary>True when the top side is a human paddle (local or online two-player), not the AI paddle.</summary>
    bool UsesTopPlayerPaddleRuntime { get; }

    float GamepadLaunchAimThreshold { get; }

    float TouchSwipeLaunchThresholdPixels { get; }

    /// <summary>The court's authored bricks (the grid's list); empty while there is no grid.</summary>
    IReadOnlyList<IBrickView> AuthoredBricks { get; }
}
