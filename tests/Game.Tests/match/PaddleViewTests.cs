/*
 * Checks the visible feedback of a paddle: beam pulse, cap flashes, electric arcs and movement
 * amount. Make instantiates a paddle from its template and returns it with the feedback
 * integrator, through which the tests reach the beam, cap and arc controllers. Impacts and serve
 * events go in through the paddle, the integrator or a controller directly, and the scene is then
 * stepped to let timers run. Results are read from packed shader values, timers and the arc pool.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Tests.Match;

public class PaddleViewTests
{
    private static (Scene Scene, PlayerPaddle Paddle, PaddleFeedbackIntegrator Feedback) Make(BrickFaction faction = BrickFaction.Blue, bool withArcMaterial = true)
    {
        var scene = new Scene();
        var material = withArcMaterial ? new Material(Shader.Default, "arc") : null;
        var paddle = scene.Instantiate(PaddleBuilder.BuildTemplate<PlayerPaddle>("Warden", faction, material), new Vector3(0, -4.6f, 0), 0f)
            .GetComponent<PlayerPaddle>()!;
        var feedback = paddle.feedbackIntegrator!;
        // A budget of 1 leaves the arc counts unscaled; tests that need another budget set it
        // afterwards.
        feedback.arcController!.ArcSpawnBudgetMultiplier = 1f;
        return (scene, paddle, feedback);
    }

    [Fact]
    public void A_beam_hit_at_a_quarter_lights_the_beam_and_sends_the_pulse_to_the_far_end()
    {
        var (scene, paddle, feedback) = Make();
        paddle.PlayAuthoritativeImpact(0.25f);
        var beam = feedback.beamImpactController!;
        // Position 0.25 is stored as a byte from bit 2: 0.25 × 255 rounds to 64. The byte from bit
        // 18 is still 0 because the pulse has not moved yet.
        Assert.Equal(1u | (64u << 2) | (86u << 10) | (28u << 26), beam.AppliedShaderUserValue);
        // From 0.25 the farther end is 1 - 0.25 = 0.75 of the beam away.
        Assert.Equal(0.75f, beam.PulseTargetProgress);
        for (var i = 0; i < 10; i++)
        {
            scene.Step(0.015f);
        }

        // After 0.15 s the byte from bit 18 has reached the target, 0.75 × 255 = 191 rounded down,
        // and the fields at bits 10 and 26 are back to 0. The hit position stays in place.
        Assert.Equal(1u | (64u << 2) | (191u << 18), beam.AppliedShaderUserValue);
        var caps = feedback.capFlashController!;
        // A plain beam hit leaves both caps at their idle value, 1.
        Assert.Equal(1u, caps.AppliedLeftShaderUserValue);
        Assert.Equal(1u, caps.AppliedRightShaderUserValue);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.95f, false)]
    public void A_cap_hit_flashes_the_nearer_cap(float x, bool left)
    {
        var (scene, paddle, feedback) = Make();
        var caps = feedback.capFlashController!;
        feedback.PlayPaddleImpact(x, PaddleImpactKind.NearCap);
        var lit = left ? caps.AppliedLeftShaderUserValue : caps.AppliedRightShaderUserValue;
        var dark = left ? caps.AppliedRightShaderUserValue : caps.AppliedLeftShaderUserValue;
        Assert.Equal(1u | (115u << 2), lit);
        Assert.Equal(1u, dark);
        for (var i = 0; i < 10; i++)
        {
            // Ten steps make 0.1 s, enough for the flash to fall back to the idle value.
            scene.Step(0.01f);
        }

        Assert.Equal(1u, left ? caps.AppliedLeftShaderUserValue : caps.AppliedRightShaderUserValue);
    }

    [Fact]
    public void With_effects_off_the_kind_form_changes_nothing_but_the_strength_form_still_plays()
    {
        var (_, _, feedback) = Make();
        feedback.ApplySettings(false, true);
        var beam = feedback.beamImpactController!;
        var before = beam.AppliedShaderUserValue;
        feedback.PlayPaddleImpact(0.3f);
        Assert.Equal(before, beam.AppliedShaderUserValue);
        Assert.Equal(1u, feedback.capFlashController!.AppliedLeftShaderUserValue);
        Assert.False(feedback.arcController!.EffectsEnabled);
        // Calling the beam controller directly goes past the effects switch, which is applied on
        // the integrator's path.
        beam.PlayImpact(0.3f, 1f, 0f);
        Assert.NotEqual(before, beam.AppliedShaderUserValue);
    }

    [Fact]
    public void Movement_is_measured_against_full_speed_and_an_idle_paddle_cannot_freeze()
    {
        var (_, paddle, _) = Make();
        // The speed is taken without its sign and divided by the full speed of 5: 2.5 gives 0.5,
        // while -9 would give 1.8 and is capped at 1.
        Assert.Equal(0.5f, paddle.MovementAmount(2.5f));
        Assert.Equal(1f, paddle.MovementAmount(-9f));
        // Freezing has no effect until Init has given the paddle an input context.
        paddle.Freeze();
        Assert.False(paddle.IsFrozen);
        var context = new PlayerInputContext(PlayerSlot.Bottom);
        paddle.Init(context);
        Assert.Same(context, paddle.InputContext);
        paddle.Freeze();
        Assert.True(paddle.IsFrozen);
        paddle.Deinit();
        Assert.Null(paddle.InputContext);
        Assert.False(paddle.IsInitialized);
        // A full speed of zero must give 0 instead of a division by zero.
        paddle.moveSpeed = 0f;
        Assert.Equal(0f, paddle.MovementAmount(3f));
    }

    [Fact]
    public void The_ambient_arcs_follow_the_serve_through_burst_and_recovery()
    {
        var (scene, _, feedback) = Make();
        var arcs = feedback.arcController!;
        Assert.Equal(PaddleBeamArcController.AmbientState.IdleOrMoving, arcs.CurrentAmbientState);
        // A long wait is set first so that charging can be seen to cut it down to the shortest
        // charged interval.
        arcs.AmbientSpawnTimer = 1f;
        feedback.SetServeChargeState(true);
        Assert.Equal(PaddleBeamArcController.AmbientState.Charged, arcs.CurrentAmbientState);
        Assert.Equal(arcs.chargedSpawnIntervalRange.min, arcs.AmbientSpawnTimer);

        feedback.PlayServeLaunch();
        Assert.Equal(PaddleBeamArcController.AmbientState.Burst, arcs.CurrentAmbientState);
        Assert.Equal(0.16f, arcs.LaunchBurstTimer);
        // The charge is released before stepping, so nothing holds the arcs in the charged state
        // once burst and recovery are over.
        feedback.SetServeChargeState(false);
        // Ten frames of 0.016 s use up the 0.16 s burst; the eleventh takes the first 0.016 s off
        // the 0.55 s recovery.
        for (var i = 0; i < 11; i++)
        {
            scene.Step(0.016f);
        }

        Assert.Equal(PaddleBeamArcController.AmbientState.Recovery, arcs.CurrentAmbientState);
        // The recovery starts counting in the first frame after the burst has run out.
        Assert.Equal(0.55f - 0.016f, arcs.LaunchRecoveryTimer, 3);
        // 40 frames are 0.64 s, more than the 0.534 s of recovery left.
        for (var i = 0; i < 40; i++)
        {
            scene.Step(0.016f);
        }

        Assert.Equal(PaddleBeamArcController.AmbientState.IdleOrMoving, arcs.CurrentAmbientState);

        // A new burst gives the second settings flag something to cancel: turning it off zeroes
        // both timers and empties the pool.
        feedback.PlayServeLaunch();
        feedback.ApplySettings(true, false);
        Assert.Equal((0f, 0f), (arcs.LaunchBurstTimer, arcs.LaunchRecoveryTimer));
        Assert.Equal(0, arcs.Pool.ActiveCount);
    }

    [Theory]
    [InlineData(1f, PaddleImpactKind.Beam, 1)]
    [InlineData(1f, PaddleImpactKind.NearCap, 2)]
    [InlineData(1f, PaddleImpactKind.ExtremeCap, 3)]
    [InlineData(0.05f, PaddleImpactKind.ExtremeCap, 1)]
    [InlineData(0.5f, PaddleImpactKind.NearCap, 1)]
    [InlineData(0.5f, PaddleImpactKind.ExtremeCap, 2)]
    public void Impact_arc_counts_follow_the_budget(float budget, PaddleImpactKind kind, int expected)
    {
        var (scene, _, feedback) = Make();
        scene.Step(1f / 60f);
        var arcs = feedback.arcController!;
        // Clears arcs that the step may have spawned, so that the count holds only those of the
        // impact.
        arcs.Pool.Clear();
        arcs.ArcSpawnBudgetMultiplier = budget;
        arcs.PlayImpact(0.5f, kind);
        Assert.Equal(expected, arcs.Pool.ActiveCount);
    }

    [Fact]
    public void A_launched_arc_is_live_with_its_colour_a_tapered_width_and_its_points()
    {
        var (scene, _, feedback) = Make();
        scene.Step(1f / 60f);
        var arcs = feedback.arcController!;
        arcs.Pool.Clear();
        arcs.PlayImpact(0.5f, PaddleImpactKind.Beam);
        var arc = Assert.Single(arcs.Pool.ActiveArcs);
        var line = arc.lineRenderer;
        Assert.True(line.Enabled);
        Assert.Equal("arc", line.SharedMaterial!.Name);
        Assert.Equal(0f, arc.elapsed);
        Assert.Equal(0.75f * line.StartWidth, line.EndWidth, 6);
        Assert.Equal(arc.color, line.StartColor);
        Assert.Equal(arc.color, line.EndColor);
        Assert.InRange(line.PositionCount, 3, 5);

        // Halfway to white moves all four channels, alpha included: 0.2 to 0.6, 1.5 down to 1.25,
        // 0 to 0.5 and alpha 0.5 to 0.75. An amount above 1, as in the next check, stops at white.
        Assert.Equal(new Color(0.6f, 1.25f, 0.5f, 0.75f), ArcPool.TowardWhite(new Color(0.2f, 1.5f, 0f, 0.5f), 0.5f));
        Assert.Equal(Color.White, ArcPool.TowardWhite(new Color(0.2f, 1.5f, 0f, 0.5f), 3f));
    }

    [Fact]
    public void Extreme_cap_arcs_run_inward_from_the_anchor_and_never_cross_the_middle()
    {
        var (scene, _, feedback) = Make();
        scene.Step(1f / 60f);
        var arcs = feedback.arcController!;
        arcs.Pool.Clear();
        arcs.PlayImpact(0.02f, PaddleImpactKind.ExtremeCap);
        Assert.Equal(3, arcs.Pool.ActiveCount);
        foreach (var arc in arcs.Pool.ActiveArcs)
        {
            var first = arc.lineRenderer.GetPosition(0);
            // A hit at 0.02 is on the left, so the arcs start at the left anchor, -0.66, whatever
            // the exact hit position.
            Assert.Equal(-0.66f, first.X, 4);
            for (var i = 0; i < arc.lineRenderer.PositionCount; i++)
            {
                // The middle is at 0; the margin of 0.05 leaves room for small offsets of the
                // points.
                Assert.True(arc.lineRenderer.GetPosition(i).X < 0.05f);
            }
        }

        // The reach of 5 is far too long and is cut at the middle. The start stays the smaller X
        // on both sides, so on the right the anchor comes out as the end.
        arcs.ResolveArcEndpoints(-0.5f, 5f, PaddleImpactKind.NearCap, out var start, out var end);
        Assert.Equal(-0.66f, start, 4);
        Assert.Equal(0f, end);
        arcs.ResolveArcEndpoints(0.5f, 5f, PaddleImpactKind.NearCap, out start, out end);
        Assert.Equal(0f, start);
        Assert.Equal(0.66f, end, 4);
    }

    [Fact]
    public void A_neutral_paddle_logs_every_impact_and_emits_no_ambient_arcs()
    {
        var (scene, _, feedback) = Make(BrickFaction.Neutral);
        var arcs = feedback.arcController!;
        using var log = Log.Capture();
        // The same impact is played twice to show that the message is logged per impact and not
        // just once. Neutral has no arc material even though Make passes one to the builder.
        arcs.PlayImpact(0.5f, PaddleImpactKind.Beam);
        arcs.PlayImpact(0.5f, PaddleImpactKind.Beam);
        Assert.Equal(2, log.Lines.Count(l => l.Message == "PaddleBeamArcController has no arc material for faction Neutral."));
        for (var i = 0; i < 120; i++)
        {
            scene.Step(1f / 60f);
        }

        Assert.Equal(0, arcs.Pool.ActiveCount);
    }

    [Fact]
    public void Pooled_beam_arcs_are_reused_in_a_long_rally()
    {
        var (scene, paddle, feedback) = Make();
        var arcs = feedback.arcController!;
        // The first ten seconds fill the pool with as many arcs as the rally needs. Hits come
        // every 20 frames at 0, 0.2, 0.4, 0.6 and 0.8, covering both halves of the beam.
        for (var i = 0; i < 600; i++)
        {
            paddle.ApplyAuthoritativeKinematics(new Vector3(MathF.Sin(i * 0.05f) * 2f, -4.6f, 0f), new Vector2(MathF.Cos(i * 0.05f) * 5f, 0f));
            if (i % 20 == 0)
            {
                paddle.PlayAuthoritativeImpact((i % 100) / 100f);
            }

            scene.Step(1f / 60f);
        }

        var created = arcs.Pool.CreatedCount;
        for (var i = 0; i < 600; i++)
        {
            if (i % 20 == 0)
            {
                paddle.PlayAuthoritativeImpact((i % 100) / 100f);
            }

            scene.Step(1f / 60f);
        }

        // The same hits again must be served from released arcs, so the number created may not
        // grow.
        Assert.Equal(created, arcs.Pool.CreatedCount);
    }
}
