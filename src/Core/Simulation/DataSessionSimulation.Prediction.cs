/*
 * Prepares a simulation for client-side prediction and offers hooks that scripted tutorials use to
 * steer it. A snapshot load clears queued inputs and events, rewinds the tick, then overwrites
 * balls, paddles and bricks in place, including the input bookkeeping that the paddle step relies
 * on during replay. The tutorial hooks mostly set flags or targets for later ticks to act on,
 * while launching a held ball takes effect at once. The loaders assume court state exists, which
 * their public entry point checks first.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

public sealed partial class DataSessionSimulation
{
    // ---- prediction --------------------------------------------------------------------------

    /// <summary>
    /// Loads an authoritative snapshot into this copy so the owner can replay its own inputs from
    /// there. Abilities, projectiles, slows and bot memory are kept; the copy's abilities are started
    /// like the server's on the first load, and from then on presses never fire in this copy.
    /// </summary>
    public void ApplyAuthoritativeSnapshotForPrediction(NetworkSnapshot snapshot)
    {
        var court = state;
        if (!initialized || court == null)
        {
            return;
        }

        // Inputs and events from before the load belong to ticks about to be replayed, so keeping
        // them would mix old results into the replay.
        ClearInputs();
        gameplayEvents.Clear();
        // The replay counts on from the snapshot's tick, and the paddle loader stores the same
        // tick, so credited gaps start from this point.
        currentSimulationTick = snapshot.tick;
        court.matchStarted = true;
        court.matchCompleted = false;
        court.winningFaction = BrickFaction.Neutral;

        // Must come before the balls and paddles are loaded, so that the snapshot has the last
        // word on their state.
        if (!abilitiesStarted)
        {
            ResetAbilities();
        }

        predictionMode = true;
        ApplyPredictionBallStates(snapshot.balls, snapshot.tick);
        ApplyPredictionPaddleStates(snapshot.paddles, snapshot.tick);
        ApplyPredictionBrickStates(snapshot.bricks);
    }

    internal void ApplyPredictionBallStates(NetworkBallState[]? balls, ushort snapshotTick)
    {
        var court = state!;
        // Null leaves the balls as they were, whereas an empty array deactivates them all in the
        // loop at the end.
        if (balls == null)
        {
            return;
        }

        foreach (var entry in balls)
        {
            // The id doubles as the array index, so an entry beyond this court's capacity is
            // skipped.
            if (entry.ballId >= court.balls.Length)
            {
                continue;
            }

            ref var ball = ref court.balls[entry.ballId];
            var position = NetworkSnapshotDecoder.GetPosition(entry);
            ball.ballId = entry.ballId;
            ball.faction = NetworkSnapshotDecoder.GetFaction(entry);
            ball.state = NetworkSnapshotDecoder.GetBallState(entry);
            ball.damage = NetworkSnapshotDecoder.GetDamage(entry);
            ball.position = position;
            ball.velocity = NetworkSnapshotDecoder.GetVelocity(entry);
            ball.active = true;
            ball.heldForServe = NetworkSnapshotDecoder.IsHeldForServe(entry);
            ball.heldByAbility = false;
            ball.abilityHolderSlot = NetworkPlayerSlot.None;
            ball.servingPlayerSlot = NetworkSnapshotDecoder.GetServingPlayerSlot(entry);
            // Rebuilt from damage, where 100 is the base: 130 gives a stack of 30, and 80 gives 0.
            ball.comboStack = Math.Max(ball.damage - 100, 0);
            ball.consecutiveWallHits = 0;
            ball.ignoredHostileBrickMask = 0;
            // Stall tracking restarts at the loaded position, so movement from before the load
            // can't count towards a stall.
            ball.stallMinPosition = position;
            ball.stallMaxPosition = position;
            ball.stallTicks = 0;
            if (ball.heldForServe && ball.servingPlayerSlot == NetworkPlayerSlot.None)
            {
                // A held ball with no serving side launches by timer, measured from the snapshot.
                // The cast wraps like other ticks: 65530 plus a delay of 10 gives 4.
                court.serveAutoLaunchTick = (ushort)(snapshotTick + rules.openingLaunchDelayTicks);
            }
        }

        // Switches off slots by count, which relies on entries using ids from 0 without gaps: two
        // entries on a five-ball court deactivate slots 2, 3 and 4.
        for (int i = balls.Length; i < court.balls.Length; i++)
        {
            court.balls[i].active = false;
        }
    }

    internal void ApplyPredictionPaddleStates(NetworkPaddleState[]? paddles, ushort snapshotTick)
    {
        var court = state!;
        if (paddles == null || court.paddles.Length == 0)
        {
            return;
        }

        foreach (var entry in paddles)
        {
            var slot = NetworkSnapshotDecoder.GetPlayerSlot(entry);
            ref var paddle = ref court.paddles[PaddleIndex(slot, court)];
            float moveInput = NetworkSnapshotDecoder.GetMoveInput(entry);
            paddle.slot = slot;
            paddle.faction = NetworkSnapshotDecoder.GetFaction(entry);
            paddle.position = NetworkSnapshotDecoder.GetPosition(entry);
            paddle.velocity = NetworkSnapshotDecoder.GetVelocity(entry);
            paddle.moveInput = moveInput;
            paddle.active = NetworkSnapshotDecoder.IsActive(entry);

            // Rebuilds the bookkeeping as if the snapshot were a proposal accepted on its own
            // tick. After a load at 500, an input with source tick 502 replayed at simulation tick
            // 502 has a gap of 2 on both clocks.
            ref var remote = ref ResolveRemoteInputState(slot);
            bool moving = MathF.Abs(moveInput) > MoveInputEpsilon;
            remote.hasAcceptedSample = true;
            remote.lastAcceptedSourceTick = snapshotTick;
            remote.lastAcceptedSimulationTick = snapshotTick;
            remote.latestMoveInput = moveInput;
            remote.hasFreshSample = false;
            remote.stableDirectionSign = moving ? MathF.Sign(moveInput) : 0f;
            // A moving paddle gets just enough samples to pass the steady-direction test, so it
            // can coast straight after the load instead of waiting for new inputs to build a
            // streak.
            remote.stableDirectionSamples = moving ? MinimumStableDirectionSamples : (byte)0;
            remote.latestAcceptedPositionX = paddle.position.X;
            remote.latestAcceptedVelocityX = paddle.velocity.X;
            remote.ticksSinceFreshSample = 0;
        }
    }

    internal void ApplyPredictionBrickStates(NetworkBrickState[]? bricks)
    {
        var court = state!;
        // Updates only the bricks listed. Null, an empty array or a missing entry leaves the
        // existing values in place.
        if (bricks == null || bricks.Length == 0)
        {
            return;
        }

        foreach (var entry in bricks)
        {
            // Entries are matched by location instead of array order, and a location this court
            // doesn't have is skipped.
            if (!NetworkSnapshotDecoder.TryGetLocation(entry, out var location) || !court.brickIndicesByLocation.TryGetValue(location, out int index))
            {
                continue;
            }

            ref var brick = ref court.bricks[index];
            brick.location = location;
            brick.faction = NetworkSnapshotDecoder.GetFaction(entry);
            brick.tier = NetworkSnapshotDecoder.GetTier(entry);
            brick.isCrown = NetworkSnapshotDecoder.IsCrown(entry);
            brick.health = NetworkSnapshotDecoder.GetHealth(entry);
        }
    }

    // ---- tutorial hooks ----------------------------------------------------------------------

    /// <summary>While paused, ticks stop after the paddles move.</summary>
    public void SetTutorialPaused(bool isPaused) => tutorialBallSimulationPaused = isPaused;

    /// <summary>
    /// Slots other than Bottom and Top are ignored. The two flags are independent, so both paddles
    /// can be frozen at once.
    /// </summary>
    public void SetTutorialPaddleFrozen(NetworkPlayerSlot playerSlot, bool isFrozen)
    {
        if (playerSlot == NetworkPlayerSlot.Bottom) tutorialBottomPaddleFrozen = isFrozen;
        else if (playerSlot == NetworkPlayerSlot.Top) tutorialTopPaddleFrozen = isFrozen;
    }

    /// <summary>Steers that side's bot to whichever target lets ball 0 get past it.</summary>
    public void BeginTutorialFalloutAvoidance(NetworkPlayerSlot playerSlot, float leftTargetX, float rightTargetX, float leftWallX, float rightWallX)
    {
        var court = state;
        if (!initialized || court == null || court.balls.Length == 0)
        {
            return;
        }

        var ball = court.balls[0];
        var paddle = GetPaddleState(playerSlot);
        // Falls back to the ball's current x when it has no vertical speed or is moving away from
        // the paddle's height.
        float projected = ball.position.X;
        if (MathF.Abs(ball.velocity.Y) > float.Epsilon)
        {
            float t = (paddle.position.Y - ball.position.Y) / ball.velocity.Y;
            if (t > 0f)
            {
                projected = ball.position.X + ball.velocity.X * t;
            }
        }

        // The bounds are drawn in by the radius because the ball's centre turns back before
        // reaching the wall.
        float folded = FoldXThroughWallBounds(projected, leftWallX + ball.radius, rightWallX - ball.radius);
        tutorialFalloutAvoidanceActive = true;
        tutorialAvoidanceSlot = playerSlot;
        ForgetBotTarget(playerSlot);
        // Picks the target on the opposite side from the arrival point. With walls at -5 and 5, an
        // arrival at 3 selects leftTargetX; exactly 0 counts as the right half and does the same.
        tutorialAvoidanceTargetX = folded >= (leftWallX + rightWallX) * 0.5f ? leftTargetX : rightTargetX;
    }

    public void EndTutorialFalloutAvoidance()
    {
        // The slot is None after an earlier call, so repeating this has no bot target to forget
        // and merely rewrites the cleared values.
        if (tutorialAvoidanceSlot is NetworkPlayerSlot.Bottom or NetworkPlayerSlot.Top)
        {
            ForgetBotTarget(tutorialAvoidanceSlot);
        }

        tutorialFalloutAvoidanceActive = false;
        tutorialAvoidanceSlot = NetworkPlayerSlot.None;
        tutorialAvoidanceTargetX = 0f;
    }

    /// <summary>
    /// Clears only the flag, on the live bot state, so the side is left without a chosen target
    /// when avoidance starts or ends.
    /// </summary>
    private void ForgetBotTarget(NetworkPlayerSlot slot) => ResolveBotRuntimeState(slot).hasTargetX = false;

    /// <summary>Launches the first ball that side holds for serve, along its default direction.</summary>
    public void LaunchTutorialHeldBall(NetworkPlayerSlot servingPlayerSlot)
    {
        var court = state;
        if (!initialized || court == null)
        {
            return;
        }

        for (int i = 0; i < court.balls.Length; i++)
        {
            // Taken by reference so that the launch changes the ball in the array and not a copy.
            ref var ball = ref court.balls[i];
            if (ball.active && ball.heldForServe && ball.servingPlayerSlot == servingPlayerSlot)
            {
                LaunchHeldBall(ref ball, servingPlayerSlot, ResolveFallbackLaunchDirection(servingPlayerSlot));
                // Stops after one launch, so any further balls held by that side stay held.
                return;
            }
        }
    }

    /// <summary>Queues a neutral launch of ball 0 for the next unpaused, started tick.</summary>
    public void LaunchTutorialNeutralBall(Vector2 launchDirection)
    {
        var court = state;
        var direction = CoreMath.SafeNormalize(launchDirection);
        // A zero direction is ignored, because a launch without direction would leave the ball
        // with nowhere to go.
        if (!initialized || court == null || court.balls.Length == 0 || direction == Vector2.Zero)
        {
            return;
        }

        // There is room for one queued launch, so a second call before it runs replaces the
        // direction.
        tutorialNeutralLaunchDirection = direction;
        tutorialNeutralLaunchPending = true;
    }
}
