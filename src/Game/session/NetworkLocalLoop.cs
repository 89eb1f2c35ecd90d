using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

/// <summary>
/// Runs the authoritative match on this device (against the AI, two players on one device, the tutorial, the relay
/// host). Each clock tick it feeds that tick's samples to the simulation, ticks it, applies and publishes the
/// snapshot through the snapshot service, stores it, hands it out per slot after an optional delay and reports
/// the end of the match. On an online client it is present but does not process ticks.
/// </summary>
public sealed class NetworkLocalLoop : Component
{
    /// <summary>References given by the local bootstrap.</summary>
    public NetworkSimulationClock? simulationClock;
    public NetworkSnapshotService? snapshotService;
    public NetworkAbilityProjectilePresenter? projectilePresenter;

    /// <summary>Scene settings: ticks by which each slot's input, and each slot's snapshot, is held back.</summary>
    public ushort bottomInputLatencyTicks;
    public ushort topInputLatencyTicks;
    public ushort bottomSnapshotLatencyTicks;
    public ushort topSnapshotLatencyTicks;

    public bool tickProcessingEnabled = true;

    private NetworkLoopRuntimeState runtimeState = new();
    private IVaskSessionSimulation? authoritativeSimulation;
    private bool tutorialSimulationPaused;
    private NetworkSimulationClock? subscribedClock;

    public event Action<ushort>? TickProcessed;

    public event Action<NetworkInputSample>? InputSampleSubmitted;

    /// <summary>The samples of a tick, just before they go to the simulation; the list is valid only during the call.</summary>
    public event Action<ushort, IReadOnlyList<NetworkInputSample>>? InputSamplesReady;

    public event Action<NetworkSnapshot>? SnapshotStored;

    public event Action<ushort, NetworkPlayerSlot, NetworkSnapshot>? SnapshotReadyForDelivery;

    public event Action<BrickFaction>? MatchCompleted;

    public NetworkSimulationClock? SimulationClock => simulationClock;

    public NetworkSnapshotService? SnapshotService => snapshotService;

    public NetworkInputBuffer InputBuffer => runtimeState.InputBuffer;

    public NetworkSnapshotBuffer SnapshotBuffer => runtimeState.SnapshotBuffer;

    public NetworkLoopRuntimeState RuntimeState => runtimeState;

    public bool IsUsingDataOnlySimulation => authoritativeSimulation is DataSessionSimulation;

    /// <summary>The simulation the loop owns; null when no match is configured.</summary>
    public IVaskSessionSimulation? AuthoritativeSimulation => authoritativeSimulation;

    public bool TickProcessingEnabled => tickProcessingEnabled;

    public ushort BottomInputLatencyTicks => bottomInputLatencyTicks;

    public ushort TopInputLatencyTicks => topInputLatencyTicks;

    public ushort BottomSnapshotLatencyTicks => bottomSnapshotLatencyTicks;

    public ushort TopSnapshotLatencyTicks => topSnapshotLatencyTicks;

    protected override void OnInstantiated()
    {
        runtimeState = new NetworkLoopRuntimeState();
        authoritativeSimulation = null;
        subscribedClock = null;
    }

    protected override void OnEnable() => SubscribeClock();

    protected override void OnDisable() => UnsubscribeClock();

    protected override void OnDestroy() => ClearAuthoritativeSimulation();

    // ---- wiring ----------------------------------------------------------------------------

    public void SetServices(NetworkSimulationClock? updatedSimulationClock, NetworkSnapshotService? updatedSnapshotService)
    {
        UnsubscribeClock();
        simulationClock = updatedSimulationClock;
        snapshotService = updatedSnapshotService;
        if (IsActiveAndEnabled)
        {
            SubscribeClock();
        }
    }

    public void SetProjectilePresenter(NetworkAbilityProjectilePresenter? updatedProjectilePresenter) =>
        projectilePresenter = updatedProjectilePresenter;

    public void AttachRuntimeState(NetworkLoopRuntimeState? updatedRuntimeState) =>
        runtimeState = updatedRuntimeState ?? new NetworkLoopRuntimeState();

