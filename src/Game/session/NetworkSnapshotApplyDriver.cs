using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine;

namespace VaskKrevlin.Game;

/// <summary>A brick state the scene shows ahead of the server; two states match when all but the tick are equal.</summary>
public readonly record struct PredictedBrickState(ushort PredictedTick, BrickFaction Faction, BrickTier Tier, bool IsCrown, int Health)
{
    public bool Matches(in PredictedBrickState other) =>
        Faction == other.Faction && Tier == other.Tier && IsCrown == other.IsCrown && Health == other.Health;
}

/// <summary>
/// Applies snapshots that arrive from the game server or the relay host. On an online client it predicts: a second,
/// non-authoritative simulation is reset to every newer snapshot and run forward to the local clock with the local
/// inputs, and balls, the local paddle and bricks keep their predicted state while it agrees closely enough with the
/// server. Elsewhere it applies snapshots exactly.
/// </summary>
public sealed partial class NetworkSnapshotApplyDriver : Component
{
    public const float MinBallSpeedForPathCheck = 0.05f;
    public const int MaximumPredictionReplayTicks = 120;

    /// <summary>References given by the local bootstrap.</summary>
    public NetworkSnapshotService? snapshotService;
    public NetworkSessionController? sessionController;
    public NetworkSimulationClock? simulationClock;

    /// <summary>Scene settings: the views, used only where the bindings hold no array.</summary>
    public IBallView?[]? balls;
    public IPaddleView?[]? paddles;
    public IBrickView?[]? bricks;

    /// <summary>Largest distance of the predicted ball from the authoritative path line.</summary>
    public float ballPathTolerance = 0.35f;

    /// <summary>How far the predicted ball may lie behind the authoritative position along the path.</summary>
    public float ballBehindTolerance = 0.25f;

    /// <summary>Smallest dot product of the unit velocities.</summary>
    public float ballVelocityDirectionDotThreshold = 0.96f;

    /// <summary>Largest speed difference.</summary>
    public float ballSpeedTolerance = 0.75f;

    /// <summary>Distance within which the predicted position is always acceptable.</summary>
    public float ballNearHostPositionTolerance = 0.4f;

    /// <summary>How long a locally predicted brick state may contradict the server.</summary>
    public ushort brickPredictionGraceTicks = 4;

    /// <summary>How far the server's local paddle may lie outside every place the player proposed in the window before the paddle yields to it.</summary>
    public float localPaddleDivergenceTolerance = 0.25f;

    private Dictionary<byte, PredictedBrickState> pendingBrickPredictions = new();
    private Dictionary<ushort, List<NetworkInputSample>> predictionInputsByTick = new();
    private Stack<List<NetworkInputSample>> spareInputLists = new();
    private List<ushort> scratchTicks = new();
    private HashSet<byte> heldBallIds = new();
    private NetworkSnapshotObjectBindings objectBindings = new();
    private DataSessionSimulation? predictionSimulation;
    private bool hasAppliedSnapshot;
    private bool hasPredictedTick;
    private ushort lastAppliedSnapshotTick;
    private ushort lastPredictedTick;
    private NetworkSimulationClock? subscribedClock;
    private NetworkPaddleState[] scratchPaddleStates = Array.Empty<NetworkPaddleState>();
    private NetworkBallState[] predictedBalls = Array.Empty<NetworkBallState>();
    private NetworkPaddleState[] predictedPaddles = Array.Empty<NetworkPaddleState>();
    private NetworkBrickState[] predictedBricks = Array.Empty<NetworkBrickState>();
    private bool hasPredictedLocalPaddle;

    public bool HasAppliedSnapshot => hasAppliedSnapshot;

    public ushort LastAppliedSnapshotTick => lastAppliedSnapshotTick;

    public bool HasPredictedTick => hasPredictedTick;

    public ushort LastPredictedTick => lastPredictedTick;

    /// <summary>Ticks replayed by the last reconciliation (0 when it replayed none).</summary>
    public int LastReplayTickCount { get; private set; }

    /// <summary>Balls placed at the server's position because the prediction disagreed (a diagnostic count).</summary>
    public int BallCorrectionCount { get; private set; }

    public DataSessionSimulation? PredictionSimulation => predictionSimulation;

    public NetworkSnapshotObjectBindings ObjectBindings => objectBindings;

