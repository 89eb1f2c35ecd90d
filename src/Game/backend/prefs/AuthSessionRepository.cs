/*
 * Keeps the saved session and one pending account action in device prefs as versioned JSON, and
 * carries that action out once its time has come. Both repositories read the same way: a missing
 * entry just gives false, while one that fails to parse or has another version is deleted first.
 * ApplyDueLocalAction ties them together: it loads the pending action, checks its time, then
 * either wipes the prefs or saves the replacement session and clears the action. Nothing here runs
 * on a timer, so a due action waits until a caller asks.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>The saved authentication session.</summary>
public interface IAuthSessionRepository
{
    /// <summary>
    /// The device implementation hands back null along with false, so test the result before using
    /// the session.
    /// </summary>
    bool TryLoad(out AuthSession session);

    /// <summary>Saves the device's session; a session saved on purpose also lifts an identity hold.</summary>
    void Save(AuthSession session);

    void Clear();

    /// <summary>
    /// Set when a refresh came back for another user: no new session may be made silently until the player
    /// signs in (a save) or chooses to start as a new guest (<see cref="ReleaseIdentityHold"/>).
    /// </summary>
    bool IsIdentityHeld { get; }

    /// <summary>
    /// In the device implementation Save and ReleaseIdentityHold end the hold, while Clear leaves
    /// it in place.
    /// </summary>
    void HoldIdentity();

    void ReleaseIdentityHold();
}

/// <summary>
/// One saved session per hosted-auth project, in the protected store (it carries tokens). An entry that cannot be
/// read is deleted and reads as no session.
/// </summary>
public sealed partial class DevicePrefsAuthSessionRepository : IAuthSessionRepository
{
    public const string StorageKeyPrefix = "auth.supabase.";
    public const string StorageKeySuffix = ".session";
    /// <summary>
    /// Entries with another number are deleted on load, not converted: raising this to 2 would drop
    /// each session stored with 1 the next time it is read.
    /// </summary>
    public const int CurrentStorageVersion = 1;

    public DevicePrefsAuthSessionRepository(string projectRef)
    {
        // The reference becomes part of both keys, so it is checked before either is built. The
        // null test comes first because IsMatch throws on null.
        if (string.IsNullOrWhiteSpace(projectRef) || !ProjectRefPattern().IsMatch(projectRef))
        {
            throw new ArgumentException("Supabase project reference is invalid.", nameof(projectRef));
        }

        // Project abc gets auth.supabase.abc.session and auth.supabase.abc.identity-hold. The
        // pattern admits no dot, so one project's reference cannot run into the suffix of
        // another's key.
        StorageKey = StorageKeyPrefix + projectRef + StorageKeySuffix;
        IdentityHoldKey = StorageKeyPrefix + projectRef + IdentityHoldKeySuffix;
    }

    public const string IdentityHoldKeySuffix = ".identity-hold";

    public string StorageKey { get; }

    public string IdentityHoldKey { get; }

    /// <summary>
    /// A missing key reads as 0 through the default, which means no hold; HoldIdentity stores 1.
    /// </summary>
    public bool IsIdentityHeld => Prefs.GetInt(IdentityHoldKey, 0) > 0;

    /// <summary>
    /// The flag sits in Prefs under its own key, apart from the protected session, so clearing the
    /// session does not lift it.
    /// </summary>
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

    /// <summary>
    /// Loading can also write: an unusable entry is deleted on the way to false, so the next call
    /// leaves at the missing-key test.
    /// </summary>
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
                if (BackendJson.GetInt32(root, "storageVersion") != CurrentStorageVersion)
                {
                    Clear();
                    return false;
                }

                // Built inside the using block, because the values are read from the document and
                // it is disposed on return.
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
                // Reached for malformed content only. Other exceptions pass the filter and leave
                // the stored entry as it was.
                session = null!;
                Clear();
                return false;
            }
        }
    }

    public void Save(AuthSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        // The session is stored before the hold is looked at, so if storing throws, the hold stays
        // on.
        ProtectedPrefs.SetString(StorageKey, Write(session));
        ProtectedPrefs.Save();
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
    /// These property names must match the ones TryLoad reads; change both together, and raise the
    /// version if old entries can no longer be read.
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
    /// Using \z instead of $ matters, since $ would also accept a trailing line break and let it
    /// into the key. The text my-project_1 passes, while My.Project fails on its capitals and its
    /// dot.
    /// </summary>
    [GeneratedRegex(@"^[a-z0-9_-]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex ProjectRefPattern();
}

/// <summary>An account action waiting on this device for its due time.</summary>
public sealed record AccountDestructiveActionLocalState
{
    public AccountDestructiveActionLocalState(AccountDestructiveActionType actionType, string actionId, DateTimeOffset executeAfterUtc, AuthSession? replacementSession)
    {
        ActionType = actionType;
        ActionId = actionId;
        ExecuteAfterUtc = executeAfterUtc;
        ReplacementSession = replacementSession;
    }

    public AccountDestructiveActionType ActionType { get; }

    public string ActionId { get; }

    public DateTimeOffset ExecuteAfterUtc { get; }

    public AuthSession? ReplacementSession { get; }

    /// <summary>
    /// Inclusive: an action due at 10:00:00Z is already due at 10:00:00Z.
    /// </summary>
    public bool IsDue(DateTimeOffset utcNow) => utcNow >= ExecuteAfterUtc;

    public override string ToString() =>
        $"AccountDestructiveActionLocalState {{ ActionType = {ActionType}, ActionId = {ActionId}, ExecuteAfterUtc = {BackendTime.FormatUtc(ExecuteAfterUtc)}, ReplacementSession = {(ReplacementSession != null ? "set" : "unset")} }}";
}

/// <summary>The pending account action, in the protected store (a return to guest carries the replacement tokens).</summary>
public sealed class DevicePrefsAccountDestructiveActionStateRepository
{
    /// <summary>
    /// One fixed key for the device, not one per project, so saving a different action overwrites
    /// the one before it.
    /// </summary>
    public const string StorageKey = "account.destructiveAction.pending";
    public const int CurrentStorageVersion = 1;

    public bool TryLoad(out AccountDestructiveActionLocalState state)
    {
        state = null!;
        if (!ProtectedPrefs.HasKey(StorageKey))
        {
            return false;
        }

        if (!BackendJson.TryParseObject(ProtectedPrefs.GetString(StorageKey), out var document))
        {
            Clear();
            return false;
        }

        using (document)
        {
            try
            {
                var root = document.RootElement;
                // The tests stop at the first failure, so type and time are read only under the
                // right version. An unknown type or unreadable time deletes the entry, as there
                // would be no action or no moment to apply.
                if (BackendJson.GetInt32(root, "storageVersion") != CurrentStorageVersion
                    || !TryParseTypeName(BackendJson.GetString(root, "actionType"), out var type)
                    || !BackendTime.TryParseUtc(BackendJson.GetString(root, "executeAfterUtc"), out var due))
                {
                    Clear();
                    return false;
                }

                var accessToken = BackendJson.GetString(root, "replacementAccessToken");
                var refreshToken = BackendJson.GetString(root, "replacementRefreshToken");
                var expiresAt = BackendJson.GetInt64(root, "replacementExpiresAtUnixSeconds");
                var userId = BackendJson.GetString(root, "replacementUserId");
                AuthSession? replacement = null;
                // The replacement counts only when it is whole: three non-blank texts and a
                // positive expiry. If one is missing, the state still loads, with a null
                // replacement.
                if (!string.IsNullOrWhiteSpace(accessToken) && !string.IsNullOrWhiteSpace(refreshToken) && !string.IsNullOrWhiteSpace(userId) && expiresAt > 0)
                {
                    replacement = new AuthSession(accessToken, refreshToken, expiresAt, userId, BackendJson.GetBool(root, "replacementIsAnonymous"));
                }

                state = new AccountDestructiveActionLocalState(type, BackendJson.GetString(root, "actionId"), due, replacement);
                return true;
            }
            catch (Exception e) when (e is BackendFormatException or ArgumentException or FormatException or OverflowException)
            {
                state = null!;
                Clear();
                return false;
            }
        }
    }

    /// <summary>
    /// Saves a scheduled action. Saved again for the same action without a replacement session, the replacement
    /// saved earlier is kept: it is the only credential of the guest account the action switches to.
    /// </summary>
    public void Save(AccountDestructiveAction action, AuthSession? replacementSession)
    {
        ArgumentNullException.ThrowIfNull(action);
        // Action A saved with a session and then again with null keeps that session; action B
        // saved with null does not inherit it. TryLoad may delete an unreadable entry here, which
        // changes nothing as the entry is overwritten below.
        if (replacementSession == null && TryLoad(out var existing) && existing.ActionId == action.ActionId && existing.ActionType == action.ActionType)
        {
            replacementSession = existing.ReplacementSession;
        }

        var text = BackendJson.WriteObject(w =>
        {
            w.WriteNumber("storageVersion", CurrentStorageVersion);
            // Stored as the member name that TryParseTypeName compares exactly. A new action type
            // needs a case there, or its entry is deleted on the next load.
            w.WriteText("actionType", action.ActionType.ToString());
            w.WriteText("actionId", action.ActionId);
            w.WriteText("executeAfterUtc", BackendTime.FormatUtc(action.ExecuteAfterUtc));
            w.WriteText("replacementAccessToken", replacementSession?.AccessToken);
            w.WriteText("replacementRefreshToken", replacementSession?.RefreshToken);
            // With no replacement, 0 is written, and the positive-expiry test in TryLoad turns
            // that back into null.
            w.WriteNumber("replacementExpiresAtUnixSeconds", replacementSession?.ExpiresAtUnixSeconds ?? 0);
            w.WriteText("replacementUserId", replacementSession?.UserId);
            w.WriteBoolean("replacementIsAnonymous", replacementSession?.IsAnonymous ?? false);
        });
        ProtectedPrefs.SetString(StorageKey, text);
        ProtectedPrefs.Save();
    }

    public void Clear()
    {
        ProtectedPrefs.DeleteKey(StorageKey);
        ProtectedPrefs.Save();
    }

    // Exactly the member names Save writes; numbers and other spellings are refused.
    private static bool TryParseTypeName(string text, out AccountDestructiveActionType type)
    {
        switch (text)
        {
            case nameof(AccountDestructiveActionType.DeleteAccount):
                type = AccountDestructiveActionType.DeleteAccount;
                return true;
            case nameof(AccountDestructiveActionType.ReturnToGuest):
                type = AccountDestructiveActionType.ReturnToGuest;
                return true;
            default:
                type = default;
                return false;
        }
    }
}

/// <summary>Carries a pending account action out on this device.</summary>
public static class AccountDestructiveActionLocalCompletion
{
    /// <summary>
    /// Returns true when the device was changed. False covers three cases: nothing pending, not yet
    /// due, or due with no replacement session to switch to.
    /// </summary>
    public static bool ApplyDueLocalAction(IAuthSessionRepository sessionRepository, DevicePrefsAccountDestructiveActionStateRepository actionStateRepository, DateTimeOffset utcNow)
    {
        ArgumentNullException.ThrowIfNull(sessionRepository);
        ArgumentNullException.ThrowIfNull(actionStateRepository);
        if (!actionStateRepository.TryLoad(out var state) || !state.IsDue(utcNow))
        {
            return false;
        }

        if (state.ActionType == AccountDestructiveActionType.DeleteAccount)
        {
            // No repository call is needed in this branch, because the wipe removes the stored
            // entries, the pending action among them.
            WipeAll();
            return true;
        }

        if (state.ReplacementSession == null)
        {
            // The entry stays stored, so later calls end here again until it is cleared or saved
            // with a replacement.
            return false;
        }

        // Save comes before Clear: the pending entry holds the replacement tokens, so if saving
        // throws they are still there for the next call. Through the device repository this save
        // also lifts an identity hold.
        sessionRepository.Save(state.ReplacementSession);
        actionStateRepository.Clear();
        return true;
    }

    /// <summary>Counts the wipes of this process, so a screen holding a loaded copy knows to read the device again.</summary>
    public static int WipeCount { get; private set; }

    /// <summary>
    /// Wipes at once, without looking at a stored action or its due time.
    /// </summary>
    public static void CompleteImmediateDeletion() => WipeAll();

    public static void ClearAllVaskKrevlinPrefs() => WipeAll();

    /// <summary>
    /// The counter goes up last, after the deletion is saved and the cached values are dropped, so
    /// a screen that sees a new count and reads again does not pick up the old data.
    /// </summary>
    private static void WipeAll()
    {
        // Both stores: the protected entries carry the tokens.
        Prefs.DeleteAll();
        Prefs.Save();
        MissionProgressStore.ForgetCachedValues();
        WipeCount++;
    }
}
