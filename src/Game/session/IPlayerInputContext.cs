using System.Numerics;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Session;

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
