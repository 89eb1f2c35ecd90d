/*
 * Stores the one pending account action of this device as a versioned JSON entry in the protected
 * store. Save flattens the action and an optional replacement session into text and number
 * properties, and TryLoad rebuilds them, treating an incomplete replacement as none. Save may call
 * TryLoad first to carry an earlier replacement over, so both must agree on property names, type
 * names and the version. An entry that cannot be read is deleted during loading, which makes
 * TryLoad a call that can change the store.
 */
using System.Text.RegularExpressions;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>The pending account action, in the protected store (a return to guest carries the replacement tokens).</summary>
public sealed class DevicePrefsAccountDestructiveActionStateRepository
{
    public const string StorageKey = "account.destructiveAction.pending";
    /// <summary>
    /// Compared for equality in TryLoad, with no conversion: after a change from 1 to 2, an action
    /// stored with 1 would be deleted and not carried out.
    /// </summary>
    public const int CurrentStorageVersion = 1;

    public bool TryLoad(out AccountDestructiveActionLocalState state)
    {
        state = null!;
        if (!ProtectedPrefs.HasKey(StorageKey))
        {
            return false;
        }

        // Text that is not a JSON object is deleted here, so it is not parsed again on each call.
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
                // The version is tested first, so the other properties are only interpreted in a
                // known layout. The type and time have no fallback: without either, the entry is
                // dropped.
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
                // A partial session is not passed on. For example, both tokens and a user id with
                // expiry 0 give a null replacement, yet TryLoad still returns true.
                if (!string.IsNullOrWhiteSpace(accessToken) && !string.IsNullOrWhiteSpace(refreshToken) && !string.IsNullOrWhiteSpace(userId) && expiresAt > 0)
                {
                    replacement = new AuthSession(accessToken, refreshToken, expiresAt, userId, BackendJson.GetBool(root, "replacementIsAnonymous"));
                }

                state = new AccountDestructiveActionLocalState(type, BackendJson.GetString(root, "actionId"), due, replacement);
                return true;
            }
            catch (Exception e) when (e is BackendFormatException or ArgumentException or FormatException or OverflowException)
            {
                // Covers content errors, including an AuthSession constructor that refuses its
                // arguments with an ArgumentException.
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
        // Both id and type must match before the earlier session is reused, so one action cannot
        // take over another's tokens. A session passed in skips this and replaces the stored one.
        if (replacementSession == null && TryLoad(out var existing) && existing.ActionId == action.ActionId && existing.ActionType == action.ActionType)
        {
            replacementSession = existing.ReplacementSession;
        }

        var text = BackendJson.WriteObject(w =>
        {
            w.WriteNumber("storageVersion", CurrentStorageVersion);
            // Must yield a name that TryParseTypeName lists, since TryLoad deletes entries with
            // other names.
            w.WriteText("actionType", action.ActionType.ToString());
            w.WriteText("actionId", action.ActionId);
            w.WriteText("executeAfterUtc", BackendTime.FormatUtc(action.ExecuteAfterUtc));
            w.WriteText("replacementAccessToken", replacementSession?.AccessToken);
            w.WriteText("replacementRefreshToken", replacementSession?.RefreshToken);
            // Zero marks the absence of a replacement, matching the test for a positive expiry in
            // TryLoad.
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
            // Names are matched with their case, so deleteaccount ends here, as does a number such
            // as 1. The out value means nothing when the result is false.
            default:
                type = default;
                return false;
        }
    }
}
