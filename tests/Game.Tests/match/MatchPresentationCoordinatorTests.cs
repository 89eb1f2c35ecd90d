/*
 * Checks how a match is shown to the local player: the turned court for an online top player, the
 * faction colours, and whether the second ball is visible. Each test builds its own Rig, which
 * puts the session controller, the camera and both coordinators on one scene object and points the
 * coordinators at one fake manager. A test then changes the manager's mode, camera or game type,
 * calls a coordinator, and reads the outcome from the camera, balls and bricks.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Game.Tests.Session;

namespace VaskKrevlin.Game.Tests.Match;

public class MatchPresentationCoordinatorTests
{
    private sealed class Rig
    {
        public Rig()
        {
            // Two balls are needed because the manager takes Balls[1] as its secondary ball below.
            Session = new SessionScene(ballCount: 2);
            var root = Session.Scene.CreateObject("Match");
            Controller = root.AddComponent<NetworkSessionController>();
            Camera = root.AddComponent<Camera>();
            Manager = new FakeManager { SessionController = Controller, MainCameraRef = Camera, PrimaryBall = Session.Balls[0], SecondaryBall = Session.Balls[1] };
            Manager.Bricks.AddRange(Session.Bricks);
            Presentation = root.AddComponent<MatchPresentationCoordinator>();
            Presentation.vaskKrevlinManager = Manager;
            Balls = root.AddComponent<BallLifecycleCoordinator>();
            Balls.vaskKrevlinManager = Manager;
        }

        public SessionScene Session { get; }
        public NetworkSessionController Controller { get; }
        public Camera Camera { get; }
        public FakeManager Manager { get; }
        public MatchPresentationCoordinator Presentation { get; }
        public BallLifecycleCoordinator Balls { get; }

        public void PlayOnline(NetworkPlayerSlot slot)
        {
            Manager.PlayerMode = PlayerMode.OnlinePvP;
            Controller.ConfigureRelayClient(PlayerMode.OnlinePvP, GameType.SingleBall, "s", "J", slot);
        }
    }

    [Theory]
    [InlineData(PlayerMode.OnlinePvP, NetworkPlayerSlot.Top, true)]
    [InlineData(PlayerMode.OnlinePvP, NetworkPlayerSlot.Bottom, false)]
    [InlineData(PlayerMode.LocalPvP, NetworkPlayerSlot.Top, false)]
    public void Only_an_online_top_player_sees_the_court_turned_with_upright_numbers(PlayerMode mode, NetworkPlayerSlot slot, bool flipped)
    {
        var rig = new Rig();
        rig.PlayOnline(slot);
        // Overwrites only the manager's mode, so in the LocalPvP row the controller still holds an
        // online Top slot. The view must stay at 0 degrees there: the slot alone does not turn it.
        rig.Manager.PlayerMode = mode;
        rig.Presentation.RefreshPresentation(false);
        Assert.Equal(flipped ? 180f : 0f, rig.Camera.Transform.RotationZ);
        // A camera at 180 degrees turns the numbers with the court, so the flags on balls and
        // bricks have to change together with it.
        Assert.All(rig.Session.Balls, b => Assert.Equal(flipped, b.upsideDown));
        Assert.All(rig.Session.Bricks, b => Assert.Equal(flipped, b.upsideDown));
    }

    [Fact]
    public void Switching_back_to_a_local_match_turns_the_view_back_and_forcing_reapplies_harmlessly()
    {
        var rig = new Rig();
        rig.PlayOnline(NetworkPlayerSlot.Top);
        rig.Presentation.RefreshPerspectiveOnly(false);
        // Repeated forced calls must set the angle and not add to it, so the camera still reads
        // 180 afterwards.
        rig.Presentation.RefreshPerspectiveOnly(true);
        rig.Presentation.RefreshPerspectiveOnly(true);
        Assert.Equal(180f, rig.Camera.Transform.RotationZ);

        rig.Manager.PlayerMode = PlayerMode.PvAI;
        // Not forced: the change of mode has to be noticed by itself.
        rig.Presentation.RefreshPerspectiveOnly(false);
        Assert.Equal(0f, rig.Camera.Transform.RotationZ);
        Assert.False(rig.Session.Bricks[0].upsideDown);
    }

    [Fact]
    public void Nothing_is_applied_without_a_camera()
    {
        var rig = new Rig();
        rig.Manager.MainCameraRef = null;
        // Even a forced refresh must not mark the perspective as applied when there is no camera
        // to turn.
        rig.Presentation.RefreshPresentation(true);
        Assert.False(rig.Presentation.HasAppliedLocalPerspective);
    }

    [Theory]
    [InlineData(BrickFaction.Blue, 0.1f)]
    [InlineData(BrickFaction.Red, 1f)]
    [InlineData(BrickFaction.Neutral, 0.72f)]
    [InlineData((BrickFaction)7, 0.72f)]
    public void Faction_colours_fall_back_to_neutral(BrickFaction faction, float red)
    {
        var rig = new Rig();
        // Only the red channel is compared, and the value 7 must give the same 0.72 as Neutral.
        Assert.Equal(red, rig.Presentation.GetFactionColor(faction).R);
        Assert.Equal(VaskKrevlin.Game.Presentation.FactionColorUtility.GetBaseColor(faction), MatchPresentationCoordinator.GetDefaultFactionColor(faction));
    }

    [Fact]
    public void The_second_ball_shows_only_in_a_two_ball_match_and_stays_hidden_after_returning_home()
    {
        var rig = new Rig();
        rig.Balls.ConfigureBallAvailability();
        Assert.True(rig.Session.Balls[0].GameObject.ActiveSelf);
        Assert.False(rig.Session.Balls[1].GameObject.ActiveSelf);
        rig.Balls.ReturnBallsToHome();
        Assert.False(rig.Session.Balls[1].GameObject.ActiveSelf);

        rig.Manager.GameType = GameType.DualBall;
        // Reads the game type, so DualBall has to be set first.
        rig.Balls.ConfigureLocalMatchStart();
        Assert.True(rig.Session.Balls[1].GameObject.ActiveSelf);
        rig.Balls.ReturnBallsToHome();
        // The game type is still DualBall here, so returning home hides the second ball whatever
        // the type.
        Assert.False(rig.Session.Balls[1].GameObject.ActiveSelf);
        Assert.False(rig.Balls.HasPendingLaunchCountdown);
    }
}
