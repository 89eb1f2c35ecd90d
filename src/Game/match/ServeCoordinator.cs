/*
 * Keeps a map from each held ball to the paddle holding it, and drives paddle charge state and
 * launch events from changes in that map. Applied snapshots enter through
 * ApplyNetworkServeHoldState: a held ball is attached, and a ball no longer held is removed and
 * announced. The input side reads the same map to find the ball a player may launch, then leaves
 * the direction to ServeResolver. A ball has at most one holder, but a paddle may hold several
 * balls, so charge state is recomputed on removal and not simply switched off.
 */
using System.Numerics;
using VaskKrevlin.Core;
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
            // When no paddle is available for the slot, nothing changes: an earlier holder of this
            // ball stays recorded until a later call.
            var paddle = GetPaddleForPlayerSlot(servingPlayerSlot);
            if (paddle != null)
            {
                AttachBallToPaddle(ball, paddle);
            }

            return;
        }

        // Only a ball recorded as held can be served, so repeated calls for a ball already in play
        // raise no further events.
        if (pendingServeBalls.TryGetValue(ball, out var holder))
        {
            var live = holder.IsPresent() ? holder : null;
            live?.PlayServeLaunchFeedback();
            // The ball leaves the map before the events are raised, so a handler that asks
            // HasPendingServe or PendingServeCount sees the state after the serve.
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

        // Slots other than Top and Bottom never get this far, because GetPaddleForPlayerSlot gives
        // them no paddle; the fallback to Bottom therefore only stands for Bottom.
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

        // Movement is horizontal only. With a MoveSpeed of 8, an input of 0.5 and a tick of 0.02
        // s, the velocity is (4, 0) and the proposed x lies 0.08 beyond the current one. The
        // paddle itself is not moved here.
        velocity = new Vector2(paddle.MoveSpeed * moveInput, 0f);
        var current = paddle.Transform.Position;
        position = new Vector2(current.X, current.Y) + velocity * tickInterval;
        return true;
    }

    /// <summary>Forgets every pending serve (a match stops).</summary>
    public void ClearPendingServeBalls()
    {
        scratchBalls.Clear();
        // The keys are copied first because ClearBall removes entries from the map while this loop
        // runs. No serve events are raised on this path.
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
        // The null test must stay the first arm, since the arms after it dereference the manager.
        // The top slot is played by either a player's paddle or the AI's, depending on the runtime
        // flag.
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
            // Paddles are matched by identity, and the search stops at the first hit. If a paddle
            // holds two balls, callers get just one of them and should not rely on which.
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
        // A paddle without a reset transform cannot hold a ball, so the ball is not recorded and
        // no charge state is set.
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
            // Runs after the removal, so the search finds only other balls. If a paddle held two
            // and one leaves, it stays charged; when the last one leaves, the state turns false.
            paddle.SetServeChargeState(TryGetHeldBallForPaddle(paddle, out _));
        }
    }
}
