namespace VaskKrevlin.Game.Backend;

/// <summary>A failed call of the content client; deliberately not related to <see cref="AccountClientException"/>.</summary>
public sealed class AccountContentClientException : Exception, IServiceFailure
{
    public AccountContentClientException(AccountClientFailure failure, long statusCode, string? errorCode, string message)
        : base(message)
    {
        Failure = failure;
        StatusCode = statusCode;
        ErrorCode = errorCode ?? string.Empty;
    }

    public AccountClientFailure Failure { get; }

    public long StatusCode { get; }

    public string ErrorCode { get; }
}
