/*
 * Composes slash-separated address strings for battle, UI, profile and rank visuals, without state
 * and without checking that an asset exists at the result. Most named builders supply fixed
 * segments to a category helper, which adds the category and skin and hands over to BuildKey.
 * Helpers that take a skin pass it through ResolveSkinId first; the others are pinned to the
 * default skin. Several Arbiter methods bypass this path and return fixed literals, some in a
 * mixed-case folder style. VisualAssetService compares addresses by ordinal, so a changed letter
 * here means a different cache entry and a missed row in its legacy table.
 */
using System.Globalization;
using System.Text;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Builds every address of the game's own visual assets from one grammar, category/skin/segment..., so no caller
/// spells a path by hand. Segments are trimmed and lower-cased; blank ones are skipped.
/// </summary>
public static class VisualAssetKeyBuilder
{
    /// <summary>
    /// Also spelled out inside the Arbiter literals below and in the keys of the legacy table, so
    /// changing this value alone would stop the built addresses from matching them.
    /// </summary>
    public const string DefaultSkinId = "default";

    /// <summary>
    /// Used for comparison only: it selects the shared paddle cap and is not itself written into an
    /// address.
    /// </summary>
    private const string DefaultWardenId = "equalizer";

    /// <summary>
    /// Category and skin are appended exactly as given, so callers must pass them already
    /// normalised; only the segments are cleaned. For example "battle", "default" and " Bricks ",
    /// null, "T1" give "battle/default/bricks/t1".
    /// </summary>
    public static string BuildKey(string category, string skinId, params string?[] segments)
    {
        var sb = new StringBuilder(64);
        sb.Append(category).Append('/').Append(skinId);
        foreach (var segment in segments)
        {
            // Skipping a blank segment avoids a double slash, but it also shortens the address, so
            // a missing id yields a different, valid-looking key instead of an error.
            if (!string.IsNullOrWhiteSpace(segment))
            {
                sb.Append('/').Append(segment.Trim().ToLower(CultureInfo.InvariantCulture));
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Null or blank falls back to the default skin, and " Neon " becomes "neon". This must happen
    /// before BuildKey, which does not clean the skin part.
    /// </summary>
    public static string ResolveSkinId(string? skinId) =>
        string.IsNullOrWhiteSpace(skinId) ? DefaultSkinId : skinId.Trim().ToLower(CultureInfo.InvariantCulture);

    public static string BuildBattleKey(params string?[] segments) => BuildKey("battle", DefaultSkinId, segments);

    public static string BuildBattleSkinKey(string? skinId, params string?[] segments) => BuildKey("battle", ResolveSkinId(skinId), segments);

    public static string BuildUiKey(params string?[] segments) => BuildKey("ui", DefaultSkinId, segments);

    public static string BuildProfileKey(params string?[] segments) => BuildKey("profile", DefaultSkinId, segments);

    public static string BuildRankKey(params string?[] segments) => BuildKey("rank", DefaultSkinId, segments);

    /// <summary>
    /// Any value other than Tier1 and Tier2, including one outside the enum, ends as "t3" and does
    /// not throw.
    /// </summary>
    public static string BuildTierId(BrickTier tier) => tier switch
    {
        BrickTier.Tier1 => "t1",
        BrickTier.Tier2 => "t2",
        _ => "t3",
    };

    /// <summary>
    /// Any value not listed, including one outside the enum, gets the bronze id, so a league key
    /// can always be built.
    /// </summary>
    public static string GetRankLeagueId(RankLeague league) => league switch
    {
        RankLeague.Silver => "silver",
        RankLeague.Gold => "gold",
        RankLeague.Crown => "crown",
        _ => "bronze",
    };

    public static string BuildBattleBrickMaterialKey(BrickTier tier) => BuildBattleKey("bricks", BuildTierId(tier), "material");

    /// <summary>
    /// A null or blank skin gives the same address as the overload without a skin; "neon" with
    /// Tier1 gives "battle/neon/bricks/t1/material".
    /// </summary>
    public static string BuildBattleBrickMaterialKey(BrickTier tier, string? skinId) => BuildBattleSkinKey(skinId, "bricks", BuildTierId(tier), "material");

    public static string BuildBattleBrickSpriteKey(BrickTier tier, string? skinId) => BuildBattleSkinKey(skinId, "bricks", BuildTierId(tier), "sprite");

    public static string BuildBattleBrickSpriteKey(BrickTier tier) => BuildBattleKey("bricks", BuildTierId(tier), "sprite");

    public static string BuildBattleBrickVisualLibraryKey() => BuildBattleKey("bricks", "visual-library");

    /// <summary>The default Warden's cap is the default cap; the test against "equalizer" is exact (case-sensitive).</summary>
    public static string BuildBattleWardenCapSpriteKey(string? wardenId) =>
        string.Equals(wardenId, DefaultWardenId, StringComparison.Ordinal)
            ? BuildBattlePaddleCapSpriteKey()
            : BuildBattleKey("warden", wardenId, "paddle-cap", "sprite");

    /// <summary>
    /// A blank or exactly "default" skin defers to the overload above, which keeps the shared cap
    /// for the default Warden. With another skin that Warden has its own address: "neon" and
    /// "equalizer" give "battle/neon/warden/equalizer/paddle-cap/sprite".
    /// </summary>
    public static string BuildBattleWardenCapSpriteKey(string? wardenId, string? skinId) =>
        string.IsNullOrWhiteSpace(skinId) || string.Equals(skinId, DefaultSkinId, StringComparison.Ordinal)
            ? BuildBattleWardenCapSpriteKey(wardenId)
            : BuildBattleSkinKey(skinId, "warden", wardenId, "paddle-cap", "sprite");

    public static string BuildBattlePaddleBeamMaterialKey() => BuildBattleKey("paddle", "beam", "material");

    public static string BuildBattlePaddleCapMaterialKey() => BuildBattleKey("paddle", "cap", "material");

    public static string BuildBattlePaddleCapSpriteKey() => BuildBattleKey("paddle", "cap", "sprite");

    public static string BuildBattlePaddleVisualLibraryKey() => BuildBattleKey("paddle", "visual-library");

    public static string BuildBattleBallPlasmaMaterialKey() => BuildBattleKey("ball", "plasma", "material");

    public static string BuildBattleBallTrailMaterialKey() => BuildBattleKey("ball", "trail", "material");

    public static string BuildBattleKrevlinVisualMapKey(string? skinId) => BuildBattleSkinKey(skinId, "ball", "visual-map");

    public static string BuildBattleKrevlinPreviewSpriteKey(string? skinId) => BuildBattleSkinKey(skinId, "ball", "sprite");

    public static string BuildBattleKrevlinDetailsKey(string? skinId) => BuildBattleSkinKey(skinId, "ball", "details");

    public static string BuildBattleKrevlinNoiseKey(string? skinId) => BuildBattleSkinKey(skinId, "ball", "noise");

    public static string BuildBattleKrevlinVisualLibraryKey() => BuildBattleKey("ball", "visual-library");

    public static string BuildBattleFieldMaterialKey() => BuildBattleKey("field", "material");

    public static string BuildBattleFieldSpriteKey(string? skinId) => BuildBattleSkinKey(skinId, "field", "sprite");

    public static string BuildBattleFieldVisualLibraryKey() => BuildBattleKey("field", "visual-library");

    public static string BuildBattleWallMaterialKey() => BuildBattleKey("wall", "material");

    public static string BuildBattleWallSpriteKey(string? skinId) => BuildBattleSkinKey(skinId, "wall", "sprite");

    public static string BuildBattleFalloutMaterialKey() => BuildBattleKey("fallout", "material");

    public static string BuildBattleFalloutVisualMapKey(string? skinId) => BuildBattleSkinKey(skinId, "fallout", "visual-map");

    public static string BuildBattleFalloutPreviewSpriteKey(string? skinId) => BuildBattleSkinKey(skinId, "fallout", "sprite");

    /// <summary>
    /// Yields the same address as the preview sprite, so both names lead to one cache entry when
    /// loaded as the same kind.
    /// </summary>
    public static string BuildBattleFalloutBaseKey(string? skinId) => BuildBattleFalloutPreviewSpriteKey(skinId);

    public static string BuildBattleFalloutDetailsKey(string? skinId) => BuildBattleSkinKey(skinId, "fallout", "details");

    public static string BuildBattleFalloutNoiseKey(string? skinId) => BuildBattleSkinKey(skinId, "fallout", "noise");

    public static string BuildBattleFalloutVisualLibraryKey() => BuildBattleKey("fallout", "visual-library");

    public static string BuildBattleManifestKey() => BuildBattleKey("manifest");

    public static string BuildUiPanelMaterialKey() => BuildUiKey("panel", "material");

    public static string BuildUiBackgroundVerticalMaterialKey() => BuildUiKey("background", "vertical", "material");

    public static string BuildUiBackgroundDiagonalMaterialKey() => BuildUiKey("background", "diagonal", "material");

    public static string BuildUiBackgroundDominanceDiagonalMaterialKey() => BuildUiKey("background", "dominance-diagonal", "material");

    public static string BuildUiThemeManifestKey() => BuildUiKey("manifest");

    /// <summary>
    /// Underscores in the id are kept: "arbiter_core" gives
    /// "profile/default/icons/arbiter_core/sprite", which the legacy table redirects to the
    /// hyphenated spelling. A blank id drops out and leaves "profile/default/icons/sprite".
    /// </summary>
    public static string BuildProfileIconSpriteKey(string? iconId) => BuildProfileKey("icons", iconId, "sprite");

    public static string BuildProfileIconMaterialKey(string? iconId) => BuildProfileKey("icons", iconId, "material");

    public static string BuildProfileBorderSpriteKey(string? borderId) => BuildProfileKey("borders", borderId, "sprite");

    public static string BuildProfilePlaceholderSpriteKey(string? placeholderId) => BuildProfileKey("placeholders", placeholderId, "sprite");

    public static string BuildProfileSelectionFrameSpriteKey() => BuildProfileKey("selection", "frame", "sprite");

    /// <summary>
    /// Gold gives "rank/default/gold/icon"; the legacy table has a row for each of the four ids
    /// that GetRankLeagueId can return.
    /// </summary>
    public static string BuildRankLeagueIconKey(RankLeague league) => BuildRankKey(GetRankLeagueId(league), "icon");

    /// <summary>
    /// The number is not range-checked. The legacy table has rows for 1 to 5 only, so other values
    /// have no second address to try.
    /// </summary>
    public static string BuildRankNumberKey(int value) => BuildRankKey("numbers", value.ToString(CultureInfo.InvariantCulture));

    public static string BuildRankManifestKey() => BuildRankKey("manifest");

    /// <summary>
    /// Written as a literal because BuildKey would lower-case it, and the capitals and spaces
    /// belong to the address.
    /// </summary>
    public static string BuildArbiterEyeSpriteSetKey() => "Materials and Physics/Arbiter/Eye/Arbiter Eyes";

    public static string BuildArbiterEyeMaterialKey() => "Materials and Physics/Arbiter/Eye/Arbiter Eye";

    /// <summary>
    /// Equals what BuildProfileIconMaterialKey returns for "arbiter-core", so the two spellings
    /// must change together to keep sharing one cache entry.
    /// </summary>
    public static string BuildArbiterCoreMaterialKey() => "profile/default/icons/arbiter-core/material";

    public static string BuildArbiterCoreSpriteKey() => "profile/default/icons/arbiter-core/sprite";

    public static string BuildArbiterCrownMaterialKey() => "profile/default/icons/arbiter-crown/material";

    public static string BuildArbiterCrownSpriteKey() => "profile/default/icons/arbiter-crown/sprite";

    public static string BuildArbiterFragmentMaterialKey() => "Materials and Physics/Arbiter/Fragments/Arbiter Fragment";

    public static string BuildArbiterFragmentSpriteKey() => "Materials and Physics/Arbiter/Fragments/Arbiter Fragments";

    /// <summary>
    /// Turns a zero-based index into a one-based sprite name, so 0 gives "Arbiter Main Fragment 1".
    /// This is a sprite's name, not an address, and the index is not range-checked.
    /// </summary>
    public static string BuildArbiterMainFragmentSpriteName(int index) =>
        string.Format(CultureInfo.InvariantCulture, "Arbiter Main Fragment {0}", index + 1);

    /// <summary>
    /// Zero-based like the main fragments, but limited to five names: 0 gives fragment 1 and 4
    /// gives fragment 5, while a negative index or one above 4 falls back to fragment 1.
    /// </summary>
    public static string BuildArbiterSubFragmentSpriteName(int index) => index switch
    {
        1 => "Arbiter Sub Fragment 2",
        2 => "Arbiter Sub Fragment 3",
        3 => "Arbiter Sub Fragment 4",
        4 => "Arbiter Sub Fragment 5",
        _ => "Arbiter Sub Fragment 1",
    };
}
