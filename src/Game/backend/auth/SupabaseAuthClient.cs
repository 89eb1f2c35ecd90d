/*
 * Obtains sessions from the hosted authentication service over HTTPS, either by anonymous sign-up
 * or by trading in a refresh token. Both public calls write a small JSON body, pass through
 * SendAsync, which turns transport and status failures into AuthClientException, and end in
 * ParseSession, which accepts the reply only if it yields a valid AuthSession. Cancellation and
 * bad arguments keep their own exception types. The client stores no session, so the caller must
 * hold on to the one returned.
 */
using System.Text.Json;

namespace VaskKrevlin.Game.Backend;

/// <summary>Sign-up request body: <c>{"data":{}}</c>.</summary>
public sealed class AnonymousSignInRequest
{
    public AnonymousUserMetadata data { get; init; } = new();
}

/// <summary>No metadata; serialises as an empty object.</summary>
public sealed class AnonymousUserMetadata
{
}

public sealed class RefreshSessionRequest
{
    public string refresh_token { get; init; } = string.Empty;

    /// <summary>
    /// Shows whether the token is set, so that printing the request does not reveal it.
    /// </summary>
    public override string ToString() => $"RefreshSessionRequest {{ refresh_token = {(refresh_token.Length > 0 ? "set" : "unset")} }}";
}

public sealed class SupabaseSessionResponse
{
    public string? access_token { get; init; }

    public string? refresh_token { get; init; }

    /// <summary>
    /// A lifetime in seconds counted from now, used when expires_at is not positive.
    /// </summary>
    public long expires_in { get; init; }

    /// <summary>
    /// An absolute Unix time in seconds; when positive it wins over expires_in.
    /// </summary>
    public long expires_at { get; init; }

    public SupabaseUserResponse? user { get; init; }

    /// <summary>
    /// Leaves both tokens out of the printed text.
    /// </summary>
    public override string ToString() => $"SupabaseSessionResponse {{ user = {user?.id}, expires_at = {expires_at}, expires_in = {expires_in} }}";

    /// <summary>
    /// Copies fields without judging them; ParseSession decides whether the result is complete. The
    /// values are taken out here because the JsonElement becomes unusable once its document is
    /// disposed.
    /// </summary>
    internal static SupabaseSessionResponse Read(JsonElement root)
    {
        var user = BackendJson.GetObject(root, "user");
        return new SupabaseSessionResponse
        {
            access_token = BackendJson.GetString(root, "access_token"),
            refresh_token = BackendJson.GetString(root, "refresh_token"),
            expires_in = BackendJson.GetInt64(root, "expires_in"),
            expires_at = BackendJson.GetInt64(root, "expires_at"),
            user = user is { } u ? new SupabaseUserResponse { id = BackendJson.GetString(u, "id"), is_anonymous = BackendJson.GetBool(u, "is_anonymous") } : null,
        };
    }
}

public sealed class SupabaseUserResponse
{
    public string? id { get; init; }

    public bool is_anonymous { get; init; }
}

public sealed class SupabaseErrorResponse
{
    public string? error_code { get; init; }

    public string? code { get; init; }

    public string? error { get; init; }
}

/// <summary>The hosted authentication service's REST client: anonymous sign-up and the refresh-token grant.</summary>
public sealed class SupabaseAuthClient : IAuthClient
{
    public const int DefaultTimeoutSeconds = 15;
    /// <summary>
    /// Counted in characters of the body string; applied to successful replies and to error bodies
    /// alike.
    /// </summary>
    public const int MaxResponseLength = 65536;

    private readonly IJsonHttpClient httpClient;
    private readonly Func<DateTimeOffset> utcNow;
    private readonly string signUpUrl;
    private readonly string refreshUrl;
    private readonly string publishableKey;
    private readonly int timeoutSeconds;

