/*
 * Wraps the outcome of a server API call with a response to read in either case: the one passed in
 * on success, a new TResponse on failure, which is why the type needs a parameterless constructor.
 */
using System.Text.Json.Serialization;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

public readonly struct ServerApiCallResult<TResponse> where TResponse : new()
{
    private ServerApiCallResult(bool success, string? message, TResponse response, int statusCode = 0)
    {
        Success = success;
        Message = message ?? string.Empty;
        Response = response;
        StatusCode = statusCode;
    }

    public bool Success { get; }

    public string Message { get; }

    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public int StatusCode { get; }

    public TResponse Response { get; }

    /// <summary>
    /// Passes no status, so StatusCode stays at the constructor's default of 0 for a success.
    /// </summary>
    public static ServerApiCallResult<TResponse> Succeeded(TResponse response) => new(true, string.Empty, response);

    public static ServerApiCallResult<TResponse> Failed(string message, int statusCode = 0) => new(false, message, new TResponse(), statusCode);
}
