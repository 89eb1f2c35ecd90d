/*
 * Turns each call into one JSON request through SendAsync, which adds the headers and turns
 * refusals into HostedGameServicesException. Sign-in must come before creating or joining, because
 * both need the token it stores. Those two share OpenAsync, which checks the reply, starts the
 * caller's network handler with the relay data and only then returns the session. The returned
 * session keeps a reference to this client and uses its current token to delete or leave, stopping
 * the handler afterwards.
 */
using System.Text.Json;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// The hosted game services over their HTTPS JSON API: a health check as the initialisation, anonymous sign-in with
/// a bearer token of their own, sessions created with a relay allocation or joined by code, deleted or left. Every
/// request goes through the backend exchange, so nothing leaves the device before the privacy notice is acknowledged.
/// </summary>
public sealed class HostedGameServicesClient : IHostedGameServices
{
    public const int DefaultTimeoutSeconds = 15;

    /// <summary>Where the game services live beside the game API, when no address of their own is given.</summary>
    public const string DefaultPath = "/game-services/v1";

    /// <summary>
    /// One message for every malformed reply, whether it is not a JSON object, has a field of the
    /// wrong type or lacks a needed value.
    /// </summary>
    private const string InvalidReplyMessage = "Game services returned an invalid reply.";

    private readonly IJsonHttpClient httpClient;
    private readonly string baseUrl;
    private readonly int timeoutSeconds;
    private readonly string buildVersion;
    /// <summary>
    /// Empty means signed out. Sign-in fills it and a 401 reply empties it.
    /// </summary>
    private string accessToken = string.Empty;

    public HostedGameServicesClient(string baseUrl, IJsonHttpClient httpClient, string buildVersion, int timeoutSeconds = DefaultTimeoutSeconds)
    {
        // The bearer token travels with requests to this address, so plain HTTP and addresses with
        // a user name or password in them are refused.
        if (!BackendUrl.TryParseAbsolute(baseUrl, out var uri) || !string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase) || uri.UserInfo.Length > 0)
        {
            throw new ArgumentException("Game services URL must be an absolute HTTPS address without credentials.", nameof(baseUrl));
        }

