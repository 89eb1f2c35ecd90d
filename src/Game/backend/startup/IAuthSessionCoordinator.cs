namespace VaskKrevlin.Game.Backend;

public interface IAuthSessionCoordinator
{
    Task<AuthSessionStartupResult> ResolveSessionAsync(CancellationToken cancellationToken);

    Task<AuthSession> RefreshSessionAsync(AuthSession currentSession, CancellationToken cancellationToken);

    void ClearSession();

    /// <summary>The player's choice after an identity mismatch: forget the held session and sign up a new guest next.</summary>
    void StartAsNewGuest();
}
