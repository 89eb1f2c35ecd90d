/*
 * Checks how a NetworkSnapshotService moves data between packed snapshots and the match views.
 * Most tests build their own SessionScene, hand its service a snapshot made with the Ball, Paddle
 * and Event builders, then read what the fake views recorded; the build tests go the other way and
 * read the snapshot. Balls and paddles are matched by list position, bricks by their packed
 * location. Gameplay events also pass an id check that keeps state between calls, so the order of
 * calls on one service matters in those tests.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

public class NetworkSnapshotServiceTests
{
    /// <summary>
    /// Positions, velocities and flags go through NetworkPacker because the state holds packed
    /// values, so a test that reads plain floats back covers both packing and decoding. Damage 130
    /// and Red differ from a new FakeBall's 0 and Neutral, which shows that they were really
    /// applied.
    /// </summary>
    private static NetworkBallState Ball(byte id, float x, float y, float vx = 0f, float vy = 0f) => new()
    {
        ballId = id,
        positionX = NetworkPacker.PackPosition(x),
        positionY = NetworkPacker.PackPosition(y),
        velocityX = NetworkPacker.PackVelocity(vx),
        velocityY = NetworkPacker.PackVelocity(vy),
        damage = 130,
        flags = NetworkPacker.PackBallFlags(BrickFaction.Red, BallState.Armed, false, NetworkPlayerSlot.None),
    };

    /// <summary>
    /// Slot and faction are separate arguments, so a test can pair a slot with a list index that
    /// does not match it. The y is -4.5 whichever slot is given.
    /// </summary>
    private static NetworkPaddleState Paddle(NetworkPlayerSlot slot, float x, BrickFaction faction) => new()
    {
        positionX = NetworkPacker.PackPosition(x),
        positionY = NetworkPacker.PackPosition(-4.5f),
        flags = NetworkPacker.PackPaddleFlags(slot, faction, true),
    };

    /// <summary>
    /// Position and normal are raw integers here: the brick test reads 1500 and -250 back as 1.5
    /// and -0.25, and a normal of 100 as 1. What subject holds depends on the kind: a player slot
    /// for a paddle hit, a packed brick location for a brick event.
    /// </summary>
    private static NetworkGameplayEventState Event(uint id, NetworkGameplayEventKind kind, byte subject = 0, ushort amount = 0) => new()
    {
        eventId = id,
        eventKind = (byte)kind,
        subjectId = subject,
        amount = amount,
        positionX = 1500,
        positionY = -250,
        normalX = 0,
        normalY = 100,
    };

    [Fact]
    public void Two_ball_states_move_only_the_one_ball_there_is()
    {
        var s = new SessionScene(ballCount: 1);
        // The second state has another position and no velocity, so the asserts below would fail
        // if it overwrote the only ball.
        s.Service.ApplySnapshot(new NetworkSnapshot { tick = 4, balls = new[] { Ball(0, 1f, 2f, 3f, 4f), Ball(1, -1f, -2f) } });
        Assert.Equal(new Vector3(1f, 2f, 0f), s.Balls[0].Transform.Position);
        Assert.Equal(new Vector2(3f, 4f), s.Balls[0].velocity);
        Assert.Equal(BrickFaction.Red, s.Balls[0].Faction);
        Assert.Equal(BallState.Armed, s.Balls[0].State);
        Assert.Equal(130, s.Balls[0].damage);
    }

    [Fact]
    public void Paddle_states_apply_by_position_whatever_slot_they_carry_and_a_third_is_skipped()
    {
        var s = new SessionScene();
        // Index 0 carries the Top slot but lands on Paddles[0], the bottom one, turning it from
        // Blue to Red. Matching by slot would have given it x = -1 instead. The third state has no
        // paddle at index 2 and must not throw.
        s.Service.ApplySnapshot(new NetworkSnapshot
        {
            paddles = new[] { Paddle(NetworkPlayerSlot.Top, 1f, BrickFaction.Red), Paddle(NetworkPlayerSlot.Bottom, -1f, BrickFaction.Blue), Paddle(NetworkPlayerSlot.Top, 9f, BrickFaction.Red) },
        });
        Assert.Equal(1f, s.Paddles[0].Transform.Position.X);
        Assert.Equal(BrickFaction.Red, s.Paddles[0].Faction);
        Assert.Equal(-1f, s.Paddles[1].Transform.Position.X);
    }

    [Fact]
    public void A_brick_state_without_a_brick_changes_nothing_and_one_with_a_brick_sets_all_four()
    {
        var s = new SessionScene(board: BoardType.Tutorial);
        // ToArray reads the values now; a lazy Select would run after the snapshot was applied and
        // compare the bricks with themselves.
        var before = s.Bricks.Select(b => (b.Faction, b.Tier, b.IsCrown, b.CurrentHealth)).ToArray();
        // The test rests on the Tutorial board having no brick at TopOuter/Left. With one there,
        // its health would become 5 and the comparison would fail.
        var missing = new NetworkBrickState { brickId = NetworkPacker.PackBrickLocation(new BrickLocation(BrickRow.TopOuter, BrickColumn.Left)), health = 5 };
        s.Service.ApplySnapshot(new NetworkSnapshot { bricks = new[] { missing } });
        Assert.Equal(before, s.Bricks.Select(b => (b.Faction, b.Tier, b.IsCrown, b.CurrentHealth)));

        var target = s.Bricks[3];
        s.Service.ApplySnapshot(new NetworkSnapshot
        {
            bricks = new[] { new NetworkBrickState { brickId = NetworkPacker.PackBrickLocation(target.Location), flags = NetworkPacker.PackBrickFlags(BrickFaction.Red, BrickTier.Tier3, true), health = 77 } },
        });
        Assert.Equal((BrickFaction.Red, BrickTier.Tier3, true, 77), (target.Faction, target.Tier, target.IsCrown, target.CurrentHealth));
    }

    [Fact]
    public void A_ball_on_a_red_paddles_hold_point_is_built_as_held_by_top()
    {
        var s = new SessionScene();
        // Nothing tells the service about a serve: hanging the ball on a paddle's hold point is
        // the only change, and the builder derives both the held flag and the serving slot from
        // it. Paddles[1] is the red, top one.
        s.Balls[0].Transform.SetParent(s.Paddles[1].holdPoint);
        var snapshot = s.Service.BuildSnapshot();
        Assert.True(NetworkBallSnapshotBuilder.IsHeldForServe(snapshot.balls![0]));
        Assert.Equal(NetworkPlayerSlot.Top, NetworkBallSnapshotBuilder.GetServingPlayerSlot(snapshot.balls[0]));

        // Moving the ball to the other hold point and building again must give the other slot, so
        // the result cannot be kept from the first build.
        s.Balls[0].Transform.SetParent(s.Paddles[0].holdPoint);
        Assert.Equal(NetworkPlayerSlot.Bottom, NetworkBallSnapshotBuilder.GetServingPlayerSlot(s.Service.BuildSnapshot().balls![0]));
    }

    [Fact]
    public void Building_from_an_empty_scene_gives_empty_lists_and_no_ability_projectile_or_event_lists()
    {
        // This service never gets SetRuntimeObjects, so it has to build without any views bound.
        var service = new Scene().CreateObject("S").AddComponent<NetworkSnapshotService>();
        service.SetTick(9);
        int built = 0;
        service.SnapshotBuilt += _ => built++;
        var snapshot = service.BuildSnapshotAndAdvanceTick();
        // The snapshot carries the tick from before the advance: 9 goes into it and the service
        // then stands at 10.
        Assert.Equal((ushort)9, snapshot.tick);
        Assert.Equal((ushort)10, service.CurrentTick);
        Assert.Empty(snapshot.balls!);
        Assert.Empty(snapshot.paddles!);
        Assert.Empty(snapshot.bricks!);
        // The optional lists are null when there is nothing to send, unlike the three above, which
        // are present but empty.
        Assert.Null(snapshot.abilities);
        Assert.Null(snapshot.abilityProjectiles);
        Assert.Null(snapshot.gameplayEvents);
        Assert.Equal(1, built);
    }

    [Fact]
    public void Publishing_an_empty_snapshot_makes_it_the_latest_and_presents_nothing()
    {
        var s = new SessionScene();
        s.Service.PublishAppliedSnapshot(NetworkSnapshot.CreateEmpty(42));
        Assert.Equal((ushort)42, s.Service.LatestSnapshot.tick);
        Assert.Empty(s.Service.LatestSnapshot.balls!);
        // Id 0 means that no event has been presented yet, which is why the events in these tests
        // start at 1.
        Assert.Equal(0u, s.Service.GameplayEventPresenter.LastPresentedEventId);
    }

    [Fact]
    public void Events_play_once_per_id_across_repeated_snapshots_and_again_after_reset()
    {
        var s = new SessionScene();
        var snapshot = new NetworkSnapshot { gameplayEvents = new[] { Event(1, NetworkGameplayEventKind.WallHit), Event(2, NetworkGameplayEventKind.Fallout), Event(3, NetworkGameplayEventKind.ServeLaunched) } };
        s.Service.PublishAppliedSnapshot(snapshot);
        s.Service.PublishAppliedSnapshot(snapshot);
        // The ball records each event kind it is told to play, so a count of 3 after three calls
        // with the same ids shows that the repeats were dropped, also when ApplySnapshot follows a
        // publish.
        s.Service.ApplySnapshot(snapshot);
        Assert.Equal(3, s.Balls[0].events.Count);

        // The reset forgets the highest id presented, so ids 1 to 3 play once more: 3 + 3 = 6.
        s.Service.ResetGameplayEventPresentation();
        s.Service.PublishAppliedSnapshot(snapshot);
        Assert.Equal(6, s.Balls[0].events.Count);
    }

    [Fact]
    public void An_event_list_out_of_order_loses_the_events_after_a_higher_id()
    {
        var s = new SessionScene();
        // Id 5 plays, 4 is skipped because it is not above 5, and 6 plays, leaving two. Senders
        // therefore have to list events by rising id.
        s.Service.PublishAppliedSnapshot(new NetworkSnapshot { gameplayEvents = new[] { Event(5, NetworkGameplayEventKind.WallHit), Event(4, NetworkGameplayEventKind.WallHit), Event(6, NetworkGameplayEventKind.WallHit) } });
        Assert.Equal(2, s.Balls[0].events.Count);
    }

    [Theory]
    [InlineData(NetworkPlayerSlot.Bottom, 500, 0, 0.5f)]
    [InlineData(NetworkPlayerSlot.Bottom, 1500, 0, 1f)]
    [InlineData(NetworkPlayerSlot.Top, 1000, 1, 1f)]
    [InlineData(NetworkPlayerSlot.Top, 0, 1, 0f)]
    public void A_paddle_hit_plays_on_the_slots_paddle_at_the_hit_offset(NetworkPlayerSlot slot, int amount, int paddleIndex, float expected)
    {
        var s = new SessionScene();
        s.Service.PublishAppliedSnapshot(new NetworkSnapshot { gameplayEvents = new[] { Event(1, NetworkGameplayEventKind.PaddleHit, (byte)slot, (ushort)amount) } });
        Assert.Equal(expected, Assert.Single(s.Paddles[paddleIndex].impacts));
        // With two paddles, 1 - paddleIndex is the other one, which must stay silent; the ball
        // plays the hit in either case.
        Assert.Empty(s.Paddles[1 - paddleIndex].impacts);
        Assert.Single(s.Balls[0].events);
    }

    [Fact]
    public void A_top_paddle_hit_with_one_paddle_plays_only_on_the_ball()
    {
        var s = new SessionScene();
        // Binding again with a single paddle leaves nothing at the top index, so the paddle part
        // of the event is skipped and must not fall back to the bottom paddle.
        s.Service.SetRuntimeObjects(s.Balls, new IPaddleView?[] { s.Paddles[0] }, s.Bricks);
        s.Service.PublishAppliedSnapshot(new NetworkSnapshot { gameplayEvents = new[] { Event(1, NetworkGameplayEventKind.PaddleHit, (byte)NetworkPlayerSlot.Top, 500) } });
        Assert.Empty(s.Paddles[0].impacts);
        Assert.Single(s.Balls[0].events);
    }

    [Theory]
    [InlineData(NetworkGameplayEventKind.BrickDamaged, true)]
    [InlineData(NetworkGameplayEventKind.BrickConverted, true)]
    [InlineData(NetworkGameplayEventKind.BrickHealed, false)]
    public void Brick_events_play_the_impact_and_only_a_heal_records_no_crack(NetworkGameplayEventKind kind, bool crack)
    {
        var s = new SessionScene();
        var brick = s.Bricks[7];
        // The packed location picks the brick, so the event needs no list index; 40 is passed on
        // unscaled as the impact amount.
        s.Service.PublishAppliedSnapshot(new NetworkSnapshot { gameplayEvents = new[] { Event(1, kind, NetworkPacker.PackBrickLocation(brick.Location), 40) } });
        var impact = Assert.Single(brick.impacts);
        Assert.Equal((40, new Vector2(1.5f, -0.25f), new Vector2(0f, 1f), crack), impact);
    }
}
