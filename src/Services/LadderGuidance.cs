namespace VaskKrevlin.Services;

/// <summary>What the next rank needs and pays, as the hub tells the player.</summary>
internal sealed record LadderGuidance(
    string NextRankId,
    string RewardCurrencyId,
    int RewardAmount,
    bool CanRankUp,
    bool CanRankDown,
    int WinsToRankUp,
    int LossesToRankDown);
