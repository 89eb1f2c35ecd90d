
/*
 * Keeps a single player loadout in the device preferences, one key per field, and falls back to
 * defaults for what is missing. Save cleans the warden and skin ids before writing them, while
 * Load passes on what it reads, so the cleaning has to happen on the way in. Load and Save must
 * agree on the key of each field, and Clear removes the keys in AllKeys. PlayerLoadoutPrefs calls
 * this class and weighs the stored time against the account's copy.
 */
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

public sealed class DevicePrefsPlayerLoadoutRepository : IPlayerLoadoutRepository
{
    public const string PlayerIdKey = "loadout.playerId";
    public const string WardenIdKey = "loadout.wardenId";
    public const string WardenSkinIdKey = "loadout.wardenSkinId";
    public const string KrevlinSkinIdKey = "loadout.krevlinSkinId";
    public const string BrickSkinIdKey = "loadout.brickSkinId";
    public const string WallSkinIdKey = "loadout.wallSkinId";
    public const string FalloutSkinIdKey = "loadout.falloutSkinId";
    public const string FieldSkinIdKey = "loadout.fieldSkinId";
    public const string UpdatedAtKey = "loadout.updatedAt";

    /// <summary>
    /// Clear deletes just these keys, so a key added above must be listed here too or its value
    /// would outlive a Clear.
    /// </summary>
    private static readonly string[] AllKeys =
        [PlayerIdKey, WardenIdKey, WardenSkinIdKey, KrevlinSkinIdKey, BrickSkinIdKey, WallSkinIdKey, FalloutSkinIdKey, FieldSkinIdKey, UpdatedAtKey];

    public AccountLoadout Load()
    {
        // A missing or unreadable time becomes the Unix epoch, which loses the strictly-newer test
        // in PlayerLoadoutPrefs.ResolveMostRecent to an account loadout with any later time.
        var updatedAt = BackendTime.TryParseUtc(Prefs.GetString(UpdatedAtKey), out var stored) ? stored : DateTimeOffset.UnixEpoch;
        return new AccountLoadout(
            Prefs.GetString(PlayerIdKey, string.Empty),
            Prefs.GetString(WardenIdKey, AccountLoadout.DefaultWardenId),
            Prefs.GetString(WardenSkinIdKey, AccountLoadout.DefaultSkinId),
            Prefs.GetString(KrevlinSkinIdKey, AccountLoadout.DefaultSkinId),
            Prefs.GetString(BrickSkinIdKey, AccountLoadout.DefaultSkinId),
            Prefs.GetString(WallSkinIdKey, AccountLoadout.DefaultSkinId),
            Prefs.GetString(FalloutSkinIdKey, AccountLoadout.DefaultSkinId),
            Prefs.GetString(FieldSkinIdKey, AccountLoadout.DefaultSkinId),
            updatedAt);
    }

    public void Save(AccountLoadout loadout)
    {
        ArgumentNullException.ThrowIfNull(loadout);
        Prefs.SetString(PlayerIdKey, loadout.PlayerId ?? string.Empty);
        // A blank warden id is stored as the default and any other is trimmed, since Load does
        // neither.
        Prefs.SetString(WardenIdKey, string.IsNullOrWhiteSpace(loadout.WardenId) ? AccountLoadout.DefaultWardenId : loadout.WardenId.Trim());
        Prefs.SetString(WardenSkinIdKey, AccountLoadout.NormalizeSkinId(loadout.WardenSkinId));
        Prefs.SetString(KrevlinSkinIdKey, AccountLoadout.NormalizeSkinId(loadout.KrevlinSkinId));
        Prefs.SetString(BrickSkinIdKey, AccountLoadout.NormalizeSkinId(loadout.BrickSkinId));
        Prefs.SetString(WallSkinIdKey, AccountLoadout.NormalizeSkinId(loadout.WallSkinId));
        Prefs.SetString(FalloutSkinIdKey, AccountLoadout.NormalizeSkinId(loadout.FalloutSkinId));
        Prefs.SetString(FieldSkinIdKey, AccountLoadout.NormalizeSkinId(loadout.FieldSkinId));
        Prefs.SetString(UpdatedAtKey, BackendTime.FormatUtc(loadout.UpdatedAtUtc));
        Prefs.Save();
    }

    public void Clear()
    {
        foreach (var key in AllKeys)
        {
            Prefs.DeleteKey(key);
        }

        Prefs.Save();
    }
}
