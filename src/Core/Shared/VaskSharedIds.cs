/*
 * Keeps the ids for catalogues, wardens, abilities, currencies, ranks, missions, seasons, bots and
 * cosmetics as constants grouped by kind. AllKnownIds gathers them into one list, from which a
 * hash set is built for ContainsKnownId. IsStableId is a separate test that checks only the shape
 * of an id, so a well-formed id can still be unknown. The strings are shared with the backend, so
 * changing one here alone breaks the match.
 */
namespace VaskKrevlin.Core;

/// <summary>Stable identifiers the client shares with the game backend.</summary>
public static class VaskSharedIds
{
    public static class Catalogs
    {
        public const string Wardens = "wardens";
        public const string WardenAbilities = "warden_abilities";
        public const string Currencies = "currencies";
        public const string Ranks = "ranks";
        public const string DailyMissions = "daily_missions";
        public const string WeeklyMissions = "weekly_missions";
        public const string SeasonRules = "season_rules";
        public const string BotCalibration = "bot_calibration";
        public const string BotBehaviours = "bot_behaviours";
        public const string BattleSkins = "battle_skins";
        public const string ProfileCosmetics = "profile_cosmetics";
        public const string RankVisuals = "rank_visuals";
    }

    public static class Wardens
    {
        public const string Equalizer = "equalizer";
        public const string Missile = "missile";
        public const string Barrage = "barrage";
        public const string Capture = "capture";
        public const string Disruptor = "disruptor";
        /// <summary>
        /// An alias for an id already listed, so it needs no entry of its own in the rosters or in
        /// AllKnownIds.
        /// </summary>
        public const string Default = Equalizer;

        /// <summary>
        /// The read-only wrapper matters because this one list is shared by all callers; a bare
        /// array could be cast back and changed.
        /// </summary>
        public static readonly IReadOnlyList<string> LaunchRoster =
            Array.AsReadOnly(new[] { Equalizer, Missile, Barrage, Capture, Disruptor });

        /// <summary>
        /// The launch roster without Equalizer, which is also the default warden. A warden added to
        /// one list is not added to the other by itself.
        /// </summary>
        public static readonly IReadOnlyList<string> PurchasableLaunchRoster =
            Array.AsReadOnly(new[] { Missile, Barrage, Capture, Disruptor });
    }

    public static class WardenAbilities
    {
        public const string EqualizerPassive = "equalizer.passive";
        public const string MissileFire = "missile.fire";
        public const string BarrageBurst = "barrage.burst";
        public const string CaptureCatchRelease = "capture.catch_release";
        public const string DisruptorOrb = "disruptor.orb";
    }

    public static class Currencies
    {
        public const string CircuitShard = "circuit_shard";
        public const string SeasonMark = "season_mark";
        public const string Crown = "crown";

        public static readonly IReadOnlyList<string> All = Array.AsReadOnly(new[] { CircuitShard, SeasonMark, Crown });
    }

    public static class Ranks
    {
        public const string Bronze3 = "bronze_3";
        public const string Bronze2 = "bronze_2";
        public const string Bronze1 = "bronze_1";
        public const string Silver5 = "silver_5";
        public const string Silver4 = "silver_4";
        public const string Silver3 = "silver_3";
        public const string Silver2 = "silver_2";
        public const string Silver1 = "silver_1";
        public const string Gold5 = "gold_5";
        public const string Gold4 = "gold_4";
        public const string Gold3 = "gold_3";
        public const string Gold2 = "gold_2";
        public const string Gold1 = "gold_1";
        /// <summary>
        /// Carries a prefix because the currency already uses "crown". Both ids go into the same
        /// known-id set, where equal strings would merge and could not be told apart.
        /// </summary>
        public const string Crown = "rank_crown";
        public const string Default = Bronze3;

        /// <summary>
        /// The order carries meaning: it starts at the default rank, and within a metal the number
        /// counts down, so Bronze1 is followed by Silver5. Bronze has three steps, Silver and Gold
        /// five each, and Crown closes the ladder, which makes 14 entries.
        /// </summary>
        public static readonly IReadOnlyList<string> SeasonalLadder = Array.AsReadOnly(new[]
        {
            Bronze3, Bronze2, Bronze1, Silver5, Silver4, Silver3, Silver2, Silver1,
            Gold5, Gold4, Gold3, Gold2, Gold1, Crown,
        });
    }

    public static class Missions
    {
        /// <summary>
        /// Differs from the catalogue id "daily_missions", so VaskLiveConfigVersions.TryGetVersion
        /// finds no version for this one.
        /// </summary>
        public const string DailyLaunchCatalog = "missions.daily.launch";
        public const string WeeklyLaunchCatalog = "missions.weekly.launch";

