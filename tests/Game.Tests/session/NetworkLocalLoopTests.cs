/*
 * Checks what NetworkLocalLoop does with each clock tick: it hands over the inputs that are due,
 * runs the simulation, stores and delivers snapshots, and reports the end of a match. Rig.Ticks
 * drives this by stepping the clock that SetServices has tied to the loop. Tests about visible
 * results use a real simulation and read the session scene, while tests about exact calls adopt
 * RecordingSimulation. Handlers are attached before the ticks they should see, because earlier
 * events are not repeated for them.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

public class NetworkLocalLoopTests
{
    private sealed class Rig
    {
        public Rig(bool withSimulation = true, BoardType board = BoardType.Standard)
        {
            Session = new SessionScene();
            var root = Session.Scene.CreateObject("Loop");
            Clock = root.AddComponent<NetworkSimulationClock>();
            Loop = root.AddComponent<NetworkLocalLoop>();
            Loop.SetServices(Clock, Session.Service);
            // Without a simulation the loop is left idle, and the test starts it by adopting one
            // or by enabling tick processing itself.
            if (withSimulation)
            {
                Loop.ConfigureAuthoritativeSimulation(new ServerSessionConfig { boardType = board, gameType = GameType.SingleBall, playerMode = PlayerMode.LocalPvP, tickRate = 60 }, 0);
            }
        }

        public SessionScene Session { get; }
        public NetworkSimulationClock Clock { get; }
        public NetworkLocalLoop Loop { get; }

        public void Ticks(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // A step of one full interval yields one tick, so count is the number of ticks
                // processed.
                Clock.Step(Clock.TickInterval);
            }
        }
    }

    /// <summary>Stands in for the simulation to see exactly what the loop queues.</summary>
    private sealed class RecordingSimulation : IVaskSessionSimulation
    {
        public readonly List<(int Tick, NetworkInputSample Sample)> queued = new();
        public readonly List<int> ticks = new();
        public int? endAt;
        /// <summary>
        /// Number of the latest Tick call. QueueInput files samples under it, so a sample queued
        /// ahead of its own tick carries the previous number.
        /// </summary>
        private int current;

        public void Initialize(ServerSessionConfig config) { }
        public void StartMatch(ushort startTick) { }
        public void QueueInput(NetworkPlayerSlot slot, NetworkInputSample input) => queued.Add((current, input));

        public void Tick(int tick)
        {
            ticks.Add(tick);
            current = tick;
        }

        public NetworkSnapshot BuildSnapshot(int tick) => NetworkSnapshot.CreateEmpty((ushort)tick);

        /// <summary>
        /// Reports a win when the current tick equals endAt, then clears endAt so that the same win
        /// cannot be reported twice. The out value is Red even when the result is false, so a
        /// caller must go by the return value.
        /// </summary>
        public bool TryConsumeMatchResult(out BrickFaction winningFaction)
        {
            winningFaction = BrickFaction.Red;
            if (endAt == current)
            {
                endAt = null;
                return true;
            }

            return false;
        }

        public void Dispose() { }
    }

    /// <summary>
    /// The processing tick decides, not the sample's own: a sample with tick 0 is still handled at
    /// 700. Latency is added on top, as in 700 + 2 = 702.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 700, 700)]
    [InlineData(700, 0, 700, 700)]
    [InlineData(700, 2, 700, 702)]
    public void A_sample_reaches_the_simulation_stamped_with_the_tick_that_processes_it(int sampleTick, int latency, int processingTick, int expectedTick)
    {
        var rig = new Rig();
        rig.Loop.SetInputLatencyTicks((ushort)latency, 0);
        rig.Clock.SetCurrentTick((ushort)processingTick);
        var seen = new List<(ushort Tick, NetworkInputSample Sample)>();
        rig.Loop.InputSamplesReady += (t, list) => seen.AddRange(list.Select(s => (t, s)));
        rig.Loop.SubmitInputSample(new NetworkInputSample { tick = (ushort)sampleTick, playerSlot = NetworkPlayerSlot.Bottom, moveInput = 1f }, (ushort)processingTick);
        // One step more than the latency is needed, because the starting tick is itself processed:
        // with latency 2 the steps run 700, 701 and 702.
        rig.Ticks(latency + 1);
        Assert.Equal((ushort)expectedTick, Assert.Single(seen).Tick);
        // Samples are dropped once their tick is done, so a later lookup finds none.
        Assert.False(rig.Loop.TryGetInputSamples((ushort)expectedTick, out _));
    }

    [Fact]
    public void The_loop_queues_each_sample_with_the_processing_tick_and_clears_it_afterwards()
    {
        var rig = new Rig(withSimulation: false);
        var recording = new RecordingSimulation();
        // Adopting a simulation also turns tick processing on; nothing else in this test does.
        rig.Loop.AdoptAuthoritativeSimulation(recording);
        rig.Clock.SetCurrentTick(700);
        rig.Loop.SubmitInputSample(new NetworkInputSample { tick = 0, playerSlot = NetworkPlayerSlot.Bottom }, 700);
        rig.Loop.SubmitInputSample(new NetworkInputSample { tick = 3, playerSlot = NetworkPlayerSlot.Top }, 700);
        // The samples arrive with ticks 0 and 3 and are both restamped 700, in order of
        // submission. The second step runs 701 without input, and two queued entries in all show
        // that nothing was replayed.
        rig.Ticks(2);
        Assert.Equal(new[] { 700, 701 }, recording.ticks);
        Assert.Equal(new[] { (ushort)700, (ushort)700 }, recording.queued.Select(q => q.Sample.tick));
        Assert.Equal(new[] { NetworkPlayerSlot.Bottom, NetworkPlayerSlot.Top }, recording.queued.Select(q => q.Sample.playerSlot));
    }

    /// <summary>
    /// Delivery falls on the built tick plus the slot's latency, in 16 bits: 65534 + 2 = 65536
    /// wraps to 0, and 65534 + 3 wraps to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, 100, 100)]
    [InlineData(0, 3, 100, 100, 103)]
    [InlineData(2, 3, 65534, 0, 1)]
    public void Snapshots_are_delivered_per_slot_after_their_latency(int bottomLatency, int topLatency, int builtTick, int bottomDelivery, int topDelivery)
    {
        var rig = new Rig();
        rig.Loop.SetSnapshotLatencyTicks((ushort)bottomLatency, (ushort)topLatency);
        rig.Clock.SetCurrentTick((ushort)builtTick);
        var deliveries = new List<(ushort At, NetworkPlayerSlot Slot, ushort Built)>();
        var order = new List<string>();
        rig.Loop.SnapshotStored += s => order.Add($"stored {s.tick}");
        rig.Loop.SnapshotReadyForDelivery += (t, slot, s) =>
        {
            deliveries.Add((t, slot, s.tick));
            order.Add($"delivered {s.tick}");
        };
        // Runs until the slower slot has its snapshot. The steps in between build snapshots of
        // their own, which is why the count below filters by the built tick.
        rig.Ticks(Math.Max(bottomLatency, topLatency) + 1);
        Assert.Contains(((ushort)bottomDelivery, NetworkPlayerSlot.Bottom, (ushort)builtTick), deliveries);
        Assert.Contains(((ushort)topDelivery, NetworkPlayerSlot.Top, (ushort)builtTick), deliveries);
        Assert.Equal(2, deliveries.Count(d => d.Built == builtTick));
        // The full order is compared only without latency, where a single step runs and only one
        // snapshot exists.
        if (bottomLatency == 0 && topLatency == 0)
        {
            Assert.Equal(new[] { "stored 100", "delivered 100", "delivered 100" }, order);
        }
    }

    [Fact]
    public void Match_completed_comes_once_after_the_tick_processed_of_the_same_tick()
    {
        var rig = new Rig(withSimulation: false);
        var recording = new RecordingSimulation { endAt = 3 };
        rig.Loop.AdoptAuthoritativeSimulation(recording);
        var order = new List<string>();
        rig.Loop.TickProcessed += t => order.Add($"tick {t}");
        rig.Loop.MatchCompleted += f => order.Add($"won {f}");
        // Six steps cover ticks 0 to 5, two beyond the win at 3, to show that ticks go on and the
        // winner is not announced again.
        rig.Ticks(6);
        Assert.Equal(new[] { "tick 0", "tick 1", "tick 2", "tick 3", "won Red", "tick 4", "tick 5" }, order);
    }

    [Fact]
    public void Clearing_publishes_one_empty_snapshot_and_stops_processing()
    {
        var rig = new Rig();
        rig.Ticks(5);
        Assert.Equal(5, rig.Loop.SnapshotBuffer.Count);
        var published = new List<NetworkSnapshot>();
        // Subscribing after the five ticks keeps their snapshots out of the list, so it holds only
        // what clearing publishes.
        rig.Session.Service.SnapshotApplied += published.Add;
        rig.Loop.ClearAuthoritativeSimulation();
        var empty = Assert.Single(published);
        Assert.Equal(rig.Session.Service.CurrentTick, empty.tick);
        Assert.Empty(empty.balls!);
        Assert.Empty(empty.gameplayEvents!);
        Assert.Equal(0, rig.Loop.SnapshotBuffer.Count);
        Assert.False(rig.Loop.TickProcessingEnabled);
        Assert.Null(rig.Loop.AuthoritativeSimulation);

        // A loop that was given neither clock nor service must accept the call too; this passes
        // when nothing is thrown.
        var bare = new Scene().CreateObject("Bare").AddComponent<NetworkLocalLoop>();
        bare.ClearAuthoritativeSimulation();
    }

    [Fact]
    public void Without_a_simulation_the_loop_still_builds_stores_and_delivers_scene_snapshots()
    {
        var rig = new Rig(withSimulation: false);
        // No simulation is configured or adopted here, so processing has to be switched on by
        // hand.
        rig.Loop.SetTickProcessingEnabled(true);
        int delivered = 0;
        rig.Loop.SnapshotReadyForDelivery += (_, _, _) => delivered++;
        rig.Ticks(3);
        Assert.Equal(3, rig.Loop.SnapshotBuffer.Count);
        Assert.True(rig.Loop.TryGetSnapshot(2, out var snapshot));
        Assert.Equal(45 - 20, snapshot.bricks!.Length);
        Assert.Null(snapshot.gameplayEvents);
        // Three snapshots, each delivered to two slots, make 6.
        Assert.Equal(6, delivered);
    }

    [Fact]
    public void A_simulated_tick_moves_the_views_and_publishes()
    {
        var rig = new Rig();
        int applied = 0;
        rig.Session.Service.SnapshotApplied += _ => applied++;
        rig.Ticks(10);
        Assert.Equal(10, applied);
        Assert.NotEqual(0f, rig.Session.Balls[0].Transform.Position.Y);
        Assert.True(rig.Loop.IsUsingDataOnlySimulation);
    }

    [Fact]
    public void The_tutorial_pause_is_remembered_for_a_newly_configured_simulation()
    {
        var rig = new Rig(withSimulation: false);
        // Set while no simulation exists, so the loop itself must hold the pause and hand it to
        // the one configured below.
        rig.Loop.SetTutorialSimulationPaused(true);
        rig.Loop.SetTutorialPaddleFrozen(NetworkPlayerSlot.Bottom, true); // no simulation yet: nothing to do
        rig.Loop.ConfigureAuthoritativeSimulation(new ServerSessionConfig { boardType = BoardType.Tutorial, playerMode = PlayerMode.PvAI, tickRate = 60 }, 0);
        rig.Ticks(30);
        Assert.Equal(0f, rig.Session.Balls[0].Transform.Position.Y);

        rig.Loop.SetTutorialSimulationPaused(false);
        // The same 30 ticks that left the ball at y = 0 now move it, which proves that the pause
        // held it and not a ball that never starts.
        rig.Ticks(30);
        Assert.NotEqual(0f, rig.Session.Balls[0].Transform.Position.Y);
    }

    [Fact]
    public void After_the_match_ends_the_repeated_final_snapshot_presents_its_events_once()
    {
        var rig = new Rig(withSimulation: false);
        var simulation = CountingSimulation.Started(PlayerMode.PvAI, 0);
        rig.Loop.AdoptAuthoritativeSimulation(simulation);
        var presentedIds = new List<uint>();
        NetworkSnapshot last = default;
        rig.Session.Service.SnapshotApplied += s => last = s;
        int guard = 0;
        // Ticks until a published snapshot carries events. The first check may still see the
        // default value, whose event array is null. The guard ends the search after 5000 ticks, so
        // a simulation without events cannot hang the run.
        do
        {
            rig.Ticks(1);
        }
        while ((last.gameplayEvents == null || last.gameplayEvents.Length == 0) && ++guard < 5000);

        // The crown falls in the tick that had these events; later ticks rebuild the same final snapshot.
        simulation.inner.CompleteMatch(BrickFaction.Blue);
        // Counted after the events were presented once. The handler refreshes last with every
        // publication, so after 30 more ticks it holds a repeat with the same ids, and the ball's
        // count must not have grown.
        int eventsSoFar = rig.Session.Balls[0].events.Count;
        var finalIds = last.gameplayEvents!.Select(e => e.eventId).ToArray();
        rig.Ticks(30);
        Assert.Equal(finalIds, last.gameplayEvents!.Select(e => e.eventId));
        Assert.Equal(eventsSoFar, rig.Session.Balls[0].events.Count);
    }
}
