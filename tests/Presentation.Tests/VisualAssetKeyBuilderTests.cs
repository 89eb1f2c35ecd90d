/*
 * Pins the exact address strings built by VisualAssetKeyBuilder and checks that the fixed arbiter
 * keys have rows in the legacy table of VisualAssetService. Assets are looked up by these strings,
 * so one changed segment would make a load miss. The keys are built while the theory data is
 * created, which leaves the theory itself a plain comparison.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Game.Presentation;
using K = VaskKrevlin.Game.Presentation.VisualAssetKeyBuilder;

namespace VaskKrevlin.Game.Tests.Presentation;

public sealed class VisualAssetKeyBuilderTests
{
    /// <summary>
    /// Segments are trimmed and lower-cased, a blank skin becomes "default", and BuildKey drops
    /// null or blank extra parts. The equalizer is special: with a default or blank skin it uses
    /// the shared paddle/cap address. That test runs before lower-casing, so "Equalizer" takes the
    /// ordinary warden path.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        { K.BuildBattleBrickSpriteKey(BrickTier.Tier2, " Neon "), "battle/neon/bricks/t2/sprite" },
        { K.BuildBattleBrickSpriteKey((BrickTier)9, "default"), "battle/default/bricks/t3/sprite" },
        { K.BuildBattleBrickMaterialKey(BrickTier.Tier1), "battle/default/bricks/t1/material" },
        { K.BuildBattleKrevlinPreviewSpriteKey(""), "battle/default/ball/sprite" },
        { K.BuildProfileIconSpriteKey("   "), "profile/default/icons/sprite" },
        { K.BuildProfileIconSpriteKey(" Arbiter_Core "), "profile/default/icons/arbiter_core/sprite" },
        { K.BuildBattleWardenCapSpriteKey("equalizer"), "battle/default/paddle/cap/sprite" },
        { K.BuildBattleWardenCapSpriteKey("Equalizer"), "battle/default/warden/equalizer/paddle-cap/sprite" },
        { K.BuildBattleWardenCapSpriteKey("missile", "Default"), "battle/default/warden/missile/paddle-cap/sprite" },
        { K.BuildBattleWardenCapSpriteKey("missile", "default"), "battle/default/warden/missile/paddle-cap/sprite" },
        { K.BuildBattleWardenCapSpriteKey("equalizer", " "), "battle/default/paddle/cap/sprite" },
        { K.BuildBattleWardenCapSpriteKey("Missile", "Neon"), "battle/neon/warden/missile/paddle-cap/sprite" },
        { K.BuildRankLeagueIconKey(RankLeague.None), "rank/default/bronze/icon" },
        { K.BuildRankLeagueIconKey(RankLeague.Crown), "rank/default/crown/icon" },
        { K.BuildRankNumberKey(4), "rank/default/numbers/4" },
        { K.BuildBattleFalloutBaseKey("X"), "battle/x/fallout/sprite" },
        { K.BuildUiBackgroundDominanceDiagonalMaterialKey(), "ui/default/background/dominance-diagonal/material" },
        { K.BuildKey("battle", "default", "A", null, " ", "b "), "battle/default/a/b" },
        { K.BuildArbiterSubFragmentSpriteName(0), "Arbiter Sub Fragment 1" },
        { K.BuildArbiterSubFragmentSpriteName(5), "Arbiter Sub Fragment 1" },
        { K.BuildArbiterSubFragmentSpriteName(2), "Arbiter Sub Fragment 3" },
        { K.BuildArbiterMainFragmentSpriteName(0), "Arbiter Main Fragment 1" },
    };

    /// <summary>
    /// Out-of-range input still gives a usable key: tier 9 becomes t3 and RankLeague.None becomes
    /// bronze. Fragment names count from one, so index 2 is "3", and index 5 gives "1" again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_follow_the_grammar(string built, string expected) => Assert.Equal(expected, built);

    [Fact]
    public void The_eight_mascot_addresses_are_all_rows_of_the_legacy_table()
    {
        var fixedKeys = new[]
        {
            K.BuildArbiterEyeSpriteSetKey(), K.BuildArbiterEyeMaterialKey(), K.BuildArbiterCoreMaterialKey(), K.BuildArbiterCoreSpriteKey(),
            K.BuildArbiterCrownMaterialKey(), K.BuildArbiterCrownSpriteKey(), K.BuildArbiterFragmentMaterialKey(), K.BuildArbiterFragmentSpriteKey(),
        };
        // ResolveLegacyAddress answers an unknown address with an empty string, so a non-empty
        // answer proves that a row exists.
        Assert.All(fixedKeys, k => Assert.NotEqual(string.Empty, VisualAssetService.ResolveLegacyAddress(k)));
        // Adding or removing a legacy row must be matched here.
        Assert.Equal(42, VisualAssetService.LegacyAddressCount);
        // A row may map an address to itself, as this one does. The lookup is case-sensitive, so
        // the upper-case ICON below finds nothing.
        Assert.Equal(K.BuildArbiterEyeMaterialKey(), VisualAssetService.ResolveLegacyAddress(K.BuildArbiterEyeMaterialKey()));
        Assert.Equal(string.Empty, VisualAssetService.ResolveLegacyAddress("rank/default/gold/ICON"));
    }
}
