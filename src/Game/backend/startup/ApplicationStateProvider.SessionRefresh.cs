
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

// Kept apart: the start-up refreshes a session only while it signs in, so without this every account call
// would fail as unauthorised once the access token expires, until the game restarts.
public sealed partial class ApplicationStateProvider
{
    /// <summary>Seconds before expiry at which the session is refreshed (never sooner than half its remaining life when first seen).</summary>
    public float sessionRefreshMarginSeconds = 300f;

    /// <summary>Seconds to wait after a refresh that failed for a passing reason (network, server) before trying again.</summary>
    public float sessionRefreshRetrySeconds = 30f;

    private Task<AuthSession>? refreshInFlight;
    private AuthSession? trackedSession;
    private DateTimeOffset trackedSessionSeenAtUtc;
    private DateTimeOffset nextRefreshAttemptUtc;
    private AuthSession? refreshAbandonedFor;

    /// <summary>
    /// The current session, refreshed first when it is near expiry. Fails with an invalid-operation error when
    /// nobody is signed in. Waits for the privacy acknowledgement like every backend call.
    /// </summary>
    public async Task<AuthSession> GetFreshSessionAsync(CancellationToken cancellationToken)
    {
        await BackendConsentGate.WaitAsync(cancellationToken);
        var session = Session ?? throw new InvalidOperationException("No account session is available.");
        return IsRefreshDue(session, Time.UtcNow) ? await RefreshSessionAsync(cancellationToken) : session;
    }

    /// <summary>
    /// Runs one account call with a fresh session; when the backend answers that the caller is unauthorised,
    /// refreshes the session once, publishes it, and makes the call again with it.
    /// </summary>
    public async Task<T> CallWithSessionAsync<T>(Func<AuthSession, CancellationToken, Task<T>> call, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(call);
        var session = await GetFreshSessionAsync(cancellationToken);
        try
        {
            return await call(session, cancellationToken);
        }
        catch (Exception e) when (IsUnauthorized(e))
        {
            var refreshed = ReferenceEquals(Session, session) ? await RefreshSessionAsync(cancellationToken) : Session ?? throw new InvalidOperationException("No account session is available.");
            return await call(refreshed, cancellationToken);
        }
    }

    /// <summary>Refreshes the current session now and publishes it; a refresh already under way is shared.</summary>
    public Task<AuthSession> RefreshSessionAsync(CancellationToken cancellationToken)
    {
        var session = Session;
        if (session == null)
        {
            return Task.FromException<AuthSession>(new InvalidOperationException("No account session is available."));
        }

        var coordinator = startupHandshakeProvider?.SessionCoordinator;
        if (coordinator == null)
        {
            return Task.FromException<AuthSession>(new InvalidOperationException("No session coordinator is available."));
        }

        if (refreshInFlight == null)
        {
            var refresh = RefreshAndPublishAsync(coordinator, session);
            // One that finished at once has already cleared itself; only one still running is shared.
            if (!refresh.IsCompleted)
            {
                refreshInFlight = refresh;
            }

            return refresh.WaitAsync(cancellationToken);
        }

        return refreshInFlight.WaitAsync(cancellationToken);
    }

    internal static bool IsUnauthorized(Exception e) =>
        e is AccountClientException { Failure: AccountClientFailure.Unauthorized }
        or AccountContentClientException { Failure: AccountClientFailure.Unauthorized }
        or RankedHubLoadException { StatusCode: 401 };

    /// <summary>
    /// Due at the margin before expiry, but a session whose whole remaining life is shorter than twice the margin
    /// is refreshed half way instead, so a short-lived session is not refreshed in every frame.
    /// </summary>
    internal bool IsRefreshDue(AuthSession session, DateTimeOffset utcNow)
    {
        var margin = TimeSpan.FromSeconds(Math.Max(0f, sessionRefreshMarginSeconds));
        if (ReferenceEquals(session, trackedSession))
        {
            var halfLife = (session.ExpiresAtUtc - trackedSessionSeenAtUtc) / 2;
            if (halfLife < margin)
            {
                margin = halfLife < TimeSpan.Zero ? TimeSpan.Zero : halfLife;
            }
        }

        return utcNow >= session.ExpiresAtUtc - margin;
    }

    private void HandleStateChanged(ApplicationStateSnapshot? snapshot)
    {
        if (snapshot == null)
        {
            trackedSession = null;
            return;
        }

        if (!ReferenceEquals(snapshot.Session, trackedSession))
        {
            trackedSession = snapshot.Session;
            trackedSessionSeenAtUtc = Time.UtcNow;
            nextRefreshAttemptUtc = DateTimeOffset.MinValue;
        }
    }

    private void UpdateSessionRefresh()
    {
        var session = Session;
        if (session == null || refreshInFlight != null || ReferenceEquals(session, refreshAbandonedFor) || !BackendConsentGate.IsOpen)
        {
            return;
        }

        var now = Time.UtcNow;
        if (now < nextRefreshAttemptUtc || !IsRefreshDue(session, now) || startupHandshakeProvider?.SessionCoordinator == null)
        {
            return;
        }

        _ = RefreshInBackgroundAsync();
    }

    private async Task RefreshInBackgroundAsync()
    {
        try
        {
            await RefreshSessionAsync(lifetimeCancellation.Token);
        }
        catch (OperationCanceledException) when (IsDestroyed)
        {
        }
        catch (Exception e)
        {
            ServiceProblemLog.Failed("Session refresh", e, this);
        }
    }

    private async Task<AuthSession> RefreshAndPublishAsync(IAuthSessionCoordinator coordinator, AuthSession session)
    {
        try
        {
            var refreshed = await coordinator.RefreshSessionAsync(session, lifetimeCancellation.Token);
            // Publish only onto the account it was refreshed for; a sign-out or another account meanwhile wins.
            if (!IsDestroyed && State.Snapshot is { } current && AuthSessionCoordinator.IsSameUser(current.Session, refreshed))
            {
                State.Apply(refreshed, current.Account);
            }

            return refreshed;
        }
        catch (Exception e) when (e is AuthSessionCoordinatorException or AuthClientException { Failure: AuthClientFailure.Rejected })
        {
            // The refresh token is no longer good (or came back for someone else): asking again cannot help.
            refreshAbandonedFor = session;
            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            nextRefreshAttemptUtc = Time.UtcNow + TimeSpan.FromSeconds(Math.Max(1f, sessionRefreshRetrySeconds));
            throw;
        }
        finally
        {
            refreshInFlight = null;
        }
    }
}
