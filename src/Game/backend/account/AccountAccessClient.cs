/*
 * Links an e-mail address to the current account, or signs in with one, in two steps: request a
 * code, then verify it for a session. Each public method builds its request in CreateRequest,
 * which normalises the address, and sends it through SendAsync, which turns bad answers into
 * AccountClientException. The verify methods also pass the body to ParseSession and then check
 * whose session came back. The instance holds only URLs, a timeout and the HTTP client, so no call
 * depends on an earlier one here.
 */
using System.Globalization;

namespace VaskKrevlin.Game.Backend;

/// <summary>E-mail access to an account by one-time code: linking an address, and signing in on another device.</summary>
public interface IAccountAccessClient
{
    Task RequestEmailLinkOtpAsync(AuthSession currentSession, string? email, CancellationToken cancellationToken);

    Task<AuthSession> VerifyEmailLinkOtpAsync(AuthSession currentSession, string? email, string? otp, CancellationToken cancellationToken);

    Task RequestEmailLoginOtpAsync(string? email, CancellationToken cancellationToken);

    Task<AuthSession> VerifyEmailLoginOtpAsync(string? email, string? otp, CancellationToken cancellationToken);
}

/// <summary>REST client of the backend's e-mail link and sign-in endpoints.</summary>
public sealed class AccountAccessClient : IAccountAccessClient
{
    public const int DefaultTimeoutSeconds = 15;
    /// <summary>
    /// Counted in characters of the decoded body, not bytes; a body of exactly this length is still
    /// accepted.
    /// </summary>
    public const int MaxResponseLength = 65536;
    public const int MaxEmailLength = 254;

    private const string InvalidSessionMessage = "Account access service returned invalid session data.";

    private readonly IJsonHttpClient httpClient;
    private readonly string linkRequestUrl;
    private readonly string linkVerifyUrl;
    private readonly string loginRequestUrl;
    private readonly string loginVerifyUrl;
    private readonly int timeoutSeconds;

    public AccountAccessClient(string apiBaseUrl, IJsonHttpClient httpClient, int timeoutSeconds = DefaultTimeoutSeconds)
    {
        if (string.IsNullOrWhiteSpace(apiBaseUrl) || !BackendUrl.TryParseAbsolute(apiBaseUrl.Trim(), out var uri))
        {
            throw new ArgumentException("API base URL is invalid.", nameof(apiBaseUrl));
        }

        // Requests carry access tokens and one-time codes, so an unencrypted scheme is refused at
        // construction.
        if (!string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("API base URL must use HTTPS.", nameof(apiBaseUrl));
        }

        // The endpoint paths are appended as plain text. With a base ending in "?x=1" the path
        // would become part of the query instead of the path.
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new ArgumentException("API base URL must not contain credentials, a query, or a fragment.", nameof(apiBaseUrl));
        }