    public void SetInputLatencyTicks(ushort bottomTicks, ushort topTicks)
    {
        bottomInputLatencyTicks = bottomTicks;
        topInputLatencyTicks = topTicks;
    }

    public void SetSnapshotLatencyTicks(ushort bottomTicks, ushort topTicks)
    {
        bottomSnapshotLatencyTicks = bottomTicks;
        topSnapshotLatencyTicks = topTicks;
    }

    public void SetTickProcessingEnabled(bool shouldProcessTicks) => tickProcessingEnabled = shouldProcessTicks;

    public ushort GetInputLatencyTicks(NetworkPlayerSlot playerSlot) => playerSlot switch
    {
        NetworkPlayerSlot.Bottom => bottomInputLatencyTicks,
        NetworkPlayerSlot.Top => topInputLatencyTicks,
        _ => 0,
    };

    public static ushort AddTicks(ushort tick, ushort offset) => unchecked((ushort)(tick + offset));

    // ---- input -----------------------------------------------------------------------------

    /// <summary>
    /// Queues the sample for processingTick plus its slot's input latency. A remote player's sample goes to the
    /// loop's next tick (the clock's current tick): its own tick is the sender's and may already be past.
    /// Samples of one slot landing on the same tick merge their presses into the later one.
    /// </summary>
    public void SubmitInputSample(NetworkInputSample sample, ushort processingTick)
    {
        runtimeState.InputBuffer.AddSample(AddTicks(processingTick, GetInputLatencyTicks(sample.playerSlot)), sample);
        InputSampleSubmitted?.Invoke(sample);
    }

    /// <summary>A local sample, for the tick it was stamped with.</summary>
    public void SubmitInputSample(NetworkInputSample sample) => SubmitInputSample(sample, sample.tick);

    public bool TryGetInputSamples(ushort tick, out IReadOnlyList<NetworkInputSample>? samples) =>
        runtimeState.InputBuffer.TryGetSamples(tick, out samples);

    public void ClearInputSamples(ushort tick) => runtimeState.InputBuffer.ClearTick(tick);

    public void ClearAllInputPackets() => runtimeState.InputBuffer.ClearAll();

    // ---- snapshots -------------------------------------------------------------------------

    public bool TryGetSnapshot(ushort tick, out NetworkSnapshot snapshot) => runtimeState.SnapshotBuffer.TryGetSnapshot(tick, out snapshot);

    public void ClearSnapshots()
    {
        runtimeState.SnapshotBuffer.ClearAll();
        runtimeState.ClearDeliveries();
    }

    // ---- simulation ------------------------------------------------------------------------

    public void ConfigureAuthoritativeSimulation(ServerSessionConfig config, ushort startTick)
    {
        ClearAuthoritativeSimulation();
        var simulation = new DataSessionSimulation();
        authoritativeSimulation = simulation;
        simulation.Initialize(config);
        simulation.StartMatch(startTick);
        simulation.SetTutorialPaused(tutorialSimulationPaused);
        tickProcessingEnabled = true;
    }

    /// <summary>Takes over an already started simulation (any implementation), which the loop then owns.</summary>
    internal void AdoptAuthoritativeSimulation(IVaskSessionSimulation simulation)
    {
        ClearAuthoritativeSimulation();
        authoritativeSimulation = simulation;
        tickProcessingEnabled = true;
    }

    public void ClearAuthoritativeSimulation()
    {
        tickProcessingEnabled = false;
        runtimeState.InputBuffer.ClearAll();
        ClearSnapshots();
        if (authoritativeSimulation is DataSessionSimulation data)
        {
            data.ClearAbilityProjectiles();
        }

        projectilePresenter?.ClearPresentation();
        if (snapshotService != null)
        {
            // Every snapshot listener drops what it shows.
            snapshotService.PublishAppliedSnapshot(NetworkSnapshot.CreateEmpty(snapshotService.CurrentTick));
        }

        authoritativeSimulation?.Dispose();
        authoritativeSimulation = null;
    }

    public void SetTutorialPaddleFrozen(NetworkPlayerSlot playerSlot, bool isFrozen) =>
        (authoritativeSimulation as DataSessionSimulation)?.SetTutorialPaddleFrozen(playerSlot, isFrozen);

