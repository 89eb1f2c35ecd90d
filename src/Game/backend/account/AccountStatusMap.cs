/*
 * Turns the outcome of an HTTP call into values of AccountClientException. SendAsync covers calls
 * that end without a response, while Create covers a received status: Classify picks the failure
 * kind, and that kind picks one text from the Messages set the caller passes in. For rate
 * limiting, Create also digs a wait time out of the response body. Nothing here changes after
 * start-up, so the methods depend on no order of calls.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>The HTTP status map shared by the account-side clients.</summary>
internal static class AccountStatusMap
{
    public static readonly Messages AccountMessages = new(
        "Account service failed.",
        "Account request was rejected.",
        "Account authentication was rejected.",
        "Account request was rate limited.",
        "Account service returned an unexpected response.");

    public static readonly Messages AccessMessages = new(
        "Account access service failed.",
        "Account access request was rejected.",
        "Account access authentication was rejected.",
        "Account access request was rate limited.",
        "Account access service returned an unexpected response.");

    /// <summary>Sends through the exchange; cancellation passes through, any other error is a network failure.</summary>
    public static async Task<JsonHttpResponse?> SendAsync(IJsonHttpClient httpClient, JsonHttpRequest request, string transportFailedMessage, CancellationToken cancellationToken)
    {
        try
        {
            return await httpClient.SendAsync(request, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception)
        {
            // Status 0 and a blank code mark a call that got no HTTP answer. The caught exception
            // is not attached, so its details end here.
            throw new AccountClientException(AccountClientFailure.Network, 0, string.Empty, transportFailedMessage);
        }
    }

    /// <summary>
    /// Arms are tried from the top: 503 gives Server, 409 gives Rejected, and a code without an
    /// arm, such as 302, 402 or 0, falls through to InvalidResponse.
    /// </summary>
    public static AccountClientFailure Classify(long status) => status switch
    {
        >= 500 => AccountClientFailure.Server,
        400 or 403 or 404 or 409 or 422 => AccountClientFailure.Rejected,
        401 => AccountClientFailure.Unauthorized,
        429 => AccountClientFailure.RateLimited,
        _ => AccountClientFailure.InvalidResponse,
    };

    public static AccountClientException Create(long status, string errorCode, Messages messages, string? body = null)
    {
        var failure = Classify(status);
        var message = failure switch
        {
            AccountClientFailure.Server => messages.Server,
            AccountClientFailure.Rejected => messages.Rejected,
            AccountClientFailure.Unauthorized => messages.Unauthorized,
            AccountClientFailure.RateLimited => messages.RateLimited,
            _ => messages.Unexpected,
        };
        // The body is parsed for a wait only on 429; other kinds report 0.
        return new AccountClientException(failure, status, errorCode, message)
        {
            RetryAfterSeconds = failure == AccountClientFailure.RateLimited ? ReadRetryAfter(body) : 0,
        };
    }

    /// <summary>The "retryAfterSeconds" of a refusal's body, 0 when absent or not a sensible whole number.</summary>
    private static int ReadRetryAfter(string? body)
    {
        // The length limit comes before the parse, so an oversized body costs no JSON work.
        if (string.IsNullOrWhiteSpace(body) || body.Length > 4096 || !BackendJson.TryParseObject(body, out var document))
        {
            return 0;
        }

        using (document)
        {
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number. 30 gives 30; 0, -5, 1.5, a quoted "30" and 86401 all give 0.
            return document.RootElement.TryGetProperty("retryAfterSeconds", out var value)
                && value.ValueKind == System.Text.Json.JsonValueKind.Number && value.TryGetInt32(out var seconds) && seconds is > 0 and <= 86400
                ? seconds
                : 0;
        }
    }

    internal sealed record Messages(string Server, string Rejected, string Unauthorized, string RateLimited, string Unexpected);
}
