namespace VaskKrevlin.Game.Backend;

/// <summary>What one exchange produced. Result: 0 in progress, 1 success, 2 connection error, 3 protocol error, 4 data-processing error.</summary>
public sealed record JsonHttpResponse
{
    public const int ResultInProgress = 0;
    public const int ResultSuccess = 1;
    public const int ResultConnectionError = 2;
    public const int ResultProtocolError = 3;
    public const int ResultDataProcessingError = 4;

    public JsonHttpResponse(long statusCode, int result, string? body, string? systemError)
    {
        StatusCode = statusCode;
        Result = result;
        Body = body ?? string.Empty;
        SystemError = systemError ?? string.Empty;
    }

    public long StatusCode { get; }

    public int Result { get; }

    public string Body { get; }

    public string SystemError { get; }

    public bool IsSuccess => Result == ResultSuccess && StatusCode >= 200 && StatusCode <= 299;

    // A reply body can carry tokens, so it never goes into a printed response.
    public override string ToString() => $"HTTP {StatusCode} (result {Result}, {Body.Length} characters)";
}
