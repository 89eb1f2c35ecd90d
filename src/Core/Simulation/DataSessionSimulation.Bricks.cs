/*
 * Applies the brick contacts of one ball's move, from its previous position to ball.position, by
 * sweeping the ball's centre against brick boxes grown by its radius. Outside DualBall play the
 * ball passes through bricks and spends its damage on them; in DualBall play a hostile brick
 * reflects it and ends the sweep. Both paths find the earliest contact, hand it to
 * ResolveBrickImpact to heal, damage or convert the brick, then advance and search again.
 * Converting a brick that is not a crown sends the leftover damage through a queue to neighbouring
 * cells. Sweeps hold brick sets as 64-bit masks, so they see only the first 64 bricks. The
 * overflow queue and neighbour list are shared instance state, so one overflow must finish before
 * another starts.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

public sealed partial class DataSessionSimulation
{
    /// <summary>
    /// Bounds the work of one sweep. After the eighth contact the loop stops and the ball is still
    /// placed at the end of its move, so bricks further along are not touched in that call.
    /// </summary>
    private const int MaximumBrickContactsPerTick = 8;

    /// <summary>One pending overflow hit.</summary>
    public readonly struct OverflowImpact
    {
        public readonly BrickLocation targetLocation;
        public readonly int damage;

        public OverflowImpact(BrickLocation targetLocation, int damage)
        {
            this.targetLocation = targetLocation;
            this.damage = damage;
        }
    }

    // Reused by every overflow so steady play does not allocate.
    private readonly Queue<OverflowImpact> overflowQueue = new(64);
    /// <summary>
    /// Refilled by each EnqueueOverflow call and fully read before the next one; four is enough for
    /// the four orthogonal cells.
    /// </summary>
    private readonly List<BrickLocation> overflowNeighbours = new(4);

    /// <summary>
    /// The caller must already have moved the ball: ball.position is taken as the end of the sweep
    /// and previousPosition as its start.
    /// </summary>
    internal void ResolveBrickCollision(ref DataBallState ball, Vector2 previousPosition)
    {
        // This branch has no check on state, faction or damage, so a ball with zero damage still
        // reaches the sweep and can bounce off hostile bricks.
        if (gameType == GameType.DualBall)
        {
            ResolveDualBallBrickCollisions(ref ball, previousPosition, ball.position);
        }
        else if (ball.state == BallState.Armed && ball.faction != BrickFaction.Neutral && ball.damage > 0)
        {
            ResolveSingleBallBrickCollisions(ref ball, previousPosition, ball.position);
        }
    }

    /// <summary>One ball passes through bricks, spending its payload; its path never changes.</summary>
    internal void ResolveSingleBallBrickCollisions(ref DataBallState ball, Vector2 start, Vector2 end)
    {
        var court = state!;
        float maxDistance = Vector2.Distance(start, end);
        // Written as a negated comparison so that NaN is rejected along with zero; either would
        // spoil the division that yields the unit direction.
        if (!(maxDistance > 0f))
        {
            return;
        }

        var direction = (end - start) / maxDistance;

        // Bricks the ball already overlaps when the tick begins are passed; every brick it enters during the sweep is
        // met once. Skipping each brick the advanced start lies in also skipped a second brick entered at the same
        // distance as the first, so a ball along a row or column boundary spent itself on one brick and slipped
        // through the other, which one decided by court order and so differently for the two sides.
        ulong passed = BricksContaining(start, ball.radius);
        for (int contacts = 0; contacts < MaximumBrickContactsPerTick && maxDistance > 0f && ball.damage > 0 && !court.matchCompleted; contacts++)
        {
            if (!TryFindEarliestBrickEntry(ball, start, direction, maxDistance, passed, out int hitIndex, out float hitDistance))
            {
                break;
            }

            // Marked before the impact so the brick cannot be found again in this sweep, even when
            // it is converted or is a friendly brick at full health. Such a healthy brick still
            // uses one of the allowed contacts.
            passed |= 1UL << hitIndex;
            ResolveBrickImpact(ref ball, ref court.bricks[hitIndex]);
            // Steps just beyond the entry point but never past the end. With 10 left and a hit at
            // 4, the start moves 4 plus the epsilon and the rest shrinks by the same amount; a hit
            // at 0 moves it by the epsilon alone.
            float step = MathF.Min(maxDistance, hitDistance + SweepAdvanceEpsilon);
            start += direction * step;
            maxDistance -= step;
        }

        ball.position = end;
    }

    /// <summary>One bit per brick index whose grown box holds the point.</summary>
    internal ulong BricksContaining(Vector2 point, float radius)
    {
        var bricks = state!.bricks;
        ulong mask = 0;
        // The limit of 64 matters because C# uses only the low six bits of a ulong shift count:
        // index 64 would set the bit of brick 0.
        for (int i = 0; i < bricks.Length && i < 64; i++)
        {
            if (IsPointInsideExpandedBrick(point, bricks[i].center, ExpandedHalfSize(bricks[i], radius)))
            {
                mask |= 1UL << i;
            }
        }

        return mask;
    }

    /// <summary>
    /// The nearest brick not yet passed (entry 0 when the start lies inside it). Bricks entered within the impact
    /// epsilon of each other are met hostile first, then the one the ball is more squarely in line with, then the
    /// lower index, so a side's ball meets the same bricks in the same order as the other side's mirrored ball.
    /// </summary>
    internal bool TryFindEarliestBrickEntry(in DataBallState ball, Vector2 segmentStart, Vector2 direction, float maxDistance, ulong passed,
        out int hitIndex, out float hitDistance)
    {
        var bricks = state!.bricks;
        hitIndex = -1;
        hitDistance = float.MaxValue;
        bool bestIsHostile = false;
        float bestLateral = float.MaxValue;
        // The lateral offset is measured across the dominant axis of travel; an exact diagonal
        // counts as travel along X.
        bool alongX = MathF.Abs(direction.X) >= MathF.Abs(direction.Y);
        for (int i = 0; i < bricks.Length && i < 64; i++)
        {
            if ((passed & (1UL << i)) != 0)
            {
                continue;
            }

            ref readonly var brick = ref bricks[i];
            var halfSize = ExpandedHalfSize(brick, ball.radius);
            // Stays 0 when the start is inside the box, because the short-circuit then skips the
            // segment test that would overwrite it.
            float entry = 0f;
            if (!IsPointInsideExpandedBrick(segmentStart, brick.center, halfSize)
                && !TryGetSegmentEntryDistance(segmentStart, direction, maxDistance, brick.center, halfSize, out entry))
            {
                continue;
            }

            // hitDistance starts at float.MaxValue, so the first brick reached passes this test
            // and is then taken as clearly nearer.
            if (entry > hitDistance + ImpactDistanceEpsilon)
            {
                continue;
            }

            bool hostile = brick.faction != ball.faction;
            float lateral = alongX ? MathF.Abs(segmentStart.Y - brick.center.Y) : MathF.Abs(segmentStart.X - brick.center.X);
            // A clearly nearer brick wins outright; inside the epsilon band a hostile brick beats
            // a friendly one even if its lateral offset is larger. The strict comparison on
            // lateral offset leaves a full tie with the lower index already held.
            bool take = entry < hitDistance - ImpactDistanceEpsilon
                || (hostile != bestIsHostile ? hostile : lateral < bestLateral);
            if (take)
            {
                hitIndex = i;
                hitDistance = entry;
                bestIsHostile = hostile;
                bestLateral = lateral;
            }
        }

        return hitIndex >= 0;
    }

    /// <summary>Two-ball play: a hostile brick stops the ball and reflects it; damaged friendly bricks are healed and passed.</summary>
    internal void ResolveDualBallBrickCollisions(ref DataBallState ball, Vector2 start, Vector2 end)
    {
        var court = state!;
        float maxDistance = Vector2.Distance(start, end);
        if (!(maxDistance > 0f))
        {
            return;
        }

        var direction = (end - start) / maxDistance;
        // Unlike the single-ball loop, this one does not stop when damage runs out, since a spent
        // ball must still bounce off hostile bricks.
        for (int contacts = 0; contacts < MaximumBrickContactsPerTick && maxDistance > 0f && !court.matchCompleted; contacts++)
        {
            if (!TryFindEarliestDualBallBrickImpact(ref ball, start, direction, maxDistance, out int hitIndex, out float hitDistance, out var hitNormal, out ulong mask))
            {
                break;
            }

            ref var brick = ref court.bricks[hitIndex];
            // Read before the impact, because a conversion gives the brick the ball's faction and
            // a later comparison would let the ball pass instead of bouncing.
            bool hostile = brick.faction != ball.faction;
            ball.consecutiveWallHits = 0;
            // Moved to the contact point before the impact so the queued event carries that
            // position, and so a reflection only has to correct the axis of the struck face.
            ball.position = start + direction * hitDistance;
            ResolveBrickImpact(ref ball, ref brick);
            if (hostile)
            {
                // The reflection ends the sweep: the ball stays at the struck face and the
                // remaining distance of this move is dropped, not travelled along the new
                // direction.
                ReflectBallFromHostileImpactMask(ref ball, brick, hitNormal, mask);
                CacheIgnoredHostileBrickCluster(ref ball, mask);
                return;
            }

            float step = MathF.Min(maxDistance, hitDistance + SweepAdvanceEpsilon);
            start += direction * step;
            maxDistance -= step;
        }

        ball.position = end;
    }

    /// <summary>
    /// Picks the earliest brick that matters to this ball, then gathers the hostile bricks struck
    /// together with it. It keeps no set of passed bricks; friendly bricks that cannot be healed
    /// and the cluster of the last reflection are filtered out instead. The mask stays 0 for a
    /// friendly hit.
    /// </summary>
    internal bool TryFindEarliestDualBallBrickImpact(
        ref DataBallState ball,
        Vector2 segmentStart,
        Vector2 direction,
        float maxDistance,
        out int hitIndex,
        out float hitDistance,
        out Vector2 hitNormal,
        out ulong hostileImpactMask)
    {
        var bricks = state!.bricks;
        hitIndex = -1;
        hitDistance = float.MaxValue;
        hitNormal = Vector2.Zero;
        hostileImpactMask = 0;
        // Evaluated once before the loop because the call may also clear the ball's ignore mask.
        bool ignore = ShouldIgnoreHostileBrickCluster(ref ball, segmentStart);
        var fallbackNormal = ResolveSweepFallbackNormal(direction);
        float bestLateral = float.MaxValue;
        bool bestIsHostile = false;
        bool alongX = MathF.Abs(direction.X) >= MathF.Abs(direction.Y);

        for (int i = 0; i < bricks.Length && i < 64; i++)
        {
            ref readonly var brick = ref bricks[i];
            bool hostile = brick.faction != ball.faction;
            if (!hostile && !CanFriendlyBrickAffectBall(ball, brick))
            {
                continue;
            }

            // While the ball overlaps any one brick of the cached cluster, the whole cluster is
            // skipped, so it cannot bounce again between bricks that acted as one face.
            if (hostile && ignore && (ball.ignoredHostileBrickMask & (1UL << i)) != 0)
            {
                continue;
            }

            if (!TryGetImpactEntry(ball, brick, segmentStart, direction, maxDistance, fallbackNormal, out float entry, out var normal))
            {
                continue;
            }

            float lateral = alongX ? MathF.Abs(segmentStart.Y - brick.center.Y) : MathF.Abs(segmentStart.X - brick.center.X);
            // Same ordering as the single-ball search: distance first, then hostile over friendly,
            // then the smaller lateral offset, with ties kept by the lower index.
            if (entry > hitDistance + ImpactDistanceEpsilon)
            {
                continue;
            }

            bool take;
            if (entry < hitDistance - ImpactDistanceEpsilon)
            {
                take = true;
            }
            else if (hostile != bestIsHostile)
            {
                take = hostile;
            }
            else
            {
                take = lateral < bestLateral;
            }

            if (take)
            {
                hitIndex = i;
                hitDistance = entry;
                hitNormal = normal;
                bestLateral = lateral;
                bestIsHostile = hostile;
            }
        }

        if (hitIndex < 0)
        {
            return false;
        }

        if (bestIsHostile)
        {
            // Needs a second pass, since the final distance and normal are known only after every
            // candidate has been compared.
            hostileImpactMask = BuildHostileImpactMask(ball, segmentStart, direction, maxDistance, hitDistance, hitNormal);
            // Guarantees that a hostile hit reports at least the struck brick, so the reflection
            // and the ignore cache have a brick to work with.
            if (hostileImpactMask == 0)
            {
                hostileImpactMask = 1UL << hitIndex;
            }
        }

        return true;
    }

    /// <summary>
    /// A friendly brick takes part only if the ball has damage to spend and the brick is below its
    /// tier's maximum; otherwise the ball passes it without using a contact.
    /// </summary>
    internal bool CanFriendlyBrickAffectBall(in DataBallState ball, in DataBrickState brick) =>
        ball.damage >= 1 && brick.health < rules.GetMaxHealth(brick.tier);

    /// <summary>The bricks of the last reflection are ignored only while the ball still overlaps one of them.</summary>
    internal bool ShouldIgnoreHostileBrickCluster(ref DataBallState ball, Vector2 segmentStart)
    {
        if (ball.ignoredHostileBrickMask == 0)
        {
            return false;
        }

        var bricks = state!.bricks;
        for (int i = 0; i < bricks.Length && i < 64; i++)
        {
            if ((ball.ignoredHostileBrickMask & (1UL << i)) != 0
                && IsPointInsideExpandedBrick(segmentStart, bricks[i].center, ExpandedHalfSize(bricks[i], ball.radius)))
            {
                return true;
            }
        }

        // Once the ball is clear of the cluster the mask is dropped, so the same bricks can be
        // struck again. This query therefore changes the ball.
        ball.ignoredHostileBrickMask = 0;
        return false;
    }

    /// <summary>
    /// Collects hostile bricks entered at nearly the same distance through the same face. Two
    /// bricks side by side in a wall both qualify, while one entered through a perpendicular face
    /// does not. Bricks the ball already overlaps share entry 0 and the fallback normal, so they
    /// group together.
    /// </summary>
    internal ulong BuildHostileImpactMask(in DataBallState ball, Vector2 segmentStart, Vector2 direction, float maxDistance, float hitDistance, Vector2 hitNormal)
    {
        var bricks = state!.bricks;
        var fallbackNormal = ResolveSweepFallbackNormal(direction);
        ulong mask = 0;
        for (int i = 0; i < bricks.Length && i < 64; i++)
        {
            ref readonly var brick = ref bricks[i];
            if (brick.faction == ball.faction)
            {
                continue;
            }

            if (TryGetImpactEntry(ball, brick, segmentStart, direction, maxDistance, fallbackNormal, out float entry, out var normal)
                && MathF.Abs(entry - hitDistance) <= ImpactDistanceEpsilon
                && AreImpactNormalsEquivalent(normal, hitNormal))
            {
                mask |= 1UL << i;
            }
        }

        return mask;
    }

    internal static bool AreImpactNormalsEquivalent(Vector2 left, Vector2 right) =>
        CoreMath.NearlyEqual(left.X, right.X) && CoreMath.NearlyEqual(left.Y, right.Y);

    /// <summary>Reflects off the struck face; bricks struck together act as one flat face.</summary>
    internal void ReflectBallFromHostileImpactMask(ref DataBallState ball, in DataBrickState hitBrick, Vector2 collisionNormal, ulong hostileImpactMask)
    {
        // The limit is on squared length, so a normal shorter than about 1e-5 gives no usable face
        // and leaves velocity and position unchanged.
        if (collisionNormal.LengthSquared() < 1e-10f)
        {
            return;
        }

        // Negative means the ball is moving into the face. A ball already leaving is left alone,
        // since reflecting it would turn it back into the brick.
        float into = Vector2.Dot(ball.velocity, collisionNormal);
        if (into >= 0f)
        {
            return;
        }

        // Mirrors the part of the velocity along the normal and keeps speed: velocity (3, 4)
        // against normal (-1, 0) gives into = -3 and becomes (-3, 4).
        ball.velocity -= 2f * into * collisionNormal;
        var bricks = state!.bricks;
        bool horizontal = collisionNormal.X != 0f;
        float sign = horizontal ? collisionNormal.X : collisionNormal.Y;
        // Starts at the opposite infinity so the outermost face of the cluster wins. For a normal
        // of -X, candidates 2.0 and 1.9 give 1.9, which clears both bricks.
        float extreme = sign > 0f ? float.NegativeInfinity : float.PositiveInfinity;
        bool any = false;
        for (int i = 0; i < bricks.Length && i < 64; i++)
        {
            if ((hostileImpactMask & (1UL << i)) == 0)
            {
                continue;
            }

            float candidate = FaceCoordinate(bricks[i], ball.radius, collisionNormal, horizontal);
            extreme = sign > 0f ? MathF.Max(extreme, candidate) : MathF.Min(extreme, candidate);
            any = true;
        }

        // An empty mask would leave an infinite coordinate, so the struck brick alone supplies the
        // face.
        if (!any)
        {
            extreme = FaceCoordinate(hitBrick, ball.radius, collisionNormal, horizontal);
        }

        if (horizontal)
        {
            ball.position.X = extreme;
        }
        else
        {
            ball.position.Y = extreme;
        }
    }

    /// <summary>
    /// Gives the ball centre's coordinate when it rests against the face, plus the nudge from the
    /// rules. Centre 10, width 4, radius 1 and normal -1 give 7 minus the nudge.
    /// </summary>
    private float FaceCoordinate(in DataBrickState brick, float radius, Vector2 normal, bool horizontal) =>
        horizontal
            ? brick.center.X + normal.X * (brick.size.X * 0.5f + radius + rules.hostileBrickReflectNudge)
            : brick.center.Y + normal.Y * (brick.size.Y * 0.5f + radius + rules.hostileBrickReflectNudge);

    /// <summary>
    /// Replaces the previous cluster rather than adding to it. ShouldIgnoreHostileBrickCluster
    /// releases the mask by overlap alone and does not read the tick set here.
    /// </summary>
    internal static void CacheIgnoredHostileBrickCluster(ref DataBallState ball, ulong mask)
    {
        ball.ignoredHostileBrickMask = mask;
        ball.hostileBrickIgnoreUntilTick = 0;
    }

    /// <summary>
    /// Heals a friendly brick or damages a hostile one, charges the ball for it and queues one
    /// event if something changed. Direction comes from the velocity on entry, so callers must
    /// reflect the ball only afterwards.
    /// </summary>
    internal void ResolveBrickImpact(ref DataBallState ball, ref DataBrickState brick)
    {
        var direction = CoreMath.SafeNormalize(ball.velocity);
        byte subject = NetworkPacker.PackBrickLocation(brick.location);
        if (brick.faction == ball.faction)
        {
            int missing = rules.GetMaxHealth(brick.tier) - brick.health;
            if (missing <= 0)
            {
                return;
            }

            // Limited by the rule's amount, the missing health and the ball's damage. With amount
            // 2, health 2 of 5 and damage 4, the brick rises to 4 and the ball drops to 2.
            int heal = Math.Min(Math.Min(rules.friendlyHealAmount, missing), ball.damage);
            if (heal <= 0)
            {
                return;
            }

            brick.health += heal;
            ball.damage = BallDamageUtility.Clamp(ball.damage - heal);
            QueueGameplayEvent(NetworkGameplayEventKind.BrickHealed, ball, subject, ball.position, direction, heal);
            return;
        }

        // Both values are saved because a conversion overwrites them: health jumps to the tier's
        // maximum, so only the faction change tells a conversion from plain damage. The conversion
        // event reports the health the brick had before the hit.
        int before = brick.health;
        var factionBefore = brick.faction;
        ApplyHostileDamage(ref ball, ref brick, ball.damage);
        if (brick.faction == factionBefore)
        {
            int amount = before - brick.health;
            if (amount > 0)
            {
                QueueGameplayEvent(NetworkGameplayEventKind.BrickDamaged, ball, subject, ball.position, direction, amount);
            }
        }
        else
        {
            QueueGameplayEvent(NetworkGameplayEventKind.BrickConverted, ball, subject, ball.position, direction, before);
        }
    }

    /// <summary>Converts when the hit reaches the brick's health; the ball keeps its leftover and the same amount overflows.</summary>
    internal void ApplyHostileDamage(ref DataBallState ball, ref DataBrickState brick, int incomingDamage)
    {
        if (incomingDamage <= 0 || brick.health <= 0)
        {
            return;
        }

        int before = brick.health;
        // Equality converts too. Health 3 hit by 5 leaves the ball with 2 and also spreads 2; hit
        // by exactly 3 it converts with nothing to spread.
        if (incomingDamage >= before)
        {
            var attacker = ball.faction;
            brick.faction = attacker;
            brick.health = rules.GetMaxHealth(brick.tier);
            ball.damage = BallDamageUtility.Clamp(ball.damage - before);
            // A crown conversion ends the match at once, so its leftover damage does not spread.
            if (brick.isCrown)
            {
                CompleteMatch(attacker);
                return;
            }

            ResolveOverflow(brick.location, attacker, incomingDamage - before);
            return;
        }

        // The hit was too small to convert, so the brick absorbs all of it and at least 1 health
        // remains.
        brick.health -= incomingDamage;
        ball.damage = BallDamageUtility.Clamp(ball.damage - incomingDamage);
    }

    /// <summary>Spreads damage breadth first over hostile neighbours; converting a crown brick ends the match.</summary>
    public void ResolveOverflow(BrickLocation sourceLocation, BrickFaction attackingFaction, int overflowDamage)
    {
        // This public entry tolerates a missing court and does nothing, while the internal helpers
        // assume the court exists.
        var court = state;
        if (overflowDamage <= 0 || court == null)
        {
            return;
        }

        overflowQueue.Clear();
        EnqueueOverflow(sourceLocation, attackingFaction, overflowDamage);
        // The loop must end: only a conversion queues more work, and a converted brick belongs to
        // the attacker and is skipped from then on.
        while (overflowQueue.Count > 0 && !court.matchCompleted)
        {
            var impact = overflowQueue.Dequeue();
            if (!court.brickIndicesByLocation.TryGetValue(impact.targetLocation, out int index))
            {
                continue;
            }

            ref var brick = ref court.bricks[index];
            // Checked again at this point because two neighbours may have queued the same brick.
            // If the first share converted it, the second is discarded.
            if (brick.faction == attackingFaction)
            {
                continue;
            }

            // Shares that reach the same brick one after another add up, so a later small share
            // can convert a brick weakened by an earlier one.
            if (impact.damage < brick.health)
            {
                brick.health -= impact.damage;
                continue;
            }

            int before = brick.health;
            brick.faction = attackingFaction;
            brick.health = rules.GetMaxHealth(brick.tier);
            if (brick.isCrown)
            {
                CompleteMatch(attackingFaction);
                break;
            }

            // Only what exceeds the old health travels on: a share of 5 on health 3 passes 2 to
            // the neighbours of this brick.
            EnqueueOverflow(brick.location, attackingFaction, impact.damage - before);
        }

        // A crown conversion can leave entries waiting, and they must not outlive this overflow.
        overflowQueue.Clear();
    }

    internal void EnqueueOverflow(BrickLocation sourceLocation, BrickFaction attackingFaction, int overflowDamage)
    {
        if (overflowDamage <= 0)
        {
            return;
        }

        GetValidOverflowNeighbours(sourceLocation, attackingFaction, overflowNeighbours);
        int count = overflowNeighbours.Count;
        // With no hostile neighbour the damage is lost; it does not return to the ball or the
        // source.
        if (count == 0)
        {
            return;
        }

        // Whole points only, with the remainder given one each to the first neighbours. 7 over
        // three gives 3, 2, 2; 2 over three gives 1, 1 and nothing for the last.
        int share = overflowDamage / count;
        int remainder = overflowDamage % count;
        foreach (var neighbour in overflowNeighbours)
        {
            int amount = share;
            if (remainder > 0)
            {
                amount++;
                remainder--;
            }

            if (amount > 0)
            {
                overflowQueue.Enqueue(new OverflowImpact(neighbour, amount));
            }
        }
    }

    /// <summary>Row above, row below, left, right: cells of the court holding a brick of another faction.</summary>
    internal void GetValidOverflowNeighbours(BrickLocation source, BrickFaction attackingFaction, List<BrickLocation> result)
    {
        // The order of these calls decides which neighbours receive the remainder, so changing it
        // changes match results.
        result.Clear();
        TryAddOverflowNeighbour(result, source, -1, 0, attackingFaction);
        TryAddOverflowNeighbour(result, source, 1, 0, attackingFaction);
        TryAddOverflowNeighbour(result, source, 0, -1, attackingFaction);
        TryAddOverflowNeighbour(result, source, 0, 1, attackingFaction);
    }

    internal void TryAddOverflowNeighbour(List<BrickLocation> result, BrickLocation source, int rowStep, int columnStep, BrickFaction attackingFaction)
    {
        int row = (int)source.Row + rowStep;
        int column = (int)source.Column + columnStep;
        // Tested before the casts, because casting an int to an enum does not check its range.
        // Rows run from 0 to 8 and columns from 0 to 4.
        if (row < 0 || row > 8 || column < 0 || column > 4)
        {
            return;
        }

        var location = new BrickLocation((BrickRow)row, (BrickColumn)column);
        var court = state!;
        // Empty cells are left out before the split, so they take no share. A neutral brick counts
        // as a target for an attacker of another faction.
        if (court.brickIndicesByLocation.TryGetValue(location, out int index) && court.bricks[index].faction != attackingFaction)
        {
            result.Add(location);
        }
    }

    /// <summary>Slab test of a ray along a unit direction against a box; the normal faces the ray.</summary>
    public static bool TryGetSegmentEntryDistance(Vector2 start, Vector2 direction, float maxDistance, Vector2 brickCenter, Vector2 expandedHalfSize, out float entryDistance) =>
        TryGetSegmentEntryDistance(start, direction, maxDistance, brickCenter, expandedHalfSize, out entryDistance, out _);

    /// <summary>
    /// Narrows the travel interval by the X slab, then the Y slab; what remains is the time inside
    /// the box. From (0, 0) along (1, 0) to a box at (5, 0) with half size (1, 1), entry is 4 and
    /// the normal (-1, 0). A start strictly inside gives entry 0 with a zero normal, so callers
    /// needing a face must handle that case first.
    /// </summary>
    public static bool TryGetSegmentEntryDistance(
        Vector2 start,
        Vector2 direction,
        float maxDistance,
        Vector2 brickCenter,
        Vector2 expandedHalfSize,
        out float entryDistance,
        out Vector2 entryNormal)
    {
        float tmin = 0f;
        float tmax = maxDistance;
        var normal = Vector2.Zero;
        entryDistance = 0f;
        entryNormal = Vector2.Zero;
        if (!TryClipAxis(start.X, direction.X, brickCenter.X - expandedHalfSize.X, brickCenter.X + expandedHalfSize.X, new Vector2(direction.X > 0f ? -1f : 1f, 0f), ref tmin, ref tmax, ref normal)
            || !TryClipAxis(start.Y, direction.Y, brickCenter.Y - expandedHalfSize.Y, brickCenter.Y + expandedHalfSize.Y, new Vector2(0f, direction.Y > 0f ? -1f : 1f), ref tmin, ref tmax, ref normal))
        {
            return false;
        }

        if (tmax < 0f || tmin > maxDistance)
        {
            return false;
        }

        entryDistance = MathF.Max(tmin, 0f);
        entryNormal = normal;
        return true;
    }

    internal static bool TryClipAxis(float start, float direction, float min, float max, Vector2 axisNormal, ref float tmin, ref float tmax, ref Vector2 normal)
    {
        // With no movement on this axis the division is meaningless: the ray is within the slab
        // all along or misses the box.
        if (MathF.Abs(direction) <= float.Epsilon)
        {
            return start >= min && start <= max;
        }

        float t1 = (min - start) / direction;
        float t2 = (max - start) / direction;
        float near = MathF.Min(t1, t2);
        float far = MathF.Max(t1, t2);
        // The strict comparison keeps the earlier axis on a tie, so an exact corner hit reports
        // the X face.
        if (near > tmin)
        {
            tmin = near;
            normal = axisNormal;
        }

        tmax = MathF.Min(tmax, far);
        // Equal bounds count as a hit, so a ray that only touches a corner still registers.
        return !(tmax < tmin);
    }

    /// <summary>
    /// Supplies a face when the ball already overlaps a brick and has no entry point: the one
    /// opposing its dominant movement. Direction (0.6, -0.8) gives (0, 1), and equal components
    /// choose X.
    /// </summary>
    public static Vector2 ResolveSweepFallbackNormal(Vector2 direction)
    {
        if (MathF.Abs(direction.X) >= MathF.Abs(direction.Y))
        {
            return new Vector2(direction.X > 0f ? -1f : 1f, 0f);
        }

        return new Vector2(0f, direction.Y > 0f ? -1f : 1f);
    }

    /// <summary>
    /// Edges count as inside, so a point exactly on the border is an overlap.
    /// </summary>
    public static bool IsPointInsideExpandedBrick(Vector2 point, Vector2 brickCenter, Vector2 expandedHalfSize) =>
        MathF.Abs(point.X - brickCenter.X) <= expandedHalfSize.X && MathF.Abs(point.Y - brickCenter.Y) <= expandedHalfSize.Y;

    /// <summary>
    /// Growing the box by the radius lets the ball be tested as a point: size (4, 2) with radius
    /// 0.5 gives (2.5, 1.5). Corners stay square, so a diagonal approach registers slightly before
    /// the round ball would touch.
    /// </summary>
    private static Vector2 ExpandedHalfSize(in DataBrickState brick, float radius) =>
        brick.size * 0.5f + new Vector2(radius, radius);

    /// <summary>
    /// Overlap is tested first because the slab test has no face to report from inside, and a zero
    /// normal would make the reflection do nothing.
    /// </summary>
    private static bool TryGetImpactEntry(in DataBallState ball, in DataBrickState brick, Vector2 start, Vector2 direction, float maxDistance, Vector2 fallbackNormal, out float entry, out Vector2 normal)
    {
        var halfSize = ExpandedHalfSize(brick, ball.radius);
        if (IsPointInsideExpandedBrick(start, brick.center, halfSize))
        {
            entry = 0f;
            normal = fallbackNormal;
            return true;
        }

        return TryGetSegmentEntryDistance(start, direction, maxDistance, brick.center, halfSize, out entry, out normal);
    }
}
