using VaskKrevlin.Core;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The profile panel's model, without a window: the confirmed profile saved on the device, the choices being
/// edited, and the name kept in step with the account where the later change wins.
/// </summary>
public sealed class ProfileEditor
{
    public const string FallbackDisplayName = "Player";

    private readonly Func<ProfileCosmeticLibrary?> library;
    private PlayerProfileSnapshot current;
    private bool isLoaded;
    private int loadedAtWipe;

    public ProfileEditor(Func<ProfileCosmeticLibrary?> library)
    {
        this.library = library ?? throw new ArgumentNullException(nameof(library));
    }

    public string DefaultDisplayName { get; set; } = "Player";

    public string? DefaultIconId { get; set; }

    public string? DefaultBorderId { get; set; }

    public string DefaultRankId { get; set; } = PlayerProfilePrefs.DefaultRankId;

    // A wipe (a deletion here or one the start-up applies) makes the copy stale: it is read again, never saved back.
    public bool Loaded => isLoaded && loadedAtWipe == AccountDestructiveActionLocalCompletion.WipeCount;

    public PlayerProfileSnapshot Current => current;

    public string PendingDisplayName { get; private set; } = string.Empty;

    public string PendingIconId { get; private set; } = string.Empty;

    public string PendingBorderId { get; private set; } = string.Empty;

    public void EnsureLoaded(AccountPlayer? player)
    {
        if (Loaded)
        {
            return;
        }

        var iconFallback = ResolveFallback(ProfileCosmeticType.Icon, DefaultIconId);
        var borderFallback = ResolveFallback(ProfileCosmeticType.Border, DefaultBorderId);
        var loaded = PlayerProfilePrefs.Load(SanitizeName(DefaultDisplayName), iconFallback, borderFallback, DefaultRankId);
        current = new PlayerProfileSnapshot(
            SanitizeName(loaded.displayName),
            SanitizeId(ProfileCosmeticType.Icon, loaded.profileIconId, iconFallback, DefaultIconId),
            SanitizeId(ProfileCosmeticType.Border, loaded.profileBorderId, borderFallback, DefaultBorderId),
            string.IsNullOrWhiteSpace(loaded.rankId) ? DefaultRankId : loaded.rankId);
        ResetPending();
        PlayerProfilePrefs.Save(current);
        isLoaded = true;
        loadedAtWipe = AccountDestructiveActionLocalCompletion.WipeCount;
        ApplyServerDisplayName(player);
    }

    public void ResetPending()
    {
        PendingDisplayName = current.displayName ?? string.Empty;
        PendingIconId = current.profileIconId ?? string.Empty;
        PendingBorderId = current.profileBorderId ?? string.Empty;
    }

    /// <summary>
    /// Takes the account's name unless the name on this device changed later; equal times go to the account.
    /// A server name without a time wins only while this device has no time of its own.
    /// </summary>
    public bool ApplyServerDisplayName(AccountPlayer? player)
    {
        if (player == null || string.IsNullOrWhiteSpace(player.DisplayName))
        {
            return false;
        }

        var serverTime = player.DisplayNameUpdatedAtUtc ?? DateTimeOffset.MinValue;
        var localTime = PlayerProfileDisplayNameSyncPrefs.LoadUpdatedAtUtc();
        if (serverTime < localTime)
        {
            return false;
        }

        current.displayName = SanitizeName(player.DisplayName);
        PendingDisplayName = current.displayName;
        PlayerProfilePrefs.Save(current);
        if (serverTime > DateTimeOffset.MinValue)
        {
            PlayerProfileDisplayNameSyncPrefs.SaveUpdatedAtUtc(serverTime);
        }

        return true;
    }

    /// <summary>Applies a rename on the device; false for a blank name, which changes nothing.</summary>
    public bool TryRename(string? text, DateTimeOffset utcNow, out string name)
    {
        name = (text ?? string.Empty).Trim();
        if (name.Length == 0)
        {
            return false;
        }

        current.displayName = name;
        PendingDisplayName = name;
        PlayerProfilePrefs.Save(current);
        PlayerProfileDisplayNameSyncPrefs.SaveUpdatedAtUtc(utcNow);
        return true;
    }

    /// <summary>Sends a rename made on the device to the account (anonymous or not) and takes its answer's name.</summary>
    public async Task SendRenameAsync(IAccountClient client, AuthSession session, string name, DateTimeOffset changedAtUtc)
    {
        var reply = await client.UpdateProfileAsync(session, name, changedAtUtc, CancellationToken.None);
        ApplyServerDisplayName(reply?.Player);
    }

    /// <summary>Marks a pending icon or border; an id the library does not hold is ignored.</summary>
    public bool SelectPending(ProfileCosmeticType type, string? id)
    {
        if (!IsValidId(type, id))
        {
            return false;
        }

        if (type == ProfileCosmeticType.Border)
        {
            PendingBorderId = id!;
        }
        else
        {
            PendingIconId = id!;
        }

        return true;
    }

    public string PendingId(ProfileCosmeticType type) => type == ProfileCosmeticType.Border ? PendingBorderId : PendingIconId;

    /// <summary>Makes the pending icon and border current and saves them on the device.</summary>
    public void ConfirmCosmetics()
    {
        current.profileIconId = SanitizeId(ProfileCosmeticType.Icon, PendingIconId, current.profileIconId ?? string.Empty, DefaultIconId);
        current.profileBorderId = SanitizeId(ProfileCosmeticType.Border, PendingBorderId, current.profileBorderId ?? string.Empty, DefaultBorderId);
        PlayerProfilePrefs.Save(current);
        ResetPending();
    }

    /// <summary>
    /// Sends icon and border for an account that is not anonymous. The name goes with the time it last changed
    /// on this device, never "now": a stale name stamped now would beat a newer rename made elsewhere.
    /// </summary>
    public async Task<bool> SendCosmeticsAsync(IAccountClient client, AuthSession session)
    {
        if (session.IsAnonymous)
        {
            return false;
        }

        var nameChangedAt = PlayerProfileDisplayNameSyncPrefs.LoadUpdatedAtUtc();
        // With no change on this device there is no name of ours to send; an empty name leaves the account's.
        var name = nameChangedAt > DateTimeOffset.MinValue ? current.displayName : string.Empty;
        await client.UpdateProfileCosmeticsAsync(session, name, current.profileIconId, current.profileBorderId,
            nameChangedAt > DateTimeOffset.MinValue ? nameChangedAt : DateTimeOffset.UtcNow, CancellationToken.None);
        return true;
    }

    public bool IsValidId(ProfileCosmeticType type, string? id)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            return false;
        }

        var lib = library();
        return lib == null || lib.Contains(type, id);
    }

    public string SanitizeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            name = string.IsNullOrWhiteSpace(DefaultDisplayName) ? FallbackDisplayName : DefaultDisplayName;
        }

        return name.Trim();
    }

    private string ResolveFallback(ProfileCosmeticType type, string? configured)
    {
        var lib = library();
        if (lib == null || IsValidId(type, configured))
        {
            return configured ?? string.Empty;
        }

        return lib.GetFallbackId(type);
    }

    private string SanitizeId(ProfileCosmeticType type, string? id, string fallback, string? configured)
    {
        if (IsValidId(type, id))
        {
            return id!;
        }

        return IsValidId(type, fallback) ? fallback : ResolveFallback(type, configured);
    }
}
