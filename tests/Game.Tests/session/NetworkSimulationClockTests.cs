
/*
 * Checks how a simulation clock turns uneven frame times into whole, numbered ticks. Create gives
 * a test a fresh scene, clock and tick list; the test feeds seconds through Step, or through the
 * scene once the clock runs automatically, then compares the ticks raised by TickProcessed with
 * the counter and the leftover time in RuntimeState. The list's handler is subscribed before any
 * that a test adds, so it records each tick number before a later handler can move the clock.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

public class NetworkSimulationClockTests
{
    private static (Scene Scene, NetworkSimulationClock Clock, List<ushort> Ticks) Create()
    {
        var scene = new Scene();
        var clock = scene.CreateObject("Clock").AddComponent<NetworkSimulationClock>();
        var ticks = new List<ushort>();
        clock.TickProcessed += t => ticks.Add(t);
        return (scene, clock, ticks);
    }

    private static int[] TicksPerStep(NetworkSimulationClock clock, List<ushort> ticks, float step, int steps)
    {
        var counts = new int[steps];
        for (var i = 0; i < steps; i++)
        {
            var before = ticks.Count;
            clock.Step(step);
            counts[i] = ticks.Count - before;
        }

        return counts;
    }

    /// <summary>
    /// At sixty ticks a second a 0.02 s step is worth 1.2 ticks, so the spare fifths make one extra
    /// tick on each fifth step. A 0.005 s step is worth 0.3, so the first tick falls on the fourth
    /// step (1.2) and the second on the seventh (2.1).
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 5, new[] { 1, 1, 1, 1, 1 })]
    [InlineData(1f / 30f, 3, new[] { 2, 2, 2 })]
    [InlineData(0.02f, 10, new[] { 1, 1, 1, 1, 2, 1, 1, 1, 1, 2 })]
    [InlineData(1f, 1, new[] { 60 })]
    [InlineData(0.005f, 8, new[] { 0, 0, 0, 1, 0, 0, 1, 0 })]
    public void Steps_accumulate_into_whole_ticks(float step, int steps, int[] expected)
    {
        var (_, clock, ticks) = Create();
        Assert.Equal(expected, TicksPerStep(clock, ticks, step, steps));
        // Ticks start at 0 and come without gaps. CurrentTick is the next tick to process, so it
        // equals the number already done.
        Assert.Equal(Enumerable.Range(0, ticks.Count).Select(i => (ushort)i), ticks);
        Assert.Equal((ushort)ticks.Count, clock.CurrentTick);
    }

    [Fact]
    public void An_exact_interval_leaves_nothing_accumulated_and_0_02_steps_return_to_zero()
    {
        var (_, clock, ticks) = Create();
        clock.Step(clock.TickInterval);
        Assert.Single(ticks);
        Assert.Equal(0f, clock.RuntimeState.accumulatedTime);

        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            clock.Step(0.02f);
            seen.Add(clock.RuntimeState.accumulatedTime);
        }

        // Each step leaves 0.0033 s over after its tick. On the fifth, 0.0133 + 0.02 makes two
        // full intervals and nothing remains.
        Assert.Equal(new[] { 0.0033f, 0.0067f, 0.01f, 0.0133f, 0f }, seen.Select(v => MathF.Round(v, 4)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Steps_of_zero_or_less_or_not_finite_change_nothing(float step)
    {
        var (_, clock, ticks) = Create();
        // Less than one interval (about 0.0167 s), so no tick runs and there is leftover time that
        // a bad step would visibly disturb.
        clock.Step(0.01f);
        clock.Step(step);
        Assert.Empty(ticks);
        Assert.Equal(0.01f, clock.RuntimeState.accumulatedTime);
        Assert.Equal(0, clock.CurrentTick);
    }

    [Fact]
    public void Ticks_wrap_and_handlers_see_the_tick_being_processed()
    {
        var (_, clock, ticks) = Create();
        var readInside = new List<ushort>();
        clock.TickProcessed += _ => readInside.Add(clock.CurrentTick);
        clock.SetCurrentTick(65534);
        // The extra 0.0001 s keeps float rounding from costing the third tick.
        clock.Step(3f / 60f + 0.0001f);
        Assert.Equal(new ushort[] { 65534, 65535, 0 }, ticks);
        Assert.Equal(ticks, readInside);
        Assert.Equal(1, clock.CurrentTick);
    }

    [Fact]
    public void A_handler_can_move_the_clock_or_swap_its_state_mid_step()
    {
        var (_, clock, ticks) = Create();
        var swapped = new NetworkClockRuntimeState { currentTick = 9000 };
        var handled = 0;
        clock.TickProcessed += _ =>
        {
            handled++;
            if (handled == 1)
            {
                clock.SetCurrentTick(500);
            }
            else if (handled == 3)
            {
                clock.AttachRuntimeState(swapped);
            }
        };

        // Tick 0's handler sets 500, and the increment that follows makes the next tick 501. The
        // fourth tick still runs after the swap, although the new state brought no accumulated
        // time of its own.
        clock.Step(4f / 60f + 0.0001f);
        // The state swapped in during tick 502 takes that tick's increment.
        Assert.Equal(new ushort[] { 0, 501, 502, 9001 }, ticks);
        Assert.Equal(9002, clock.CurrentTick);
        Assert.Equal(9002, swapped.currentTick);

        clock.AttachRuntimeState(null);
        Assert.Equal(0, clock.CurrentTick);
        Assert.Equal(0f, clock.RuntimeState.accumulatedTime);
    }

    [Fact]
    public void Rates_of_zero_mean_sixty_and_reset_clears_the_counter()
    {
        var (_, clock, ticks) = Create();
        clock.SetTickRate(0);
        Assert.Equal(60, clock.TickRate);
        clock.SetTickRate(30);
        Assert.Equal(1f / 30f, clock.TickInterval);
        clock.Step(1f);
        Assert.Equal(30, ticks.Count);

        // Writing the field goes around SetTickRate, so the fallback to sixty must also hold when
        // the rate is read.
        clock.tickRate = 0;
        Assert.Equal(1f / 60f, clock.TickInterval);
        // Too short for a tick, so the reset has leftover time to clear as well as the count of
        // 30.
        clock.Step(0.01f);
        clock.ResetClock();
        Assert.Equal(0, clock.CurrentTick);
        Assert.Equal(0f, clock.RuntimeState.accumulatedTime);
    }

    [Fact]
    public void The_fixed_step_drives_the_clock_only_when_running_automatically_and_never_while_paused()
    {
        var (scene, clock, ticks) = Create();
        for (var i = 0; i < 10; i++)
        {
            scene.Step(1f / 60f);
        }

        Assert.Empty(ticks);

        clock.SetAutomaticRun(true);
        Assert.True(clock.RunAutomatically);
        for (var i = 0; i < 60; i++)
        {
            scene.Step(1f / 60f);
        }

        // Rounding may hold back the last of the sixty ticks.
        Assert.InRange(ticks.Count, 59, 60);

        var before = ticks.Count;
        scene.Time.TimeScale = 0f;
        for (var i = 0; i < 60; i++)
        {
            scene.Step(1f / 60f);
        }

        Assert.Equal(before, ticks.Count);
    }

    [Fact]
    public void A_clock_made_from_a_template_counts_on_its_own()
    {
        var scene = new Scene();
        var template = new GameObject("Clock template");
        var original = template.AddComponent<NetworkSimulationClock>();
        original.tickRate = 0;
        var copy = scene.Instantiate(template).GetComponent<NetworkSimulationClock>()!;
        Assert.Equal(60, copy.TickRate);

        // The copy took over the template's rate of 0, but its counting must not reach the
        // template's state.
        copy.Step(1f);
        Assert.Equal(60, copy.CurrentTick);
        Assert.Equal(0, original.CurrentTick);
    }
}
