using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

// A record of the matchmaking calls: keys are the field names; a null string is written as "".
public sealed class EnqueueMatchmakingRequest
{
    public string mode = "vask";
    public string region = string.Empty;
    public string clientVersion = string.Empty;
    public GameType gameType;
    public bool ranked = true;
    public PlayerProfileSnapshot profile;
    public MatchmakingLoadoutPayload loadout = new();
}
