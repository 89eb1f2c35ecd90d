/*
 * Decides which session the client uses and keeps the repository in step with it.
 * ResolveSessionAsync serves the start-up: it loads the saved session, returns it as it is,
 * refreshes it, or signs up a guest. RefreshSessionAsync serves callers that already hold a
 * session and shares the same refresh path. Both stop while the repository holds an identity
 * mismatch, until StartAsNewGuest releases it.
 */
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// Obtains the one session the client signs in with: restored, refreshed near expiry, created anonymously, or
/// replacing a saved session whose refresh was rejected. Every session it obtains is saved; a refresh that comes
/// back for another user is refused.
/// </summary>
public sealed class AuthSessionCoordinator : IAuthSessionCoordinator
{
    public static readonly TimeSpan DefaultRefreshMargin = TimeSpan.FromMinutes(5);
    public const string IdentityMismatchMessage = "Refreshed authentication session changed user identity.";
    public const string IdentityHeldMessage = "Authentication session is held after a change of user identity. Sign in, or start as a new guest.";

    private readonly IAuthClient authClient;
    private readonly IAuthSessionRepository sessionRepository;
    private readonly Func<DateTimeOffset> utcNow;
    private readonly TimeSpan refreshMargin;

    public AuthSessionCoordinator(IAuthClient authClient, IAuthSessionRepository sessionRepository, TimeSpan? refreshMargin = null, Func<DateTimeOffset>? utcNow = null)
    {
        this.authClient = authClient ?? throw new ArgumentNullException(nameof(authClient));
        this.sessionRepository = sessionRepository ?? throw new ArgumentNullException(nameof(sessionRepository));
        var margin = refreshMargin ?? DefaultRefreshMargin;
        // Zero is allowed; only a negative margin is refused.
        if (margin < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(refreshMargin), margin, "Refresh margin cannot be negative.");
        }

        this.refreshMargin = margin;
        this.utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
    }

    public TimeSpan RefreshMargin => refreshMargin;

    public void ClearSession() => sessionRepository.Clear();

    /// <summary>
    /// Both steps are needed: ResolveSessionAsync throws while the hold stands, and would take up a
    /// saved session instead of creating a guest if one were left.
    /// </summary>
    public void StartAsNewGuest()
    {
        sessionRepository.Clear();
        sessionRepository.ReleaseIdentityHold();
    }

    public Task<AuthSession> RefreshSessionAsync(AuthSession currentSession, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(currentSession);
        return RefreshAndSaveAsync(currentSession, cancellationToken);
    }

    public async Task<AuthSessionStartupResult> ResolveSessionAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        // Checked before loading, so a held identity leads neither to a restored session nor to a
        // new guest.
        ThrowIfIdentityHeld();
        if (!sessionRepository.TryLoad(out var saved))
        {
            return new AuthSessionStartupResult(await CreateAnonymousAsync(cancellationToken), AuthSessionResolution.CreatedAnonymous);
        }

        // A session outside the margin is returned without calling the backend; one it no longer
        // accepts only shows up at the first account call.
        if (!saved.RequiresRefresh(utcNow(), refreshMargin))
        {
            return new AuthSessionStartupResult(saved, AuthSessionResolution.Restored);
        }

        try
        {
            return new AuthSessionStartupResult(await RefreshAndSaveAsync(saved, cancellationToken), AuthSessionResolution.Refreshed);
        }
        catch (AuthClientException e) when (e.Failure == AuthClientFailure.Rejected)
        {
            // Only a rejected refresh gives up the saved session. Other failures, such as an
            // identity mismatch, leave this method without creating a guest, so a passing error
            // does not cost the player the account.
            sessionRepository.Clear();
            return new AuthSessionStartupResult(await CreateAnonymousAsync(cancellationToken), AuthSessionResolution.ReplacedRejectedSession);
        }
    }

    /// <summary>Same user: both ids parse as UUIDs of the same value, whatever their letter case.</summary>
    internal static bool IsSameUser(AuthSession current, AuthSession? refreshed) =>
        refreshed != null
        && Uuid.TryParse(current.UserId, out var a)
        && Uuid.TryParse(refreshed.UserId, out var b)
        && a == b;

    private async Task<AuthSession> RefreshAndSaveAsync(AuthSession currentSession, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ThrowIfIdentityHeld();
        var refreshed = await authClient.RefreshSessionAsync(currentSession.RefreshToken, cancellationToken);
        // A null answer or an id that does not parse as a UUID also counts as a mismatch, even if
        // both ids are the same text.
        if (!IsSameUser(currentSession, refreshed))
        {
            // Held, not cleared: a cleared store would let the next retry sign up a stranger's guest silently.
            sessionRepository.HoldIdentity();
            throw new AuthSessionCoordinatorException(AuthSessionCoordinatorFailure.IdentityMismatch, IdentityMismatchMessage);
        }

        // Saved before it is returned, so the next start loads this session and not the one it
        // replaces.
        sessionRepository.Save(refreshed);
        return refreshed;
    }

    /// <summary>
    /// Uses the same failure value as a fresh mismatch; only the message tells the two apart.
    /// </summary>
    private void ThrowIfIdentityHeld()
    {
        if (sessionRepository.IsIdentityHeld)
        {
            throw new AuthSessionCoordinatorException(AuthSessionCoordinatorFailure.IdentityMismatch, IdentityHeldMessage);
        }
    }

    private async Task<AuthSession> CreateAnonymousAsync(CancellationToken cancellationToken)
    {
        // Checked again because a refresh may have run since the first check, and a cancelled
        // start should not sign up a guest.
        cancellationToken.ThrowIfCancellationRequested();
        var session = await authClient.SignInAnonymouslyAsync(cancellationToken);
        sessionRepository.Save(session);
        return session;
    }
}
