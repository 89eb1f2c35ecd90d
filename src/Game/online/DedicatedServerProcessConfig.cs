/*
 * Carries the identity and limits a server registers with; the registration service treats a blank
 * text field or a zero maxSessions or maxPlayers as unset and puts its own fallback in place.
 */
namespace VaskKrevlin.Game.Online;

/// <summary>The start-up settings of a game-server process.</summary>
public struct DedicatedServerProcessConfig
{
    public string? serverId;
    public string? region;
    public string? provider;
    public ushort port;
    public byte maxSessions;
    public byte maxPlayers;
    public byte tickRate;

    public DedicatedServerProcessConfig(string? serverId, string? region, string? provider, ushort port, byte maxSessions, byte maxPlayers, byte tickRate)
    {
        this.serverId = serverId;
        this.region = region;
        this.provider = provider;
        this.port = port;
        this.maxSessions = maxSessions;
        this.maxPlayers = maxPlayers;
        this.tickRate = tickRate;
    }
}
