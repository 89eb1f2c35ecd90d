using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// The matchmaking service refused a request or gave an answer that does not read: the service's word, not a fault
/// of ours, so it is logged as one line. Still an <see cref="InvalidOperationException"/>, as the flows catch those.
/// </summary>
public sealed class MatchmakingServiceException : InvalidOperationException, IServiceFailure
{
    public MatchmakingServiceException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
