namespace VaskKrevlin.Game.Backend;

/// <summary>What moving up or down takes, and what the next rank pays; nextRankId is empty at the top.</summary>
public sealed class RankedRankGuidance
{
    public string? nextRankId;
    public string? rankUpRewardCurrencyId;
    public int rankUpRewardAmount;
    public bool canRankUp;
    public bool canRankDown;
    public int winsToRankUp;
    public int lossesToRankDown;
}