    public IReadOnlyDictionary<byte, PredictedBrickState> PendingBrickPredictions => pendingBrickPredictions;

    public IReadOnlyCollection<ushort> StoredPredictionInputTicks => predictionInputsByTick.Keys;

    public IReadOnlyCollection<byte> HeldBallIds => heldBallIds;

    protected override void OnInstantiated()
    {
        pendingBrickPredictions = new();
        predictionInputsByTick = new();
        spareInputLists = new();
        scratchTicks = new();
        heldBallIds = new();
        scratchPaddleStates = Array.Empty<NetworkPaddleState>();
        predictedBalls = Array.Empty<NetworkBallState>();
        predictedPaddles = Array.Empty<NetworkPaddleState>();
        predictedBricks = Array.Empty<NetworkBrickState>();
        objectBindings = new();
        predictionSimulation = null;
        subscribedClock = null;
    }

    protected override void Awake() => snapshotService?.AttachObjectBindings(objectBindings);

    protected override void OnEnable() => SubscribeClock();

    protected override void OnDisable() => UnsubscribeClock();

    protected override void OnDestroy() => DisposePrediction();

    // ---- wiring ----------------------------------------------------------------------------

    public void SetSnapshotService(NetworkSnapshotService? updatedSnapshotService)
    {
        snapshotService = updatedSnapshotService;
        snapshotService?.AttachObjectBindings(objectBindings);
    }

    public void AttachObjectBindings(NetworkSnapshotObjectBindings? updatedObjectBindings)
    {
        objectBindings = updatedObjectBindings ?? new NetworkSnapshotObjectBindings();
        snapshotService?.AttachObjectBindings(objectBindings);
    }

    public void SetRuntimeObjects(IBallView?[]? updatedBalls, IPaddleView?[]? updatedPaddles, IBrickView?[]? updatedBricks)
    {
        balls = updatedBalls;
        paddles = updatedPaddles;
        bricks = updatedBricks;
        objectBindings.balls = updatedBalls;
        objectBindings.paddles = updatedPaddles;
        objectBindings.bricks = updatedBricks;
        snapshotService?.AttachObjectBindings(objectBindings);
    }

    public void SetPredictionServices(NetworkSessionController? updatedSessionController, NetworkSimulationClock? updatedSimulationClock)
    {
        UnsubscribeClock();
        sessionController = updatedSessionController;
        simulationClock = updatedSimulationClock;
        if (IsActiveAndEnabled)
        {
            SubscribeClock();
        }
    }

    public bool ShouldUseClientPrediction() =>
        sessionController != null && sessionController.IsClientOnly && sessionController.IsOnline;

    /// <summary>a is newer than b when a - b, read as a signed 16-bit number, is above 0.</summary>
    public static bool IsNewerTick(ushort candidateTick, ushort currentTick) => unchecked((short)(candidateTick - currentTick)) > 0;

    /// <summary>Forgets everything of the current match; the next snapshot applies whatever its tick.</summary>
    public void ResetSnapshotSequence()
    {
        hasAppliedSnapshot = false;
        lastAppliedSnapshotTick = 0;
        pendingBrickPredictions.Clear();
        foreach (var list in predictionInputsByTick.Values)
        {
            list.Clear();
            spareInputLists.Push(list);
        }

        predictionInputsByTick.Clear();
        heldBallIds.Clear();
        DisposePrediction();
        hasPredictedTick = false;
        hasPredictedLocalPaddle = false;
        lastPredictedTick = 0;
        LastReplayTickCount = 0;
    }

    // ---- input -----------------------------------------------------------------------------

    /// <summary>
    /// Keeps a locally sampled input for replays and queues it into the prediction at once; the sampler calls it
    /// after the frame, before sending the same sample.
    /// </summary>
    public void QueuePredictedInput(NetworkInputSample sample)
    {
        if (!ShouldUseClientPrediction())
        {
            return;
        }

        if (hasPredictedTick && !IsNewerTick(sample.tick, lastPredictedTick))
        {
            // Sampled after a replay already predicted its tick (the bridges set the clock to the snapshot's tick
            // + 1 just before): its proposal is the paddle's place one tick on from the shown one, so it feeds the
            // next tick. Kept under its own tick, a replay would apply it one tick late and the Warden would run ahead.
            sample.tick = unchecked((ushort)(lastPredictedTick + 1));
        }

        // The copy orders proposals by their own tick: a snapshot load accepts up to the snapshot's tick, and the
        // sent source tick may lag the tick the sample feeds. What the server gets is the sampler's own copy.
        sample.sourceTick = sample.tick;

        if (!predictionInputsByTick.TryGetValue(sample.tick, out var list))
        {
            list = spareInputLists.Count > 0 ? spareInputLists.Pop() : new List<NetworkInputSample>(2);
            predictionInputsByTick.Add(sample.tick, list);
        }

        NetworkInputSampleMerge.AddOrMerge(list, sample);
        if (EnsurePredictionSimulation())
        {
            predictionSimulation!.QueueInput(sample.playerSlot, sample);
        }
    }