    public void BeginTutorialFalloutAvoidance(NetworkPlayerSlot playerSlot, float leftTargetX, float rightTargetX, float leftWallX, float rightWallX) =>
        (authoritativeSimulation as DataSessionSimulation)?.BeginTutorialFalloutAvoidance(playerSlot, leftTargetX, rightTargetX, leftWallX, rightWallX);

    public void EndTutorialFalloutAvoidance() => (authoritativeSimulation as DataSessionSimulation)?.EndTutorialFalloutAvoidance();

    public void LaunchTutorialHeldBall(NetworkPlayerSlot servingPlayerSlot) =>
        (authoritativeSimulation as DataSessionSimulation)?.LaunchTutorialHeldBall(servingPlayerSlot);

    public void LaunchTutorialNeutralBall(Vector2 launchDirection) =>
        (authoritativeSimulation as DataSessionSimulation)?.LaunchTutorialNeutralBall(launchDirection);

    public void SetTutorialSimulationPaused(bool isPaused)
    {
        tutorialSimulationPaused = isPaused;
        (authoritativeSimulation as DataSessionSimulation)?.SetTutorialPaused(isPaused);
    }

    // ---- the tick --------------------------------------------------------------------------

    /// <summary>Handler of the clock's tick.</summary>
    public void HandleTickProcessed(ushort tick)
    {
        if (tickProcessingEnabled)
        {
            ProcessTick(tick);
        }
    }

    private void ProcessTick(ushort tick)
    {
        var state = runtimeState;
        var simulation = authoritativeSimulation;

        if (state.InputBuffer.TryGetSamples(tick, out var samples) && samples != null)
        {
            InputSamplesReady?.Invoke(tick, samples);
            if (simulation != null)
            {
                for (int i = 0; i < samples.Count; i++)
                {
                    var sample = samples[i];
                    // The simulation applies only samples stamped with the tick it processes.
                    sample.tick = tick;
                    simulation.QueueInput(sample.playerSlot, sample);
                }
            }

            // Processed inputs go at once, so a tick number met again after the wrap starts empty.
            state.InputBuffer.ClearTick(tick);
        }

        var service = snapshotService;
        if (service != null)
        {
            service.SetTick(tick);
            NetworkSnapshot snapshot;
            if (simulation != null)
            {
                simulation.Tick(tick);
                // New arrays every tick: listeners keep snapshots, and nobody changes one once built.
                snapshot = simulation.BuildSnapshot(tick);
                service.ApplySnapshot(snapshot);
            }
            else
            {
                snapshot = service.BuildSnapshot();
            }

            state.SnapshotBuffer.StoreSnapshot(snapshot);
            SnapshotStored?.Invoke(snapshot);
            state.QueueDelivery(AddTicks(tick, bottomSnapshotLatencyTicks), new DelayedSnapshotDelivery(NetworkPlayerSlot.Bottom, snapshot));
            state.QueueDelivery(AddTicks(tick, topSnapshotLatencyTicks), new DelayedSnapshotDelivery(NetworkPlayerSlot.Top, snapshot));
        }

        var winner = BrickFaction.Neutral;
        bool ended = simulation != null && simulation.TryConsumeMatchResult(out winner);

        if (state.DelayedSnapshotsByTick.TryGetValue(tick, out var deliveries))
        {
            for (int i = 0; i < deliveries.Count; i++)
            {
                var delivery = deliveries[i];
                SnapshotReadyForDelivery?.Invoke(tick, delivery.PlayerSlot, delivery.Snapshot);
            }

            state.ReleaseDeliveries(tick);
        }

        TickProcessed?.Invoke(tick);
        if (ended)
        {
            MatchCompleted?.Invoke(winner);
        }
    }

    private void SubscribeClock()
    {
        if (subscribedClock != null || simulationClock == null)
        {
            return;
        }

        simulationClock.TickProcessed += HandleTickProcessed;
        subscribedClock = simulationClock;
    }

    private void UnsubscribeClock()
    {
        if (subscribedClock != null)
        {
            subscribedClock.TickProcessed -= HandleTickProcessed;
            subscribedClock = null;
        }
    }
}
