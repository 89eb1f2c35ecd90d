/*
 * Checks that each skin listed in SkinArt reaches its own map in the matching visual library and
 * has a loadable shop preview. Each test walks the skin lists, resolves a loadout through the
 * library, compares the map with the list entry, then loads the preview address given by
 * ItemVisualAddressResolver. Because an unmatched skin can resolve to a default map, the tests
 * compare ids and not just null. The captured log is checked at the end, so it covers the whole
 * walk.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Tests.Presentation;

public sealed class SkinArtTests : PresentationTestBase
{
    /// <summary>
    /// The base constructor runs first and registers the default art, so the skins are added on top
    /// of it and the default maps stay available as fallbacks.
    /// </summary>
    public SkinArtTests() => SkinArt.Register();

    [Fact]
    public void EveryShopWardenSkinResolvesToItsOwnCapInBattleAndInPreviews()
    {
        using var log = Log.Capture();
        var library = VisualAssetService.GetAsset<WardenPaddleVisualLibrary>(VisualAssetKeyBuilder.BuildBattlePaddleVisualLibraryKey(), VisualAssetScope.BattlePaddle);
        Assert.NotNull(library);
        foreach (var (warden, skin, _, _, _) in SkinArt.WardenSkins)
        {
            var map = library!.Resolve(new WardenVisualLoadout(warden, skin));
            // A fallback map would be non-null too, so both ids must match; the message names the
            // pair that failed.
            Assert.True(map != null && map.skinId == skin && map.wardenId == warden, warden + "/" + skin);
            Assert.Equal(VisualAssetKeyBuilder.BuildBattleWardenCapSpriteKey(warden, skin), map!.capSpriteAddress);
            Assert.NotNull(VisualAssetService.GetSprite(map.capSpriteAddress, VisualAssetScope.BattlePaddle));
            var preview = ItemVisualAddressResolver.Resolve(AccountEntitlementItemType.WardenSkin, skin, warden, VisualAssetScope.ShopPreviews);
            // Loads with the scope that the resolver returned, since it can differ from the
            // requested one.
            Assert.NotNull(VisualAssetService.GetSprite(preview.SpriteAddress, preview.Scope));
        }

        // A skin of another Warden is not this Warden's: it falls back to the Warden's default cap.
        Assert.Equal("default", library!.Resolve(new WardenVisualLoadout("missile", "ember"))!.skinId);
        // Warnings fail the test as well as errors, and this also covers the fallback lookup just
        // above.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Information);
    }

    [Fact]
    public void BallAndCourtSkinsResolveToTheirOwnMapsAndPreviews()
    {
        using var log = Log.Capture();
        var balls = VisualAssetService.GetAsset<KrevlinVisualLibrary>(VisualAssetKeyBuilder.BuildBattleKrevlinVisualLibraryKey(), VisualAssetScope.BattleBall)!;
        foreach (var (skin, body, _, _) in SkinArt.KrevlinSkins)
        {
            var map = balls.Resolve(new KrevlinVisualLoadout(skin))!;
            // The skin's colour must be in the map together with the flag that makes the map's
            // values override the material's; a body colour with the flag off fails.
            Assert.Equal((skin, true, body), (map.skinId, map.overrideMaterialValues, map.bodyColor));
            Assert.NotNull(VisualAssetService.GetSprite(ItemVisualAddressResolver.Resolve(AccountEntitlementItemType.KrevlinSkin, skin, null, VisualAssetScope.ShopPreviews).SpriteAddress, VisualAssetScope.ShopPreviews));
        }

        var fields = VisualAssetService.GetAsset<FieldVisualLibrary>(VisualAssetKeyBuilder.BuildBattleFieldVisualLibraryKey(), VisualAssetScope.BattleFieldSkin)!;
        foreach (var (skin, _, _) in SkinArt.FieldSkins)
        {
            var map = fields.Resolve(new FieldVisualLoadout(skin))!;
            // TryResolve has to deliver both the court sprite and its material, so a skin with
            // only one of them fails under its own name.
            Assert.True(map.skinId == skin && map.TryResolve(out var sprite, out var material) && sprite != null && material != null, skin);
            Assert.Equal(VisualAssetKeyBuilder.BuildBattleFieldSpriteKey(skin), map.courtSpriteAddress);
        }

        var lines = VisualAssetService.GetAsset<FalloutVisualLibrary>(VisualAssetKeyBuilder.BuildBattleFalloutVisualLibraryKey(), VisualAssetScope.BattleFallout)!;
        foreach (var (skin, energy, _) in SkinArt.FalloutSkins)
        {
            var map = lines.Resolve(new FalloutVisualLoadout(skin))!;
            // The energy colour is compared along with the id, so a map with the right name but
            // another skin's colour is caught.
            Assert.Equal((skin, energy), (map.skinId, map.energyColor));
            Assert.NotNull(VisualAssetService.GetSprite(ItemVisualAddressResolver.Resolve(AccountEntitlementItemType.FalloutSkin, skin, null, VisualAssetScope.ShopPreviews).SpriteAddress, VisualAssetScope.ShopPreviews));
        }

        var bricks = VisualAssetService.GetAsset<BrickVisualLibrary>(VisualAssetKeyBuilder.BuildBattleBrickVisualLibraryKey(), VisualAssetScope.BattleBricks)!;
        foreach (var skin in SkinArt.BrickSkins)
        {
            // Brick skins are plain ids without colours, so the id alone tells the skin's own map
            // from a fallback.
            Assert.Equal(skin, bricks.Resolve(new BrickVisualLoadout(skin))!.skinId);
            Assert.NotNull(VisualAssetService.GetSprite(ItemVisualAddressResolver.Resolve(AccountEntitlementItemType.BrickSkin, skin, null, VisualAssetScope.ShopPreviews).SpriteAddress, VisualAssetScope.ShopPreviews));
        }

        // One capture spans the ball, court, fallout and brick loops, so a warning from any of
        // them fails here.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Information);
    }
}
