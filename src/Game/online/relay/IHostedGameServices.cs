namespace VaskKrevlin.Game.Online;

/// <summary>
/// The hosted game-services facility as the relay bootstrap uses it: initialisation, anonymous sign-in, multiplayer
/// sessions created or joined by code, and the hand-over of each session's relay allocation to a handler of ours.
/// </summary>
public interface IHostedGameServices
{
    bool IsInitialized { get; }

    bool IsSignedIn { get; }

    string PlayerId { get; }

    Task InitializeAsync();

    Task SignInAnonymouslyAsync();

    Task<IHostedSession> CreateSessionAsync(HostedSessionOptions options);

    Task<IHostedSession> JoinSessionByCodeAsync(string joinCode, HostedJoinOptions options);
}
