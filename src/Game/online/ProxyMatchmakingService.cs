/*
 * Runs the client's matchmaking calls against the backend. RequestDedicatedServerConnectInfoAsync
 * enqueues a ticket and hands it to SearchAsync, which polls first for a match and then for the
 * server's address, while events tell listeners how far it has come. A version counter links the
 * search with CancelMatchmakingAsync and with newer searches: a search whose number is no longer
 * current ends with OperationCanceledException. The ticket ids kept here decide who takes a ticket
 * off the queue, so that it is not cancelled twice. All requests pass through SendJsonAsync, which
 * turns failures into exceptions.
 */
using System.Diagnostics;
using System.Text.Json;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Finds a ranked match through the backend's matchmaking proxy: enqueues a ticket, polls its status until a
/// session and a player token are named, then polls the session's connect endpoint until the server's address
/// is known. Also sends the one server warm-up request of a client. Requests go through the one HTTP exchange,
/// so like every backend call they wait for the privacy notice and use the environment's trust.
/// </summary>
public sealed class ProxyMatchmakingService : Component
{
    /// <summary>
    /// Sent with the enqueue request and returned in the connect info. The game type in the
    /// backend's answer goes only into the match descriptor.
    /// </summary>
    public const GameType RankedGameType = GameType.SingleBall;
    public const string DefaultApiBaseUrl = "https://api.vaskkrevlin.invalid/vask-krevlin";
    public const string DefaultBuildToken = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>Base address of every request; blank takes the environment's API base URL, or the build default without one.</summary>
    public string apiBaseUrl = string.Empty;

    /// <summary>The environment configuration, whose API base URL the requests use unless one is set here.</summary>
    public AppEnvironmentProvider? environmentProvider;
    /// <summary>
    /// Sent as a header on the calls that ask for it; a blank value leaves the header out.
    /// </summary>
    public string buildToken = DefaultBuildToken;
    public string preferredRegion = "auto";
    public ApplicationStateProvider? applicationStateProvider;
    public float statusPollIntervalSeconds = 1f;
    public float connectPollIntervalSeconds = 1f;
    /// <summary>
    /// Counted from the enqueue answer and checked only between polls, so a search can overrun it.
    /// With the defaults, a check passed at 34.9 seconds is followed by a 1 second wait and a
    /// request of up to 15 seconds, and the timeout is then thrown near 51 seconds.
    /// </summary>
    public float matchmakingTimeoutSeconds = 35f;
    public float sessionJoinTimeoutSeconds = 60f;
    public float serverConnectTimeoutSeconds = 20f;

    /// <summary>Every request ends by this time, so a hung backend cannot hold a search past its own limits.</summary>
    public float requestTimeoutSeconds = 15f;

    /// <summary>The HTTP exchange; unset, the process's own (tests give theirs, or just an invoker below).</summary>
    public IJsonHttpClient? httpClient;

    /// <summary>Tests: the transport under the exchange, when no exchange is given.</summary>
    public HttpMessageInvoker? httpInvoker;

    /// <summary>
    /// Raised by each new search and each cancel; a search keeps the number it started with. If a
    /// search holds 1 and a cancel raises this to 2, the search stops at its next ThrowIfCancelled.
    /// </summary>
    private int matchmakingRequestVersion;
    /// <summary>
    /// The queued ticket a cancel would act on. It is empty while the enqueue call is still running
    /// and again once the server's address is known.
    /// </summary>
    private string activeTicketId = string.Empty;
    /// <summary>
    /// The ticket whose cancel was last begun. A search that ends because of that cancel compares
    /// its own ticket with this and does not send a second request.
    /// </summary>
    private string lastCancelledTicketId = string.Empty;
    private string lastMatchedSessionId = string.Empty;

    public event Action<string>? StatusChanged;
    public event Action<NetworkMatchDescriptor>? MatchFound;

    /// <summary>
    /// Zero or negative settings give 0.1 seconds, so a caller gets a positive timeout.
    /// </summary>
    public float ServerConnectTimeoutSeconds => Math.Max(0.1f, serverConnectTimeoutSeconds);

    public string ActiveTicketId => activeTicketId;

    /// <summary>The session of the last search that found its server; the rewarded-match source compares against it.</summary>
    public string LastMatchedSessionId => lastMatchedSessionId;

    internal void NoteMatchedSession(string sessionId) => lastMatchedSessionId = sessionId ?? string.Empty;

    protected override void Awake() => applicationStateProvider = ComponentResolver.ResolveFromSelfOrParents(this, applicationStateProvider);

