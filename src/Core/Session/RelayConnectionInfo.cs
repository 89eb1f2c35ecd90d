namespace VaskKrevlin.Core;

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
