using System.Collections.Concurrent;
using Raylib_cs;

namespace VaskKrevlin.Engine.Backends.Raylib;

using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

/// <summary>
/// Renders scenes without a visible window, for tests and tools: a hidden window's GL context lives on one
/// dedicated thread, and all work runs there. Needs a display (Xvfb will do).
/// </summary>
public static class RaylibOffscreen
{
    private static readonly object Gate = new();
    private static BlockingCollection<Action>? queue;
    private static bool? available;
    private static RaylibSceneRenderer? shared;

    /// <summary>True when a display exists and the hidden window opened.</summary>
    public static bool IsAvailable
    {
        get
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                return false;
            }

            EnsureStarted();
            return available == true;
        }
    }

    /// <summary>Runs <paramref name="work"/> on the GL thread and returns its result (exceptions come back too).</summary>
    public static T Run<T>(Func<T> work)
    {
        EnsureStarted();
        if (available != true)
        {
            throw new InvalidOperationException("No GL context: there is no display.");
        }

        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The work runs on the GL thread under the caller's execution context, so it sees the caller's runtime context.
        var caller = ExecutionContext.Capture();
        queue!.Add(() =>
        {
            try
            {
                done.SetResult(caller == null ? work() : RunIn(caller, work));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    private static T RunIn<T>(ExecutionContext context, Func<T> work)
    {
        T result = default!;
        ExecutionContext.Run(context, _ => result = work(), null);
        return result;
    }

    /// <summary>
    /// Steps nothing; draws the scene's cameras into a width x height target and returns RGBA rows from the bottom
    /// up (screen coordinates: pixel (x, y) is at index (y * width + x) * 4). Call inside <see cref="Run{T}"/>.
    /// </summary>
    public static byte[] RenderScene(Scene scene, int width, int height)
    {
        var renderer = shared ??= new RaylibSceneRenderer();
        using var entered = scene.Context.Enter();
        Screen.Width = width;
        Screen.Height = height;
        if (!renderer.DrawToTarget(scene, width, height, width, height))
        {
            return new byte[width * height * 4];
        }

        return renderer.ReadTarget();
    }

    private static void EnsureStarted()
    {
        lock (Gate)
        {
            if (available.HasValue)
            {
                return;
            }

            var ready = new ManualResetEventSlim();
            queue = new BlockingCollection<Action>();
            var thread = new Thread(() =>
            {
                try
                {
                    RL.SetTraceLogLevel(TraceLogLevel.Warning);
                    RL.SetConfigFlags(ConfigFlags.HiddenWindow);
                    RL.InitWindow(64, 64, "offscreen");
                    available = RL.IsWindowReady();
                }
                catch (Exception e)
                {
                    Log.Warning($"No GL context for off-screen drawing: {e.Message}");
                    available = false;
                }

                ready.Set();
                if (available != true)
                {
                    return;
                }

                foreach (var action in queue.GetConsumingEnumerable())
                {
                    action();
                }
            })
            {
                IsBackground = true,
                Name = "GL",
            };
            thread.Start();
            ready.Wait();
        }
    }
}
