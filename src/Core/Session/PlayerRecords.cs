using System.Text.Json.Serialization;

namespace VaskKrevlin.Core;

/// <summary>A player admitted to a session. Unset strings read as empty.</summary>
public struct NetworkPlayerConnectionTicket
{
    public NetworkPlayerSlot playerSlot;
    public string? playerId;

    /// <summary>The secret the player proves itself with to a game server; never log it.</summary>
    public string? playerToken;
    public PlayerProfileSnapshot profile;

    public NetworkPlayerConnectionTicket(NetworkPlayerSlot playerSlot, string? playerId, string? playerToken, PlayerProfileSnapshot profile)
    {
        this.playerSlot = playerSlot;
        this.playerId = playerId;
        this.playerToken = playerToken;
        this.profile = profile;
    }

    public readonly bool IsAssigned =>
        SlotRules.IsPlayingSlot(playerSlot) && !string.IsNullOrWhiteSpace(playerId) && !string.IsNullOrWhiteSpace(playerToken);

    public readonly bool Matches(string? candidatePlayerId, string? candidatePlayerToken) =>
        IsAssigned
        && string.Equals(playerId, candidatePlayerId, StringComparison.Ordinal)
        && string.Equals(playerToken, candidatePlayerToken, StringComparison.Ordinal);
}

/// <summary>Who plays a slot, without the token. Its JSON form is the three fields, the slot as its integer.</summary>
public struct NetworkPlayerIdentity
{
    [JsonInclude]
    public NetworkPlayerSlot playerSlot;
    [JsonInclude]
    public string playerId;
    [JsonInclude]
    public PlayerProfileSnapshot profile;

    public NetworkPlayerIdentity(NetworkPlayerSlot playerSlot, string? playerId, PlayerProfileSnapshot profile)
    {
        this.playerSlot = playerSlot;
        this.playerId = playerId ?? string.Empty;
        this.profile = profile;
    }

    [JsonIgnore]
    public readonly bool IsAssigned => SlotRules.IsPlayingSlot(playerSlot) && !string.IsNullOrWhiteSpace(playerId);
}

internal static class SlotRules
{
    public static bool IsPlayingSlot(NetworkPlayerSlot slot) => slot is NetworkPlayerSlot.Bottom or NetworkPlayerSlot.Top;
}

/// <summary>The game-server host settings.</summary>
public struct ServerConfig
{
    public ushort port;
    public byte maxSessions;
    public byte tickRate;

    public static ServerConfig CreateDefault() => new() { port = 7777, maxSessions = 1, tickRate = 60 };
}

/// <summary>The outcome of hosting or joining a relay session.</summary>
public readonly struct RelayConnectionInfo
{
    public RelayConnectionInfo(string? sessionId, string? joinCode, string? playerId, object? serverData, bool isHost)
    {
        SessionId = sessionId;
        JoinCode = joinCode;
        PlayerId = playerId;
        ServerData = serverData;
        IsHost = isHost;
    }

    public string? SessionId { get; }

    public string? JoinCode { get; }

    public string? PlayerId { get; }

    /// <summary>Whatever the relay transport needs to connect; opaque here.</summary>
    public object? ServerData { get; }

    public bool IsHost { get; }
}