    /// <summary>
    /// Needs no signed-in account: no session is passed, so the request carries the build token but
    /// no Authorization header. The answer's content is dropped, while a failed request still
    /// throws to the caller.
    /// </summary>
    public async Task RequestServerWarmupAsync()
    {
        var body = new ServerWarmupRequest { region = preferredRegion ?? string.Empty, clientVersion = Application.Version };
        await SendJsonAsync<ServerWarmupResponse>(HttpMethod.Post, "/servers/start", Json(body), includeBuildToken: true, allowPendingResponse: false, session: null);
    }

    /// <summary>
    /// Returns only once a server address is known; every other end is an exception. The account
    /// session and player id are checked before anything is sent, so a missing account leaves no
    /// ticket behind.
    /// </summary>
    public async Task<DedicatedServerConnectInfo> RequestDedicatedServerConnectInfoAsync()
    {
        var version = ++matchmakingRequestVersion;
        var session = ResolveActiveSession();
        var playerId = ResolveInternalPlayerId();
        var request = new EnqueueMatchmakingRequest
        {
            region = preferredRegion ?? string.Empty,
            clientVersion = Application.Version,
            gameType = RankedGameType,
            profile = PlayerProfilePrefs.Load("Player", string.Empty, string.Empty, "bronze_3"),
            loadout = MatchmakingLoadoutPayload.From(PlayerLoadoutPrefs.ResolveMostRecent(applicationStateProvider?.Account?.Loadout)),
        };
        var enqueued = await SendJsonAsync<EnqueueMatchmakingResponse>(HttpMethod.Post, "/matchmaking/enqueue", Json(request), true, false, session);
        var ticketId = enqueued.ticketId ?? string.Empty;
        // A cancel or newer search during the enqueue call could not know this ticket's id, so the
        // ticket is taken off the queue here. It must not be stored in activeTicketId, which may
        // by now belong to the newer search.
        if (version != matchmakingRequestVersion)
        {
            await CancelTicketAsync(session, ticketId);
            throw new OperationCanceledException("Matchmaking was superseded.");
        }

        activeTicketId = ticketId;
        try
        {
            return await SearchAsync(version, session, playerId, ticketId, enqueued);
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
        {
            // A ticket left queued would pair the next player with a ghost: every way out takes it off the queue.
            await CancelAbandonedTicketAsync(session, ticketId);
            throw;
        }
    }

    /// <summary>
    /// Works in two phases with separate time limits: wait for a session id and player token, then
    /// wait for that session's address. The version is checked on each round of both loops.
    /// </summary>
    private async Task<DedicatedServerConnectInfo> SearchAsync(int version, AuthSession session, string playerId, string ticketId, EnqueueMatchmakingResponse enqueued)
    {
        // The enqueue answer is read like a status answer. If it already names a session and a
        // token, the polling loop is skipped.
        MatchmakingStatusResponse status = enqueued;
        var sessionId = status.sessionId ?? string.Empty;
        var playerToken = status.playerToken ?? string.Empty;
        var descriptor = BuildMatchDescriptor(status);
        var watch = Stopwatch.StartNew();
        PublishStatus("Looking for match...");
        while (string.IsNullOrWhiteSpace(sessionId) || string.IsNullOrWhiteSpace(playerToken))
        {
            if (watch.Elapsed.TotalSeconds >= matchmakingTimeoutSeconds)
            {
                throw new InvalidOperationException("Timed out looking for a match.");
            }

            ThrowIfCancelled(version);
            await DelayAsync(statusPollIntervalSeconds);
            status = await SendJsonAsync<MatchmakingStatusResponse>(HttpMethod.Get, "/matchmaking/status/" + Uri.EscapeDataString(ticketId), null, true, false, session);
            ValidateTicketStatus(status);
            sessionId = status.sessionId ?? string.Empty;
            playerToken = status.playerToken ?? string.Empty;
            // Rebuilt on each poll, so MatchFound hands out the players and visuals of the answer
            // that ended the loop.
            descriptor = BuildMatchDescriptor(status);
        }

        MatchFound?.Invoke(descriptor);
        // A fresh clock: time spent looking for an opponent does not shorten the wait for the
        // server.
        var joinWatch = Stopwatch.StartNew();
        PublishStatus("Match found. Preparing session...");
        while (joinWatch.Elapsed.TotalSeconds < sessionJoinTimeoutSeconds)
        {
            ThrowIfCancelled(version);
            var path = "/sessions/" + Uri.EscapeDataString(sessionId) + "/connect?ticketId=" + Uri.EscapeDataString(ticketId) + "&playerToken=" + Uri.EscapeDataString(playerToken);
            // A server that is still starting shows up as an answer without an ip or with port 0.
            // That is no error here: the loop waits and asks again.
            var connect = await SendJsonAsync<ConnectResponse>(HttpMethod.Get, path, null, false, true, session);
            if (!string.IsNullOrWhiteSpace(connect.ip) && connect.port >= 1)
            {
                // A port past 65535 names no server: refused rather than clamped to a wrong one.
                if (connect.port > ushort.MaxValue)
                {
                    throw new InvalidOperationException("Matchmaking returned an invalid server port.");
                }

                // The ticket has done its work. Clearing it keeps a later CancelMatchmakingAsync
                // from cancelling a ticket that already led to a server.
                activeTicketId = string.Empty;
                NoteMatchedSession(sessionId);
                PublishStatus("Connecting to match server...");
                return new DedicatedServerConnectInfo(connect.ip ?? string.Empty, (ushort)connect.port, sessionId, playerId, playerToken, RankedGameType);
            }

            await DelayAsync(connectPollIntervalSeconds);
        }

        throw new InvalidOperationException("Timed out waiting for the match server.");
    }

    /// <summary>
    /// The version and both ticket ids change before the first await, so the running search stops
    /// even if the cancel request fails. With no ticket stored, no request is sent, but the version
    /// still moves on and stops an enqueue in progress. Failures of the request reach the caller.
    /// </summary>
    public async Task CancelMatchmakingAsync()
    {
        var ticketId = activeTicketId;
        matchmakingRequestVersion++;
        activeTicketId = string.Empty;
        lastCancelledTicketId = ticketId;
        if (!string.IsNullOrWhiteSpace(ticketId))
        {
            await CancelTicketAsync(ResolveActiveSession(), ticketId);
        }
    }

    /// <summary>
    /// Puts exactly one slash at the join: a base ending in "/game/" and the path "servers/start"
    /// give "/game/servers/start".
    /// </summary>
    public string BuildUrl(string relativePath)
    {
        var baseUrl = ResolveBaseUrl().TrimEnd('/');
        relativePath ??= string.Empty;
        return baseUrl + (relativePath.StartsWith('/') ? relativePath : "/" + relativePath);
    }

    private string ResolveBaseUrl()
    {
        if (!string.IsNullOrWhiteSpace(apiBaseUrl))
        {
            return apiBaseUrl;
        }

        // A provider that cannot supply its configuration counts as none, and the build default is
        // used.
        return environmentProvider != null && environmentProvider.TryGetConfig(out var config, out _) ? config.ApiBaseUrl : DefaultApiBaseUrl;
    }

    /// <summary>Cancels the ticket of a search that ended without its server, unless a cancel took it already.</summary>
    private async Task CancelAbandonedTicketAsync(AuthSession session, string ticketId)
    {
        if (string.IsNullOrWhiteSpace(ticketId) || string.Equals(ticketId, lastCancelledTicketId, StringComparison.Ordinal))
        {
            return;
        }

        // Cleared only if it is still this search's ticket; a newer search may have stored its own
        // by now.
        if (string.Equals(activeTicketId, ticketId, StringComparison.Ordinal))
        {
            activeTicketId = string.Empty;
        }

        // Recorded before the await, so the ticket counts as handled while the request is still
        // under way.
        lastCancelledTicketId = ticketId;
        // Called while the search's own exception is being handled. A failed cancel is only
        // logged, because throwing here would hide the reason the search ended.
        try
        {
            await CancelTicketAsync(session, ticketId);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("[ProxyMatchmakingService] The abandoned matchmaking ticket could not be cancelled: " + e.Message);
        }
    }

    /// <summary>
    /// Null gives a descriptor with an empty match id and everything else at default, so callers
    /// need no null check.
    /// </summary>
    public static NetworkMatchDescriptor BuildMatchDescriptor(MatchmakingStatusResponse? response)
    {
        if (response == null)
        {
            return new NetworkMatchDescriptor { matchId = string.Empty };
        }

        // A blank id gives the default visuals instead of a loadout built around an empty id. A
        // warden skin counts only together with a warden id.
        WardenVisualLoadout Warden(string? id, string? skin) => string.IsNullOrWhiteSpace(id) ? default : new WardenVisualLoadout(id, skin);
        T Skin<T>(string? id, Func<string, T> make) where T : struct => string.IsNullOrWhiteSpace(id) ? default : make(id);
        // The session id alone decides the state: blank is Lobby, anything else LoadingMatch. By
        // the time MatchFound is raised the id is filled, so listeners get LoadingMatch.
        return new NetworkMatchDescriptor
        {
            matchId = response.sessionId ?? string.Empty,
            playerMode = PlayerMode.OnlinePvP,
            gameType = response.gameType,
            sessionState = string.IsNullOrWhiteSpace(response.sessionId) ? NetworkSessionState.Lobby : NetworkSessionState.LoadingMatch,
            connectedPlayers = response.connectedPlayers,
            maxPlayers = response.maxPlayers,
            bottomPlayerIdentity = response.bottomPlayerIdentity,
            topPlayerIdentity = response.topPlayerIdentity,
            bottomWardenVisuals = Warden(response.bottomWardenId, response.bottomWardenSkinId),
            topWardenVisuals = Warden(response.topWardenId, response.topWardenSkinId),
            bottomBrickVisuals = Skin(response.bottomBrickSkinId, id => new BrickVisualLoadout(id)),
            topBrickVisuals = Skin(response.topBrickSkinId, id => new BrickVisualLoadout(id)),
            bottomKrevlinVisuals = Skin(response.bottomKrevlinSkinId, id => new KrevlinVisualLoadout(id)),
            topKrevlinVisuals = Skin(response.topKrevlinSkinId, id => new KrevlinVisualLoadout(id)),
            bottomFalloutVisuals = Skin(response.bottomFalloutSkinId, id => new FalloutVisualLoadout(id)),
            topFalloutVisuals = Skin(response.topFalloutSkinId, id => new FalloutVisualLoadout(id)),
            bottomFieldVisuals = Skin(response.bottomFieldSkinId, id => new FieldVisualLoadout(id)),
            topFieldVisuals = Skin(response.topFieldSkinId, id => new FieldVisualLoadout(id)),
        };
    }

    /// <summary>
    /// Throws unless there is a session with an access token, so the calls that need an account
    /// fail before a request goes out.
    /// </summary>
    private AuthSession ResolveActiveSession()
    {
        if (applicationStateProvider == null)
        {
            throw new InvalidOperationException("Application state provider is required for online matchmaking.");
        }

        var session = applicationStateProvider.Session;
        if (session == null || string.IsNullOrWhiteSpace(session.AccessToken))
        {
            throw new InvalidOperationException("Online matchmaking requires an active account session.");
        }

        return session;
    }

    /// <summary>
    /// The id comes from the loaded account and is returned in the connect info beside the player
    /// token. Being signed in is not enough: the account's player must be loaded and have an id.
    /// </summary>
    private string ResolveInternalPlayerId()
    {
        var player = applicationStateProvider?.Account?.Player;
        if (player == null)
        {
            throw new InvalidOperationException("Online matchmaking requires a bootstrapped player account.");
        }

        if (string.IsNullOrWhiteSpace(player.PlayerId))
        {
            throw new InvalidOperationException("Online matchmaking requires a server player identity.");
        }

        return player.PlayerId;
    }

    private static void ValidateTicketStatus(MatchmakingStatusResponse? response)
    {
        if (response == null)
        {
            throw new InvalidOperationException("Matchmaking returned an empty status response.");
        }

        // Only these two spellings, case included, end the search. Any other status, even null,
        // lets the polling go on until a match or the timeout.
        if (response.status is "Cancelled" or "Expired")
        {
            throw new InvalidOperationException("Matchmaking ticket ended with status '" + response.status + "'.");
        }
    }

    /// <summary>
    /// Cancelling is cooperative: a request or delay already running is not interrupted, and the
    /// search notices the change when it next gets here.
    /// </summary>
    private void ThrowIfCancelled(int version)
    {
        if (version != matchmakingRequestVersion)
        {
            throw new OperationCanceledException("Matchmaking was superseded.");
        }
    }

    private void PublishStatus(string status)
    {
        if (!string.IsNullOrWhiteSpace(status))
        {
            StatusChanged?.Invoke(status);
        }
    }

    /// <summary>
    /// A blank ticket id sends nothing, so callers may pass on an enqueue answer that named no
    /// ticket.
    /// </summary>
    private async Task CancelTicketAsync(AuthSession session, string ticketId)
    {
        if (!string.IsNullOrWhiteSpace(ticketId))
        {
            await SendJsonAsync<CancelMatchmakingResponse>(HttpMethod.Post, "/matchmaking/cancel", Json(new CancelMatchmakingRequest { ticketId = ticketId }), true, false, session);
        }
    }

    /// <summary>
    /// Builds the headers, sends the request and sorts the outcome: a connection or data error
    /// throws InvalidOperationException, a status outside 200 to 299 throws
    /// MatchmakingServiceException, and the rest is parsed. Callers never get null, because an
    /// empty body or a JSON null becomes a new T with its default fields.
    /// </summary>
    private async Task<T> SendJsonAsync<T>(HttpMethod method, string relativePath, string? payload, bool includeBuildToken, bool allowPendingResponse, AuthSession? session) where T : new()
    {
        var headers = new Dictionary<string, string> { ["Accept"] = "application/json" };
        if (includeBuildToken && !string.IsNullOrWhiteSpace(buildToken))
        {
            headers["X-Vaskkrevlin-Build-Token"] = buildToken;
        }

        if (session != null && !string.IsNullOrWhiteSpace(session.AccessToken))
        {
            headers["Authorization"] = "Bearer " + session.AccessToken;
        }

        if (!string.IsNullOrWhiteSpace(payload))
        {
            headers["Content-Type"] = "application/json";
        }

        // Whole seconds, rounded up and at least 1: 0.2 becomes 1 and 15.5 becomes 16.
        var timeout = Math.Max(1, (int)Math.Ceiling(requestTimeoutSeconds));
        var request = new JsonHttpRequest(BuildUrl(relativePath), method.Method, string.IsNullOrWhiteSpace(payload) ? string.Empty : payload, timeout, headers);
        // A given exchange wins over a given invoker; with neither, a standard client is made for
        // this call.
        var exchange = httpClient ?? (httpInvoker != null ? new EngineWebRequestJsonHttpClient(httpInvoker) : new EngineWebRequestJsonHttpClient());
        var response = await exchange.SendAsync(request, CancellationToken.None);
        if (response.Result is JsonHttpResponse.ResultConnectionError or JsonHttpResponse.ResultDataProcessingError)
        {
            // The platform's text, marked as the network's (the screens show their own sentence for those).
            var text = string.IsNullOrWhiteSpace(response.SystemError) ? "Request failed." : response.SystemError;
            // The inner HttpRequestException is the mark that separates a network failure from the
            // service's own refusal.
            throw new InvalidOperationException(text, new HttpRequestException(text));
        }

        var code = response.StatusCode;
        if (code == 202 && allowPendingResponse)
        {
            return Parse<T>(response.Body) ?? new T();
        }

        if (code is < 200 or > 299)
        {
            throw new MatchmakingServiceException(ExtractErrorMessage(response.Body, response.SystemError));
        }

        return Parse<T>(response.Body) ?? new T();
    }

    private static T? Parse<T>(string text) where T : new()
    {
        // An empty body is a valid answer with nothing to report, so it gives default fields
        // instead of a parser error.
        if (string.IsNullOrWhiteSpace(text))
        {
            return new T();
        }

        try
        {
            return JsonSerializer.Deserialize<T>(text, ServerBackendJson.Options);
        }
        catch (JsonException e)
        {
            // Rethrown as a service failure, which the search's catch also covers; a bare
            // JsonException would pass it by and leave the ticket queued.
            throw new MatchmakingServiceException("Matchmaking returned an unreadable answer: " + e.Message, e);
        }
    }

    /// <summary>The backend's message; a body that is not JSON (a proxy's error page) gives the fallback, not a parser error.</summary>
    internal static string ExtractErrorMessage(string? responseText, string? fallbackMessage)
    {
        var fallback = string.IsNullOrWhiteSpace(fallbackMessage) ? "Request failed." : fallbackMessage;
        if (string.IsNullOrWhiteSpace(responseText))
        {
            return fallback;
        }

        try
        {
            var error = JsonSerializer.Deserialize<ApiErrorResponse>(responseText, ServerBackendJson.Options);
            // JSON without a usable message also gives the fallback, so the exception text is not
            // blank.
            return string.IsNullOrWhiteSpace(error?.message) ? fallback : error.message;
        }
        catch (JsonException)
        {
            return fallback;
        }
    }

    /// <summary>
    /// Seconds to whole milliseconds, at least 1: 1.5 gives 1500. A zero or negative interval still
    /// waits 1 ms, so a poll loop does not spin and Task.Delay gets no negative value.
    /// </summary>
    private static Task DelayAsync(float seconds) =>
        Task.Delay(Math.Max(1, (int)Math.Round(seconds * 1000.0, MidpointRounding.ToEven)));

    private static string Json<T>(T value) => JsonSerializer.Serialize(value, ServerBackendJson.Options);
}
