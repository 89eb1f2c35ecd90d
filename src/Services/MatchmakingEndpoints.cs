/*
 * Maps the HTTP routes through which game servers and players reach one shared Matchmaker, and
 * turns its answers into JSON. A game server registers with the registration token, then sends a
 * runtime token with its heartbeats, whose replies carry the sessions assigned to it, and with its
 * ready and ended reports. A player enqueues, polls status until a session id and player token
 * appear, then polls connect until the reply holds an address. Live match state stays in the
 * Matchmaker, while ended results go to a table that Map creates before it adds the routes.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace VaskKrevlin.Services;

/// <summary>
/// The game-server API (register, heartbeat, session ready and ended; runtime tokens checked on every call)
/// and the matchmaking API (enqueue, status, cancel, connect, warm-up) of the stand-in backend.
/// </summary>
internal static class MatchmakingEndpoints
{
    private const string Base = AccountEndpoints.Base;
    private const string RegistrationTokenHeader = "X-Vaskkrevlin-Server-Registration-Token";
    private const string RuntimeTokenHeader = "X-Vaskkrevlin-Server-Runtime-Token";
    private const string BuildTokenHeader = "X-Vaskkrevlin-Build-Token";
    /// <summary>
    /// Counted in UTF-16 chars, as string.Length is. It bounds the server, provisioning and winner
    /// ids and each entry read by Strings; the session and ticket ids are only looked up and are
    /// not measured against it.
    /// </summary>
    private const int MaxIdLength = 128;

    /// <summary>
    /// Call this while the app is being built. The handlers capture context and matchmaker, so all
    /// requests work on the same two instances.
    /// </summary>
    public static void Map(WebApplication app, ServiceContext context, Matchmaker matchmaker)
    {
        // Runs before any route exists, so the session-ended handler can count on the table. IF
        // NOT EXISTS keeps the rows of earlier runs when the backend starts again.
        context.Store.Run(s =>
        {
            // The primary key on session_id is what limits a session to one stored result; the
            // insert in session-ended depends on it to recognise a repeat.
            s.Execute("""
                CREATE TABLE IF NOT EXISTS match_results (
                    session_id TEXT PRIMARY KEY, server_id TEXT NOT NULL, status TEXT NOT NULL,
                    winner_player_id TEXT NOT NULL, reason TEXT NOT NULL, ended_at TEXT NOT NULL);
                """);
            return 0;
        });

        app.MapPost(Base + "/servers/register", async (HttpRequest request) =>
        {
            // Checked before the body is read, so a caller without the token learns nothing about
            // what a valid body looks like. A blank configured token refuses every registration,
            // because SameSecret never matches an empty expected value.
            if (!SameSecret(request.Headers[RegistrationTokenHeader].ToString(), matchmaker.Fleet.RegistrationToken))
            {
                return Respond.Unauthorized();
            }

            // Each pattern both rejects null and captures the value, so past this block all four
            // variables are set. An empty serverId passes but an empty provisioningRequestId does
            // not. The length is taken before the Trim below, so 127 characters plus two spaces is
            // refused.
            if (await Respond.ReadObjectAsync(request) is not { } body
                || Respond.Text(body, "serverId") is not { Length: <= MaxIdLength } serverId
                || Respond.Text(body, "provisioningRequestId") is not { Length: > 0 and <= MaxIdLength } provisioning
                || Number(body, "maxSessions") is not { } maxSessions)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            if (matchmaker.Register(serverId.Trim(), provisioning, maxSessions) is not { } registered)
            {
                return Respond.Error(StatusCodes.Status404NotFound, "unknown_provisioning_request");
            }

            // The id is taken from the registration and not from the request, since the one sent
            // may have been blank or padded. The server should use this one in its later routes.
            return Respond.Json(StatusCodes.Status201Created, new JsonObject
            {
                ["serverId"] = registered.ServerId,
                ["serverToken"] = registered.ServerToken,
                ["serverRuntimeToken"] = registered.RuntimeToken,
            });
        });

        app.MapPost(Base + "/servers/{serverId}/heartbeat", async (HttpRequest request, string serverId) =>
        {
            // The token is checked against the server id in the route, so it is the pair that must
            // match, not the token alone.
            if (!matchmaker.CheckRuntimeToken(serverId, request.Headers[RuntimeTokenHeader].ToString()))
            {
                return Respond.Unauthorized();
            }

            // A null status also fails the "is not" pattern, so it ends in 400 like an unknown
            // word. An idle server passes with zeros and an empty id array, because Strings
            // returns an empty array for that and null only for bad input.
            if (await Respond.ReadObjectAsync(request) is not { } body
                || Respond.Text(body, "status") is not ("available" or "in_session")
                || Number(body, "activeSessions") is not { } active
                || Number(body, "currentPlayers") is not { } players
                || Strings(body, "currentSessionIds") is not { } ids)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            // The check above let through only two literal values, so the status cannot be null
            // here. The call goes both ways: it hands over the server's report and returns the
            // sessions to send back.
            var assigned = matchmaker.Heartbeat(serverId, Respond.Text(body, "status")!, active, players, ids);
            var list = new JsonArray();
            foreach (var session in assigned)
            {
                list.Add(AssignedSessionJson(session));
            }

            return Respond.Json(StatusCodes.Status200OK, new JsonObject { ["assignedSessions"] = list });
        });

        app.MapPost(Base + "/servers/{serverId}/session-ready", async (HttpRequest request, string serverId) =>
        {
            if (!matchmaker.CheckRuntimeToken(serverId, request.Headers[RuntimeTokenHeader].ToString()))
            {
                return Respond.Unauthorized();
            }

            if (await Respond.ReadObjectAsync(request) is not { } body || Respond.Text(body, "sessionId") is not { Length: > 0 } sessionId)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            return matchmaker.MarkReady(serverId, sessionId)
                ? Respond.Json(StatusCodes.Status200OK, new JsonObject { ["sessionId"] = sessionId, ["status"] = "ready" })
                : Respond.Error(StatusCodes.Status404NotFound, "session_not_found");
        });

        app.MapPost(Base + "/servers/{serverId}/session-ended", async (HttpRequest request, string serverId) =>
        {
            if (!matchmaker.CheckRuntimeToken(serverId, request.Headers[RuntimeTokenHeader].ToString()))
            {
                return Respond.Unauthorized();
            }

            // The values are closed lists because they are stored and handed to the ladder code.
            // Winner and reason may be empty strings, for a match without either, but a null from
            // Respond.Text is refused. Status and reason are captured first and compared second so
            // that they can be used after the block.
            if (await Respond.ReadObjectAsync(request) is not { } body
                || Respond.Text(body, "sessionId") is not { Length: > 0 } sessionId
                || Respond.Text(body, "status") is not { } status || status is not ("completed" or "failed" or "abandoned")
                || Respond.Text(body, "winnerPlayerId") is not { Length: <= MaxIdLength } winner
                || Respond.Text(body, "reason") is not { } reason || reason is not ("" or "match_completed" or "opponent_join_timeout" or "opponent_disconnect"))
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            // From here on the handler uses the result the matchmaker returns and not the fields
            // of the body, so the stored row and the reply agree with each other.
            if (matchmaker.RecordEnd(serverId, sessionId, status, winner, reason) is not { } ended)
            {
                return Respond.Error(StatusCodes.Status404NotFound, "session_not_found");
            }

            // A repeat stores again, so a report whose first write failed is not lost; the insert lets one through.
            var result = ended.Result;
            context.Store.Run(s =>
            {
                // RETURNING gives a row only when the insert took place. The first report for a
                // session yields 1 and inserted is true; a second hits the primary key, is
                // ignored, returns no row and leaves inserted false.
                var inserted = s.Scalar(
                    "INSERT OR IGNORE INTO match_results (session_id, server_id, status, winner_player_id, reason, ended_at) VALUES ($s, $srv, $st, $w, $r, $at) RETURNING 1",
                    ("$s", result.SessionId), ("$srv", result.ServerId), ("$st", result.Status), ("$w", result.WinnerPlayerId), ("$r", result.Reason), ("$at", context.NowText)) == 1;

                // The ladder moves in the transaction that records the result, and only when it is new.
                if (inserted && ended.Session != null)
                {
                    // Gets the same store handle as the insert, which is what keeps both writes
                    // together. With no session at hand the result row is still kept, but no
                    // ladder change is made.
                    RankedResults.Record(s, context, result, ended.Session);
                }

                return 0;
            });
            return Respond.Json(StatusCodes.Status200OK, new JsonObject { ["sessionId"] = sessionId, ["status"] = result.Status, ["winnerPlayerId"] = result.WinnerPlayerId, ["reason"] = result.Reason });
        });

        app.MapPost(Base + "/servers/start", async (HttpRequest request) =>
        {
            // Only the shape of the body matters: it must be a JSON object, and none of its fields
            // are used.
            if (await Respond.ReadObjectAsync(request) is null)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            var status = matchmaker.WarmUp();
            // The request id is made up for this reply and is not given to the matchmaker, so no
            // route here can look it up later.
            return Respond.Json(StatusCodes.Status202Accepted, new JsonObject { ["requestId"] = Guid.NewGuid().ToString("D"), ["status"] = status, ["message"] = string.Empty });
        }).RequireBuildToken(context);

        app.MapPost(Base + "/matchmaking/enqueue", async (HttpRequest request) =>
        {
            // The body is read before WithPlayer because the callback below is synchronous and
            // cannot await.
            if (await Respond.ReadObjectAsync(request) is not { } body)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            return ContentEndpoints.WithPlayer(context, request, (s, player) =>
            {
                // Null from Vet means accepted. Its out values are filled in on a refusal too, so
                // they may be used only after this return.
                if (MatchmakingTickets.Vet(s, context, player, body, out var profileRecord, out var loadoutRecord) is { } refused)
                {
                    return refused;
                }

                var ticket = matchmaker.Enqueue(player.PlayerId, profileRecord, loadoutRecord);
                // Asks again after enqueueing, since the state pairs the ticket with its session,
                // if it has one. That lets the reply have the same form as a status poll. The "!"
                // below relies on the new ticket being found for the same player.
                var state = matchmaker.Status(player.PlayerId, ticket.TicketId);
                return Respond.Json(StatusCodes.Status200OK, StatusJson(state!.Value.Ticket, state.Value.Session));
            });
        }).RequireBuildToken(context).RequireSignedIn(context);

        app.MapGet(Base + "/matchmaking/status/{ticketId}", (HttpRequest request, string ticketId) =>
        {
            return ContentEndpoints.WithPlayer(context, request, (_, player) =>
                matchmaker.Status(player.PlayerId, ticketId) is { } state
                    ? Respond.Json(StatusCodes.Status200OK, StatusJson(state.Ticket, state.Session))
                    : Respond.Error(StatusCodes.Status404NotFound, "ticket_not_found"));
        }).RequireBuildToken(context).RequireSignedIn(context);

        app.MapPost(Base + "/matchmaking/cancel", async (HttpRequest request) =>
        {
            var body = await Respond.ReadObjectAsync(request);
            // An unreadable body is not a 400 here: it leaves the id null and ends in the same 404
            // as an unknown ticket. The empty test below comes first so that Cancel is never
            // called with a null or empty id.
            var ticketId = body is { } b ? Respond.Text(b, "ticketId") : null;
            return ContentEndpoints.WithPlayer(context, request, (_, player) =>
                !string.IsNullOrEmpty(ticketId) && matchmaker.Cancel(player.PlayerId, ticketId) is { } ticket
                    ? Respond.Json(StatusCodes.Status200OK, new JsonObject { ["ticketId"] = ticket.TicketId, ["status"] = ticket.Status })
                    : Respond.Error(StatusCodes.Status404NotFound, "ticket_not_found"));
        }).RequireBuildToken(context).RequireSignedIn(context);

        app.MapGet(Base + "/sessions/{sessionId}/connect", (HttpRequest request, string sessionId) =>
            ContentEndpoints.WithPlayer(context, request, (_, player) =>
            {
                // A missing query value becomes an empty string, so the matchmaker gets all four
                // values and decides whether they fit together. Null covers every mismatch with
                // one 404.
                var session = matchmaker.SessionForConnect(player.PlayerId, sessionId, request.Query["ticketId"].ToString(), request.Query["playerToken"].ToString());
                if (session == null)
                {
                    return Respond.Error(StatusCodes.Status404NotFound, "session_not_found");
                }

                // Must come before the ready test, since otherwise a finished session would be
                // reported as pending and the client would go on polling.
                if (session.Status is "ended" or "failed")
                {
                    return Respond.Error(StatusCodes.Status410Gone, "session_ended");
                }

                // Bottom is slot 1 and top is slot 2, the same numbering as in the identities and
                // tickets built below.
                var slot = session.Bottom.PlayerId == player.PlayerId ? 1 : 2;
                // Any status other than "ready", "ended" or "failed" is answered as pending with
                // 202, so a new status added to the matchmaker shows up as pending until it is
                // handled here.
                var ready = session.Status == "ready";
                // Server id, address and port are filled only when ready; before that they are
                // empty and 0. The port expression reads as ready ? (override ?? session.Port) :
                // 0, so with no ConnectPortFor set and a session port of 7000 the client gets
                // 7000.
                return Respond.Json(ready ? StatusCodes.Status200OK : StatusCodes.Status202Accepted, new JsonObject
                {
                    ["sessionId"] = session.SessionId,
                    ["status"] = ready ? "ready" : "pending",
                    ["message"] = ready ? string.Empty : "The match server is getting ready.",
                    ["serverId"] = ready ? session.ServerId : string.Empty,
                    ["ip"] = ready ? context.Options.AdvertisedAddress : string.Empty,
                    ["port"] = ready ? context.Options.ConnectPortFor?.Invoke(player.PlayerId, session.Port) ?? session.Port : 0,
                    ["playerSlot"] = slot,
                    ["matchSeed"] = session.MatchSeed,
                });
            })).RequireSignedIn(context);
    }

    private static JsonObject StatusJson(TicketState ticket, MatchSession? session)
    {
        // Both conditions are needed: a session alone does not expose its id or the player token
        // while the ticket has another status. The "!" marks below are there because the compiler
        // does not carry the null test through this variable.
        var matched = session != null && ticket.Status == "Matched";
        // Every key is sent in every state, with empty strings where nothing is known. Before a
        // match the caller is shown at the bottom; once matched, the identities follow the
        // session, so a caller placed at the top moves to slot 2. A matched session without a top
        // player is a bot match, shown with BotProfile and empty top loadout fields.
        return new JsonObject
        {
            ["ticketId"] = ticket.TicketId,
            ["status"] = ticket.Status,
            ["sessionId"] = matched ? session!.SessionId : string.Empty,
            ["playerToken"] = matched ? ticket.PlayerToken : string.Empty,
            ["gameType"] = 0,
            ["connectedPlayers"] = 0,
            ["maxPlayers"] = 2,
            ["bottomPlayerIdentity"] = matched ? IdentityJson(1, session!.Bottom.PlayerId, session.Bottom.Profile) : IdentityJson(1, ticket.PlayerId, ticket.Profile),
            ["topPlayerIdentity"] = matched ? (session!.Top is { } top ? IdentityJson(2, top.PlayerId, top.Profile) : IdentityJson(2, session.BotPlayerId!, BotProfile)) : IdentityJson(2, string.Empty, EmptyProfile),
            ["bottomWardenId"] = matched ? session!.Bottom.Loadout.WardenId : string.Empty,
            ["bottomWardenSkinId"] = matched ? session!.Bottom.Loadout.WardenSkinId : string.Empty,
            ["topWardenId"] = matched ? session!.Top?.Loadout.WardenId ?? string.Empty : string.Empty,
            ["topWardenSkinId"] = matched ? session!.Top?.Loadout.WardenSkinId ?? string.Empty : string.Empty,
            ["bottomBrickSkinId"] = matched ? session!.Bottom.Loadout.BrickSkinId : string.Empty,
            ["topBrickSkinId"] = matched ? session!.Top?.Loadout.BrickSkinId ?? string.Empty : string.Empty,
            ["bottomKrevlinSkinId"] = matched ? session!.Bottom.Loadout.KrevlinSkinId : string.Empty,
            ["topKrevlinSkinId"] = matched ? session!.Top?.Loadout.KrevlinSkinId ?? string.Empty : string.Empty,
            ["bottomFalloutSkinId"] = matched ? session!.Bottom.Loadout.FalloutSkinId : string.Empty,
            ["topFalloutSkinId"] = matched ? session!.Top?.Loadout.FalloutSkinId ?? string.Empty : string.Empty,
            ["bottomFieldSkinId"] = matched ? session!.Bottom.Loadout.FieldSkinId : string.Empty,
            ["topFieldSkinId"] = matched ? session!.Top?.Loadout.FieldSkinId ?? string.Empty : string.Empty,
        };
    }

    private static readonly JsonProfile EmptyProfile = new(string.Empty, string.Empty, string.Empty, string.Empty);
    /// <summary>
    /// The rank is written out again in the bot config of AssignedSessionJson; change both
    /// together, or players and game server are told different ranks.
    /// </summary>
    internal static readonly JsonProfile BotProfile = new("Krevlin Bot", string.Empty, string.Empty, "bronze_3");

    private static JsonObject IdentityJson(int slot, string playerId, JsonProfile profile) => new()
    {
        ["playerSlot"] = slot,
        ["playerId"] = playerId,
        ["profile"] = ProfileJson(profile),
    };

    /// <summary>
    /// Builds a new object on each call because a JsonNode can have only one parent, so a cached
    /// one could not be placed in two replies.
    /// </summary>
    private static JsonObject ProfileJson(JsonProfile profile) => new()
    {
        ["displayName"] = profile.DisplayName,
        ["profileIconId"] = profile.ProfileIconId,
        ["profileBorderId"] = profile.ProfileBorderId,
        ["rankId"] = profile.RankId,
    };

    /// <summary>
    /// Differs from IdentityJson by carrying the player's token. It is used for the game server's
    /// session data, while replies to players use IdentityJson, which leaves the opponent's token
    /// out.
    /// </summary>
    private static JsonObject TicketJson(int slot, string playerId, string token, JsonProfile profile) => new()
    {
        ["playerSlot"] = slot,
        ["playerId"] = playerId,
        ["playerToken"] = token,
        ["profile"] = ProfileJson(profile),
    };

    private static JsonObject AssignedSessionJson(MatchSession session)
    {
        var bottom = session.Bottom;
        var top = session.Top;
        var bots = new JsonArray();
        // A missing top player means the human at the bottom plays a bot. The array then holds one
        // config for slot 2, under the same player id as the top ticket below; with two humans it
        // stays empty.
        if (top == null)
        {
            bots.Add(new JsonObject
            {
                ["playerSlot"] = 2,
                ["playerId"] = session.BotPlayerId,
                ["fixedElo"] = 1200,
                ["rankId"] = "bronze_3",
                ["behaviourVersion"] = "1",
                ["wardenId"] = string.Empty,
                ["wardenSkinId"] = string.Empty,
                ["behaviour"] = BotBehaviourJson(),
            });
        }

        // Relies on a session without a top player having both its bot id and bot token set, as
        // the top ticket below reads them without a null check.
        return new JsonObject
        {
            ["sessionId"] = session.SessionId,
            ["playerMode"] = 2,
            ["gameType"] = 0,
            ["boardType"] = 0,
            ["maxPlayers"] = 2,
            ["tickRate"] = 0,
            ["snapshotRate"] = 0,
            ["matchSeed"] = session.MatchSeed,
            ["bottomManualAbilityKind"] = 0,
            ["topManualAbilityKind"] = 0,
            ["bottomWardenId"] = bottom.Loadout.WardenId,
            ["bottomWardenSkinId"] = bottom.Loadout.WardenSkinId,
            ["topWardenId"] = top?.Loadout.WardenId ?? string.Empty,
            ["topWardenSkinId"] = top?.Loadout.WardenSkinId ?? string.Empty,
            ["bottomBrickSkinId"] = bottom.Loadout.BrickSkinId,
            ["topBrickSkinId"] = top?.Loadout.BrickSkinId ?? string.Empty,
            ["bottomKrevlinSkinId"] = bottom.Loadout.KrevlinSkinId,
            ["topKrevlinSkinId"] = top?.Loadout.KrevlinSkinId ?? string.Empty,
            ["bottomFalloutSkinId"] = bottom.Loadout.FalloutSkinId,
            ["topFalloutSkinId"] = top?.Loadout.FalloutSkinId ?? string.Empty,
            ["bottomFieldSkinId"] = bottom.Loadout.FieldSkinId,
            ["topFieldSkinId"] = top?.Loadout.FieldSkinId ?? string.Empty,
            ["bottomPlayerTicket"] = TicketJson(1, bottom.PlayerId, bottom.PlayerToken, bottom.Profile),
            // The bot's seat is a ticket of its own, so the match waits for the human and not only for the bot.
            ["topPlayerTicket"] = top != null ? TicketJson(2, top.PlayerId, top.PlayerToken, top.Profile) : TicketJson(2, session.BotPlayerId!, session.BotToken!, BotProfile),
            ["botConfigs"] = bots,
        };
    }

    /// <summary>The game's default bot tuning.</summary>
    private static JsonObject BotBehaviourJson() => new()
    {
        ["reactionDelaySeconds"] = 0.2,
        ["decisionIntervalSeconds"] = 0.14,
        ["predictionErrorWorldUnits"] = 0.25,
        ["moveSpeedMultiplier"] = 0.8,
        ["engageThresholdMultiplier"] = 1.0,
        ["serveAimErrorDegrees"] = 8.0,
        ["serveTargetingSkill"] = 0.65,
        ["serveSetupToleranceWorldUnits"] = 0.22,
        ["serveSetupPatienceSeconds"] = 0.8,
        ["recoveryBias"] = 0.55,
        ["abilityReactionDelaySeconds"] = 0.32,
        ["abilityDecisionIntervalSeconds"] = 0.25,
        ["abilityUseChance"] = 0.6,
        ["abilitySetupPatienceSeconds"] = 0.9,
        ["abilityAlignmentTolerance"] = 0.15,
        ["defensiveProjectileUseChance"] = 0.5,
        ["enemyPositionPredictionSkill"] = 0.55,
    };

    /// <summary>A build the backend does not accept is refused with 403 before anything else is looked at.</summary>
    private static RouteHandlerBuilder RequireBuildToken(this RouteHandlerBuilder endpoint, ServiceContext context) =>
        endpoint.AddEndpointFilter(async (invocation, next) => BuildTokenAccepted(invocation.HttpContext.Request, context)
            ? await next(invocation)
            : Respond.Error(StatusCodes.Status403Forbidden, "invalid_build_token"));

    /// <summary>
    /// An unset build token turns the check off and lets every build in. This test must come first,
    /// because SameSecret refuses everything when the expected value is empty.
    /// </summary>
    private static bool BuildTokenAccepted(HttpRequest request, ServiceContext context) =>
        string.IsNullOrEmpty(context.Options.MatchmakingBuildToken) || SameSecret(request.Headers[BuildTokenHeader].ToString(), context.Options.MatchmakingBuildToken);

    /// <summary>
    /// Hashing makes both sides 32 bytes long. FixedTimeEquals returns at once when lengths differ,
    /// so comparing the raw text would let timing show the length of the secret.
    /// </summary>
    private static bool SameSecret(string given, string expected) =>
        !string.IsNullOrEmpty(expected) && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    /// <summary>
    /// Accepts whole numbers from 0 to 2147483647; -1, 2.5, 3000000000 and the string "3" all give
    /// null. The kind is tested first because TryGetInt32 throws on a value that is not a number.
    /// The caller must pass a JSON object, as TryGetProperty throws on other kinds.
    /// </summary>
    private static int? Number(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) && n >= 0 ? n : null;

    /// <summary>
    /// All or nothing: one bad entry rejects the whole array, so a caller never works with a
    /// partial list. An array of 255 entries passes and one of 256 gives null.
    /// </summary>
    private static string[]? Strings(JsonElement obj, string key)
    {
        // The array test must precede GetArrayLength, which throws on any other kind.
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.Array || value.GetArrayLength() > 255)
        {
            return null;
        }

        var list = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            // Only the upper length is checked, so empty strings are kept, as are duplicates and
            // the order sent.
            if (item.ValueKind != JsonValueKind.String || item.GetString() is not { Length: <= MaxIdLength } text)
            {
                return null;
            }

            list.Add(text);
        }

        return list.ToArray();
    }
}
