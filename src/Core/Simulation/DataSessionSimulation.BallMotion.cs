/*
 * Moves each free ball by one tick and resolves what it touches. SimulateBall goes through walls,
 * paddles, bricks, stall and fallout in that order, and drops out as soon as a step leaves the
 * ball held or inactive. Combo is the value that ties the steps together: bounces raise it, and
 * damage and speed are recomputed from it, so code that changes comboStack must refresh both. In
 * DualBall a last step lets two touching balls cancel each other's combo.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

public sealed partial class DataSessionSimulation
{
    /// <summary>
    /// Needs a loaded court; state is dereferenced without a check.
    /// </summary>
    internal void SimulateBall(ushort currentTick)
    {
        var court = state!;
        for (int i = 0; i < court.balls.Length; i++)
        {
            ref var ball = ref court.balls[i];
            if (!ball.active || ball.heldForServe || ball.heldByAbility)
            {
                continue;
            }

            // Kept from before the move so the brick step can sweep the whole path instead of
            // testing the end point only.
            var previous = ball.position;
            ball.position += ball.velocity * rules.deltaTime;
            ResolveWallCollision(ref ball, currentTick);

            // A ball re-served or caught during its own step is held from then on: it takes no paddle,
            // brick, stall or fallout contact this tick (otherwise it would sweep the bricks from where
            // it stalled to its serve point).
            if (IsHeld(ball))
            {
                continue;
            }

            // The sign is the vertical direction in which the paddle sends the ball: up for
            // paddles[0], down for paddles[1].
            ResolvePaddleCollision(ref ball, court.paddles[0], 1f);
            if (IsHeld(ball))
            {
                continue;
            }

            if (court.paddles.Length > 1)
            {
                ResolvePaddleCollision(ref ball, court.paddles[1], -1f);
                if (IsHeld(ball))
                {
                    continue;
                }
            }

            ResolveBrickCollision(ref ball, previous);
            // When the stall step returns true, fallout is skipped for this tick.
            if (!UpdateSpatialStall(ref ball, currentTick))
            {
                ResolveFallout(ref ball, currentTick);
            }
        }

        // Waits until both balls have moved, so the clash compares positions from the same tick.
        if (gameType == GameType.DualBall)
        {
            ResolveDualBallClash();
        }
    }

    /// <summary>
    /// Counts an inactive ball as held, since neither may take further contacts.
    /// </summary>
    private static bool IsHeld(in DataBallState ball) => !ball.active || ball.heldForServe || ball.heldByAbility;

    internal void ResolveWallCollision(ref DataBallState ball, ushort currentTick)
    {
        // Limits apply to the ball's centre, so each wall is moved inward by the radius.
        float left = rules.leftWallX + ball.radius;
        float right = rules.rightWallX - ball.radius;
        byte subject;
        Vector2 normal;
        if (ball.position.X < left)
        {
            // Mirrors the overshoot back inside: with a limit of -4.8, a ball at -5.0 lands at
            // -4.6. Taking the absolute velocity, not its negative, makes the ball head inward
            // whatever its sign was.
            ball.position.X = 2f * left - ball.position.X;
            ball.velocity.X = MathF.Abs(ball.velocity.X);
            subject = 0;
            normal = new Vector2(1f, 0f);
        }
        else if (ball.position.X > right)
        {
            ball.position.X = 2f * right - ball.position.X;
            ball.velocity.X = -MathF.Abs(ball.velocity.X);
            subject = 1;
            normal = new Vector2(-1f, 0f);
        }
        else
        {
            return;
        }

        // Runs before the event is queued, so the event carries the raised combo and the position
        // left by any stall handling.
        HandleWallBounce(ref ball, currentTick);
        QueueGameplayEvent(NetworkGameplayEventKind.WallHit, ball, subject, ball.position, normal, 0);
    }

    /// <summary>
    /// Walls build combo like other bounces, but a streak of wall hits with no paddle hit or
    /// capture between them ends in stall handling once it reaches the limit.
    /// </summary>
    internal void HandleWallBounce(ref DataBallState ball, ushort currentTick)
    {
        IncreaseComboStack(ref ball);
        ball.consecutiveWallHits++;
        if (ball.consecutiveWallHits >= ConsecutiveWallHitLimit)
        {
            // Cleared before stall handling so that the ball starts a new streak.
            ball.consecutiveWallHits = 0;
            HandleBallStall(ref ball, currentTick);
        }
    }

    internal void ResolvePaddleCollision(ref DataBallState ball, in DataPaddleState paddle, float verticalSign)
    {
        if (!paddle.active)
        {
            return;
        }

        // Ignoring a ball that moves away, or has no vertical speed, stops one overlap from
        // bouncing on several ticks in a row.
        bool movingToward = verticalSign > 0f ? ball.velocity.Y < 0f : ball.velocity.Y > 0f;
        if (!movingToward)
        {
            return;
        }

        // Box overlap of paddle and ball at the end of the step; edges that only touch do not
        // count.
        if (MathF.Abs(ball.position.X - paddle.position.X) >= paddle.halfWidth + ball.radius
            || MathF.Abs(ball.position.Y - paddle.position.Y) >= paddle.halfHeight + ball.radius)
        {
            return;
        }

        // Must come before any bounce change: a caught ball gets its state from the capture, and
        // queues no PaddleHit here.
        if (TryCaptureBallOnPaddle(ref ball, paddle))
        {
            return;
        }

        ball.consecutiveWallHits = 0;
        // Moved onto the paddle's face so the ball does not leave from inside it.
        ball.position.Y = paddle.position.Y + (paddle.halfHeight + ball.radius) * verticalSign;
        // Ranges from -1 at the left edge to 1 at the right. The clamp is needed because contact
        // reaches one radius past the edge, and the minimum width avoids division by zero.
        float offset = Math.Clamp((ball.position.X - paddle.position.X) / MathF.Max(paddle.halfWidth, 0.001f), -1f, 1f);
        // The bounce depends on where the ball hit, not on its incoming angle. A centre hit goes
        // straight, while an edge hit gives (0.75, 1), normalised to (0.6, 0.8), for an upward
        // bounce.
        var direction = CoreMath.SafeNormalize(new Vector2(0.75f * offset, verticalSign));

        // Taken before the combo rises, so the drift uses the old multiplier; IncreaseComboStack
        // below then lifts the speed to the new one.
        float previousMultiplier = GetCurrentBallSpeedMultiplier(ball);
        ball.velocity = direction * GetCurrentBallSpeed(ball);
        ApplyNonWallCollisionDrift(ref ball, previousMultiplier);

        ball.faction = paddle.faction;
        ball.state = BallState.Armed;
        IncreaseComboStack(ref ball);
        // IncreaseComboStack has just written damage without a bonus, so this line must follow it
        // to include the side's Equaliser.
        ball.damage = BallDamageUtility.Clamp(GetEqualiserBonus(paddle.slot) + BallDamageUtility.ComboStackToDamage(ball.comboStack));

        // Encodes the hit position for the event: 0 at the left edge, 500 in the centre, 1000 at
        // the right.
        int amount = CoreMath.RoundToInt((offset + 1f) * 500f, 0, ushort.MaxValue);
        QueueGameplayEvent(NetworkGameplayEventKind.PaddleHit, ball, (byte)paddle.slot, ball.position, new Vector2(0f, verticalSign), amount);
    }

    /// <summary>
    /// Combo stops at MaxComboStack. Damage is overwritten without any Equaliser bonus, and speed
    /// is rescaled with the direction kept.
    /// </summary>
    internal void IncreaseComboStack(ref DataBallState ball)
    {
        ball.comboStack = Math.Clamp(ball.comboStack + ComboIncreasePerBounce, 0, MaxComboStack);
        ball.damage = BallDamageUtility.ComboStackToDamage(ball.comboStack);
        ApplyCurrentBallSpeed(ref ball);
    }

    internal static int GetArmedDamage(in DataBallState ball) => BallDamageUtility.ComboStackToDamage(ball.comboStack);

    internal static void ResetWallHitStreak(ref DataBallState ball) => ball.consecutiveWallHits = 0;

    /// <summary>
    /// Linear in combo: 1 with none, the rules' maximum at a full stack. With a maximum of 2, half
    /// a stack gives 1.5.
    /// </summary>
    internal float GetCurrentBallSpeedMultiplier(in DataBallState ball) =>
        1f + (rules.maxBallSpeedMultiplier - 1f) * CoreMath.Clamp01(ball.comboStack / (float)MaxComboStack);

    internal float GetCurrentBallSpeed(in DataBallState ball) => rules.ballSpeed * GetCurrentBallSpeedMultiplier(ball);

    /// <summary>Keeps the direction and sets the combo speed; a ball at rest stays at rest.</summary>
    public void ApplyCurrentBallSpeed(ref DataBallState ball)
    {
        float length = ball.velocity.Length();
        if (length > 0f)
        {
            ball.velocity *= GetCurrentBallSpeed(ball) / length;
        }
    }

    /// <summary>Bends a non-wall bounce slightly toward the centre line, more at high combo.</summary>
    internal void ApplyNonWallCollisionDrift(ref DataBallState ball, float speedMultiplier)
    {
        float speed = ball.velocity.Length();
        if (speed <= 0f)
        {
            return;
        }

        float drift = rules.nonWallCollisionDriftX * speedMultiplier;
        // The push is added to a unit vector, then normalised and scaled back, so the angle
        // changes but the speed does not. A ball at exactly X = 0 is pushed toward negative X.
        float d = ball.position.X < 0f ? drift : -drift;
        var direction = CoreMath.SafeNormalize(ball.velocity / speed + new Vector2(d, 0f));
        ball.velocity = direction * speed;
    }

    internal void ResolveDualBallClash()
    {
        var court = state!;
        if (court.balls.Length < 2)
        {
            return;
        }

        ref var first = ref court.balls[0];
        ref var second = ref court.balls[1];
        if (!first.active || first.heldForServe || !second.active || second.heldForServe)
        {
            return;
        }

        float reach = first.radius + second.radius;
        if (Vector2.DistanceSquared(first.position, second.position) > reach * reach)
        {
            return;
        }

        // Both balls lose the smaller combo, so 5 against 3 leaves 2 and 0. With one ball at zero
        // the check below ends the clash, which keeps overlapping balls from draining each other
        // tick after tick.
        int m = Math.Min(first.comboStack, second.comboStack);
        if (m < 1)
        {
            return;
        }

        // Drift comes before the reduction because its multiplier is meant to read the combo each
        // ball brought into the clash.
        ApplyNonWallCollisionDrift(ref first, GetCurrentBallSpeedMultiplier(first));
        ApplyNonWallCollisionDrift(ref second, GetCurrentBallSpeedMultiplier(second));
        ReduceCombo(ref first, m);
        ReduceCombo(ref second, m);
    }

    private void ReduceCombo(ref DataBallState ball, int amount)
    {
        ball.comboStack = Math.Max(ball.comboStack - amount, 0);
        ball.damage = BallDamageUtility.ComboStackToDamage(ball.comboStack);
        ApplyCurrentBallSpeed(ref ball);
    }
}
