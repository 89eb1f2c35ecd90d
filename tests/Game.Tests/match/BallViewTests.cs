/*
 * Runs a ball's view in a bare scene and checks what its visuals, arcs, trail and travel sound do
 * with damage, velocity, gameplay events and elapsed time. MakeBall builds the ball from the
 * template and hands back its parts, so a test drives the ball and reads the outcome from the part
 * concerned. Tests about motion or fading open the presentation first, then feed kinematics or a
 * pulse, then step the scene, because those results are worked out per frame. Each test has its
 * own scene, while the quality profile and the random source are reached through static members.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Match;

public class BallViewTests
{
    /// <summary>
    /// Only the game type varies. The camera, paddles and session controller are null, so the ball
    /// has to cope without them in these tests.
    /// </summary>
    private sealed class GameTypeManager(GameType gameType) : IMatchManager
    {
        public PlayerMode PlayerMode => PlayerMode.PvAI;
        public GameType GameType => gameType;
        public NetworkSessionController? SessionController => null;
        public Camera? MainCameraRef => null;
        public IBallView? PrimaryBall => null;
        public IBallView? SecondaryBall => null;
        public IPaddleView? BottomPlayerPaddle => null;
        public IPaddleView? TopPlayerPaddle => null;
        public IPaddleView? AiPaddle => null;
        public bool UsesTopPlayerPaddleRuntime => false;
        public float GamepadLaunchAimThreshold => 0.5f;
        public float TouchSwipeLaunchThresholdPixels => 40f;
        public IReadOnlyList<IBrickView> AuthoredBricks => Array.Empty<IBrickView>();
    }

    private static Material ArcMaterial() => new(Shader.Default, "arc");

    /// <summary>
    /// The Ball comes from the instantiated copy, not from the template, and gets its services
    /// before a test touches it. The other three services are null. A missing visual controller
    /// throws here, whereas a missing arc controller or trail shows up in the test that uses it.
    /// </summary>
    private static (Scene Scene, Ball Ball, BallVisualController Visual, BallArcController Arcs, TrailRenderer Trail) MakeBall(GameType type = GameType.SingleBall)
    {
        var scene = new Scene();
        var ball = scene.Instantiate(BallBuilder.BuildTemplate("Ball", ArcMaterial()), Vector3.Zero, 0f).GetComponent<Ball>()!;
        ball.SetRuntimeServices(new GameTypeManager(type), null, null, null);
        var visual = ball.visualController!;
        return (scene, ball, visual, visual.arcController!, visual.trailRenderer!);
    }

    /// <summary>
    /// Damage of -20 is clamped to 0, which counts as a spent payload. Faction and state are
    /// written straight to the fields beforehand, so the outcome depends on the game type: a single
    /// ball drops to Neutral in both, a dual ball stays Red and Armed.
    /// </summary>
    [Theory]
    [InlineData(GameType.SingleBall, BrickFaction.Neutral, BallState.Neutral)]
    [InlineData(GameType.DualBall, BrickFaction.Red, BallState.Armed)]
    public void A_spent_payload_turns_a_single_ball_neutral_but_not_a_dual_ball(GameType type, BrickFaction faction, BallState state)
    {
        var (_, ball, _, _, _) = MakeBall(type);
        ball.faction = BrickFaction.Red;
        ball.state = BallState.Armed;
        ball.SetDamage(-20);
        Assert.Equal(0, ball.TotalDamage);
        Assert.Equal((faction, state), (ball.Faction, ball.State));
        Assert.Equal("0", ball.damageText!.Text);
    }

    /// <summary>
    /// Damage is capped at 400, so 600 becomes 400 and a charge of 1. At 100 the charge bits are
    /// already 0, so charge runs from 100 to 400 rather than from zero.
    /// </summary>
    [Fact]
    public void Charge_follows_the_payload_and_the_same_state_is_written_once()
    {
        var (_, ball, visual, arcs, _) = MakeBall();
        ball.SetDamage(600);
        Assert.Equal(400, ball.TotalDamage);
        Assert.Equal(1f, visual.ChargeNormalized);
        Assert.Equal(1f, arcs.ChargeNormalized);
        ball.SetDamage(100);
        Assert.Equal(0u, KrevlinVisualStatePacker.ExtractBits(visual.AppliedShaderUserValue, KrevlinVisualStatePacker.ChargeShift, 255));
        // The baseline is read after 100 has been applied once. Repeating the same damage and
        // refreshing an unchanged colour must then add no shader write.
        var writes = visual.ShaderWriteCount;
        ball.SetDamage(100);
        ball.RefreshFactionColor();
        Assert.Equal(writes, visual.ShaderWriteCount);
    }

    /// <summary>
    /// The threshold is exclusive: exactly 0.01 stays at rest and 0.011 travels. The ball and its
    /// visual controller must agree on the answer.
    /// </summary>
    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.011f, true)]
    public void Travel_starts_above_a_speed_of_a_hundredth(float speed, bool travels)
    {
        var (scene, ball, visual, _, _) = MakeBall();
        ball.BeginMatchPresentation();
        ball.ApplyAuthoritativeKinematics(Vector3.Zero, new Vector2(speed, 0f));
        scene.Step(1f / 60f);
        Assert.Equal(travels, ball.IsTravelPresentationActive);
        Assert.Equal(travels, visual.IsTravelActive);
    }

    [Fact]
    public void A_ball_that_stops_between_matches_does_not_trail_or_hum_while_held_for_the_next_serve()
    {
        var (scene, ball, visual, _, trail) = MakeBall();
        var travel = ball.audioController!.travelSource!;
        ball.BeginMatchPresentation();
        ball.ApplyAuthoritativeKinematics(Vector3.Zero, new Vector2(3f, 0f));
        scene.Step(1f / 60f);
        Assert.True(travel.IsPlaying);

        // The zero velocity arrives while no presentation is open. The next BeginMatchPresentation
        // must go by that latest velocity; if it resumed the earlier travel state, a held ball
        // would trail and play its travel sound.
        ball.EndMatchPresentation();
        ball.ApplyAuthoritativeKinematics(Vector3.Zero, Vector2.Zero);
        scene.Step(1f / 60f);
        ball.BeginMatchPresentation();
        scene.Step(1f / 60f);

        Assert.False(visual.IsTravelActive);
        Assert.False(trail.Emitting);
        Assert.False(travel.IsPlaying);
    }

    /// <summary>
    /// Damage of 250 lies halfway between 100 and 400, so the charge is (250 - 100) / 300 = 0.5.
    /// The alpha keys then come to 0.18 + 0.185 = 0.365 at the head, 0.1 + 0.1 = 0.2 in the middle
    /// and 0 at the tail.
    /// </summary>
    [Fact]
    public void The_trail_gradient_keys_follow_the_charge()
    {
        var (_, ball, visual, _, trail) = MakeBall();
        ball.faction = BrickFaction.Blue;
        ball.RefreshFactionColor();
        ball.SetDamage(250);
        var palette = FactionColorUtility.GetPalette(BrickFaction.Blue);
        var colors = trail.ColorGradient.ColorKeys;
        var alphas = trail.ColorGradient.AlphaKeys;
        Assert.Equal(new[] { 0f, 0.35f, 1f }, colors.Select(k => k.Time));
        Assert.Equal(new[] { 0f, 0.4f, 1f }, alphas.Select(k => k.Time));
        Assert.Equal(new[] { 0.18f + 0.37f * 0.5f, 0.1f + 0.2f * 0.5f, 0f }, alphas.Select(k => k.Alpha).ToArray(), new FloatComparer(1e-5f));
        // The head colour lies 65% of the way from the base to the secondary colour and repeats
        // the first alpha key. The tail takes the highlight colour with zero alpha, so it fades
        // out instead of ending in a hard edge.
        var core = palette.BaseColor;
        var rim = palette.SecondaryHdrColor;
        Assert.Equal(core.R + (rim.R - core.R) * 0.65f, colors[0].Color.R, 4);
        Assert.Equal(0.18f + 0.37f * 0.5f, colors[0].Color.A, 4);
        Assert.Equal(palette.HighlightHdrColor.B, colors[2].Color.B, 4);
        Assert.Equal(0f, colors[2].Color.A);
    }

    [Fact]
    public void A_ball_made_before_any_preset_change_has_its_trail_and_arc_budget()
    {
        // The test's own context: the all-zero profile of a quality controller that never ran.
        Assert.Equal(0f, BattleViewQualityController.ActiveProfile.trailTimeMultiplier);
        // The ball has to take its figures from the active preset, since the zero multiplier
        // checked above would give a trail of no length. Trail time is 0.1 times the preset's
        // multiplier, and the arc budget is the preset's value held between 0.05 and 1.
        var (_, ball, visual, arcs, trail) = MakeBall();
        ball.SetDamage(100);
        var expected = BattleViewQualityController.BuildProfile(MobileGraphicsQualityController.ActivePreset);
        Assert.True(expected.trailTimeMultiplier > 0f);
        Assert.Equal(0.1f * expected.trailTimeMultiplier, trail.Time, 4);
        Assert.Equal(Math.Clamp(expected.ballArcSpawnMultiplier, 0.05f, 1f), arcs.ArcSpawnBudgetMultiplier, 4);
        Assert.True(visual.TrailTimeQualityMultiplier > 0f);
    }

    /// <summary>
    /// A pulse of 0 gets a positive direction yet leaves the arc boost at zero, and -1 clears the
    /// direction bit without boosting either. The paddle hit sets the boost timer to its full
    /// duration.
    /// </summary>
    [Fact]
    public void A_pulse_fades_in_an_eighth_of_a_second_and_only_an_outward_one_boosts_the_arcs()
    {
        var (scene, ball, visual, arcs, _) = MakeBall();
        ball.BeginMatchPresentation();
        visual.PlayPulse(0f);
        Assert.True(visual.PulseDirection > 0f);
        Assert.Equal(0f, arcs.PulseBoostTimer);
        visual.PlayPulse(-1f);
        Assert.Equal(0f, arcs.PulseBoostTimer);
        Assert.Equal(0u, KrevlinVisualStatePacker.ExtractBits(visual.AppliedShaderUserValue, KrevlinVisualStatePacker.PulseDirectionShift, 1));
        ball.PlayAuthoritativeGameplayEvent(NetworkGameplayEventKind.PaddleHit);
        Assert.Equal(arcs.pulseBoostDuration, arcs.PulseBoostTimer);
        // Eight steps of 1/64 make exactly 0.125 seconds, and 1/64 has an exact binary form, so no
        // rounding creeps into the sum.
        for (var i = 0; i < 8; i++)
        {
            scene.Step(1f / 64f);
        }

        Assert.Equal(0f, visual.PulseAmount, 4);
    }

    [Fact]
    public void Effects_off_in_the_settings_keep_trail_and_arcs_away()
    {
        var (scene, ball, visual, arcs, trail) = MakeBall();
        // Both effects are switched off before the presentation begins. The speed of 2 used below
        // is far above the travel threshold, so the settings are what must hold the trail back.
        visual.ApplySettings(false, false);
        ball.BeginMatchPresentation();
        ball.ApplyAuthoritativeKinematics(Vector3.Zero, new Vector2(2f, 0f));
        for (var i = 0; i < 30; i++)
        {
            scene.Step(1f / 60f);
        }

        Assert.False(trail.Emitting);
        Assert.Equal(0, arcs.Pool.ActiveCount);
    }

    [Fact]
    public void Arcs_come_from_the_pool_and_a_tiny_budget_still_spawns_one()
    {
        var (scene, ball, _, arcs, _) = MakeBall();
        ball.SetDamage(400);
        ball.BeginMatchPresentation();
        for (var i = 0; i < 120; i++)
        {
            scene.Step(1f / 60f);
        }

        // After two seconds at full charge the pool has created exactly poolSize arcs. Ten more
        // seconds must not raise that number, which shows that spent arcs are reused.
        var created = arcs.Pool.CreatedCount;
        Assert.Equal(arcs.poolSize, created);
        for (var i = 0; i < 600; i++)
        {
            scene.Step(1f / 60f);
        }

        Assert.Equal(created, arcs.Pool.CreatedCount);

        // The setter lifts 0.01 to its floor of 0.05. Even at that budget a random roll must give
        // one arc, never none.
        arcs.ArcSpawnBudgetMultiplier = 0.01f;
        Assert.Equal(0.05f, arcs.ArcSpawnBudgetMultiplier);
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(1, arcs.EmissionCount(SharedRandom.NextInclusive())));
        ball.SetDamage(100);
        var interval = arcs.NextSpawnInterval();
        // The interval is divided by the budget, and 1 / 0.05 is 20. At zero charge the base of
        // 0.06 plus or minus 0.025 therefore stretches to between 0.7 and 1.7 seconds.
        Assert.InRange(interval, (0.06f - 0.025f) * 20f - 1e-4f, (0.06f + 0.025f) * 20f + 1e-4f);
    }

    /// <summary>
    /// A budget of 1 leaves the raw numbers visible. From zero to full charge the middle of the
    /// interval moves from 0.06 to 0.75 with the same spread of 0.025, and a top roll yields three
    /// arcs instead of one. The intervals are random, so each range is sampled twenty times.
    /// </summary>
    [Fact]
    public void Charge_lengthens_the_interval_and_widens_the_count_as_the_numbers_say()
    {
        var (_, ball, _, arcs, _) = MakeBall();
        arcs.ArcSpawnBudgetMultiplier = 1f;
        ball.SetDamage(100);
        Assert.All(Enumerable.Range(0, 20), _ => Assert.InRange(arcs.NextSpawnInterval(), 0.035f - 1e-5f, 0.085f + 1e-5f));
        Assert.Equal(1, arcs.EmissionCount(1f));
        ball.SetDamage(400);
        Assert.All(Enumerable.Range(0, 20), _ => Assert.InRange(arcs.NextSpawnInterval(), 0.725f - 1e-5f, 0.775f + 1e-5f));
        Assert.Equal(1, arcs.EmissionCount(0f));
        Assert.Equal(3, arcs.EmissionCount(1f));
    }

    /// <summary>
    /// Counts of 1, 0 and -3 are raised to two points, the least that can form a line. Only the
    /// first n positions are checked, because they are the ones BuildPoints reports as filled.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_point_count_below_two_still_builds_a_finite_arc(int points)
    {
        var (scene, _, _, arcs, _) = MakeBall();
        scene.Step(1f / 60f);
        var arc = arcs.Pool.Take();
        var n = arcs.BuildPoints(arc, 0.1f, points, 0.5f);
        Assert.Equal(2, n);
        Assert.All(arc.positions.Take(n), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
    }

    [Fact]
    public void A_spent_arc_is_released_in_the_same_frame()
    {
        var (scene, ball, _, arcs, _) = MakeBall();
        ball.BeginMatchPresentation();
        scene.Step(1f / 60f);
        Assert.True(arcs.Pool.ActiveCount > 0);
        // The arc and its line are fetched before the release, because the active list is empty
        // afterwards. Setting elapsed to lifetime marks the arc as spent without stepping the
        // scene, so the line must be cleared by EndPresentation itself.
        var live = arcs.Pool.ActiveArcs[0];
        var line = live.lineRenderer;
        live.elapsed = live.lifetime;
        arcs.EndPresentation();
        Assert.False(line.Enabled);
        Assert.Equal(0, line.PositionCount);
        Assert.Equal(0, arcs.Pool.ActiveCount);
    }

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Being equal within a tolerance is not transitive, so no hash of the value could agree
        /// with Equals. A constant keeps the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}

