using System.Text.Json;

namespace VaskKrevlin.Game.Backend;

/// <summary>The load failure of the hub, carrying the answer's status so a caller can tell an unauthorised one.</summary>
public sealed class RankedHubLoadException : InvalidOperationException, IServiceFailure
{
    public RankedHubLoadException(long statusCode)
        : base("Ranked hub data could not be loaded.")
    {
        StatusCode = statusCode;
    }

    /// <summary>The answer's HTTP status; 0 when there was no answer.</summary>
    public long StatusCode { get; }
}
