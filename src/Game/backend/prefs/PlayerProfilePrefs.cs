using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>The local profile and its player id.</summary>
public static class PlayerProfilePrefs
{
    public const string DefaultDisplayName = "Player";
    public const string DefaultIconId = "arbiter_core";
    public const string DefaultBorderId = "wardens_pledge_a";
    public const string DefaultRankId = "bronze_3";

    // The repository in use belongs to the runtime context, as the preference store behind it does.
    private sealed class State
    {
        public IPlayerProfileRepository? Repository;
    }

    private static State Current => EngineContext.Current.Part(static _ => new State());

    public static IPlayerProfileRepository Repository
    {
        get => Current.Repository ??= new DevicePrefsPlayerProfileRepository();
        set => Current.Repository = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void UseDefaultRepository() => Current.Repository = new DevicePrefsPlayerProfileRepository();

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
