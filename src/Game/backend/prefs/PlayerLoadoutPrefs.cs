namespace VaskKrevlin.Game.Backend;

/// <summary>The loadout saved on this device.</summary>
public static class PlayerLoadoutPrefs
{
    private static readonly DevicePrefsPlayerLoadoutRepository Repository = new();

    public static AccountLoadout Load() => Repository.Load();

    public static void Save(AccountLoadout loadout) => Repository.Save(loadout);

    public static void Clear() => Repository.Clear();

    /// <summary>The saved loadout when it is strictly newer than the account's, else the account's.</summary>
    public static AccountLoadout ResolveMostRecent(AccountLoadout? accountLoadout)
    {
        var saved = Load();
        if (accountLoadout == null)
        {
            return saved;
        }

        return saved.UpdatedAtUtc > accountLoadout.UpdatedAtUtc ? saved : accountLoadout;
    }

    public static AccountLoadout CreateDefault(string? playerId) =>
        new(playerId ?? string.Empty, AccountLoadout.DefaultWardenId, DateTimeOffset.UtcNow);
}
