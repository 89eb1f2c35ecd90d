namespace VaskKrevlin.Game.Backend;

/// <summary>The player's place on the ladder; the screen shows only the rank id.</summary>
public sealed class RankedRankState
{
    public string? playerId;
    public string? seasonId;
    public string? rankId;
    public int rankProgress;
    public int winStreak;
    public int lossStreak;
    public int crownPromotionWins;
    public int crownLossStreak;
    public bool bronzeOnboardingComplete;
}
