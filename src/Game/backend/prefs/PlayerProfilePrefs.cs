using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Backend;

/// <summary>The local profile and its player id.</summary>
public static class PlayerProfilePrefs
{
    public const string DefaultDisplayName = "Player";
    public const string DefaultIconId = "arbiter_core";
    public const string DefaultBorderId = "wardens_pledge_a";
    public const string DefaultRankId = "bronze_3";

    private static IPlayerProfileRepository? repository;

    public static IPlayerProfileRepository Repository
    {
        get => repository ??= new DevicePrefsPlayerProfileRepository();
        set => repository = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void UseDefaultRepository() => repository = new DevicePrefsPlayerProfileRepository();

    public static string GetOrCreatePlayerId() => Repository.GetOrCreatePlayerId();

    public static PlayerProfileSnapshot Load(string fallbackDisplayName, string fallbackIconId, string fallbackBorderId, string fallbackRankId) =>
        Repository.Load(fallbackDisplayName, fallbackIconId, fallbackBorderId, fallbackRankId);

    public static void Save(PlayerProfileSnapshot snapshot) => Repository.Save(snapshot);

    /// <summary>
    /// After signing in to another account the saved name is the previous player's: the device takes the
    /// account's name (the default one when it has none) and its time, so later syncs compare against this
    /// player's own name rather than the previous player's.
    /// </summary>
    public static void AdoptAccountName(AccountPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var profile = Load(DefaultDisplayName, DefaultIconId, DefaultBorderId, DefaultRankId);
        profile.displayName = string.IsNullOrWhiteSpace(player.DisplayName) ? DefaultDisplayName : player.DisplayName.Trim();
        Save(profile);
        PlayerProfileDisplayNameSyncPrefs.SaveUpdatedAtUtc(player.DisplayNameUpdatedAtUtc ?? DateTimeOffset.MinValue);
    }

    /// <summary>A new account starts with the default icon and border; the name and rank already saved stay.</summary>
    public static void SaveDefaultsForNewAccount()
    {
        var profile = Load(DefaultDisplayName, DefaultIconId, DefaultBorderId, DefaultRankId);
        profile.profileIconId = DefaultIconId;
        profile.profileBorderId = DefaultBorderId;
        Save(profile);
    }
}
