/*
 * Holds a player's standing in one season as immutable data. The constructors store what they get
 * without range checks; AccountReplyRules.ParseRankState rejects negative counters before building
 * one. The shorter constructor forwards to the full one.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class AccountRankState
{
    /// <summary>
    /// The five counters are adjacent ints, so the compiler will not notice two swapped arguments;
    /// keep their order at call sites.
    /// </summary>
    public AccountRankState(
        string playerId,
        string seasonId,
        string rankId,
        int rankProgress,
        int winStreak,
        int lossStreak,
        int crownPromotionWins,
        int crownLossStreak,
        bool bronzeOnboardingComplete,
        DateTimeOffset createdAtUtc,
        DateTimeOffset updatedAtUtc)
    {
        PlayerId = playerId;
        SeasonId = seasonId;
        RankId = rankId;
        RankProgress = rankProgress;
        WinStreak = winStreak;
        LossStreak = lossStreak;
        CrownPromotionWins = crownPromotionWins;
        CrownLossStreak = crownLossStreak;
        BronzeOnboardingComplete = bronzeOnboardingComplete;
        CreatedAtUtc = createdAtUtc;
        UpdatedAtUtc = updatedAtUtc;
    }

    /// <summary>
    /// Sets progress, win streak and both crown counters to 0; only the loss streak is taken from
    /// the caller.
    /// </summary>
    public AccountRankState(string playerId, string seasonId, string rankId, int lossStreak, bool bronzeOnboardingComplete, DateTimeOffset createdAtUtc, DateTimeOffset updatedAtUtc)
        : this(playerId, seasonId, rankId, 0, 0, lossStreak, 0, 0, bronzeOnboardingComplete, createdAtUtc, updatedAtUtc)
    {
    }

    public string PlayerId { get; }

    public string SeasonId { get; }

    public string RankId { get; }

    public int RankProgress { get; }

    public int WinStreak { get; }

    public int LossStreak { get; }

    public int CrownPromotionWins { get; }

    public int CrownLossStreak { get; }

    public bool BronzeOnboardingComplete { get; }

    public DateTimeOffset CreatedAtUtc { get; }

    public DateTimeOffset UpdatedAtUtc { get; }
}
