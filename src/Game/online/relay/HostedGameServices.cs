namespace VaskKrevlin.Game.Online;

// The hosted game-services facility as the relay bootstrap uses it: initialisation, anonymous sign-in, multiplayer
// sessions created or joined by code, and the hand-over of each session's relay allocation to a handler of ours.

/// <summary>The protocol a session's relay traffic is asked to use.</summary>
public enum RelayProtocol : byte
{
    Udp = 0,
    Dtls = 1,
    Wss = 2,
}

/// <summary>Where and how a device reaches its relay allocation. Opaque to everything but the relay transport.</summary>
public sealed class RelayServerData
{
    internal RelayServerData(string host, int port, string allocationId, bool isHost, string key, string protocol, string requestedProtocol)
    {
        Host = host;
        Port = port;
        AllocationId = allocationId;
        IsHost = isHost;
        Key = key;
        Protocol = protocol;
        RequestedProtocol = requestedProtocol;
    }

    public string Host { get; }

    public int Port { get; }

    public string AllocationId { get; }

    /// <summary>True for the host's seat, false for the joiner's.</summary>
    public bool IsHost { get; }

    /// <summary>The protocol the relay really speaks ("udp" on the stand-in).</summary>
    public string Protocol { get; }

    public string RequestedProtocol { get; }

    /// <summary>The seat's key: a secret, shown to the relay only, never logged or printed.</summary>
    internal string Key { get; }

    public override string ToString() => $"relay {Host}:{Port}, allocation {AllocationId}, {(IsHost ? "host" : "joiner")} seat, {Protocol}";
}

public enum RelayNetworkKind : byte
{
    None = 0,
    Relay = 1,
}

/// <summary>The network configuration the session service hands its network handler.</summary>
public sealed class RelayNetworkConfiguration
{
    public RelayNetworkConfiguration(RelayNetworkKind kind, RelayServerData? relayServerData)
    {
        Kind = kind;
        RelayServerData = relayServerData;
    }

    public RelayNetworkKind Kind { get; }

    public RelayServerData? RelayServerData { get; }

    public override string ToString() => $"{Kind} network ({RelayServerData?.ToString() ?? "no relay"})";
}

/// <summary>The program's side of a session's network: the service hands it the configuration while it sets the session up.</summary>
public interface IRelayNetworkHandler
{
    Task StartAsync(RelayNetworkConfiguration configuration);

    Task StopAsync();
}

public sealed record HostedSessionOptions(string Type, string Name, int MaxPlayers, RelayProtocol Protocol, IRelayNetworkHandler NetworkHandler);

public sealed record HostedJoinOptions(string Type, RelayProtocol Protocol, IRelayNetworkHandler NetworkHandler);

/// <summary>A hosted multiplayer session this device created or joined.</summary>
public interface IHostedSession
{
    string Id { get; }

    string Code { get; }

    /// <summary>This device's player in the session; may be blank.</summary>
    string CurrentPlayerId { get; }

    bool IsHost { get; }

    Task DeleteAsync();

    Task LeaveAsync();
}

public interface IHostedGameServices
{
    bool IsInitialized { get; }

    bool IsSignedIn { get; }

    string PlayerId { get; }

    Task InitializeAsync();

    Task SignInAnonymouslyAsync();

    Task<IHostedSession> CreateSessionAsync(HostedSessionOptions options);

    Task<IHostedSession> JoinSessionByCodeAsync(string joinCode, HostedJoinOptions options);
}

/// <summary>A refusal or failure of the hosted game services, with a message fit to show the player.</summary>
public sealed class HostedGameServicesException : Exception
{
    public HostedGameServicesException(string message, string errorCode = "", long statusCode = 0)
        : base(message)
    {
        ErrorCode = errorCode;
        StatusCode = statusCode;
    }

    public string ErrorCode { get; }

    public long StatusCode { get; }
}
