/*
 * Pins the order of work inside a scene frame by letting the loop's events and a probe component
 * write to one shared list. Scene.Step drives each frame, the clock turns the frame's time into
 * ticks, and the handlers append as they fire. The finished list is therefore the order of
 * execution, compared entry by entry.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

public class FrameOrderTests
{
    private sealed class UpdateProbe : Component
    {
        public List<string>? log;

        protected override void Update() => log?.Add("update");
    }

    [Fact]
    public void A_frame_runs_the_clocks_ticks_then_the_updates_then_the_sampler_for_the_next_tick()
    {
        var session = new SessionScene();
        var scene = session.Scene;
        var root = scene.CreateObject("Match");
        var clock = root.AddComponent<NetworkSimulationClock>();
        clock.SetAutomaticRun(true);
        var loop = root.AddComponent<NetworkLocalLoop>();
        loop.SetServices(clock, session.Service);
        loop.ConfigureAuthoritativeSimulation(new ServerSessionConfig { boardType = BoardType.Standard, playerMode = PlayerMode.PvAI, tickRate = 60 }, 0);
        var log = new List<string>();
        root.AddComponent<UpdateProbe>().log = log;
        var sampler = root.AddComponent<NetworkLocalInputSampler>();
        sampler.SetServices(new FakeInputRouter(), clock, loop);
        loop.TickProcessed += t => log.Add($"tick {t}");
        session.Service.SnapshotApplied += s => log.Add($"applied {s.tick}");
        loop.InputSampleSubmitted += s => log.Add($"sample for {s.tick}");

        scene.Step(1f / 60f);
        // Two tick intervals long, so this frame runs ticks 1 and 2, yet it has one update and one
        // sample, for tick 3.
        scene.Step(1f / 30f);
        Assert.Equal(new[]
        {
            "applied 0", "tick 0", "update", "sample for 1",
            "applied 1", "tick 1", "applied 2", "tick 2", "update", "sample for 3",
        }, log);
    }
}