    // ---- snapshots -------------------------------------------------------------------------

    /// <summary>
    /// Entry point for a received snapshot; older and repeated ticks are dropped. The bridges set the clock to the
    /// snapshot's tick + 1 first, so the replay covers the ticks the client shows beyond the server's.
    /// </summary>
    public void ApplySnapshot(NetworkSnapshot snapshot)
    {
        if (hasAppliedSnapshot && !IsNewerTick(snapshot.tick, lastAppliedSnapshotTick))
        {
            return;
        }

        hasAppliedSnapshot = true;
        lastAppliedSnapshotTick = snapshot.tick;
        if (ShouldUseClientPrediction())
        {
            ApplyWithPrediction(snapshot);
        }
        else if (snapshotService != null)
        {
            snapshotService.ApplySnapshot(snapshot);
        }
        else
        {
            NetworkSnapshotBuilder.ApplySnapshot(snapshot, ResolveBalls(), ResolvePaddles(), ResolveBricks());
        }
    }

    /// <summary>Handler of the clock's tick: predicts that tick unless a replay already did.</summary>
    public void AdvancePredictedPresentation(ushort tick)
    {
        if (!ShouldUseClientPrediction() || !hasAppliedSnapshot || simulationClock == null || !EnsurePredictionSimulation())
        {
            return;
        }

        if (hasPredictedTick && !IsNewerTick(tick, lastPredictedTick))
        {
            return;
        }

        predictionSimulation!.Tick(tick);
        ApplyPredictedSnapshot(BuildPredictedSnapshot(tick));
        lastPredictedTick = tick;
        hasPredictedTick = true;
        // The tick's inputs stay stored (trimmed with the window): a late snapshot that replays this tick
        // needs them, or the local paddle snaps back to where it was without them.
        TrimStoredInputs(tick);
    }

    private void ApplyWithPrediction(NetworkSnapshot snapshot)
    {
        ApplyAuthoritativeBalls(snapshot.balls);
        ApplyAuthoritativePaddles(snapshot.paddles);
        ApplyAuthoritativeBricks(snapshot.bricks, snapshot.tick);
        ReconcilePrediction(snapshot);
        snapshotService?.PublishAppliedSnapshot(snapshot);
    }

    private void ApplyAuthoritativeBalls(NetworkBallState[]? states)
    {
        var views = ResolveBalls();
        if (states == null || views == null)
        {
            return;
        }

        foreach (var state in states)
        {
            if (state.ballId >= views.Length || !views[state.ballId].IsPresent())
            {
                continue;
            }

            var ball = views[state.ballId]!;
            if (NetworkBallSnapshotBuilder.IsHeldForServe(state))
            {
                heldBallIds.Add(state.ballId);
                NetworkBallSnapshotBuilder.ApplyState(ball, state);
                continue;
            }

            heldBallIds.Remove(state.ballId);
            var authoritativePosition = NetworkBallSnapshotBuilder.GetPosition(ball, state);
            var authoritativeVelocity = NetworkBallSnapshotBuilder.GetVelocity(state);
            var predictedPosition = ball.Transform.Position;
            var predictedVelocity = ball.PresentationVelocity;
            NetworkBallSnapshotBuilder.ApplyPresentationState(ball, state);
            if (VelocitiesMatch(predictedVelocity, authoritativeVelocity)
                && LiesAlongAuthoritativePath(predictedPosition, authoritativePosition, authoritativeVelocity))
            {
                ball.ApplyPredictedKinematics(predictedPosition, authoritativeVelocity);
            }
            else
            {
                ball.ApplyAuthoritativeKinematics(authoritativePosition, authoritativeVelocity);
                BallCorrectionCount++;
            }
        }
    }

