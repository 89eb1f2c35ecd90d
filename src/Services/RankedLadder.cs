using System.Globalization;

namespace VaskKrevlin.Services;

/// <summary>
/// The seasonal ladder: fourteen ranks from Bronze 3 to Crown. Wins in a row move a player up a tier, losses in
/// a row move them down; Bronze never drops (Bronze 3 is the floor) and Crown is the top. The README states the
/// same rules for players.
/// </summary>
internal static class RankedLadder
{
    public const string StartingRank = "bronze_3";
    public const string CrownRank = "rank_crown";
    public const string ShardCurrencyId = "circuit_shard";
    public const string RankUpCurrencyId = "season_mark";

    /// <summary>The shards a finished ranked match pays: the completion reward, plus the victory reward to the winner.</summary>
    public const int CompletionReward = 15;
    public const int VictoryReward = 10;

    public static readonly string[] Ranks =
    [
        "bronze_3", "bronze_2", "bronze_1",
        "silver_5", "silver_4", "silver_3", "silver_2", "silver_1",
        "gold_5", "gold_4", "gold_3", "gold_2", "gold_1",
        CrownRank,
    ];

    /// <summary>Seasons run six weeks from this Monday; season 1 is the first.</summary>
    public static readonly DateTimeOffset SeasonEpoch = new(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);
    public const int SeasonDays = 42;

    public static string SeasonAt(DateTimeOffset now)
    {
        var days = (now.UtcDateTime - SeasonEpoch.UtcDateTime).TotalDays;
        var number = days < 0 ? 1 : (int)(days / SeasonDays) + 1;
        return "season_" + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The ladder index of a rank id; an id the ladder does not know counts as the floor.</summary>
    public static int IndexOf(string? rankId)
    {
        var index = Array.IndexOf(Ranks, rankId ?? string.Empty);
        return index < 0 ? 0 : index;
    }

    public static string League(string rankId) => rankId == CrownRank ? "crown" : rankId.Split('_')[0];

    /// <summary>Consecutive wins that move a player up from the rank; 0 at the top.</summary>
    public static int WinsToRankUp(string rankId) => League(rankId) switch
    {
        "bronze" => 2,
        "crown" => 0,
        _ => 3,
    };

    /// <summary>Consecutive losses that move a player down from the rank; 0 where nobody drops.</summary>
    public static int LossesToRankDown(string rankId) => League(rankId) switch
    {
        "bronze" => 0,
        "silver" => 3,
        _ => 2,
    };

    /// <summary>The season marks paid the first time a player reaches the rank in a season.</summary>
    public static int RankUpReward(string rankId) => League(rankId) switch
    {
        "bronze" => 20,
        "silver" => 40,
        "gold" => 60,
        _ => 100,
    };

    public static int MatchReward(bool won) => won ? CompletionReward + VictoryReward : CompletionReward;

    /// <summary>
    /// The state after one result. A win clears the losses counted toward a drop and a loss the wins counted toward
    /// a rise; moving a tier clears both counters, so the next move needs a whole new run.
    /// </summary>
    public static LadderState Apply(LadderState state, bool won)
    {
        var index = IndexOf(state.RankId);
        var rank = Ranks[index];
        if (won)
        {
            var progress = state.RankProgress + 1;
            var next = state with
            {
                RankId = rank,
                WinStreak = state.WinStreak + 1,
                LossStreak = 0,
                RankProgress = progress,
                CrownLossStreak = 0,
                CrownPromotionWins = rank == CrownRank ? state.CrownPromotionWins + 1 : state.CrownPromotionWins,
            };
            var needed = WinsToRankUp(rank);
            if (needed > 0 && progress >= needed)
            {
                var up = Ranks[index + 1];
                next = next with
                {
                    RankId = up,
                    RankProgress = 0,
                    BronzeOnboardingComplete = state.BronzeOnboardingComplete || League(up) != "bronze",
                };
            }

            return next;
        }

        var losses = state.LossStreak + 1;
        var lost = state with
        {
            RankId = rank,
            WinStreak = 0,
            LossStreak = losses,
            RankProgress = 0,
            CrownLossStreak = rank == CrownRank ? losses : 0,
        };
        var drop = LossesToRankDown(rank);
        if (drop > 0 && losses >= drop)
        {
            lost = lost with { RankId = Ranks[index - 1], LossStreak = 0, CrownLossStreak = 0 };
        }

        return lost;
    }

    /// <summary>The guidance for a state; the reward is 0 when the next rank was already reached this season.</summary>
    public static LadderGuidance Guide(LadderState state, string peakRankId)
    {
        var index = IndexOf(state.RankId);
        var rank = Ranks[index];
        var up = WinsToRankUp(rank);
        var down = LossesToRankDown(rank);
        var nextRank = index + 1 < Ranks.Length ? Ranks[index + 1] : string.Empty;
        var reward = nextRank.Length > 0 && IndexOf(nextRank) > IndexOf(peakRankId) ? RankUpReward(nextRank) : 0;
        return new LadderGuidance(
            nextRank,
            RankUpCurrencyId,
            reward,
            up > 0,
            down > 0,
            up > 0 ? Math.Max(1, up - state.RankProgress) : 0,
            down > 0 ? Math.Max(1, down - state.LossStreak) : 0);
    }
}
