/*
 * Checks that the local loop loses no press, repeats no press and holds bounded data, even after
 * its 16-bit tick number wraps. Samples enter through SubmitInputSample or the sampler component,
 * wait in the input buffer until the clock reaches their tick, and are then queued into the
 * simulation. CountingSimulation stands at the end of that path and counts what arrives, while
 * forwarding every call to a real simulation. The memory test runs in a collection of its own, and
 * one test exercises the input buffer alone, without a loop.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

/// <summary>
/// A real simulation that also counts the presses it applies: like the simulation, it takes the last sample a slot
/// has for the tick whole.
/// </summary>
public sealed class CountingSimulation : IVaskSessionSimulation
{
    public readonly DataSessionSimulation inner = new();
    /// <summary>
    /// Holds at most one sample per slot between two ticks. A press in an overwritten sample is
    /// never counted, so input that reaches the simulation unmerged shows up as a missing press.
    /// </summary>
    private readonly Dictionary<NetworkPlayerSlot, NetworkInputSample> lastBySlot = new();
    public int launchPresses;
    public int abilityPresses;
    public int queued;

    public void Initialize(ServerSessionConfig config) => inner.Initialize(config);
    public void StartMatch(ushort startTick) => inner.StartMatch(startTick);

    public void QueueInput(NetworkPlayerSlot slot, NetworkInputSample input)
    {
        // Counts calls, not ticks, so a sample delivered twice is visible even when it carries no
        // press.
        queued++;
        lastBySlot[slot] = input;
        inner.QueueInput(slot, input);
    }

    public void Tick(int tick)
    {
        foreach (var sample in lastBySlot.Values)
        {
            launchPresses += sample.launchPressed ? 1 : 0;
            abilityPresses += sample.abilityPressed ? 1 : 0;
        }

        // Without this a press would be counted again on each later tick that brings no new sample
        // for its slot.
        lastBySlot.Clear();
        inner.Tick(tick);
    }
    public NetworkSnapshot BuildSnapshot(int tick) => inner.BuildSnapshot(tick);
    public bool TryConsumeMatchResult(out BrickFaction winningFaction) => inner.TryConsumeMatchResult(out winningFaction);
    public void Dispose() => inner.Dispose();

    /// <summary>
    /// Initialize must come before StartMatch. The fixed seed keeps the match the same from run to
    /// run.
    /// </summary>
    public static CountingSimulation Started(PlayerMode mode, ushort startTick)
    {
        var simulation = new CountingSimulation();
        simulation.Initialize(new ServerSessionConfig { boardType = BoardType.Standard, gameType = GameType.SingleBall, playerMode = mode, tickRate = 60, matchSeed = 3 });
        simulation.StartMatch(startTick);
        return simulation;
    }
}

// The wrap test measures the process's memory, so nothing else may run beside it.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMemoryCollection
{
    public const string Name = "Process memory";
}

[Collection(ProcessMemoryCollection.Name)]
public class LoopMendedFaultTests
{
    [Fact]
    public void A_match_that_crosses_the_wrap_twice_keeps_flat_buffers_and_never_replays_a_press()
    {
        var session = new SessionScene();
        var root = session.Scene.CreateObject("Loop");
        var clock = root.AddComponent<NetworkSimulationClock>();
        var loop = root.AddComponent<NetworkLocalLoop>();
        loop.SetServices(clock, session.Service);
        // The two latencies differ, so snapshots for the slower side have to wait in the delivery
        // table, whose size is measured below.
        loop.SetSnapshotLatencyTicks(0, 12);
        var simulation = CountingSimulation.Started(PlayerMode.LocalPvP, 0);
        loop.AdoptAuthoritativeSimulation(simulation);

        // One launch and one ability press, early in the first lap; a move sample for Bottom every tick.
        loop.SubmitInputSample(new NetworkInputSample { tick = 10, playerSlot = NetworkPlayerSlot.Top, launchPressed = true, abilityPressed = true });
        long memoryAfterFirstLap = 0;
        int maxInputTicks = 0, maxDeliveryTicks = 0;
        // Two full laps of the ushort tick plus 200, which is 131272 steps. Tick 10 comes round
        // three times, at i = 10, 65546 and 131082, and the Top press may count only at the first.
        const int total = 2 * 65536 + 200;
        for (int i = 0; i < total; i++)
        {
            ushort tick = clock.CurrentTick;
            loop.SubmitInputSample(new NetworkInputSample { tick = tick, sourceTick = tick, playerSlot = NetworkPlayerSlot.Bottom, moveInput = (i / 90) % 2 == 0 ? 1f : -1f });
            clock.Step(clock.TickInterval);
            maxInputTicks = Math.Max(maxInputTicks, loop.InputBuffer.Count);
            maxDeliveryTicks = Math.Max(maxDeliveryTicks, loop.RuntimeState.DelayedSnapshotsByTick.Count);
            // The baseline is taken 100 ticks into the second lap, when the buffers have already
            // filled and wrapped. Growth after this point would come from data that piles up with
            // each lap.
            if (i == 65536 + 100)
            {
                memoryAfterFirstLap = GC.GetTotalMemory(forceFullCollection: true);
            }
        }

        long memoryAfterSecondLap = GC.GetTotalMemory(forceFullCollection: true);
        Assert.Equal(1, simulation.launchPresses);
        Assert.Equal(1, simulation.abilityPresses);
        // One Bottom sample per step plus the single Top sample, so nothing was dropped or queued
        // twice.
        Assert.Equal(total + 1, simulation.queued);
        Assert.True(maxInputTicks <= 1, $"input ticks held: {maxInputTicks}");
        // With a latency of 12, the ticks from the current one to 12 ahead can be pending
        // together, which makes 13 keys.
        Assert.True(maxDeliveryTicks <= 13, $"delivery ticks held: {maxDeliveryTicks}");
        Assert.Equal(NetworkSnapshotBuffer.Capacity, loop.SnapshotBuffer.Count);
        // CurrentTick is the tick that runs next, so the newest snapshot is one behind it. Here
        // that is 131271 - 131072 = 199. The window then reaches back across the wrap: 199 - 255
        // gives 65480, which is still held, and 65479 is gone.
        ushort last = unchecked((ushort)(clock.CurrentTick - 1));
        Assert.True(loop.TryGetSnapshot(last, out _));
        Assert.True(loop.TryGetSnapshot(unchecked((ushort)(last - 255)), out _));
        Assert.False(loop.TryGetSnapshot(unchecked((ushort)(last - 256)), out _));
        Assert.True(memoryAfterSecondLap - memoryAfterFirstLap < 1_000_000, $"grew by {memoryAfterSecondLap - memoryAfterFirstLap} bytes");
    }

    [Fact]
    public void Samples_left_on_a_loop_that_does_not_process_stay_bounded_and_are_dropped_when_their_place_comes_round()
    {
        var loop = new Scene().CreateObject("Loop").AddComponent<NetworkLocalLoop>();
        // With processing off nothing consumes the samples, so only the buffer's own limit can
        // keep them from piling up.
        loop.SetTickProcessingEnabled(false);
        for (int i = 0; i < 70000; i++)
        {
            loop.SubmitInputSample(new NetworkInputSample { tick = unchecked((ushort)i), playerSlot = NetworkPlayerSlot.Bottom, launchPressed = i == 5 });
        }

        Assert.Equal(NetworkInputBuffer.Capacity, loop.InputBuffer.Count);
        // Tick 5 was written at i = 5, with a press, and again at i = 65541. Both entries must
        // have given way to later ticks by the end, or the old press could be played on a later
        // lap.
        Assert.False(loop.TryGetInputSamples(5, out _));
        // 69999 wraps to tick 4463, the last one submitted.
        Assert.True(loop.TryGetInputSamples(unchecked((ushort)69999), out var newest));
        Assert.Single(newest!);
    }

    [Fact]
    public void Samples_of_one_slot_on_the_same_tick_merge_their_presses_into_the_later_sample()
    {
        var buffer = new NetworkInputBuffer();
        buffer.AddSample(9, new NetworkInputSample { playerSlot = NetworkPlayerSlot.Bottom, launchPressed = true, aimInput = new(0f, 1f), moveInput = 0.2f });
        buffer.AddSample(9, new NetworkInputSample { playerSlot = NetworkPlayerSlot.Top, abilityPressed = true });
        buffer.AddSample(9, new NetworkInputSample { playerSlot = NetworkPlayerSlot.Bottom, swipeCompleted = true, swipeVector = new(0f, 90f), moveInput = -1f });
        buffer.AddSample(9, new NetworkInputSample { playerSlot = NetworkPlayerSlot.Bottom, abilityPressed = true, moveInput = 0.5f, aimInput = new(1f, 0f) });
        Assert.True(buffer.TryGetSamples(9, out var samples));
        Assert.Equal(2, samples!.Count);
        // Entries keep the order in which their slots first appeared, so Bottom comes first
        // although its last sample was added after Top's.
        var bottom = samples[0];
        Assert.Equal((true, true, true), (bottom.launchPressed, bottom.swipeCompleted, bottom.abilityPressed));
        // Continuous input follows the latest sample, so 0.2 and -1 give way to 0.5. The vectors
        // below stay with the press that needs them: the third sample's aim of (1, 0) comes with
        // an ability press and does not replace the launch aim.
        Assert.Equal(0.5f, bottom.moveInput);
        Assert.Equal(new System.Numerics.Vector2(0f, 1f), bottom.aimInput); // the aim of the launch press
        Assert.Equal(new System.Numerics.Vector2(0f, 90f), bottom.swipeVector);
        Assert.Equal(NetworkPlayerSlot.Top, samples[1].playerSlot);
    }

    [Fact]
    public void At_144_frames_a_second_every_press_reaches_the_simulation_exactly_once()
    {
        var session = new SessionScene();
        var scene = session.Scene;
        var root = scene.CreateObject("Match");
        var clock = root.AddComponent<NetworkSimulationClock>();
        clock.SetAutomaticRun(true);
        var loop = root.AddComponent<NetworkLocalLoop>();
        loop.SetServices(clock, session.Service);
        var simulation = CountingSimulation.Started(PlayerMode.PvAI, 0);
        loop.AdoptAuthoritativeSimulation(simulation);
        var playback = root.AddComponent<NetworkInputPlaybackService>();
        playback.SetLocalLoop(loop);
        var adapter = root.AddComponent<NetworkGameplayInputAdapter>();
        adapter.SetInputPlaybackService(playback);
        int launchRequests = 0;
        // Counts the launches again at the far end of a second route, from the loop through the
        // playback service to the adapter.
        adapter.LaunchRequested += (_, _) => launchRequests++;
        var router = new FakeInputRouter { PlayerMode = PlayerMode.PvAI };
        var sampler = root.AddComponent<NetworkLocalInputSampler>();
        sampler.SetServices(router, clock, loop);

        int presses = 0, pressesOnIdleFrames = 0;
        for (int frame = 0; frame < 1446; frame++)
        {
            // The last frames press nothing, so the last press has its tick processed.
            bool press = frame % 7 == 3 && frame < 1440;
            router.Bottom.LaunchTriggeredThisFrame = press;
            router.Bottom.AbilityTriggeredThisFrame = press;
            router.Bottom.MoveInput = 0.3f;
            ushort before = clock.CurrentTick;
            scene.Step(1f / 144f);
            if (press)
            {
                presses++;
                // An unchanged tick number means that no tick ran in this frame, so the press had
                // to wait for a later one and survive the samples taken in between.
                pressesOnIdleFrames += clock.CurrentTick == before ? 1 : 0;
            }
        }

        // Guards the test itself: if presses fell mainly on frames with a tick, the equal counts
        // below would prove little about merging.
        Assert.True(pressesOnIdleFrames > 50, $"only {pressesOnIdleFrames} presses fell on frames without a tick");
        Assert.Equal(presses, simulation.launchPresses);
        Assert.Equal(presses, simulation.abilityPresses);
        Assert.Equal(presses, launchRequests);
        // 1446 frames at 144 a second last about 10.04 seconds, or 602.5 ticks at 60. The range
        // leaves room for rounding in the accumulated frame time.
        Assert.InRange((int)clock.CurrentTick, 600, 603);
    }
}
