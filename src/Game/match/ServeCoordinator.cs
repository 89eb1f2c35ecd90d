using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Mirrors the held-ball state of applied snapshots onto the paddles (charge state, launch feedback, events) and
/// gives the input sampler the local launch direction and the paddle proposal. Serves themselves are the simulation's.
/// </summary>
public sealed class ServeCoordinator : Component, IServeCoordinator
{
    /// <summary>Scene reference: paddles, balls, mode, camera and thresholds.</summary>
    public IMatchManager? vaskKrevlinManager;

    private Dictionary<IBallView, IPaddleView> pendingServeBalls = new();
    private readonly List<IBallView> scratchBalls = new();

    /// <summary>Raised when a held ball leaves its paddle.</summary>
    public event Action<IBallView, IPaddleView?>? BallServed;

    /// <summary>Raised right after <see cref="BallServed"/>.</summary>
    public event Action<IBallView>? BallLaunched;

    public int PendingServeCount => pendingServeBalls.Count;

    protected override void OnInstantiated() => pendingServeBalls = new();

    public void ApplyNetworkServeHoldState(IBallView? ball, bool isHeldForServe, NetworkPlayerSlot servingPlayerSlot)
    {
        if (ball == null)
        {
            return;
        }

        if (isHeldForServe)
        {
            var paddle = GetPaddleForPlayerSlot(servingPlayerSlot);
            if (paddle != null)
            {
                AttachBallToPaddle(ball, paddle);
            }

            return;
        }

        if (pendingServeBalls.TryGetValue(ball, out var holder))
        {
            var live = holder.IsPresent() ? holder : null;
            live?.PlayServeLaunchFeedback();
            ClearBall(ball);
            BallServed?.Invoke(ball, live);
            BallLaunched?.Invoke(ball);
        }
    }

    public bool TryResolveLocalLaunchVector(NetworkPlayerSlot playerSlot, IPlayerInputContext? inputContext, out Vector2 launchDirection)
    {
        launchDirection = Vector2.Zero;
        var manager = vaskKrevlinManager;
        if (inputContext == null || manager == null)
        {
            return false;
        }

        var paddle = GetPaddleForPlayerSlot(playerSlot);
        if (paddle == null || !TryGetHeldBallForPaddle(paddle, out var ball) || ball == null)
        {
            return false;
        }

        var courtSlot = playerSlot == NetworkPlayerSlot.Top ? PlayerSlot.Top : PlayerSlot.Bottom;
        return ServeResolver.TryGetLaunchDirection(inputContext, courtSlot, ball.Transform.Position, manager.MainCameraRef,
            manager.TouchSwipeLaunchThresholdPixels, manager.GamepadLaunchAimThreshold, out launchDirection);
    }

    public bool TryBuildPaddleNetworkProposal(NetworkPlayerSlot playerSlot, float moveInput, float tickInterval, out Vector2 position, out Vector2 velocity)
    {
        position = Vector2.Zero;
        velocity = Vector2.Zero;
        var paddle = GetPaddleForPlayerSlot(playerSlot);
        if (paddle == null)
        {
            return false;
        }

        velocity = new Vector2(paddle.MoveSpeed * moveInput, 0f);
        var current = paddle.Transform.Position;
        position = new Vector2(current.X, current.Y) + velocity * tickInterval;
        return true;
    }

    /// <summary>Forgets every pending serve (a match stops).</summary>
    public void ClearPendingServeBalls()
    {
        scratchBalls.Clear();
        scratchBalls.AddRange(pendingServeBalls.Keys);
        foreach (var ball in scratchBalls)
        {
            ClearBall(ball);
        }

        scratchBalls.Clear();
    }

    public IPaddleView? GetPaddleForPlayerSlot(NetworkPlayerSlot playerSlot)
    {
        var manager = vaskKrevlinManager;
        IPaddleView? paddle = playerSlot switch
        {
            _ when manager == null => null,
            NetworkPlayerSlot.Bottom => manager.BottomPlayerPaddle,
            NetworkPlayerSlot.Top => manager.UsesTopPlayerPaddleRuntime ? manager.TopPlayerPaddle : manager.AiPaddle,
            _ => null,
        };
        return paddle.IsPresent() ? paddle : null;
    }

    public bool TryGetHeldBallForPaddle(IPaddleView? paddle, out IBallView? ball)
    {
        ball = null;
        if (paddle == null)
        {
            return false;
        }

        foreach (var entry in pendingServeBalls)
        {
            if (ReferenceEquals(entry.Value, paddle))
            {
                ball = entry.Key;
                return true;
            }
        }

        return false;
    }

    public bool HasPendingServe(NetworkPlayerSlot playerSlot) => TryGetHeldBallForPaddle(GetPaddleForPlayerSlot(playerSlot), out _);

    public bool TryGetServingPaddle(IBallView? ball, out IPaddleView? paddle)
    {
        paddle = null;
        return ball != null && pendingServeBalls.TryGetValue(ball, out paddle);
    }

    private void AttachBallToPaddle(IBallView ball, IPaddleView paddle)
    {
        if (paddle.BallResetTransform == null)
        {
            return;
        }

        if (!pendingServeBalls.TryGetValue(ball, out var current) || !ReferenceEquals(current, paddle))
        {
            // Its former paddle updates its charge state first.
            ClearBall(ball);
            pendingServeBalls[ball] = paddle;
        }

        paddle.SetServeChargeState(true);
    }

    private void ClearBall(IBallView ball)
    {
        if (!pendingServeBalls.Remove(ball, out var paddle))
        {
            return;
        }

        if (paddle.IsPresent())
        {
            paddle.SetServeChargeState(TryGetHeldBallForPaddle(paddle, out _));
        }
    }
}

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

        return TryGetTouchSwipeDirection(inputContext, playerSlot, touchSwipeLaunchThresholdPixels, out launchDirection)
            || TryGetGamepadAimDirection(inputContext, playerSlot, gamepadLaunchAimThreshold, out launchDirection)
            || TryGetPointerDirection(inputContext, playerSlot, heldBallWorldPosition, camera, out launchDirection);
    }

    public static bool TryGetTouchSwipeDirection(IPlayerInputContext inputContext, PlayerSlot playerSlot, float thresholdPixels, out Vector2 launchDirection)
    {
        var swipe = inputContext.LastCompletedSwipeVector;
        launchDirection = Vector2.Zero;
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

        float depth = MathF.Abs(heldBallWorldPosition.Z - camera.Transform.Position.Z);
        var world = camera.ScreenToWorldPoint(new Vector3(inputContext.PointerPosition, depth));
        var raw = new Vector2(world.X - heldBallWorldPosition.X, world.Y - heldBallWorldPosition.Y);
        return TryGetLegalLaunchDirection(raw, playerSlot, out launchDirection);
    }

    /// <summary>Legal when it has length and points forward: +y for the bottom player, -y for the top one.</summary>
    public static bool TryGetLegalLaunchDirection(Vector2 raw, PlayerSlot playerSlot, out Vector2 launchDirection)
    {
        launchDirection = Vector2.Zero;
        if (!(raw.LengthSquared() > 0f))
        {
            return false;
        }

        var direction = Vector2.Normalize(raw);
        float forward = playerSlot == PlayerSlot.Top ? -direction.Y : direction.Y;
        if (!(forward > 0f))
        {
            return false;
        }

        launchDirection = direction;
        return true;
    }
}
