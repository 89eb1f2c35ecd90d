/*
 * Holds one leaderboard row in public fields that RankedClient's JSON reader fills by name, so
 * renaming a field breaks its mapping.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>One player of the season's leaderboard.</summary>
public sealed class RankedLeaderboardEntry
{
    public string? playerId;
    public string? displayName;
    public string? profileIconId;
    public string? profileBorderId;
    public RankedPlayerLoadout? loadout;
    public string? rankId;
    public int wins;
    public int losses;
    public int winStreak;
}
