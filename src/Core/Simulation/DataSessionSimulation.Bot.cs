/*
 * Plays a side as a bot by writing the same kind of input sample a player would send.
 * ApplyBotInputs handles each assigned config: at intervals it chooses a target X from the
 * tutorial, a serve plan, an inbound ball or the way back to centre, and on each tick it builds a
 * sample that moves, aims, launches and uses the ability. Memory between ticks sits in one
 * BotRuntimeState per side, passed by reference, and the serve methods write to it as they run.
 * Errors come from noise computed from slot, tick, match seed and rating, so no random state is
 * kept. Tick deadlines wrap at 16 bits and must be compared through CoreMath.TickDelta.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

public sealed partial class DataSessionSimulation
{
    /// <summary>One side's bot memory; zeroed by Initialize and StartMatch.</summary>
    public struct BotRuntimeState
    {
        /// <summary>
        /// False after a reset, which forces a decision on the bot's first tick.
        /// </summary>
        public bool hasTargetX;
        /// <summary>
        /// Where the paddle should go. Both the periodic decision and a new serve plan write it.
        /// </summary>
        public float targetX;
        public ushort nextDecisionTick;
        /// <summary>
        /// Earliest launch tick; like serveSetupDeadlineTick it means something only while
        /// launchTickSet is true.
        /// </summary>
        public ushort launchAfterTick;
        /// <summary>
        /// From this tick on the bot serves even if its paddle has not reached the planned
        /// position.
        /// </summary>
        public ushort serveSetupDeadlineTick;
        /// <summary>
        /// Stored as a location and not as a brick, because the brick is looked up again on each
        /// check and may have gone or changed colour.
        /// </summary>
        public BrickLocation serveTargetLocation;
        /// <summary>
        /// The planned direction without aim error; ResolveBotServeAim adds the error on each tick.
        /// </summary>
        public Vector2 serveAimDirection;
        public bool hasServePlan;
        public bool launchTickSet;
        public ushort nextAbilityDecisionTick;

        /// <summary>Whether <see cref="nextAbilityDecisionTick"/> holds a time yet: a fresh bot decides at once.</summary>
        public bool abilityDecisionTickSet;
    }

    // Fixed noise rows, one per kind of choice, so the errors of different choices are independent.
    internal const float PredictionErrorNoiseOffset = 0.17f;
    internal const float ServeAimNoiseOffset = 0.5f;
    internal const float ServeSetupNoiseOffset = 0.31f;
    internal const float AbilityUseNoiseOffset = 0.85f;
    internal const float DefensiveFireNoiseOffset = 0.25f;

    // How far one step of the match seed moves the bot's noise along x. A step of 0.001 kept every seed inside one
    // noise cell, so all matches at one rating drew nearly the same errors and one side's share of them decided
    // most bot-against-bot matches; most of a cell per step gives each seed errors of its own.
    internal const float NoiseSeedStep = 0.713f;

    /// <summary>
    /// Written through references from ResolveBotRuntimeState, so a copy taken in a local would
    /// lose the updates.
    /// </summary>
    internal BotRuntimeState bottomBotRuntimeState;
    internal BotRuntimeState topBotRuntimeState;

    internal void ResetBotRuntimeStates()
    {
        bottomBotRuntimeState = default;
        topBotRuntimeState = default;
    }

    /// <summary>
    /// Any slot other than Top resolves to Bottom's state; the two lookups below follow the same
    /// rule.
    /// </summary>
    internal ref BotRuntimeState ResolveBotRuntimeState(NetworkPlayerSlot slot) =>
        ref slot == NetworkPlayerSlot.Top ? ref topBotRuntimeState : ref bottomBotRuntimeState;

    internal ref NetworkInputSample ResolveBotInput(NetworkPlayerSlot slot) =>
        ref slot == NetworkPlayerSlot.Top ? ref topInput : ref bottomInput;

    private ref RemoteInputState ResolveRemoteInputState(NetworkPlayerSlot slot) =>
        ref slot == NetworkPlayerSlot.Top ? ref topRemoteInputState : ref bottomRemoteInputState;

    /// <summary>Bots write their sides' samples, from the tick after the match was marked started.</summary>
    internal void ApplyBotInputs(ushort currentTick)
    {
        var court = state;
        if (court == null || !court.matchStarted || botConfigs.Length == 0)
        {
            return;
        }

        foreach (var config in botConfigs)
        {
            if (config.IsAssigned)
            {
                ApplyBotInput(config, currentTick);
            }
        }
    }

    /// <summary>
    /// Refreshes the decision when it is due, then builds the sample from it, so a new target
    /// already steers the paddle in the same tick.
    /// </summary>
    internal void ApplyBotInput(ServerBotConfig config, ushort currentTick)
    {
        var slot = config.playerSlot;
        var paddle = GetPaddleState(slot);
        var behaviour = ResolveBotBehaviour(config.behaviour);
        ref var bot = ref ResolveBotRuntimeState(slot);

        if (ShouldUpdateBotDecision(bot, behaviour, currentTick))
        {
            UpdateBotDecision(config, behaviour, ref bot, paddle, currentTick);
        }

        var input = BuildBotInput(config, behaviour, ref bot, paddle, currentTick);
        // Writes through the returned reference straight into the side's input field.
        ResolveBotInput(slot) = input;
        ref var remote = ref ResolveRemoteInputState(slot);
        // The side's remote input state is given the same move, so the two agree for this tick.
        remote.hasFreshSample = true;
        remote.latestMoveInput = input.moveInput;
    }

    /// <summary>
    /// Fills gaps in a settings copy. A move speed multiplier that is not above zero marks the
    /// whole block as unset and yields the defaults; otherwise only the three serve fields are
    /// filled one by one, and a zero elsewhere is kept.
    /// </summary>
    internal static ServerBotBehaviourSettings ResolveBotBehaviour(ServerBotBehaviourSettings settings)
    {
        var defaults = ServerBotBehaviourSettings.CreateDefault();
        // Written as a negated comparison so that NaN counts as unset as well.
        if (!(settings.moveSpeedMultiplier > 0f))
        {
            return defaults;
        }

        if (!(settings.serveTargetingSkill > 0f)) settings.serveTargetingSkill = defaults.serveTargetingSkill;
        if (!(settings.serveSetupToleranceWorldUnits > 0f)) settings.serveSetupToleranceWorldUnits = defaults.serveSetupToleranceWorldUnits;
        if (!(settings.serveSetupPatienceSeconds > 0f)) settings.serveSetupPatienceSeconds = defaults.serveSetupPatienceSeconds;
        return settings;
    }

    /// <summary>
    /// Due when there is no target yet, when the stored tick has been reached, or on each tick if
    /// the interval is not above zero.
    /// </summary>
    internal static bool ShouldUpdateBotDecision(in BotRuntimeState bot, in ServerBotBehaviourSettings behaviour, ushort tick) =>
        !bot.hasTargetX || CoreMath.TickDelta(tick, bot.nextDecisionTick) >= 0 || !(behaviour.decisionIntervalSeconds > 0f);

    internal void UpdateBotDecision(ServerBotConfig config, in ServerBotBehaviourSettings behaviour, ref BotRuntimeState bot,
        in DataPaddleState paddle, ushort tick)
    {
        bot.targetX = ResolveBotTargetX(config, behaviour, paddle, tick);
        bot.hasTargetX = true;
        // The cast may wrap: tick 65530 plus 10 is stored as 4, which TickDelta is there to
        // handle.
        bot.nextDecisionTick = (ushort)(tick + SecondsToTicks(behaviour.decisionIntervalSeconds));
    }

    /// <summary>
    /// Takes the first case that applies: tutorial avoidance, a serve plan, an inbound ball worth
    /// engaging, then drifting toward the centre.
    /// </summary>
    internal float ResolveBotTargetX(ServerBotConfig config, in ServerBotBehaviourSettings behaviour, in DataPaddleState paddle, ushort tick)
    {
        var slot = config.playerSlot;
        // The paddle's centre can't get closer to a wall than its half width, and the moving
        // targets below are clamped to this range.
        float minX = rules.leftWallX + paddle.halfWidth;
        float maxX = rules.rightWallX - paddle.halfWidth;

        if (tutorialFalloutAvoidanceActive && tutorialAvoidanceSlot == slot)
        {
            return Math.Clamp(tutorialAvoidanceTargetX, minX, maxX);
        }

        ref var bot = ref ResolveBotRuntimeState(slot);
        if (HasPendingServe(slot) && TryResolveBotServePlan(config, behaviour, ref bot, paddle, tick))
        {
            // The plan has already stored its setup position in the bot's state, so the same value
            // is returned.
            return bot.targetX;
        }

        if (TryGetClosestInboundBall(paddle, out var ball, out float timeToIntercept) && ShouldBotEngageBall(slot, behaviour, ball))
        {
            // Straight-line position at the time of interception, with walls ignored; folding then
            // accounts for the bounces.
            float projected = ball.position.X + ball.velocity.X * timeToIntercept;
            // Folded where the ball's centre really turns (the walls less its radius), not at the Warden's own
            // limits: those reflect a crossing near a wall, or one that needs no bounce, to the wrong place.
            float folded = FoldXThroughWallBounds(projected, rules.leftWallX + ball.radius, rules.rightWallX - ball.radius);
            return Math.Clamp(folded + ResolveBotPredictionError(config, behaviour, tick), minX, maxX);
        }

        // Goes part of the way to X = 0: from 4 with a bias of 0.25 the target is 3, a bias of 0
        // stays put and 1 heads for the centre.
        return paddle.position.X + (0f - paddle.position.X) * CoreMath.Clamp01(behaviour.recoveryBias);
    }

    /// <summary>
    /// Limits how far away a ball may be before the bot reacts. With topPaddleY at 8, a multiplier
    /// of 1 engages Top at Y of 0 or more, 0.25 waits until 6, and 2 reaches down to -8. Bottom is
    /// the mirror image.
    /// </summary>
    internal bool ShouldBotEngageBall(NetworkPlayerSlot slot, in ServerBotBehaviourSettings behaviour, in DataBallState ball)
    {
        float m = Math.Clamp(behaviour.engageThresholdMultiplier, 0.25f, 2f);
        return slot == NetworkPlayerSlot.Top
            ? ball.position.Y >= rules.topPaddleY - m * MathF.Abs(rules.topPaddleY)
            : ball.position.Y <= rules.bottomPaddleY + m * MathF.Abs(rules.bottomPaddleY);
    }

    /// <summary>
    /// At most about the configured distance to either side; a negative setting gives no error.
    /// </summary>
    internal float ResolveBotPredictionError(ServerBotConfig config, in ServerBotBehaviourSettings behaviour, ushort tick) =>
        ResolveSignedBotNoise(config, tick, PredictionErrorNoiseOffset) * MathF.Max(behaviour.predictionErrorWorldUnits, 0f);

    internal NetworkInputSample BuildBotInput(ServerBotConfig config, in ServerBotBehaviourSettings behaviour, ref BotRuntimeState bot,
        in DataPaddleState paddle, ushort tick)
    {
        float x = paddle.position.X;
        // Full speed either way or nothing. The small dead zone stops the paddle from jittering
        // around its target.
        float move = MathF.Abs(bot.targetX - x) <= MoveInputEpsilon ? 0f : bot.targetX >= x ? 1f : -1f;
        // Uses the current moveSpeed, so a Disrupt slow holds the bot back too, and the multiplier
        // can make it slower but never faster.
        float velocity = move * paddle.moveSpeed * Math.Clamp(behaviour.moveSpeedMultiplier, 0.1f, 1f);
        float proposedX = Math.Clamp(x + rules.deltaTime * velocity, rules.leftWallX + paddle.halfWidth, rules.rightWallX - paddle.halfWidth);

        // Aim is resolved before launch because it can create or drop the serve plan that
        // ShouldBotLaunchServe reads. The move above has been settled by then, so a target set
        // here steers from the next tick.
        var aim = ResolveBotServeAim(config, behaviour, ref bot, paddle, tick);
        bool ability = ShouldBotPressAbility(config, behaviour, ref bot, paddle, tick);
        bool launch = ShouldBotLaunchServe(config, behaviour, ref bot, paddle, tick);

        return new NetworkInputSample
        {
            tick = tick,
            sourceTick = tick,
            playerSlot = config.playerSlot,
            moveInput = move,
            aimInput = aim,
            launchPressed = launch,
            pointerPressed = false,
            swipeCompleted = false,
            abilityPressed = ability,
            pointerPosition = Vector2.Zero,
            swipeVector = Vector2.Zero,
            paddlePositionX = proposedX,
            paddleVelocityX = velocity,
        };
    }

    /// <summary>
    /// Decides the launch in stages: start the clocks, wait out the reaction delay, then wait for
    /// the paddle to reach the planned spot or for patience to run out.
    /// </summary>
    internal bool ShouldBotLaunchServe(ServerBotConfig config, in ServerBotBehaviourSettings behaviour, ref BotRuntimeState bot,
        in DataPaddleState paddle, ushort tick)
    {
        if (!HasPendingServe(config.playerSlot))
        {
            // Without a serve waiting, the old plan and clocks are dropped, so the next serve
            // starts a fresh wait.
            bot.hasServePlan = false;
            bot.launchTickSet = false;
            return false;
        }

        if (!bot.launchTickSet)
        {
            // Both clocks start on the first tick that sees the serve, and that tick never
            // launches.
            bot.launchAfterTick = (ushort)(tick + SecondsToTicks(behaviour.reactionDelaySeconds));
            bot.serveSetupDeadlineTick = (ushort)(tick + SecondsToTicks(behaviour.serveSetupPatienceSeconds));
            bot.launchTickSet = true;
            return false;
        }

        // Wrap-aware, like every tick compare here: a plain one served at once when the wait ended past 65535.
        if (CoreMath.TickDelta(tick, bot.launchAfterTick) < 0)
        {
            return false;
        }

        // No brick could be planned for, so there is no position to wait for and the bot serves
        // along the fallback direction.
        if (!bot.hasServePlan)
        {
            return true;
        }

        // The deadline is reached only after the reaction check above, so a patience shorter than
        // the reaction delay does not bring the serve forward.
        return MathF.Abs(paddle.position.X - bot.targetX) <= MathF.Max(behaviour.serveSetupToleranceWorldUnits, 0.05f)
            || CoreMath.TickDelta(tick, bot.serveSetupDeadlineTick) >= 0;
    }

    /// <summary>Signed bot noise, about -1..1, of slot, tick, seed and rating.</summary>
    internal float ResolveSignedBotNoise(ServerBotConfig config, ushort tick, float offset) =>
        2f * SampleBotNoise(config, tick, offset) - 1f;

    /// <summary>Bot noise in its unit form, about 0..1.</summary>
    internal float ResolveBotNoise01(ServerBotConfig config, ushort tick, float offset) =>
        (ResolveSignedBotNoise(config, tick, offset) + 1f) / 2f;

    /// <summary>
    /// Depends only on its arguments and the match seed. Moving along x varies the error slowly,
    /// about 59 ticks to one unit, while the offset and rating pick the row along y.
    /// </summary>
    private float SampleBotNoise(ServerBotConfig config, ushort tick, float offset)
    {
        // The remainder keeps x small enough for float precision, at the price that seeds 997
        // apart share the same seed term.
        float x = (byte)config.playerSlot * 3.11f + (tick * 0.017f + (matchSeed % 997u) * NoiseSeedStep);
        float y = config.fixedElo * 0.001f + offset;
        return PerlinNoise.Noise(x, y);
    }

    /// <summary>Reflects a straight projection back and forth between two bounds, as a ball off the walls.</summary>
    public static float FoldXThroughWallBounds(float projectedX, float leftBoundX, float rightBoundX)
    {
        float width = rightBoundX - leftBoundX;
        // With no width there is nothing to reflect between, so a finite value is returned
        // unchanged; a NaN or infinite one gives the midpoint.
        if (width <= float.Epsilon || !float.IsFinite(projectedX))
        {
            return float.IsFinite(projectedX) ? projectedX : (leftBoundX + rightBoundX) * 0.5f;
        }

        float period = 2f * width;
        // Position within one trip to the right bound and back. Between -5 and 5 a projection of 7
        // has u = 12 and folds to 3; one of -6 has u = 19 and folds to -4. Using Floor keeps u
        // positive for values left of the bound.
        float u = (projectedX - leftBoundX) - period * MathF.Floor((projectedX - leftBoundX) / period);
        // Guards against rounding that could push u slightly outside the period.
        u = Math.Clamp(u, 0f, period);
        return leftBoundX + width - MathF.Abs(u - width);
    }

    /// <summary>The bot's own seconds to ticks: half to even, at least 1.</summary>
    internal ushort SecondsToTicks(float seconds)
    {
        // Zero, negative and NaN durations all give one tick, as does a missing time step, so the
        // division below can't be by zero.
        if (!(seconds > 0f) || !(rules.deltaTime > 0f))
        {
            return 1;
        }

        // With a deltaTime of 0.02, half a second is 25 ticks; the upper limit lets the cast to
        // ushort keep the value.
        return (ushort)CoreMath.RoundToInt(seconds / rules.deltaTime, 1, ushort.MaxValue);
    }

    // ---- serve planning ----------------------------------------------------------------------

    internal bool TryResolveBotServePlan(ServerBotConfig config, in ServerBotBehaviourSettings behaviour, ref BotRuntimeState bot,
        in DataPaddleState paddle, ushort tick)
    {
        var slot = config.playerSlot;
        if (bot.hasServePlan && IsServePlanStillLegal(bot, slot, paddle))
        {
            return true;
        }

        if (TryGetHeldServeBall(slot, out var ball)
            && TryFindBotServeTarget(config, behaviour, ball, paddle, tick, out float setupX, out var aim, out var location))
        {
            bot.hasServePlan = true;
            bot.targetX = setupX;
            bot.serveTargetLocation = location;
            bot.serveAimDirection = aim;
            return true;
        }

        // Clears the flag but leaves targetX alone, so the paddle keeps its last target until
        // another decision replaces it.
        bot.hasServePlan = false;
        return false;
    }

    /// <summary>
    /// Bricks can change while the paddle travels, so the ball, the target brick, the direction,
    /// the reachable range and the path are all checked again.
    /// </summary>
    internal bool IsServePlanStillLegal(in BotRuntimeState bot, NetworkPlayerSlot slot, in DataPaddleState paddle)
    {
        if (!TryGetHeldServeBall(slot, out var ball)
            || !TryGetBrick(bot.serveTargetLocation, out var target)
            || !IsValidBotServeTarget(slot, target)
            || !TryGetLegalLaunchDirection(slot, bot.serveAimDirection, out var aim))
        {
            return false;
        }

        if (bot.targetX < rules.leftWallX + paddle.halfWidth || bot.targetX > rules.rightWallX - paddle.halfWidth)
        {
            return false;
        }

        // Tested from the planned position and not from where the paddle is now, because the serve
        // is meant to leave from there.
        var servePosition = GetClampedServePosition(slot, bot.targetX, ball.radius);
        float distance = Vector2.Distance(target.center, servePosition);
        return IsServePathClearToTarget(slot, ball, servePosition, aim, distance, target);
    }

    /// <summary>
    /// Finds the ball this side is to serve and hands out a copy; a ball held by Capture alone does
    /// not qualify.
    /// </summary>
    internal bool TryGetHeldServeBall(NetworkPlayerSlot slot, out DataBallState ball)
    {
        foreach (var candidate in state!.balls)
        {
            if (candidate.active && candidate.heldForServe && candidate.servingPlayerSlot == slot)
            {
                ball = candidate;
                return true;
            }
        }

        ball = default;
        return false;
    }

    internal bool TryGetBrick(BrickLocation location, out DataBrickState brick)
    {
        foreach (var candidate in state!.bricks)
        {
            if (candidate.location == location)
            {
                brick = candidate;
                return true;
            }
        }

        brick = default;
        return false;
    }

    private static BrickFaction BotColour(NetworkPlayerSlot slot) => slot == NetworkPlayerSlot.Top ? BrickFaction.Red : BrickFaction.Blue;

    /// <summary>
    /// Neutral bricks are valid targets along with the opponent's; only the bot's own colour is
    /// excluded.
    /// </summary>
    internal static bool IsValidBotServeTarget(NetworkPlayerSlot slot, in DataBrickState brick) => brick.faction != BotColour(slot);

    /// <summary>
    /// Tries a shot at each valid brick and keeps the one with the lowest score, breaking ties by
    /// the shorter paddle move and then by brick order.
    /// </summary>
    internal bool TryFindBotServeTarget(ServerBotConfig config, in ServerBotBehaviourSettings behaviour, in DataBallState ball,
        in DataPaddleState paddle, ushort tick, out float setupX, out Vector2 aimDirection, out BrickLocation targetLocation)
    {
        var slot = config.playerSlot;
        // Starting values for the out parameters, which the caller uses only when the result is
        // true.
        setupX = paddle.position.X;
        aimDirection = ResolveFallbackLaunchDirection(slot);
        targetLocation = new BrickLocation(BrickRow.TopOuter, BrickColumn.Left);
        int bestScore = int.MaxValue;
        float bestDistance = float.MaxValue;
        bool found = false;
        foreach (var brick in state!.bricks)
        {
            if (!IsValidBotServeTarget(slot, brick)
                || !TryBuildServeShot(config, behaviour, ball, paddle, brick, tick, out float candidateX, out var candidateAim))
            {
                continue;
            }

            int score = GetBotServeTargetScore(slot, brick);
            float distance = MathF.Abs(candidateX - paddle.position.X);
            if (score < bestScore || (score == bestScore && distance < bestDistance))
            {
                bestScore = score;
                bestDistance = distance;
                setupX = candidateX;
                aimDirection = candidateAim;
                targetLocation = brick.location;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Lower is better: rows toward the opponent first, crown bricks a row better, central columns first.</summary>
    internal static int GetBotServeTargetScore(NetworkPlayerSlot slot, in DataBrickState brick)
    {
        // Bottom counts rows up from 0 and Top counts down from 8. For Bottom, a crown brick in
        // row 2, column 2 scores 0 + 20 - 10 = 10, the same as a plain brick in row 1 of that
        // column.
        int row = (int)brick.location.Row;
        int depth = slot == NetworkPlayerSlot.Top ? row - 8 : row;
        return Math.Abs((int)brick.location.Column - 2) + 10 * Math.Abs(depth) - (brick.isCrown ? 10 : 0);
    }

    /// <summary>
    /// Picks which side of the brick to aim at from the parity of row, column, seed and slot. It is
    /// stable during a match, so replanning against the same brick does not flip sides, and the two
    /// slots choose opposite sides.
    /// </summary>
    internal float ResolveBotTargetImpactSide(NetworkPlayerSlot slot, BrickLocation location)
    {
        // Summed as long so that a large seed can't overflow.
        long sum = (long)location.Row + (long)location.Column + matchSeed + (slot == NetworkPlayerSlot.Top ? 1 : 0);
        return (sum & 1) != 0 ? 1f : -1f;
    }

    /// <summary>
    /// Builds a candidate serve: a paddle position near the brick's column, blurred by low skill,
    /// and a direction from there to a point off the brick's centre. Fails when the direction is
    /// not legal or another brick is in the way.
    /// </summary>
    internal bool TryBuildServeShot(ServerBotConfig config, in ServerBotBehaviourSettings behaviour, in DataBallState ball,
        in DataPaddleState paddle, in DataBrickState target, ushort tick, out float setupX, out Vector2 aimDirection)
    {
        var slot = config.playerSlot;
        float skill = CoreMath.Clamp01(behaviour.serveTargetingSkill);
        float n = ResolveSignedBotNoise(config, tick, ServeSetupNoiseOffset);
        float width = target.size.X;
        // Full skill lines up exactly with the brick's centre; zero skill may miss by about one
        // brick width before the clamp.
        setupX = Math.Clamp(target.center.X + width * (1f - skill) * n,
            rules.leftWallX + paddle.halfWidth, rules.rightWallX - paddle.halfWidth);
        var servePosition = GetClampedServePosition(slot, setupX, ball.radius);
        float side = ResolveBotTargetImpactSide(slot, target.location);
        // The offset grows from 0.2 to 0.4 of the width with skill and so stays within the half
        // width. For a brick 2 wide and a skill of 0.5 it is 0.6 from the centre.
        var aimPoint = new Vector2(target.center.X + side * width * (0.2f + 0.2f * skill), target.center.Y);
        var raw = aimPoint - servePosition;
        if (!TryGetLegalLaunchDirection(slot, raw, out aimDirection))
        {
            return false;
        }

        return IsServePathClearToTarget(slot, ball, servePosition, aimDirection, raw.Length(), target);
    }

    /// <summary>Blocked by any other brick not of the bot's colour that the serve would enter first.</summary>
    internal bool IsServePathClearToTarget(NetworkPlayerSlot slot, in DataBallState ball, Vector2 servePosition, Vector2 aimDirection,
        float targetDistance, in DataBrickState target)
    {
        var own = BotColour(slot);
        foreach (var brick in state!.bricks)
        {
            // Bricks of the bot's own colour are passed over as if they were not there.
            if (brick.location == target.location || brick.faction == own) continue;
            // Growing the brick by the ball's radius lets the ball's path be tested as a thin
            // line.
            var half = brick.size * 0.5f + new Vector2(ball.radius, ball.radius);
            // A serve that begins inside a grown brick would count as blocked at once, so that
            // brick is left out.
            if (IsPointInsideExpandedBrick(servePosition, brick.center, half)) continue;
            // Entering at almost the target distance is allowed; the small margin absorbs
            // rounding.
            if (TryGetSegmentEntryDistance(servePosition, aimDirection, targetDistance, brick.center, half, out float entry)
                && entry < targetDistance - 0.0001f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Starts from the planned direction, or the fallback without a plan, and turns it by a noisy
    /// angle. The noise follows the tick, so the aim wanders while the bot waits, but the stored
    /// plan is not altered.
    /// </summary>
    internal Vector2 ResolveBotServeAim(ServerBotConfig config, in ServerBotBehaviourSettings behaviour, ref BotRuntimeState bot,
        in DataPaddleState paddle, ushort tick)
    {
        var slot = config.playerSlot;
        var direction = HasPendingServe(slot) && TryResolveBotServePlan(config, behaviour, ref bot, paddle, tick)
            ? bot.serveAimDirection
            : ResolveFallbackLaunchDirection(slot);
        float degrees = behaviour.serveAimErrorDegrees * ResolveSignedBotNoise(config, tick, ServeAimNoiseOffset);
        float radians = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        // Standard rotation, anticlockwise for positive angles: 90 degrees would turn (0, 1) into
        // (-1, 0).
        return CoreMath.SafeNormalize(new Vector2(direction.X * cos - direction.Y * sin, direction.X * sin + direction.Y * cos));
    }

    // ---- ability use -------------------------------------------------------------------------

    internal bool ShouldBotPressAbility(ServerBotConfig config, in ServerBotBehaviourSettings behaviour, ref BotRuntimeState bot,
        in DataPaddleState paddle, ushort tick)
    {
        // A recognised Warden id in the config takes priority, and the side's manual ability kind
        // is used otherwise.
        var kind = TryResolveWardenAbilityKind(config.wardenId, out var named) ? named : ResolveBotAbilityKind(config);
        if (kind is WardenAbilityKind.None or WardenAbilityKind.Equaliser
            || (bot.abilityDecisionTickSet && CoreMath.TickDelta(tick, bot.nextAbilityDecisionTick) < 0))
        {
            return false;
        }

        // Set before the chance roll, so a failed roll or a poor situation also costs the full
        // wait. A delay of 0.2 s and an interval of 0.5 s make 35 ticks at a deltaTime of 0.02.
        bot.nextAbilityDecisionTick = (ushort)(tick + SecondsToTicks(
            MathF.Max(behaviour.abilityReactionDelaySeconds, 0f) + MathF.Max(behaviour.abilityDecisionIntervalSeconds, 0.05f)));
        bot.abilityDecisionTickSet = true;
        // Higher chances pass more often: noise of 0.6 is refused at a chance of 0.5 and accepted
        // at 0.7.
        if (ResolveBotNoise01(config, tick, AbilityUseNoiseOffset) > CoreMath.Clamp01(behaviour.abilityUseChance))
        {
            return false;
        }

        return kind switch
        {
            WardenAbilityKind.Missile or WardenAbilityKind.Barrage => ShouldBotUseProjectileLane(config, behaviour, paddle, tick),
            WardenAbilityKind.Capture => ShouldBotUseCapture(config.playerSlot),
            WardenAbilityKind.Disrupt => ShouldBotUseDisrupt(config.playerSlot, behaviour, paddle),
            _ => false,
        };
    }

    internal WardenAbilityKind ResolveBotAbilityKind(ServerBotConfig config) =>
        config.playerSlot == NetworkPlayerSlot.Top ? topManualAbilityKind : bottomManualAbilityKind;

    /// <summary>Exact, case-sensitive Warden ids; anything else names no ability.</summary>
    internal static bool TryResolveWardenAbilityKind(string? wardenId, out WardenAbilityKind kind)
    {
        kind = wardenId switch
        {
            "equalizer" => WardenAbilityKind.Equaliser,
            "missile" => WardenAbilityKind.Missile,
            "barrage" => WardenAbilityKind.Barrage,
            "capture" => WardenAbilityKind.Capture,
            "disruptor" => WardenAbilityKind.Disrupt,
            _ => WardenAbilityKind.None,
        };
        return kind != WardenAbilityKind.None;
    }

    /// <summary>
    /// Fires when something worth hitting is in the paddle's column. A brick is enough by itself,
    /// while an inbound projectile also needs a chance roll.
    /// </summary>
    internal bool ShouldBotUseProjectileLane(ServerBotConfig config, in ServerBotBehaviourSettings behaviour, in DataPaddleState paddle, ushort tick)
    {
        float tolerance = MathF.Max(behaviour.abilityAlignmentTolerance, 0.05f);
        foreach (var brick in state!.bricks)
        {
            // Neutral bricks count as well, since only the paddle's own colour is ruled out.
            if (brick.health > 0 && brick.faction != paddle.faction && MathF.Abs(brick.center.X - paddle.position.X) <= tolerance)
            {
                return true;
            }
        }

        foreach (var projectile in abilityProjectiles)
        {
            if (projectile.active && projectile.faction != paddle.faction
                && IsProjectileInboundForSlot(projectile, config.playerSlot)
                && MathF.Abs(projectile.position.X - paddle.position.X) <= tolerance)
            {
                // The first matching projectile settles the answer; later ones are not looked at.
                return ResolveBotNoise01(config, tick, DefensiveFireNoiseOffset) <= CoreMath.Clamp01(behaviour.defensiveProjectileUseChance);
            }
        }

        return false;
    }

    /// <summary>
    /// Waits while the opponent is still slowed, then needs the two paddles to be roughly in line.
    /// </summary>
    internal bool ShouldBotUseDisrupt(NetworkPlayerSlot slot, in ServerBotBehaviourSettings behaviour, in DataPaddleState paddle)
    {
        var opponent = GetOpposingSlot(slot);
        if (GetDisruptSlowRemainingTicks(opponent) > 0)
        {
            return false;
        }

        return MathF.Abs(GetPaddleState(opponent).position.X - paddle.position.X) <= MathF.Max(behaviour.abilityAlignmentTolerance, 0.05f);
    }

    internal bool ShouldBotUseCapture(NetworkPlayerSlot slot)
    {
        foreach (var ball in state!.balls)
        {
            // Only a free ball heading for this side can be caught, so pressing for any other
            // would be wasted.
            if (ball.heldForServe || ball.heldByAbility || !IsBallInboundForSlot(ball, slot)) continue;
            if (gameType == GameType.DualBall)
            {
                // Same ownership rule as IsCaptureEligibleBall, so the bot does not press for a
                // ball its Capture would refuse.
                bool own = slot == NetworkPlayerSlot.Top ? ball.faction == BrickFaction.Red || ball.ballId == 1 : ball.ballId == 0;
                if (!own) continue;
            }

            return true;
        }

        return false;
    }

    /// <summary>
    /// Top defends the positive Y end and Bottom the negative one. A ball without vertical speed is
    /// inbound for neither.
    /// </summary>
    internal static bool IsBallInboundForSlot(in DataBallState ball, NetworkPlayerSlot slot) =>
        ball.active && (slot == NetworkPlayerSlot.Top ? ball.velocity.Y > 0f : ball.velocity.Y < 0f);

    /// <summary>
    /// Looks at direction only; the caller checks that the projectile is active.
    /// </summary>
    internal static bool IsProjectileInboundForSlot(in DataAbilityProjectileState projectile, NetworkPlayerSlot slot) =>
        slot == NetworkPlayerSlot.Top ? projectile.velocity.Y > 0f : projectile.velocity.Y < 0f;
}
