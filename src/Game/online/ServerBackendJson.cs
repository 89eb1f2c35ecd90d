/*
 * Defines the JSON bodies exchanged with the backend and turns an assigned session into the game's
 * own config. Text goes through ServerBackendJson.Deserialize into plain records that hold raw
 * numbers; ToSessionConfig then clamps them to byte range and builds the typed config, using
 * ToTicket for both players. The records depend on the shared Options, since their data sits in
 * public fields.
 */
using System.Text.Json;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

// The JSON bodies: keys are the field names, in declaration order; a null string is written as "".

public sealed class RegisterServerRequest
{
    public string serverId = string.Empty;
    public string region = string.Empty;
    public string provider = string.Empty;
    public string provisioningRequestId = string.Empty;
    public int maxSessions;
    public int maxPlayers;
}

/// <summary>
/// A key missing from the reply leaves its field null, so each one needs a check before use.
/// RegisterAttemptResult also puts a blank instance into its failures.
/// </summary>
public sealed class RegisterServerResponse
{
    public string? serverId;
    public string? serverToken;
    public string? serverRuntimeToken;
}

/// <summary>
/// A struct without initializers: its default has null for status and currentSessionIds, so the
/// sender has to fill both.
/// </summary>
public struct DedicatedServerHeartbeatRequest
{
    public string status;
    public int activeSessions;
    public int currentPlayers;
    public string[] currentSessionIds;
}

public sealed class HeartbeatResponse
{
    public AssignedSessionResponse?[]? assignedSessions;
}

public sealed class SessionStatusRequest
{
    public string sessionId = string.Empty;
    public string status = string.Empty;
    public string winnerPlayerId = string.Empty;
    public string reason = string.Empty;
}

public sealed class ApiErrorResponse
{
    public string? error;
    public string? message;
}

/// <summary>
/// Unknown keys are skipped, so an object with other keys still parses into this; a JSON array
/// throws JsonException.
/// </summary>
public sealed class EmptyResponse
{
}

public sealed class AssignedTicketResponse
{
    public int playerSlot;
    public string? playerId;
    public string? playerToken;
    public PlayerProfileSnapshot profile;
}

public sealed class AssignedBotResponse
{
    public int playerSlot;
    public string? playerId;
    public int fixedElo;
    public string? rankId;
    public string? behaviourVersion;
    public string? wardenId;
    public string? wardenSkinId;
    public ServerBotBehaviourSettings behaviour;
}

/// <summary>One session that the backend assigns to this server.</summary>
public sealed class AssignedSessionResponse
{
    /// <summary>
    /// Field names are the JSON keys and match case-sensitively, so renaming one makes the parse
    /// leave it at 0 or null without an error.
    /// </summary>
    public string? sessionId;
    public int playerMode;
    public int gameType;
    public int boardType;
    public int maxPlayers;
    public int tickRate;
    public int snapshotRate;
    public uint matchSeed;
    public int bottomManualAbilityKind;
    public int topManualAbilityKind;
    public string? bottomWardenId;
    public string? bottomWardenSkinId;
    public string? topWardenId;
    public string? topWardenSkinId;
    public string? bottomBrickSkinId;
    public string? topBrickSkinId;
    public string? bottomKrevlinSkinId;
    public string? topKrevlinSkinId;
    public string? bottomFalloutSkinId;
    public string? topFalloutSkinId;
    public string? bottomFieldSkinId;
    public string? topFieldSkinId;
    public AssignedTicketResponse? bottomPlayerTicket;
    public AssignedTicketResponse? topPlayerTicket;
    public AssignedBotResponse?[]? botConfigs;

