/*
 * Sends JSON requests to the backend's server API and turns each answer into a result value.
 * RegisterAvailableServerAsync repeats TryRegisterOnceAsync with a growing wait and keeps the
 * granted identity in currentRuntimeState. Heartbeats and session reports make a single attempt
 * through SendServerJsonAsync and take the id and token as arguments, so registration must succeed
 * first to supply them. Both routes end in SendAsync, which sends through the invoker picked on
 * first use.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// The game server's client of the backend's server API: registration (retried while the backend is not
/// ready), heartbeat, session-ready and session-ended. Owns the server id and the runtime token; neither
/// token is ever logged. It never raises: every call answers a result.
/// </summary>
public sealed class DedicatedServerRegistrationService : Component
{
    public const string DefaultApiBaseUrl = "https://api.vaskkrevlin.invalid/vask-krevlin";
    public const string ApiBaseUrlEnvironmentVariable = "VASKKREVLIN_API_BASE_URL";
    public const string ProvisioningRequestIdEnvironmentVariable = "VASKKREVLIN_PROVISIONING_REQUEST_ID";
    public const string ServerRegistrationTokenEnvironmentVariable = "VASKKREVLIN_SERVER_REGISTRATION_TOKEN";
    public const string ServerNameEnvironmentVariable = "VASKKREVLIN_SERVER_NAME";
    public const string ServerProviderEnvironmentVariable = "VASKKREVLIN_PROVIDER";
    public const string ServerRegionEnvironmentVariable = "VASKKREVLIN_REGION";

    /// <summary>Path of a development backend's own certificate, trusted for the API host alone.</summary>
    public const string DevelopmentCertificateEnvironmentVariable = "VASKKREVLIN_DEVELOPMENT_CERTIFICATE";

    private const string RegistrationTokenHeader = "X-Vaskkrevlin-Server-Registration-Token";
    private const string RuntimeTokenHeader = "X-Vaskkrevlin-Server-Runtime-Token";

    /// <summary>
    /// Used when the environment gives no base URL; if this is blank too, BuildUrl takes
    /// DefaultApiBaseUrl.
    /// </summary>
    public string fallbackApiBaseUrl = DefaultApiBaseUrl;
    public string fallbackRegion = "south-africa";
    public string fallbackProvider = "playflow";
    public string fallbackServerIdPrefix = "arbiter-";
    /// <summary>
    /// Sent only when the process config holds 0 for the same setting; whichever is chosen is
    /// raised to at least 1.
    /// </summary>
    public int maxSessions = 1;
    public int maxPlayers = 2;

    /// <summary>
    /// Attempts before registration pauses; 0 means it never gives up. A server started before its backend
    /// would otherwise stay idle for good after the first minute.
    /// </summary>
    public int maxRegistrationAttempts;

    /// <summary>
    /// The first wait between registration attempts. It is also the floor of the back-off cap, so a
    /// maxRetryDelaySeconds below it has no effect.
    /// </summary>
    public float retryDelaySeconds = 1f;

    /// <summary>The longest wait between registration attempts as the back-off grows.</summary>
    public float maxRetryDelaySeconds = 15f;

    /// <summary>Every request ends by this time, so a hung backend cannot stall a loop.</summary>
    public float requestTimeoutSeconds = 10f;

    /// <summary>
    /// Replaced as a whole by each successful registration; a failed one leaves the previous
    /// identity in place.
    /// </summary>
    private RuntimeRegistrationState currentRuntimeState;
    /// <summary>
    /// Filled on the first request and kept, so a later change of the base URL's host or of the
    /// certificate variable does not alter the connection's trust.
    /// </summary>
    private HttpMessageInvoker? invoker;

    /// <summary>Where variables come from; tests replace it.</summary>
    public Func<string, string?> environment = Application.GetEnvironmentVariable;

    /// <summary>The HTTP facility; tests replace it. Unset, the process's backend transport is used.</summary>
    public HttpMessageInvoker? httpInvoker;

    /// <summary>How a wait is made; tests shorten it.</summary>
    public Func<TimeSpan, Task> delay = Task.Delay;

    public RuntimeRegistrationState CurrentRuntimeState => currentRuntimeState;

    /// <summary>
    /// Ends in one of three ways: skipped without a request, succeeded with the stored identity, or
    /// failed. The token is looked at before each attempt and during each wait; a request already
    /// under way runs on to its own timeout.
    /// </summary>
    public async Task<RegisterAvailableServerResult> RegisterAvailableServerAsync(DedicatedServerProcessConfig processConfig, CancellationToken cancellationToken = default)
    {
        var provisioningRequestId = Env(ProvisioningRequestIdEnvironmentVariable);
        var registrationToken = Env(ServerRegistrationTokenEnvironmentVariable);
        if (provisioningRequestId == null || registrationToken == null)
        {
            Log.Info("Dedicated server registration skipped because provisioning env vars are missing.");
            return RegisterAvailableServerResult.Skipped();
        }

        // Built once, ahead of the loop, because ResolveServerId may generate a random id: every
        // retry then presents the same server. The byte limits of the config win unless 0, so a
        // config of 0 with a maxSessions field of 1 sends 1.
        var body = new RegisterServerRequest
        {
            serverId = ResolveServerId(processConfig),
            region = ResolveRegion(processConfig),
            provider = ResolveProvider(processConfig),
            provisioningRequestId = provisioningRequestId,
            maxSessions = Math.Max(1, processConfig.maxSessions != 0 ? processConfig.maxSessions : maxSessions),
            maxPlayers = Math.Max(1, processConfig.maxPlayers != 0 ? processConfig.maxPlayers : maxPlayers),
        };

        // Zero and negative settings both mean no practical limit.
        var limit = maxRegistrationAttempts <= 0 ? int.MaxValue : maxRegistrationAttempts;
        var limitText = maxRegistrationAttempts <= 0 ? "unlimited" : limit.ToString(CultureInfo.InvariantCulture);
        var wait = Math.Max(0.001f, retryDelaySeconds);
        for (var attempt = 1; attempt <= limit; attempt++)
        {
            // DelayAsync swallows a cancellation, so a cancel made during the wait is noticed
            // here, before another request goes out.
            if (cancellationToken.IsCancellationRequested)
            {
                return RegisterAvailableServerResult.Failed("Registration cancelled.");
            }

            var result = await TryRegisterOnceAsync(body, registrationToken);
            if (result.Success)
            {
                var response = result.Response;
                // The backend may answer with an id of its own, which then takes the place of the
                // one sent; a blank answer keeps the sent id.
                var serverId = string.IsNullOrWhiteSpace(response.serverId) ? body.serverId : response.serverId;
                currentRuntimeState = new RuntimeRegistrationState(true, serverId, response.serverRuntimeToken, response.serverToken);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Dedicated server registered with proxy as '{0}' on attempt {1}.", body.serverId, attempt));
                return RegisterAvailableServerResult.Succeeded(currentRuntimeState.ServerId, currentRuntimeState.ServerRuntimeToken, currentRuntimeState.ServerToken);
            }

            // A final refusal would be answered the same way again, so the loop ends here whatever
            // attempts are left.
            if (!result.Retryable)
            {
                Log.Error("Dedicated server registration failed: " + result.Message);
                return RegisterAvailableServerResult.Failed(result.Message);
            }

            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Dedicated server registration pending: {0} Retrying {1}/{2}.", result.Message, attempt, limitText));
            await DelayAsync(wait, cancellationToken);
            // Doubles up to the cap: with the default settings the waits run 1, 2, 4, 8, 15, 15
            // seconds.
            wait = Math.Min(Math.Max(maxRetryDelaySeconds, retryDelaySeconds), wait * 2f);
        }

        const string exhausted = "Dedicated server registration failed after all retry attempts.";
        Log.Error(exhausted);
        return RegisterAvailableServerResult.Failed(exhausted);
    }

    /// <summary>
    /// Makes one attempt; the caller's loop decides when to try again. A blank id or token fails at
    /// once without a request.
    /// </summary>
    public async Task<HeartbeatResult> SendHeartbeatAsync(string serverId, string serverRuntimeToken, DedicatedServerHeartbeatRequest body)
    {
        if (string.IsNullOrWhiteSpace(serverId) || string.IsNullOrWhiteSpace(serverRuntimeToken))
        {
            return HeartbeatResult.Failed("Missing server runtime identity.");
        }

        // Nulls are replaced so that the serialiser is given an empty text and an empty list
        // instead.
        body.status ??= string.Empty;
        body.currentSessionIds ??= Array.Empty<string>();
        // Escaping keeps the id within one path segment: "a/b" is sent as "a%2Fb" and cannot
        // change the route.
        var result = await SendServerJsonAsync<HeartbeatResponse>(HttpMethod.Post, $"/servers/{Uri.EscapeDataString(serverId)}/heartbeat", ServerBackendJson.Serialize(body), serverRuntimeToken);
        // A 401 is marked apart from other failures, because the runtime service answers it by
        // registering again instead of only waiting longer.
        return result.Success ? HeartbeatResult.Succeeded(result.Response) : HeartbeatResult.Failed(result.Message, result.StatusCode == 401);
    }

    /// <summary>
    /// False covers both a blank argument and a report that was not confirmed; the runtime service
    /// then leaves the session pending and reports it in a later cycle.
    /// </summary>
    public async Task<bool> ReportSessionReadyAsync(string serverId, string serverRuntimeToken, string sessionId)
    {
        if (string.IsNullOrWhiteSpace(serverId) || string.IsNullOrWhiteSpace(serverRuntimeToken) || string.IsNullOrWhiteSpace(sessionId))
        {
            return false;
        }

        var body = new SessionStatusRequest { sessionId = sessionId, status = "ready" };
        var result = await SendServerJsonAsync<EmptyResponse>(HttpMethod.Post, $"/servers/{Uri.EscapeDataString(serverId)}/session-ready", ServerBackendJson.Serialize(body), serverRuntimeToken);
        return result.Success;
    }

    /// <summary>One end report; true when the backend confirmed it. The runtime retries until it does.</summary>
    public async Task<bool> ReportSessionEndedAsync(string serverId, string serverRuntimeToken, string sessionId, string status, DedicatedServerSessionResult sessionResult)
    {
        if (string.IsNullOrWhiteSpace(serverId) || string.IsNullOrWhiteSpace(serverRuntimeToken) || string.IsNullOrWhiteSpace(sessionId))
        {
            return false;
        }

        // Winner and reason are filled only when the session has a result; otherwise both go out
        // as empty text, leaving the status to tell how it ended.
        var body = new SessionStatusRequest
        {
            sessionId = sessionId,
            status = status ?? string.Empty,
            winnerPlayerId = sessionResult.HasResult ? sessionResult.WinnerPlayerId : string.Empty,
            reason = sessionResult.HasResult ? sessionResult.Reason : string.Empty,
        };
        var result = await SendServerJsonAsync<EmptyResponse>(HttpMethod.Post, $"/servers/{Uri.EscapeDataString(serverId)}/session-ended", ServerBackendJson.Serialize(body), serverRuntimeToken);
        return result.Success;
    }

    /// <summary>
    /// Joins base and path with a slash between them: base "root/" with "servers/register" or
    /// "/servers/register" gives "root/servers/register". All trailing slashes of the base are
    /// dropped, and a null path yields the base with one slash.
    /// </summary>
    public string BuildUrl(string relativePath)
    {
        var baseUrl = Env(ApiBaseUrlEnvironmentVariable) ?? (string.IsNullOrWhiteSpace(fallbackApiBaseUrl) ? DefaultApiBaseUrl : fallbackApiBaseUrl);
        baseUrl = baseUrl.Trim().TrimEnd('/');
        relativePath ??= string.Empty;
        return baseUrl + (relativePath.StartsWith('/') ? relativePath : "/" + relativePath);
    }

    /// <summary>
    /// The process config wins, then the environment, then the prefix with a fresh random id. The
    /// last case gives a different id on each call, so call it once per registration and keep the
    /// answer.
    /// </summary>
    public string ResolveServerId(DedicatedServerProcessConfig processConfig) =>
        NonBlank(processConfig.serverId) ?? Env(ServerNameEnvironmentVariable) ?? fallbackServerIdPrefix + Uuid.NewCompact();

    /// <summary>
    /// Same order as the server id, but ending in a fixed fallback. A config value is used
    /// untrimmed, while one from the environment is trimmed by Env.
    /// </summary>
    public string ResolveRegion(DedicatedServerProcessConfig processConfig) =>
        NonBlank(processConfig.region) ?? Env(ServerRegionEnvironmentVariable) ?? fallbackRegion;

    public string ResolveProvider(DedicatedServerProcessConfig processConfig) =>
        NonBlank(processConfig.provider) ?? Env(ServerProviderEnvironmentVariable) ?? fallbackProvider;

    /// <summary>
    /// Makes one request and sorts the outcome into success, retry or final failure, which is all
    /// the loop in RegisterAvailableServerAsync acts on.
    /// </summary>
    internal async Task<RegisterAttemptResult> TryRegisterOnceAsync(RegisterServerRequest body, string registrationToken)
    {
        string text;
        HttpStatusCode status;
        // A timeout inside SendAsync surfaces as a cancellation exception, so a hung backend is
        // handled like a lost connection and tried again.
        try
        {
            (status, text) = await SendAsync(HttpMethod.Post, BuildUrl("/servers/register"), ServerBackendJson.Serialize(body), RegistrationTokenHeader, registrationToken);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            return RegisterAttemptResult.Retry("Network error: " + e.Message);
        }

        var code = (int)status;
        if (code is >= 200 and <= 299)
        {
            try
            {
                return RegisterAttemptResult.Succeeded(ServerBackendJson.Deserialize<RegisterServerResponse>(text));
            }
            catch (JsonException)
            {
                return RegisterAttemptResult.Retry("The registration answer was not valid JSON.");
            }
        }

        // The backend's own message is preferred; without one a 503 reads "HTTP/1.1 503
        // ServiceUnavailable".
        var message = ExtractError(text, $"HTTP/1.1 {code} {status}").message ?? "Request failed.";
        // Timeout (408), throttling (429) and server errors can pass with time. Any other code
        // reaching this line, such as 400 or 403, ends registration.
        return code is 408 or 429 or >= 500 ? RegisterAttemptResult.Retry(message) : RegisterAttemptResult.Fail(message);
    }

    /// <summary>
    /// The shared route of heartbeat, session-ready and session-ended. Network errors, timeouts,
    /// refusals and unreadable answers all come back as a failed result, so callers need to check
    /// Success only.
    /// </summary>
    internal async Task<ServerApiCallResult<TResponse>> SendServerJsonAsync<TResponse>(HttpMethod method, string relativePath, string payload, string serverRuntimeToken) where TResponse : new()
    {
        string text;
        HttpStatusCode status;
        try
        {
            (status, text) = await SendAsync(method, BuildUrl(relativePath), payload, RuntimeTokenHeader, serverRuntimeToken);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            return ServerApiCallResult<TResponse>.Failed(e.Message);
        }

        var code = (int)status;
        if (code is >= 200 and <= 299)
        {
            try
            {
                return ServerApiCallResult<TResponse>.Succeeded(ServerBackendJson.Deserialize<TResponse>(text));
            }
            catch (JsonException e)
            {
                // A 2xx that is not the record fails this one call only.
                return ServerApiCallResult<TResponse>.Failed("Invalid JSON in the answer: " + e.Message);
            }
        }

        // The status code goes along here so that SendHeartbeatAsync can recognise a 401.
        return ServerApiCallResult<TResponse>.Failed(ExtractError(text, $"HTTP/1.1 {code} {status}").message ?? "Request failed.", code);
    }

    /// <summary>
    /// Gives back a message that is never blank: the one in the body if present, else the fallback,
    /// else "Request failed."
    /// </summary>
    internal static ApiErrorResponse ExtractError(string? responseText, string? fallbackMessage)
    {
        var fallback = string.IsNullOrWhiteSpace(fallbackMessage) ? "Request failed." : fallbackMessage;
        if (string.IsNullOrWhiteSpace(responseText))
        {
            return new ApiErrorResponse { error = string.Empty, message = fallback };
        }

        try
        {
            var parsed = JsonSerializer.Deserialize<ApiErrorResponse>(responseText, ServerBackendJson.Options);
            // A body holding just the JSON literal null parses without an exception but yields no
            // object.
            if (parsed == null)
            {
                return new ApiErrorResponse { error = string.Empty, message = fallback };
            }

            if (string.IsNullOrWhiteSpace(parsed.message))
            {
                parsed.message = fallback;
            }

            return parsed;
        }
        catch (JsonException)
        {
            // Error bodies need not be JSON, for example an HTML page from a gateway; the fallback
            // message then stands in.
            return new ApiErrorResponse { error = string.Empty, message = fallback };
        }
    }

    /// <summary>
    /// Returns the status and body of any answer, refusals included. Connection errors and timeouts
    /// are raised, and both callers turn them into results.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Text)> SendAsync(HttpMethod method, string url, string payload, string tokenHeader, string token)
    {
        using var request = new HttpRequestMessage(method, url);
        request.Headers.TryAddWithoutValidation("Accept", "application/json");
        request.Headers.TryAddWithoutValidation(tokenHeader, token);
        if (!string.IsNullOrWhiteSpace(payload))
        {
            // ByteArrayContent sets no content type of its own, so the header is added by hand and
            // carries no charset suffix.
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(payload));
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        }

        // HttpMessageInvoker has no timeout setting as HttpClient has, so this source provides it.
        // One deadline covers both sending and reading the body, and the floor of 0.1 seconds
        // keeps a zero or negative setting from cancelling at once or raising an error.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1f, requestTimeoutSeconds)));
        using var response = await Invoker.SendAsync(request, timeout.Token);
        var text = await response.Content.ReadAsStringAsync(timeout.Token);
        return (response.StatusCode, text ?? string.Empty);
    }

    /// <summary>
    /// Order of choice: the replaceable httpInvoker, then the one already picked, then a new pick.
    /// The httpInvoker is checked each time, so setting it late still takes effect.
    /// </summary>
    private HttpMessageInvoker Invoker
    {
        get
        {
            if (httpInvoker != null)
            {
                return httpInvoker;
            }

            if (invoker != null)
            {
                return invoker;
            }

            var certificate = Env(DevelopmentCertificateEnvironmentVariable);
            // Without a certificate path, or with a base URL that does not parse, the shared
            // backend transport is used. Uri.Host gives an IPv6 address in square brackets, which
            // are trimmed before testing whether the host is an address or a name.
            if (certificate != null && Uri.TryCreate(BuildUrl("/"), UriKind.Absolute, out var uri))
            {
                // A name leads to this machine; an address is used as it stands.
                var trust = DevelopmentServiceTrust.FromCertificateFile(certificate, IPAddress.TryParse(uri.Host.Trim('[', ']'), out _) ? Array.Empty<string>() : new[] { uri.Host });
                invoker = new HttpMessageInvoker(BackendHttpTransport.CreateHandler(trust), disposeHandler: true);
            }
            else
            {
                invoker = BackendHttpTransport.Invoker;
            }

            return invoker;
        }
    }

    /// <summary>
    /// Returns early and quietly on cancellation, so the caller must check its token afterwards.
    /// The underlying delay is not given the token; only the waiting on it stops. Waits are rounded
    /// to whole milliseconds and are never below 1.
    /// </summary>
    private async Task DelayAsync(float seconds, CancellationToken cancellationToken)
    {
        var ms = Math.Max(1, (int)Math.Round(seconds * 1000.0, MidpointRounding.ToEven));
        try
        {
            await delay(TimeSpan.FromMilliseconds(ms)).WaitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Turns an unset, empty or blank variable into null, which lets the callers chain fallbacks
    /// with the ?? operator.
    /// </summary>
    private string? Env(string name)
    {
        var value = environment(name);
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    private static string? NonBlank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
