/*
 * Converts the scene's ball, paddle and brick views into one NetworkSnapshot and writes such a
 * snapshot back onto views. BuildSnapshot and ApplySnapshot split the work by kind, and the array
 * methods hand single objects to NetworkBallSnapshotBuilder, NetworkPaddleSnapshotBuilder and
 * NetworkBrickSnapshotBuilder for packing and decoding. The kinds are matched differently: a ball
 * by its id, which is its array index, a paddle by its position in the array, and a brick by the
 * location packed into its id. Nothing is kept between calls; NetworkSnapshotApplyDriver uses
 * FindBrickOf for prediction and calls ApplySnapshot directly when it neither predicts nor has a
 * snapshot service.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>Whole snapshots to and from the scene views.</summary>
public static class NetworkSnapshotBuilder
{
    /// <summary>
    /// Balls need the paddles as well, because a serve hold is read from the transform a ball is
    /// parented to.
    /// </summary>
    public static NetworkSnapshot BuildSnapshot(ushort tick, IBallView?[]? balls, IPaddleView?[]? paddles, IBrickView?[]? bricks) => new()
    {
        tick = tick,
        balls = BuildBallStates(balls, paddles),
        paddles = BuildPaddleStates(paddles),
        bricks = BuildBrickStates(bricks),
    };

    public static NetworkBallState[] BuildBallStates(IBallView?[]? balls, IPaddleView?[]? paddles)
    {
        if (balls == null || balls.Length == 0)
        {
            return Array.Empty<NetworkBallState>();
        }

        // A fresh array per call, since stored snapshots outlive the next build; only the empty
        // result is shared.
        var states = new NetworkBallState[balls.Length];
        for (int i = 0; i < balls.Length; i++)
        {
            ResolveServeHoldState(balls[i], paddles, out bool held, out var servingSlot);
            states[i] = NetworkBallSnapshotBuilder.BuildState((byte)i, balls[i], held, servingSlot);
            // BuildState returns a default state for an absent ball, with id 0. Writing the index
            // again keeps an absent ball at index 2 from being applied to ball 0.
            states[i].ballId = (byte)i;
        }

        return states;
    }

    public static NetworkPaddleState[] BuildPaddleStates(IPaddleView?[]? paddles)
    {
        if (paddles == null || paddles.Length == 0)
        {
            return Array.Empty<NetworkPaddleState>();
        }

        var states = new NetworkPaddleState[paddles.Length];
        for (int i = 0; i < paddles.Length; i++)
        {
            // An absent paddle still takes its place in the array, because the receiver pairs
            // paddles by position. The move input is sent as 0.
            states[i] = NetworkPaddleSnapshotBuilder.BuildState(ResolvePlayerSlot(i), paddles[i], 0f);
        }

        return states;
    }

    public static NetworkBrickState[] BuildBrickStates(IBrickView?[]? bricks)
    {
        if (bricks == null || bricks.Length == 0)
        {
            return Array.Empty<NetworkBrickState>();
        }

        var states = new NetworkBrickState[bricks.Length];
        for (int i = 0; i < bricks.Length; i++)
        {
            var brick = bricks[i];
            // An absent brick has no location to pack. The 0 goes no further, as BuildState
            // returns default without using the id.
            byte id = brick.IsPresent() ? NetworkPacker.PackBrickLocation(brick!.Location) : (byte)0;
            states[i] = NetworkBrickSnapshotBuilder.BuildState(id, brick);
        }

        return states;
    }

    public static void ApplySnapshot(NetworkSnapshot snapshot, IBallView?[]? balls, IPaddleView?[]? paddles, IBrickView?[]? bricks)
    {
        ApplyBallStates(snapshot.balls, balls);
        ApplyPaddleStates(snapshot.paddles, paddles);
        ApplyBrickStates(snapshot.bricks, bricks);
    }

    public static void ApplyBallStates(NetworkBallState[]? states, IBallView?[]? balls)
    {
        if (states == null || balls == null)
        {
            return;
        }

        foreach (var state in states)
        {
            // The id comes from the snapshot and may exceed the local array; such a state is
            // skipped.
            if (state.ballId < balls.Length)
            {
                NetworkBallSnapshotBuilder.ApplyState(balls[state.ballId], state);
            }
        }
    }

    /// <summary>By position, not by the slot a state carries.</summary>
    public static void ApplyPaddleStates(NetworkPaddleState[]? states, IPaddleView?[]? paddles)
    {
        if (states == null || paddles == null)
        {
            return;
        }

        // With two states and one view, only index 0 is applied.
        int count = Math.Min(states.Length, paddles.Length);
        for (int i = 0; i < count; i++)
        {
            NetworkPaddleSnapshotBuilder.ApplyState(paddles[i], states[i]);
        }
    }

    public static void ApplyBrickStates(NetworkBrickState[]? states, IBrickView?[]? bricks)
    {
        if (states == null || bricks == null)
        {
            return;
        }

        foreach (var state in states)
        {
            var brick = FindBrickOf(bricks, state);
            if (brick != null)
            {
                NetworkBrickSnapshotBuilder.ApplyState(brick, state);
            }
        }
    }

    public static NetworkPlayerSlot ResolvePlayerSlot(int index) => index switch
    {
        0 => NetworkPlayerSlot.Bottom,
        1 => NetworkPlayerSlot.Top,
        _ => NetworkPlayerSlot.None,
    };

    /// <summary>A ball parented to a paddle's hold point is held; by Top when that paddle is Red.</summary>
    public static void ResolveServeHoldState(IBallView? ball, IPaddleView?[]? paddles, out bool isHeldForServe, out NetworkPlayerSlot servingPlayerSlot)
    {
        // Set first, so that the early return and a search without a match both report no hold.
        isHeldForServe = false;
        servingPlayerSlot = NetworkPlayerSlot.None;
        var parent = ball.IsPresent() ? ball!.Transform.Parent : null;
        if (parent == null || paddles == null)
        {
            return;
        }

        foreach (var paddle in paddles)
        {
            // Compares identity, not position: a ball merely lying at the hold point does not
            // count.
            if (paddle.IsPresent() && ReferenceEquals(paddle!.BallResetTransform, parent))
            {
                isHeldForServe = true;
                servingPlayerSlot = paddle.Faction == BrickFaction.Red ? NetworkPlayerSlot.Top : NetworkPlayerSlot.Bottom;
                return;
            }
        }
    }

    /// <summary>The brick a state names; none for an id past the court.</summary>
    public static IBrickView? FindBrickOf(IBrickView?[]? bricks, in NetworkBrickState state) =>
        NetworkSnapshotDecoder.TryGetLocation(state, out var location) ? FindBrickByLocation(bricks, location) : null;

    /// <summary>The first present brick at that location; a linear search over at most 45 bricks.</summary>
    public static IBrickView? FindBrickByLocation(IBrickView?[]? bricks, BrickLocation location)
    {
        if (bricks == null)
        {
            return null;
        }

        foreach (var brick in bricks)
        {
            if (brick.IsPresent() && brick!.Location.Equals(location))
            {
                return brick;
            }
        }

        return null;
    }
}
