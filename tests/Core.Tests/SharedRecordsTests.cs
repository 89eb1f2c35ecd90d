/*
 * Checks how shared ids, catalog versions, display terms and loadouts treat untidy input. Id
 * checks take text exactly as it stands, while the catalog and loadout constructors trim it first,
 * and unknown display terms yield a fallback instead of an exception. The tests build their own
 * values or read static tables, so their order does not matter.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests;

public class SharedRecordsTests
{
    /// <summary>
    /// The accepted cases are lower-case words and digits joined by single separators. A capital, a
    /// doubled, leading or trailing separator, a space, an empty string and null are each refused.
    /// </summary>
    [Theory]
    [InlineData("bronze_3", true)]
    [InlineData("missions.daily.launch", true)]
    [InlineData("Bronze_3", false)]
    [InlineData("bronze__3", false)]
    [InlineData("_bronze", false)]
    [InlineData("bronze-", false)]
    [InlineData("bron ze", false)]
    [InlineData(" bronze", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void StableIds(string? id, bool stable) => Assert.Equal(stable, VaskSharedIds.IsStableId(id));

    [Fact]
    public void KnownIdsAreUniqueAndStable()
    {
        Assert.Equal(47, VaskSharedIds.AllKnownIds.Count);
        Assert.Equal(47, VaskSharedIds.AllKnownIds.Distinct().Count());
        // The id doubles as the assertion message, so a failure names the entry that broke the
        // rule.
        Assert.All(VaskSharedIds.AllKnownIds, id => Assert.True(VaskSharedIds.IsStableId(id), id));
        Assert.True(VaskSharedIds.ContainsKnownId("rank_crown"));
        Assert.False(VaskSharedIds.ContainsKnownId("Rank_crown"));
        Assert.False(VaskSharedIds.ContainsKnownId(null));
        Assert.Equal(14, VaskSharedIds.Ranks.SeasonalLadder.Count);
    }

    [Theory]
    [InlineData("  wardens ", 1, "wardens.v1")]
    [InlineData("wardens", 0, "")]
    [InlineData("Wardens", 1, "")]
    public void CatalogVersionIds(string id, int version, string expected)
    {
        // Trimming comes before the id check, so "  wardens " with version 1 gives "wardens.v1".
        // Version 0 or a capital letter gives an empty string, not an exception.
        var value = new VaskCatalogVersion(id, version);
        Assert.Equal(expected, value.VersionedId);
        Assert.Equal(expected, value.ToString());
    }

    [Fact]
    public void CatalogVersionLookupAndEquality()
    {
        // Lookup trims the key but stays case-sensitive, which is why "RANKS" misses below.
        Assert.True(VaskLiveConfigVersions.TryGetVersion("  ranks ", out var ranks));
        Assert.Equal(1, ranks.Version);
        Assert.Equal(VaskLiveConfigVersions.Ranks, ranks);
        Assert.False(VaskLiveConfigVersions.TryGetVersion("RANKS", out _));
        Assert.False(VaskLiveConfigVersions.TryGetVersion(" ", out _));
        Assert.Equal(12, VaskLiveConfigVersions.All.Count);
        // CatalogId must read as an empty string even on a default struct, whose constructor never
        // ran.
        Assert.Equal(string.Empty, default(VaskCatalogVersion).CatalogId);
    }

    [Fact]
    public void TerminologyFallsBack()
    {
        Assert.Equal("Krevlin", Terminology.Get("ball"));
        Assert.Equal("no.such.key", Terminology.Get("no.such.key"));
        Assert.Equal("x", Terminology.Get("no.such.key", "x"));
        Assert.Equal("Neutral", Terminology.FormatFaction((BrickFaction)7));
        Assert.Equal("Node", Terminology.FormatTier((BrickTier)7));
        Assert.Equal("Crimson", Terminology.FormatFaction(BrickFaction.Red));
    }

    [Fact]
    public void LoadoutsNormalise()
    {
        var warden = new WardenVisualLoadout(null, "  neon ");
        Assert.Equal("equalizer", warden.wardenId);
        Assert.Equal("neon", warden.wardenSkinId);
        Assert.Equal(WardenAbilityKind.Equaliser, warden.AbilityKind);
        Assert.Equal(WardenAbilityKind.Equaliser, new WardenVisualLoadout("MISSILE", null).AbilityKind);
        Assert.Equal(WardenAbilityKind.Disrupt, new WardenVisualLoadout(" disruptor ", null).AbilityKind);

        // A default loadout reports itself as unconfigured; the usable skin id appears on the
        // value that Sanitized returns.
        var brick = default(BrickVisualLoadout);
        Assert.False(brick.IsConfigured);
        Assert.Equal("default", brick.Sanitized().brickSkinId);
        Assert.False(default(WardenVisualLoadout).IsConfigured);
        Assert.Equal("equalizer", default(WardenVisualLoadout).Sanitized().wardenId);
    }
}