        // Trailing slashes go first, so bases ending in "/v1" and "/v1/" both give
        // "/v1/account/email/link/request".
        var baseUrl = apiBaseUrl.Trim().TrimEnd('/');
        linkRequestUrl = baseUrl + "/account/email/link/request";
        linkVerifyUrl = baseUrl + "/account/email/link/verify";
        loginRequestUrl = baseUrl + "/account/email/login/request";
        loginVerifyUrl = baseUrl + "/account/email/login/verify";
        ArgumentNullException.ThrowIfNull(httpClient);
        if (timeoutSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "Account access timeout must be positive.");
        }

        this.httpClient = httpClient;
        this.timeoutSeconds = timeoutSeconds;
    }

    /// <summary>
    /// Completing without an exception is the only sign of success, since the response body is not
    /// read. A null session throws ArgumentNullException, while an unusable address throws a
    /// Rejected AccountClientException.
    /// </summary>
    public async Task RequestEmailLinkOtpAsync(AuthSession currentSession, string? email, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(currentSession);
        await SendAsync(CreateRequest(linkRequestUrl, email, null, currentSession), requireBody: false, cancellationToken);
    }

    public async Task<AuthSession> VerifyEmailLinkOtpAsync(AuthSession currentSession, string? email, string? otp, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(currentSession);
        var body = await SendAsync(CreateRequest(linkVerifyUrl, email, RequireOtp(otp), currentSession), requireBody: true, cancellationToken);
        var session = ParseSession(body);
        // Linking must keep the same user and leave the account no longer anonymous; any other
        // session is refused rather than returned. Ids are compared without regard to case, so
        // "AB1" matches "ab1".
        if (session.IsAnonymous || !string.Equals(session.UserId, currentSession.UserId, StringComparison.OrdinalIgnoreCase))
        {
            throw Rejected();
        }

        return session;
    }

    public async Task RequestEmailLoginOtpAsync(string? email, CancellationToken cancellationToken) =>
        await SendAsync(CreateRequest(loginRequestUrl, email, null, null), requireBody: false, cancellationToken);

    public async Task<AuthSession> VerifyEmailLoginOtpAsync(string? email, string? otp, CancellationToken cancellationToken)
    {
        var body = await SendAsync(CreateRequest(loginVerifyUrl, email, RequireOtp(otp), null), requireBody: true, cancellationToken);
        var session = ParseSession(body);
        // There is no earlier session to compare the user with, so the only check here is that the
        // session is not anonymous.
        return session.IsAnonymous ? throw Rejected() : session;
    }

    /// <summary>Trimmed and lower-cased with the invariant culture; 1 to 254 characters, or null.</summary>
    internal static string? NormalizeEmail(string? email)
    {
        // The invariant culture keeps the result the same on every device; under Turkish rules "I"
        // would become a dotless letter. Length is measured after trimming, so 254 characters with
        // spaces around them pass, 255 give null, and so do null or blank input.
        var normalized = (email ?? string.Empty).Trim().ToLower(CultureInfo.InvariantCulture);
        return normalized.Length is >= 1 and <= MaxEmailLength ? normalized : null;
    }

    /// <summary>Trimmed; exactly six ASCII digits, or null.</summary>
    internal static string? NormalizeOtp(string? otp)
    {
        var trimmed = (otp ?? string.Empty).Trim();
        // " 012345 " gives "012345" with its leading zero kept, while "12345" and "123 456" give
        // null. Digits of other scripts are refused too, which char.IsDigit would let through.
        return trimmed.Length == 6 && trimmed.All(char.IsAsciiDigit) ? trimmed : null;
    }

    // A verify step without a code would post the address alone to the verify URL; it is refused here instead.
    private static string RequireOtp(string? otp) => NormalizeOtp(otp) ?? throw Rejected();

    /// <summary>
    /// A null otp means a request step and leaves the field out of the body; a null session means
    /// sign-in and leaves out the Authorization header.
    /// </summary>
    private JsonHttpRequest CreateRequest(string url, string? email, string? otp, AuthSession? session)
    {
        var headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json",
            ["Accept"] = "application/json",
        };
        if (session != null)
        {
            headers["Authorization"] = "Bearer " + session.AccessToken;
        }

        // Throws before anything is sent, so an unusable address never reaches the network.
        var address = NormalizeEmail(email) ?? throw Rejected();
        var body = otp == null
            ? BackendJson.WriteObject(w => w.WriteText("email", address))
            : BackendJson.WriteObject(w =>
            {
                w.WriteText("email", address);
                w.WriteText("otp", otp);
            });
        return new JsonHttpRequest(url, "POST", body, timeoutSeconds, headers);
    }

    /// <summary>
    /// The checks run from no response, to no connection, to a failure status, and only then look
    /// at the body. Request steps stop before the body check, so an empty success answer is fine
    /// for them and they get an empty string back.
    /// </summary>
    private async Task<string> SendAsync(JsonHttpRequest request, bool requireBody, CancellationToken cancellationToken)
    {
        var response = await AccountStatusMap.SendAsync(httpClient, request, "Account access transport failed.", cancellationToken);

        if (response == null)
        {
            throw new AccountClientException(AccountClientFailure.InvalidResponse, 0, string.Empty, "Account access service returned no response.");
        }

        if (response.Result == JsonHttpResponse.ResultConnectionError)
        {
            // Unreachable is a network failure, not a strange answer.
            throw new AccountClientException(AccountClientFailure.Network, response.StatusCode, string.Empty, "Account access service could not be reached.");
        }

        if (!response.IsSuccess)
        {
            throw AccountStatusMap.Create(response.StatusCode, string.Empty, AccountStatusMap.AccessMessages, response.Body);
        }

        if (!requireBody)
        {
            return string.Empty;
        }

        if (string.IsNullOrWhiteSpace(response.Body) || response.Body.Length > MaxResponseLength)
        {
            throw new AccountClientException(AccountClientFailure.InvalidResponse, response.StatusCode, string.Empty, "Account access service returned an invalid response.");
        }

        return response.Body;
    }

    private static AuthSession ParseSession(string body)
    {
        if (!BackendJson.TryParseObject(body, out var document))
        {
            throw InvalidSession();
        }

        // The session element reads from the document's memory, so its values must be taken out
        // before the document is disposed.
        using (document)
        {
            try
            {
                var session = AccountReplyRules.RequireObject(BackendJson.GetObject(document.RootElement, "session"), "Session");
                var accessToken = BackendJson.GetString(session, "accessToken");
                var refreshToken = BackendJson.GetString(session, "refreshToken");
                var userId = BackendJson.GetString(session, "userId");
                // All three strings and a readable expiry are required. The expiry is stored as
                // whole Unix seconds, which drops any fraction of a second.
                if (string.IsNullOrWhiteSpace(accessToken) || string.IsNullOrWhiteSpace(refreshToken) || string.IsNullOrWhiteSpace(userId)
                    || !BackendTime.TryParseUtc(BackendJson.GetString(session, "expiresAt"), out var expiresAt))
                {
                    throw InvalidSession();
                }

                // Bad values from the service are bad session data, not a caller's argument mistake.
                return new AuthSession(accessToken, refreshToken, expiresAt.ToUnixTimeSeconds(), userId, BackendJson.GetBool(session, "isAnonymous"));
            }
            catch (Exception e) when (e is BackendFormatException or ArgumentException)
            {
                throw InvalidSession();
            }
        }
    }

    /// <summary>
    /// The status is a fixed 200 because parsing is reached only after a successful answer: the
    /// exchange worked, but its content did not.
    /// </summary>
    private static AccountClientException InvalidSession() =>
        new(AccountClientFailure.InvalidResponse, 200, string.Empty, InvalidSessionMessage);

    /// <summary>
    /// The status is set locally. Input refused before sending and sessions refused after a
    /// successful answer both use it, so a 400 here does not prove that the service replied with
    /// one.
    /// </summary>
    private static AccountClientException Rejected() =>
        new(AccountClientFailure.Rejected, 400, string.Empty, "Account access request was rejected.");
}
