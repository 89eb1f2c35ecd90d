
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// Keeps the loadout saved on the device and the account's loadout in step whenever an account is known: the
/// newer one (by update time) wins. A newer device copy is pushed to the backend; otherwise the account's copy
/// replaces the device copy. Equal times go to the account.
/// </summary>
public sealed class AccountLoadoutSyncController : Component
{
    public const int BackendTimeoutSeconds = 15;

    /// <summary>API base URL of the content service.</summary>
    public AppEnvironmentProvider? environmentProvider;

    /// <summary>Account, session and their change event.</summary>
    public ApplicationStateProvider? applicationStateProvider;

    private CancellationTokenSource lifetimeCancellation = new();
    private IAccountContentClient? contentClient;
    private ApplicationStateProvider? subscribedProvider;
    private bool pushing;
    private bool reconcileAfterPush;

    /// <summary>Builds the content client instead of the environment (tests).</summary>
    internal Func<IAccountContentClient>? ContentClientFactory { get; set; }

    /// <summary>True while a push is waiting for the backend.</summary>
    public bool IsPushing => pushing;

    protected override void OnInstantiated()
    {
        lifetimeCancellation = new CancellationTokenSource();
        contentClient = null;
        subscribedProvider = null;
        pushing = false;
        reconcileAfterPush = false;
    }

    protected override void OnEnable()
    {
        if (applicationStateProvider == null)
        {
            return;
        }

        subscribedProvider = applicationStateProvider;
        subscribedProvider.Changed += HandleApplicationStateChanged;
        if (subscribedProvider.Account is { } account)
        {
            Reconcile(account.Loadout);
        }
    }

    protected override void OnDisable()
    {
        if (subscribedProvider != null)
        {
            subscribedProvider.Changed -= HandleApplicationStateChanged;
            subscribedProvider = null;
        }
    }

    protected override void OnDestroy()
    {
        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
    }

    internal void HandleApplicationStateChanged(ApplicationStateSnapshot? snapshot)
    {
        if (snapshot?.Account is { } account)
        {
            Reconcile(account.Loadout);
        }
    }

    private void Reconcile(AccountLoadout? accountLoadout)
    {
        if (accountLoadout == null)
        {
            return;
        }

        var local = PlayerLoadoutPrefs.Load();

        // The device may hold the previous player's loadout after a switch of account: never push it to this one.
        if (!PlayerLoadoutPrefs.IsAnotherPlayers(local, accountLoadout) && local.UpdatedAtUtc > accountLoadout.UpdatedAtUtc)
        {
            if (pushing)
            {
                // The push under way settles the account; a device change made meanwhile is compared after it.
                reconcileAfterPush = true;
                return;
            }

            _ = PushLocalLoadoutAsync(local, lifetimeCancellation.Token);
            return;
        }

        PlayerLoadoutPrefs.Save(accountLoadout);
    }

    private async Task PushLocalLoadoutAsync(AccountLoadout localLoadout, CancellationToken cancellationToken)
    {
        var provider = applicationStateProvider;
        if (provider == null || provider.Session is not { } session || string.IsNullOrWhiteSpace(session.AccessToken))
        {
            return;
        }

        pushing = true;
        try
        {
            var client = GetContentClient();
            var saved = await provider.CallWithSessionAsync((s, t) => client.UpdateLoadoutAsync(s, localLoadout, t), cancellationToken);
            if (IsDestroyed)
            {
                return;
            }

            // An answer for another player than the one signed in is not this device's loadout.
            if (provider.Snapshot is { } current && !Uuid.SameValue(current.PlayerId, saved.PlayerId))
            {
                throw new AccountContentClientException(AccountClientFailure.InvalidResponse, 0, string.Empty, "Account content service returned an invalid response.");
            }

            // A loadout the player chose while the push was out is newer than this answer: it stays, and goes next.
            if (PlayerLoadoutPrefs.Load().UpdatedAtUtc > localLoadout.UpdatedAtUtc)
            {
                reconcileAfterPush = true;
            }
            else
            {
                PlayerLoadoutPrefs.Save(saved);
            }

            FoldIntoAccount(provider, saved);
            ServiceProblemLog.Succeeded("Loadout sync");
        }
        catch (OperationCanceledException) when (lifetimeCancellation.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            ServiceProblemLog.Failed("Loadout sync", e, this);
        }
        finally
        {
            pushing = false;
        }

        if (reconcileAfterPush && !IsDestroyed)
        {
            reconcileAfterPush = false;
            if (provider.Account is { } account)
            {
                Reconcile(account.Loadout);
            }
        }
    }

    // The backend's answer becomes the account snapshot's loadout too; otherwise the snapshot keeps the old one,
    // the device copy stays "newer", and every later state change would push the same loadout again.
    private static void FoldIntoAccount(ApplicationStateProvider provider, AccountLoadout saved)
    {
        if (provider.Snapshot is not { } current || !Uuid.SameValue(current.PlayerId, saved.PlayerId))
        {
            return;
        }

        var account = current.Account;
        provider.State.Apply(current.Session, account.WithInventory(new AccountInventoryResult(account.Wallets.ToArray(), account.Entitlements.ToArray(), saved)));
    }

    private IAccountContentClient GetContentClient()
        => contentClient ??= ContentClientFactory?.Invoke() ?? AccountContentClient.ForEnvironment(environmentProvider, BackendTimeoutSeconds);
}
