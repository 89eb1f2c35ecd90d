/*
 * Pairs a session with its account so that readers of the application state cannot see one without
 * the other. The constructor rejects a pair that does not match, and the get-only properties then
 * keep the references fixed, so a refreshed session needs a new snapshot.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>Who is signed in and what the backend says about that account; the pair always belongs together.</summary>
public sealed class ApplicationStateSnapshot
{
    public ApplicationStateSnapshot(AuthSession session, AccountBootstrapResult account)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(account);
        if (account.Player == null)
        {
            throw new ArgumentException("Account player is missing.", nameof(account));
        }

        // Letter case is ignored, so "AB12" and "ab12" count as the same user.
        if (!string.Equals(session.UserId, account.Player.AuthUserId, StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("Authentication session and account belong to different users.", nameof(account));
        }

        // A guest session must not carry a registered account, nor the reverse, because
        // IsAnonymous reads only the session.
        if (session.IsAnonymous != account.Player.IsAnonymous)
        {
            throw new ArgumentException("Authentication session and account anonymous states do not match.", nameof(account));
        }

        Session = session;
        Account = account;
    }

    public AuthSession Session { get; }

    public AccountBootstrapResult Account { get; }

    public string AuthUserId => Session.UserId;

    public string PlayerId => Account.Player.PlayerId;

    public bool IsAnonymous => Session.IsAnonymous;
}
