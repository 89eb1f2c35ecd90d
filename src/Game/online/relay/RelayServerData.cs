namespace VaskKrevlin.Game.Online;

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
