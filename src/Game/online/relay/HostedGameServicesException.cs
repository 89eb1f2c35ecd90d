using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Online;

/// <summary>A refusal or failure of the hosted game services, with a message fit to show the player.</summary>
public sealed class HostedGameServicesException : Exception, IServiceFailure
{
    public HostedGameServicesException(string message, string errorCode = "", long statusCode = 0)
        : base(message)
    {
        ErrorCode = errorCode;
        StatusCode = statusCode;
    }

    public string ErrorCode { get; }

    public long StatusCode { get; }
}
