using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Tests.Presentation;

/// <summary>The visual asset tests share process-wide caches, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VisualAssetCollection
{
    public const string Name = "Visual assets";
}

/// <summary>Fresh caches over the repository's assets plus the generated default art.</summary>
public abstract class PresentationTestBase : IDisposable
{
    protected PresentationTestBase()
    {
        Reset();
        DefaultVisualArt.Register();
    }

    public void Dispose() => Reset();

    protected static void Reset()
    {
        ItemVisualMaterialResolver.Clear();
        BrickVisualMaterialCache.Clear();
        FalloutVisualMaterialCache.Clear();
        FieldVisualMaterialCache.Clear();
        KrevlinVisualMaterialCache.Clear();
        WardenPaddleVisualMaterialCache.Clear();
        BattleViewQualityController.ResetForTests();
        MobileGraphicsQualityController.ResetForTests();
        UIPanelMaterialHandler.RuntimeMaterials.Clear();
        VisualAssetService.InitializeOverride = null;
        VisualAssetService.ReleaseAll();
        AssetLoader.Reset();
        DefaultVisualArt.ForgetRegistration();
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
