/*
 * Gathers the data types of the server's backend calls: outcome structs for callers, and plain
 * records for the JSON bodies. A heartbeat reply shows the path: ServerBackendJson.Deserialize
 * parses the text into a HeartbeatResponse, then HeartbeatResult.Succeeded runs ToSessionConfig on
 * its entries, which clamps raw numbers and builds typed configs. Outcome structs have private
 * constructors and are made by static factories, so flags, message and payload agree. A default
 * struct bypasses those factories and holds null strings.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

/// <summary>The game server's registration with the backend: its id and runtime token (never logged).</summary>
public readonly struct RuntimeRegistrationState
{
    /// <summary>
    /// Null arguments become empty strings, so IsRegistered and other readers see missing values in
    /// one form.
    /// </summary>
    public RuntimeRegistrationState(bool isRegistered, string? serverId, string? serverRuntimeToken, string? serverToken)
    {
        this.isRegistered = isRegistered;
        ServerId = serverId ?? string.Empty;
        ServerRuntimeToken = serverRuntimeToken ?? string.Empty;
        ServerToken = serverToken ?? string.Empty;
    }

    private readonly bool isRegistered;

    public string ServerId { get; }

    public string ServerRuntimeToken { get; }

    /// <summary>Kept, sent nowhere.</summary>
    public string ServerToken { get; }

    /// <summary>
    /// Worked out on each read. A whitespace id or runtime token counts as missing, so a true flag
    /// with id " " still gives false; ServerToken is not looked at.
    /// </summary>
    public bool IsRegistered => isRegistered && !string.IsNullOrWhiteSpace(ServerId) && !string.IsNullOrWhiteSpace(ServerRuntimeToken);
}

/// <summary>
/// On failure the id and both tokens are empty strings, so test Success before using them.
/// </summary>
public readonly struct RegisterAvailableServerResult
{
    private RegisterAvailableServerResult(bool success, string? message, string? serverId, string? serverRuntimeToken, string? serverToken)
    {
        Success = success;
        Message = message ?? string.Empty;
        ServerId = serverId ?? string.Empty;
        ServerRuntimeToken = serverRuntimeToken ?? string.Empty;
        ServerToken = serverToken ?? string.Empty;
    }

    public bool Success { get; }

    public string Message { get; }

    public string ServerId { get; }

    public string ServerRuntimeToken { get; }

    public string ServerToken { get; }

    public static RegisterAvailableServerResult Succeeded(string serverId, string serverRuntimeToken, string serverToken) => new(true, string.Empty, serverId, serverRuntimeToken, serverToken);

    public static RegisterAvailableServerResult Failed(string message) => new(false, message, null, null, null);

    /// <summary>
    /// Built through Failed, so a skip has Success false and differs from a real failure by its
    /// text alone.
    /// </summary>
    public static RegisterAvailableServerResult Skipped() => Failed("Registration skipped.");
}

/// <summary>
/// On failure AssignedSessions is an empty array, so a loop over it needs no null check; that loop
/// alone cannot tell a failed heartbeat from one without new sessions.
/// </summary>
public readonly struct HeartbeatResult
{
    private HeartbeatResult(bool success, string? message, ServerSessionConfig[] assignedSessions)
    {
        Success = success;
        Message = message ?? string.Empty;
        AssignedSessions = assignedSessions;
    }

    public bool Success { get; }

    public string Message { get; }

    public ServerSessionConfig[] AssignedSessions { get; }

    /// <summary>
    /// Converts at once, so later changes to the response's own fields do not alter the configs'
    /// clamped numbers. A null response, or one without the assignedSessions key, is still a
    /// success with no sessions.
    /// </summary>
    public static HeartbeatResult Succeeded(HeartbeatResponse? response)
    {
        var entries = response?.assignedSessions ?? Array.Empty<AssignedSessionResponse?>();
        var sessions = new ServerSessionConfig[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            // A null entry keeps its place as a default config: [a, null, b] gives three items
            // with the middle one default. Code that goes through AssignedSessions has to expect
            // such an item.
            sessions[i] = entries[i]?.ToSessionConfig() ?? default;
        }

        return new HeartbeatResult(true, string.Empty, sessions);
    }

    public static HeartbeatResult Failed(string message) => new(false, message, Array.Empty<ServerSessionConfig>());
}

/// <summary>
/// The new() constraint lets Failed create a blank TResponse. No HTTP status is kept, so Message is
/// what describes a failure.
/// </summary>
public readonly struct ServerApiCallResult<TResponse> where TResponse : new()
{
    private ServerApiCallResult(bool success, string? message, TResponse response)
    {
        Success = success;
        Message = message ?? string.Empty;
        Response = response;
    }

    public bool Success { get; }

    public string Message { get; }

    public TResponse Response { get; }

    public static ServerApiCallResult<TResponse> Succeeded(TResponse response) => new(true, string.Empty, response);

    public static ServerApiCallResult<TResponse> Failed(string message) => new(false, message, new TResponse());
}

/// <summary>
/// Retryable has meaning after a failure only: Retry sets it, Fail leaves it false to mark a final
/// answer, and a success has it false as well.
/// </summary>
public readonly struct RegisterAttemptResult
{
    private RegisterAttemptResult(bool success, bool retryable, string? message, RegisterServerResponse response)
    {
        Success = success;
        Retryable = retryable;
        Message = message ?? string.Empty;
        Response = response;
    }

    public bool Success { get; }

    public bool Retryable { get; }

    public string Message { get; }

    public RegisterServerResponse Response { get; }

    public static RegisterAttemptResult Succeeded(RegisterServerResponse response) => new(true, false, string.Empty, response);

    public static RegisterAttemptResult Retry(string message) => new(false, true, message, new RegisterServerResponse());

    public static RegisterAttemptResult Fail(string message) => new(false, false, message, new RegisterServerResponse());
}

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
/// A reply may parse without error and still leave these null, because missing keys raise nothing;
/// check the values before registering with them.
/// </summary>
public sealed class RegisterServerResponse
{
    public string? serverId;
    public string? serverToken;
    public string? serverRuntimeToken;
}

/// <summary>
/// Because this is a struct, default leaves status and currentSessionIds null; whoever builds it
/// must set them, with an empty array for no sessions.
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
    /// <summary>
    /// Null when the key is absent, and single entries may be null too; HeartbeatResult.Succeeded
    /// handles both.
    /// </summary>
    public AssignedSessionResponse?[]? assignedSessions;
}

public sealed class SessionStatusRequest
{
    public string sessionId = string.Empty;
    public string status = string.Empty;
    public string winnerPlayerId = string.Empty;
    public string reason = string.Empty;
}

/// <summary>
/// Either key may be missing from an error body, so both can be null at once.
/// </summary>
public sealed class ApiErrorResponse
{
    public string? error;
    public string? message;
}

/// <summary>
/// Serves where a TResponse is required but no field of the answer matters: keys in the object are
/// ignored.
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
    public string? sessionId;
    /// <summary>
    /// Kept as int so that a number such as 300 survives parsing and can be clamped; a byte field
    /// would make the whole body throw JsonException.
    /// </summary>
    public int playerMode;
    public int gameType;
    public int boardType;
    public int maxPlayers;
    public int tickRate;
    public int snapshotRate;
    /// <summary>
    /// Passed on unclamped, as it has the type the config takes. A negative seed in the JSON does
    /// not fit uint and fails the parse.
    /// </summary>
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
        // Clamped before the cast, so -5 gives 0 and 999 gives 255 instead of wrapping to 231.
        // Worked out first because the boardType choice below depends on it. Values without an
        // enum name pass through.
        var mode = (PlayerMode)(byte)Math.Clamp(playerMode, 0, 255);
        var bots = new List<ServerBotConfig>();
        foreach (var bot in botConfigs ?? Array.Empty<AssignedBotResponse?>())
        {
            // Unlike null sessions, null bots are left out, so the result can be shorter than the
            // JSON array and its indexes can shift; playerSlot identifies the bot.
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

        // An unknown gameType such as 5 falls back to SingleBall. For boardType, OnlinePvP with 0
        // gives Standard, while OnlinePvP with 3 casts 3. The byte fields cap at 255, so
        // maxPlayers 1000 becomes 255, and a missing tickRate or snapshotRate stays 0 for the user
        // of the config to handle.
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
    /// Null gives a default ticket instead of an exception. The slot is clamped like the other
    /// numbers; id, token and profile go through unchecked.
    /// </summary>
    private static NetworkPlayerConnectionTicket ToTicket(AssignedTicketResponse? ticket) => ticket == null
        ? default
        : new NetworkPlayerConnectionTicket((NetworkPlayerSlot)(byte)Math.Clamp(ticket.playerSlot, 0, 255), ticket.playerId, ticket.playerToken, ticket.profile);
}

/// <summary>The JSON form of the server API's records: plain fields, null strings written as "".</summary>
internal static class ServerBackendJson
{
    /// <summary>
    /// The records hold fields, which System.Text.Json ignores unless IncludeFields is set. Key
    /// matching keeps its case-sensitive default, so "PlayerMode" would not fill playerMode. Both
    /// directions share this instance, which becomes read-only once used.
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
        // The serializer throws on empty text, so a reply without a body is answered here with a
        // blank record.
        if (string.IsNullOrWhiteSpace(text))
        {
            return new T();
        }

        // For a class, the body null yields null, which becomes a new record; for a struct the
        // serializer throws instead.
        return JsonSerializer.Deserialize<T>(text, Options) ?? new T();
    }
}
