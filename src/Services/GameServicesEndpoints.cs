/*
 * Exposes HostedGameServices over HTTP: handlers check the request, call the service and turn its
 * result into a status code and JSON. Anonymous sign-in hands out a token, and the session routes
 * require it through RequirePlayer. That filter resolves the token and leaves the player id in the
 * request's items, where SignedInPlayer picks it up. Creating and joining both answer through
 * SessionJson, which tells the player where the relay is and which key and role to use.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace VaskKrevlin.Services;

/// <summary>
/// The hosted game-services stand-in: a health check (the services' initialisation), anonymous sign-in, and
/// multiplayer sessions with a join code and a relay allocation, joined by code, deleted by the host and left by
/// the joiner. Every relay protocol name is accepted and answered with the one the relay really speaks: plain UDP.
/// </summary>
internal static class GameServicesEndpoints
{
    public const string Base = "/game-services/v1";

    /// <summary>The only protocol the stand-in relay speaks.</summary>
    public const string RelayProtocolInUse = "udp";

    /// <summary>
    /// Bounds the type, name, build version and join code, each measured as sent, without trimming.
    /// </summary>
    private const int MaxTextLength = 128;

    /// <summary>
    /// Keys the player id in HttpContext.Items. A private object is equal only to itself, so no
    /// other component's entry can clash with it.
    /// </summary>
    private static readonly object PlayerKey = new();

    /// <summary>
    /// The relay port is passed as a function and asked for with each session reply, so it need not
    /// be known when the routes are mapped.
    /// </summary>
    public static void Map(WebApplication app, HostedGameServices services, Func<int> relayPort, StandInOptions options)
    {
        app.MapGet(Base + "/health", () => Respond.Json(StatusCodes.Status200OK, new JsonObject { ["status"] = "ok" }));

        app.MapPost(Base + "/auth/anonymous", () =>
        {
            var (playerId, token) = services.SignInAnonymously();
            return Respond.Json(StatusCodes.Status200OK, new JsonObject { ["playerId"] = playerId, ["accessToken"] = token });
        });

        app.MapPost(Base + "/sessions", async (HttpRequest request) =>
        {
            var playerId = SignedInPlayer(request);
            // The names bound here are usable below only because each failed pattern leads to the
            // return. The type needs 1 to 128 characters; name and build version may be empty but
            // not absent.
            if (await Respond.ReadObjectAsync(request) is not { } body
                || Respond.Text(body, "type") is not { Length: > 0 and <= MaxTextLength } type
                || Respond.Text(body, "name") is not { Length: <= MaxTextLength } name
                || Respond.Text(body, "buildVersion") is not { Length: <= MaxTextLength } build
                || Respond.Text(body, "relayProtocol") is not { } protocol
                || !body.TryGetProperty("maxPlayers", out var max) || !max.TryGetInt32(out var maxPlayers))
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            // One host and one joiner per allocation is all the relay carries.
            if (maxPlayers != 2)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_max_players");
            }

            if (!IsKnownProtocol(protocol))
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_relay_protocol");
            }

            var grant = services.CreateSession(playerId, type, name, maxPlayers, build);
            // The protocol passed on is the one the client asked for; it is echoed in the reply
            // and does not choose the transport.
            return Respond.Json(StatusCodes.Status201Created, SessionJson(grant, options, relayPort(), protocol));
        }).RequirePlayer(services);

        app.MapPost(Base + "/sessions/join", async (HttpRequest request) =>
        {
            var playerId = SignedInPlayer(request);
            if (await Respond.ReadObjectAsync(request) is not { } body
                || Respond.Text(body, "type") is not { Length: > 0 and <= MaxTextLength } type
                || Respond.Text(body, "joinCode") is not { Length: <= MaxTextLength } code
                || Respond.Text(body, "relayProtocol") is not { } protocol)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            if (!IsKnownProtocol(protocol))
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_relay_protocol");
            }

            // The grant is used only when the refusal is None, so Join must supply one in that
            // case. The last arm catches the remaining values, which means a new JoinRefusal would
            // be reported as already_in_session until it gets its own arm.
            var (refusal, grant) = services.Join(playerId, ServiceContext.ClientOf(request), type, code);
            return refusal switch
            {
                JoinRefusal.None => Respond.Json(StatusCodes.Status200OK, SessionJson(grant!, options, relayPort(), protocol)),
                JoinRefusal.RateLimited => Respond.Error(StatusCodes.Status429TooManyRequests, "rate_limited"),
                JoinRefusal.InvalidCode => Respond.Error(StatusCodes.Status400BadRequest, "invalid_join_code"),
                JoinRefusal.NotFound => Respond.Error(StatusCodes.Status404NotFound, "session_not_found"),
                JoinRefusal.WrongType => Respond.Error(StatusCodes.Status400BadRequest, "session_type_mismatch"),
                JoinRefusal.Full => Respond.Error(StatusCodes.Status409Conflict, "session_full"),
                _ => Respond.Error(StatusCodes.Status409Conflict, "already_in_session"),
            };
        }).RequirePlayer(services);

        app.MapDelete(Base + "/sessions/{sessionId}", (HttpRequest request, string sessionId) =>
        {
            var playerId = SignedInPlayer(request);
            // Existence is tested before the role, so an unknown session gives 404 and a player
            // who is not its host gets 403.
            var (exists, isHost, _) = services.Membership(sessionId, playerId);
            if (!exists)
            {
                return Respond.Error(StatusCodes.Status404NotFound, "session_not_found");
            }

            if (!isHost)
            {
                return Respond.Error(StatusCodes.Status403Forbidden, "not_session_host");
            }

            // The result is not looked at: a session that disappeared after the membership check
            // still answers 204, as it is gone either way.
            services.Delete(sessionId);
            return Results.NoContent();
        }).RequirePlayer(services);

        app.MapPost(Base + "/sessions/{sessionId}/leave", (HttpRequest request, string sessionId) =>
        {
            var playerId = SignedInPlayer(request);
            // The exists flag is ignored here, because a player outside the session gets the same
            // 404 as for an unknown one.
            var (_, isHost, isMember) = services.Membership(sessionId, playerId);
            if (!isMember)
            {
                return Respond.Error(StatusCodes.Status404NotFound, "session_not_found");
            }

            // A host that leaves takes its session with it.
            var done = isHost ? services.Delete(sessionId) : services.Leave(sessionId, playerId);
            // False means the service found nothing to delete or leave, for example when the
            // session ended after the membership check.
            return done ? Results.NoContent() : Respond.Error(StatusCodes.Status404NotFound, "session_not_found");
        }).RequirePlayer(services);
    }

    /// <summary>The bearer check of the signed-in endpoints, before the handler runs: no player, 401.</summary>
    private static RouteHandlerBuilder RequirePlayer(this RouteHandlerBuilder endpoint, HostedGameServices services) =>
        endpoint.AddEndpointFilter(async (invocation, next) =>
        {
            var http = invocation.HttpContext;
            var header = http.Request.Headers.Authorization.ToString();
            // A missing header reads as empty text and fails the prefix test, so it ends in the
            // same 401 as an unknown token. The prefix is case-sensitive, and spaces around the
            // token are trimmed.
            if ((header.StartsWith("Bearer ", StringComparison.Ordinal) ? services.PlayerOf(header["Bearer ".Length..].Trim()) : null) is not { } playerId)
            {
                return Respond.Unauthorized();
            }

            // Must be set before next runs, since the handler reads it through SignedInPlayer.
            http.Items[PlayerKey] = playerId;
            return await next(invocation);
        });

    /// <summary>
    /// Works only on routes mapped with RequirePlayer. A route without it throws here instead of
    /// running with no player.
    /// </summary>
    private static string SignedInPlayer(HttpRequest request) =>
        request.HttpContext.Items[PlayerKey] as string
        ?? throw new InvalidOperationException("The endpoint has no player check: " + request.Path);

    /// <summary>
    /// Case does not matter, so "DTLS" is accepted. A name added here changes only what is
    /// accepted, not what the relay speaks.
    /// </summary>
    private static bool IsKnownProtocol(string protocol) =>
        protocol.ToLowerInvariant() is "udp" or "dtls" or "wss";

    /// <summary>
    /// The port is chosen in order: RelayPortFor when it is set, then RelayAdvertisedPort when
    /// above zero, then the relay's own port. With no function set and a relay on 7000, an
    /// advertised 9000 gives 9000 and an advertised 0 gives 7000. A request for "DTLS" is answered
    /// with protocol "udp" and requestedProtocol "dtls", so the client can see the difference.
    /// </summary>
    private static JsonObject SessionJson(RelaySeatGrant grant, StandInOptions options, int relayPort, string requestedProtocol) => new()
    {
        ["sessionId"] = grant.Session.SessionId,
        ["name"] = grant.Session.Name,
        ["type"] = grant.Session.Type,
        ["joinCode"] = grant.Session.JoinCode,
        ["maxPlayers"] = grant.Session.MaxPlayers,
        ["hostPlayerId"] = grant.Session.HostPlayerId,
        ["currentPlayerId"] = grant.PlayerId,
        ["isHost"] = grant.Role == "host",
        ["relay"] = new JsonObject
        {
            ["host"] = options.RelayAdvertisedHost,
            ["port"] = options.RelayPortFor?.Invoke(grant.PlayerId, relayPort) ?? (options.RelayAdvertisedPort > 0 ? options.RelayAdvertisedPort : relayPort),
            ["allocationId"] = grant.Session.Allocation.AllocationId,
            ["key"] = grant.Key,
            ["role"] = grant.Role,
            ["protocol"] = RelayProtocolInUse,
            ["requestedProtocol"] = requestedProtocol.ToLowerInvariant(),
        },
    };
}
