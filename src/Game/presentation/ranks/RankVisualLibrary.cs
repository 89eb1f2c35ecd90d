/*
 * Resolves a rank id to a league badge and a tier badge, as loaded sprites or as addresses.
 * TryGetSprites and TryGetAddresses parse the id with TryParseWithFallback, then search the league
 * and tier tables independently, so a badge is not needed for each league and tier pair. Parsing
 * is static and works on text alone; the sprite getters find an address first and then load it
 * through VisualAssetService. Table lookups take the first valid match in array order and do not
 * consult sortOrder.
 */
using System.Globalization;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

public enum RankLeague : byte
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
    Crown = 4,
}

[Serializable]
public sealed class RankLeagueVisualEntry
{
    public RankLeague league;
    public string displayName = string.Empty;
    public string spriteAddress = string.Empty;
    public int sortOrder;

    public RankLeague League => league;
    public string DisplayName => displayName;
    public string SpriteAddress => spriteAddress;
    public int SortOrder => sortOrder;

    /// <summary>
    /// A row left at the default league None is skipped by the lookups, even with a sprite address.
    /// </summary>
    public bool IsValid => league != RankLeague.None && !string.IsNullOrWhiteSpace(spriteAddress);
}

[Serializable]
public sealed class RankTierVisualEntry
{
    public int tier = 1;
    public string spriteAddress = string.Empty;
    public int sortOrder;

    public int Tier => tier;
    public string SpriteAddress => spriteAddress;
    public int SortOrder => sortOrder;

    public bool IsValid => tier is >= 1 and <= 5 && !string.IsNullOrWhiteSpace(spriteAddress);
}

/// <summary>Turns a rank id such as "bronze_3", "silver_iv" or "rank_crown" into a league badge and a tier badge.</summary>
public sealed class RankVisualLibrary : DataAsset
{
    public RankLeagueVisualEntry[] leagueEntries = Array.Empty<RankLeagueVisualEntry>();
    public RankTierVisualEntry[] tierEntries = Array.Empty<RankTierVisualEntry>();
    /// <summary>
    /// Parsed when the requested id cannot be. If this does not parse either, the badge lookups
    /// return false.
    /// </summary>
    public string fallbackRankId = "bronze_3";

    private static readonly string[] RomanTiers = { "i", "ii", "iii", "iv", "v" };

    /// <summary>
    /// True needs just one badge, so either sprite may still be null and has to be checked.
    /// </summary>
    public bool TryGetSprites(string? rankId, out Sprite? leagueSprite, out Sprite? tierSprite)
    {
        leagueSprite = null;
        tierSprite = null;
        if (!TryParseWithFallback(rankId, out var league, out var tier))
        {
            return false;
        }

        leagueSprite = GetLeagueSprite(league);
        // Crown parses with tier 0 and shows no tier badge; other leagues reach this point with a
        // tier from 1 to 5.
        if (league != RankLeague.Crown && tier > 0)
        {
            tierSprite = GetTierSprite(tier);
        }

        return leagueSprite != null || tierSprite != null;
    }

    /// <summary>
    /// Follows the same rules as TryGetSprites but loads nothing, so true says an address is
    /// configured, not that its sprite can be loaded.
    /// </summary>
    public bool TryGetAddresses(string? rankId, out string leagueSpriteAddress, out string tierSpriteAddress)
    {
        leagueSpriteAddress = string.Empty;
        tierSpriteAddress = string.Empty;
        if (!TryParseWithFallback(rankId, out var league, out var tier))
        {
            return false;
        }

        leagueSpriteAddress = GetLeagueSpriteAddress(league);
        if (league != RankLeague.Crown && tier > 0)
        {
            tierSpriteAddress = GetTierSpriteAddress(tier);
        }

        return !string.IsNullOrWhiteSpace(leagueSpriteAddress) || !string.IsNullOrWhiteSpace(tierSpriteAddress);
    }

    public Sprite? GetLeagueSprite(RankLeague league)
    {
        var address = GetLeagueSpriteAddress(league);
        return address.Length == 0 ? null : VisualAssetService.GetSprite(address, VisualAssetScope.RankVisuals);
    }

    /// <summary>
    /// Returns an empty string when no valid row matches, which GetLeagueSprite takes as a reason
    /// not to call the loader.
    /// </summary>
    public string GetLeagueSpriteAddress(RankLeague league)
    {
        foreach (var e in leagueEntries ?? Array.Empty<RankLeagueVisualEntry>())
        {
            if (e != null && e.IsValid && e.league == league)
            {
                return e.spriteAddress;
            }
        }

        return string.Empty;
    }

    public Sprite? GetTierSprite(int tier)
    {
        var address = GetTierSpriteAddress(tier);
        return address.Length == 0 ? null : VisualAssetService.GetSprite(address, VisualAssetScope.RankVisuals);
    }

