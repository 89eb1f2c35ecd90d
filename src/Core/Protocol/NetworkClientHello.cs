namespace VaskKrevlin.Core;

// Read-only records of the match protocol. Unset strings read as empty and an unset payload as an
// empty array, also for all-default values.

public readonly struct NetworkClientHello
{
    private readonly string? sessionId;
    private readonly string? playerId;
    private readonly string? playerToken;
    private readonly string? clientBuildVersion;

    public NetworkClientHello(string? sessionId, string? playerId, string? playerToken, string? clientBuildVersion, byte protocolVersion)
    {
        this.sessionId = sessionId;
        this.playerId = playerId;
        this.playerToken = playerToken;
        this.clientBuildVersion = clientBuildVersion;
        ProtocolVersion = protocolVersion;
    }

    public string SessionId => sessionId ?? string.Empty;
    public string PlayerId => playerId ?? string.Empty;

    /// <summary>The player's secret for this session; never log it.</summary>
    public string PlayerToken => playerToken ?? string.Empty;
    public string ClientBuildVersion => clientBuildVersion ?? string.Empty;
    public byte ProtocolVersion { get; }
}
