/*
 * Supplies the second address that GetAsset tries when a load ends without an asset. GetAsset
 * calls ResolveLegacyAddress only after such a plain miss; a load that broke inside the loader is
 * logged and given up without consulting the table, and GetSprites does not consult it at all. An
 * asset found this way is cached under the address first requested, so later calls for it hit the
 * cache and skip the lookup. The table is static and shared by all runtime contexts, whereas the
 * cache belongs to the current one.
 */
namespace VaskKrevlin.Game.Presentation;

// The legacy address table lives apart: it is data that only the one retry of a typed load reads.
public static partial class VisualAssetService
{
    /// <summary>The folder that began the addresses of the older content layout.</summary>
    public const string AddressableAssetsRootFolder = "Assets/Addressables";

    /// <summary>
    /// Keys match by ordinal, so they must repeat the builder's output letter for letter, lower
    /// case included; a skin other than default has no row. A value is used as it stands and not
    /// looked up again: "profile/default/icons/arbiter_core/sprite" leads to the hyphenated
    /// address, but not on to the folder address that the hyphenated row holds. Rows that map an
    /// address to itself cause no second load, because GetAsset skips a legacy address equal to the
    /// requested one, yet they still add to LegacyAddressCount. Repeating a key here would not
    /// throw; the later row would silently replace the earlier one.
    /// </summary>
    private static readonly Dictionary<string, string> LegacyAddresses = new(StringComparer.Ordinal)
    {
        ["rank/default/numbers/1"] = "Sprites/1",
        ["rank/default/numbers/2"] = "Sprites/2",
        ["rank/default/numbers/3"] = "Sprites/3",
        ["rank/default/numbers/4"] = "Sprites/4",
        ["rank/default/numbers/5"] = "Sprites/5",
        ["rank/default/bronze/icon"] = "Sprites/Bronze",
        ["rank/default/silver/icon"] = "Sprites/Silver",
        ["rank/default/gold/icon"] = "Sprites/Gold",
        ["rank/default/crown/icon"] = "Sprites/Crown",
        ["ui/default/panel/material"] = "Materials and Physics/UI/Panel/UI Panel",
        ["ui/default/background/vertical/material"] = "Materials and Physics/UI/Background/Vertical/Vertical UI Background",
        ["ui/default/background/diagonal/material"] = "Materials and Physics/UI/Background/Diagonal/Diagonal UI Background",
        ["ui/default/background/dominance-diagonal/material"] = "Materials and Physics/UI/Background/Dominance Diagonal/UI Dominance Diagonal Background",
        ["battle/default/wall/material"] = "Materials and Physics/Walls/Wall",
        ["battle/default/field/material"] = "Materials and Physics/Field/Field",
        ["battle/default/fallout/material"] = "Materials and Physics/Fallout/Fallout",
        ["battle/default/bricks/t1/sprite"] = "Materials and Physics/Bricks/Tier 1 Maps/brick_t1_base",
        ["battle/default/bricks/t2/sprite"] = "Materials and Physics/Bricks/Tier 2 Maps/brick_t2_base",
        ["battle/default/bricks/t3/sprite"] = "Materials and Physics/Bricks/Tier 3 Maps/brick_t3_base",
        ["battle/default/bricks/t1/material"] = "Materials and Physics/Bricks/T1 Brick",
        ["battle/default/bricks/t2/material"] = "Materials and Physics/Bricks/T2 Brick",
        ["battle/default/bricks/t3/material"] = "Materials and Physics/Bricks/T3 Brick",
        ["battle/default/bricks/visual-library"] = AddressableAssetsRootFolder + "/Battle/Default/Bricks/Visual Maps/Brick Visual Library",
        ["battle/default/paddle/cap/sprite"] = AddressableAssetsRootFolder + "/Battle/Default/Paddle/Nemesis Cap Base",
        ["battle/default/paddle/cap/material"] = "Materials and Physics/Warden/Cap/Paddle Cap",
        ["battle/default/paddle/beam/material"] = "Materials and Physics/Warden/Beam/Paddle Beam",
        ["battle/default/ball/plasma/material"] = "Materials and Physics/Ball/Vask Ball Plasma",
        ["battle/default/ball/trail/material"] = "Materials and Physics/Ball/Vask Ball Trail",
        ["profile/default/icons/arbiter-core/sprite"] = "Materials and Physics/Arbiter/Core/Arbiter Core",
        ["profile/default/icons/arbiter-core/material"] = "Materials and Physics/Arbiter/Core/Arbiter Core",
        ["profile/default/icons/arbiter-crown/sprite"] = "Materials and Physics/Arbiter/Crown/Arbiter Crown",
        ["profile/default/icons/arbiter-crown/material"] = "Materials and Physics/Arbiter/Crown/Arbiter Crown",
        ["profile/default/icons/arbiter_core/sprite"] = "profile/default/icons/arbiter-core/sprite",
        ["profile/default/icons/arbiter_core/material"] = "profile/default/icons/arbiter-core/material",
        ["profile/default/icons/arbiter_crown/sprite"] = "profile/default/icons/arbiter-crown/sprite",
        ["profile/default/icons/arbiter_crown/material"] = "profile/default/icons/arbiter-crown/material",
        ["profile/default/borders/wardens_pledge_a/sprite"] = "profile/default/borders/wardens-pledge-a/sprite",
        ["profile/default/borders/wardens_pledge_c/sprite"] = "profile/default/borders/wardens-pledge-c/sprite",
        ["Materials and Physics/Arbiter/Eye/Arbiter Eye"] = "Materials and Physics/Arbiter/Eye/Arbiter Eye",
        ["Materials and Physics/Arbiter/Eye/Arbiter Eyes"] = "Materials and Physics/Arbiter/Eye/Arbiter Eyes",
        ["Materials and Physics/Arbiter/Fragments/Arbiter Fragment"] = "Materials and Physics/Arbiter/Fragments/Arbiter Fragment",
        ["Materials and Physics/Arbiter/Fragments/Arbiter Fragments"] = "Materials and Physics/Arbiter/Fragments/Arbiter Fragments",
    };

    /// <summary>Rows of the legacy table (42).</summary>
    public static int LegacyAddressCount => LegacyAddresses.Count;

    /// <summary>The legacy address of an address, or the empty string.</summary>
    public static string ResolveLegacyAddress(string address) =>
        address != null && LegacyAddresses.TryGetValue(address, out var legacy) ? legacy : string.Empty;
}
