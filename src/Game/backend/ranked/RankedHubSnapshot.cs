namespace VaskKrevlin.Game.Backend;

/// <summary>
/// The whole hub of the signed-in player. The hub's records are plain: their public fields are the JSON keys, in
/// order; a key the answer leaves out leaves its field unset, and the lists are never null once the client has read them.
/// </summary>
public sealed class RankedHubSnapshot
{
    public RankedRankState? rankState;
    public RankedRankGuidance? rankGuidance;
    public RankedPlayerLoadout? currentLoadout;
    public RankedMatchHistoryEntry?[] matchHistory = Array.Empty<RankedMatchHistoryEntry?>();
    public RankedSeasonHistoryEntry?[] seasonHistory = Array.Empty<RankedSeasonHistoryEntry?>();
    public RankedLeaderboardEntry?[] leaderboard = Array.Empty<RankedLeaderboardEntry?>();
}
