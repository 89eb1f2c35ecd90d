/*
 * Checks how a serve is held, aimed and released. ServeResolver turns swipe, aim or pointer input
 * into a launch direction, tried in that order, and ServeCoordinator remembers which ball is held
 * at which paddle. Hold states are applied ball by ball; the tests then look at the paddles'
 * charge flags and the order of the raised events. Rig supplies two balls, two paddles and a fake
 * manager.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Tests.Session;

namespace VaskKrevlin.Game.Tests.Match;

public class ServeCoordinatorTests
{
    /// <summary>
    /// Top and AI paddle are the same object here, so the player mode makes no difference unless a
    /// test replaces them.
    /// </summary>
    private sealed class Rig
    {
        public Rig(PlayerMode mode = PlayerMode.LocalPvP)
        {
            Session = new SessionScene(ballCount: 2);
            Manager = new FakeManager
            {
                PlayerMode = mode,
                PrimaryBall = Session.Balls[0],
                SecondaryBall = Session.Balls[1],
                BottomPlayerPaddle = Session.Paddles[0],
                TopPlayerPaddle = Session.Paddles[1],
                AiPaddle = Session.Paddles[1],
            };
            Serves = Session.Scene.CreateObject("Serves").AddComponent<ServeCoordinator>();
            Serves.vaskKrevlinManager = Manager;
            // Both events write to one list, which makes their order testable.
            Serves.BallServed += (b, p) => Events.Add($"served {b.GameObject.Name} from {p?.GameObject.Name}");
            Serves.BallLaunched += b => Events.Add($"launched {b.GameObject.Name}");
        }

        public SessionScene Session { get; }
        public FakeManager Manager { get; }
        public ServeCoordinator Serves { get; }
        public List<string> Events { get; } = new();
    }

    private static FakeInputContext Context(Vector2 swipe = default, Vector2 aim = default, Vector2 pointer = default) =>
        new() { LastCompletedSwipeVector = swipe, AimInput = aim, PointerPosition = pointer };

    [Theory]
    [InlineData(0f, 79f, PlayerSlot.Bottom, false, 0f, 0f)]
    [InlineData(0f, 80f, PlayerSlot.Bottom, true, 0f, 1f)]
    [InlineData(300f, 0f, PlayerSlot.Bottom, false, 0f, 0f)]
    [InlineData(0f, -200f, PlayerSlot.Bottom, false, 0f, 0f)]
    [InlineData(0f, -80f, PlayerSlot.Top, true, 0f, -1f)]
    [InlineData(0f, 80f, PlayerSlot.Top, false, 0f, 0f)]
    [InlineData(60f, 80f, PlayerSlot.Bottom, true, 0.6f, 0.8f)]
    public void A_swipe_counts_from_80_pixels_and_only_forward(float x, float y, PlayerSlot slot, bool legal, float dx, float dy)
    {
        bool ok = ServeResolver.TryGetLaunchDirection(Context(swipe: new Vector2(x, y)), slot, Vector3.Zero, null, 80f, 0.5f, out var direction);
        Assert.Equal(legal, ok);
        Assert.Equal(new Vector2(dx, dy), direction);
    }

    [Fact]
    public void A_short_swipe_falls_through_to_the_aim_and_then_the_pointer()
    {
        var viaAim = Context(swipe: new Vector2(0f, 79f), aim: new Vector2(0.6f, 0.8f));
        Assert.True(ServeResolver.TryGetLaunchDirection(viaAim, PlayerSlot.Bottom, Vector3.Zero, null, 80f, 0.5f, out var aim));
        Assert.Equal(new Vector2(0.6f, 0.8f), aim);

        // Just under the 0.5 limit, and without a camera the pointer cannot be turned into a world
        // position, so no source is left.
        var weakAim = Context(aim: new Vector2(0f, 0.49f));
        Assert.False(ServeResolver.TryGetLaunchDirection(weakAim, PlayerSlot.Bottom, Vector3.Zero, null, 80f, 0.5f, out _));

        var scene = new Scene();
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        // Screen centre is the world origin; a point above it on screen is forward for the bottom player.
        var pointer = Context(pointer: new Vector2(camera.PixelWidth / 2f, camera.PixelHeight * 0.75f));
        // The direction runs from the ball at (0, -1) to the pointer's world point straight above
        // it. The same point lies backward for the top player and is refused below.
        Assert.True(ServeResolver.TryGetLaunchDirection(pointer, PlayerSlot.Bottom, new Vector3(0f, -1f, 0f), camera, 80f, 0.5f, out var toPointer));
        Assert.Equal(0f, toPointer.X, 4);
        Assert.Equal(1f, toPointer.Y, 4);
        Assert.False(ServeResolver.TryGetLaunchDirection(pointer, PlayerSlot.Top, new Vector3(0f, -1f, 0f), camera, 80f, 0.5f, out _));
        Assert.False(ServeResolver.TryGetLaunchDirection(null, PlayerSlot.Bottom, Vector3.Zero, camera, 80f, 0.5f, out _));
    }

    [Fact]
    public void A_held_ball_charges_its_paddle_and_its_release_raises_served_then_launched()
    {
        var rig = new Rig();
        var ball = rig.Session.Balls[0];
        rig.Serves.ApplyNetworkServeHoldState(ball, true, NetworkPlayerSlot.Bottom);
        Assert.True(rig.Session.Paddles[0].charging);
        Assert.True(rig.Serves.HasPendingServe(NetworkPlayerSlot.Bottom));
        // Repeating a hold that is already known must not raise events.
        rig.Serves.ApplyNetworkServeHoldState(ball, true, NetworkPlayerSlot.Bottom);
        Assert.Empty(rig.Events);

        // The release names no slot, so the paddle in the event comes from the hold remembered
        // earlier.
        rig.Serves.ApplyNetworkServeHoldState(ball, false, NetworkPlayerSlot.None);
        Assert.Equal(new[] { "served Ball0 from Bottom", "launched Ball0" }, rig.Events);
        Assert.Equal(1, rig.Session.Paddles[0].launchFeedbacks);
        Assert.False(rig.Session.Paddles[0].charging);

        // This ball was never held, so its release is not a serve and the count stays at two.
        rig.Serves.ApplyNetworkServeHoldState(rig.Session.Balls[1], false, NetworkPlayerSlot.None);
        Assert.Equal(2, rig.Events.Count);
    }

    [Fact]
    public void A_ball_moved_between_paddles_swaps_the_charge_without_events_and_a_paddle_with_two_balls_stays_charged()
    {
        var rig = new Rig();
        var (first, second) = (rig.Session.Balls[0], rig.Session.Balls[1]);
        rig.Serves.ApplyNetworkServeHoldState(first, true, NetworkPlayerSlot.Bottom);
        // A hold with another slot moves the ball: the old paddle loses its charge, the new one
        // gains it, and nothing counts as served.
        rig.Serves.ApplyNetworkServeHoldState(first, true, NetworkPlayerSlot.Top);
        Assert.False(rig.Session.Paddles[0].charging);
        Assert.True(rig.Session.Paddles[1].charging);
        Assert.Empty(rig.Events);

        rig.Serves.ApplyNetworkServeHoldState(second, true, NetworkPlayerSlot.Top);
        // The second ball is still held at the top, so releasing the first may not end that
        // paddle's charge.
        rig.Serves.ApplyNetworkServeHoldState(first, false, NetworkPlayerSlot.None);
        Assert.True(rig.Session.Paddles[1].charging);
        rig.Serves.ClearPendingServeBalls();
        Assert.False(rig.Session.Paddles[1].charging);
        Assert.Equal(0, rig.Serves.PendingServeCount);
    }

    [Theory]
    [InlineData(PlayerMode.PvAI, NetworkPlayerSlot.Top, "Ai")]
    [InlineData(PlayerMode.LocalPvP, NetworkPlayerSlot.Top, "TopHuman")]
    [InlineData(PlayerMode.OnlinePvP, NetworkPlayerSlot.Bottom, "Bottom")]
    [InlineData(PlayerMode.PvAI, NetworkPlayerSlot.None, null)]
    public void The_slots_paddle_is_the_ai_paddle_unless_the_top_side_is_human(PlayerMode mode, NetworkPlayerSlot slot, string? expected)
    {
        var rig = new Rig(mode);
        var human = rig.Session.Scene.CreateObject("TopHuman").AddComponent<FakePaddle>();
        var ai = rig.Session.Scene.CreateObject("Ai").AddComponent<FakePaddle>();
        rig.Manager.TopPlayerPaddle = human;
        rig.Manager.AiPaddle = ai;
        // The cast gives access to the object's name, and a slot without a paddle passes through
        // as null.
        Assert.Equal(expected, (rig.Serves.GetPaddleForPlayerSlot(slot) as Component)?.Name);
    }

    [Fact]
    public void The_proposal_is_one_tick_of_movement_from_the_paddles_place()
    {
        var rig = new Rig();
        rig.Session.Paddles[0].Transform.Position = new Vector3(0.25f, -4.5f, 0f);
        Assert.True(rig.Serves.TryBuildPaddleNetworkProposal(NetworkPlayerSlot.Bottom, 1f, 1f / 60f, out var position, out var velocity));
        Assert.Equal(new Vector2(5f, 0f), velocity);
        // Full input moves at speed 5 for 1/60 s, a distance of 1/12, so X goes from 0.25 to about
        // 0.333 while Y stays.
        Assert.Equal(0.25f + 1f / 12f, position.X, 5);
        Assert.Equal(-4.5f, position.Y);
        Assert.False(rig.Serves.TryBuildPaddleNetworkProposal(NetworkPlayerSlot.None, 1f, 1f / 60f, out position, out velocity));
        // Both outputs are reset to zero on failure, not left at the values of the earlier call.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (position, velocity));
    }

    [Fact]
    public void The_local_launch_vector_needs_a_held_ball_at_the_slots_paddle()
    {
        var rig = new Rig();
        var context = Context(aim: new Vector2(0f, 1f));
        // A valid aim is not enough by itself: no ball is held yet.
        Assert.False(rig.Serves.TryResolveLocalLaunchVector(NetworkPlayerSlot.Bottom, context, out _));
        rig.Serves.ApplyNetworkServeHoldState(rig.Session.Balls[0], true, NetworkPlayerSlot.Bottom);
        Assert.True(rig.Serves.TryResolveLocalLaunchVector(NetworkPlayerSlot.Bottom, context, out var launch));
        Assert.Equal(new Vector2(0f, 1f), launch);
        // The ball is held at the bottom paddle, so the top slot has nothing to launch.
        Assert.False(rig.Serves.TryResolveLocalLaunchVector(NetworkPlayerSlot.Top, context, out _));
    }
}
