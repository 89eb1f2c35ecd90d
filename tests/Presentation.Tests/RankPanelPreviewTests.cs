/*
 * Checks the rules that turn rank ids, UI panels, shop previews and profile cosmetics into
 * visuals, mainly against the default content. Nothing is drawn, so no GL context is needed:
 * materials are judged by name, keyword and float values, sharing by reference identity, and leaks
 * by the count of live materials. Several tests clear or release caches part way through, so the
 * order of their steps matters.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Tests.Presentation;

public sealed class RankPanelPreviewTests : PresentationTestBase
{
    /// <summary>
    /// Case, outer spaces, the separator and the words "rank" and "tier" do not matter, and a tier
    /// may be a digit or a Roman numeral. Crown is valid with tier 0. A known league without a tier
    /// fails but still reports the league, so "gold" gives Gold, 0 and false, while an unknown
    /// league or a blank id gives None, 0 and false.
    /// </summary>
    [Theory]
    [InlineData("bronze_3", RankLeague.Bronze, 3, true)]
    [InlineData("Bronze-3", RankLeague.Bronze, 3, true)]
    [InlineData("  RANK_BRONZE_3  ", RankLeague.Bronze, 3, true)]
    [InlineData("bronze tier_iii", RankLeague.Bronze, 3, true)]
    [InlineData("silver_ii", RankLeague.Silver, 2, true)]
    [InlineData("silver_iv", RankLeague.Silver, 4, true)]
    [InlineData("gold_v", RankLeague.Gold, 5, true)]
    [InlineData("gold_1", RankLeague.Gold, 1, true)]
    [InlineData("rank_crown", RankLeague.Crown, 0, true)]
    [InlineData("gold", RankLeague.Gold, 0, false)]
    [InlineData("platinum_2", RankLeague.None, 0, false)]
    [InlineData("  ", RankLeague.None, 0, false)]
    public void Rank_ids_parse(string id, RankLeague league, int tier, bool ok)
    {
        Assert.Equal(ok, RankVisualLibrary.TryParseRank(id, out var l, out var t));
        Assert.Equal(league, l);
        Assert.Equal(tier, t);
    }

    [Fact]
    public void Rank_badges_come_from_the_default_library_with_the_fallback_rank()
    {
        var library = VisualAssetService.GetAsset<RankVisualLibrary>("rank/default/visual-library", VisualAssetScope.RankVisuals)!;
        // Crown has no tier, so the lookup succeeds with a badge and a null number sprite.
        Assert.True(library.TryGetSprites("rank_crown", out var crown, out var none));
        Assert.NotNull(crown);
        Assert.Null(none);
        // The parser rejects this id, yet the library answers true with its fallback rank, Bronze
        // 3. The empty library further down has no fallback to offer and returns false.
        Assert.True(library.TryGetAddresses("platinum_2", out var league, out var tier));
        Assert.Equal(("rank/default/bronze/icon", "rank/default/numbers/3"), (league, tier));
        Assert.False(new RankVisualLibrary().TryGetSprites("gold_1", out _, out _));
        // Only the colour channels are scaled: 1, 0.5 and 0.25 times 2 give 2, 1 and 0.5, while
        // alpha stays 0.8.
        Assert.Equal(new Color(2f, 1f, 0.5f, 0.8f), FactionColorUtility.ScaleHdr(new Color(1f, 0.5f, 0.25f, 0.8f), 2f));
        // A blend factor above 1 is held at 1, so 1.5 gives plain white and does not overshoot.
        Assert.Equal(Color.White, FactionColorUtility.BlendHdr(Color.Black, Color.White, 1.5f));
        Assert.Equal(FactionColorUtility.NeutralPalette.BaseColor, FactionColorUtility.GetBaseColor((BrickFaction)7));
        Assert.Equal(2f, FactionColorUtility.GetPrimaryHdrColor(BrickFaction.Blue).B);
    }

    [Fact]
    public void Panels_share_one_copy_per_source_map_set_and_preset()
    {
        var scene = new Scene("panels");
        var mapSet = VisualAssetService.GetAsset<UIPanelMapSet>("ui/default/panel/map-set", VisualAssetScope.UiTheme)!;
        var generic = VisualAssetService.GetAsset<UIPanelMaterialPreset>("ui/default/panel/presets/generic", VisualAssetScope.UiTheme)!;
        var warning = VisualAssetService.GetAsset<UIPanelMaterialPreset>("ui/default/panel/presets/warning", VisualAssetScope.UiTheme)!;
        // Builds a panel as a scene would. The preset and map set are assigned before Apply,
        // because Apply is what chooses the material that the assertions read.
        UIPanelMaterialHandler Panel(UIPanelMaterialPreset? preset, UIPanelMapSet? maps)
        {
            var go = scene.CreateObject("Panel");
            go.AddComponent<Image>();
            var h = go.AddComponent<UIPanelMaterialHandler>();
            h.preset = preset;
            h.mapSet = maps;
            h.Apply();
            return h;
        }

        var a = Panel(generic, mapSet);
        var b = Panel(generic, mapSet);
        var c = Panel(warning, mapSet);
        var bare = Panel(null, null);
        // Panels a and b agree in source, map set and preset, so they must hold the same instance;
        // c differs only in its preset and must get another.
        Assert.Same(a.AppliedMaterial, b.AppliedMaterial);
        Assert.NotSame(a.AppliedMaterial, c.AppliedMaterial);
        Assert.Equal("UI Panel (Generic Panel Shared Panel)", a.AppliedMaterial!.Name);
        Assert.Equal("UI Panel (Shared Panel)", bare.AppliedMaterial!.Name);
        Assert.Equal(1f, c.AppliedMaterial!.GetFloat("_Warning"));
        Assert.Equal(0.22f, VisualAssetService.GetAsset<UIPanelMaterialPreset>("ui/default/panel/presets/hud-strip", VisualAssetScope.UiTheme)!.glassOpacity);
        // The popup alpha is the byte 179 scaled to 0..1, about 0.702, hence the comparison to
        // four decimals.
        Assert.Equal(179f / 255f, VisualAssetService.GetAsset<UIPanelMaterialPreset>("ui/default/panel/presets/popup", VisualAssetScope.UiTheme)!.glassColor.A, 4);

        var preset = new UIPanelMaterialPreset();
        var m = new Material(Shader.Default);
        // The float becomes a bool with a strict threshold: exactly 0.5 reads as off and 0.51 as
        // on.
        m.SetFloat("_UseSpriteAlpha", 0.5f);
        preset.ApplyFrom(m);
        Assert.False(preset.useSpriteAlpha);
        m.SetFloat("_UseSpriteAlpha", 0.51f);
        preset.ApplyFrom(m);
        Assert.True(preset.useSpriteAlpha);
        Assert.Equal(0.35f, new UIPanelMaterialPreset().glassOpacity);
    }

    [Fact]
    public void Preview_copies_use_the_full_shader_in_ui_mode_and_do_not_leak()
    {
        // Low is made active before the preview is resolved, so the missing _VASK_LITE keyword
        // below shows that previews keep the full shader even at that preset.
        MobileGraphicsQualityController.ApplyPreset(MobileGraphicsPreset.Low, notify: false);
        BattleViewQualityController.Initialize();
        var preview = ItemVisualMaterialResolver.Resolve(AccountEntitlementItemType.BrickSkin, "default", null, VisualAssetScope.ShopPreviews)!;
        Assert.Equal("T3 Brick [default] [UI Preview]", preview.Name);
        Assert.False(preview.IsKeywordEnabled("_VASK_LITE"));
        Assert.Equal(1f, preview.GetFloat("_UiPreview"));
        Assert.Equal(0f, preview.GetFloat("_PreviewFaction"));
        // Asking again with the same arguments must return the cached copy, not a new material.
        Assert.Same(preview, ItemVisualMaterialResolver.Resolve(AccountEntitlementItemType.BrickSkin, "default", null, VisualAssetScope.ShopPreviews));
        Assert.NotNull(ItemVisualMaterialResolver.Resolve(AccountEntitlementItemType.WallSkin, "anything", null, VisualAssetScope.Undefined));

        var wall = ItemVisualAddressResolver.Resolve(AccountEntitlementItemType.WallSkin, "neon", null, VisualAssetScope.Undefined);
        // An Undefined scope is replaced by the one that belongs to the item type, and the wall
        // skin "neon" resolves to the default wall sprite.
        Assert.Equal(("battle/default/wall/sprite", VisualAssetScope.BattleWall), (wall.SpriteAddress, wall.Scope));
        // A Warden skin with a blank Warden id has no valid address, whereas ResolveWarden with a
        // blank second argument still gives the default cap.
        Assert.False(ItemVisualAddressResolver.Resolve(AccountEntitlementItemType.WardenSkin, "neon", " ", VisualAssetScope.ShopPreviews).IsValid);
        Assert.Equal("battle/default/paddle/cap/sprite", ItemVisualAddressResolver.ResolveWarden("equalizer", " ", VisualAssetScope.Undefined).SpriteAddress);

        // A thousand battle releases with a preview in between keep the live materials flat.
        ItemVisualMaterialResolver.Resolve(AccountEntitlementItemType.KrevlinSkin, "default", null, VisualAssetScope.ShopPreviews);
        // Both caches are emptied before the baseline is read, so it is taken in the same state
        // that each pass of the loop ends in.
        BrickVisualMaterialCache.Clear();
        KrevlinVisualMaterialCache.Clear();
        var baseline = Material.LiveCount;
        for (var i = 0; i < 1000; i++)
        {
            Assert.NotNull(ItemVisualMaterialResolver.Resolve(AccountEntitlementItemType.BrickSkin, "default", null, VisualAssetScope.ShopPreviews));
            Assert.NotNull(ItemVisualMaterialResolver.Resolve(AccountEntitlementItemType.KrevlinSkin, "default", null, VisualAssetScope.ShopPreviews));
            BrickVisualMaterialCache.Clear();
            KrevlinVisualMaterialCache.Clear();
        }

        // The margin of 4 allows for small cache differences, while a leak of just one material
        // per pass would add 1000.
        Assert.InRange(Material.LiveCount, baseline - 4, baseline + 4);
        Assert.InRange(ItemVisualMaterialResolver.PreviewMaterialCount, 0, 3);
    }

    [Fact]
    public void Profile_cosmetics_look_up_exactly_and_pick_the_lowest_default_owned()
    {
        var library = VisualAssetService.GetAsset<ProfileCosmeticLibrary>("profile/default/cosmetic-library", VisualAssetScope.ProfileIconSelection)!;
        Assert.Same(library, ProfileCosmeticLibrary.Current);
        Assert.True(library.TryGetSprite(ProfileCosmeticType.Icon, "arbiter_core", out var core));
        Assert.NotNull(core);
        // Ids are compared with case, so this spelling is not found although "arbiter_core" is.
        Assert.False(library.Contains(ProfileCosmeticType.Icon, "Arbiter_Core"));
        Assert.Equal("wardens_pledge_a", library.GetFallbackId(ProfileCosmeticType.Border));

        ProfileCosmeticEntry E(string id, bool owned, int sort) => new() { id = id, spriteAddress = "x", ownedByDefault = owned, sortOrder = sort };
        var custom = new ProfileCosmeticLibrary { entries = new[] { E("b", true, 5), E("a", true, 5), E("c", false, 1) } };
        // Entry c has the lowest sort order but is not owned by default, so it is passed over.
        // Entries b and a tie at 5 and b wins because it is listed first, not by its id.
        Assert.Equal("b", custom.GetFallbackId(ProfileCosmeticType.Icon));
        custom.entries[0].ownedByDefault = custom.entries[1].ownedByDefault = false;
        // With nothing owned by default, the choice falls to the lowest sort order overall, which
        // is c with 1. An empty library gives an empty string instead of null.
        Assert.Equal("c", custom.GetFallbackId(ProfileCosmeticType.Icon));
        Assert.Equal(string.Empty, new ProfileCosmeticLibrary().GetFallbackId(ProfileCosmeticType.Icon));
        // Comes last because it drops the library that the checks above use; Current must then be
        // null and not keep a released asset.
        VisualAssetService.ReleaseAll();
        Assert.Null(ProfileCosmeticLibrary.Current);
    }
}
