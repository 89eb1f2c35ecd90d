using System.Numerics;
using Raylib_cs;

namespace VaskKrevlin.Engine.Backends.Raylib;

using VaskKrevlin.Engine.Hosting;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using RL = Raylib_cs.Raylib;

/// <summary>Opens the window and runs the scene loop at the display rate, drawing through the registered renderers.</summary>
public sealed class RaylibWindowHost
{
    private readonly Scene scene;
    private readonly WindowOptions options;
    private readonly List<IFrameRenderer> renderers = new();

    public RaylibWindowHost(Scene scene, WindowOptions options)
    {
        this.scene = scene;
        this.options = options;
    }

    public void AddRenderer(IFrameRenderer renderer)
    {
        renderers.Add(renderer);
        renderers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>True once the run's screenshot (when one was asked for) was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>Fired once the window and GL context exist, before the first frame.</summary>
    public event Action? WindowOpened;

    /// <summary>Fired after each frame is shown, while its picture is still in the back buffer (mid-run screenshots).</summary>
    public event Action? FrameShown;

    /// <summary>Fired before the window closes, while the GL context still exists.</summary>
    public event Action? WindowClosing;

    public int Run()
    {
        var flags = ConfigFlags.HighDpiWindow;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (Application.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return 1;
        }

        // The window's size, frame settings and drawing belong to the scene it shows.
        using var entered = scene.Context.Enter();
        Application.IsHeadless = false;
        scene.IsHeadless = false;
        RL.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate();
        WindowOpened?.Invoke();

        long frames = 0;
        try
        {
            while (!RL.WindowShouldClose() && !Application.QuitRequested)
            {
                ApplyFrameRate();
                ApplyVSync();
                Screen.Width = RL.GetScreenWidth();
                Screen.Height = RL.GetScreenHeight();
                RaylibPlatform.BeginFrame(this);
                scene.Step(RL.GetFrameTime());
                frames++;

                var last = options.FrameLimit > 0 && frames >= options.FrameLimit;
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(
                    (byte)(options.ClearR * 255f), (byte)(options.ClearG * 255f), (byte)(options.ClearB * 255f), (byte)255));
                var width = RL.GetScreenWidth();
                var height = RL.GetScreenHeight();
                foreach (var renderer in renderers)
                {
                    try
                    {
                        renderer.Render(scene, width, height);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"Renderer {renderer.GetType().Name}");
                    }
                }

                // Nothing to show (no renderer, or no camera and no canvas): the idle text keeps the window from looking dead.
                if (!string.IsNullOrEmpty(options.IdleText)
                    && (renderers.Count == 0 || (Camera.AllIn(scene).Count == 0 && UI.UiSystem.For(scene).GetCanvasesInDrawOrder().Count == 0)))
                {
                    DrawIdleText(options.IdleText, width, height);
                }

                RL.EndDrawing();
                RaylibPlatform.Events.Capture();
                FrameShown?.Invoke();

                if (last)
                {
                    if (!string.IsNullOrEmpty(options.ScreenshotPath))
                    {
                        ScreenshotSaved = SaveScreenshot(options.ScreenshotPath);
                    }

                    break;
                }

                WaitForNextFrame();
            }
        }
        finally
        {
            WindowClosing?.Invoke();
            RL.CloseWindow();
        }

        return 0;
    }

    private static int lastAppliedRate = int.MinValue;
    private static double framePeriod = 1.0 / 60.0;
    private readonly System.Diagnostics.Stopwatch pacing = System.Diagnostics.Stopwatch.StartNew();
    private double nextFrameAt;

    /// <summary>The host paces frames itself (raylib's own wait is off) so that it can poll input while it waits.</summary>
    private static void ApplyFrameRate()
    {
        var rate = Application.TargetFrameRate;
        if (rate == lastAppliedRate)
        {
            return;
        }

        lastAppliedRate = rate;
        RL.SetTargetFPS(0);
        framePeriod = 1.0 / (rate > 0 ? rate : Math.Max(30, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor())));
    }

    /// <summary>
    /// Waits out the rest of the frame, polling raylib about once a millisecond and recording what changed, so a press
    /// and release that both fall inside one frame are seen as two events instead of no change at all.
    /// </summary>
    private void WaitForNextFrame()
    {
        var now = pacing.Elapsed.TotalSeconds;
        nextFrameAt += framePeriod;
        if (nextFrameAt < now - framePeriod)
        {
            // Fell behind by more than a frame: start counting again from now instead of rushing to catch up.
            nextFrameAt = now;
        }

        while (now < nextFrameAt)
        {
            var left = nextFrameAt - now;
            if (left > 0.0015)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.Yield();
            }

            RL.PollInputEvents();
            RaylibPlatform.Events.Capture();
            now = pacing.Elapsed.TotalSeconds;
        }
    }

    private static bool? appliedVSync;

    /// <summary>Vertical sync follows <see cref="Application.VSync"/> at run time; the display size is refreshed too.</summary>
    private static void ApplyVSync()
    {
        var monitor = RL.GetCurrentMonitor();
        Screen.DisplayWidth = RL.GetMonitorWidth(monitor);
        Screen.DisplayHeight = RL.GetMonitorHeight(monitor);
        var wanted = Application.VSync;
        if (appliedVSync == wanted)
        {
            return;
        }

        if (appliedVSync.HasValue || wanted != RL.IsWindowState(ConfigFlags.VSyncHint))
        {
            if (wanted)
            {
                RL.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        appliedVSync = wanted;
    }

    private static void DrawIdleText(string text, int width, int height)
    {
        var size = Math.Max(20, width / 12);
        var measured = RL.MeasureText(text, size);
        RL.DrawText(text, (width - measured) / 2, height / 2 - size / 2, size, Raylib_cs.Color.RayWhite);
    }

    /// <summary>Saves the current back buffer as a PNG (after EndDrawing it still holds the frame just shown).</summary>
    public static bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }

        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full))
            {
                Log.Error($"Could not save the screenshot to {full}.");
                return false;
            }

            Log.Info($"Screenshot saved to {full}.");
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public static Vector2 ScreenSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());
}
