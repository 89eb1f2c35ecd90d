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

        if (!string.Equals(session.UserId, account.Player.AuthUserId, StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("Authentication session and account belong to different users.", nameof(account));
        }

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

/// <summary>The client's one in-memory record of the signed-in account; every change goes out through <see cref="Changed"/>.</summary>
public sealed class ApplicationState
{
    public ApplicationStateSnapshot? Snapshot { get; private set; }

    public AuthSession? Session => Snapshot?.Session;

    public AccountBootstrapResult? Account => Snapshot?.Account;

    public bool IsReady => Snapshot != null;

    /// <summary>Carries the new snapshot, or null after a clear.</summary>
    public event Action<ApplicationStateSnapshot?>? Changed;

    public ApplicationStateSnapshot Apply(StartupHandshakeResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return Apply(result.Session, result.Account);
    }

    public ApplicationStateSnapshot Apply(AuthSession session, AccountBootstrapResult account)
    {
        var snapshot = new ApplicationStateSnapshot(session, account);
        Snapshot = snapshot;
        Changed?.Invoke(snapshot);
        return snapshot;
    }

    public void Clear()
    {
        Snapshot = null;
        Changed?.Invoke(null);
    }
}

/// <summary>Turns the loaded account into the player ids screens show.</summary>
public static class AccountPlayerCodeResolver
{
    public const string UnlinkedDisplayPlayerId = "---------";

    public static string ResolveInternalPlayerId(ApplicationStateProvider? provider) =>
        PlayerOf(provider)?.PlayerId ?? string.Empty;

    public static string ResolveDisplayPlayerCode(ApplicationStateProvider? provider) =>
        PlayerOf(provider)?.PlayerCode ?? string.Empty;

    public static string ResolveDisplayPlayerId(ApplicationStateProvider? provider) => ResolveDisplayPlayerId(PlayerOf(provider));

    public static string ResolveDisplayPlayerId(AccountPlayer? player) =>
        player == null || string.IsNullOrWhiteSpace(player.PlayerCode) ? UnlinkedDisplayPlayerId : "#" + player.PlayerCode;

    private static AccountPlayer? PlayerOf(ApplicationStateProvider? provider) =>
        provider == null || provider.IsDestroyed ? null : provider.Account?.Player;
}