    public ServerSessionConfig ToSessionConfig()
    {
        // The clamp comes before the byte cast because a plain cast wraps: 300 would become 44,
        // while here it becomes 255, and -1 becomes 0. The result need not be a named enum member.
        var mode = (PlayerMode)(byte)Math.Clamp(playerMode, 0, 255);
        var bots = new List<ServerBotConfig>();
        foreach (var bot in botConfigs ?? Array.Empty<AssignedBotResponse?>())
        {
            // Null entries are dropped, so [a, null, b] yields two bots; match bots by playerSlot,
            // not by their index in the JSON.
            if (bot != null)
            {
                bots.Add(new ServerBotConfig
                {
                    playerSlot = (NetworkPlayerSlot)(byte)Math.Clamp(bot.playerSlot, 0, 255),
                    playerId = bot.playerId,
                    fixedElo = bot.fixedElo,
                    rankId = bot.rankId,
                    behaviourVersion = bot.behaviourVersion,
                    wardenId = bot.wardenId,
                    wardenSkinId = bot.wardenSkinId,
                    behaviour = bot.behaviour,
                });
            }
        }

        // gameType 1 gives DualBall; 0, 2 or -1 give SingleBall. boardType 0 is replaced by
        // Standard in OnlinePvP only; in other modes 0 is cast as it is. A tickRate missing from
        // the JSON arrives as 0 and stays 0.
        return new ServerSessionConfig
        {
            sessionId = sessionId,
            playerMode = mode,
            gameType = gameType == 1 ? GameType.DualBall : GameType.SingleBall,
            boardType = mode == PlayerMode.OnlinePvP && boardType == 0 ? BoardType.Standard : (BoardType)(byte)Math.Clamp(boardType, 0, 255),
            maxPlayers = (byte)Math.Clamp(maxPlayers, 0, 255),
            tickRate = (byte)Math.Clamp(tickRate, 0, 255),
            snapshotRate = (byte)Math.Clamp(snapshotRate, 0, 255),
            matchSeed = matchSeed,
            bottomPlayerTicket = ToTicket(bottomPlayerTicket),
            topPlayerTicket = ToTicket(topPlayerTicket),
            botConfigs = bots.ToArray(),
            bottomManualAbilityKind = (WardenAbilityKind)(byte)Math.Clamp(bottomManualAbilityKind, 0, 255),
            topManualAbilityKind = (WardenAbilityKind)(byte)Math.Clamp(topManualAbilityKind, 0, 255),
            bottomWardenVisuals = new WardenVisualLoadout(bottomWardenId, bottomWardenSkinId),
            topWardenVisuals = new WardenVisualLoadout(topWardenId, topWardenSkinId),
            bottomBrickVisuals = new BrickVisualLoadout(bottomBrickSkinId),
            topBrickVisuals = new BrickVisualLoadout(topBrickSkinId),
            bottomKrevlinVisuals = new KrevlinVisualLoadout(bottomKrevlinSkinId),
            topKrevlinVisuals = new KrevlinVisualLoadout(topKrevlinSkinId),
            bottomFalloutVisuals = new FalloutVisualLoadout(bottomFalloutSkinId),
            topFalloutVisuals = new FalloutVisualLoadout(topFalloutSkinId),
            bottomFieldVisuals = new FieldVisualLoadout(bottomFieldSkinId),
            topFieldVisuals = new FieldVisualLoadout(topFieldSkinId),
        };
    }

    /// <summary>
    /// A missing ticket becomes the default value, so an absent player does not stop the session
    /// from converting.
    /// </summary>
    private static NetworkPlayerConnectionTicket ToTicket(AssignedTicketResponse? ticket) => ticket == null
        ? default
        : new NetworkPlayerConnectionTicket((NetworkPlayerSlot)(byte)Math.Clamp(ticket.playerSlot, 0, 255), ticket.playerId, ticket.playerToken, ticket.profile);
}

/// <summary>The JSON form of the server API's records: plain fields, null strings written as "".</summary>
internal static class ServerBackendJson
{
    /// <summary>
    /// Without IncludeFields, System.Text.Json would skip the public fields, writing {} and reading
    /// nothing. Nesting deeper than 32 levels throws JsonException. The options lock on first use,
    /// so changing them later throws.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        MaxDepth = 32,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The parsed record, a new one for an empty body; throws JsonException for a body that is not the record.</summary>
    public static T Deserialize<T>(string text) where T : new()
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return new T();
        }

        // The JSON literal null parses to null for a class, hence the fallback to a new record.
        return JsonSerializer.Deserialize<T>(text, Options) ?? new T();
    }
}
