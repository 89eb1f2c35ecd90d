/*
 * Handles a ball while it is not in free flight: held for a serve, launched, lost past a fallout
 * line or stuck in one spot. The reset methods put a ball into the held state, SimulateServes
 * keeps it there each tick until input or a timer launches it, and ReleaseIntoPlay does the work
 * that both kinds of launch share. ResolveFallout and UpdateSpatialStall lead a ball back to a
 * reset. A held ball whose servingPlayerSlot is None belongs to nobody and waits for
 * serveAutoLaunchTick; otherwise it follows the paddle of its server. The methods change balls in
 * place through references into the court's array.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

public sealed partial class DataSessionSimulation
{
    private const float ServeOffset = 0.3f;

    internal void ResetBallForServe(NetworkPlayerSlot servingPlayerSlot, ushort currentTick) =>
        ResetBallForServe(0, servingPlayerSlot, BrickFaction.Neutral, BallState.Neutral, currentTick);

    internal void ResetBallForServe(int ballIndex, NetworkPlayerSlot servingPlayerSlot, BrickFaction faction, BallState ballState, ushort currentTick)
    {
        var court = state!;
        // The casts turn a negative index into a huge one (-1 becomes 4294967295), so a single
        // comparison rejects both ends of the range.
        if ((uint)ballIndex >= (uint)court.balls.Length)
        {
            return;
        }

        ref var ball = ref court.balls[ballIndex];
        var paddle = court.paddles[PaddleIndex(servingPlayerSlot, court)];
        var position = GetClampedServePosition(servingPlayerSlot, paddle.position.X, ball.radius);
        ball.faction = faction;
        ball.state = ballState;
        ball.position = position;
        ball.velocity = Vector2.Zero;
        ball.damage = BallDamageUtility.MinimumDamage;
        ball.active = true;
        ball.heldForServe = true;
        ball.heldByAbility = false;
        ball.abilityHolderSlot = NetworkPlayerSlot.None;
        ball.servingPlayerSlot = servingPlayerSlot;
        ball.comboStack = 0;
        ball.consecutiveWallHits = 0;
        ball.ignoredHostileBrickMask = 0;
        ball.hostileBrickIgnoreUntilTick = 0;
        // This has to follow the new position, because the stall box is collapsed onto wherever
        // the ball is now.
        ResetStallBox(ref ball);
    }

    internal void ResetBallForCentralServe(ushort autoLaunchTick)
    {
        var court = state!;
        if (court.balls.Length == 0)
        {
            return;
        }

        ref var ball = ref court.balls[0];
        ball.faction = BrickFaction.Neutral;
        ball.state = BallState.Neutral;
        ball.damage = BallDamageUtility.MinimumDamage;
        ball.active = true;
        ball.heldForServe = true;
        ball.heldByAbility = false;
        ball.abilityHolderSlot = NetworkPlayerSlot.None;
        // None is what makes SimulateServes use the timer instead of a player's input for this
        // ball.
        ball.servingPlayerSlot = NetworkPlayerSlot.None;
        ball.comboStack = 0;
        ball.consecutiveWallHits = 0;
        ball.position = Vector2.Zero;
        ball.velocity = Vector2.Zero;
        ball.ignoredHostileBrickMask = 0;
        ball.hostileBrickIgnoreUntilTick = 0;
        ResetStallBox(ref ball);

        // A second ball is taken out of play: neither active nor held, it is skipped by
        // SimulateServes until another reset activates it.
        if (court.balls.Length > 1)
        {
            ref var second = ref court.balls[1];
            second.active = false;
            second.heldForServe = false;
            second.heldByAbility = false;
            second.abilityHolderSlot = NetworkPlayerSlot.None;
            second.velocity = Vector2.Zero;
            second.ignoredHostileBrickMask = 0;
            second.hostileBrickIgnoreUntilTick = 0;
            ResetStallBox(ref second);
        }

        court.serveAutoLaunchTick = autoLaunchTick;
    }

    internal void ResetDualBallServes()
    {
        var court = state!;
        // Both balls are served or neither is; a court with fewer than two is left as it was.
        if (court.balls.Length < 2)
        {
            return;
        }

        // Each ball starts with its owner's faction and waits for that player's input. No
        // automatic launch is set here.
        ResetBallForServe(0, NetworkPlayerSlot.Bottom, BrickFaction.Blue, BallState.Armed, court.matchStartTick);
        ResetBallForServe(1, NetworkPlayerSlot.Top, BrickFaction.Red, BallState.Armed, court.matchStartTick);
    }

    internal Vector2 GetClampedServePosition(NetworkPlayerSlot slot, float paddleX, float ballRadius)
    {
        // Keeps the whole ball between the walls even when the paddle is at the edge: with the
        // left wall at -3 and radius 0.1, a paddle at -3.5 gives -2.9. Math.Clamp throws when its
        // limits cross, so the walls must be at least one ball diameter apart.
        float x = Math.Clamp(paddleX, rules.leftWallX + ballRadius, rules.rightWallX - ballRadius);
        // The ball sits 0.3 in front of the paddle, on the side it will be launched toward: below
        // the top paddle, above the bottom one.
        float y = slot == NetworkPlayerSlot.Top ? rules.topPaddleY - ServeOffset : rules.bottomPaddleY + ServeOffset;
        return new Vector2(x, y);
    }

    internal void SimulateServes(ushort currentTick)
    {
        var court = state!;
        for (int i = 0; i < court.balls.Length; i++)
        {
            ref var ball = ref court.balls[i];
            if (!ball.active || !ball.heldForServe)
            {
                continue;
            }

            if (ball.servingPlayerSlot != NetworkPlayerSlot.None)
            {
                // The position is taken from the paddle again on each tick, before the input is
                // read, so a launch starts from where the paddle is now. Tick moves the paddles
                // earlier in the same tick.
                var paddle = court.paddles[PaddleIndex(ball.servingPlayerSlot, court)];
                ball.position = GetClampedServePosition(ball.servingPlayerSlot, paddle.position.X, ball.radius);
                TryLaunchHeldBallFromInput(ref ball, ball.servingPlayerSlot == NetworkPlayerSlot.Bottom ? bottomInput : topInput);
            }
            else if (CoreMath.TickDelta(currentTick, court.serveAutoLaunchTick) >= 0)
            {
                // Wrap-aware, so a relaunch scheduled past tick 65535 still waits its full delay.
                LaunchNeutralBall(ref ball, ResolveOpeningLaunchDirection());
            }
        }
    }

    internal void TryLaunchHeldBallFromInput(ref DataBallState ball, in NetworkInputSample input)
    {
        // Squared, to be compared with a squared length without a root: the limit is 6400, so a
        // swipe of (60, 60) with 7200 passes and one of (50, 50) with 5000 does not.
        float threshold = TouchSwipeLaunchThresholdPixels * TouchSwipeLaunchThresholdPixels;
        // A swipe that is too short or points the wrong way is not an error; the method goes on to
        // the launch button.
        if (input.swipeCompleted
            && input.swipeVector.LengthSquared() >= threshold
            && TryGetLegalLaunchDirection(ball.servingPlayerSlot, input.swipeVector, out var swipeDirection))
        {
            LaunchHeldBall(ref ball, ball.servingPlayerSlot, swipeDirection);
            return;
        }

        if (!input.launchPressed)
        {
            return;
        }

        // A press launches in either case: an aim that is missing or illegal is replaced by the
        // fallback direction.
        if (input.aimInput != Vector2.Zero && TryGetLegalLaunchDirection(ball.servingPlayerSlot, input.aimInput, out var aimDirection))
        {
            LaunchHeldBall(ref ball, ball.servingPlayerSlot, aimDirection);
        }
        else
        {
            LaunchHeldBall(ref ball, ball.servingPlayerSlot, ResolveFallbackLaunchDirection(ball.servingPlayerSlot));
        }
    }

    /// <summary>Legal when it points toward the opponent at all, however flat.</summary>
    internal static bool TryGetLegalLaunchDirection(NetworkPlayerSlot slot, Vector2 rawDirection, out Vector2 launchDirection)
    {
        launchDirection = CoreMath.SafeNormalize(rawDirection);
        if (launchDirection == Vector2.Zero)
        {
            return false;
        }

        // The strict signs turn away a purely sideways direction for both sides: (1, 0) is
        // illegal, while (1, 0.01) is legal for the bottom.
        return slot == NetworkPlayerSlot.Top ? launchDirection.Y < 0f : launchDirection.Y > 0f;
    }

    /// <summary>
    /// The two directions are mirror images through the centre, each about 19 degrees off the
    /// vertical, so neither side has a better default.
    /// </summary>
    internal static Vector2 ResolveFallbackLaunchDirection(NetworkPlayerSlot slot) =>
        slot == NetworkPlayerSlot.Top
            ? CoreMath.SafeNormalize(new Vector2(-0.35f, -1f))
            : CoreMath.SafeNormalize(new Vector2(0.35f, 1f));

    internal void LaunchHeldBall(ref DataBallState ball, NetworkPlayerSlot servingPlayerSlot, Vector2 launchDirection)
    {
        // Releasing clears the ball's servingPlayerSlot. The faction and the event below therefore
        // use the parameter, which still holds the server.
        ReleaseIntoPlay(ref ball, launchDirection);
        ball.faction = servingPlayerSlot == NetworkPlayerSlot.Top ? BrickFaction.Red : BrickFaction.Blue;
        ball.state = BallState.Armed;
        QueueGameplayEvent(NetworkGameplayEventKind.ServeLaunched, ball, (byte)servingPlayerSlot, ball.position, launchDirection, 0);
    }

    internal void LaunchNeutralBall(ref DataBallState ball, Vector2 launchDirection)
    {
        ReleaseIntoPlay(ref ball, launchDirection);
        ball.faction = BrickFaction.Neutral;
        ball.state = BallState.Neutral;
        // ReleaseIntoPlay leaves the active flag alone. It is set here because this launch is also
        // used on a ball that was not held first, by the pending tutorial launch.
        ball.active = true;
    }

    /// <summary>The seed picks one of four diagonals; seeds 0 and 1 open toward the bottom right.</summary>
    internal Vector2 ResolveOpeningLaunchDirection()
    {
        // Bit 0 picks right or left and bit 1 up or down: 2 gives up left, 3 up right, 4 down left
        // and 5 down right. The result depends on the seed alone, so copies of the match with the
        // same seed open alike.
        uint s = matchSeed <= 1 ? 1u : matchSeed;
        float x = (s & 1u) != 0 ? 0.35f : -0.35f;
        float y = (s & 2u) != 0 ? 1f : -1f;
        return CoreMath.SafeNormalize(new Vector2(x, y));
    }

    internal void ClampBallWithinWalls(ref DataBallState ball) =>
        ball.position.X = Math.Clamp(ball.position.X, rules.leftWallX + ball.radius, rules.rightWallX - ball.radius);

    internal void ResolveFallout(ref DataBallState ball, ushort currentTick)
    {
        if (ball.position.Y > rules.topFalloutY)
        {
            // Queued before the ball is handled, because the reset moves it and the event must
            // carry the place where it was lost. The subject is 1 for the top side and 0 for the
            // bottom, and the normal points back into the court.
            QueueGameplayEvent(NetworkGameplayEventKind.Fallout, ball, 1, ball.position, new Vector2(0f, -1f), 0);
            HandleBallFallout(ref ball, BrickFaction.Red, currentTick);
        }
        else if (ball.position.Y < rules.bottomFalloutY)
        {
            QueueGameplayEvent(NetworkGameplayEventKind.Fallout, ball, 0, ball.position, new Vector2(0f, 1f), 0);
            HandleBallFallout(ref ball, BrickFaction.Blue, currentTick);
        }
    }

    /// <summary>Re-serves a lost ball; the caller's reference points into the court, so it sees the new state.</summary>
    internal void HandleBallFallout(ref DataBallState ball, BrickFaction falloutSideFaction, ushort currentTick)
    {
        if (gameType == GameType.DualBall)
        {
            // With two balls the side where it fell out plays no part: the ball goes back to the
            // player of its own faction and keeps that faction.
            var slot = ball.faction == BrickFaction.Red ? NetworkPlayerSlot.Top : NetworkPlayerSlot.Bottom;
            // The ball's id serves as its index here, so the ids must match the places in the
            // court's array.
            ResetBallForServe(ball.ballId, slot, ball.faction, BallState.Armed, currentTick);
        }
        else
        {
            // With one ball, the side opposite the one named serves next: a ball lost past the top
            // (Red) goes to the bottom player, and it is neutral again.
            var slot = falloutSideFaction == BrickFaction.Red ? NetworkPlayerSlot.Bottom : NetworkPlayerSlot.Top;
            ResetBallForServe(0, slot, BrickFaction.Neutral, BallState.Neutral, currentTick);
        }
    }

    internal bool UpdateSpatialStall(ref DataBallState ball, ushort currentTick)
    {
        // The limit is a squared speed, so a ball at 0.01 or slower counts as resting, not
        // stalled, and its count starts over.
        if (ball.velocity.LengthSquared() <= 0.0001f)
        {
            ResetStallBox(ref ball);
            return false;
        }

        if (ball.stallTicks == 0)
        {
            ball.stallMinPosition = ball.position;
            ball.stallMaxPosition = ball.position;
        }
        else
        {
            ball.stallMinPosition = Vector2.Min(ball.stallMinPosition, ball.position);
            ball.stallMaxPosition = Vector2.Max(ball.stallMaxPosition, ball.position);
        }

        // The box covers the positions since the count began. Once it is wider or taller than the
        // region, the ball is travelling and the count restarts from here.
        var extent = ball.stallMaxPosition - ball.stallMinPosition;
        if (extent.X > SpatialStallRegionSize || extent.Y > SpatialStallRegionSize)
        {
            ResetStallBox(ref ball);
            return false;
        }

        ball.stallTicks++;
        // With the limit at 12, the twelfth counted tick in a row triggers the re-serve. True
        // tells the caller that the ball was reset and is no longer on its old path.
        if (ball.stallTicks < SpatialStallTickLimit)
        {
            return false;
        }

        ResetStallBox(ref ball);
        HandleBallStall(ref ball, currentTick);
        return true;
    }

    internal void HandleBallStall(ref DataBallState ball, ushort currentTick)
    {
        QueueGameplayEvent(NetworkGameplayEventKind.BallStalled, ball, 0, ball.position, Vector2.Zero, 0);
        // A neutral ball in the single-ball game has no side to serve it, so it restarts from the
        // centre after the opening delay.
        if (gameType == GameType.SingleBall && ball.faction == BrickFaction.Neutral)
        {
            // The sum may wrap: tick 65530 plus a delay of 20 gives 14, which SimulateServes
            // compares with wrap in mind.
            ResetBallForCentralServe(unchecked((ushort)(currentTick + rules.openingLaunchDelayTicks)));
        }
        else
        {
            // The ball's faction stands in for the side of the fallout. In the single-ball game a
            // stalled red ball is thus served by the bottom player.
            HandleBallFallout(ref ball, ball.faction, currentTick);
        }
    }

    /// <summary>
    /// Leaves faction, state and active to the callers, which set them afterwards. The direction
    /// should have length 1, since it is multiplied by the ball speed as it stands.
    /// </summary>
    private void ReleaseIntoPlay(ref DataBallState ball, Vector2 direction)
    {
        ball.heldForServe = false;
        ball.heldByAbility = false;
        ball.abilityHolderSlot = NetworkPlayerSlot.None;
        ball.servingPlayerSlot = NetworkPlayerSlot.None;
        ball.comboStack = 0;
        ball.consecutiveWallHits = 0;
        ResetStallBox(ref ball);
        ball.ignoredHostileBrickMask = 0;
        ball.hostileBrickIgnoreUntilTick = 0;
        ball.damage = BallDamageUtility.MinimumDamage;
        ball.velocity = direction * rules.ballSpeed;
        ClampBallWithinWalls(ref ball);
    }

    private static void ResetStallBox(ref DataBallState ball)
    {
        // A count of zero is what makes UpdateSpatialStall begin a new box at its next call.
        ball.stallTicks = 0;
        ball.stallMinPosition = ball.position;
        ball.stallMaxPosition = ball.position;
    }
}