    public string GetTierSpriteAddress(int tier)
    {
        foreach (var e in tierEntries ?? Array.Empty<RankTierVisualEntry>())
        {
            if (e != null && e.IsValid && e.tier == tier)
            {
                return e.spriteAddress;
            }
        }

        return string.Empty;
    }

    /// <summary>
    /// Check the result before using the outputs: "bronze" without a tier returns false but leaves
    /// league at Bronze and tier at 0.
    /// </summary>
    public static bool TryParseRank(string? rankId, out RankLeague league, out int tier)
    {
        league = RankLeague.None;
        tier = 0;
        if (string.IsNullOrWhiteSpace(rankId))
        {
            return false;
        }

        // Brings spellings to one form for the parsers below: " Rank_Silver IV " becomes
        // "silver_iv", giving Silver and 4.
        var normalized = rankId.Trim().ToLower(CultureInfo.InvariantCulture)
            .Replace("rank_", string.Empty, StringComparison.Ordinal)
            .Replace('-', '_')
            .Replace(' ', '_');
        // Tested first because Crown needs no tier, whereas the other leagues fail without one.
        if (normalized.Contains("crown", StringComparison.Ordinal))
        {
            league = RankLeague.Crown;
            return true;
        }

        league = ParseLeague(normalized);
        if (league == RankLeague.None)
        {
            return false;
        }

        tier = ParseTier(normalized);
        return tier is >= 1 and <= 5;
    }

    /// <summary>
    /// Expects lower-case text, since the search is case-sensitive. The league name may stand
    /// anywhere, and bronze, then silver, then gold wins if several appear.
    /// </summary>
    public static RankLeague ParseLeague(string normalizedRank)
    {
        if (normalizedRank.Contains("bronze", StringComparison.Ordinal)) return RankLeague.Bronze;
        if (normalizedRank.Contains("silver", StringComparison.Ordinal)) return RankLeague.Silver;
        if (normalizedRank.Contains("gold", StringComparison.Ordinal)) return RankLeague.Gold;
        return RankLeague.None;
    }

    /// <summary>
    /// Tries all spellings of 1 before those of 2, and so on, so the lowest tier found wins:
    /// "bronze_1_3" gives 1 through "_1_". Returns 0 when nothing matches.
    /// </summary>
    public static int ParseTier(string normalizedRank)
    {
        for (var n = 1; n <= 5; n++)
        {
            var d = n.ToString(CultureInfo.InvariantCulture);
            var r = GetRomanTierText(n);
            if (normalizedRank.EndsWith(d, StringComparison.Ordinal)
                || normalizedRank.Contains("_" + d + "_", StringComparison.Ordinal)
                || normalizedRank.Contains("tier_" + d, StringComparison.Ordinal)
                || normalizedRank.Contains("_" + r + "_", StringComparison.Ordinal)
                || EndsWithRoman(normalizedRank, r)
                || ContainsTierRoman(normalizedRank, r))
            {
                return n;
            }
        }

        return 0;
    }

    /// <summary>
    /// Tiers start at 1 and the array at 0, hence the shift: 4 gives "iv". Out of range gives an
    /// empty string.
    /// </summary>
    public static string GetRomanTierText(int tier) => tier is >= 1 and <= 5 ? RomanTiers[tier - 1] : string.Empty;

    /// <summary>
    /// The character before the match must not be another numeral letter, or "gold_iii" would
    /// already match "i" and give 1. A match that fills the whole string is accepted.
    /// </summary>
    private static bool EndsWithRoman(string s, string r)
    {
        if (!s.EndsWith(r, StringComparison.Ordinal))
        {
            return false;
        }

        var before = s.Length - r.Length - 1;
        return before < 0 || (s[before] != 'i' && s[before] != 'v');
    }

    /// <summary>
    /// Looks at the character after the match for the same reason: in "tier_iv_gold" the probe
    /// "tier_i" is followed by v and rejected, so the loop in ParseTier goes on to 4. Later
    /// occurrences are searched too.
    /// </summary>
    private static bool ContainsTierRoman(string s, string r)
    {
        var probe = "tier_" + r;
        for (var at = s.IndexOf(probe, StringComparison.Ordinal); at >= 0; at = s.IndexOf(probe, at + 1, StringComparison.Ordinal))
        {
            var next = at + probe.Length;
            if (next >= s.Length || (s[next] != 'i' && s[next] != 'v'))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The second parse resets both outputs, so a half-parsed league from the requested id does not
    /// mix with the fallback's tier.
    /// </summary>
    private bool TryParseWithFallback(string? rankId, out RankLeague league, out int tier) =>
        TryParseRank(rankId, out league, out tier) || TryParseRank(fallbackRankId, out league, out tier);
}