    /// <summary>
    /// Checks all settings up front, so a bad address, key or timeout fails at construction and not
    /// on the first sign-in. The clock can be replaced, which makes expiry arithmetic repeatable.
    /// </summary>
    public SupabaseAuthClient(string supabaseUrl, string publishableKey, IJsonHttpClient httpClient, int timeoutSeconds = DefaultTimeoutSeconds, Func<DateTimeOffset>? utcNow = null)
    {
        if (string.IsNullOrWhiteSpace(supabaseUrl) || !BackendUrl.TryParseAbsolute(supabaseUrl.Trim(), out var uri))
        {
            throw new ArgumentException("Supabase URL is invalid.", nameof(supabaseUrl));
        }

        // The publishable key and the refresh tokens travel in these requests, so a plain HTTP
        // address is refused.
        if (!string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("Supabase URL must use HTTPS.", nameof(supabaseUrl));
        }

        if (string.IsNullOrWhiteSpace(publishableKey))
        {
            throw new ArgumentException("Supabase publishable key is missing.", nameof(publishableKey));
        }

        ArgumentNullException.ThrowIfNull(httpClient);
        if (timeoutSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "Auth timeout must be positive.");
        }

        this.httpClient = httpClient;
        this.utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
        this.publishableKey = publishableKey;
        this.timeoutSeconds = timeoutSeconds;
        // Trailing slashes are removed because both paths below begin with one.
        var baseUrl = supabaseUrl.Trim().TrimEnd('/');
        signUpUrl = baseUrl + "/auth/v1/signup";
        refreshUrl = baseUrl + "/auth/v1/token?grant_type=refresh_token";
    }

    public async Task<AuthSession> SignInAnonymouslyAsync(CancellationToken cancellationToken)
    {
        // Writes an empty "data" object, as the sign-up call sends no metadata.
        var body = BackendJson.WriteObject(w =>
        {
            w.WriteStartObject("data");
            w.WriteEndObject();
        });
        var response = await SendAsync(signUpUrl, body, cancellationToken);
        // An anonymous sign-up must come back flagged as anonymous; a reply for another kind of
        // user is refused.
        return ParseSession(response, requireAnonymousUser: true);
    }

    public async Task<AuthSession> RefreshSessionAsync(string refreshToken, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(refreshToken))
        {
            throw new ArgumentException("Refresh token is missing.", nameof(refreshToken));
        }

        var body = BackendJson.WriteObject(w => w.WriteText("refresh_token", refreshToken));
        var response = await SendAsync(refreshUrl, body, cancellationToken);
        // A refresh may belong to either kind of user, so the flag is copied to the session and
        // not enforced.
        return ParseSession(response, requireAnonymousUser: false);
    }

    /// <summary>Sanitises a service error code: at most 64 letters, digits, '-', '.' or '_'; anything else is blank.</summary>
    public static string SanitizeErrorCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code) || code.Length > 64)
        {
            return string.Empty;
        }

        foreach (var c in code)
        {
            // One character outside the set blanks the whole code instead of being stripped:
            // "invalid_grant" passes, "invalid grant" becomes empty.
            if (!char.IsLetterOrDigit(c) && c != '-' && c != '.' && c != '_')
            {
                return string.Empty;
            }
        }

        return code;
    }

    /// <summary>
    /// Does not throw on a missing, oversized or unparsable body but returns blank, so an odd error
    /// body cannot hide the HTTP status being reported.
    /// </summary>
    internal static string ExtractErrorCode(string? body)
    {
        if (string.IsNullOrWhiteSpace(body) || body.Length > MaxResponseLength || !BackendJson.TryParseObject(body, out var document))
        {
            return string.Empty;
        }

        using (document)
        {
            // Each key is read on its own, so a numeric "code" does not hide a usable "error_code".
            var code = SanitizeErrorCode(BackendJson.GetStringLenient(document.RootElement, "error_code"));
            // "code" is consulted when "error_code" is absent or was blanked by the sanitiser.
            return code.Length > 0 ? code : SanitizeErrorCode(BackendJson.GetStringLenient(document.RootElement, "code"));
        }
    }

    /// <summary>
    /// Returns only a successful response within the size limit; other outcomes end in an
    /// exception. The order of checks matters: the transport result is examined before the status,
    /// because a failed connection has no meaningful status to classify.
    /// </summary>
    private async Task<JsonHttpResponse> SendAsync(string url, string body, CancellationToken cancellationToken)
    {
        var headers = new Dictionary<string, string>
        {
            ["apikey"] = publishableKey,
            ["Authorization"] = "Bearer " + publishableKey,
            ["Content-Type"] = "application/json",
            ["Accept"] = "application/json",
        };
        var request = new JsonHttpRequest(url, "POST", body, timeoutSeconds, headers);

        JsonHttpResponse response;
        try
        {
            response = await httpClient.SendAsync(request, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e)
        {
            // The original exception is kept as the inner one for diagnosis, with status 0 because
            // no answer arrived.
            throw new AuthClientException(AuthClientFailure.Network, 0, string.Empty, "Authentication transport failed.", e);
        }

        if (response == null)
        {
            throw new AuthClientException(AuthClientFailure.InvalidResponse, 0, string.Empty, "Authentication returned an unexpected response.");
        }

        if (response.Result == JsonHttpResponse.ResultConnectionError)
        {
            throw new AuthClientException(AuthClientFailure.Network, response.StatusCode, string.Empty, "Authentication could not reach the server.");
        }

        if (response.Result == JsonHttpResponse.ResultDataProcessingError)
        {
            throw new AuthClientException(AuthClientFailure.InvalidResponse, response.StatusCode, string.Empty, "Authentication response could not be processed.");
        }

        if (!response.IsSuccess)
        {
            throw CreateProtocolError(response);
        }

        // Checked before ParseSession so that an oversized body is never parsed as a session.
        if (response.Body.Length > MaxResponseLength)
        {
            throw new AuthClientException(AuthClientFailure.InvalidResponse, response.StatusCode, string.Empty, "Authentication response exceeded the allowed size.");
        }

        return response;
    }

    private static AuthClientException CreateProtocolError(JsonHttpResponse response)
    {
        var code = ExtractErrorCode(response.Body);
        var status = response.StatusCode;
        // 401 shares the Rejected kind here, as this enum has no separate value for it. A status
        // without an arm, such as 404, becomes InvalidResponse.
        return status switch
        {
            >= 500 => new AuthClientException(AuthClientFailure.Server, status, code, "Authentication service failed."),
            400 or 401 or 403 or 422 => new AuthClientException(AuthClientFailure.Rejected, status, code, "Authentication request was rejected."),
            429 => new AuthClientException(AuthClientFailure.RateLimited, status, code, "Authentication was rate limited."),
            _ => new AuthClientException(AuthClientFailure.InvalidResponse, status, code, "Authentication returned an unexpected response."),
        };
    }

    private AuthSession ParseSession(JsonHttpResponse response, bool requireAnonymousUser)
    {
        SupabaseSessionResponse? parsed = null;
        if (BackendJson.TryParseObject(response.Body, out var document))
        {
            using (document)
            {
                try
                {
                    parsed = SupabaseSessionResponse.Read(document.RootElement);
                }
                catch (BackendFormatException)
                {
                    // A field of the wrong form is treated like an absent session, so both end in
                    // the same exception below.
                    parsed = null;
                }
            }
        }

        // A session needs both tokens and a user ID; a missing one fails the whole reply rather
        // than giving a half-filled session.
        if (parsed?.user == null
            || string.IsNullOrWhiteSpace(parsed.access_token)
            || string.IsNullOrWhiteSpace(parsed.refresh_token)
            || string.IsNullOrWhiteSpace(parsed.user.id)
            || (requireAnonymousUser && !parsed.user.is_anonymous))
        {
            throw InvalidResponse();
        }

        long expiry;
        if (parsed.expires_at > 0)
        {
            expiry = parsed.expires_at;
        }
        else if (parsed.expires_in > 0)
        {
            try
            {
                // With the clock at 1000 and a lifetime of 3600 the expiry is 4600. The checked
                // context makes a huge lifetime throw instead of wrapping round to a negative
                // time.
                expiry = checked(utcNow().ToUnixTimeSeconds() + parsed.expires_in);
            }
            catch (OverflowException e)
            {
                throw new AuthClientException(AuthClientFailure.InvalidResponse, 200, string.Empty, "Authentication returned an invalid expiry.", e);
            }
        }
        else
        {
            throw InvalidResponse();
        }

        try
        {
            // The AuthSession constructor makes the last checks, on the ID's form and the expiry
            // range. Its argument exceptions are translated because the fault lies in the reply,
            // not in what the caller passed.
            return new AuthSession(parsed.access_token, parsed.refresh_token, expiry, parsed.user.id, parsed.user.is_anonymous);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            throw new AuthClientException(AuthClientFailure.InvalidResponse, 200, string.Empty, "Authentication returned an invalid session.", e);
        }
    }

    /// <summary>
    /// Status 200 is a fixed value, standing for a reply that arrived as a success but could not be
    /// used.
    /// </summary>
    private static AuthClientException InvalidResponse() =>
        new(AuthClientFailure.InvalidResponse, 200, string.Empty, "Authentication returned an invalid response.");
}
