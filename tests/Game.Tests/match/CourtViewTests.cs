/*
 * Builds whole courts or small hand-made grids and checks how bricks, walls and fallout lines turn
 * game state into text, pulses, sweeps and packed shader values. Court supplies a finished court
 * and At picks a brick from it; most tests then configure a board, change a brick and step the
 * scene until the animation has run. Write counters and the packed values show what reached the
 * renderers. The grid tests put bricks together by hand so that duplicates and wrong links can
 * occur, and they read the messages from a log capture that must be open before the grid registers
 * its bricks.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Tests.Match;

// Courts log their binders' misses; run apart so other suites' log captures do not see them.
public class CourtViewTests
{
    private static (Scene Scene, CourtViews Court) Court()
    {
        var scene = new Scene();
        var court = CourtBuilder.Build(scene);
        return (scene, court);
    }

    /// <summary>
    /// Bricks are stored row by row with five columns to a row, so row 2, column 3 is index 2 * 5 +
    /// 3 = 13. The enum values must keep matching the builder's order.
    /// </summary>
    private static Brick At(CourtViews court, BrickRow row, BrickColumn column) => court.Bricks[(int)row * 5 + (int)column];

    /// <summary>
    /// The tier sets the upper limit, 100 for Tier1 and 200 for Tier2. Values outside the range are
    /// clamped, so 500 becomes 100 and -5 becomes 0.
    /// </summary>
    [Fact]
    public void Health_is_clamped_to_the_tier_and_shown_in_its_colour()
    {
        var (_, court) = Court();
        var brick = At(court, BrickRow.Centre, BrickColumn.Centre);
        brick.SetTier(BrickTier.Tier1);
        brick.SetHealth(500);
        Assert.Equal(100, brick.CurrentHealth);
        brick.SetHealth(-5);
        Assert.Equal(0, brick.CurrentHealth);
        // Lowering the tier must cut the health already held: 250 is valid in Tier3 and drops to
        // 100 once the brick becomes Tier1.
        brick.SetTier(BrickTier.Tier3);
        brick.SetHealth(250);
        brick.SetTier(BrickTier.Tier1);
        Assert.Equal(100, brick.CurrentHealth);

        brick.SetTier(BrickTier.Tier2);
        brick.SetHealth(150);
        Assert.Equal("150/200", brick.healthText!.Text);
        Assert.True(brick.healthText.Bold);
        // Ringed in dark so it reads over the crown emblem.
        Assert.True(brick.healthText.OutlineWidth > 0f && brick.healthText.OutlineColor.A > 0.5f && brick.healthText.OutlineColor.R < 0.1f);
        Assert.Equal(Brick.Tier2TextColor, brick.healthText.Color);
        brick.SetTier(BrickTier.Tier3);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), brick.healthText.Color);
        brick.SetTier(BrickTier.Tier1);
        Assert.Equal(Color.White, brick.healthText.Color);
    }

    /// <summary>
    /// Three rows of five give 15 active bricks, each at full health. The two outer rows of the
    /// three are crowns and the centre row is not. A brick left out of the board also has its
    /// health text made fully transparent.
    /// </summary>
    [Fact]
    public void A_small_board_activates_its_three_rows_with_crowns_at_both_ends()
    {
        var (_, court) = Court();
        court.Grid.ConfigureBoard(BoardType.Small);
        var active = court.Bricks.Where(b => b.GameObject.ActiveSelf).ToList();
        Assert.Equal(15, active.Count);
        Assert.All(active, b => Assert.Equal(b.MaxHealth, b.CurrentHealth));
        Assert.All(active, b => Assert.Equal(b.row != BrickRow.Centre, b.IsCrown));
        Assert.Equal(BrickTier.Tier3, At(court, BrickRow.Centre, BrickColumn.Centre).Tier);
        Assert.Equal(BrickFaction.Red, At(court, BrickRow.CentreTop, BrickColumn.Left).Faction);
        var inactive = At(court, BrickRow.TopOuter, BrickColumn.Left);
        Assert.False(inactive.GameObject.ActiveSelf);
        Assert.Equal(0f, inactive.healthText!.Color.A);
    }

    /// <summary>
    /// Damage of 0 leaves the pulse target alone, while 40 sets it to 1. The angle is stored as a
    /// fraction of a turn from the x axis, so a zero direction gives 0, and (0, -3) points to 270
    /// degrees and gives 0.75 whatever its length.
    /// </summary>
    [Fact]
    public void Impacts_of_nothing_do_nothing_and_a_zero_direction_records_along_x()
    {
        var (scene, court) = Court();
        court.Grid.ConfigureBoard(BoardType.Standard);
        var brick = At(court, BrickRow.Centre, BrickColumn.Left);
        var visual = brick.visualController!;
        brick.PlayAuthoritativeImpact(0, Vector2.Zero, new Vector2(0, 1), true);
        Assert.Equal(0f, visual.TargetHitPulse01);
        brick.PlayAuthoritativeImpact(40, Vector2.Zero, Vector2.Zero, true);
        Assert.Equal(1f, visual.TargetHitPulse01);
        Assert.Equal(0f, visual.ImpactAngle01);
        brick.PlayAuthoritativeImpact(40, Vector2.Zero, new Vector2(0, -3), true);
        Assert.Equal(0.75f, visual.ImpactAngle01, 4);
    }

    [Fact]
    public void Conversion_sweeps_over_fifteen_frames_and_the_same_faction_does_not_restart_it()
    {
        var (scene, court) = Court();
        court.Grid.ConfigureBoard(BoardType.Standard);
        var brick = At(court, BrickRow.Centre, BrickColumn.Centre);
        var visual = brick.visualController!;
        brick.SetFaction(BrickFaction.Neutral);
        Assert.Equal(0f, visual.Conversion01);
        brick.SetFaction(BrickFaction.Blue);
        // The limit of 100 frames stops the loop if the sweep never finishes. Fifteen frames at
        // 1/60 make a quarter of a second, and 14 is accepted because of rounding in the summed
        // steps.
        var frames = 0;
        while (visual.Conversion01 < 1f && frames < 100)
        {
            scene.Step(1f / 60f);
            frames++;
        }

        Assert.InRange(frames, 14, 15);
        // A restart would throw the sweep back below 1, so a steady 1 shows that the repeated
        // faction was ignored.
        brick.SetFaction(BrickFaction.Blue);
        Assert.Equal(1f, visual.Conversion01);
        Assert.Equal(BrickFaction.Blue, BrickVisualStatePacker.DecodeFaction(visual.AppliedShaderUserValue));
    }

    [Fact]
    public void A_hit_pulse_rises_in_45_ms_falls_in_180_ms_and_survives_a_repeated_tier()
    {
        var (scene, court) = Court();
        court.Grid.ConfigureBoard(BoardType.Standard);
        var brick = At(court, BrickRow.Centre, BrickColumn.Right);
        var visual = brick.visualController!;
        visual.PlayHitPulse(2f);
        Assert.Equal(1f, visual.TargetHitPulse01);
        // Here -1 means not reached yet. If the pulse never peaks or never rests, the times
        // computed below turn negative and fail their ranges.
        var peakAt = -1;
        var restAt = -1;
        for (var i = 1; i <= 60; i++)
        {
            // Steps of 5 ms put the peak near step 9 and the rest about 36 steps later. Sixty
            // steps cover 300 ms, enough for the whole 225 ms.
            scene.Step(0.005f);
            if (i == 2)
            {
                // Setting the tier it already has, in the middle of the rise, must not reset the
                // pulse, or the peak would come late.
                brick.SetTier(brick.Tier);
            }

            if (peakAt < 0 && visual.HitPulse01 >= 0.999f)
            {
                peakAt = i;
            }

            if (peakAt > 0 && restAt < 0 && visual.HitPulse01 <= 0f)
            {
                restAt = i;
            }
        }

        Assert.InRange(peakAt * 0.005f, 0.04f, 0.05f);
        Assert.InRange((restAt - peakAt) * 0.005f, 0.17f, 0.19f);

        visual.PlayHitPulse(1f);
        scene.Step(0.01f);
        // A real change of tier is different: it drops the running pulse, the damage and the
        // conversion to zero at once, without waiting for a step.
        brick.SetTier(brick.Tier == BrickTier.Tier1 ? BrickTier.Tier2 : BrickTier.Tier1);
        Assert.Equal((0f, 0f, 0f), (visual.HitPulse01, visual.Damage01, visual.Conversion01));
    }

    [Fact]
    public void Empty_health_clears_impacts_once_the_shading_settles()
    {
        var (scene, court) = Court();
        court.Grid.ConfigureBoard(BoardType.Standard);
        var visual = At(court, BrickRow.Centre, BrickColumn.CentreLeft).visualController!;
        // A maximum of zero must not lead to a division by zero. The brick counts as undamaged,
        // and its recorded impacts are marked for clearing.
        visual.SetHealth(0, 0);
        Assert.Equal(0f, visual.TargetDamage01);
        Assert.True(visual.ClearImpactsPending);
        visual.SetHealth(50, 100);
        // A hit towards negative x is half a turn, hence 0.5. It gives the later clear something
        // visible to remove.
        visual.RecordImpactWorld(new Vector2(-1, 0), 1f);
        Assert.Equal(0.5f, visual.ImpactAngle01, 4);
        // Full health asks for the clear again, but it waits until the shading has settled. Thirty
        // frames give it half a second, after which the angle is back to 0 and the request is
        // gone.
        visual.SetHealth(100, 100);
        for (var i = 0; i < 30; i++)
        {
            scene.Step(1f / 60f);
        }

        Assert.Equal(0f, visual.ImpactAngle01);
        Assert.False(visual.ClearImpactsPending);
    }

    [Fact]
    public void An_idle_court_writes_nothing_to_its_renderers()
    {
        var (scene, court) = Court();
        court.Grid.ConfigureBoard(BoardType.Crown);
        // Forty frames let the animations started by the board setup run out first. Otherwise
        // their writes would be counted against the idle court.
        for (var i = 0; i < 40; i++)
        {
            scene.Step(1f / 60f);
        }

        var before = court.Bricks.Sum(b => b.visualController!.ShaderWriteCount);
        // Each setter is given the value the brick already holds, so a setter that writes without
        // comparing would raise the total.
        foreach (var brick in court.Bricks)
        {
            brick.SetFaction(brick.Faction);
            brick.SetTier(brick.Tier);
            brick.SetCrown(brick.IsCrown);
            brick.SetHealth(brick.CurrentHealth);
        }

        scene.Step(1f / 60f);
        Assert.Equal(before, court.Bricks.Sum(b => b.visualController!.ShaderWriteCount));
    }

    [Fact]
    public void Duplicates_and_broken_links_are_reported_and_the_first_brick_stays()
    {
        var scene = new Scene();
        var gridObject = new GameObject("Grid");
        var grid = gridObject.AddComponent<BrickGrid>();
        Brick Make(string name, BrickRow row, BrickColumn column)
        {
            var go = new GameObject(name);
            var b = go.AddComponent<Brick>();
            b.row = row;
            b.column = column;
            go.Transform.SetParent(gridObject.Transform);
            return b;
        }

        var first = Make("First", BrickRow.TopOuter, BrickColumn.Left);
        var second = Make("Second", BrickRow.TopOuter, BrickColumn.Left);
        var third = Make("Third", BrickRow.TopCentre, BrickColumn.Left);
        // Third lies below First, so this upward link is wrong in two ways: the top row should
        // have no upper neighbour, and the link down to Third is missing. Validation reports each
        // of them separately.
        first.upNeighbour = third;
        // Three references are not null but First and Second share a location, which leaves two
        // registered bricks. That is the 3 against 2 in the mismatch message.
        grid.authoredBricks = [first, second, null, third];
        using var log = Log.Capture();
        // Adding the grid to the scene registers its bricks in list order, so First takes the
        // location and Second is reported as the duplicate.
        scene.Add(gridObject);
        Assert.True(grid.TryGetBrick(first.Location, out var registered));
        Assert.Same(first, registered);
        Assert.Contains(log.Lines, l => l.Message == "Duplicate BrickLocation detected at TopOuter-Left between First and Second.");

        grid.ValidateAuthoredState();
        var messages = log.Lines.Select(l => l.Message).ToList();
        Assert.Contains("BrickGrid authored brick list contains 1 null entries.", messages);
        Assert.Contains("BrickGrid registry count mismatch. Authored non-null refs: 3, registered unique bricks: 2.", messages);
        Assert.Contains("Duplicate BrickLocation remains unresolved at TopOuter-Left.", messages);
        Assert.Contains("Neighbour link UpNeighbour on TopOuter-Left should be null, but points to TopCentre-Left.", messages);
        Assert.Contains("Neighbour link DownNeighbour on TopOuter-Left is missing. Expected TopCentre-Left.", messages);

        // Second was never the registered brick at this location, so removing it must leave First
        // in place.
        grid.UnregisterBrick(second);
        Assert.True(grid.TryGetBrick(first.Location, out _));
    }

    [Fact]
    public void A_grid_copied_from_a_template_keeps_its_own_registry_and_reports_a_duplicate_once()
    {
        var scene = new Scene();
        var template = new GameObject("Grid");
        var grid = template.AddComponent<BrickGrid>();
        Brick Make(string name, BrickColumn column)
        {
            var go = new GameObject(name);
            var b = go.AddComponent<Brick>();
            b.row = BrickRow.Centre;
            b.column = column;
            go.Transform.SetParent(template.Transform);
            return b;
        }

        var left = Make("Left", BrickColumn.Left);
        var twin = Make("Twin", BrickColumn.Left);
        grid.authoredBricks = [left, twin];
        // The template gets a filled registry before it is copied. If the copies shared or kept
        // it, they would return the template's bricks instead of their own.
        grid.RebuildRegistry();

        // The capture opens after the template's own rebuild, so that duplicate is not counted.
        // The two copies report it once each, which makes two.
        using var log = Log.Capture();
        var first = scene.Instantiate(template).GetComponent<BrickGrid>()!;
        var second = scene.Instantiate(template).GetComponent<BrickGrid>()!;

        Assert.True(first.TryGetBrick(left.Location, out var firstBrick));
        Assert.True(second.TryGetBrick(left.Location, out var secondBrick));
        Assert.Same(first.authoredBricks[0], firstBrick);
        Assert.Same(second.authoredBricks[0], secondBrick);
        Assert.NotSame(firstBrick, secondBrick);
        Assert.True(grid.TryGetBrick(left.Location, out var templateBrick));
        Assert.Same(left, templateBrick);
        Assert.Equal(2, log.Lines.Count(l => l.Message == "Duplicate BrickLocation detected at Centre-Left between Left and Twin."));
    }

    [Fact]
    public void Walls_and_fallout_lines_rest_with_their_side_in_the_value()
    {
        var (_, court) = Court();
        var left = court.Walls[0];
        // The side is in bit 0, with 128 placed from bit 1 and 255 from bit 17. The other wall has
        // bit 0 clear.
        Assert.Equal(1u | (128u << 1) | (255u << 17), left.AppliedShaderUserValue);
        Assert.Equal(0u, court.Walls[1].AppliedShaderUserValue & 1u);
        var top = court.FalloutLines[1];
        Assert.Equal(BrickFaction.Red, top.Faction);
        // The Red line has 2 in the low two bits and bit 2 set, giving 2 + 4 + 1024 = 1030. The
        // other line has 1 in the low bits and bit 2 clear, giving 1025.
        Assert.Equal(2u | (1u << 2) | (128u << 3), top.AppliedShaderUserValue);
        Assert.Equal(1u | (128u << 3), court.FalloutLines[0].AppliedShaderUserValue);
    }
}
