/*
 * Pins down the ranked ladder's rules through worked examples. Most tests build a LadderState with
 * Start, replace the fields they need in a "with" expression, and read what RankedLadder.Apply or
 * Guide returns. Each Apply call must be given the state the last one returned, because progress
 * and streaks travel in it. The season calendar and the display name cleaner are checked as plain
 * pairs of input and output.
 */
namespace VaskKrevlin.Services.Tests;

public sealed class RankedLadderTests
{
    /// <summary>Runs of results (W a win, L a loss) from a fresh state at a rank, and where they leave the player.</summary>
    [Theory]
    [InlineData("bronze_3", "W", "bronze_3", 1)]
    [InlineData("bronze_3", "WW", "bronze_2", 0)]
    [InlineData("bronze_3", "WLW", "bronze_3", 1)]
    [InlineData("bronze_3", "LLLLLL", "bronze_3", 0)]
    [InlineData("bronze_1", "LLLLLL", "bronze_1", 0)]
    [InlineData("bronze_1", "WW", "silver_5", 0)]
    [InlineData("silver_5", "LL", "silver_5", 0)]
    [InlineData("silver_5", "LLL", "bronze_1", 0)]
    [InlineData("silver_3", "WWWWWW", "silver_1", 0)]
    [InlineData("silver_3", "WWLWW", "silver_3", 2)]
    [InlineData("silver_1", "WWW", "gold_5", 0)]
    [InlineData("gold_5", "LL", "silver_1", 0)]
    [InlineData("gold_3", "LLLL", "gold_5", 0)]
    [InlineData("gold_3", "LWL", "gold_3", 0)]
    [InlineData("gold_1", "WWW", "rank_crown", 0)]
    [InlineData("rank_crown", "WWWWW", "rank_crown", 5)]
    [InlineData("rank_crown", "LWL", "rank_crown", 1)]
    [InlineData("rank_crown", "LL", "gold_1", 0)]
    [InlineData("platinum_2", "W", "bronze_3", 1)]
    public void Runs_of_results_move_across_tiers_and_leagues(string start, string results, string expectedRank, int expectedProgress)
    {
        // Only the rank is replaced, so progress and streaks start fresh. A rank the ladder does
        // not know counts as bronze_3: platinum_2 with one win ends at bronze_3 with progress 1.
        var state = LadderState.Start("season_1") with { RankId = start };
        foreach (var result in results)
        {
            // Two wins raise a bronze rank, three a silver or gold one. A loss wipes progress, so
            // WLW from bronze_3 ends at 1 without promotion. Three losses in a row drop silver_5,
            // two drop a gold rank or the crown, and six leave bronze where it is.
            state = RankedLadder.Apply(state, result == 'W');
        }

        Assert.Equal(expectedRank, state.RankId);
        // Crown wins have their own counter, which a loss leaves alone: LWL ends at 1. The
        // starting rank picks the counter to read.
        Assert.Equal(expectedProgress, start == "rank_crown" ? state.CrownPromotionWins : state.RankProgress);
    }

    [Fact]
    public void Streaks_count_true_runs_and_leaving_bronze_completes_the_onboarding()
    {
        var state = LadderState.Start("season_1") with { RankId = "bronze_1" };
        state = RankedLadder.Apply(state, won: false);
        state = RankedLadder.Apply(state, won: false);
        Assert.Equal((0, 2, false), (state.WinStreak, state.LossStreak, state.BronzeOnboardingComplete));

        // Wins one and two lift bronze_1 to silver_5; wins three and four count towards the next
        // rank, hence progress 2.
        for (var i = 0; i < 4; i++)
        {
            state = RankedLadder.Apply(state, won: true);
        }

        // The promotion after two wins does not cut the streak the leaderboard shows.
        Assert.Equal(("silver_5", 4, 0, 2, true), (state.RankId, state.WinStreak, state.LossStreak, state.RankProgress, state.BronzeOnboardingComplete));
        // Three losses lead back into bronze, but the onboarding flag stays set.
        state = RankedLadder.Apply(RankedLadder.Apply(RankedLadder.Apply(state, false), false), false);
        Assert.Equal(("bronze_1", true), (state.RankId, state.BronzeOnboardingComplete));
    }

