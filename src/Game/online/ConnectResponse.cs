namespace VaskKrevlin.Game.Online;

// A record of the matchmaking calls: keys are the field names; a null string is written as "".
public sealed class ConnectResponse
{
    public string? sessionId;
    public string? status;
    public string? message;
    public string? serverId;
    public string? ip;
    public int port;
    public int playerSlot;
    public uint matchSeed;

    public bool IsReady => !string.IsNullOrWhiteSpace(ip) && port > 0;
}
