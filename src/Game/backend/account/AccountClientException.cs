namespace VaskKrevlin.Game.Backend;

/// <summary>A failed call of the account or account-access client.</summary>
public sealed class AccountClientException : Exception, IServiceFailure
{
    public AccountClientException(AccountClientFailure failure, long statusCode, string? errorCode, string message)
        : base(message)
    {
        Failure = failure;
        StatusCode = statusCode;
        ErrorCode = errorCode ?? string.Empty;
    }

    public AccountClientFailure Failure { get; }

    public long StatusCode { get; }

    public string ErrorCode { get; }

    /// <summary>For a refusal of too many tries, the seconds until the backend takes one again; 0 when it did not say.</summary>
    public int RetryAfterSeconds { get; init; }
}
