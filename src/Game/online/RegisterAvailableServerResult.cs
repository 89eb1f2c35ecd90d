/*
 * Holds the outcome of registering a server: its id and two tokens on success, or a message on
 * failure. The static factories go through a constructor that turns null strings into empty ones,
 * so a failed result gives empty ids and tokens, not null.
 */
using System.Text.Json.Serialization;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

public readonly struct RegisterAvailableServerResult
{
    private RegisterAvailableServerResult(bool success, string? message, string? serverId, string? serverRuntimeToken, string? serverToken)
    {
        Success = success;
        Message = message ?? string.Empty;
        ServerId = serverId ?? string.Empty;
        ServerRuntimeToken = serverRuntimeToken ?? string.Empty;
        ServerToken = serverToken ?? string.Empty;
    }

    public bool Success { get; }

    public string Message { get; }

    public string ServerId { get; }

    public string ServerRuntimeToken { get; }

    public string ServerToken { get; }

    public static RegisterAvailableServerResult Succeeded(string serverId, string serverRuntimeToken, string serverToken) => new(true, string.Empty, serverId, serverRuntimeToken, serverToken);

    public static RegisterAvailableServerResult Failed(string message) => new(false, message, null, null, null);

    /// <summary>
    /// Success is false here too, so only Message tells a skip from a failure.
    /// </summary>
    public static RegisterAvailableServerResult Skipped() => Failed("Registration skipped.");
}
