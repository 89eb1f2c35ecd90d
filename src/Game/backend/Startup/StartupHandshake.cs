/*
 * Carries a player from launch to a bootstrapped account. StartupHandshakeRunner guards the run
 * and records its state, result or failure, while StartupHandshake does the work through the
 * session coordinator and the account client. Inside one run the order matters: local account
 * action, session, account, then at most one refresh and retry. Failures reach the caller as
 * exceptions, and the runner also keeps them for later reading.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>
/// Only Succeeded is final for the runner; after Failed or Cancelled, RunAsync may be called again.
/// </summary>
public enum StartupHandshakeState : byte
{
    NotStarted = 0,
    Running = 1,
    Succeeded = 2,
    Failed = 3,
    Cancelled = 4,
}

public sealed class StartupHandshakeResult
{
    public StartupHandshakeResult(AuthSession session, AuthSessionResolution initialSessionResolution, AccountBootstrapResult account, bool refreshedAfterUnauthorized)
    {
        Session = session ?? throw new ArgumentNullException(nameof(session));
        Account = account ?? throw new ArgumentNullException(nameof(account));
        InitialSessionResolution = initialSessionResolution;
        RefreshedAfterUnauthorized = refreshedAfterUnauthorized;
    }

    /// <summary>The session the account was bootstrapped with (the refreshed one after an unauthorised answer).</summary>
    public AuthSession Session { get; }

    /// <summary>
    /// How the first session was obtained. It keeps that value even when Session was replaced by a
    /// refresh.
    /// </summary>
    public AuthSessionResolution InitialSessionResolution { get; }

    public AccountBootstrapResult Account { get; }

    public bool RefreshedAfterUnauthorized { get; }
}

public interface IStartupHandshake
{
    Task<StartupHandshakeResult> ExecuteAsync(CancellationToken cancellationToken);
}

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
        // The clock decides whether a stored account action is due, so a caller can pass its own
        // to control that moment.
        this.utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The coordinator this handshake signs in with; the application state refreshes through it later.</summary>
    public IAuthSessionCoordinator SessionCoordinator => authSessionCoordinator;

    public IAccountClient AccountClient => accountClient;

    public async Task<StartupHandshakeResult> ExecuteAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();

        // Before the session is resolved, so a due deletion leaves nothing to restore.
        AccountDestructiveActionLocalCompletion.ApplyDueLocalAction(sessionRepository, destructiveActionStateRepository, utcNow());

        // A null answer is turned into an exception here, so the later steps can rely on having a
        // session.
        var resolved = await authSessionCoordinator.ResolveSessionAsync(cancellationToken)
            ?? throw new InvalidOperationException("Session coordinator returned no startup result.");
        var session = resolved.Session;
        var refreshedAfterUnauthorized = false;
        AccountBootstrapResult? account;
        try
        {
            account = await accountClient.BootstrapAsync(session, cancellationToken);
        }
        catch (AccountClientException e) when (e.Failure == AccountClientFailure.Unauthorized)
        {
            // The retry runs inside the catch block, and sibling catch clauses do not cover what
            // is thrown here. A second unauthorised answer therefore goes straight to the caller
            // instead of starting another refresh.
            session = await authSessionCoordinator.RefreshSessionAsync(session, cancellationToken)
                ?? throw new InvalidOperationException("Session coordinator returned no refreshed session.");
            refreshedAfterUnauthorized = true;
            account = await accountClient.BootstrapAsync(session, cancellationToken);
        }
        catch (AccountClientException e) when (e.Failure == AccountClientFailure.Rejected && string.Equals(e.ErrorCode, AccountNotFoundErrorCode, StringComparison.Ordinal))
        {
            // The backend no longer knows the account, so the local side of the deletion is
            // completed too. The exception is still rethrown, which makes this run end as a
            // failure.
            AccountDestructiveActionLocalCompletion.CompleteImmediateDeletion();
            throw;
        }

        if (account == null)
        {
            throw new InvalidOperationException("Account client returned no bootstrap result.");
        }

        // After a refresh, Session is the new one, the resolution is still that of the first
        // session, and the flag is true.
        return new StartupHandshakeResult(session, resolved.Resolution, account, refreshedAfterUnauthorized);
    }
}

/// <summary>Runs one handshake, remembers how it went, and refuses a second run while one is going.</summary>
public sealed class StartupHandshakeRunner
{
    private readonly IStartupHandshake handshake;

    public StartupHandshakeRunner(IStartupHandshake handshake)
    {
        this.handshake = handshake ?? throw new ArgumentNullException(nameof(handshake));
    }

    public IStartupHandshake Handshake => handshake;

    public StartupHandshakeState State { get; private set; } = StartupHandshakeState.NotStarted;

    /// <summary>
    /// Set only by a successful run, and then returned by each later RunAsync call without
    /// contacting the backend.
    /// </summary>
    public StartupHandshakeResult? Result { get; private set; }

    /// <summary>
    /// Holds the exception of the last failed run. It is cleared when a new run starts and stays
    /// null after a cancelled one.
    /// </summary>
    public Exception? Failure { get; private set; }

    public async Task<StartupHandshakeResult> RunAsync(CancellationToken cancellationToken)
    {
        if (State == StartupHandshakeState.Succeeded)
        {
            return Result!;
        }

        if (State == StartupHandshakeState.Running)
        {
            throw new InvalidOperationException("Startup handshake is already running.");
        }

        // A token cancelled beforehand throws before anything is changed, so State and Failure
        // still describe the previous run.
        cancellationToken.ThrowIfCancellationRequested();
        Failure = null;
        // Set before the first await, so a second call on the same thread is refused while this
        // one is pending.
        State = StartupHandshakeState.Running;
        try
        {
            var result = await handshake.ExecuteAsync(cancellationToken);
            // If cancellation arrives while the handshake is finishing, its result is dropped and
            // the run counts as Cancelled.
            cancellationToken.ThrowIfCancellationRequested();
            if (result == null)
            {
                throw new InvalidOperationException("Startup handshake returned no result.");
            }

            Result = result;
            State = StartupHandshakeState.Succeeded;
            return result;
        }
        catch (OperationCanceledException)
        {
            // This clause must come before the general one, which would otherwise record a
            // cancellation as a Failure.
            State = StartupHandshakeState.Cancelled;
            throw;
        }
        catch (Exception e)
        {
            Failure = e;
            State = StartupHandshakeState.Failed;
            throw;
        }
    }
}
