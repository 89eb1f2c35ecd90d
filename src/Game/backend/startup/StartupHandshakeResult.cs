/*
 * Carries the outcome of one startup handshake as a read-only object. The constructor throws on a
 * null session or account, so readers of either need no null check, while the session resolution
 * and the refresh flag are stored as given.
 */
namespace VaskKrevlin.Game.Backend;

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

    public AuthSessionResolution InitialSessionResolution { get; }

    public AccountBootstrapResult Account { get; }

    public bool RefreshedAfterUnauthorized { get; }
}
