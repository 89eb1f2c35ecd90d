/*
 * Pins the session rules derived from a board type and tick rate, and the court that
 * DataCourtLayoutFactory builds from them. The tests get rules through RulesFor, most then create
 * a court, and they compare both with fixed numbers; no simulation is run. They also cover the
 * fallbacks for a zero tick rate, rows outside the board and an undefined board type.
 */
using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests;

public class CourtRulesTests
{
    internal static DataSessionRules RulesFor(BoardType board, byte tickRate = 60) =>
        DataSessionRules.Create(new ServerSessionConfig { boardType = board, tickRate = tickRate });

    /// <summary>
    /// The opening delay is fixed in time, not in ticks: 900 ticks at 60 a second and 450 at 30 are
    /// both 15 seconds. A tick rate of 0 falls back to 60 and so does not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1f / 60f, 900)]
    [InlineData(60, 1f / 60f, 900)]
    [InlineData(30, 1f / 30f, 450)]
    public void TickRateSetsDeltaAndOpeningDelay(byte tickRate, float delta, int delay)
    {
        var rules = RulesFor(BoardType.Standard, tickRate);
        Assert.Equal(delta, rules.deltaTime);
        Assert.Equal(delay, rules.openingLaunchDelayTicks);
    }

    /// <summary>
    /// Rows hold five bricks, so the boards have 3, 3, 5, 7 and 9 rows. The crown rows are the
    /// first and last row in play and therefore differ by board.
    /// </summary>
    [Theory]
    [InlineData(BoardType.Tutorial, 15, BrickRow.CentreTop, BrickRow.CentreBottom)]
    [InlineData(BoardType.Small, 15, BrickRow.CentreTop, BrickRow.CentreBottom)]
    [InlineData(BoardType.Standard, 25, BrickRow.TopInner, BrickRow.BottomInner)]
    [InlineData(BoardType.Extended, 35, BrickRow.TopCentre, BrickRow.BottomCentre)]
    [InlineData(BoardType.Crown, 45, BrickRow.TopOuter, BrickRow.BottomOuter)]
    public void CourtPerBoard(BoardType board, int bricks, BrickRow topCrown, BrickRow bottomCrown)
    {
        var rules = RulesFor(board);
        var court = DataCourtLayoutFactory.Create(rules);
        Assert.Equal(bricks, court.bricks.Length);
        Assert.Equal(bricks / 5, rules.rowCenters.Length);
        // Together with the index check in the loop, this count proves that the map is an exact
        // inverse of the array; two bricks sharing a location would make it smaller.
        Assert.Equal(bricks, court.brickIndicesByLocation.Count);
        for (int i = 0; i < court.bricks.Length; i++)
        {
            var brick = court.bricks[i];
            Assert.Equal(i, court.brickIndicesByLocation[brick.location]);
            // Comparing the two booleans also fails when a brick outside the crown rows is marked
            // as crown.
            Assert.Equal(brick.location.Row == topCrown || brick.location.Row == bottomCrown, brick.isCrown);
            Assert.Equal(rules.GetMaxHealth(brick.tier), brick.health);
        }

        Assert.Equal(BrickFaction.Red, court.bricks[0].faction);
        Assert.Equal(BrickFaction.Blue, court.bricks[^1].faction);
        Assert.True(rules.IsCrownRow(topCrown) && DataSessionRules.IsCrownRow(bottomCrown, board));

        // Both ball entries exist from the start, and the one not in play is marked inactive
        // rather than left out.
        Assert.Equal(2, court.balls.Length);
        Assert.True(court.balls[0].active);
        Assert.Equal(BrickFaction.Neutral, court.balls[0].faction);
        Assert.False(court.balls[1].active);
        Assert.Equal(NetworkPlayerSlot.Top, court.paddles[1].slot);
        Assert.Equal(new Vector2(0f, -4.6f), court.paddles[0].position);
    }

    [Fact]
    public void StandardLayoutDetails()
    {
        var rules = RulesFor(BoardType.Standard);
        var court = DataCourtLayoutFactory.Create(rules);
        var first = court.bricks[0];
        Assert.Equal(new BrickLocation(BrickRow.TopInner, BrickColumn.Left), first.location);
        Assert.Equal(200, first.health);
        Assert.Equal(new Vector2(-2f, 0.66f), first.center);
        Assert.True(first.isCrown);
        var centre = court.bricks[court.brickIndicesByLocation[new BrickLocation(BrickRow.Centre, BrickColumn.Centre)]];
        Assert.Equal((BrickFaction.Neutral, BrickTier.Tier3, 300, Vector2.Zero), (centre.faction, centre.tier, centre.health, centre.center));

        // Standard has no TopOuter row, so lookups for it answer with -1, Neutral and no crown
        // instead of throwing.
        Assert.Equal(-1, rules.GetActiveRowIndex(BrickRow.TopOuter));
        Assert.Equal(BrickFaction.Neutral, rules.GetFaction(BrickRow.TopOuter, BrickColumn.Left));
        // Index 7 is past the five Standard rows, numbered 0 to 4, and falls back to Centre.
        Assert.Equal(BrickRow.Centre, rules.GetActiveRowEnum(7));
        Assert.False(rules.IsCrownRow(BrickRow.TopOuter));
    }

    [Fact]
    public void TutorialBricksAreAllPlates()
    {
        var court = DataCourtLayoutFactory.Create(RulesFor(BoardType.Tutorial));
        Assert.All(court.bricks, b => Assert.Equal((BrickTier.Tier1, 100), (b.tier, b.health)));
        var crown = DataCourtLayoutFactory.Create(RulesFor(BoardType.Crown));
        Assert.All(crown.bricks.Take(5), b => Assert.Equal((BrickFaction.Red, BrickTier.Tier3), (b.faction, b.tier)));
    }

    [Fact]
    public void LayoutCopiesAndSpeeds()
    {
        var layout = DataSessionRules.GetLayout(BoardType.Standard);
        // Writing into the nested tiers array tests a deep copy: if it were shared, this edit
        // would change the Standard board for later callers.
        layout[0].tiers[0] = BrickTier.Tier3;
        Assert.Equal(BrickTier.Tier2, DataSessionRules.GetLayout(BoardType.Standard)[0].tiers[0]);
        // An undefined board type gets a nine-row layout, the size of the Crown board.
        Assert.Equal(9, DataSessionRules.GetLayout((BoardType)99).Length);

        var rules = RulesFor(BoardType.Standard);
        Assert.Equal(3.2f, rules.GetBallSpeed(GameType.DualBall, true), 5);
        Assert.Equal(5f, rules.GetBallSpeed(GameType.SingleBall, false));
        Assert.Equal(new Vector2(1f, 4.6f - 0.3f), rules.GetServePosition(NetworkPlayerSlot.Top, 1f));
        // A serve starts 0.3 from the paddle line toward the centre, and None is placed like
        // Bottom, at y -4.3.
        Assert.Equal(new Vector2(1f, -4.6f + 0.3f), rules.GetServePosition(NetworkPlayerSlot.None, 1f));
        Assert.Equal("CentreTop-Left", new BrickLocation(BrickRow.CentreTop, BrickColumn.Left).ToString());
        // Equality depends on the type too, so a string with the same text as ToString is not
        // equal.
        Assert.False(new BrickLocation(BrickRow.Centre, BrickColumn.Left).Equals((object)"Centre-Left"));
    }
}
