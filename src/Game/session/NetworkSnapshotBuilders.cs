/*
 * Translates between scene views and packed network states on two levels. NetworkSnapshotBuilder
 * walks whole arrays, while the ball, paddle and brick builders below it convert one object:
 * building packs view values through NetworkPacker, applying reads them back through
 * NetworkSnapshotDecoder and calls the view's setters. An absent view gives a default state when
 * built and is left alone when applied. NetworkSnapshotObjectBindings carries the arrays that
 * these methods work on. NetworkSnapshotApplyDriver also calls the single-object methods directly,
 * so that it can keep a predicted position or brick while taking the rest from the server.
 */
using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>
/// The scene's balls, paddles and bricks as three arrays, shared by the bootstrap, the snapshot service and the
/// apply driver. A ball's position is its ball id; paddles match snapshot paddle states by position; bricks match by location.
/// </summary>
public sealed class NetworkSnapshotObjectBindings
{
    /// <summary>
    /// Null means not bound, and the apply driver then falls back to its own array of that kind.
    /// The driver's SetRuntimeObjects assigns these fields in place, so other holders of the same
    /// instance see the new arrays.
    /// </summary>
    public IBallView?[]? balls;
    public IPaddleView?[]? paddles;
    public IBrickView?[]? bricks;

    public NetworkSnapshotObjectBindings()
    {
    }

    /// <summary>
    /// Keeps the array references without copying. A changed element therefore shows through a
    /// Clone too, while assigning a field here leaves the clone as it was.
    /// </summary>
    public NetworkSnapshotObjectBindings(IBallView?[]? balls, IPaddleView?[]? paddles, IBrickView?[]? bricks)
    {
        this.balls = balls;
        this.paddles = paddles;
        this.bricks = bricks;
    }

    /// <summary>New bindings holding the same three arrays.</summary>
    public NetworkSnapshotObjectBindings Clone() => new(balls, paddles, bricks);
}

/// <summary>Whole snapshots to and from the scene views.</summary>
public static class NetworkSnapshotBuilder
{
    /// <summary>
    /// Ball states are built from balls and paddles together, since only the paddles' hold points
    /// tell whether a ball waits for its serve.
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
        // Missing and empty input both give an empty array, so a built snapshot has no null
        // arrays.
        if (balls == null || balls.Length == 0)
        {
            return Array.Empty<NetworkBallState>();
        }

