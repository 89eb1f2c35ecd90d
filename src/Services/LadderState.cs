namespace VaskKrevlin.Services;

/// <summary>One player's place on the ladder, as the rank_states row holds it.</summary>
internal sealed record LadderState(
    string SeasonId,
    string RankId,
    int RankProgress,
    int WinStreak,
    int LossStreak,
    int CrownPromotionWins,
    int CrownLossStreak,
    bool BronzeOnboardingComplete)
{
    public static LadderState Start(string seasonId) => new(seasonId, RankedLadder.StartingRank, 0, 0, 0, 0, 0, false);
}
