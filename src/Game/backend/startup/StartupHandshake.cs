
/*
 * Turns the saved local state into a signed-in account, or throws. ExecuteAsync first settles a
 * destructive account action that has come due, then gets a session from the coordinator and
 * bootstraps the account with it. The coordinator and the due-action check should work on the same
 * session repository, because an action applied here must be visible when the session is resolved.
 * AskBackendAsync only reaches a verdict, apart from saving the backend's version of a waiting
 * action; ApplyConfirmedDueActionAsync carries the verdict out.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>
/// One start-up: a due local account action first, then the session, then the account, refreshing the session
/// once when the backend calls it unauthorised.
/// </summary>
public sealed class StartupHandshake : IStartupHandshake
{
    public const string AccountNotFoundErrorCode = "account_not_found";

    private readonly IAuthSessionCoordinator authSessionCoordinator;
    private readonly IAccountClient accountClient;
    private readonly IAuthSessionRepository sessionRepository;
    private readonly DevicePrefsAccountDestructiveActionStateRepository destructiveActionStateRepository;
    private readonly Func<DateTimeOffset> utcNow;

    public StartupHandshake(
        IAuthSessionCoordinator authSessionCoordinator,
        IAccountClient accountClient,
        IAuthSessionRepository sessionRepository,
        DevicePrefsAccountDestructiveActionStateRepository destructiveActionStateRepository,
        Func<DateTimeOffset>? utcNow = null)
    {
        this.authSessionCoordinator = authSessionCoordinator ?? throw new ArgumentNullException(nameof(authSessionCoordinator));
        this.accountClient = accountClient ?? throw new ArgumentNullException(nameof(accountClient));
        this.sessionRepository = sessionRepository ?? throw new ArgumentNullException(nameof(sessionRepository));
        this.destructiveActionStateRepository = destructiveActionStateRepository ?? throw new ArgumentNullException(nameof(destructiveActionStateRepository));
        this.utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The coordinator this handshake signs in with; the application state refreshes through it later.</summary>
    public IAuthSessionCoordinator SessionCoordinator => authSessionCoordinator;

    public IAccountClient AccountClient => accountClient;

    public async Task<StartupHandshakeResult> ExecuteAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();

        // Before the session is resolved, so a due deletion leaves nothing to restore.
        await ApplyConfirmedDueActionAsync(cancellationToken);

        var resolved = await authSessionCoordinator.ResolveSessionAsync(cancellationToken)
            ?? throw new InvalidOperationException("Session coordinator returned no startup result.");
        var session = resolved.Session;
        // Reported apart from the resolution, which keeps describing the first session: a restored
        // session that was then refused ends as Restored with this flag true.
        var refreshedAfterUnauthorized = false;
        AccountBootstrapResult? account;
        try
        {
            account = await accountClient.BootstrapAsync(session, cancellationToken);
        }
        catch (AccountClientException e) when (e.Failure == AccountClientFailure.Unauthorized)
        {
            // Exceptions thrown inside this block are not seen by the catch below or by this one
            // again, so a second Unauthorized ends the start-up instead of looping.
            session = await authSessionCoordinator.RefreshSessionAsync(session, cancellationToken)
                ?? throw new InvalidOperationException("Session coordinator returned no refreshed session.");
            refreshedAfterUnauthorized = true;
            account = await accountClient.BootstrapAsync(session, cancellationToken);
        }
        catch (AccountClientException e) when (e.Failure == AccountClientFailure.Rejected && string.Equals(e.ErrorCode, AccountNotFoundErrorCode, StringComparison.Ordinal))
        {
            // The backend no longer knows the account, so the deletion is completed locally. The
            // exception still goes on, because there is no account to build a result from.
            AccountDestructiveActionLocalCompletion.CompleteImmediateDeletion();
            throw;
        }

        if (account == null)
        {
            throw new InvalidOperationException("Account client returned no bootstrap result.");
        }

        return new StartupHandshakeResult(session, resolved.Resolution, account, refreshedAfterUnauthorized);
    }

    /// <summary>
    /// A due action is applied only when the backend still stands by it: it may have been cancelled on another
    /// device or have failed there. Only when the backend cannot say is the device clock trusted alone.
    /// </summary>
    internal async Task<bool> ApplyConfirmedDueActionAsync(CancellationToken cancellationToken)
    {
        // One reading serves both the due check and the later apply, so the time spent asking the
        // backend cannot change what counts as due.
        var now = utcNow();
        if (!destructiveActionStateRepository.TryLoad(out var local) || !local.IsDue(now))
        {
            return false;
        }

        switch (await AskBackendAsync(local, cancellationToken))
        {
            // Clearing the record stops the same withdrawn action from being asked about at every
            // start.
            case DueActionVerdict.Withdrawn:
                destructiveActionStateRepository.Clear();
                return false;
            // The record stays, already updated by AskBackendAsync, and the start-up goes on to
            // sign in normally.
            case DueActionVerdict.StillWaiting:
                return false;
            default:
                return AccountDestructiveActionLocalCompletion.ApplyDueLocalAction(sessionRepository, destructiveActionStateRepository, now);
        }
    }

    /// <summary>
    /// What to do with an action the device considers due; Apply is handled by the default branch
    /// of the switch.
    /// </summary>
    private enum DueActionVerdict : byte
    {
        Apply = 0,
        Withdrawn = 1,
        StillWaiting = 2,
    }

    private async Task<DueActionVerdict> AskBackendAsync(AccountDestructiveActionLocalState local, CancellationToken cancellationToken)
    {
        // Without a saved session there is nobody to ask as, so the device's own due time decides.
        if (!sessionRepository.TryLoad(out var session))
        {
            return DueActionVerdict.Apply;
        }

        AccountDestructiveActionStatusResult status;
        try
        {
            if (session.RequiresRefresh(utcNow(), AuthSessionCoordinator.DefaultRefreshMargin))
            {
                // The coordinator saves the refreshed session, so ResolveSessionAsync later loads
                // this one. If the refresh fails, the general catch below answers Apply.
                session = await authSessionCoordinator.RefreshSessionAsync(session, cancellationToken);
            }

            // A null answer throws into the general catch below, so it counts as a backend that
            // cannot say and ends as Apply.
            status = await accountClient.GetDestructiveActionStatusAsync(session, cancellationToken)
                ?? throw new InvalidOperationException("Account service returned no destructive action status.");
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // Must come before the general catch, which would turn the caller's cancellation into
            // Apply and carry out the action. A cancellation the caller did not ask for does fall
            // through to it.
            throw;
        }
        catch (AccountClientException e) when (e.Failure == AccountClientFailure.Rejected && string.Equals(e.ErrorCode, AccountNotFoundErrorCode, StringComparison.Ordinal))
        {
            // The account is gone: a deletion has been carried out; a return to guest has nothing left to leave.
            return DueActionVerdict.Apply;
        }
        catch (Exception e)
        {
            ServiceProblemLog.Warn("Destructive action status could not be checked; applying the due action from the device: ", e);
            return DueActionVerdict.Apply;
        }

        var action = status.Action;
        // The backend must name the very same action. If the device saved action A and the backend
        // reports none, action B, or A with another type, the local one is withdrawn.
        if (action == null || !string.Equals(action.ActionId, local.ActionId, StringComparison.OrdinalIgnoreCase) || action.ActionType != local.ActionType)
        {
            return DueActionVerdict.Withdrawn;
        }

        switch (action.Status)
        {
            case AccountDestructiveActionStatus.Completed:
                return DueActionVerdict.Apply;
            // Reached when the device thinks the action is due but the backend has not finished
            // it, for example when the device clock runs ahead.
            case AccountDestructiveActionStatus.Pending or AccountDestructiveActionStatus.Processing:
                // The backend's due time rules; the saved replacement session is kept by the save.
                destructiveActionStateRepository.Save(action, null);
                return DueActionVerdict.StillWaiting;
            // Any other status means this action will not be completed, so the caller drops the
            // local record.
            default:
                return DueActionVerdict.Withdrawn;
        }
    }
}