        public static readonly IReadOnlyList<string> LaunchCatalogs =
            Array.AsReadOnly(new[] { DailyLaunchCatalog, WeeklyLaunchCatalog });
    }

    public static class Seasons
    {
        public const string SixWeekRules = "season_rules.six_week";
    }

    public static class Bots
    {
        public const string LaunchCalibration = "bot_calibration.launch";
        public const string LaunchBehaviour = "bot_behaviour.launch";
    }

    public static class Skins
    {
        /// <summary>
        /// The value LoadoutIds.NormalizeSkin gives for a blank skin id, and so the skin in each
        /// loadout's CreateDefault.
        /// </summary>
        public const string Default = "default";
    }

    public static class ProfileCosmetics
    {
        public const string DefaultIcon = "arbiter_core";
        public const string DefaultBorder = "wardens_pledge_a";
    }

    /// <summary>
    /// Written out by hand, so a new constant above stays unknown to ContainsKnownId until it is
    /// added here too.
    /// </summary>
    public static readonly IReadOnlyList<string> AllKnownIds = Array.AsReadOnly(new[]
    {
        Catalogs.Wardens, Catalogs.WardenAbilities, Catalogs.Currencies, Catalogs.Ranks, Catalogs.DailyMissions,
        Catalogs.WeeklyMissions, Catalogs.SeasonRules, Catalogs.BotCalibration, Catalogs.BotBehaviours,
        Catalogs.BattleSkins, Catalogs.ProfileCosmetics, Catalogs.RankVisuals,
        Wardens.Equalizer, Wardens.Missile, Wardens.Barrage, Wardens.Capture, Wardens.Disruptor,
        WardenAbilities.EqualizerPassive, WardenAbilities.MissileFire, WardenAbilities.BarrageBurst,
        WardenAbilities.CaptureCatchRelease, WardenAbilities.DisruptorOrb,
        Currencies.CircuitShard, Currencies.SeasonMark, Currencies.Crown,
        Ranks.Bronze3, Ranks.Bronze2, Ranks.Bronze1, Ranks.Silver5, Ranks.Silver4, Ranks.Silver3, Ranks.Silver2,
        Ranks.Silver1, Ranks.Gold5, Ranks.Gold4, Ranks.Gold3, Ranks.Gold2, Ranks.Gold1, Ranks.Crown,
        Missions.DailyLaunchCatalog, Missions.WeeklyLaunchCatalog,
        Seasons.SixWeekRules, Bots.LaunchCalibration, Bots.LaunchBehaviour,
        Skins.Default, ProfileCosmetics.DefaultIcon, ProfileCosmetics.DefaultBorder,
    });

    /// <summary>
    /// Must be declared after AllKnownIds: static initialisers run from top to bottom, and in the
    /// other order the set would be built from null and the type would fail to initialise.
    /// </summary>
    private static readonly HashSet<string> KnownIdSet = new(AllKnownIds, StringComparer.Ordinal);

    /// <summary>
    /// Matches exactly, without trimming or folding case: "gold_1" is known, "Gold_1" and " gold_1"
    /// are not. Null gives false.
    /// </summary>
    public static bool ContainsKnownId(string? id) => id != null && KnownIdSet.Contains(id);

    /// <summary>Lower-case letters and digits, single separators, none at either end.</summary>
    public static bool IsStableId(string? id)
    {
        // Rejecting null and empty ids first is what makes the indexing of the first and last
        // characters below valid.
        if (string.IsNullOrWhiteSpace(id) || id.Trim().Length != id.Length)
        {
            return false;
        }

        if (IsSeparator(id[0]) || IsSeparator(id[^1]))
        {
            return false;
        }

        var previousWasSeparator = false;
        foreach (var c in id)
        {
            var separator = IsSeparator(c);
            // The ranges cover ASCII only, so capitals, inner spaces and accented letters all
            // fail.
            if (!separator && !(c is >= 'a' and <= 'z') && !(c is >= '0' and <= '9'))
            {
                return false;
            }

            // Two separators in a row fail even when they differ: "capture.catch_release" passes,
            // but "capture._catch" does not.
            if (separator && previousWasSeparator)
            {
                return false;
            }

            previousWasSeparator = separator;
        }

        return true;
    }

    /// <summary>
    /// Adding a character here widens what IsStableId accepts, and through it which
    /// VaskCatalogVersion values are valid.
    /// </summary>
    public static bool IsSeparator(char c) => c is '-' or '.' or '_';
}
