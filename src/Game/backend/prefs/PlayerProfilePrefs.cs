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

    /// <summary>A new account starts with the default icon and border; the name and rank already saved stay.</summary>
    public static void SaveDefaultsForNewAccount()
    {
        var profile = Load(DefaultDisplayName, DefaultIconId, DefaultBorderId, DefaultRankId);
        profile.profileIconId = DefaultIconId;
        profile.profileBorderId = DefaultBorderId;
        Save(profile);
    }
}
