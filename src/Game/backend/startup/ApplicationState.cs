namespace VaskKrevlin.Game.Backend;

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