    private void ApplyAuthoritativePaddles(NetworkPaddleState[]? states)
    {
        var views = ResolvePaddles();
        if (states == null || views == null)
        {
            return;
        }

        var localSlot = sessionController?.LocalPlayerSlot ?? NetworkPlayerSlot.None;
        int count = Math.Min(states.Length, views.Length);
        for (int i = 0; i < count; i++)
        {
            var paddle = views[i];
            if (!paddle.IsPresent())
            {
                continue;
            }

            if (NetworkPaddleSnapshotBuilder.GetPlayerSlot(states[i]) == localSlot && !ServerRefusedLocalProposals(localSlot, states[i]))
            {
                // The local paddle keeps its predicted place; only its faction is the server's.
                paddle!.SetFaction(NetworkSnapshotDecoder.GetFaction(states[i]));
            }
            else
            {
                NetworkPaddleSnapshotBuilder.ApplyState(paddle, states[i]);
            }
        }
    }

    /// <summary>
    /// The server sits outside every place the player proposed over the stored window: it has refused them (a slowed
    /// or frozen Warden, a lost run of inputs). The local paddle then yields, or it would never meet the server again.
    /// </summary>
    private bool ServerRefusedLocalProposals(NetworkPlayerSlot localSlot, in NetworkPaddleState state)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (var list in predictionInputsByTick.Values)
        {
            foreach (var sample in list)
            {
                if (sample.playerSlot == localSlot)
                {
                    min = MathF.Min(min, sample.paddlePositionX);
                    max = MathF.Max(max, sample.paddlePositionX);
                }
            }
        }

        if (min > max)
        {
            return false;
        }

