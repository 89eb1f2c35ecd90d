using System.Text.Json.Serialization;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

public readonly struct ServerApiCallResult<TResponse> where TResponse : new()
{
    private ServerApiCallResult(bool success, string? message, TResponse response)
    {
        Success = success;
        Message = message ?? string.Empty;
        Response = response;
    }

    public bool Success { get; }

    public string Message { get; }

    public TResponse Response { get; }

    public static ServerApiCallResult<TResponse> Succeeded(TResponse response) => new(true, string.Empty, response);

    public static ServerApiCallResult<TResponse> Failed(string message) => new(false, message, new TResponse());
}
