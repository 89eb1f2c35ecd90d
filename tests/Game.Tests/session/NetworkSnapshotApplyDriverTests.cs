/*
 * Checks how server snapshots are merged with what the local player has predicted, for balls,
 * paddles and bricks. Rig wires a driver to a test scene, a session controller and an optional
 * clock; a test then puts the scene into a predicted state, passes a hand-packed snapshot to
 * ApplySnapshot and looks at which version won. Tests of replay set the clock first, because its
 * distance from the snapshot's tick decides how many ticks are predicted again. Inputs enter
 * through QueuePredictedInput, and stepping the clock carries the prediction on from there.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

public class NetworkSnapshotApplyDriverTests
{
    /// <summary>
    /// Offline the controller is left unconfigured, and the driver then predicts nothing and places
    /// objects exactly as sent. Online it joins as a client in localSlot, which decides which
    /// paddle counts as the player's own. Tests that replay ticks must ask for a clock.
    /// </summary>
    private sealed class Rig
    {
        public Rig(bool online, bool withClock, NetworkPlayerSlot localSlot = NetworkPlayerSlot.Bottom)
        {
            Session = new SessionScene();
            var root = Session.Scene.CreateObject("Driver");
            Controller = root.AddComponent<NetworkSessionController>();
            if (online)
            {
                Controller.ConfigureRelayClient(PlayerMode.OnlinePvP, GameType.SingleBall, "s", "J", localSlot);
                Controller.UpdateMatchConfig(PlayerMode.OnlinePvP, GameType.SingleBall, BoardType.Standard, 2);
            }

            Clock = withClock ? root.AddComponent<NetworkSimulationClock>() : null;
            Driver = root.AddComponent<NetworkSnapshotApplyDriver>();
            Driver.SetSnapshotService(Session.Service);
            Driver.SetRuntimeObjects(Session.Balls, Session.Paddles, Session.Bricks);
            // The controller is already configured here, so the driver is handed one whose mode
            // and local slot are settled.
            Driver.SetPredictionServices(Controller, Clock);
        }

        public SessionScene Session { get; }
        public NetworkSessionController Controller { get; }
        public NetworkSimulationClock? Clock { get; }
        public NetworkSnapshotApplyDriver Driver { get; }
    }

    /// <summary>
    /// Values go through the same packing as real snapshots, so tests compare against rounded
    /// numbers: positions travel in thousandths, 1500 being 1.5. No id is set, so the state stands
    /// for ball 0, the one tests read as Balls[0] and look for in HeldBallIds.
    /// </summary>
    private static NetworkBallState Ball(Vector2 position, Vector2 velocity, bool held = false, NetworkPlayerSlot slot = NetworkPlayerSlot.None) => new()
    {
        positionX = NetworkPacker.PackPosition(position.X),
        positionY = NetworkPacker.PackPosition(position.Y),
        velocityX = NetworkPacker.PackVelocity(velocity.X),
        velocityY = NetworkPacker.PackVelocity(velocity.Y),
        damage = 100,
        flags = NetworkPacker.PackBallFlags(BrickFaction.Blue, BallState.Armed, held, slot),
    };

    /// <summary>
    /// A tick counts as newer when it lies less than half the ushort range ahead. From 65534 to 2
    /// is 4 ahead and applies; from 5000 to 40000 is 35000 ahead, past 32768, and reads as old.
    /// Tick 11 arriving after 12 is dropped, not applied late.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 12, 11 }, new[] { 10, 12 })]
    [InlineData(new[] { 65534, 2 }, new[] { 65534, 2 })]
    [InlineData(new[] { 5000, 40000 }, new[] { 5000 })]
    [InlineData(new[] { 7, 7 }, new[] { 7 })]
    public void Older_and_equal_ticks_are_ignored_across_the_wrap(int[] ticks, int[] applied)
    {
        var rig = new Rig(online: false, withClock: false);
        var seen = new List<int>();
        rig.Session.Service.SnapshotApplied += s => seen.Add(s.tick);
        foreach (var tick in ticks)
        {
            rig.Driver.ApplySnapshot(NetworkSnapshot.CreateEmpty((ushort)tick));
        }

        Assert.Equal(applied, seen);
    }

    [Fact]
    public void After_a_reset_the_next_snapshot_applies_whatever_its_tick()
    {
        var rig = new Rig(online: false, withClock: false);
        rig.Driver.ApplySnapshot(NetworkSnapshot.CreateEmpty(500));
        // Without the reset, tick 3 would count as 497 behind 500 and be dropped.
        rig.Driver.ResetSnapshotSequence();
        rig.Driver.ApplySnapshot(NetworkSnapshot.CreateEmpty(3));
        Assert.Equal((ushort)3, rig.Driver.LastAppliedSnapshotTick);
    }

    [Theory]
    [InlineData(0.3f, 0f, true)] // near the server's place
    [InlineData(1.0f, 0f, true)] // ahead on the path, however far
    [InlineData(-0.5f, 0f, false)] // behind along the path
    [InlineData(0f, 0.5f, false)] // off the path line
    [InlineData(2f, 0.3f, true)] // ahead, within the path tolerance
    public void A_predicted_ball_keeps_its_place_when_it_agrees_with_the_server(float along, float across, bool keeps)
    {
        var rig = new Rig(online: true, withClock: false);
        var ball = rig.Session.Balls[0];
        var authoritative = new Vector2(1f, -1f);
        // The predicted place is built on the server's own line of travel: along shifts it
        // forwards or back on that line, across shifts it sideways.
        var direction = Vector2.Normalize(new Vector2(3.2f, 3.9f));
        var normal = new Vector2(-direction.Y, direction.X);
        var predicted = authoritative + direction * along + normal * across;
        ball.Transform.Position = new Vector3(predicted, 0f);
        // Speed 5 against about 5.04, with nearly parallel headings, so the velocities agree and
        // the position alone decides each case.
        ball.velocity = new Vector2(3f, 4f);
        rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = 10, balls = new[] { Ball(authoritative, new Vector2(3.2f, 3.9f)) } });
        // The server's velocity is taken in both outcomes; only the position may be kept.
        Assert.Equal(new Vector2(3.2f, 3.9f), ball.velocity);
        var place = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y);
        if (keeps)
        {
            Assert.Equal(1, ball.predictedMoves);
            Assert.True(Vector2.Distance(predicted, place) < 1e-5f);
        }
        else
        {
            Assert.Equal(1, ball.authoritativeMoves);
            // The tolerance is wider than for a kept place because this position has been through
            // packing to thousandths.
            Assert.True(Vector2.Distance(authoritative, place) < 1e-3f);
        }
    }

    /// <summary>
    /// Rest is a case of its own, since a zero vector has no heading: 0 matches 0.04 but not 1.
    /// Otherwise heading and speed must both agree. (3, 4) and (3, 5) point almost the same way,
    /// yet their speeds of 5 and 5.83 are too far apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.04f, 0f, true)]
    [InlineData(0f, 0f, 1f, 0f, false)]
    [InlineData(3f, 4f, 3.2f, 3.9f, true)]
    [InlineData(3f, 4f, 3f, 5f, false)] // speed differs by 0.83
    [InlineData(5f, 0f, 0f, 5f, false)] // heading differs
    public void Velocities_match_at_rest_in_both_views_or_in_heading_and_speed(float px, float py, float ax, float ay, bool match)
    {
        var rig = new Rig(online: true, withClock: false);
        Assert.Equal(match, rig.Driver.VelocitiesMatch(new Vector2(px, py), new Vector2(ax, ay)));
    }

    /// <summary>
    /// The cases bracket the limits: about 0.4 for plain distance, and past that about 0.25 behind
    /// and 0.35 to the side, while 3 units ahead still passes. The point 0.24 behind and 0.33
    /// across is sqrt(0.0576 + 0.1089) = 0.408 away, so it fails on distance and passes on the path
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0.39f, 0f, 0f, true)] // inside the near tolerance, even with the server at rest
    [InlineData(0.41f, 0f, 0f, false)] // outside it, and the server at rest: no path to lie on
    [InlineData(-0.24f, 0.33f, 5f, true)] // 0.41 away, slightly behind and within the path line
    [InlineData(-0.26f, 0.33f, 5f, false)] // a little too far behind
    [InlineData(3f, 0.34f, 5f, true)] // far ahead, just inside the path line
    [InlineData(3f, 0.36f, 5f, false)] // just outside it
    public void The_path_test_edges(float along, float across, float speed, bool passes)
    {
        var rig = new Rig(online: true, withClock: false);
        var predicted = new Vector3(across, along, 0f); // the server moves straight up from the origin
        Assert.Equal(passes, rig.Driver.LiesAlongAuthoritativePath(predicted, Vector3.Zero, new Vector2(0f, speed)));
    }

    [Theory]
    [InlineData(0.961f, 0f, true)]
    [InlineData(0.959f, 0f, false)]
    [InlineData(1f, 0.74f, true)]
    [InlineData(1f, 0.76f, false)]
    public void The_velocity_test_edges(float dot, float speedDifference, bool match)
    {
        var rig = new Rig(online: true, withClock: false);
        var authoritative = new Vector2(0f, 5f);
        // A unit vector whose dot product with straight up is the wanted value; 0.961 gives about
        // (0.277, 0.961). The cases sit just either side of 0.96 for the heading and 0.75 for the
        // speed difference.
        var heading = new Vector2(MathF.Sqrt(1f - dot * dot), dot);
        Assert.Equal(match, rig.Driver.VelocitiesMatch(heading * (5f + speedDifference), authoritative));
    }

    [Fact]
    public void A_held_ball_is_always_placed_exactly()
    {
        var rig = new Rig(online: true, withClock: false);
        var ball = rig.Session.Balls[0];
        // Only 0.22 from the server's place, inside the 0.4 that lets a free ball with a matching
        // velocity stay, so it is being held that forces the exact placement.
        ball.Transform.Position = new Vector3(0.1f, -4f, 0f);
        rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = 1, balls = new[] { Ball(new Vector2(0f, -4.2f), Vector2.Zero, true, NetworkPlayerSlot.Bottom) } });
        Assert.Equal(1, ball.authoritativeMoves);
        Assert.Equal(-4.2f, ball.Transform.Position.Y, 3);
        Assert.Contains((byte)0, rig.Driver.HeldBallIds);
    }

    [Theory]
    [InlineData(NetworkPlayerSlot.Bottom, 0)]
    [InlineData(NetworkPlayerSlot.Top, 1)]
    public void The_local_paddle_takes_only_its_faction_and_the_opponent_takes_everything(NetworkPlayerSlot localSlot, int localIndex)
    {
        var rig = new Rig(online: true, withClock: false, localSlot);
        foreach (var paddle in rig.Session.Paddles)
        {
            // Both paddles start neutral and at 0.5, so a change of faction and a change of place
            // show separately. No input is queued, which leaves no proposed places to judge the
            // server's against, and the local paddle stays where it is.
            paddle.Transform.Position = new Vector3(0.5f, paddle.Transform.Position.Y, 0f);
            paddle.SetFaction(BrickFaction.Neutral);
        }

        var states = new[]
        {
            new NetworkPaddleState { positionX = 1500, positionY = -4500, flags = NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Bottom, BrickFaction.Blue, true) },
            new NetworkPaddleState { positionX = -1500, positionY = 4500, flags = NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Top, BrickFaction.Red, true) },
        };
        rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = 1, paddles = states });
        var local = rig.Session.Paddles[localIndex];
        var other = rig.Session.Paddles[1 - localIndex];
        Assert.Equal(0.5f, local.Transform.Position.X);
        Assert.Equal(localIndex == 0 ? BrickFaction.Blue : BrickFaction.Red, local.Faction);
        Assert.Equal(localIndex == 0 ? -1.5f : 1.5f, other.Transform.Position.X, 3);
    }

    /// <summary>
    /// The grace is counted in ticks from the first snapshot that contradicts the prediction, here
    /// 100. At 103 the predicted health still stands; at 104, four ticks on, the server's health is
    /// applied and the pending entry goes.
    /// </summary>
    [Theory]
    [InlineData(103, false)]
    [InlineData(104, true)]
    public void A_brick_prediction_survives_contradicting_snapshots_within_its_grace(int lastTick, bool applied)
    {
        var rig = new Rig(online: true, withClock: false);
        var brick = rig.Session.Bricks[10];
        var id = NetworkPacker.PackBrickLocation(brick.Location);
        // Built before the predicted hit below, so it carries the health the server still believes
        // in.
        var server = new NetworkBrickState { brickId = id, flags = NetworkPacker.PackBrickFlags(brick.Faction, brick.Tier, brick.IsCrown), health = (ushort)brick.CurrentHealth };
        brick.SetHealth(brick.CurrentHealth - 40); // the scene shows a predicted hit the server has not confirmed
        int predicted = brick.CurrentHealth;
        for (int tick = 100; tick <= lastTick; tick++)
        {
            rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = (ushort)tick, bricks = new[] { server } });
        }

        Assert.Equal(applied ? server.health : predicted, brick.CurrentHealth);
        Assert.Equal(!applied, rig.Driver.PendingBrickPredictions.ContainsKey(id));
    }

    [Fact]
    public void A_server_snapshot_that_confirms_the_prediction_drops_it_without_touching_the_brick()
    {
        var rig = new Rig(online: true, withClock: false);
        var brick = rig.Session.Bricks[10];
        var id = NetworkPacker.PackBrickLocation(brick.Location);
        int original = brick.CurrentHealth;
        var server = new NetworkBrickState { brickId = id, flags = NetworkPacker.PackBrickFlags(brick.Faction, brick.Tier, brick.IsCrown), health = (ushort)original };
        brick.SetHealth(original - 40);
        // This snapshot contradicts the scene and starts the grace. The next one agrees with the
        // predicted health, so the entry must go at once instead of waiting for the grace to run
        // out.
        rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = 100, bricks = new[] { server } });
        var confirmed = server;
        confirmed.health = (ushort)(original - 40);
        rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = 101, bricks = new[] { confirmed } });
        Assert.False(rig.Driver.PendingBrickPredictions.ContainsKey(id));
        Assert.Equal(original - 40, brick.CurrentHealth);
    }

    /// <summary>
    /// The replay runs from the snapshot's tick up to the clock. With the clock 200 ahead it stops
    /// after 120, at 65500 + 120 = 65620, which wraps to 84. A clock 5 behind means nothing to
    /// replay, not a distance of 65531.
    /// </summary>
    [Theory]
    [InlineData(200, 120)]
    [InlineData(121, 120)]
    [InlineData(120, 120)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    public void A_replay_runs_to_the_clock_but_never_more_than_120_ticks(int clockAhead, int replayed)
    {
        var rig = new Rig(online: true, withClock: true);
        ushort snapshotTick = 65500; // the replay crosses the wrap
        rig.Clock!.SetCurrentTick(unchecked((ushort)(snapshotTick + clockAhead)));
        rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = snapshotTick, balls = new[] { Ball(Vector2.Zero, new Vector2(0f, 5f)) } });
        Assert.Equal(replayed, rig.Driver.LastReplayTickCount);
        Assert.Equal(unchecked((ushort)(snapshotTick + replayed)), rig.Driver.LastPredictedTick);
        Assert.Equal(unchecked((ushort)(snapshotTick + replayed)), rig.Driver.PredictionSimulation!.CurrentSimulationTick);
    }

    [Fact]
    public void Stored_inputs_keep_the_121_tick_window_and_the_clock_advances_the_prediction()
    {
        var rig = new Rig(online: true, withClock: true);
        rig.Clock!.SetCurrentTick(10);
        rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = 9, balls = new[] { Ball(Vector2.Zero, new Vector2(0f, 5f)) } });
        // No further snapshot arrives, so the clock alone carries the prediction on. The inputs
        // cover ticks 10 to 309, and the newest 121 remain, 189 to 309: the 120 ticks a replay may
        // cover and one more. This keeps the store bounded however long the server is silent.
        for (int i = 0; i < 300; i++)
        {
            rig.Driver.QueuePredictedInput(new NetworkInputSample { tick = rig.Clock.CurrentTick, sourceTick = rig.Clock.CurrentTick, playerSlot = NetworkPlayerSlot.Bottom });
            rig.Clock.Step(rig.Clock.TickInterval);
        }

        Assert.Equal((ushort)309, rig.Driver.LastPredictedTick);
        Assert.Equal(121, rig.Driver.StoredPredictionInputTicks.Count);
        Assert.All(rig.Driver.StoredPredictionInputTicks, t => Assert.InRange(t, 189, 309));
        // The only snapshot put the ball at 0, so any movement comes from the prediction.
        var ballY = rig.Session.Balls[0].Transform.Position.Y;
        Assert.NotEqual(0f, ballY);
    }

    [Fact]
    public void A_press_sampled_after_a_replay_still_reaches_the_prediction_when_the_next_frames_sample_lands_on_its_tick()
    {
        var rig = new Rig(online: true, withClock: true);
        var paddles = new[]
        {
            new NetworkPaddleState { positionY = -4500, flags = NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Bottom, BrickFaction.Blue, true) },
            new NetworkPaddleState { positionY = 4500, flags = NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Top, BrickFaction.Red, true) },
        };
        var held = Ball(new Vector2(0f, -4.2f), Vector2.Zero, held: true, slot: NetworkPlayerSlot.Bottom);

        // The bridges: clock to the snapshot's tick + 1, then the snapshot; the replay predicts tick 51.
        rig.Clock!.SetCurrentTick(51);
        rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = 50, paddles = paddles, balls = new[] { held } });
        Assert.Equal((ushort)51, rig.Driver.LastPredictedTick);

        // The frame's sample of tick 51 carries the launch and feeds tick 52; the next frame processes 51 and
        // samples 52 without a press. Both feed tick 52 of the prediction.
        rig.Driver.QueuePredictedInput(new NetworkInputSample { tick = 51, sourceTick = 51, playerSlot = NetworkPlayerSlot.Bottom, launchPressed = true, aimInput = new Vector2(0f, 1f) });
        // This processes tick 51, which the replay has already predicted. It must not be simulated
        // a second time, which is why two clock steps end at 52 and not 53.
        rig.Clock.Step(rig.Clock.TickInterval);
        rig.Driver.QueuePredictedInput(new NetworkInputSample { tick = 52, sourceTick = 52, playerSlot = NetworkPlayerSlot.Bottom });
        rig.Clock.Step(rig.Clock.TickInterval);

        Assert.Equal((ushort)52, rig.Driver.LastPredictedTick);
        // The ball leaves the held list only if the press outlives the second sample for the same
        // tick. If that sample simply replaced the first, the launch would be lost and the ball
        // would still sit on the paddle.
        Assert.DoesNotContain((byte)0, rig.Driver.HeldBallIds);
    }

    [Fact]
    public void Offline_the_driver_applies_exactly_and_keeps_no_prediction()
    {
        var rig = new Rig(online: false, withClock: true);
        var ball = rig.Session.Balls[0];
        // At 0.2 away with the same velocity, an online client would keep this place. Offline the
        // ball must land on the server's 0.
        ball.Transform.Position = new Vector3(0.2f, 0f, 0f);
        ball.velocity = new Vector2(0f, 5f);
        rig.Driver.QueuePredictedInput(new NetworkInputSample { tick = 1 });
        rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = 1, balls = new[] { Ball(Vector2.Zero, new Vector2(0f, 5f)) } });
        Assert.Equal(0f, ball.Transform.Position.X);
        Assert.Null(rig.Driver.PredictionSimulation);
        Assert.Empty(rig.Driver.StoredPredictionInputTicks);
    }

    [Fact]
    public void The_local_warden_moves_with_local_input_while_the_server_still_shows_it_where_it_was()
    {
        var rig = new Rig(online: true, withClock: true);
        var local = rig.Session.Paddles[0];
        var serverPaddles = new[]
        {
            new NetworkPaddleState { positionY = -4500, flags = NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Bottom, BrickFaction.Blue, true) },
            new NetworkPaddleState { positionY = 4500, flags = NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Top, BrickFaction.Red, true) },
        };
        var positions = new List<float>();
        for (ushort tick = 100; tick < 130; tick++)
        {
            // As the bridges do: the clock goes to the snapshot's tick + 1, then the snapshot is applied; the
            // server, a trip behind, still has the Warden at 0. The sampler runs after the frame.
            rig.Clock!.Step(rig.Clock.TickInterval);
            rig.Clock.SetCurrentTick((ushort)(tick + 1));
            rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = tick, paddles = serverPaddles, balls = new[] { Ball(new Vector2(0f, 1f), new Vector2(0f, 5f)) } });
            positions.Add(local.Transform.Position.X);
            var x = local.Transform.Position.X;
            // The sample asks for a place one tick of travel ahead: 5 units a second over 1/60 s
            // is about 0.083. It starts from the position left by the snapshot, so a paddle pulled
            // back to the server's 0 each frame would never get past its first step.
            rig.Driver.QueuePredictedInput(new NetworkInputSample
            {
                tick = rig.Clock.CurrentTick,
                sourceTick = rig.Clock.CurrentTick,
                playerSlot = NetworkPlayerSlot.Bottom,
                moveInput = 1f,
                paddlePositionX = x + 5f / 60f,
                paddleVelocityX = 5f,
            });
        }

        // One tick of movement per frame, from the second frame on (the first frame's input feeds the next tick).
        Assert.Equal(0f, positions[0]);
        // Frame 19 is about 1.58 units along, still short of where the travel levels off, so each
        // difference checked is a full step.
        for (int i = 2; i < 20; i++)
        {
            Assert.Equal(5f / 60f, positions[i] - positions[i - 1], 2);
        }

        // Twenty-nine steps would reach 2.42, but the paddle ends at 1.75, which is 21 steps; the
        // remaining frames leave it there although the input keeps pushing.
        Assert.Equal(1.75f, positions[^1], 2);
    }

    [Theory]
    [InlineData(0.45f, 0.6f)] // among the places the player proposed: the paddle keeps its own
    [InlineData(0.2f, 0.6f)] // a little outside, within the tolerance
    [InlineData(-1f, -1f)] // the server refused them: the paddle yields
    public void The_local_paddle_yields_only_when_the_server_is_outside_every_proposed_place(float serverX, float expected)
    {
        var rig = new Rig(online: true, withClock: false);
        var local = rig.Session.Paddles[0];
        local.Transform.Position = new Vector3(0.6f, -4.5f, 0f);
        // The inputs propose 0.44, 0.48, 0.52, 0.56 and 0.60. A server place of 0.45 lies among
        // them, and 0.2 is 0.24 below the lowest, which is still tolerated, so the paddle keeps
        // its 0.6. No proposal comes near -1, so there the server's place is taken.
        for (ushort tick = 1; tick <= 5; tick++)
        {
            rig.Driver.QueuePredictedInput(new NetworkInputSample { tick = tick, playerSlot = NetworkPlayerSlot.Bottom, paddlePositionX = 0.4f + tick * 0.04f });
        }

        var server = new NetworkPaddleState { positionX = NetworkPacker.PackPosition(serverX), positionY = -4500, flags = NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Bottom, BrickFaction.Blue, true) };
        rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = 3, paddles = new[] { server } });
        Assert.Equal(expected, local.Transform.Position.X, 3);
    }

    [Fact]
    public void The_reused_predicted_snapshot_packs_what_the_simulations_own_snapshot_packs()
    {
        var rig = new Rig(online: true, withClock: true);
        // Sixty ticks past the snapshot, so the replay moves the simulation on and the comparison
        // covers predicted values, not just the ones sent.
        rig.Clock!.SetCurrentTick(160);
        rig.Driver.ApplySnapshot(new NetworkSnapshot { tick = 100, balls = new[] { Ball(new Vector2(0.5f, -1f), new Vector2(2f, 4.5f)) } });
        var own = rig.Driver.PredictionSimulation!.BuildSnapshot(160);
        // Both snapshots are taken from the same simulation with no step between them, so their
        // arrays must match element by element. An entry left over from an earlier fill of the
        // reused one would show up here.
        var reused = rig.Driver.BuildPredictedSnapshot(160);
        Assert.Equal(own.balls, reused.balls);
        Assert.Equal(own.paddles, reused.paddles);
        Assert.Equal(own.bricks, reused.bricks);
    }
}
