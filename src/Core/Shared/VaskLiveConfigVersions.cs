/*
 * Binds each catalogue id from VaskSharedIds to the version number this build expects, and finds
 * the pair by id. The constants feed the static fields, the fields feed All, and TryGetVersion
 * searches All. A new catalogue therefore needs a constant, a field and an entry in All, or the
 * lookup will not find it.
 */
namespace VaskKrevlin.Core;

/// <summary>The catalogue versions this build was made against.</summary>
public static class VaskLiveConfigVersions
{
    /// <summary>
    /// These are compile-time constants, copied into any assembly that uses them, so after a change
    /// the dependent assemblies must be rebuilt too.
    /// </summary>
    public const int WardensVersion = 1;
    public const int WardenAbilitiesVersion = 1;
    public const int CurrenciesVersion = 1;
    public const int RanksVersion = 1;
    public const int DailyMissionsVersion = 1;
    public const int WeeklyMissionsVersion = 1;
    public const int SeasonRulesVersion = 1;
    public const int BotCalibrationVersion = 1;
    public const int BotBehavioursVersion = 1;
    public const int BattleSkinsVersion = 1;
    public const int ProfileCosmeticsVersion = 1;
    public const int RankVisualsVersion = 1;

    public static readonly VaskCatalogVersion Wardens = new(VaskSharedIds.Catalogs.Wardens, WardensVersion);
    public static readonly VaskCatalogVersion WardenAbilities = new(VaskSharedIds.Catalogs.WardenAbilities, WardenAbilitiesVersion);
    public static readonly VaskCatalogVersion Currencies = new(VaskSharedIds.Catalogs.Currencies, CurrenciesVersion);
    public static readonly VaskCatalogVersion Ranks = new(VaskSharedIds.Catalogs.Ranks, RanksVersion);
    public static readonly VaskCatalogVersion DailyMissions = new(VaskSharedIds.Catalogs.DailyMissions, DailyMissionsVersion);
    public static readonly VaskCatalogVersion WeeklyMissions = new(VaskSharedIds.Catalogs.WeeklyMissions, WeeklyMissionsVersion);
    public static readonly VaskCatalogVersion SeasonRules = new(VaskSharedIds.Catalogs.SeasonRules, SeasonRulesVersion);
    public static readonly VaskCatalogVersion BotCalibration = new(VaskSharedIds.Catalogs.BotCalibration, BotCalibrationVersion);
    public static readonly VaskCatalogVersion BotBehaviours = new(VaskSharedIds.Catalogs.BotBehaviours, BotBehavioursVersion);
    public static readonly VaskCatalogVersion BattleSkins = new(VaskSharedIds.Catalogs.BattleSkins, BattleSkinsVersion);
    public static readonly VaskCatalogVersion ProfileCosmetics = new(VaskSharedIds.Catalogs.ProfileCosmetics, ProfileCosmeticsVersion);
    public static readonly VaskCatalogVersion RankVisuals = new(VaskSharedIds.Catalogs.RankVisuals, RankVisualsVersion);

    /// <summary>
    /// Must stay below the fields it lists: static initialisers run in textual order, and placed
    /// above them it would capture default values with empty ids and version 0.
    /// </summary>
    public static readonly IReadOnlyList<VaskCatalogVersion> All = Array.AsReadOnly(new[]
    {
        Wardens, WardenAbilities, Currencies, Ranks, DailyMissions, WeeklyMissions,
        SeasonRules, BotCalibration, BotBehaviours, BattleSkins, ProfileCosmetics, RankVisuals,
    });

    /// <summary>
    /// Trims the id, then matches it exactly: " ranks " finds version 1 of "ranks", while "Ranks"
    /// finds nothing. On failure the out value is the default one, whose IsValid is false.
    /// </summary>
    public static bool TryGetVersion(string? catalogId, out VaskCatalogVersion version)
    {
        version = default;
        if (string.IsNullOrWhiteSpace(catalogId))
        {
            return false;
        }

        var trimmed = catalogId.Trim();
        foreach (var candidate in All)
        {
            if (string.Equals(candidate.CatalogId, trimmed, StringComparison.Ordinal))
            {
                version = candidate;
                return true;
            }
        }

        return false;
    }
}