        ArgumentNullException.ThrowIfNull(httpClient);
        // Every request path starts with a slash, so trailing ones are cut here to avoid a double
        // slash when the two are joined.
        this.baseUrl = baseUrl.Trim().TrimEnd('/');
        this.httpClient = httpClient;
        this.buildVersion = buildVersion ?? string.Empty;
        // Zero or a negative value falls back to 15 seconds.
        this.timeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds;
    }

    /// <summary>The game services' address beside a game API base URL (same host and port).</summary>
    public static string UrlBeside(string apiBaseUrl)
    {
        if (!BackendUrl.TryParseAbsolute(apiBaseUrl?.Trim(), out var uri))
        {
            throw new ArgumentException("API base URL is invalid.", nameof(apiBaseUrl));
        }

        // Keeps only scheme, host and port, so any path or query of the API address is dropped
        // before the default path is added. The scheme is carried over as it is; the constructor
        // is what insists on HTTPS.
        return uri.GetLeftPart(UriPartial.Authority) + DefaultPath;
    }

    /// <summary>
    /// Set by the first successful health check and not reset afterwards, not even by a 401.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public bool IsSignedIn => accessToken.Length > 0;

    /// <summary>
    /// Stays filled after a 401 has cleared the token, so use IsSignedIn, not this, to tell whether
    /// sign-in is needed.
    /// </summary>
    public string PlayerId { get; private set; } = string.Empty;

    public async Task InitializeAsync()
    {
        // Only success matters here: SendAsync throws on failure, which leaves the flag unset, and
        // the reply's content is not read.
        using var reply = await SendAsync("GET", "/health", string.Empty, authorised: false);
        IsInitialized = true;
    }

    public async Task SignInAnonymouslyAsync()
    {
        using var reply = await SendAsync("POST", "/auth/anonymous", "{}", authorised: false);
        var playerId = Read(reply.RootElement, "playerId");
        var token = Read(reply.RootElement, "accessToken");
        // Both values are checked before either is stored, so an incomplete reply leaves the
        // earlier sign-in state untouched.
        if (playerId.Length == 0 || token.Length == 0)
        {
            throw new HostedGameServicesException(InvalidReplyMessage);
        }

        PlayerId = playerId;
        accessToken = token;
    }

    public async Task<IHostedSession> CreateSessionAsync(HostedSessionOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var body = BackendJson.WriteObject(w =>
        {
            w.WriteText("type", options.Type);
            w.WriteText("name", options.Name);
            w.WriteNumber("maxPlayers", options.MaxPlayers);
            w.WriteText("relayProtocol", ProtocolName(options.Protocol));
            w.WriteText("buildVersion", buildVersion);
        });
        using var reply = await SendAsync("POST", "/sessions", body, authorised: true);
        // Awaited rather than returned as a task, because OpenAsync reads from the reply document,
        // which is disposed when this method ends.
        return await OpenAsync(reply.RootElement, options.NetworkHandler, expectHost: true);
    }

    public async Task<IHostedSession> JoinSessionByCodeAsync(string joinCode, HostedJoinOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var body = BackendJson.WriteObject(w =>
        {
            w.WriteText("type", options.Type);
            w.WriteText("joinCode", joinCode);
            w.WriteText("relayProtocol", ProtocolName(options.Protocol));
        });
        using var reply = await SendAsync("POST", "/sessions/join", body, authorised: true);
        return await OpenAsync(reply.RootElement, options.NetworkHandler, expectHost: false);
    }

    /// <summary>
    /// Dtls and any undefined value both give "dtls", so an unexpected number cast to the enum does
    /// not select plain UDP.
    /// </summary>
    public static string ProtocolName(RelayProtocol protocol) => protocol switch
    {
        RelayProtocol.Udp => "udp",
        RelayProtocol.Wss => "wss",
        _ => "dtls",
    };

    /// <summary>
    /// Builds the session from a create or join reply. Nothing is started until all the checks have
    /// passed, so a bad reply never reaches the handler.
    /// </summary>
    private async Task<IHostedSession> OpenAsync(JsonElement root, IRelayNetworkHandler handler, bool expectHost)
    {
        var sessionId = Read(root, "sessionId");
        var code = Read(root, "joinCode");
        if (sessionId.Length == 0 || BackendJson.GetObject(root, "relay") is not { } relay)
        {
            throw new HostedGameServicesException(InvalidReplyMessage);
        }

        var port = BackendJson.GetInt32(relay, "port");
        var data = new RelayServerData(Read(relay, "host"), port, Read(relay, "allocationId"), Read(relay, "role") == "host", Read(relay, "key"),
            Read(relay, "protocol"), Read(relay, "requestedProtocol"));
        // The seat must match the call that was made: creating expects the role "host", joining
        // expects anything else. A port such as 0 or 70000 is refused as well.
        if (data.Host.Length == 0 || port is < 1 or > 65535 || data.AllocationId.Length == 0 || data.Key.Length == 0 || data.IsHost != expectHost)
        {
            throw new HostedGameServicesException(InvalidReplyMessage);
        }

        if (!string.Equals(data.Protocol, data.RequestedProtocol, StringComparison.OrdinalIgnoreCase))
        {
            // The stand-in relay is plain UDP; say so rather than let anyone think the traffic is protected.
            Log.Warning($"Relay protocol {data.RequestedProtocol.ToUpperInvariant()} was asked for; the relay speaks {data.Protocol.ToUpperInvariant()}, so relay traffic is not encrypted.");
        }

        var session = new Session(this, sessionId, code, Read(root, "currentPlayerId"), BackendJson.GetBool(root, "isHost"), handler);
        // The session is handed out only after the handler has started, so a caller that receives
        // one already has its network set up. An exception from the handler goes to the caller
        // instead.
        await handler.StartAsync(new RelayNetworkConfiguration(RelayNetworkKind.Relay, data));
        return session;
    }

    /// <summary>
    /// Trims the text, so a value of only spaces counts as missing in the callers' length checks.
    /// Format errors become the service exception, the one type callers have to handle for a bad
    /// reply.
    /// </summary>
    private static string Read(JsonElement obj, string key)
    {
        try
        {
            return BackendJson.GetString(obj, key).Trim();
        }
        catch (BackendFormatException)
        {
            throw new HostedGameServicesException(InvalidReplyMessage);
        }
    }

    /// <summary>
    /// Sends one request and returns the parsed reply, which the caller must dispose. Every failure
    /// it detects itself is thrown as HostedGameServicesException; the status code is filled only
    /// when the services answered with a refusal.
    /// </summary>
    private async Task<JsonDocument> SendAsync(string method, string path, string body, bool authorised)
    {
        var headers = new Dictionary<string, string> { ["Accept"] = "application/json" };
        if (body.Length > 0)
        {
            headers["Content-Type"] = "application/json";
        }

        if (authorised)
        {
            // Checked before sending, so a signed-out call fails here without touching the
            // network.
            if (!IsSignedIn)
            {
                throw new HostedGameServicesException("Not signed in to the game services.");
            }

            headers["Authorization"] = "Bearer " + accessToken;
        }

        // Callers have no way to cancel; the timeout passed in the request is the limit given for
        // the wait.
        var response = await httpClient.SendAsync(new JsonHttpRequest(baseUrl + path, method, body, timeoutSeconds, headers), CancellationToken.None);
        if (response.Result == JsonHttpResponse.ResultConnectionError)
        {
            // Leaves the status code at 0, so deleting or leaving does not mistake an unreachable
            // service for a 404.
            throw new HostedGameServicesException("Could not reach the game services.");
        }

        if (!response.IsSuccess)
        {
            // Stays empty when the error body is not a JSON object; MessageFor then falls back to
            // the text with the HTTP status.
            var code = string.Empty;
            if (BackendJson.TryParseObject(response.Body, out var error))
            {
                using (error)
                {
                    code = BackendJson.GetStringLenient(error.RootElement, "error");
                }
            }

            if (response.StatusCode == 401)
            {
                // A token the services no longer know (they restarted): the next attempt signs in again.
                accessToken = string.Empty;
            }

            throw new HostedGameServicesException(MessageFor(response.StatusCode, code), code, response.StatusCode);
        }

        // An empty success body is read as an empty object, so calls that need no data, such as
        // delete and leave, succeed. Create, join and sign-in still fail on it, because their
        // required fields are missing.
        if (response.Body.Length == 0)
        {
            return JsonDocument.Parse("{}");
        }

        return BackendJson.TryParseObject(response.Body, out var document) ? document : throw new HostedGameServicesException(InvalidReplyMessage);
    }

    /// <summary>What the player is told about a refusal.</summary>
    internal static string MessageFor(long status, string code) => code switch
    {
        "session_not_found" => "No match was found for that join code.",
        "invalid_join_code" => "That join code is not valid.",
        "session_type_mismatch" => "That join code belongs to another kind of game.",
        "session_full" => "That match already has two players.",
        "already_in_session" => "You are already in that match.",
        "rate_limited" => "Too many wrong join codes. Wait a few minutes, then try again.",
        "unauthorized" => "The game services did not accept the sign-in. Try again.",
        _ => $"The game services refused the request (HTTP {status}).",
    };

    /// <summary>
    /// Nested so that it can use the client's private SendAsync, and with it the token held at the
    /// time of the call rather than a copy from when the session was opened.
    /// </summary>
    private sealed class Session : IHostedSession
    {
        private readonly HostedGameServicesClient client;
        private readonly IRelayNetworkHandler handler;

        public Session(HostedGameServicesClient client, string id, string code, string currentPlayerId, bool isHost, IRelayNetworkHandler handler)
        {
            this.client = client;
            this.handler = handler;
            Id = id;
            Code = code;
            CurrentPlayerId = currentPlayerId;
            IsHost = isHost;
        }

        public string Id { get; }

        public string Code { get; }

        public string CurrentPlayerId { get; }

        public bool IsHost { get; }

        /// <summary>
        /// Ends the session for both sides and then stops the local network. Failures other than
        /// 404 still reach the caller, but only after the handler has been stopped.
        /// </summary>
        public async Task DeleteAsync()
        {
            try
            {
                // The id comes from the service, so it is escaped to stay one path segment: "a/b"
                // is sent as "a%2Fb".
                using var reply = await client.SendAsync("DELETE", "/sessions/" + Uri.EscapeDataString(Id), string.Empty, authorised: true);
            }
            catch (HostedGameServicesException e) when (e.StatusCode == 404)
            {
                // Already gone (the other side ended it, or it went idle): what leaving wanted.
            }
            finally
            {
                // In the finally block so that the local relay link is shut down even when the
                // service refuses or can't be reached.
                await handler.StopAsync();
            }
        }

        /// <summary>
        /// Gives up this device's seat without deleting the session; the handler is stopped
        /// whatever the reply, as in DeleteAsync.
        /// </summary>
        public async Task LeaveAsync()
        {
            try
            {
                using var reply = await client.SendAsync("POST", $"/sessions/{Uri.EscapeDataString(Id)}/leave", string.Empty, authorised: true);
            }
            catch (HostedGameServicesException e) when (e.StatusCode == 404)
            {
                // The host deleted it first: the joiner is out already.
            }
            finally
            {
                await handler.StopAsync();
            }
        }

        public override string ToString() => $"hosted session {Id} ({(IsHost ? "host" : "joiner")})";
    }
}
