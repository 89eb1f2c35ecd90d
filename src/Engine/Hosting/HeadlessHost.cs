using System.Diagnostics;
using System.Runtime.InteropServices;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Hosting;

/// <summary>Runs a scene's frame loop without a window at a steady rate until stopped.</summary>
public sealed class HeadlessHost
{
    private readonly Scene scene;

    public HeadlessHost(Scene scene, int framesPerSecond = 60)
    {
        this.scene = scene;
        FramesPerSecond = Math.Clamp(framesPerSecond, 1, 1000);
    }

    public int FramesPerSecond { get; }

    /// <summary>Runs until SIGINT/SIGTERM, a quit request, the token, or the frame limit (0: none).</summary>
    public int Run(CancellationToken cancellationToken = default, int frameLimit = 0)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; stop.Cancel(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        using var entered = scene.Context.Enter();
        scene.IsHeadless = true;
        var frameLength = TimeSpan.FromSeconds(1.0 / FramesPerSecond);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var next = last;
        long frames = 0;
        while (!stop.IsCancellationRequested && !Application.QuitRequested && (frameLimit <= 0 || frames < frameLimit))
        {
            var now = clock.Elapsed;
            scene.Step((float)(now - last).TotalSeconds);
            last = now;
            frames++;
            next += frameLength;
            if (clock.Elapsed - next > frameLength)
            {
                // After a stall, carry on at the normal rate instead of racing through the missed frames;
                // the scene's step length already accounts for the lost time.
                next = clock.Elapsed;
            }

            WaitUntil(clock, next, stop.Token);
        }

        Log.Info($"[HeadlessHost] Stopped. frames={frames}");
        return 0;
    }

    /// <summary>
    /// Waits until the clock reaches the given time: sleeps while more than two milliseconds remain, then yields,
    /// because a sleep alone wakes up to a few milliseconds late and a game server's ticks would leave late.
    /// </summary>
    public static void WaitUntil(Stopwatch clock, TimeSpan until, CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            var remaining = until - clock.Elapsed;
            if (remaining <= TimeSpan.Zero)
            {
                return;
            }

            if (remaining > TimeSpan.FromMilliseconds(2))
            {
                cancellationToken.WaitHandle.WaitOne(remaining - TimeSpan.FromMilliseconds(2));
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
