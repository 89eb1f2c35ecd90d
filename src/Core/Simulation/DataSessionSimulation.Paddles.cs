/*
 * Moves the court's paddles from positions that clients propose instead of integrating their
 * input. SimulatePaddles first tries an unfrozen paddle's pending proposal, which, after the first
 * accepted one, must carry a newer source tick and cover no more distance than its credited ticks
 * allow. Without an accepted proposal the paddle may coast briefly on its last accepted velocity,
 * provided the player was steering steadily towards an inbound ball; otherwise it stops.
 * RemoteInputState links both paths: acceptance refreshes the position, velocity and counters that
 * coasting uses, and coasting moves the position the next proposal is measured from.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

public sealed partial class DataSessionSimulation
{
    /// <summary>
    /// The most source ticks of movement one proposal is credited with. The source tick comes from the
    /// client, so the credit is also limited to the ticks this simulation actually ran since the last
    /// accepted proposal, plus ticks banked from earlier proposals that used fewer than ran: a client
    /// cannot buy itself a teleport by inflating its tick, while a connection whose delay shrinks
    /// (several samples landing on one tick) still has its catch-up accepted.
    /// </summary>
    public const int MaximumCreditedProposalGapTicks = 10;

    /// <summary>Paddle proposal bookkeeping of one side.</summary>
    public struct RemoteInputState
    {
        public bool hasAcceptedSample;
        public ushort lastAcceptedSourceTick;
        public float latestMoveInput;
        /// <summary>
        /// Marks a proposal waiting to be judged. One attempt consumes it, whether the proposal is
        /// accepted or rejected.
        /// </summary>
        public bool hasFreshSample;

        /// <summary>-1, 0 or 1.</summary>
        public float stableDirectionSign;

        /// <summary>0..3.</summary>
        public byte stableDirectionSamples;
        /// <summary>
        /// Base of the next distance check. Coasting advances it too, so it can differ from the
        /// position last proposed.
        /// </summary>
        public float latestAcceptedPositionX;
        public float latestAcceptedVelocityX;
        public byte ticksSinceFreshSample;

        /// <summary>This simulation's own tick when the last proposal was accepted; bounds the credited gap. Set it with <see cref="lastAcceptedSourceTick"/> wherever that is loaded.</summary>
        public ushort lastAcceptedSimulationTick;

        /// <summary>Simulated ticks that accepted proposals have not yet been credited with, up to <see cref="MaximumCreditedProposalGapTicks"/>.</summary>
        public byte bankedProposalTicks;
    }

    internal void SimulatePaddles()
    {
        // Court state must already exist here; unlike the ball queries below, this step has no
        // null check.
        var court = state!;
        for (int i = 0; i < court.paddles.Length; i++)
        {
            ref var paddle = ref court.paddles[i];
            bool top = paddle.slot == NetworkPlayerSlot.Top;
            if (IsTutorialPaddleFrozen(paddle.slot))
            {
                paddle.velocity = Vector2.Zero;
                paddle.moveInput = 0f;
                continue;
            }

            ref var remote = ref top ? ref topRemoteInputState : ref bottomRemoteInputState;
            ref readonly var input = ref top ? ref topInput : ref bottomInput;
            // A rejected proposal takes the same path as a missing one, so the paddle can still
            // coast on this tick.
            if (!TryApplyAuthoritativePaddleProposal(ref paddle, input, ref remote))
            {
                ContinueAuthoritativePaddleMotion(ref paddle, ref remote);
            }
        }
    }

    internal bool TryApplyAuthoritativePaddleProposal(ref DataPaddleState paddle, in NetworkInputSample input, ref RemoteInputState remote)
    {
        if (!remote.hasFreshSample)
        {
            return false;
        }

        // Cleared before validation so that a rejected sample isn't judged again on later ticks.
        remote.hasFreshSample = false;
        float velocityLimit = paddle.moveSpeed + VelocityTolerance;
        // Finite has to run before the clamp, because Math.Clamp passes NaN through and it would
        // then reach the paddle state.
        float velocity = Math.Clamp(Finite(input.paddleVelocityX), -velocityLimit, velocityLimit);
        float position = Math.Clamp(Finite(input.paddlePositionX), MinPaddleX(paddle), MaxPaddleX(paddle));

        if (remote.hasAcceptedSample)
        {
            // Source ticks wrap at 65536: order them by their signed 16-bit difference.
            int sourceGap = CoreMath.TickDelta(input.sourceTick, remote.lastAcceptedSourceTick);
            // Duplicates give a gap of 0 and late arrivals a negative one. Across the wrap, 2
            // after 65534 gives 4 and is still newer.
            if (sourceGap <= 0)
            {
                return false;
            }

            // Counts as at least one tick, so a second proposal within the same simulation tick
            // still gets credit to move.
            int simulatedGap = Math.Max(1, (int)CoreMath.TickDelta(currentSimulationTick, remote.lastAcceptedSimulationTick));
            int available = Math.Min(simulatedGap + remote.bankedProposalTicks, MaximumCreditedProposalGapTicks);
            // With 2 ticks simulated, 1 banked and a source gap of 4, available is 3 and so is the
            // credit, leaving the bank at 0. With 3 simulated, none banked and a source gap of 1,
            // the credit is 1 and 2 ticks go into the bank.
            int creditedGap = Math.Min(sourceGap, available);
            float allowed = paddle.moveSpeed * creditedGap * rules.deltaTime + PositionTolerance;
            if (MathF.Abs(position - remote.latestAcceptedPositionX) > allowed)
            {
                // Leaves the accepted ticks and the bank untouched, so the simulated gap keeps
                // growing until a later proposal is accepted.
                return false;
            }

            remote.bankedProposalTicks = (byte)Math.Clamp(simulatedGap + remote.bankedProposalTicks - creditedGap, 0, MaximumCreditedProposalGapTicks);
        }
        else
        {
            // The first sample may have come over a slower path than the ones after it.
            remote.bankedProposalTicks = MaximumCreditedProposalGapTicks;
        }

        paddle.position.X = position;
        paddle.velocity = new Vector2(velocity, 0f);
        paddle.moveInput = input.moveInput;
        remote.hasAcceptedSample = true;
        remote.latestAcceptedPositionX = position;
        remote.latestAcceptedVelocityX = velocity;
        remote.ticksSinceFreshSample = 0;
        remote.lastAcceptedSourceTick = input.sourceTick;
        // Both ticks are stored together because the next credit compares the client's progress
        // with the simulation's over the same span.
        remote.lastAcceptedSimulationTick = currentSimulationTick;
        UpdateStableDirection(input.moveInput, ref remote);
        return true;
    }

    /// <summary>
    /// Tracks how many accepted samples in a row steered the same way. Neutral input resets the
    /// count to 0 and a reversal restarts it at 1, so inputs 1, 1, -1 end with sign -1 and count 1.
    /// </summary>
    internal static void UpdateStableDirection(float moveInput, ref RemoteInputState remote)
    {
        float direction = MathF.Abs(moveInput) <= MoveInputEpsilon ? 0f : moveInput >= 0f ? 1f : -1f;
        if (direction == 0f)
        {
            remote.stableDirectionSign = 0f;
            remote.stableDirectionSamples = 0;
        }
        else if (direction == remote.stableDirectionSign)
        {
            remote.stableDirectionSamples = (byte)Math.Min(remote.stableDirectionSamples + 1, MaximumProposalContinuationTicks);
        }
        else
        {
            remote.stableDirectionSign = direction;
            remote.stableDirectionSamples = 1;
        }
    }

    /// <summary>
    /// Fills a tick without an accepted proposal by moving one step at the stored velocity: from 2
    /// at velocity 6 with a deltaTime of 0.05, the paddle reaches 2.3. The tick counter limits how
    /// long this lasts, and only an accepted proposal or a snapshot load restarts it here.
    /// </summary>
    internal void ContinueAuthoritativePaddleMotion(ref DataPaddleState paddle, ref RemoteInputState remote)
    {
        paddle.moveInput = remote.latestMoveInput;
        if (remote.ticksSinceFreshSample < MaximumProposalContinuationTicks && CanContinueAuthoritativePaddleMotion(paddle, remote))
        {
            remote.ticksSinceFreshSample++;
            float min = MinPaddleX(paddle);
            float max = MaxPaddleX(paddle);
            float x = Math.Clamp(remote.latestAcceptedPositionX + remote.latestAcceptedVelocityX * rules.deltaTime, min, max);
            float velocity = remote.latestAcceptedVelocityX;
            if (CoreMath.NearlyEqual(x, min) || CoreMath.NearlyEqual(x, max))
            {
                velocity = 0f;
                // The stored velocity is cleared as well, otherwise the next coasting tick would
                // report movement again while against the wall.
                remote.latestAcceptedVelocityX = 0f;
            }

            remote.latestAcceptedPositionX = x;
            paddle.position.X = x;
            paddle.velocity = new Vector2(velocity, 0f);
            return;
        }

        // Forgetting the velocity keeps the paddle still if the coasting conditions become true
        // again before a new proposal is accepted.
        remote.latestAcceptedVelocityX = 0f;
        paddle.velocity = Vector2.Zero;
    }

    /// <summary>
    /// Allows coasting only when steady input points to where the nearest inbound ball will cross
    /// the paddle's height. A ball at x 1 with velocity 2 and 0.5 left crosses at 2, so a paddle at
    /// 0 needs rightward input. The crossing is a straight line that ignores wall bounces.
    /// </summary>
    internal bool CanContinueAuthoritativePaddleMotion(in DataPaddleState paddle, in RemoteInputState remote)
    {
        if (MathF.Abs(remote.latestMoveInput) <= MoveInputEpsilon || remote.stableDirectionSamples < MinimumStableDirectionSamples)
        {
            return false;
        }

        if (HasPendingServe(paddle.slot) || !TryGetClosestInboundBall(paddle, out var ball, out float timeToIntercept))
        {
            return false;
        }

        float crossingX = ball.position.X + ball.velocity.X * timeToIntercept;
        if (CoreMath.NearlyEqual(crossingX, paddle.position.X))
        {
            return false;
        }

        float towardBall = crossingX - paddle.position.X < 0f ? -1f : 1f;
        float moving = remote.latestMoveInput < 0f ? -1f : 1f;
        return towardBall == moving;
    }

    internal bool HasPendingServe(NetworkPlayerSlot slot)
    {
        var court = state;
        if (court == null)
        {
            return false;
        }

        foreach (ref readonly var ball in court.balls.AsSpan())
        {
            if (ball.active && ball.heldForServe && ball.servingPlayerSlot == slot)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The ball that reaches this paddle's height first; ties keep the earlier ball.</summary>
    internal bool TryGetClosestInboundBall(in DataPaddleState paddle, out DataBallState ball, out float timeToIntercept)
    {
        // These values stand when nothing is inbound. Infinity also lets the first valid candidate
        // win the comparison.
        ball = default;
        timeToIntercept = float.PositiveInfinity;
        bool found = false;
        var court = state;
        if (court == null)
        {
            return false;
        }

        foreach (ref readonly var candidate in court.balls.AsSpan())
        {
            if (TryRegisterInboundBallCandidate(paddle, candidate, ref timeToIntercept))
            {
                ball = candidate;
                found = true;
            }
        }

        return found;
    }

    /// <summary>
    /// Accepts a free ball heading for the paddle's height sooner than bestTime, and writes
    /// bestTime only then. With the paddle at y -4 and the ball at y 2 moving at -3, dy is -6 and
    /// the time is 2. The vertical speed check also guards the division.
    /// </summary>
    internal static bool TryRegisterInboundBallCandidate(in DataPaddleState paddle, in DataBallState candidate, ref float bestTime)
    {
        if (!candidate.active || candidate.heldForServe || MathF.Abs(candidate.velocity.Y) <= float.Epsilon)
        {
            return false;
        }

        float dy = paddle.position.Y - candidate.position.Y;
        if (CoreMath.NearlyEqual(paddle.position.Y, candidate.position.Y) || MathF.Sign(candidate.velocity.Y) != MathF.Sign(dy))
        {
            return false;
        }

        float time = dy / candidate.velocity.Y;
        if (time > 0f && time < bestTime)
        {
            bestTime = time;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Limits apply to the paddle's centre, so its edge meets the wall. The walls must be at least
    /// a paddle width apart, since Math.Clamp throws when the minimum exceeds the maximum.
    /// </summary>
    private float MinPaddleX(in DataPaddleState paddle) => rules.leftWallX + paddle.halfWidth;

    private float MaxPaddleX(in DataPaddleState paddle) => rules.rightWallX - paddle.halfWidth;

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