        // Allocated per call because NetworkSnapshotBuffer and its listeners hold on to snapshots;
        // a reused array would change them afterwards.
        var states = new NetworkBallState[balls.Length];
        for (int i = 0; i < balls.Length; i++)
        {
            ResolveServeHoldState(balls[i], paddles, out bool held, out var servingSlot);
            states[i] = NetworkBallSnapshotBuilder.BuildState((byte)i, balls[i], held, servingSlot);
            // Restores the id that BuildState drops for an absent ball. Without it, a missing ball
            // 1 would go out as a second state for ball 0 and overwrite it on the receiving side.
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
            // The slot follows from the index: 0 is Bottom, 1 is Top, anything further None. Move
            // input is not read from the view, so 0 is packed.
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
            // The id is the packed location, not the array index, so sender and receiver may order
            // their bricks differently. For an absent brick the 0 is only a filler that BuildState
            // ignores.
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
        // A null array on either side leaves that kind untouched while the others still apply.
        if (states == null || balls == null)
        {
            return;
        }

        foreach (var state in states)
        {
            // ballId is a byte and cannot be negative, so the upper bound is the only check
            // needed. With three views, id 3 is skipped.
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

        // Stops at the shorter array; surplus states are ignored and surplus paddles keep what
        // they have.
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
            // The location decoded from the id selects the brick; when no present brick lies
            // there, the state is skipped.
            var brick = FindBrickByLocation(bricks, NetworkSnapshotDecoder.GetLocation(state));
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
        // Both out values start as not held, which is the answer for an absent ball, a ball
        // without a parent, missing paddles or a parent that is no paddle's hold point.
        isHeldForServe = false;
        servingPlayerSlot = NetworkPlayerSlot.None;
        var parent = ball.IsPresent() ? ball!.Transform.Parent : null;
        if (parent == null || paddles == null)
        {
            return;
        }

        foreach (var paddle in paddles)
        {
            // The parent is known to be non-null here, so a paddle without a hold point cannot
            // match by null equalling null.
            if (paddle.IsPresent() && ReferenceEquals(paddle!.BallResetTransform, parent))
            {
                isHeldForServe = true;
                // Red maps to Top and any other faction to Bottom. The paddle's faction decides,
                // not its index, unlike in ResolvePlayerSlot.
                servingPlayerSlot = paddle.Faction == BrickFaction.Red ? NetworkPlayerSlot.Top : NetworkPlayerSlot.Bottom;
                return;
            }
        }
    }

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

/// <summary>One ball's snapshot state to and from its view; the decoding is the core's.</summary>
public static class NetworkBallSnapshotBuilder
{
    public static NetworkBallState BuildState(byte ballId, IBallView? ball, bool isHeldForServe, NetworkPlayerSlot servingPlayerSlot)
    {
        // The given id is lost here: an absent ball yields a default state with ballId 0, which
        // callers must correct if they rely on the id.
        if (!ball.IsPresent())
        {
            return default;
        }

        var position = ball!.Transform.Position;
        var velocity = ball.PresentationVelocity;
        // Only x and y are sent; GetPosition supplies z from the receiver's own view.
        return new NetworkBallState
        {
            ballId = ballId,
            positionX = NetworkPacker.PackPosition(position.X),
            positionY = NetworkPacker.PackPosition(position.Y),
            velocityX = NetworkPacker.PackVelocity(velocity.X),
            velocityY = NetworkPacker.PackVelocity(velocity.Y),
            damage = NetworkPacker.PackDamage(ball.TotalDamage),
            flags = NetworkPacker.PackBallFlags(ball.Faction, ball.State, isHeldForServe, servingPlayerSlot),
        };
    }

    public static void ApplyState(IBallView? ball, in NetworkBallState state)
    {
        if (!ball.IsPresent())
        {
            return;
        }

        // Takes the server's position and velocity unconditionally. The predicting driver uses
        // this for balls held for serve; for free balls it calls ApplyPresentationState and
        // chooses the kinematics itself.
        ball!.ApplyAuthoritativeKinematics(GetPosition(ball, state), GetVelocity(state));
        ApplyPresentationState(ball, state);
    }

    /// <summary>Everything of the state but the kinematics: faction, state, damage, colour and serve hold.</summary>
    public static void ApplyPresentationState(IBallView ball, in NetworkBallState state)
    {
        ball.Faction = NetworkSnapshotDecoder.GetFaction(state);
        ball.State = NetworkSnapshotDecoder.GetBallState(state);
        ball.SetDamage(NetworkSnapshotDecoder.GetDamage(state));
        // Comes after the Faction assignment, so the refresh works from the new faction.
        ball.RefreshFactionColor();
        // Called for unheld balls too, so that the view also learns when a hold has ended.
        ball.ApplyNetworkServeHoldState(IsHeldForServe(state), GetServingPlayerSlot(state));
    }

    public static bool IsHeldForServe(in NetworkBallState state) => NetworkSnapshotDecoder.IsHeldForServe(state);

    public static NetworkPlayerSlot GetServingPlayerSlot(in NetworkBallState state) => NetworkSnapshotDecoder.GetServingPlayerSlot(state);

    /// <summary>
    /// The driver compares this with the predicted velocity before it decides whether the predicted
    /// position may stay.
    /// </summary>
    public static Vector2 GetVelocity(in NetworkBallState state) => NetworkSnapshotDecoder.GetVelocity(state);

    /// <summary>The state's x and y with the view's own z (0 without a view).</summary>
    public static Vector3 GetPosition(IBallView? ball, in NetworkBallState state)
    {
        var xy = NetworkSnapshotDecoder.GetPosition(state);
        return new Vector3(xy, ball.IsPresent() ? ball!.Transform.Position.Z : 0f);
    }
}

/// <summary>One paddle's snapshot state to and from its view.</summary>
public static class NetworkPaddleSnapshotBuilder
{
    /// <summary>
    /// The slot and move input come from the caller, because they are not read from the view. An
    /// absent paddle loses its slot as well, since the whole state is default.
    /// </summary>
    public static NetworkPaddleState BuildState(NetworkPlayerSlot playerSlot, IPaddleView? paddle, float moveInput)
    {
        if (!paddle.IsPresent())
        {
            return default;
        }

        var position = paddle!.Transform.Position;
        var velocity = paddle.PresentationVelocity;
        return new NetworkPaddleState
        {
            positionX = NetworkPacker.PackPosition(position.X),
            positionY = NetworkPacker.PackPosition(position.Y),
            velocityX = NetworkPacker.PackVelocity(velocity.X),
            velocityY = NetworkPacker.PackVelocity(velocity.Y),
            moveInput = NetworkPacker.PackNormalizedInput(moveInput),
            flags = NetworkPacker.PackPaddleFlags(playerSlot, paddle.Faction, paddle.IsInitialized),
        };
    }

    /// <summary>Kinematics and faction only: the slot, active flag and move input are not the view's to take.</summary>
    public static void ApplyState(IPaddleView? paddle, in NetworkPaddleState state)
    {
        if (!paddle.IsPresent())
        {
            return;
        }

        // Moves the paddle outright. The driver avoids this call for the local paddle while its
        // prediction holds and sets only the faction, or the player's paddle would jump back to an
        // older place.
        paddle!.ApplyAuthoritativeKinematics(GetPosition(paddle, state), GetVelocity(state));
        paddle.SetFaction(NetworkSnapshotDecoder.GetFaction(state));
    }

    /// <summary>
    /// Reads the slot stored in the state. The driver finds the local paddle this way, whereas
    /// ApplyPaddleStates pairs purely by array position.
    /// </summary>
    public static NetworkPlayerSlot GetPlayerSlot(in NetworkPaddleState state) => NetworkSnapshotDecoder.GetPlayerSlot(state);

    public static float GetMoveInput(in NetworkPaddleState state) => NetworkSnapshotDecoder.GetMoveInput(state);

    public static bool IsActive(in NetworkPaddleState state) => NetworkSnapshotDecoder.IsActive(state);

    public static Vector2 GetVelocity(in NetworkPaddleState state) => NetworkSnapshotDecoder.GetVelocity(state);

    public static Vector3 GetPosition(IPaddleView? paddle, in NetworkPaddleState state)
    {
        // The state has no depth, so the view's z is kept and the paddle stays in its plane;
        // without a view z is 0.
        var xy = NetworkSnapshotDecoder.GetPosition(state);
        return new Vector3(xy, paddle.IsPresent() ? paddle!.Transform.Position.Z : 0f);
    }
}

/// <summary>One brick's snapshot state to and from its view.</summary>
public static class NetworkBrickSnapshotBuilder
{
    /// <summary>
    /// brickId must be the packed location, as BuildBrickStates passes it, because the receiver
    /// finds the brick by it. It is unused when the brick is absent.
    /// </summary>
    public static NetworkBrickState BuildState(byte brickId, IBrickView? brick)
    {
        if (!brick.IsPresent())
        {
            return default;
        }

        return new NetworkBrickState
        {
            brickId = brickId,
            flags = NetworkPacker.PackBrickFlags(brick!.Faction, brick.Tier, brick.IsCrown),
            health = NetworkPacker.PackHealth(brick.CurrentHealth),
        };
    }

    public static void ApplyState(IBrickView? brick, in NetworkBrickState state)
    {
        if (!brick.IsPresent())
        {
            return;
        }

        // Health is written last, so the snapshot's value stands whatever the setters before it do
        // to the brick.
        brick!.SetFaction(GetFaction(state));
        brick.SetTier(GetTier(state));
        brick.SetCrown(IsCrown(state));
        brick.SetHealth(GetHealth(state));
    }

    /// <summary>
    /// Faction, tier, crown and health are the four values the driver compares between server,
    /// scene and pending prediction.
    /// </summary>
    public static BrickFaction GetFaction(in NetworkBrickState state) => NetworkSnapshotDecoder.GetFaction(state);

    public static BrickTier GetTier(in NetworkBrickState state) => NetworkSnapshotDecoder.GetTier(state);

    public static bool IsCrown(in NetworkBrickState state) => NetworkSnapshotDecoder.IsCrown(state);

    public static int GetHealth(in NetworkBrickState state) => NetworkSnapshotDecoder.GetHealth(state);

    public static BrickLocation GetLocation(in NetworkBrickState state) => NetworkSnapshotDecoder.GetLocation(state);

    /// <summary>
    /// Tests the packed field directly. A default state, as built for an absent brick, has health 0
    /// and so counts as destroyed.
    /// </summary>
    public static bool IsDestroyed(in NetworkBrickState state) => state.health == 0;
}
