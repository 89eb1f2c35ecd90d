/*
 * Carries the failure kind, HTTP status and service error code of a failed authentication call,
 * with an optional inner exception. Callers can branch on the kind without reading the message.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>A failed call of the authentication client.</summary>
public sealed class AuthClientException : Exception, IServiceFailure
{
    public AuthClientException(AuthClientFailure failure, long statusCode, string? errorCode, string message)
        : base(message)
    {
        Failure = failure;
        StatusCode = statusCode;
        // Null becomes an empty string, so ErrorCode can be read without a null check.
        ErrorCode = errorCode ?? string.Empty;
    }

    public AuthClientException(AuthClientFailure failure, long statusCode, string? errorCode, string message, Exception innerException)
        : base(message, innerException)
    {
        Failure = failure;
        StatusCode = statusCode;
        ErrorCode = errorCode ?? string.Empty;
    }

    public AuthClientFailure Failure { get; }

    public long StatusCode { get; }

    public string ErrorCode { get; }
}
