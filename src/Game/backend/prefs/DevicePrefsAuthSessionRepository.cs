/*
 * Stores one authentication session per project reference as versioned JSON in ProtectedPrefs,
 * with a separate identity-hold flag in Prefs. The constructor validates the reference and derives
 * both keys, which the other methods then share. TryLoad returns a session only from an entry it
 * can read in full and deletes a present entry it cannot read. Save writes the session and then
 * lifts a hold, while Clear removes the session alone.
 */
using System.Text.RegularExpressions;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// One saved session per hosted-auth project, in the protected store (it carries tokens). An entry that cannot be
/// read is deleted and reads as no session.
/// </summary>
public sealed partial class DevicePrefsAuthSessionRepository : IAuthSessionRepository
{
    public const string StorageKeyPrefix = "auth.supabase.";
    public const string StorageKeySuffix = ".session";
    public const int CurrentStorageVersion = 1;

    public DevicePrefsAuthSessionRepository(string projectRef)
    {
        // Refuses null, blank and malformed references before they can become part of a storage
        // key.
        if (string.IsNullOrWhiteSpace(projectRef) || !ProjectRefPattern().IsMatch(projectRef))
        {
            throw new ArgumentException("Supabase project reference is invalid.", nameof(projectRef));
        }

        StorageKey = StorageKeyPrefix + projectRef + StorageKeySuffix;
        IdentityHoldKey = StorageKeyPrefix + projectRef + IdentityHoldKeySuffix;
    }

    public const string IdentityHoldKeySuffix = ".identity-hold";

    public string StorageKey { get; }

    public string IdentityHoldKey { get; }

    /// <summary>
    /// The flag is read from Prefs on each access and not cached, so two instances for the same
    /// project see the same hold.
    /// </summary>
    public bool IsIdentityHeld => Prefs.GetInt(IdentityHoldKey, 0) > 0;

    public void HoldIdentity()
    {
        Prefs.SetInt(IdentityHoldKey, 1);
        Prefs.Save();
    }

    public void ReleaseIdentityHold()
    {
        Prefs.DeleteKey(IdentityHoldKey);
        Prefs.Save();
    }

    public bool TryLoad(out AuthSession session)
    {
        session = null!;
        if (!ProtectedPrefs.HasKey(StorageKey))
        {
            return false;
        }

        var text = ProtectedPrefs.GetString(StorageKey);
        if (!BackendJson.TryParseObject(text, out var document))
        {
            Clear();
            return false;
        }

        using (document)
        {
            try
            {
                var root = document.RootElement;
                // Another version is treated like damage: the entry is deleted and the caller sees
                // no session.
                if (BackendJson.GetInt32(root, "storageVersion") != CurrentStorageVersion)
                {
                    Clear();
                    return false;
                }

                session = new AuthSession(
                    BackendJson.GetString(root, "accessToken"),
                    BackendJson.GetString(root, "refreshToken"),
                    BackendJson.GetInt64(root, "expiresAtUnixSeconds"),
                    BackendJson.GetString(root, "userId"),
                    BackendJson.GetBool(root, "isAnonymous"));
                return true;
            }
            catch (Exception e) when (e is BackendFormatException or ArgumentException or FormatException or OverflowException)
            {
                // Callers get null with false, the same result as for a missing entry.
                session = null!;
                Clear();
                return false;
            }
        }
    }

    public void Save(AuthSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        ProtectedPrefs.SetString(StorageKey, Write(session));
        ProtectedPrefs.Save();
        // Runs only after the session is stored, and skips the extra Prefs write when there is no
        // hold to lift.
        if (IsIdentityHeld)
        {
            ReleaseIdentityHold();
        }
    }

    public void Clear()
    {
        ProtectedPrefs.DeleteKey(StorageKey);
        ProtectedPrefs.Save();
    }

    /// <summary>
    /// Property names and number types pair with the reads in TryLoad, such as a 64-bit expiry in
    /// Unix seconds.
    /// </summary>
    internal static string Write(AuthSession session) =>
        BackendJson.WriteObject(w =>
        {
            w.WriteNumber("storageVersion", CurrentStorageVersion);
            w.WriteText("accessToken", session.AccessToken);
            w.WriteText("refreshToken", session.RefreshToken);
            w.WriteNumber("expiresAtUnixSeconds", session.ExpiresAtUnixSeconds);
            w.WriteText("userId", session.UserId);
            w.WriteBoolean("isAnonymous", session.IsAnonymous);
        });

    /// <summary>
    /// The whole text must be lower-case ASCII letters, digits, underscores or hyphens. The +
    /// refuses empty text, and \z refuses a trailing line break.
    /// </summary>
    [GeneratedRegex(@"^[a-z0-9_-]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex ProjectRefPattern();
}
