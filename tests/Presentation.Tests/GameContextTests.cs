/*
 * Runs two runtime contexts side by side and moves between them with Enter, leaving one at the end
 * of each using block. The first test writes state in a, checks that b still has defaults, changes
 * b, then goes back into a to find its values unchanged. The second checks which context a
 * material is counted against. The order of the blocks matters, since each one checks what the
 * earlier ones left behind.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Presentation;

/// <summary>
/// The game's state hangs on the runtime context: two contexts in one process (a client beside an in-process
/// server, two test clients) keep their own caches, presets, settings and listeners.
/// </summary>
public sealed class GameContextTests
{
    /// <summary>
    /// Keeps the snapshot in memory, and its identity lets the test tell whose repository is
    /// active.
    /// </summary>
    private sealed class MemorySettings : IPlayerSettingsRepository
    {
        public PlayerSettingsSnapshot Saved = PlayerSettingsSnapshot.CreateDefault();

        public PlayerSettingsSnapshot Load() => Saved;

        public void Save(PlayerSettingsSnapshot snapshot) => Saved = snapshot;
    }

    [Fact]
    public void Two_contexts_keep_their_own_presets_settings_caches_and_listeners()
    {
        var a = TestRuntime.Create("a");
        var b = TestRuntime.Create("b");
        var heardInA = 0;
        var settingsA = new MemorySettings();
        int cachedInA;
        using (a.Enter())
        {
            PlayerSettingsPrefs.Repository = settingsA;
            PlayerSettingsPrefs.SetVfxEnabled(false);
            // Subscribed before the preset changes, so the switch to Low counts once. The later
            // switch in b must not reach this handler, which is why a still expects 1.
            MobileGraphicsQualityController.PresetChanged += _ => heardInA++;
            MobileGraphicsQualityController.SetPresetWithoutSaving(MobileGraphicsPreset.Low);
            // Something has to be loaded here, or the empty cache found in b would prove nothing.
            AssetLoader.Register("probe/sprite", () => Sprite.Create(Texture2D.CreateSolid(2, 2, Color.White, "probe"), name: "probe"));
            Assert.NotNull(VisualAssetService.GetSprite("probe/sprite", VisualAssetScope.UiTheme));
            BattleViewQualityController.Initialize();
            cachedInA = VisualAssetService.CachedCount;
        }

        using (b.Enter())
        {
            Assert.NotSame(settingsA, PlayerSettingsPrefs.Repository);
            Assert.Equal(MobileGraphicsPreset.Balanced, MobileGraphicsQualityController.ActivePreset);
            Assert.NotEqual(0, cachedInA);
            Assert.Equal(0, VisualAssetService.CachedCount);
            Assert.Equal(0, BattleViewQualityController.ProfileListenerCount);
            Assert.Equal(1f, RenderSettings.RenderScale);
            // Low in a, Balanced as the default and Quality here are three different values, so a
            // leak in either direction shows.
            MobileGraphicsQualityController.SetPresetWithoutSaving(MobileGraphicsPreset.Quality);
            Assert.Equal(MobileGraphicsPreset.Quality, MobileGraphicsQualityController.ActivePreset);
        }

        using (a.Enter())
        {
            Assert.Same(settingsA, PlayerSettingsPrefs.Repository);
            Assert.False(PlayerSettingsPrefs.GetVfxEnabled());
            Assert.Equal(MobileGraphicsPreset.Low, MobileGraphicsQualityController.ActivePreset);
            Assert.Equal(1, heardInA);
            Assert.Equal(cachedInA, VisualAssetService.CachedCount);
            Assert.Equal(BattleViewQualityLevel.Low, BattleViewQualityController.ActiveProfile.qualityLevel);
            VisualAssetService.ReleaseAll();
            Assert.Equal(0, AssetLoader.LoadedCount);
        }
    }

    [Fact]
    public void A_material_made_in_one_context_is_not_counted_in_another()
    {
        var a = TestRuntime.Create("a");
        var b = TestRuntime.Create("b");
        Material made;
        using (a.Enter())
        {
            made = new Material(Shader.Default, "probe");
        }

        Assert.Equal((1, 0), (a.LiveMaterials, b.LiveMaterials));
        // Runs after the using block has left a, yet the count of a must drop from 1 to 0: the
        // count follows the material, not the context that is current when it is destroyed.
        made.Destroy();
        Assert.Equal(0, a.LiveMaterials);
    }
}
