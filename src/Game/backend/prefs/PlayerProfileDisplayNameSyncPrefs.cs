/*
 * Stores one timestamp under its own key beside the profile; PlayerProfilePrefs.AdoptAccountName
 * overwrites it when the device takes over an account's name.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>When the display name was last changed on this device.</summary>
public static class PlayerProfileDisplayNameSyncPrefs
{
    public const string DisplayNameUpdatedAtKey = "profile.displayNameUpdatedAt";

    /// <summary>
    /// A missing or unreadable time becomes MinValue, so it compares as older than any real change.
    /// </summary>
    public static DateTimeOffset LoadUpdatedAtUtc() =>
        BackendTime.TryParseUtc(Prefs.GetString(DisplayNameUpdatedAtKey), out var value) ? value : DateTimeOffset.MinValue;

    public static void SaveUpdatedAtUtc(DateTimeOffset updatedAtUtc)
    {
        Prefs.SetString(DisplayNameUpdatedAtKey, BackendTime.FormatUtc(updatedAtUtc));
        Prefs.Save();
    }
}
