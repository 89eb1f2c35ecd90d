/*
 * Keeps ability projectiles in the fixed pool abilityProjectiles, where a place is free when its
 * entry is not active. The spawn methods fill free places, and SimulateAbilityProjectiles moves
 * the entries once per tick and frees those that expire or hit something. A move is tested in turn
 * against the fallout lines, balls, opposing projectiles, the opposing paddle and bricks. Brick
 * damage can convert a crown and end the match, which empties the pool while the loop is still
 * running. Spawning and expiry both rely on currentSimulationTick, so it must be set before either
 * runs.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

public sealed partial class DataSessionSimulation
{
    /// <summary>
    /// Half the longer side, so a 0.4 by 1.0 collider counts as a circle of radius 0.5. The ball
    /// and projectile tests use this circle; the paddle and brick tests use the real box.
    /// </summary>
    public static float GetProjectileApproximationRadius(WardenProjectileDefinition definition) =>
        MathF.Max(definition.colliderSize.X, definition.colliderSize.Y) * 0.5f;

    /// <summary>Fills the first free place of the pool; false with id 0 when it is full.</summary>
    public bool TrySpawnAbilityProjectile(NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction, byte definitionId,
        Vector2 spawnPosition, out ushort projectileId)
    {
        projectileId = 0;
        // The place is looked up before an id is allocated, so a full pool does not use up an id.
        int free = FindFreeProjectilePlace(0);
        if (free < 0)
        {
            return false;
        }

        projectileId = AllocateAbilityProjectileId();
        abilityProjectiles[free] = CreateAbilityProjectileState(projectileId, ownerSlot, ownerFaction, definitionId, spawnPosition);
        return true;
    }

    /// <summary>Two projectiles or none: needs two free places.</summary>
    public bool TrySpawnAbilityProjectilePair(NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction, byte definitionId,
        Vector2 firstPosition, Vector2 secondPosition, out ushort firstProjectileId, out ushort secondProjectileId)
    {
        firstProjectileId = 0;
        secondProjectileId = 0;
        int first = FindFreeProjectilePlace(0);
        // The first place is still inactive at this point, so the second search has to start
        // behind it or it would find the same place again. Nothing is written until both are
        // known.
        int second = first < 0 ? -1 : FindFreeProjectilePlace(first + 1);
        if (second < 0)
        {
            return false;
        }

        firstProjectileId = AllocateAbilityProjectileId();
        abilityProjectiles[first] = CreateAbilityProjectileState(firstProjectileId, ownerSlot, ownerFaction, definitionId, firstPosition);
        secondProjectileId = AllocateAbilityProjectileId();
        abilityProjectiles[second] = CreateAbilityProjectileState(secondProjectileId, ownerSlot, ownerFaction, definitionId, secondPosition);
        return true;
    }

    /// <summary>
    /// Returns the lowest inactive index at or after the given one, or -1. Starting at the array's
    /// length is allowed and gives -1, as happens when the first place of a pair is the last of the
    /// pool.
    /// </summary>
    private int FindFreeProjectilePlace(int from)
    {
        for (int i = from; i < abilityProjectiles.Length; i++)
        {
            if (!abilityProjectiles[i].active) return i;
        }

        return -1;
    }

    internal DataAbilityProjectileState CreateAbilityProjectileState(ushort projectileId, NetworkPlayerSlot ownerSlot,
        BrickFaction ownerFaction, byte definitionId, Vector2 spawnPosition)
    {
        var definition = WardenAbilityBalance.GetProjectileDefinition(definitionId);
        // Top fires down the court (negative Y) and any other slot fires up. There is no sideways
        // part, so X stays at the spawn position for the whole flight.
        float vy = ownerSlot == NetworkPlayerSlot.Top ? -definition.speed : definition.speed;
        return new DataAbilityProjectileState
        {
            projectileId = projectileId,
            ownerSlot = ownerSlot,
            faction = ownerFaction,
            definitionId = definition.definitionId,
            position = spawnPosition,
            velocity = new Vector2(0f, vy),
            spawnTick = currentSimulationTick,
            active = true,
        };
    }

    /// <summary>1, 2, 3, ... wrapping to 1 after 65535 and skipping ids still in flight; never 0.</summary>
    internal ushort AllocateAbilityProjectileId()
    {
        while (true)
        {
            // The counter moves on before the id is tested, so a rejected id is not tried twice.
            // With the counter at 0, the first pass rejects 0 and the second returns 1. The loop
            // ends as long as the pool has fewer places than there are ids.
            ushort id = nextAbilityProjectileId;
            nextAbilityProjectileId = nextAbilityProjectileId == ushort.MaxValue ? (ushort)1 : (ushort)(nextAbilityProjectileId + 1);
            if (id != 0 && !HasActiveAbilityProjectileId(id))
            {
                return id;
            }
        }
    }

    internal bool HasActiveAbilityProjectileId(ushort id)
    {
        foreach (var projectile in abilityProjectiles)
        {
            if (projectile.active && projectile.projectileId == id) return true;
        }

        return false;
    }

    public bool HasActiveAbilityProjectile(NetworkPlayerSlot ownerSlot, byte definitionId)
    {
        foreach (var projectile in abilityProjectiles)
        {
            if (projectile.active && projectile.ownerSlot == ownerSlot && projectile.definitionId == definitionId) return true;
        }

        return false;
    }

    /// <summary>The projectiles in the pool, free places included (all default).</summary>
    public ReadOnlySpan<DataAbilityProjectileState> AbilityProjectiles => abilityProjectiles;

    internal void SimulateAbilityProjectiles()
    {
        // The court is kept in a local because its matchCompleted flag is read again after the
        // collision tests, which may have ended the match.
        var court = state;
        if (court == null) return;
        ushort lifetime = WardenAbilityBalance.SecondsToTicks(MaximumAbilityProjectileLifetimeSeconds, rules);
        for (int i = 0; i < abilityProjectiles.Length; i++)
        {
            // This is a copy. The new position reaches the pool only with the assignment at the
            // end of the loop body, so a change made straight to the pool entry before then would
            // be overwritten.
            var projectile = abilityProjectiles[i];
            if (!projectile.active) continue;
            if (HasAbilityProjectileExpired(projectile, lifetime))
            {
                abilityProjectiles[i] = default;
                continue;
            }

            var definition = WardenAbilityBalance.GetProjectileDefinition(projectile.definitionId);
            var previous = projectile.position;
            projectile.position = previous + projectile.velocity * rules.deltaTime;
            // The first test that succeeds stops the rest. This matters because the later ones
            // have effects: a projectile absorbed by a ball neither slows a paddle nor damages a
            // brick in that tick.
            bool hit = ResolveAbilityProjectileFallout(projectile)
                || ResolveAbilityProjectileBallCollision(projectile, definition)
                || ResolveAbilityProjectileProjectileCollision(i, projectile, definition)
                || ResolveAbilityProjectileWardenCollision(projectile, definition)
                || ResolveAbilityProjectileBrickCollision(projectile, definition, previous);
            // A conversion that ends the match has already cleared the pool.
            abilityProjectiles[i] = hit || !projectile.active || court.matchCompleted ? default : projectile;
        }
    }

    /// <summary>
    /// The cast to ushort keeps the age right across the tick wrap: spawned at 65530 and checked at
    /// 4, the age is 10. An age equal to the lifetime already counts as expired.
    /// </summary>
    internal bool HasAbilityProjectileExpired(in DataAbilityProjectileState projectile, ushort lifetimeTicks) =>
        (ushort)(currentSimulationTick - projectile.spawnTick) >= lifetimeTicks;

    internal bool ResolveAbilityProjectileFallout(in DataAbilityProjectileState projectile) =>
        projectile.position.Y > rules.topFalloutY || projectile.position.Y < rules.bottomFalloutY;

    /// <summary>A ball in flight absorbs any projectile and keeps its own path.</summary>
    internal bool ResolveAbilityProjectileBallCollision(in DataAbilityProjectileState projectile, in WardenProjectileDefinition definition)
    {
        var court = state!;
        float radius = GetProjectileApproximationRadius(definition);
        foreach (var ball in court.balls)
        {
            // Balls waiting for a serve or held by an ability do not absorb, so a projectile
            // passes over them.
            if (!ball.active || ball.heldForServe || ball.heldByAbility) continue;
            float reach = radius + ball.radius;
            if (Vector2.DistanceSquared(ball.position, projectile.position) <= reach * reach) return true;
        }

        return false;
    }

    /// <summary>Opposing projectiles destroy each other; only later pool entries are tested.</summary>
    internal bool ResolveAbilityProjectileProjectileCollision(int index, in DataAbilityProjectileState projectile, in WardenProjectileDefinition definition)
    {
        float radius = GetProjectileApproximationRadius(definition);
        // Starting behind the index tests each pair once: an earlier entry has already compared
        // itself with this one during its own turn.
        for (int j = index + 1; j < abilityProjectiles.Length; j++)
        {
            ref var other = ref abilityProjectiles[j];
            if (!other.active || other.faction == projectile.faction) continue;
            float otherRadius = GetProjectileApproximationRadius(WardenAbilityBalance.GetProjectileDefinition(other.definitionId));
            // The later entry has not moved yet this tick, so its next position is worked out
            // here. Both are then compared where they stand at the end of the tick.
            var otherNext = other.position + other.velocity * rules.deltaTime;
            float reach = radius + otherRadius;
            if (Vector2.DistanceSquared(otherNext, projectile.position) <= reach * reach)
            {
                // Frees the other projectile in the pool itself, through the reference. Returning
                // true makes the caller free this one.
                other = default;
                return true;
            }
        }

        return false;
    }

    /// <summary>The slowing orb against the opposing Warden.</summary>
    internal bool ResolveAbilityProjectileWardenCollision(in DataAbilityProjectileState projectile, in WardenProjectileDefinition definition)
    {
        if (definition.definitionId != (byte)WardenAbilityProjectileKind.Disrupt) return false;
        var target = GetPaddleState(GetOpposingSlot(projectile.ownerSlot));
        // Box against box: with a paddle half width of 1 and a collider 0.4 wide, a hit needs a
        // distance of at most 1.2 in X, and the same kind of limit holds in Y. Touching edges
        // count.
        if (MathF.Abs(projectile.position.X - target.position.X) > target.halfWidth + definition.colliderSize.X * 0.5f
            || MathF.Abs(projectile.position.Y - target.position.Y) > target.halfHeight + definition.colliderSize.Y * 0.5f)
        {
            return false;
        }

        // The duration is assigned, not added, so a second hit restarts the slow instead of
        // stacking it. The slowed side is the one opposite the owner.
        ushort slow = DisruptAbilityRuntime.GetSlowDurationTicks(rules);
        if (projectile.ownerSlot == NetworkPlayerSlot.Top) bottomDisruptSlowRemainingTicks = slow;
        else topDisruptSlowRemainingTicks = slow;
        return true;
    }

    internal bool ResolveAbilityProjectileBrickCollision(in DataAbilityProjectileState projectile, in WardenProjectileDefinition definition, Vector2 previousPosition)
    {
        if (definition.definitionId == (byte)WardenAbilityProjectileKind.Disrupt) return false;
        // Bricks are tested along the whole step, not just at its end, so a fast projectile cannot
        // jump over a thin brick between two ticks.
        var segment = projectile.position - previousPosition;
        float length = segment.Length();
        // Written as a negation so that NaN is turned away together with zero; the division below
        // needs a positive length.
        if (!(length > 0f)) return false;
        if (!TryFindEarliestAbilityBrickHit(projectile, definition, previousPosition, segment / length, length, out int brickIndex))
        {
            return false;
        }

        ApplyAbilityDamage(projectile.faction, definition.damage, ref state!.bricks[brickIndex]);
        return true;
    }

    internal bool TryFindEarliestAbilityBrickHit(in DataAbilityProjectileState projectile, in WardenProjectileDefinition definition,
        Vector2 previousPosition, Vector2 direction, float length, out int brickIndex)
    {
        brickIndex = -1;
        float best = float.MaxValue;
        var bricks = state!.bricks;
        for (int i = 0; i < bricks.Length; i++)
        {
            ref readonly var brick = ref bricks[i];
            if (brick.faction == projectile.faction) continue;
            // Growing the brick by half the collider on each side lets the projectile be swept as
            // a single point.
            var half = (brick.size + definition.colliderSize) * 0.5f;
            // A brick that the step already starts in is passed over, so a projectile that begins
            // overlapping one flies on out of it.
            if (IsPointInsideExpandedBrick(previousPosition, brick.center, half)) continue;
            // The strict comparison leaves the lower index in place when two bricks are entered at
            // the same distance.
            if (TryGetSegmentEntryDistance(previousPosition, direction, length, brick.center, half, out float entry) && entry < best)
            {
                best = entry;
                brickIndex = i;
            }
        }

        return brickIndex >= 0;
    }

    /// <summary>Projectile damage converts like a ball's, without gameplay events.</summary>
    internal void ApplyAbilityDamage(BrickFaction attackingFaction, int damage, ref DataBrickState brick)
    {
        if (damage <= 0 || brick.health <= 0 || brick.faction == attackingFaction) return;
        // Damage 3 on health 5 leaves 2 and the brick keeps its faction. Damage equal to the
        // health already converts.
        if (damage < brick.health)
        {
            brick.health -= damage;
            return;
        }

        // The old health is saved because the refill below overwrites it. Damage 5 on health 3
        // converts the brick and passes 2 on to ResolveOverflow. A crown ends the match instead
        // and passes nothing on.
        int before = brick.health;
        brick.faction = attackingFaction;
        brick.health = rules.GetMaxHealth(brick.tier);
        if (brick.isCrown)
        {
            CompleteMatch(attackingFaction);
            return;
        }

        ResolveOverflow(brick.location, attackingFaction, damage - before);
    }
}
