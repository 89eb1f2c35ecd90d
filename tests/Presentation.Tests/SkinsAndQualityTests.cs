/*
 * Exercises how skins are chosen, how their runtime material copies are cached, and how the
 * graphics preset steers both. A library resolves a loadout to a visual map, a material cache
 * turns that map into copies, and a preset change reaches those copies through
 * BattleViewQualityController as a switched lite keyword. The caches, controllers and Application
 * settings are static, so the quality tests first apply a known preset, and the resolution tests
 * put back what they replaced in finally blocks. The remaining tests pin the preset table and the
 * render size worked out from a display size.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;
using K = VaskKrevlin.Game.Presentation.VisualAssetKeyBuilder;

namespace VaskKrevlin.Game.Tests.Presentation;

public sealed class SkinsAndQualityTests : PresentationTestBase
{
    [Fact]
    public void Brick_library_matches_exactly_and_falls_back_to_the_default_map()
    {
        // The two ids differ only in case and each has its own map, so a match that ignored case
        // could return the "neon" map for "Neon" and fail below.
        AssetLoader.Register<DataAsset>("maps/neon-lower", () => new BrickVisualMap { skinId = "neon" });
        AssetLoader.Register<DataAsset>("maps/neon-upper", () => new BrickVisualMap { skinId = "Neon" });
        var library = new BrickVisualLibrary
        {
            fallbackMapAddress = "battle/default/bricks/visual-map",
            maps = new[]
            {
                new BrickVisualLibrary.Entry { skinId = "neon", mapAddress = "maps/neon-lower" },
                new BrickVisualLibrary.Entry { skinId = "Neon", mapAddress = "maps/neon-upper" },
                new BrickVisualLibrary.Entry { skinId = "broken", mapAddress = "maps/none" },
            },
        };
        Assert.Equal("Neon", library.Resolve(new BrickVisualLoadout("Neon"))!.skinId);
        // A blank id and an id without an entry both end at fallbackMapAddress, whose map calls
        // itself "default".
        Assert.Equal("default", library.Resolve(new BrickVisualLoadout("  "))!.skinId);
        Assert.Equal("default", library.Resolve(new BrickVisualLoadout("unknown"))!.skinId);
        // An entry that matches but whose map cannot be loaded gives null, not the fallback: the
        // fallback covers a missing entry, not a missing asset. The capture takes whatever the
        // failed load logs.
        using (Log.Capture())
        {
            Assert.Null(library.Resolve(new BrickVisualLoadout("broken")));
        }
    }

    [Fact]
    public void Paddle_library_prefers_the_wardens_default_skin_over_another_wardens_skin()
    {
        // Each map sets just the one field that its assertion reads, which is enough to tell which
        // map came back.
        AssetLoader.Register<DataAsset>("maps/missile-default", () => new WardenPaddleVisualMap { wardenId = "missile" });
        AssetLoader.Register<DataAsset>("maps/equalizer-crimson", () => new WardenPaddleVisualMap { skinId = "crimson" });
        var library = new WardenPaddleVisualLibrary
        {
            fallbackMapAddress = "battle/default/paddle/maps/equalizer",
            maps = new[]
            {
                new WardenPaddleVisualLibrary.Entry { wardenId = "missile", skinId = "default", mapAddress = "maps/missile-default" },
                new WardenPaddleVisualLibrary.Entry { wardenId = "equalizer", skinId = "crimson", mapAddress = "maps/equalizer-crimson" },
            },
        };
        // No entry holds missile with crimson. The warden wins over the skin, so missile/default
        // is chosen and equalizer/crimson is passed over. With an empty warden id, crimson still
        // reaches the equalizer's crimson entry instead of the fallback map.
        Assert.Equal("missile", library.Resolve(new WardenVisualLoadout("missile", "crimson"))!.wardenId);
        Assert.Equal("crimson", library.Resolve(new WardenVisualLoadout("", "crimson"))!.skinId);
    }

    [Fact]
    public void Default_skins_resolve_to_one_shared_copy_per_map_and_tier()
    {
        var library = VisualAssetService.GetAsset<BrickVisualLibrary>(K.BuildBattleBrickVisualLibraryKey(), VisualAssetScope.BattleBricks)!;
        var map = library.Resolve(BrickVisualLoadout.CreateDefault());
        // Copies are kept per map and tier: asking twice for Tier1 hands back the same instance,
        // while Tier2 gets its own. Callers therefore share a copy, and a change made to it shows
        // wherever it is used.
        Assert.True(BrickVisualMaterialCache.TryResolve(map, BrickTier.Tier1, out var sprite, out var first));
        Assert.NotNull(sprite);
        Assert.True(BrickVisualMaterialCache.TryResolve(map, BrickTier.Tier1, out _, out var again));
        Assert.True(BrickVisualMaterialCache.TryResolve(map, BrickTier.Tier2, out _, out var tier2));
        Assert.Same(first, again);
        Assert.NotSame(first, tier2);
        Assert.Equal("T1 Brick [default]", first!.Name);
        // Clear destroys the copies already handed out, so a caller that kept one holds a dead
        // material and must resolve again. The next TryResolve builds a new copy instead of
        // returning the destroyed one.
        BrickVisualMaterialCache.Clear();
        Assert.True(first.IsDestroyed);
        Assert.True(BrickVisualMaterialCache.TryResolve(map, BrickTier.Tier1, out _, out var fresh));
        Assert.NotSame(first, fresh);

        var paddles = VisualAssetService.GetAsset<WardenPaddleVisualLibrary>(K.BuildBattlePaddleVisualLibraryKey(), VisualAssetScope.BattlePaddle)!;
        // A null skin id resolves to the default skin, as the copy's name shows: warden id, colon,
        // skin id.
        Assert.True(WardenPaddleVisualMaterialCache.TryResolve(paddles.Resolve(new WardenVisualLoadout("barrage", null)), out var cap, out var beam));
        Assert.Equal("Paddle Cap [barrage:default]", cap!.Name);
        Assert.Equal(8f, beam!.GetFloat("_CoreIntensity"));
        Assert.NotNull(cap.GetTexture("_MaskMap"));

        var fields = VisualAssetService.GetAsset<FieldVisualLibrary>(K.BuildBattleFieldVisualLibraryKey(), VisualAssetScope.BattleFieldSkin)!;
        Assert.True(FieldVisualMaterialCache.TryResolve(fields.Resolve(FieldVisualLoadout.CreateDefault()), out var court, out var field));
        // The court's own texture must also be the mask on the field material. Same checks for the
        // one instance, so an equal-looking second texture would fail.
        Assert.Same(court!.Texture, field!.GetTexture("_CourtBaseMask"));
        var neutral = field.GetColor("_NeutralColor");
        Assert.Equal(0.65f, neutral.R, 3);
        Assert.Equal(0.38f, neutral.G, 3);
        Assert.Equal(0.765f, neutral.B, 3);
    }

    [Fact]
    public void A_paddle_map_without_a_beam_template_caches_nothing()
    {
        // Only the cap template is set. A map must supply both cap and beam, so TryResolve reports
        // false even though the cap address is a usable one.
        var map = new WardenPaddleVisualMap { capMaterialTemplateAddress = "battle/default/paddle/cap/material" };
        using (Log.Capture())
        {
            Assert.False(WardenPaddleVisualMaterialCache.TryResolve(map, out _, out _));
        }
    }

    [Fact]
    public void A_profile_change_flips_the_lite_keyword_on_cached_copies_and_default_materials()
    {
        // The preset is set before Initialize and before any copy is made, so that the copies
        // below start from Balanced: lite background, full detail for the rest.
        MobileGraphicsQualityController.ApplyPreset(MobileGraphicsPreset.Balanced, notify: false);
        BattleViewQualityController.Initialize();
        var fallouts = VisualAssetService.GetAsset<FalloutVisualLibrary>(K.BuildBattleFalloutVisualLibraryKey(), VisualAssetScope.BattleFallout)!;
        Assert.True(FalloutVisualMaterialCache.TryResolve(fallouts.Resolve(FalloutVisualLoadout.CreateDefault()), out var copy));
        // These two come straight from VisualAssetService and not from a material cache. The
        // keyword has to be switched on such default materials too, not only on cached copies.
        var ball = VisualAssetService.GetMaterial(K.BuildBattleBallPlasmaMaterialKey(), VisualAssetScope.BattleBall)!;
        var panel = VisualAssetService.GetMaterial(K.BuildUiPanelMaterialKey(), VisualAssetScope.BattleField)!;
        // Under Balanced the fallout copy and the panel carry the keyword, as background visuals
        // do, while the ball stays at full detail until Low.
        Assert.True(copy!.IsKeywordEnabled("_VASK_LITE"));
        Assert.True(panel.IsKeywordEnabled("_VASK_LITE"));
        Assert.False(ball.IsKeywordEnabled("_VASK_LITE"));

        var changes = new List<BattleViewQualityProfile>();
        // The list gets one entry for each raised event, so its length counts the notifications:
        // Low and then Quality make two.
        BattleViewQualityController.ProfileChanged += changes.Add;
        MobileGraphicsQualityController.SetPresetWithoutSaving(MobileGraphicsPreset.Low);
        Assert.True(ball.IsKeywordEnabled("_VASK_LITE"));
        MobileGraphicsQualityController.SetPresetWithoutSaving(MobileGraphicsPreset.Quality);
        Assert.False(copy.IsKeywordEnabled("_VASK_LITE"));
        Assert.False(panel.IsKeywordEnabled("_VASK_LITE"));
        Assert.False(ball.IsKeywordEnabled("_VASK_LITE"));
        Assert.Equal(2, changes.Count);

        // A repeated Initialize must neither raise the event nor subscribe a second time. With a
        // double subscription the Performance change would be reported twice and the count would
        // reach 4 instead of 3.
        BattleViewQualityController.Initialize();
        MobileGraphicsQualityController.SetPresetWithoutSaving(MobileGraphicsPreset.Performance);
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void Every_cache_rekeys_its_copies_by_its_own_flag_and_stops_listening_once_cleared()
    {
        MobileGraphicsQualityController.ApplyPreset(MobileGraphicsPreset.Quality, notify: false);
        BattleViewQualityController.Initialize();
        // The baseline is taken after Initialize and before the first TryResolve, so that the
        // difference measured later belongs to the caches alone.
        var listeners = QualityListeners();
        var bricks = VisualAssetService.GetAsset<BrickVisualLibrary>(K.BuildBattleBrickVisualLibraryKey(), VisualAssetScope.BattleBricks)!.Resolve(BrickVisualLoadout.CreateDefault());
        BrickVisualMaterialCache.TryResolve(bricks, BrickTier.Tier1, out _, out var tier1);
        BrickVisualMaterialCache.TryResolve(bricks, BrickTier.Tier3, out _, out var tier3);
        FalloutVisualMaterialCache.TryResolve(VisualAssetService.GetAsset<FalloutVisualLibrary>(K.BuildBattleFalloutVisualLibraryKey(), VisualAssetScope.BattleFallout)!
            .Resolve(FalloutVisualLoadout.CreateDefault()), out var fallout);
        FieldVisualMaterialCache.TryResolve(VisualAssetService.GetAsset<FieldVisualLibrary>(K.BuildBattleFieldVisualLibraryKey(), VisualAssetScope.BattleFieldSkin)!
            .Resolve(FieldVisualLoadout.CreateDefault()), out _, out var field);
        KrevlinVisualMaterialCache.TryResolve(VisualAssetService.GetAsset<KrevlinVisualLibrary>(K.BuildBattleKrevlinVisualLibraryKey(), VisualAssetScope.BattleBall)!
            .Resolve(KrevlinVisualLoadout.CreateDefault()), out var ball);
        WardenPaddleVisualMaterialCache.TryResolve(VisualAssetService.GetAsset<WardenPaddleVisualLibrary>(K.BuildBattlePaddleVisualLibraryKey(), VisualAssetScope.BattlePaddle)!
            .Resolve(new WardenVisualLoadout("equalizer", null)), out var cap, out var beam);
        // Pairs the copies with the profile flag they must follow. Fallout and field come from
        // separate caches but share useLiteBackground; the other families each have a flag of
        // their own.
        var families = new (Material?[] Copies, Func<BattleViewQualityProfile, bool> Lite)[]
        {
            (new[] { tier1, tier3 }, p => p.useLiteBrickVisuals),
            (new[] { fallout, field }, p => p.useLiteBackground),
            (new[] { ball }, p => p.useLiteBallMaterial),
            (new[] { cap, beam }, p => p.useLitePaddleMaterial),
        };
        // Checked first because the TryResolve results above are ignored and the later lambdas
        // assume that no copy is null.
        Assert.All(families.SelectMany(f => f.Copies), Assert.NotNull);
        // Seven copies exist but the count rises by five: each cache subscribes once, however many
        // copies it holds. Bricks and paddle hold two each.
        Assert.Equal(listeners + 5, QualityListeners());

        // Balanced keys only the background families lite; Low keys them all.
        foreach (var preset in new[] { MobileGraphicsPreset.Balanced, MobileGraphicsPreset.Low, MobileGraphicsPreset.Quality })
        {
            // The run starts from Quality with every flag off, turns the background on, then
            // everything on, then everything off again. The last round shows that the keyword is
            // removed as well as added.
            MobileGraphicsQualityController.SetPresetWithoutSaving(preset);
            var profile = BattleViewQualityController.ActiveProfile;
            foreach (var (copies, lite) in families)
            {
                Assert.All(copies, c => Assert.Equal(lite(profile), c!.IsKeywordEnabled("_VASK_LITE")));
            }
        }

        // Clear has two duties, both checked below: it destroys the copies and it drops the
        // cache's listener. A listener left behind would keep the count above the baseline.
        BrickVisualMaterialCache.Clear();
        FalloutVisualMaterialCache.Clear();
        FieldVisualMaterialCache.Clear();
        KrevlinVisualMaterialCache.Clear();
        WardenPaddleVisualMaterialCache.Clear();
        Assert.All(families.SelectMany(f => f.Copies), c => Assert.True(c!.IsDestroyed));
        Assert.Equal(listeners, QualityListeners());
    }

    private static int QualityListeners() => BattleViewQualityController.ProfileListenerCount;

    /// <summary>
    /// After preset and level come the lite background flag, the flag shared by the other lite
    /// visuals, then the multipliers for ball arcs, paddle arcs, trail time and trail width. Native
    /// differs from Quality in its level only. The undefined value 9 gets the Performance profile
    /// instead of an exception.
    /// </summary>
    public static TheoryData<MobileGraphicsPreset, BattleViewQualityLevel, bool, bool, float, float, float, float> Presets => new()
    {
        { MobileGraphicsPreset.Low, BattleViewQualityLevel.Low, true, true, 0.35f, 0.35f, 0.55f, 0.75f },
        { MobileGraphicsPreset.Performance, BattleViewQualityLevel.Performance, true, true, 0.55f, 0.55f, 0.7f, 0.85f },
        { MobileGraphicsPreset.Balanced, BattleViewQualityLevel.Balanced, true, false, 0.75f, 0.75f, 0.85f, 0.95f },
        { MobileGraphicsPreset.Quality, BattleViewQualityLevel.Quality, false, false, 1f, 1f, 1f, 1f },
        { MobileGraphicsPreset.Native, BattleViewQualityLevel.Native, false, false, 1f, 1f, 1f, 1f },
        { (MobileGraphicsPreset)9, BattleViewQualityLevel.Performance, true, true, 0.55f, 0.55f, 0.7f, 0.85f },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Preset_table(MobileGraphicsPreset preset, BattleViewQualityLevel level, bool liteBackground, bool liteRest,
        float ballArcs, float paddleArcs, float trailTime, float trailWidth)
    {
        var p = BattleViewQualityController.BuildProfile(preset);
        Assert.Equal(level, p.qualityLevel);
        Assert.Equal(liteBackground, p.useLiteBackground);
        // One expected value serves four flags, so bricks, ball, paddle and wall have to switch
        // together. Giving one of them its own threshold needs a new column.
        Assert.Equal(liteRest, p.useLiteBrickVisuals);
        Assert.Equal(liteRest, p.useLiteBallMaterial);
        Assert.Equal(liteRest, p.useLitePaddleMaterial);
        Assert.Equal(liteRest, p.useLiteWallMaterial);
        // The floats are compared without a tolerance, so the profile must hold the very values of
        // the table and not results of arithmetic that only come close.
        Assert.Equal(ballArcs, p.ballArcSpawnMultiplier);
        Assert.Equal(paddleArcs, p.paddleArcSpawnMultiplier);
        Assert.Equal(trailTime, p.trailTimeMultiplier);
        Assert.Equal(trailWidth, p.trailWidthMultiplier);
    }

    /// <summary>
    /// The preset limits the short side and the long side follows by the same ratio. For 1080 by
    /// 2400 under Low, 640 / 1080 * 2400 = 1422.2, which becomes 1422; turning the display swaps
    /// the two results. The 600 by 1000 display keeps its size because a preset never enlarges.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, MobileGraphicsPreset.Balanced, 900, 2000)]
    [InlineData(1080, 2400, MobileGraphicsPreset.Low, 640, 1422)]
    [InlineData(1080, 2400, MobileGraphicsPreset.Quality, 1080, 2400)]
    [InlineData(1080, 2400, MobileGraphicsPreset.Native, 1080, 2400)]
    [InlineData(2400, 1080, MobileGraphicsPreset.Low, 1422, 640)]
    [InlineData(600, 1000, MobileGraphicsPreset.Quality, 600, 1000)]
    public void Render_resolution_keeps_the_aspect_and_never_exceeds_the_display(int w, int h, MobileGraphicsPreset preset, int ew, int eh)
    {
        // ApplyPreset reads the size through this delegate, so it has to be replaced before the
        // call.
        MobileGraphicsQualityController.DisplaySize = () => (w, h);
        try
        {
            MobileGraphicsQualityController.ApplyPreset(preset, notify: false);
            Assert.Equal((ew, eh), MobileGraphicsQualityController.CurrentRenderResolution);
            // The expected scale comes from the short sides, 640 / 1080 = 0.593 for Low. The long
            // side has been rounded and would give a slightly different ratio.
            Assert.Equal(Math.Min(ew, eh) / (float)Math.Min(w, h), RenderSettings.RenderScale, 3);
            // Applying a preset also turns VSync off and sets a 60 frame target, whichever preset
            // a row uses.
            Assert.False(Application.VSync);
            Assert.Equal(60, Application.TargetFrameRate);
        }
        finally
        {
            // These are static settings that outlive the test. Left in place, the fixed size and
            // the frame target would carry over into later tests, even after a failed assertion.
            MobileGraphicsQualityController.DisplaySize = () => (Screen.DisplayWidth, Screen.DisplayHeight);
            Application.VSync = true;
            Application.TargetFrameRate = -1;
        }
    }

    [Fact]
    public void A_display_reporting_zero_uses_the_screen_size()
    {
        // A display of zero by zero cannot give a ratio, so the size has to come from ScreenSize,
        // here 540 by 960.
        MobileGraphicsQualityController.DisplaySize = () => (0, 0);
        MobileGraphicsQualityController.ScreenSize = () => (540, 960);
        try
        {
            MobileGraphicsQualityController.ApplyPreset(MobileGraphicsPreset.Native, notify: false);
            Assert.Equal((540, 960), MobileGraphicsQualityController.CurrentRenderResolution);
            // For Native the short side is 0, which stands for no limit: the resolution above is
            // the full 540 by 960. An undefined preset yields 720 instead of throwing.
            Assert.Equal(0, MobileGraphicsQualityController.GetShortSideResolution(MobileGraphicsPreset.Native));
            Assert.Equal(720, MobileGraphicsQualityController.GetShortSideResolution((MobileGraphicsPreset)9));
        }
        finally
        {
            // Both delegates were replaced, so both have to be restored along with the frame
            // settings.
            MobileGraphicsQualityController.DisplaySize = () => (Screen.DisplayWidth, Screen.DisplayHeight);
            MobileGraphicsQualityController.ScreenSize = () => (Screen.Width, Screen.Height);
            Application.VSync = true;
            Application.TargetFrameRate = -1;
        }
    }
}