    [Fact]
    public void Losses_at_the_crown_are_counted_as_its_own_streak()
    {
        var state = RankedLadder.Apply(LadderState.Start("season_1") with { RankId = "rank_crown" }, won: false);
        Assert.Equal((1, 1), (state.LossStreak, state.CrownLossStreak));
        state = RankedLadder.Apply(state, won: false);
        // The second loss demotes and clears both loss counts, so the new rank starts with none.
        Assert.Equal(("gold_1", 0, 0), (state.RankId, state.LossStreak, state.CrownLossStreak));
    }

    [Theory]
    [InlineData("bronze_3", 0, 0, "bronze_3", "bronze_2", 20, true, false, 2, 0)]
    [InlineData("bronze_2", 1, 4, "bronze_2", "bronze_1", 20, true, false, 1, 0)]
    [InlineData("silver_5", 0, 0, "silver_5", "silver_4", 40, true, true, 3, 3)]
    [InlineData("gold_2", 1, 0, "gold_2", "gold_1", 60, true, true, 2, 2)]
    [InlineData("gold_2", 0, 1, "gold_2", "gold_1", 60, true, true, 3, 1)]
    [InlineData("gold_1", 0, 0, "gold_1", "rank_crown", 100, true, true, 3, 2)]
    [InlineData("gold_1", 0, 0, "rank_crown", "rank_crown", 0, true, true, 3, 2)]
    [InlineData("rank_crown", 0, 1, "rank_crown", "", 0, false, true, 0, 1)]
    public void Guidance_tells_what_the_next_rank_needs_and_pays_once_a_season(
        string rank, int progress, int losses, string peak, string next, int reward, bool canUp, bool canDown, int winsToUp, int lossesToDown)
    {
        var state = LadderState.Start("season_1") with { RankId = rank, RankProgress = progress, LossStreak = losses };
        // What is needed is the rank's quota less what is already counted: gold_2 with progress 1
        // needs 3 - 1 = 2 wins, and with one loss 2 - 1 = 1 more to drop. The peak decides the
        // reward: gold_1 offers 100 for the crown, but 0 once the peak is the crown.
        var guidance = RankedLadder.Guide(state, peak);
        Assert.Equal((next, "season_mark", reward, canUp, canDown, winsToUp, lossesToDown),
            (guidance.NextRankId, guidance.RewardCurrencyId, guidance.RewardAmount, guidance.CanRankUp, guidance.CanRankDown, guidance.WinsToRankUp, guidance.LossesToRankDown));
    }

    /// <summary>
    /// Season 1 runs 42 days from 5 January 2026, and earlier moments count as part of it. 28
    /// December is 357 days in; eight whole seasons take 336, so it falls in the ninth.
    /// </summary>
    [Theory]
    [InlineData("2026-01-05T00:00:00Z", "season_1")]
    [InlineData("2025-06-01T00:00:00Z", "season_1")]
    [InlineData("2026-02-15T23:59:59Z", "season_1")]
    [InlineData("2026-02-16T00:00:00Z", "season_2")]
    [InlineData("2026-12-28T01:00:00Z", "season_9")]
    public void Seasons_are_six_weeks_long(string now, string season) =>
        Assert.Equal(season, RankedLadder.SeasonAt(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The cap is 32 UTF-16 units. In the last row 31 letters precede a surrogate pair, and since a
    /// cut at 32 would split the pair, the whole character goes.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada\u0000\u0007 Lovelace\t ", "Ada Lovelace")]
    [InlineData("\u202EnimdA", "nimdA")]
    [InlineData("a\u2066b\u2069c\u200Fd\u061C", "abcd")]
    [InlineData("\u0001\u202E ", "")]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDEFGHIJ", "abcdefghijklmnopqrstuvwxyzABCDEF")]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDE\U0001F600", "abcdefghijklmnopqrstuvwxyzABCDE")]
    public void Display_names_lose_control_and_reordering_marks_and_are_capped(string raw, string clean) =>
        Assert.Equal(clean, MatchmakingTickets.CleanDisplayName(raw));
}
