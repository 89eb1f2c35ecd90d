/*
 * Keeps the local profile, the player id, the time of the last name change, the privacy
 * acknowledgement and the tutorial marks in the Prefs key-value store. The static classes are the
 * entry points: those for the profile and the tutorial forward to a replaceable repository created
 * on first use, while the other two use Prefs directly. Each change sets or deletes its keys first
 * and then calls Prefs.Save.
 */
using System.Text.RegularExpressions;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

public interface IPlayerProfileRepository
{
    /// <summary>
    /// May write as well as read, since an id that is absent or malformed is replaced and stored.
    /// </summary>
    string GetOrCreatePlayerId();

    /// <summary>
    /// Each fallback stands in for its own field when nothing is stored for it.
    /// </summary>
    PlayerProfileSnapshot Load(string fallbackDisplayName, string fallbackIconId, string fallbackBorderId, string fallbackRankId);

    void Save(PlayerProfileSnapshot snapshot);
}

public sealed partial class DevicePrefsPlayerProfileRepository : IPlayerProfileRepository
{
    /// <summary>
    /// Stored data is found by these exact names, so renaming a key orphans what players have
    /// already saved.
    /// </summary>
    public const string PlayerIdKey = "profile.playerId";
    public const string DisplayNameKey = "profile.displayName";
    public const string IconIdKey = "profile.iconId";
    public const string BorderIdKey = "profile.borderId";
    public const string RankIdKey = "profile.rankId";

    public string GetOrCreatePlayerId()
    {
        if (Prefs.HasKey(PlayerIdKey))
        {
            var stored = Prefs.GetString(PlayerIdKey);
            // A stored id is reused only if it is exactly nine digits; "12345" or an empty text
            // falls through to a new id that overwrites it.
            if (PlayerIdPattern().IsMatch(stored))
            {
                return stored;
            }

            Log.Warning("Player ID '" + stored + "' is not a valid 9-digit number. Generating a new one.");
        }

        // 100000000 is the smallest nine-digit number, so the text needs no zero padding to
        // satisfy PlayerIdPattern on the next read.
        var created = UniformRandom.Range(100000000, 1000000000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Prefs.SetString(PlayerIdKey, created);
        // Saved before returning, so later calls find this id instead of generating another.
        Prefs.Save();
        return created;
    }

    public PlayerProfileSnapshot Load(string fallbackDisplayName, string fallbackIconId, string fallbackBorderId, string fallbackRankId)
    {
        var displayName = Prefs.GetString(DisplayNameKey, fallbackDisplayName);
        // Save writes a null name as empty text, so a blank stored name is treated like a missing
        // one. Only the name gets this check; the three ids are passed on as Prefs returns them.
        if (string.IsNullOrWhiteSpace(displayName))
        {
            displayName = fallbackDisplayName;
        }

        return new PlayerProfileSnapshot(
            displayName,
            Prefs.GetString(IconIdKey, fallbackIconId),
            Prefs.GetString(BorderIdKey, fallbackBorderId),
            Prefs.GetString(RankIdKey, fallbackRankId));
    }

    /// <summary>
    /// Writes the four profile fields, with null stored as empty text. The player id is left alone
    /// because GetOrCreatePlayerId alone manages it.
    /// </summary>
    public void Save(PlayerProfileSnapshot snapshot)
    {
        Prefs.SetString(DisplayNameKey, snapshot.displayName ?? string.Empty);
        Prefs.SetString(IconIdKey, snapshot.profileIconId ?? string.Empty);
        Prefs.SetString(BorderIdKey, snapshot.profileBorderId ?? string.Empty);
        Prefs.SetString(RankIdKey, snapshot.rankId ?? string.Empty);
        Prefs.Save();
    }

    /// <summary>
    /// \z accepts only the very end of the text, where $ would also allow a trailing newline, and
    /// [0-9] excludes the non-ASCII digits that \d would match.
    /// </summary>
    [GeneratedRegex(@"^[0-9]{9}\z", RegexOptions.CultureInvariant)]
    private static partial Regex PlayerIdPattern();
}

/// <summary>The local profile and its player id.</summary>
public static class PlayerProfilePrefs
{
    public const string DefaultDisplayName = "Player";
    public const string DefaultIconId = "arbiter_core";
    public const string DefaultBorderId = "wardens_pledge_a";
    public const string DefaultRankId = "bronze_3";

    private static IPlayerProfileRepository? repository;