        float x = NetworkSnapshotDecoder.GetPosition(state).X;
        return x < min - localPaddleDivergenceTolerance || x > max + localPaddleDivergenceTolerance;
    }

    private void ApplyAuthoritativeBricks(NetworkBrickState[]? states, ushort snapshotTick)
    {
        var views = ResolveBricks();
        if (states == null || views == null)
        {
            return;
        }

        foreach (var state in states)
        {
            var brick = NetworkSnapshotBuilder.FindBrickByLocation(views, NetworkBrickSnapshotBuilder.GetLocation(state));
            if (brick != null)
            {
                ReconcileBrick(brick, state, snapshotTick);
            }
        }
    }

    private void ReconcileBrick(IBrickView brick, in NetworkBrickState state, ushort snapshotTick)
    {
        var authoritative = FromState(state, snapshotTick);
        var scene = FromView(brick, 0);
        if (scene.Matches(authoritative))
        {
            pendingBrickPredictions.Remove(state.brickId);
            return;
        }

        if (!pendingBrickPredictions.TryGetValue(state.brickId, out var pending))
        {
            // The scene's differing state gets its grace period.
            var predictedTick = simulationClock != null ? simulationClock.CurrentTick : snapshotTick;
            pendingBrickPredictions[state.brickId] = scene with { PredictedTick = predictedTick };
            return;
        }

        if (authoritative.Matches(pending))
        {
            pendingBrickPredictions.Remove(state.brickId);
            return;
        }

        bool expired = unchecked((short)(snapshotTick - pending.PredictedTick)) >= brickPredictionGraceTicks;
        if (!scene.Matches(pending) || expired)
        {
            pendingBrickPredictions.Remove(state.brickId);
            NetworkBrickSnapshotBuilder.ApplyState(brick, state);
        }
    }

    private void ReconcilePrediction(NetworkSnapshot snapshot)
    {
        LastReplayTickCount = 0;
        if (!EnsurePredictionSimulation())
        {
            return;
        }

        var simulation = predictionSimulation!;
        simulation.ApplyAuthoritativeSnapshotForPrediction(WithLocalPaddleAsPredicted(snapshot));
        hasPredictedTick = true;
        lastPredictedTick = snapshot.tick;
        if (simulationClock == null)
        {
            return;
        }

        int ahead = unchecked((short)(simulationClock.CurrentTick - snapshot.tick));
        if (ahead <= 0)
        {
            return;
        }

        int replay = Math.Min(ahead, MaximumPredictionReplayTicks);
        ushort tick = snapshot.tick;
        bool hasCarried = TryFindLatestStoredInput(tick, out var carried);
        for (int i = 0; i < replay; i++)
        {
            tick = unchecked((ushort)(tick + 1));
            if (predictionInputsByTick.TryGetValue(tick, out var inputs) && inputs.Count > 0)
            {
                foreach (var sample in inputs)
                {
                    simulation.QueueInput(sample.playerSlot, sample);
                }

                carried = inputs[inputs.Count - 1];
                hasCarried = true;
            }
            else if (hasCarried)
            {
                // The frame's own sample is taken after this replay, so the tick it would feed has none yet:
                // the player keeps doing what they last did (move and proposal, no presses), as a tick without
                // a sample does on the server. Without it the local inputs never reach the prediction and the
                // local Warden only echoes the server's, a round trip late.
                simulation.QueueInput(carried.playerSlot, CarryForward(carried, tick));
            }

            simulation.Tick(tick);
        }

        LastReplayTickCount = replay;
        lastPredictedTick = tick;
        ApplyPredictedSnapshot(BuildPredictedSnapshot(tick));
        TrimStoredInputs(tick);
    }

    private void ApplyPredictedSnapshot(NetworkSnapshot snapshot)
    {
        var ballViews = ResolveBalls();
        if (snapshot.balls != null && ballViews != null)
        {
            foreach (var state in snapshot.balls)
            {
                if (state.ballId >= ballViews.Length || !ballViews[state.ballId].IsPresent())
                {
                    continue;
                }

                NetworkBallSnapshotBuilder.ApplyState(ballViews[state.ballId], state);
                if (NetworkBallSnapshotBuilder.IsHeldForServe(state))
                {
                    heldBallIds.Add(state.ballId);
                }
                else
                {
                    heldBallIds.Remove(state.ballId);
                }
            }
        }

        NetworkSnapshotBuilder.ApplyPaddleStates(snapshot.paddles, ResolvePaddles());
        hasPredictedLocalPaddle = true;

        var brickViews = ResolveBricks();
        if (snapshot.bricks != null && brickViews != null)
        {
            foreach (var state in snapshot.bricks)
            {
                var brick = NetworkSnapshotBuilder.FindBrickByLocation(brickViews, NetworkBrickSnapshotBuilder.GetLocation(state));
                if (brick == null)
                {
                    continue;
                }

                var predicted = FromState(state, snapshot.tick);
                if (!FromView(brick, snapshot.tick).Matches(predicted))
                {
                    NetworkBrickSnapshotBuilder.ApplyState(brick, state);
                    pendingBrickPredictions[state.brickId] = predicted;
                }
            }
        }
    }

    /// <summary>
    /// The snapshot with the local paddle at its predicted place. The server's local paddle lags the player's input
    /// by the round trip; loading it would pull every replay back to where the player was, and the proposals built
    /// from that place would hold the Warden back on the server too. The server still checks every proposal.
    /// </summary>
    private NetworkSnapshot WithLocalPaddleAsPredicted(NetworkSnapshot snapshot)
    {
        var states = snapshot.paddles;
        var views = ResolvePaddles();
        var localSlot = sessionController?.LocalPlayerSlot ?? NetworkPlayerSlot.None;
        if (states == null || views == null || !hasPredictedLocalPaddle)
        {
            return snapshot;
        }

        if (scratchPaddleStates.Length != states.Length)
        {
            scratchPaddleStates = new NetworkPaddleState[states.Length];
        }

        Array.Copy(states, scratchPaddleStates, states.Length);
        int count = Math.Min(states.Length, views.Length);
        for (int i = 0; i < count; i++)
        {
            var paddle = views[i];
            if (!paddle.IsPresent() || NetworkPaddleSnapshotBuilder.GetPlayerSlot(states[i]) != localSlot)
            {
                continue;
            }

            var position = paddle!.Transform.Position;
            var velocity = paddle.PresentationVelocity;
            ref var entry = ref scratchPaddleStates[i];
            entry.positionX = NetworkPacker.PackPosition(position.X);
            entry.positionY = NetworkPacker.PackPosition(position.Y);
            entry.velocityX = NetworkPacker.PackVelocity(velocity.X);
            entry.velocityY = NetworkPacker.PackVelocity(velocity.Y);
            if (TryFindLatestStoredInput(snapshot.tick, out var latest))
            {
                entry.moveInput = NetworkPacker.PackNormalizedInput(latest.moveInput);
            }
        }

        snapshot.paddles = scratchPaddleStates;
        return snapshot;
    }

    /// <summary>The last local sample stored for a tick at or before the given one, within the window.</summary>
    private bool TryFindLatestStoredInput(ushort atOrBefore, out NetworkInputSample sample)
    {
        for (int back = 0; back <= MaximumPredictionReplayTicks; back++)
        {
            if (predictionInputsByTick.TryGetValue(unchecked((ushort)(atOrBefore - back)), out var list) && list.Count > 0)
            {
                sample = list[list.Count - 1];
                return true;
            }
        }

        sample = default;
        return false;
    }

    /// <summary>A sample held over to a later tick: the same move and proposal velocity, advanced one tick per tick, without presses.</summary>
    private NetworkInputSample CarryForward(in NetworkInputSample sample, ushort tick)
    {
        var carried = sample;
        int ticks = unchecked((ushort)(tick - sample.tick));
        carried.tick = tick;
        carried.sourceTick = tick;
        carried.launchPressed = false;
        carried.abilityPressed = false;
        carried.swipeCompleted = false;
        carried.paddlePositionX = sample.paddlePositionX + sample.paddleVelocityX * ticks * TickInterval;
        return carried;
    }

    private float TickInterval => simulationClock != null ? simulationClock.TickInterval : 1f / 60f;

    /// <summary>
    /// The copy's balls, paddles and bricks at a tick, packed as the simulation's own snapshot but into arrays the
    /// driver reuses: only these three lists are applied, and nothing keeps a predicted snapshot, so a reconcile
    /// allocates nothing.
    /// </summary>
    internal NetworkSnapshot BuildPredictedSnapshot(ushort tick)
    {
        var simulation = predictionSimulation;
        var court = simulation?.Court;
        if (simulation == null || court == null)
        {
            return default;
        }

        int ballCount = Math.Min(simulation.GameType == GameType.DualBall ? 2 : 1, court.balls.Length);
        Resize(ref predictedBalls, ballCount);
        for (int i = 0; i < ballCount; i++)
        {
            ref readonly var ball = ref court.balls[i];
            predictedBalls[i] = new NetworkBallState
            {
                ballId = ball.ballId,
                positionX = NetworkPacker.PackPosition(ball.position.X),
                positionY = NetworkPacker.PackPosition(ball.position.Y),
                velocityX = NetworkPacker.PackVelocity(ball.velocity.X),
                velocityY = NetworkPacker.PackVelocity(ball.velocity.Y),
                damage = NetworkPacker.PackDamage(ball.damage),
                flags = NetworkPacker.PackBallFlags(ball.faction, ball.state, ball.heldForServe, ball.servingPlayerSlot),
            };
        }

        Resize(ref predictedPaddles, court.paddles.Length);
        for (int i = 0; i < court.paddles.Length; i++)
        {
            ref readonly var paddle = ref court.paddles[i];
            int index = paddle.slot == NetworkPlayerSlot.Top ? 1 : 0;
            predictedPaddles[index < predictedPaddles.Length ? index : i] = new NetworkPaddleState
            {
                positionX = NetworkPacker.PackPosition(paddle.position.X),
                positionY = NetworkPacker.PackPosition(paddle.position.Y),
                velocityX = NetworkPacker.PackVelocity(paddle.velocity.X),
                velocityY = NetworkPacker.PackVelocity(paddle.velocity.Y),
                moveInput = NetworkPacker.PackNormalizedInput(paddle.moveInput),
                flags = NetworkPacker.PackPaddleFlags(paddle.slot, paddle.faction, paddle.active),
            };
        }

        Resize(ref predictedBricks, court.bricks.Length);
        for (int i = 0; i < court.bricks.Length; i++)
        {
            ref readonly var brick = ref court.bricks[i];
            predictedBricks[i] = new NetworkBrickState
            {
                brickId = NetworkPacker.PackBrickLocation(brick.location),
                flags = NetworkPacker.PackBrickFlags(brick.faction, brick.tier, brick.isCrown),
                health = NetworkPacker.PackHealth(brick.health),
            };
        }

        return new NetworkSnapshot { tick = tick, balls = predictedBalls, paddles = predictedPaddles, bricks = predictedBricks };
    }

    private static void Resize<T>(ref T[] array, int length)
    {
        if (array.Length != length)
        {
            array = new T[length];
        }
    }

    /// <summary>Keeps the stored inputs of ticks C - 120 to C.</summary>
    private void TrimStoredInputs(ushort currentTick)
    {
        scratchTicks.Clear();
        foreach (var tick in predictionInputsByTick.Keys)
        {
            if (unchecked((ushort)(currentTick - tick)) > MaximumPredictionReplayTicks)
            {
                scratchTicks.Add(tick);
            }
        }

        foreach (var tick in scratchTicks)
        {
            if (predictionInputsByTick.Remove(tick, out var list))
            {
                list.Clear();
                spareInputLists.Push(list);
            }
        }

        scratchTicks.Clear();
    }

    private bool EnsurePredictionSimulation()
    {
        if (predictionSimulation != null)
        {
            return true;
        }

        if (!ShouldUseClientPrediction())
        {
            return false;
        }

        var session = sessionController!.SessionConfig;
        var config = new ServerSessionConfig
        {
            sessionId = session.sessionId,
            playerMode = session.playerMode,
            gameType = session.gameType,
            boardType = session.boardType,
            maxPlayers = session.maxPlayers,
            tickRate = session.tickRate,
            snapshotRate = session.snapshotRate,
            matchSeed = session.matchSeed,
            bottomManualAbilityKind = session.bottomManualAbilityKind,
            topManualAbilityKind = session.topManualAbilityKind,
        };
        predictionSimulation = new DataSessionSimulation();
        predictionSimulation.Initialize(config);
        return true;
    }

    private void DisposePrediction()
    {
        predictionSimulation?.Dispose();
        predictionSimulation = null;
    }

    // ---- tolerances ------------------------------------------------------------------------

    /// <summary>Both at rest, or the same heading within the dot threshold and the same speed within the tolerance.</summary>
    public bool VelocitiesMatch(Vector2 predicted, Vector2 authoritative)
    {
        float p = predicted.Length();
        float a = authoritative.Length();
        if (p <= MinBallSpeedForPathCheck || a <= MinBallSpeedForPathCheck)
        {
            return p <= MinBallSpeedForPathCheck && a <= MinBallSpeedForPathCheck;
        }

        return Vector2.Dot(predicted / p, authoritative / a) >= ballVelocityDirectionDotThreshold
            && MathF.Abs(p - a) <= ballSpeedTolerance;
    }

    /// <summary>Near the server's place, or on its path line and not too far behind; any distance ahead passes.</summary>
    public bool LiesAlongAuthoritativePath(Vector3 predictedPosition, Vector3 authoritativePosition, Vector2 authoritativeVelocity)
    {
        var d = new Vector2(predictedPosition.X - authoritativePosition.X, predictedPosition.Y - authoritativePosition.Y);
        if (d.LengthSquared() <= ballNearHostPositionTolerance * ballNearHostPositionTolerance)
        {
            return true;
        }

        float speed = authoritativeVelocity.Length();
        if (speed <= MinBallSpeedForPathCheck)
        {
            return false;
        }

        var direction = authoritativeVelocity / speed;
        float along = Vector2.Dot(d, direction);
        if (along < -ballBehindTolerance)
        {
            return false;
        }

        return (d - direction * along).LengthSquared() <= ballPathTolerance * ballPathTolerance;
    }

    private static PredictedBrickState FromState(in NetworkBrickState state, ushort tick) => new(
        tick,
        NetworkBrickSnapshotBuilder.GetFaction(state),
        NetworkBrickSnapshotBuilder.GetTier(state),
        NetworkBrickSnapshotBuilder.IsCrown(state),
        NetworkBrickSnapshotBuilder.GetHealth(state));

    private static PredictedBrickState FromView(IBrickView brick, ushort tick) =>
        new(tick, brick.Faction, brick.Tier, brick.IsCrown, brick.CurrentHealth);

    private IBallView?[]? ResolveBalls() => objectBindings.balls ?? balls;

    private IPaddleView?[]? ResolvePaddles() => objectBindings.paddles ?? paddles;

    private IBrickView?[]? ResolveBricks() => objectBindings.bricks ?? bricks;

    private void SubscribeClock()
    {
        if (subscribedClock != null || simulationClock == null)
        {
            return;
        }

        simulationClock.TickProcessed += AdvancePredictedPresentation;
        subscribedClock = simulationClock;
    }

    private void UnsubscribeClock()
    {
        if (subscribedClock != null)
        {
            subscribedClock.TickProcessed -= AdvancePredictedPresentation;
            subscribedClock = null;
        }
    }
}
