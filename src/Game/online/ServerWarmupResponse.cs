namespace VaskKrevlin.Game.Online;

// A record of the matchmaking calls: keys are the field names; a null string is written as "".
public sealed class ServerWarmupResponse
{
    public string? requestId;
    public string? status;
    public string? message;
}
