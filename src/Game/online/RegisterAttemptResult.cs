/*
 * Holds the outcome of one registration attempt: success, a failure that may be retried, or a
 * final failure. The private constructor leaves the static factories to set the two flags, so
 * Success and Retryable are never both true. Both failures carry a new, blank response rather than
 * null.
 */
using System.Text.Json.Serialization;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

public readonly struct RegisterAttemptResult
{
    private RegisterAttemptResult(bool success, bool retryable, string? message, RegisterServerResponse response)
    {
        Success = success;
        Retryable = retryable;
        Message = message ?? string.Empty;
        Response = response;
    }

    public bool Success { get; }

    public bool Retryable { get; }

    public string Message { get; }

    public RegisterServerResponse Response { get; }

    public static RegisterAttemptResult Succeeded(RegisterServerResponse response) => new(true, false, string.Empty, response);

    public static RegisterAttemptResult Retry(string message) => new(false, true, message, new RegisterServerResponse());

    public static RegisterAttemptResult Fail(string message) => new(false, false, message, new RegisterServerResponse());
}
