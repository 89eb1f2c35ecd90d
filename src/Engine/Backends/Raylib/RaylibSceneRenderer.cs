using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;

namespace VaskKrevlin.Engine.Backends.Raylib;

using VaskKrevlin.Engine.Hosting;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using RL = Raylib_cs.Raylib;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

/// <summary>
/// Draws a scene's renderers through each enabled camera into an off-screen target at the render scale, then
/// stretches the target over the window. Register it with <see cref="RaylibWindowHost.AddRenderer"/>.
/// </summary>
public sealed class RaylibSceneRenderer : IFrameRenderer, IDisposable
{
    private readonly RaylibGpu gpu = new();
    private readonly DrawList drawList = new();
    private readonly RaylibHdrPipeline hdr = new();

    public int Order { get; init; }

    /// <summary>The GPU state shared with the UI renderer (textures and compiled shaders live once).</summary>
    internal RaylibGpu Gpu => gpu;

    /// <summary>The draws of the last frame (for statistics).</summary>
    public int LastDrawCount { get; private set; }

    public void Render(Scene scene, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return;
        }

        Screen.Width = screenWidth;
        Screen.Height = screenHeight;
        var scale = RenderSettings.RenderScale;
        var w = Math.Max(1, (int)MathF.Round(screenWidth * scale));
        var h = Math.Max(1, (int)MathF.Round(screenHeight * scale));
        if (!DrawToTarget(scene, w, h, screenWidth, screenHeight))
        {
            return;
        }

        // Copied without blending (the target's alpha is not coverage), with bloom and highlight roll-off.
        hdr.Present(screenWidth, screenHeight);
    }

    /// <summary>Draws into the off-screen target of the given size; false when there is no camera.</summary>
    internal bool DrawToTarget(Scene scene, int width, int height, int screenWidth, int screenHeight)
    {
        gpu.ReleasePending();
        var cameras = Camera.AllIn(scene);
        if (cameras.Count == 0)
        {
            LastDrawCount = 0;
            return false;
        }

        hdr.Ensure(width, height);
        // World-space canvases (labels on balls and bricks) follow the main camera of this scene.
        var main = cameras.FirstOrDefault(c => c.GameObject.Tag == Camera.MainCameraTag) ?? cameras[^1];
        main.PixelWidth = screenWidth;
        main.PixelHeight = screenHeight;
        UI.UiSystem.For(scene).WorldToScreen = main.WorldToTopLeftPixels;
        drawList.Build(scene);
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(hdr.Target);
        var time = scene.Time.TimeSinceStart;
        foreach (var camera in cameras)
        {
            camera.PixelWidth = screenWidth;
            camera.PixelHeight = screenHeight;
            if (camera.ClearBackground)
            {
                var (r, g, b, a) = camera.BackgroundColor.ToBytes();
                RL.ClearBackground(new RlColor(r, g, b, a));
            }

            gpu.Draw(drawList, camera.ViewProjection, time);
        }

        RL.EndTextureMode();
        LastDrawCount = drawList.Commands.Count * cameras.Count;
        return true;
    }

    /// <summary>Reads the target back: RGBA rows from the bottom of the view up.</summary>
    internal unsafe byte[] ReadTarget()
    {
        var size = hdr.Width * hdr.Height * 4;
        var data = (byte*)Rlgl.ReadTexturePixels(hdr.Target.Texture.Id, hdr.Width, hdr.Height, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    /// <summary>Reads the target back as floats (RGBA, rows from the bottom up): values above 1 show whether HDR holds.</summary>
    internal unsafe float[] ReadTargetFloat()
    {
        var count = hdr.Width * hdr.Height * 4;
        var data = (float*)Rlgl.ReadTexturePixels(hdr.Target.Texture.Id, hdr.Width, hdr.Height, PixelFormat.UncompressedR32G32B32A32);
        try
        {
            return new ReadOnlySpan<float>(data, count).ToArray();
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    public void Dispose()
    {
        hdr.Dispose();
        gpu.Dispose();
    }
}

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
        queue!.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Steps nothing; draws the scene's cameras into a width x height target and returns RGBA rows from the bottom
    /// up (screen coordinates: pixel (x, y) is at index (y * width + x) * 4). Call inside <see cref="Run{T}"/>.
    /// </summary>
    public static byte[] RenderScene(Scene scene, int width, int height)
    {
        var renderer = shared ??= new RaylibSceneRenderer();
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
