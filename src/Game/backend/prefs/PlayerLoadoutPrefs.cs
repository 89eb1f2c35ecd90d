using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>The loadout saved on this device.</summary>
public static class PlayerLoadoutPrefs
{
    private static readonly DevicePrefsPlayerLoadoutRepository Repository = new();

    public static AccountLoadout Load() => Repository.Load();

    public static void Save(AccountLoadout loadout) => Repository.Save(loadout);

    public static void Clear() => Repository.Clear();

    /// <summary>
    /// The saved loadout when it is this account's (or nobody's yet) and strictly newer than the account's, else
    /// the account's: after a switch of account the device may still hold the previous player's.
    /// </summary>
    public static AccountLoadout ResolveMostRecent(AccountLoadout? accountLoadout)
    {
        var saved = Load();
        if (accountLoadout == null)
        {
            return saved;
        }

        return !IsAnotherPlayers(saved, accountLoadout) && saved.UpdatedAtUtc > accountLoadout.UpdatedAtUtc ? saved : accountLoadout;
    }

    /// <summary>True when the device's copy names a player and it is not the account's.</summary>
    public static bool IsAnotherPlayers(AccountLoadout saved, AccountLoadout accountLoadout) =>
        !string.IsNullOrWhiteSpace(saved.PlayerId) && !string.IsNullOrWhiteSpace(accountLoadout.PlayerId)
        && !Uuid.SameValue(saved.PlayerId, accountLoadout.PlayerId)
        && !string.Equals(saved.PlayerId.Trim(), accountLoadout.PlayerId.Trim(), StringComparison.OrdinalIgnoreCase);

    public static AccountLoadout CreateDefault(string? playerId) =>
        new(playerId ?? string.Empty, AccountLoadout.DefaultWardenId, DateTimeOffset.UtcNow);
}
