namespace VaskKrevlin.Game.Backend;

/// <summary>The two calls of the hosted authentication service the game needs.</summary>
public interface IAuthClient
{
    Task<AuthSession> SignInAnonymouslyAsync(CancellationToken cancellationToken);

    Task<AuthSession> RefreshSessionAsync(string refreshToken, CancellationToken cancellationToken);
}
