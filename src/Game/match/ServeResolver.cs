/*
 * Derives a unit launch direction from one player's input. TryGetLaunchDirection tries the three
 * sources in turn and stops at the first that succeeds, and each source passes its raw vector
 * through TryGetLegalLaunchDirection, so the rules on length and facing are the same for all. A
 * failed attempt leaves the direction at zero. No state is kept between calls.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>Turns one player's input into a legal launch direction: swipe, then gamepad aim, then pointer.</summary>
public static class ServeResolver
{
    public static bool TryGetLaunchDirection(IPlayerInputContext? inputContext, PlayerSlot playerSlot, Vector3 heldBallWorldPosition, Camera? camera,
        float touchSwipeLaunchThresholdPixels, float gamepadLaunchAimThreshold, out Vector2 launchDirection)
    {
        launchDirection = Vector2.Zero;
        if (inputContext == null)
        {
            return false;
        }

        // A source that is strong enough but points backwards also fails, so a backward swipe
        // still lets the gamepad or pointer decide.
        return TryGetTouchSwipeDirection(inputContext, playerSlot, touchSwipeLaunchThresholdPixels, out launchDirection)
            || TryGetGamepadAimDirection(inputContext, playerSlot, gamepadLaunchAimThreshold, out launchDirection)
            || TryGetPointerDirection(inputContext, playerSlot, heldBallWorldPosition, camera, out launchDirection);
    }

    public static bool TryGetTouchSwipeDirection(IPlayerInputContext inputContext, PlayerSlot playerSlot, float thresholdPixels, out Vector2 launchDirection)
    {
        var swipe = inputContext.LastCompletedSwipeVector;
        launchDirection = Vector2.Zero;
        // Squared lengths avoid a square root: with a threshold of 50, a swipe of (30, 40) gives
        // 2500 against 2500 and passes. At a threshold of 0 an empty swipe passes this test but is
        // refused by the legality check.
        return swipe.LengthSquared() >= thresholdPixels * thresholdPixels && TryGetLegalLaunchDirection(swipe, playerSlot, out launchDirection);
    }

    public static bool TryGetGamepadAimDirection(IPlayerInputContext inputContext, PlayerSlot playerSlot, float threshold, out Vector2 launchDirection)
    {
        var aim = inputContext.AimInput;
        launchDirection = Vector2.Zero;
        return aim.LengthSquared() >= threshold * threshold && TryGetLegalLaunchDirection(aim, playerSlot, out launchDirection);
    }

    /// <summary>From the held ball toward the pointer's world point at the ball's depth.</summary>
    public static bool TryGetPointerDirection(IPlayerInputContext inputContext, PlayerSlot playerSlot, Vector3 heldBallWorldPosition, Camera? camera, out Vector2 launchDirection)
    {
        launchDirection = Vector2.Zero;
        if (camera == null)
        {
            return false;
        }

        // The screen point needs a distance from the camera. A ball at z 0 and a camera at z -10
        // give a depth of 10, which puts the world point on the ball's plane.
        float depth = MathF.Abs(heldBallWorldPosition.Z - camera.Transform.Position.Z);
        var world = camera.ScreenToWorldPoint(new Vector3(inputContext.PointerPosition, depth));
        var raw = new Vector2(world.X - heldBallWorldPosition.X, world.Y - heldBallWorldPosition.Y);
        return TryGetLegalLaunchDirection(raw, playerSlot, out launchDirection);
    }

    /// <summary>Legal when it has length and points forward: +y for the bottom player, -y for the top one.</summary>
    public static bool TryGetLegalLaunchDirection(Vector2 raw, PlayerSlot playerSlot, out Vector2 launchDirection)
    {
        launchDirection = Vector2.Zero;
        // Written as a negated comparison so that NaN is refused along with zero, before Normalize
        // would divide by the length.
        if (!(raw.LengthSquared() > 0f))
        {
            return false;
        }

        var direction = Vector2.Normalize(raw);
        // For the bottom player (3, 4) becomes (0.6, 0.8) and is legal; for the top player the
        // same vector gives -0.8 and is refused. A purely sideways vector gives 0 and is refused
        // for both.
        float forward = playerSlot == PlayerSlot.Top ? -direction.Y : direction.Y;
        if (!(forward > 0f))
        {
            return false;
        }

        launchDirection = direction;
        return true;
    }
}
