/*
 * Drives a match one tick at a time over the court held in state. Initialize derives the rules
 * from the configuration and must come first; StartMatch then lays out a fresh court, QueueInput
 * files samples under their tick, and Tick applies them and advances paddles, abilities, serves
 * and balls. The snapshot builders pack the result for the network. Events last until the next
 * Tick that runs, so a snapshot has to be built before it to include them. CompleteMatch stops
 * further ticks, and TryConsumeMatchResult then hands out the winner once.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

/// <summary>
/// The authoritative match: no scene, no clock, no randomness. The same class runs the local match,
/// each dedicated-server session and the client's prediction copy. Split by concern over several files.
/// </summary>
public sealed partial class DataSessionSimulation : IVaskSessionSimulation
{
    public const int MaximumAbilityProjectileCount = 32;
    public const float MaximumAbilityProjectileLifetimeSeconds = 3f;
    /// <summary>
    /// A public constant of the simulation, as are those around it; values that a server and a
    /// prediction copy both compile in have to change on both together.
    /// </summary>
    public const float SweepAdvanceEpsilon = 0.0001f;
    public const float ImpactDistanceEpsilon = 0.0001f;
    public const float MoveInputEpsilon = 0.01f;
    public const float PositionTolerance = 0.1f;
    public const float VelocityTolerance = 0.25f;
    public const float TouchSwipeLaunchThresholdPixels = 80f;
    public const byte MaximumProposalContinuationTicks = 3;
    public const byte MinimumStableDirectionSamples = 2;
    public const int ConsecutiveWallHitLimit = 4;
    public const int SpatialStallTickLimit = 12;
    public const float SpatialStallRegionSize = 0.35f;
    public const int MaxComboStack = 300;
    public const int ComboIncreasePerBounce = 10;

    /// <summary>
    /// The events of the latest tick that ran. The 8 is a starting capacity, not a limit.
    /// </summary>
    private readonly List<NetworkGameplayEventState> gameplayEvents = new(8);
    /// <summary>
    /// The last id given out, raised before use, so the first event after Initialize has id 1.
    /// StartMatch does not reset it, so ids go on rising from one match to the next.
    /// </summary>
    private uint nextGameplayEventId;

    /// <summary>
    /// Samples wait here under the exact tick they are meant for, both sides in the same list.
    /// </summary>
    private readonly Dictionary<ushort, List<NetworkInputSample>> inputsByTick = new();

    // Consumed tick lists are recycled so steady play queues input without allocating.
    private readonly Stack<List<NetworkInputSample>> spareInputLists = new();

    /// <summary>
    /// StartMatch replaces this object and Dispose sets it to null, so a reference kept from
    /// earlier may point at a court that is no longer played.
    /// </summary>
    internal DataCourtState? state;
    internal DataSessionRules rules;
    internal GameType gameType;
    internal PlayerMode playerMode;
    internal uint matchSeed;
    /// <summary>
    /// The inputs in force for the current tick. ApplyInputs rebuilds both at the start of each
    /// tick, so a value written between ticks is lost.
    /// </summary>
    internal NetworkInputSample bottomInput;
    internal NetworkInputSample topInput;
    /// <summary>
    /// The last movement received from a side, used again on ticks for which no sample arrived.
    /// </summary>
    internal RemoteInputState bottomRemoteInputState;
    internal RemoteInputState topRemoteInputState;
    internal ServerBotConfig[] botConfigs = Array.Empty<ServerBotConfig>();
    internal WardenAbilityKind bottomManualAbilityKind;
    internal WardenAbilityKind topManualAbilityKind;
    internal ushort currentSimulationTick;
    private bool initialized;
    /// <summary>
    /// Set by CompleteMatch and cleared on reading. It is separate from the court's own
    /// matchCompleted flag, which stays set.
    /// </summary>
    private bool matchResultPending;
    private BrickFaction pendingWinningFaction = BrickFaction.Neutral;

    /// <summary>The court, for owners that read it directly (tests, prediction, tools); null when not initialised.</summary>
    public DataCourtState? Court => state;

    public DataSessionRules Rules => rules;

    /// <summary>The bots of this match, as configured; for tools and tests.</summary>
    public IReadOnlyList<ServerBotConfig> BotConfigs => botConfigs;

    public bool IsInitialized => initialized;

    public ushort CurrentSimulationTick => currentSimulationTick;

    public GameType GameType => gameType;

    public static NetworkInputSample CreateDefaultInput(NetworkPlayerSlot slot) => new() { playerSlot = slot };

    public void Initialize(ServerSessionConfig config)
    {
        // This must come before the ability kinds are copied to the fields and before
        // CreateAbilities reads the configuration.
        if (config.boardType == BoardType.Tutorial)
        {
            // The tutorial is played without abilities.
            config.bottomManualAbilityKind = WardenAbilityKind.None;
            config.topManualAbilityKind = WardenAbilityKind.None;
        }

        // The rules come first because the court is laid out from them, here and again in
        // StartMatch.
        rules = DataSessionRules.Create(config);
        // A value other than DualBall is treated as SingleBall, so later code has just these two
        // cases to deal with.
        gameType = config.gameType == GameType.DualBall ? GameType.DualBall : GameType.SingleBall;
        playerMode = config.playerMode;
        matchSeed = config.matchSeed;
        // A court exists from here on, so snapshots can be built before StartMatch puts a new one
        // in its place.
        state = DataCourtLayoutFactory.Create(rules);
        bottomInput = CreateDefaultInput(NetworkPlayerSlot.Bottom);
        topInput = CreateDefaultInput(NetworkPlayerSlot.Top);
        bottomRemoteInputState = default;
        topRemoteInputState = default;
        botConfigs = config.botConfigs ?? Array.Empty<ServerBotConfig>();
        bottomManualAbilityKind = config.bottomManualAbilityKind;
        topManualAbilityKind = config.topManualAbilityKind;
        ResetBotRuntimeStates();
        ClearInputs();
        gameplayEvents.Clear();
        nextGameplayEventId = 0;
        currentSimulationTick = 0;
        CreateAbilities(config);
        matchResultPending = false;
        pendingWinningFaction = BrickFaction.Neutral;
        ResetTutorialOverrides();
        initialized = true;
    }

    /// <summary>
    /// Can be called again for a rematch: the rules, seed and bots from Initialize are kept, while
    /// court, abilities, remembered movement and tutorial overrides start afresh. Does nothing
    /// before Initialize.
    /// </summary>
    public void StartMatch(ushort startTick)
    {
        if (!initialized)
        {
            return;
        }

        ClearAbilityMatchState();
        var court = DataCourtLayoutFactory.Create(rules);
        // Set before the serves below, because ResetDualBallServes reads it from the court.
        court.matchStartTick = startTick;
        court.matchStarted = false;
        court.matchCompleted = false;
        court.winningFaction = BrickFaction.Neutral;
        for (int i = 0; i < court.paddles.Length; i++)
        {
            ref var paddle = ref court.paddles[i];
            paddle.position.X = 0f;
            paddle.velocity = Vector2.Zero;
            paddle.moveInput = 0f;
        }

        // The new court goes into the field before the serves are set up, since the reset methods
        // work on state and would otherwise change the old court.
        state = court;
        StartAbilitiesForMatch();
        matchResultPending = false;
        pendingWinningFaction = BrickFaction.Neutral;
        ResetBotRuntimeStates();
        bottomRemoteInputState = default;
        topRemoteInputState = default;
        ResetTutorialOverrides();

        if (gameType == GameType.DualBall)
        {
            ResetDualBallServes();
        }
        else
        {
            // The opening ball launches at the start tick itself.
            ResetBallForCentralServe(startTick);
        }
    }

    public void QueueInput(NetworkPlayerSlot slot, NetworkInputSample input)
    {
        if (!initialized)
        {
            return;
        }

        // The slot given by the caller replaces the one in the sample, so a sample cannot act for
        // the other side.
        input.playerSlot = slot;
        if (!inputsByTick.TryGetValue(input.tick, out var list))
        {
            // Two entries cover the usual case of one sample per side; the list grows when more
            // arrive for the same tick.
            list = spareInputLists.Count > 0 ? spareInputLists.Pop() : new List<NetworkInputSample>(2);
            inputsByTick.Add(input.tick, list);
        }

        list.Add(input);
    }

    public void Tick(int tick)
    {
        var court = state;
        // After the match ends nothing below runs, not even the clearing of events, so the events
        // of the deciding tick stay available to later snapshots.
        if (!initialized || court == null || court.matchCompleted)
        {
            return;
        }

        // Set before anything else in the tick because events and projectile spawns are stamped
        // with it.
        currentSimulationTick = ClampTick(tick);
        ushort currentTick = currentSimulationTick;
        gameplayEvents.Clear();
        // Inputs and paddles come before the start check, so players can move during the
        // countdown. ApplyInputs must come first of the three: it resets both inputs and would
        // wipe anything the bots had written.
        ApplyInputs(currentTick);
        ApplyBotInputs(currentTick);
        SimulatePaddles();

        if (!court.matchStarted)
        {
            // Wrap-aware: a countdown may cross tick 65535.
            if (CoreMath.TickDelta(currentTick, court.matchStartTick) < 0)
            {
                return;
            }

            court.matchStarted = true;
        }

        // The pause comes after the paddles and the start of the match, so it holds back balls,
        // serves and abilities while paddles keep moving.
        if (tutorialBallSimulationPaused)
        {
            return;
        }

        ApplyPendingTutorialCommands();
        SimulateAbilities(currentTick);
        // Serves come before the ball step, so a ball launched in this tick is already released
        // when SimulateBall runs.
        SimulateServes(currentTick);
        SimulateBall(currentTick);
    }

    public NetworkSnapshot BuildSnapshot(int tick) => BuildSnapshot(tick, into: null);

    /// <summary>
    /// The same snapshot, written into arrays this simulation keeps and hands out again on the next call; for a
    /// caller that serialises it at once (the game server's per-session step), so a tick allocates nothing.
    /// </summary>
    public NetworkSnapshot BuildSnapshotIntoReusedBuffers(int tick) => BuildSnapshot(tick, reusedArrays);

    /// <summary>
    /// The balls, paddles and bricks of the snapshot at a tick (the rest left empty), packed as the full snapshot
    /// packs them but into <paramref name="into"/>'s arrays: for a caller that only applies these and keeps nothing
    /// (the client's prediction copy), so a reconcile allocates nothing.
    /// </summary>
    public NetworkSnapshot BuildCourtSnapshot(int tick, NetworkSnapshotArrays into)
    {
        // Checked ahead of the state, so a missing buffer throws even when there is no match to
        // pack.
        ArgumentNullException.ThrowIfNull(into);
        var court = state;
        if (!initialized || court == null)
        {
            return default;
        }

        var (balls, paddles, bricks) = BuildCourtStates(court, into);
        return new NetworkSnapshot { tick = ClampTick(tick), balls = balls, paddles = paddles, bricks = bricks };
    }

    /// <summary>
    /// Without buffers, new arrays are made that the caller may keep. With them, the snapshot
    /// shares the buffers' arrays and is good only until they are written again. Before Initialize
    /// and after Dispose the result is the default snapshot.
    /// </summary>
    private NetworkSnapshot BuildSnapshot(int tick, NetworkSnapshotArrays? into)
    {
        var court = state;
        if (!initialized || court == null)
        {
            return default;
        }

        var (balls, paddles, bricks) = BuildCourtStates(court, into);
        var events = into?.Events(gameplayEvents.Count) ?? NetworkSnapshotArrays.Fresh<NetworkGameplayEventState>(gameplayEvents.Count);
        if (events.Length > 0)
        {
            gameplayEvents.CopyTo(events);
        }
        return new NetworkSnapshot
        {
            tick = ClampTick(tick),
            balls = balls,
            paddles = paddles,
            bricks = bricks,
            abilities = BuildAbilitySnapshots(into),
            abilityProjectiles = BuildAbilityProjectileSnapshots(into),
            gameplayEvents = events,
        };
    }

    private (NetworkBallState[] Balls, NetworkPaddleState[] Paddles, NetworkBrickState[] Bricks) BuildCourtStates(DataCourtState court, NetworkSnapshotArrays? into)
    {
        // The single-ball game sends one ball even if the court holds two, as the second is out of
        // play there. Math.Min covers courts with fewer balls than the mode expects.
        int ballCount = gameType == GameType.DualBall ? Math.Min(2, court.balls.Length) : Math.Min(1, court.balls.Length);
        var balls = into?.Balls(ballCount) ?? NetworkSnapshotArrays.Fresh<NetworkBallState>(ballCount);
        for (int i = 0; i < ballCount; i++)
        {
            ref readonly var ball = ref court.balls[i];
            balls[i] = new NetworkBallState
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

        var paddles = into?.Paddles(court.paddles.Length) ?? NetworkSnapshotArrays.Fresh<NetworkPaddleState>(court.paddles.Length);
        for (int i = 0; i < court.paddles.Length; i++)
        {
            ref readonly var paddle = ref court.paddles[i];
            // Paddles are placed by side, not by their order in the court, so the bottom is at 0
            // and the top at 1. When the array is too short for that, as with a lone top paddle,
            // the paddle keeps its own index.
            int index = paddle.slot == NetworkPlayerSlot.Top ? 1 : 0;
            if (index >= paddles.Length)
            {
                index = i;
            }

            paddles[index] = new NetworkPaddleState
            {
                positionX = NetworkPacker.PackPosition(paddle.position.X),
                positionY = NetworkPacker.PackPosition(paddle.position.Y),
                velocityX = NetworkPacker.PackVelocity(paddle.velocity.X),
                velocityY = NetworkPacker.PackVelocity(paddle.velocity.Y),
                moveInput = NetworkPacker.PackNormalizedInput(paddle.moveInput),
                flags = NetworkPacker.PackPaddleFlags(paddle.slot, paddle.faction, paddle.active),
            };
        }

        // Bricks keep the court's order, and each also carries its packed location as id.
        var bricks = into?.Bricks(court.bricks.Length) ?? NetworkSnapshotArrays.Fresh<NetworkBrickState>(court.bricks.Length);
        for (int i = 0; i < court.bricks.Length; i++)
        {
            ref readonly var brick = ref court.bricks[i];
            bricks[i] = new NetworkBrickState
            {
                brickId = NetworkPacker.PackBrickLocation(brick.location),
                flags = NetworkPacker.PackBrickFlags(brick.faction, brick.tier, brick.isCrown),
                health = NetworkPacker.PackHealth(brick.health),
            };
        }

        return (balls, paddles, bricks);
    }

    public bool TryConsumeMatchResult(out BrickFaction winningFaction)
    {
        // Gives a result once: the first call after a finished match returns true with the winner,
        // the next one false with Neutral.
        if (!matchResultPending)
        {
            winningFaction = BrickFaction.Neutral;
            return false;
        }

        winningFaction = pendingWinningFaction;
        matchResultPending = false;
        pendingWinningFaction = BrickFaction.Neutral;
        return true;
    }

    /// <summary>
    /// Queued input lists go back to the spare stack and the court is dropped. From then on Tick
    /// and QueueInput do nothing and snapshots are default, until Initialize is called again.
    /// </summary>
    public void Dispose()
    {
        ClearAbilityMatchState();
        gameplayEvents.Clear();
        ClearInputs();
        state = null;
        initialized = false;
        matchResultPending = false;
        pendingWinningFaction = BrickFaction.Neutral;
        ResetTutorialOverrides();
    }

    /// <summary>Ends the match for the converter of a crown brick; later ticks change nothing.</summary>
    public void CompleteMatch(BrickFaction winningFaction)
    {
        var court = state;
        // The first winner stands: once the court is completed, a second call changes nothing.
        // Neutral cannot win.
        if (winningFaction == BrickFaction.Neutral || court == null || court.matchCompleted)
        {
            return;
        }

        court.winningFaction = winningFaction;
        court.matchCompleted = true;
        matchResultPending = true;
        pendingWinningFaction = winningFaction;
        // Also frees the projectile places, which is why the projectile loop checks matchCompleted
        // before it writes an entry back.
        ClearAbilityMatchState();
    }

    /// <summary>A copy of the side's paddle (Top is paddle 1, any other slot paddle 0).</summary>
    public DataPaddleState GetPaddleState(NetworkPlayerSlot slot)
    {
        var court = state;
        // Without a court or paddles the result is a zeroed paddle, so a caller cannot tell it
        // from a paddle at the centre by position alone.
        if (court == null || court.paddles.Length == 0)
        {
            return default;
        }

        return court.paddles[PaddleIndex(slot, court)];
    }

    public Vector2 GetPaddlePosition(NetworkPlayerSlot slot) => GetPaddleState(slot).position;

    /// <summary>
    /// In a court with a single paddle the top slot also maps to index 0, which keeps the index in
    /// range.
    /// </summary>
    internal static int PaddleIndex(NetworkPlayerSlot slot, DataCourtState court) =>
        slot == NetworkPlayerSlot.Top && court.paddles.Length > 1 ? 1 : 0;

    /// <summary>
    /// Out-of-range ticks stick to the ends and do not wrap: -5 becomes 0 and 70000 becomes 65535.
    /// </summary>
    internal static ushort ClampTick(int tick) => (ushort)Math.Clamp(tick, 0, ushort.MaxValue);

    internal void ApplyInputs(ushort tick)
    {
        // Starting from defaults makes a launch press or a finished swipe last for one tick.
        // Movement is the one thing carried over, through the remembered input.
        bottomInput = CreateDefaultInput(NetworkPlayerSlot.Bottom);
        topInput = CreateDefaultInput(NetworkPlayerSlot.Top);

        if (!inputsByTick.TryGetValue(tick, out var list))
        {
            ApplySustainedMoveInput(ref bottomInput, bottomRemoteInputState);
            ApplySustainedMoveInput(ref topInput, topRemoteInputState);
            return;
        }

        bool bottomReceived = false;
        bool topReceived = false;
        // When a side has several samples for this tick, the last one queued replaces the earlier
        // ones whole; they are not merged.
        foreach (var sample in list)
        {
            if (sample.playerSlot == NetworkPlayerSlot.Top)
            {
                topInput = sample;
                topReceived = true;
            }
            else if (sample.playerSlot == NetworkPlayerSlot.Bottom)
            {
                bottomInput = sample;
                bottomReceived = true;
            }
        }

        // Each side is settled by itself, so a sample from one player does not stop the other's
        // last movement from going on.
        if (bottomReceived)
        {
            UpdateRemoteInputState(bottomInput, ref bottomRemoteInputState);
        }
        else
        {
            ApplySustainedMoveInput(ref bottomInput, bottomRemoteInputState);
        }

        if (topReceived)
        {
            UpdateRemoteInputState(topInput, ref topRemoteInputState);
        }
        else
        {
            ApplySustainedMoveInput(ref topInput, topRemoteInputState);
        }

        // The list leaves the dictionary and is emptied before it is shared out again. Otherwise a
        // later tick could receive old samples, or two ticks could end up with the same list.
        inputsByTick.Remove(tick);
        list.Clear();
        spareInputLists.Push(list);
    }

    internal static void UpdateRemoteInputState(in NetworkInputSample input, ref RemoteInputState remote)
    {
        remote.hasFreshSample = true;
        remote.latestMoveInput = input.moveInput;
    }

    /// <summary>
    /// Before a side's first sample the remembered movement is 0, so its paddle gets no movement
    /// input.
    /// </summary>
    internal static void ApplySustainedMoveInput(ref NetworkInputSample input, in RemoteInputState remote) =>
        input.moveInput = remote.latestMoveInput;

    /// <summary>Drops every queued sample (a new match, disposal or a prediction resynchronisation).</summary>
    internal void ClearInputs()
    {
        // The lists are saved for reuse first; clearing the dictionary alone would drop them and
        // make later input allocate again.
        foreach (var list in inputsByTick.Values)
        {
            list.Clear();
            spareInputLists.Push(list);
        }

        inputsByTick.Clear();
    }

    /// <summary>
    /// Counts ticks with waiting input, not samples: two samples for the same tick count as one.
    /// </summary>
    internal int QueuedInputTickCount => inputsByTick.Count;

    /// <summary>
    /// Stamps the event with the current tick and the next id. A negative amount is sent as 0, and
    /// the normal goes through the velocity packing, also where it carries a launch direction.
    /// </summary>
    internal void QueueGameplayEvent(NetworkGameplayEventKind kind, in DataBallState ball, byte subjectId, Vector2 position, Vector2 normal, int amount)
    {
        gameplayEvents.Add(new NetworkGameplayEventState
        {
            eventId = ++nextGameplayEventId,
            tick = currentSimulationTick,
            eventKind = (byte)kind,
            ballId = ball.ballId,
            subjectId = subjectId,
            positionX = NetworkPacker.PackPosition(position.X),
            positionY = NetworkPacker.PackPosition(position.Y),
            normalX = NetworkPacker.PackVelocity(normal.X),
            normalY = NetworkPacker.PackVelocity(normal.Y),
            amount = NetworkPacker.PackHealth(Math.Max(amount, 0)),
        });
    }

    /// <summary>
    /// This is the live list, emptied by the next tick that runs; copy it to keep the events
    /// longer.
    /// </summary>
    internal IReadOnlyList<NetworkGameplayEventState> CurrentGameplayEvents => gameplayEvents;
}
