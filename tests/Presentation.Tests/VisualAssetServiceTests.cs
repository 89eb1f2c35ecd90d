/*
 * Covers how VisualAssetService loads, caches, shares and releases assets, using assets registered
 * in memory. Each test registers its addresses, asks for them under a scope, then checks the
 * result, the cache and the captured log. A cached asset is held by the scopes that asked for it
 * and goes when the last of them is released. Failed loads come back as null or an empty array
 * with an error logged, whereas an unsupported asset type throws.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Tests.Presentation;

public sealed class VisualAssetServiceTests : PresentationTestBase
{
    /// <summary>
    /// Two unrelated DataAsset types, so that one address can be requested as the wrong type.
    /// </summary>
    private sealed class MapA : DataAsset
    {
    }

    private sealed class MapB : DataAsset
    {
    }

    private static Sprite MakeSprite(string name) => Sprite.Create(Texture2D.CreateSolid(4, 4, Color.White, name), name: name);

    public VisualAssetServiceTests()
    {
        // Only what each test registers: no default art.
        AssetLoader.Reset();
        // xUnit builds a new instance for each test, so this runs before each one. The root names
        // a folder that should not exist, which keeps files on disk from answering an unregistered
        // address.
        AssetLoader.RootDirectory = Path.Combine(Path.GetTempPath(), "vask-no-assets");
    }

    [Fact]
    public void Blank_addresses_give_nothing_and_log_nothing()
    {
        using var log = Log.Capture();
        Assert.Null(VisualAssetService.GetSprite("   ", VisualAssetScope.UiTheme));
        Assert.Null(VisualAssetService.GetMaterial(null!, VisualAssetScope.UiTheme));
        Assert.Empty(VisualAssetService.GetSprites(" ", VisualAssetScope.UiTheme));
        // Nothing is registered at "sheet", so a load would log an error. The blank sprite name
        // has to end the call before that.
        Assert.Null(VisualAssetService.GetSpriteFromCollection("sheet", " ", VisualAssetScope.UiTheme));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_miss_retries_its_legacy_address_once_and_caches_under_the_callers_address()
    {
        var loads = new List<string>();
        // The factory records its runs. A single entry after two GetSprite calls proves that the
        // second was served from the cache.
        AssetLoader.Register("Sprites/Gold", () => { loads.Add("Sprites/Gold"); return MakeSprite("gold"); });
        var sprite = VisualAssetService.GetSprite("rank/default/gold/icon", VisualAssetScope.RankVisuals);
        Assert.NotNull(sprite);
        // The entry carries the address the caller used, not "Sprites/Gold", and counts as loaded
        // only for the scope that asked.
        Assert.True(VisualAssetService.IsLoaded("rank/default/gold/icon", VisualAssetScope.RankVisuals));
        Assert.False(VisualAssetService.IsLoaded("rank/default/gold/icon", VisualAssetScope.UiTheme));
        Assert.Same(sprite, VisualAssetService.GetSprite("rank/default/gold/icon", VisualAssetScope.RankVisuals));
        Assert.Single(loads);

        // The underscore id retries the hyphen id only, never the hyphen id's own legacy row.
        AssetLoader.Register("Materials and Physics/Arbiter/Core/Arbiter Core", () => MakeSprite("old core"));
        using var log = Log.Capture();
        Assert.Null(VisualAssetService.GetSprite("profile/default/icons/arbiter_core/sprite", VisualAssetScope.ProfileIconSelection));
        // Two addresses were tried but one error is logged, and it names the caller's address. The
        // failed retry must not leave a reference on the hyphen address either.
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("Visual asset load returned null for Sprite: profile/default/icons/arbiter_core/sprite", error.Message);
        Assert.Equal(0, AssetLoader.ReferenceCount<Sprite>("profile/default/icons/arbiter-core/sprite"));
    }

    [Fact]
    public void An_asset_shared_by_two_scopes_stays_until_the_last_scope_is_released()
    {
        var material = new Material(Shader.Default, "shared");
        AssetLoader.Register("ui/shared/material", () => material);
        Assert.Same(material, VisualAssetService.GetMaterial("ui/shared/material", VisualAssetScope.BattleBricks));
        Assert.Same(material, VisualAssetService.GetMaterial("ui/shared/material", VisualAssetScope.UiTheme));
        // Two scopes hold the one material, so releasing the first only removes its claim.
        // Destroying it here would break whatever UiTheme still draws with it.
        VisualAssetService.ReleaseScope(VisualAssetScope.BattleBricks);
        Assert.False(material.IsDestroyed);
        Assert.True(VisualAssetService.IsLoaded("ui/shared/material", VisualAssetScope.UiTheme));
        Assert.False(VisualAssetService.IsLoaded("ui/shared/material", VisualAssetScope.BattleBricks));
        VisualAssetService.ReleaseScope(VisualAssetScope.UiTheme);
        Assert.True(material.IsDestroyed);
        Assert.Equal(0, VisualAssetService.CachedCount);
        // Releasing a scope that holds nothing must pass quietly.
        VisualAssetService.ReleaseScope(VisualAssetScope.ShopPreviews);
    }

    [Fact]
    public void Two_data_asset_types_at_one_address_collide_and_the_first_stays()
    {
        AssetLoader.Register<DataAsset>("battle/map", () => new MapA());
        var a = VisualAssetService.GetAsset<MapA>("battle/map", VisualAssetScope.BattleBricks);
        Assert.NotNull(a);
        using var log = Log.Capture();
        // Data assets of different types share one cache entry per address. The request for MapB
        // finds a MapA, logs the collision and returns null, and the entry stays usable, even from
        // another scope.
        Assert.Null(VisualAssetService.GetAsset<MapB>("battle/map", VisualAssetScope.BattleBricks));
        Assert.Contains(log.Lines, l => l.Message == "Visual asset cache collision for MapB: battle/map");
        Assert.Same(a, VisualAssetService.GetAsset<MapA>("battle/map", VisualAssetScope.UiTheme));
        // An unsupported type throws even though the address is already cached.
        Assert.Throws<NotSupportedException>(() => VisualAssetService.GetAsset<string>("battle/map", VisualAssetScope.UiTheme));
    }

    [Fact]
    public void A_loader_failure_is_logged_once_by_the_service_and_nothing_is_cached()
    {
        AssetLoader.Register<Sprite>("broken/sprite", () => throw new InvalidOperationException("generator broke"));
        using var log = Log.Capture();
        Assert.Null(VisualAssetService.GetSprite("broken/sprite", VisualAssetScope.UiTheme));
        // Exactly one error: the exception is reported with its message, and no second line about
        // a null result follows.
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("Failed to load visual asset 'broken/sprite' as Sprite: generator broke", error.Message);
        Assert.Equal(0, VisualAssetService.CachedCount);
    }

    [Fact]
    public void Initialisation_failure_is_logged_and_retried_by_the_next_load()
    {
        var attempts = 0;
        // The override throws each time, yet the sprite still loads. By the second call it is
        // already cached, so two attempts show that initialisation is tried before the cache
        // answers.
        VisualAssetService.InitializeOverride = () => { attempts++; throw new IOException("disk gone"); };
        AssetLoader.Register("ui/x", () => MakeSprite("x"));
        using var log = Log.Capture();
        Assert.NotNull(VisualAssetService.GetSprite("ui/x", VisualAssetScope.UiTheme));
        Assert.NotNull(VisualAssetService.GetSprite("ui/x", VisualAssetScope.UiTheme));
        Assert.Equal(2, attempts);
        Assert.Contains(log.Lines, l => l.Message == "Failed to initialize AssetLoader for visual asset loading: disk gone");
    }

    [Fact]
    public void Named_sprites_come_from_the_sub_address_or_by_exact_name()
    {
        AssetLoader.Register("sheet", () => new[] { MakeSprite("a"), MakeSprite("b") });
        using var log = Log.Capture();
        var a = VisualAssetService.GetSpriteFromCollection("sheet", "a", VisualAssetScope.ArbiterVisuals);
        Assert.Equal("a", a!.Name);
        // Names are compared with case, so "A" does not find "a".
        Assert.Null(VisualAssetService.GetSpriteFromCollection("sheet", "A", VisualAssetScope.ArbiterVisuals));
        Assert.Equal(2, VisualAssetService.GetSprites("sheet", VisualAssetScope.ArbiterVisuals).Length);
        AssetLoader.Register("empty", () => Array.Empty<Sprite>());
        Assert.Empty(VisualAssetService.GetSprites("empty", VisualAssetScope.ArbiterVisuals));
        // An empty result is not cached, so a later call can load the address again.
        Assert.False(VisualAssetService.IsLoaded("empty", VisualAssetScope.ArbiterVisuals));
    }
}
