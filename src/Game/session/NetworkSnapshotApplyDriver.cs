using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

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
    private NetworkSnapshotArrays predictedArrays = new();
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
        predictedArrays = new();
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
        ClearPredictionHistory();
        hasPredictedTick = false;
        hasPredictedLocalPaddle = false;
        lastPredictedTick = 0;
        LastReplayTickCount = 0;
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

    private void ApplyWithPrediction(NetworkSnapshot snapshot)
    {
        MeasurePredictionError(snapshot);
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
            var brick = NetworkSnapshotBuilder.FindBrickOf(views, state);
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
