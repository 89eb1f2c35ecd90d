/*
 * Tests how the mascot beside the court reacts to the match, and how the camera makes room for it.
 * ResolveState is checked as a plain mapping from match state, winner, player mode and slot to a
 * mood. Observe is then fed successive match states on a live component, because its answer also
 * depends on what it saw before. The last tests check the mascot's place in the built match scene
 * and the camera size for several view shapes.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Tests.Match;

public class ArbiterMatchMoodTests
{
    /// <summary>
    /// The mood at game over is seen from the viewer's side. Blue is the bottom side and Red the
    /// top, so a Red win displeases the player against the AI and pleases an online player in the
    /// Top slot. In local play both sides share the screen, so a Red win is still a Victory.
    /// </summary>
    [Theory]
    [InlineData(GameState.Home, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ArbiterState.Idle)]
    [InlineData(GameState.Starting, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ArbiterState.MatchStart)]
    [InlineData(GameState.Playing, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ArbiterState.InMotion)]
    [InlineData(GameState.GameOver, BrickFaction.Blue, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ArbiterState.Victory)]
    [InlineData(GameState.GameOver, BrickFaction.Red, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ArbiterState.Disapproving)]
    [InlineData(GameState.GameOver, BrickFaction.Red, PlayerMode.LocalPvP, NetworkPlayerSlot.Bottom, ArbiterState.Victory)]
    [InlineData(GameState.GameOver, BrickFaction.Red, PlayerMode.OnlinePvP, NetworkPlayerSlot.Top, ArbiterState.Victory)]
    [InlineData(GameState.GameOver, BrickFaction.Blue, PlayerMode.OnlinePvP, NetworkPlayerSlot.Top, ArbiterState.Disapproving)]
    public void Match_states_give_the_mascot_its_moods(GameState state, BrickFaction winner, PlayerMode mode, NetworkPlayerSlot slot, ArbiterState expected) =>
        Assert.Equal(expected, ArbiterMatchMood.ResolveState(state, winner, mode, slot));

    [Fact]
    public void A_pause_keeps_the_mood_and_each_change_applies_once_with_a_flash_at_start_and_end()
    {
        // Null means no mood of its own, which lets Observe keep the current one during a pause.
        Assert.Null(ArbiterMatchMood.ResolveState(GameState.Paused, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom));
        var scene = new Scene();
        var driver = scene.CreateObject("Mascot").AddComponent<ArbiterMascotDriver>();
        var mood = driver.GameObject.AddComponent<ArbiterMatchMood>();
        mood.driver = driver;
        mood.Observe(GameState.Starting, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        Assert.Equal(ArbiterState.MatchStart, driver.GetActiveState());
        Assert.Equal(1f, driver.Flashes.Core);
        // Time enough for the start flash to fade from 1 to 0, so that a restarted flash would
        // show below.
        driver.Step(0.2f, 1f);
        // The same state again must not count as a change, since a match reports its state over
        // and over.
        mood.Observe(GameState.Starting, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        Assert.Equal(0f, driver.Flashes.Core);
        mood.Observe(GameState.Playing, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ballMoving: true);
        mood.Observe(GameState.Paused, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        Assert.Equal(ArbiterState.InMotion, driver.GetActiveState());
        // The change to InMotion brought no flash; only the start and the end of a match do.
        Assert.Equal(0f, driver.Flashes.Core);
        mood.Observe(GameState.GameOver, BrickFaction.Red, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        Assert.Equal(ArbiterState.Disapproving, driver.GetActiveState());
        // The end of the match flashes the crown, where the start flashed the core.
        Assert.Equal(1f, driver.Flashes.Crown);
    }

    [Theory]
    // One ball: the match stays Starting while the ball flies; two balls: Playing before either side serves.
    [InlineData(GameState.Starting)]
    [InlineData(GameState.Playing)]
    public void The_start_look_lasts_until_the_first_launch(GameState startedState)
    {
        var scene = new Scene();
        var driver = scene.CreateObject("Mascot").AddComponent<ArbiterMascotDriver>();
        var mood = driver.GameObject.AddComponent<ArbiterMatchMood>();
        mood.driver = driver;
        // Nothing is said about a moving ball, and the start look is expected even when the state
        // is already Playing.
        mood.Observe(startedState, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        Assert.Equal(ArbiterState.MatchStart, driver.GetActiveState());
        // The state argument is unchanged, so only the moving ball can end the start look.
        mood.Observe(startedState, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ballMoving: true);
        Assert.Equal(ArbiterState.InMotion, driver.GetActiveState());
        // A ball held again for a serve later in the match does not bring the start look back.
        mood.Observe(startedState, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ballMoving: false);
        // The component remembers that a launch has happened, so a ball at rest is not enough to
        // go back.
        Assert.Equal(ArbiterState.InMotion, driver.GetActiveState());
        // The next match starts with its own start look.
        mood.Observe(GameState.Home, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        // Passing through Home has cleared that memory, so the same call as at the top gives the
        // start look again.
        mood.Observe(startedState, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        Assert.Equal(ArbiterState.MatchStart, driver.GetActiveState());
    }

    [Fact]
    public void The_match_scene_puts_the_mascot_in_the_gutter_beside_the_court()
    {
        var scene = new Scene();
        var match = MatchSceneBuilder.Build(scene);
        var mascot = scene.FindObjectOfType<ArbiterMascotDriver>(includeInactive: true);
        Assert.NotNull(mascot);
        Assert.Same(match.Manager, mascot!.GetComponent<ArbiterMatchMood>()!.manager);
        // Holds the mascot in a narrow strip to the right of the centre. Moving the court's edge
        // or the mascot in the builder means revisiting these bounds.
        Assert.InRange(mascot.Transform.Position.X, 2.6f, 3.1f);
    }
}

public class CourtCameraFitTests
{
    /// <summary>
    /// The size is the larger of 5.7 and 3.3 divided by the aspect ratio. At 540x960 the aspect is
    /// 0.5625, and 3.3 / 0.5625 = 5.8667; at 450x1000 it is 0.45, which gives 7.3333. At 1080x608
    /// the quotient is only about 1.86, so 5.7 stands.
    /// </summary>
    [Theory]
    // Portrait 540x960: widened so the mascot's gutter fits; landscape keeps the court's height.
    [InlineData(540, 960, 5.8667f)]
    [InlineData(1080, 608, 5.7f)]
    [InlineData(450, 1000, 7.3333f)]
    public void The_camera_widens_a_narrow_view_until_the_mascot_fits(int width, int height, float expected)
    {
        var scene = new Scene();
        var go = scene.CreateObject("Camera");
        var camera = go.AddComponent<VaskKrevlin.Engine.Rendering.Camera>();
        // The pixel size must be set before Fit, which depends on the aspect ratio that follows
        // from it.
        camera.PixelWidth = width;
        camera.PixelHeight = height;
        var fit = go.AddComponent<CourtCameraFit>();
        fit.Fit(camera);
        Assert.Equal(expected, camera.OrthographicSize, 3);
        // Orthographic size is half the view's height, so multiplied by the aspect it gives half
        // the width. The small allowance absorbs float rounding.
        Assert.True(camera.OrthographicSize * camera.Aspect >= fit.minimumHalfWidth - 0.001f);
    }
}
