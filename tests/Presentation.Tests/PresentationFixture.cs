using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Presentation;

/// <summary>
/// Fresh caches over the repository's assets plus the generated default art: the test's own runtime context starts
/// with nothing loaded, cached or listening.
/// </summary>
public abstract class PresentationTestBase : IDisposable
{
    private readonly TestRuntime runtime = TestRuntime.Enter();

    protected PresentationTestBase() => DefaultVisualArt.Register();

    /// <summary>Gives back what the test loaded (GPU textures included).</summary>
    public void Dispose()
    {
        VisualAssetService.ReleaseAll();
        AssetLoader.Reset();
    }
}

/// <summary>A test that needs a GL context; skipped when there is no display.</summary>
public sealed class GlFactAttribute : FactAttribute
{
    public GlFactAttribute()
    {
        if (!RaylibOffscreen.IsAvailable)
        {
            Skip = "Needs a display for a GL context (run under xvfb-run).";
        }
    }
}
