/*
 * Checks that engine state reached through static members belongs to the current EngineContext and
 * not to the process. Enter makes a context current until the returned scope is disposed, and a
 * Scene keeps the context it was created with, entering it by itself while stepping. The tests run
 * two contexts with differing values, read them back through the same static calls, and follow the
 * context across awaits and threads.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Engine.Tests;

/// <summary>Two runtime contexts side by side in one process: neither sees the other's state.</summary>
public class RuntimeContextTests
{
    private sealed class Probe : Component
    {
        public int Width;
        public string? Continued;
        public Task? Pending;

        protected internal override void Update()
        {
            Width = Screen.Width;
            // Only the first Update starts the task; later frames keep it, so the message is
            // logged once per probe. The part after Task.Yield is queued for the scene's thread
            // and needs a Step to run.
            Pending ??= ContinueAsync();
        }

        private async Task ContinueAsync()
        {
            await Task.Yield();
            // Back on the scene's main thread, after the await: still this scene's context.
            Log.Info("continued in " + EngineContext.Current.Name);
            Continued = EngineContext.Current.Name;
        }
    }

    [Fact]
    public void Two_contexts_keep_their_own_assets_prefs_logs_screen_layers_and_cameras()
    {
        var a = TestRuntime.Create("a");
        var b = TestRuntime.Create("b");
        Scene sceneA, sceneB;
        using (a.Enter())
        {
            AssetLoader.Register("probe/text", () => new TextAsset("probe", "from a"));
            Prefs.SetString("who", "a");
            Screen.Width = 111;
            SortingLayer.Add("OnlyInA");
            Application.IsHeadless = false;
            // Made without naming a context, so the scene adopts the current one; the Same checks
            // at the end depend on this line being inside the scope.
            sceneA = new Scene("A");
            sceneA.CreateObject("Camera").AddComponent<Camera>();
        }

        using (b.Enter())
        {
            sceneB = new Scene("B");
            Assert.False(AssetLoader.IsRegistered("probe/text"));
            Assert.Equal(string.Empty, Prefs.GetString("who"));
            Assert.NotEqual(111, Screen.Width);
            Assert.DoesNotContain("OnlyInA", SortingLayer.Names);
            Assert.True(Application.IsHeadless);
            Assert.Null(Camera.Main);
            Assert.Empty(Camera.AllIn(sceneB));
        }

        // Entering a second time finds everything as it was left: leaving the scope only changes
        // what is current and does not discard the context's state.
        using (a.Enter())
        {
            Assert.Equal("from a", AssetLoader.Load<TextAsset>("probe/text", out var handle)!.Text);
            AssetLoader.Release(handle);
            Assert.Equal("a", Prefs.GetString("who"));
            Assert.Contains("OnlyInA", SortingLayer.Names);
            Assert.NotNull(Camera.Main);
            Assert.Single(Camera.AllIn(sceneA));
        }

        Assert.Same(a, sceneA.Context);
        Assert.Same(b, sceneB.Context);
    }

    [Fact]
    public void A_scene_steps_and_continues_its_awaits_in_its_own_context_whatever_is_current_outside()
    {
        var a = TestRuntime.Create("a");
        var b = TestRuntime.Create("b");
        a.Display.Width = 300;
        b.Display.Width = 400;
        // The contexts are passed in and neither is entered around the Step calls, so correct
        // widths and names can only come from the scenes switching context themselves.
        var sceneA = new Scene("A", a);
        var sceneB = new Scene("B", b);
        var probeA = sceneA.CreateObject("Probe").AddComponent<Probe>();
        var probeB = sceneB.CreateObject("Probe").AddComponent<Probe>();
        using var logA = CaptureIn(a);
        using var logB = CaptureIn(b);

        for (var i = 0; i < 3; i++)
        {
            sceneA.Step(1f / 60f);
            sceneB.Step(1f / 60f);
        }

        Assert.Equal((300, 400), (probeA.Width, probeB.Width));
        Assert.Equal(("a", "b"), (probeA.Continued, probeB.Continued));
        Assert.True(logA.Contains(LogLevel.Information, "continued in a"));
        Assert.False(logA.Contains(LogLevel.Information, "continued in b"));
        Assert.True(logB.Contains(LogLevel.Information, "continued in b"));
        Assert.False(logB.Contains(LogLevel.Information, "continued in a"));
    }

    [Fact]
    public async Task Work_started_in_a_context_keeps_it_across_threads_and_the_previous_one_comes_back()
    {
        var outer = EngineContext.Current;
        var inner = TestRuntime.Create("inner");
        string? seen;
        using (inner.Enter())
        {
            seen = await Task.Run(async () =>
            {
                // After the delay the lambda resumes on a pool thread, so the name read next shows
                // that the context follows the asynchronous flow and is not tied to a thread.
                await Task.Delay(1);
                return EngineContext.Current.Name;
            });
        }

        Assert.Equal("inner", seen);
        Assert.Same(outer, EngineContext.Current);
    }

    [Fact]
    public void A_part_is_made_once_per_context()
    {
        var a = TestRuntime.Create("a");
        var b = TestRuntime.Create("b");
        var made = 0;
        var first = a.Part(_ => new List<int> { ++made });
        // The factory runs only when the context has no such part yet. This is a different lambda
        // from the first, yet it is not called, so made ends at 2: one list for a and one for b.
        Assert.Same(first, a.Part(_ => new List<int> { ++made }));
        Assert.NotSame(first, b.Part(_ => new List<int> { ++made }));
        Assert.Equal(2, made);
    }

    /// <summary>
    /// The context is entered just long enough to attach the capture. It goes on recording that
    /// context's log after the scope ends, until the caller disposes it.
    /// </summary>
    private static LogCapture CaptureIn(EngineContext context)
    {
        using (context.Enter())
        {
            return Log.Capture();
        }
    }
}