    /// <summary>
    /// Created on first read unless one was assigned earlier. Assigning null throws, so the getter
    /// cannot hand out null.
    /// </summary>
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
        // Loading first carries the saved name and rank through the full Save below. With nothing
        // stored, "Player" and "bronze_3" are written too.
        var profile = Load(DefaultDisplayName, DefaultIconId, DefaultBorderId, DefaultRankId);
        profile.profileIconId = DefaultIconId;
        profile.profileBorderId = DefaultBorderId;
        Save(profile);
    }
}

/// <summary>When the display name was last changed on this device.</summary>
public static class PlayerProfileDisplayNameSyncPrefs
{
    public const string DisplayNameUpdatedAtKey = "profile.displayNameUpdatedAt";

    /// <summary>
    /// A missing or unreadable timestamp gives MinValue, which compares as no later than any other
    /// time.
    /// </summary>
    public static DateTimeOffset LoadUpdatedAtUtc() =>
        BackendTime.TryParseUtc(Prefs.GetString(DisplayNameUpdatedAtKey), out var value) ? value : DateTimeOffset.MinValue;

    public static void SaveUpdatedAtUtc(DateTimeOffset updatedAtUtc)
    {
        Prefs.SetString(DisplayNameUpdatedAtKey, BackendTime.FormatUtc(updatedAtUtc));
        Prefs.Save();
    }
}

/// <summary>Whether the player acknowledged the privacy notice; any positive stored value counts.</summary>
public static class StartupPrivacyNoticePrefs
{
    public const string AcknowledgedVersionKey = "startup.privacy-notice-version";
    public const int CurrentVersion = 1;

    /// <summary>
    /// A missing key reads as 0 and so counts as not acknowledged. The test is against 0, so
    /// raising CurrentVersion alone does not ask again a player who has 1 stored.
    /// </summary>
    public static bool HasAcknowledged => Prefs.GetInt(AcknowledgedVersionKey, 0) > 0;

    public static void Acknowledge()
    {
        Prefs.SetInt(AcknowledgedVersionKey, CurrentVersion);
        Prefs.Save();
        // Notified last, after the acknowledgement has been set and saved.
        BackendConsentGate.NotifyAcknowledged();
    }

    public static void Reset()
    {
        Prefs.DeleteKey(AcknowledgedVersionKey);
        Prefs.Save();
    }
}

public interface ITutorialProgressRepository
{
    bool HasBeenPrompted { get; }

    bool HasBeenCompleted { get; }

    void MarkPrompted();

    void MarkCompleted();

    void ResetAll();
}

/// <summary>
/// The presence of a key is the mark and its value is not read, so storing 0 would still count as
/// set; clearing a mark means deleting its key.
/// </summary>
public sealed class DevicePrefsTutorialProgressRepository : ITutorialProgressRepository
{
    public const string PromptedKey = "tutorial.prompted";
    public const string CompletedKey = "tutorial.completed";

    public bool HasBeenPrompted => Prefs.HasKey(PromptedKey);

    public bool HasBeenCompleted => Prefs.HasKey(CompletedKey);

    public void MarkPrompted()
    {
        Prefs.SetInt(PromptedKey, 1);
        Prefs.Save();
    }

    public void MarkCompleted()
    {
        Prefs.SetInt(CompletedKey, 1);
        Prefs.Save();
    }

    /// <summary>
    /// Clears both marks under a single save, so the player counts as neither prompted nor
    /// completed.
    /// </summary>
    public void ResetAll()
    {
        Prefs.DeleteKey(PromptedKey);
        Prefs.DeleteKey(CompletedKey);
        Prefs.Save();
    }
}

public static class TutorialPrefs
{
    private static ITutorialProgressRepository? repository;

    public static ITutorialProgressRepository Repository
    {
        get => repository ??= new DevicePrefsTutorialProgressRepository();
        set => repository = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Discards any repository assigned before and installs a new one backed by Prefs.
    /// </summary>
    public static void UseDefaultRepository() => repository = new DevicePrefsTutorialProgressRepository();

    public static bool HasBeenPrompted => Repository.HasBeenPrompted;

    public static bool HasBeenCompleted => Repository.HasBeenCompleted;

    public static void MarkPrompted() => Repository.MarkPrompted();

    public static void MarkCompleted() => Repository.MarkCompleted();

    public static void ResetAll() => Repository.ResetAll();
}
