/*
 * Holds the matchmaking answer that the search polls for, and from which the match descriptor is
 * built.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

// A record of the matchmaking calls: keys are the field names; a null string is written as "".
public class MatchmakingStatusResponse
{
    public string? ticketId;
    public string? status;
    /// <summary>
    /// The search keeps polling until both this and playerToken are filled; one alone is not
    /// enough.
    /// </summary>
    public string? sessionId;
    public string? playerToken;
    public GameType gameType;
    public byte connectedPlayers;
    public byte maxPlayers;
    public NetworkPlayerIdentity bottomPlayerIdentity;
    public NetworkPlayerIdentity topPlayerIdentity;
    /// <summary>
    /// A blank warden id leaves that side's warden visuals at default, even if a skin id is given.
    /// </summary>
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
}
