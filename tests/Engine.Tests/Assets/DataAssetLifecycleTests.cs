/*
 * Checks that data assets parse colours from JSON and that their enable, disable and destroy
 * callbacks follow the loader's reference count, then that marked static methods run at runtime
 * start. The constructor resets the static loader and points it at a private folder; Dispose
 * resets it again before deleting that folder.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Engine.Tests.Assets;

public sealed class DataAssetLifecycleTests : IDisposable
{
    private readonly TestRuntime runtime = TestRuntime.Enter();

    /// <summary>
    /// Counts its callbacks so the test can tell one call from several; the loader finds it by the
    /// bare name Tinted though it is nested.
    /// </summary>
    public sealed class Tinted : DataAsset
    {
        public Color hex;
        public Color array;
        public Color obj;
        public int enabled;
        public int disabled;
        public int destroyed;

        protected override void OnEnable() => enabled++;

        protected override void OnDisable() => disabled++;

        protected override void OnDestroy() => destroyed++;
    }

    private readonly string folder = Path.Combine(Path.GetTempPath(), "vask-data-" + Guid.NewGuid().ToString("N"));

    public DataAssetLifecycleTests()
    {
        AssetLoader.Reset();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "tint.data.json"),
            """{ "type": "Tinted", "data": { "hex": "#FF800040", "array": [2.5, 0.5, 0.25], "obj": { "r": 1, "G": 0.5, "b": 0, "a": 0.5 } } }""");
        AssetLoader.RootDirectory = folder;
    }

    public void Dispose()
    {
        AssetLoader.Reset();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Data_assets_read_every_colour_form_and_follow_their_load()
    {
        var tint = AssetLoader.Load<Tinted>("tint", out var handle)!;
        // 0x80 is 128 and 0x40 is 64, each divided by 255.
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 64f / 255f), tint.hex);
        // Values above 1 are kept, and a missing alpha becomes 1.
        Assert.Equal(new Color(2.5f, 0.5f, 0.25f, 1f), tint.array);
        // Object keys are matched without regard to case, as with G.
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), tint.obj);
        Assert.True(tint.IsEnabled);
        Assert.Equal(1, tint.enabled);
        var again = AssetLoader.Load<Tinted>("tint", out var second);
        Assert.Same(tint, again);
        // Sharing the asset must not enable it again.
        Assert.Equal(1, tint.enabled);
        AssetLoader.Release(handle);
        Assert.False(tint.IsDestroyed);
        AssetLoader.Release(second);
        Assert.True(tint.IsDestroyed);
        Assert.False(tint.IsEnabled);
        Assert.Equal((1, 1), (tint.disabled, tint.destroyed));
    }

    private static int started;

    [RuntimeInitializeOnLoad]
    private static void MarkStarted() => started++;

    [Fact]
    public void Runtime_start_runs_the_marked_methods_of_an_assembly()
    {
        // The static counter outlives a single test, so the change is compared, not the total.
        var before = started;
        RuntimeStart.Run(typeof(DataAssetLifecycleTests).Assembly, force: true);
        Assert.Equal(before + 1, started);
        Assert.Contains(RuntimeStart.FindMethods(typeof(DataAssetLifecycleTests).Assembly), m => m.Name == nameof(MarkStarted));
    }
}
