/*
 * Turns the gameplay events listed in snapshots into feedback on the scene views. Apply filters
 * out events already played by their id and hands the rest to Present, which notifies the ball and
 * then, by event kind, the paddle or brick concerned. Views that cannot be found are skipped, yet
 * the event still counts as presented. Reset must be called before a new match whose ids start
 * again from 1.
 */
using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>
/// Plays each gameplay event once on the ball, paddle or brick it concerns, however often a snapshot carrying it
/// is published: ids rise within a match, so only ids above the last presented one play.
/// </summary>
public sealed class NetworkGameplayEventPresenter
{
    /// <summary>
    /// Starts at 0, so an event with id 0 is not played by Apply.
    /// </summary>
    private uint lastPresentedEventId;

    public uint LastPresentedEventId => lastPresentedEventId;

    public void Apply(NetworkSnapshot snapshot, NetworkSnapshotObjectBindings? bindings)
    {
        var events = snapshot.gameplayEvents;
        // Returns before any id is recorded, so events that arrive without bindings can still play
        // if a later snapshot repeats them.
        if (bindings == null || events == null)
        {
            return;
        }

        foreach (var gameplayEvent in events)
        {
            // After id 5, a list of 5, 6, 7 plays 6 and 7. The list has to be in rising order, as
            // an id placed after a higher one is skipped.
            if (gameplayEvent.eventId <= lastPresentedEventId)
            {
                continue;
            }

            // Recorded before presenting, so an event whose feedback throws is not tried again.
            lastPresentedEventId = gameplayEvent.eventId;
            Present(gameplayEvent, bindings);
        }
    }

    /// <summary>Back to the start of a match: ids from 1 play again.</summary>
    public void Reset() => lastPresentedEventId = 0;

    public void Present(in NetworkGameplayEventState gameplayEvent, NetworkSnapshotObjectBindings bindings)
    {
        var kind = (NetworkGameplayEventKind)gameplayEvent.eventKind;
        var ball = ResolveBall(bindings.balls, gameplayEvent.ballId);
        // The ball hears of every kind; the switch only adds feedback for the other object.
        ball?.PlayAuthoritativeGameplayEvent(kind);

        switch (kind)
        {
            case NetworkGameplayEventKind.PaddleHit:
                PresentPaddleHit(gameplayEvent, bindings.paddles);
                break;
            case NetworkGameplayEventKind.BrickDamaged:
            case NetworkGameplayEventKind.BrickHealed:
            case NetworkGameplayEventKind.BrickConverted:
                PresentBrickHit(gameplayEvent, bindings.bricks);
                break;
        }
    }

    public static void PresentPaddleHit(in NetworkGameplayEventState gameplayEvent, IPaddleView?[]? paddles)
    {
        // Any subject other than the top slot selects the paddle at index 0.
        int index = gameplayEvent.subjectId == (byte)NetworkPlayerSlot.Top ? 1 : 0;
        if (paddles == null || index >= paddles.Length || !paddles[index].IsPresent())
        {
            return;
        }

        // The simulation encodes the hit point along the paddle as 0..1000.
        paddles[index]!.PlayAuthoritativeImpact(MathF.Min(gameplayEvent.amount / 1000f, 1f));
    }

    public static void PresentBrickHit(in NetworkGameplayEventState gameplayEvent, IBrickView?[]? bricks)
    {
        var brick = FindBrick(bricks, NetworkPacker.UnpackBrickLocation(gameplayEvent.subjectId));
        if (brick == null)
        {
            return;
        }

        var point = new Vector2(NetworkPacker.UnpackPosition(gameplayEvent.positionX), NetworkPacker.UnpackPosition(gameplayEvent.positionY));
        // The normal is packed in the velocity format, so it is unpacked the same way.
        var direction = new Vector2(NetworkPacker.UnpackVelocity(gameplayEvent.normalX), NetworkPacker.UnpackVelocity(gameplayEvent.normalY));
        // Healing plays the impact without recording a crack; damage and conversion record one.
        bool recordsCrack = gameplayEvent.eventKind != (byte)NetworkGameplayEventKind.BrickHealed;
        brick.PlayAuthoritativeImpact(NetworkPacker.UnpackHealth(gameplayEvent.amount), point, direction, recordsCrack);
    }

    public static IBallView? ResolveBall(IBallView?[]? balls, byte ballId) =>
        balls != null && ballId < balls.Length && balls[ballId].IsPresent() ? balls[ballId] : null;

    public static IBrickView? FindBrick(IBrickView?[]? bricks, BrickLocation location) =>
        NetworkSnapshotBuilder.FindBrickByLocation(bricks, location);
}
