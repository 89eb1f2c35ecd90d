/*
 * Tests the ability projectiles and the damage they do, mostly without running match ticks.
 * Projectiles are put in the pool with TrySpawnAbilityProjectile and moved by calling
 * SimulateAbilityProjectiles directly, so balls and Wardens stay where they were placed.
 * MovesUntilFreed counts those moves until no projectile is active. Brick damage is tested by
 * calling ApplyAbilityDamage on a brick of the court, held by ref so that the assertions see the
 * changes. Only the lifetime test goes through full ticks.
 */
using System.Numerics;
using VaskKrevlin.Core;
using static VaskKrevlin.Core.Tests.Abilities.AbilityHarness;

namespace VaskKrevlin.Core.Tests.Abilities;

public class ProjectileTests
{
    /// <summary>
    /// Counts moves from 1, so a projectile freed on its first move gives 1. Returns -1 if
    /// something is still active after the limit. It waits for the whole pool to empty, so it times
    /// one projectile only when no other is in flight.
    /// </summary>
    private static int MovesUntilFreed(DataSessionSimulation simulation, int limit = 400)
    {
        for (int move = 1; move <= limit; move++)
        {
            simulation.SimulateAbilityProjectiles();
            if (!simulation.AbilityProjectiles.ToArray().Any(p => p.active)) return move;
        }

        return -1;
    }

    /// <summary>
    /// Bricks are painted Blue so that Bottom's shots pass over them. Barrage moves 9/60 = 0.15 per
    /// step: after 66 moves from y -4.6 it is at 5.3, after the 67th at 5.45 and gone. Missile at
    /// 7/60 per step needs 86. The orb flies at x 2.4 to miss the top Warden, which would stop it.
    /// </summary>
    [Theory]
    [InlineData(WardenAbilityProjectileKind.Missile, 0f, 86)]
    [InlineData(WardenAbilityProjectileKind.Barrage, 0f, 67)]
    [InlineData(WardenAbilityProjectileKind.Disrupt, 2.4f, 120)]
    public void UnobstructedFlightLeavesOverTheTopLine(WardenAbilityProjectileKind kind, float x, int moves)
    {
        var simulation = Started(WardenAbilityKind.None);
        PaintBricks(simulation, BrickFaction.Blue);
        Assert.True(simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, (byte)kind, new Vector2(x, -4.6f), out ushort id));
        Assert.Equal(1, id);
        Assert.Equal(moves, MovesUntilFreed(simulation));
    }

    /// <summary>
    /// With 31 places taken, a pair is refused as a whole: both ids are 0 and no single shot slips
    /// in. The refusal uses up neither the last place nor an id, which is why the next spawn
    /// succeeds and gets id 32.
    /// </summary>
    [Fact]
    public void PoolHoldsThirtyTwoAndAPairNeedsTwoPlaces()
    {
        var simulation = Started(WardenAbilityKind.None);
        for (int i = 0; i < 31; i++)
        {
            Assert.True(simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 0, new Vector2(0f, -4f), out _));
        }

        Assert.False(simulation.TrySpawnAbilityProjectilePair(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 1, Vector2.Zero, Vector2.One, out ushort a, out ushort b));
        Assert.Equal((0, 0), (a, b));
        Assert.True(simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Top, BrickFaction.Red, 0, new Vector2(0f, 4f), out ushort last));
        Assert.Equal(32, last);
        Assert.False(simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Top, BrickFaction.Red, 0, Vector2.Zero, out ushort none));
        Assert.Equal(0, none);
        Assert.Equal(32, simulation.BuildSnapshot(0).abilityProjectiles!.Length);
    }

    /// <summary>
    /// After 65535 the counter skips 0, the value that stands for no projectile, and then any id
    /// still in flight. Here 1 is in use, so the wrapped id is 2; once the pool has been cleared,
    /// the same step gives 1.
    /// </summary>
    [Fact]
    public void IdsWrapToOneAndSkipIdsInFlight()
    {
        var simulation = Started(WardenAbilityKind.None);
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 0, Vector2.Zero, out ushort first);
        Assert.Equal(1, first);
        simulation.nextAbilityProjectileId = 65535;
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 0, Vector2.Zero, out ushort max);
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 0, Vector2.Zero, out ushort wrapped);
        Assert.Equal((65535, 2), (max, wrapped)); // 1 is still in flight
        Array.Clear(simulation.abilityProjectiles);
        simulation.nextAbilityProjectileId = 65535;
        simulation.AllocateAbilityProjectileId();
        Assert.Equal(1, simulation.AllocateAbilityProjectileId());
    }

    /// <summary>
    /// Ten shots of 10 damage take exactly the brick's 100 health: after nine it is still Red with
    /// 10 left, and the tenth turns it Blue and refills it to 100. Nothing is left over, so the
    /// neighbour must keep its health.
    /// </summary>
    [Fact]
    public void BarrageShotsWearDownATier1BrickAndConvertItOnTheTenth()
    {
        var simulation = Started(WardenAbilityKind.None);
        ref var brick = ref SimulationHarness.Brick(simulation, BrickRow.CentreTop, BrickColumn.Left);
        Assert.Equal((BrickTier.Tier1, 100, BrickFaction.Red), (brick.tier, brick.health, brick.faction));
        var neighbour = SimulationHarness.Brick(simulation, BrickRow.CentreTop, BrickColumn.CentreLeft);
        for (int shot = 1; shot <= 10; shot++)
        {
            simulation.ApplyAbilityDamage(BrickFaction.Blue, 10, ref brick);
            if (shot < 10) Assert.Equal((BrickFaction.Red, 100 - 10 * shot), (brick.faction, brick.health));
        }

        Assert.Equal((BrickFaction.Blue, 100), (brick.faction, brick.health));
        Assert.Equal(neighbour.health, SimulationHarness.Brick(simulation, BrickRow.CentreTop, BrickColumn.CentreLeft).health);
    }

    /// <summary>
    /// The brick has 60 health and takes 100 damage, so 40 spill over once it has turned Blue and
    /// been refilled to 300. Shared among three neighbours that is 13 each with 1 left, which goes
    /// to the first in order, giving 14, 13 and 13.
    /// </summary>
    [Fact]
    public void MissileConversionOverflowsIntoHostileNeighbours()
    {
        var simulation = Started(WardenAbilityKind.None);
        ref var centre = ref SimulationHarness.Brick(simulation, BrickRow.Centre, BrickColumn.Centre);
        centre.health = 60;
        simulation.ApplyAbilityDamage(BrickFaction.Blue, 100, ref centre);
        Assert.Equal((BrickFaction.Blue, 300), (centre.faction, centre.health));
        // 40 overflow across CentreTop-Centre, CentreBottom-Centre is Blue (skipped), Centre-CentreLeft, Centre-CentreRight.
        Assert.Equal(300 - 14, SimulationHarness.Brick(simulation, BrickRow.CentreTop, BrickColumn.Centre).health);
        Assert.Equal(300 - 13, SimulationHarness.Brick(simulation, BrickRow.Centre, BrickColumn.CentreLeft).health);
        Assert.Equal(300 - 13, SimulationHarness.Brick(simulation, BrickRow.Centre, BrickColumn.CentreRight).health);
    }

    /// <summary>
    /// The missile in flight is there to show that the end of the match clears the pool: no
    /// projectile move is made in this test, so nothing else could have freed it. The damage of 100
    /// exceeds the crown's 50 health and converts it for Blue.
    /// </summary>
    [Fact]
    public void ProjectileCrownConversionEndsTheMatch()
    {
        var simulation = Started(WardenAbilityKind.None);
        ref var crown = ref SimulationHarness.Brick(simulation, BrickRow.TopInner, BrickColumn.Centre);
        crown.health = 50;
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 0, new Vector2(0f, -4f), out _);
        simulation.ApplyAbilityDamage(BrickFaction.Blue, 100, ref crown);
        Assert.True(simulation.TryConsumeMatchResult(out var winner));
        Assert.Equal(BrickFaction.Blue, winner);
        Assert.DoesNotContain(simulation.AbilityProjectiles.ToArray(), p => p.active);
    }

    /// <summary>
    /// A neutral brick counts as hostile. It takes the missile's 100 damage, falling from 300 to
    /// 200, and keeps its faction because it was not worn down to zero. The two Blue bricks below
    /// it are unharmed.
    /// </summary>
    [Fact]
    public void MissileHitsTheFirstHostileBrickAndPassesFriendlyOnes()
    {
        var simulation = Started(WardenAbilityKind.None);
        // Bottom missile up column Centre: BottomInner and CentreBottom are Blue (passed), Centre is Neutral (hit).
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 0, new Vector2(0f, -4.6f), out _);
        MovesUntilFreed(simulation);
        Assert.Equal(200, SimulationHarness.Brick(simulation, BrickRow.BottomInner, BrickColumn.Centre).health);
        Assert.Equal(300, SimulationHarness.Brick(simulation, BrickRow.CentreBottom, BrickColumn.Centre).health);
        Assert.Equal(200, SimulationHarness.Brick(simulation, BrickRow.Centre, BrickColumn.Centre).health);
        Assert.Equal(BrickFaction.Neutral, SimulationHarness.Brick(simulation, BrickRow.Centre, BrickColumn.Centre).faction);
    }

    /// <summary>
    /// The missile's first move takes it to about y -4.48, within reach of the ball at -4.3, and it
    /// is gone after that one move. The ball's velocity must stay exactly as it was.
    /// </summary>
    [Fact]
    public void BallsAbsorbProjectilesAndKeepTheirPath()
    {
        var simulation = Started(WardenAbilityKind.None);
        ref var ball = ref SimulationHarness.InFlight(simulation, 0, BrickFaction.Red, new Vector2(0f, -4.3f), new Vector2(1f, -2f), 100);
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 0, new Vector2(0f, -4.6f), out _);
        Assert.Equal(1, MovesUntilFreed(simulation));
        Assert.Equal(new Vector2(1f, -2f), ball.velocity);
    }

    /// <summary>
    /// Ids follow spawn order, so 1 and 2 are the opposing pair and 3 and 4 the friendly one. The
    /// opponents start 0.5 apart and close by 7/60 + 9/60 = 0.27 per move, so they meet within the
    /// three moves. The Blue shots at x 1.5 start only 0.1 apart and must both survive.
    /// </summary>
    [Fact]
    public void OpposingProjectilesDestroyEachOtherAndFriendlyOnesPass()
    {
        var simulation = Started(WardenAbilityKind.None);
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Top, BrickFaction.Red, 0, new Vector2(0f, -3.9f), out _);
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 1, new Vector2(0f, -4.4f), out _);
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 1, new Vector2(1.5f, -4.4f), out _);
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 1, new Vector2(1.5f, -4.3f), out _);
        for (int i = 0; i < 3; i++) simulation.SimulateAbilityProjectiles();
        var active = simulation.AbilityProjectiles.ToArray().Where(p => p.active).ToArray();
        Assert.Equal(new[] { 3, 4 }, active.Select(p => (int)p.projectileId));
    }

    [Fact]
    public void OrbPassesBricksAndSlowsTheOpposingWarden()
    {
        var simulation = Started(WardenAbilityKind.None);
        // Factions and health are copied into tuples before the flight, so the later comparison is
        // against the old values and not the live bricks.
        var bricksBefore = simulation.Court!.bricks.Select(b => (b.faction, b.health)).ToArray();
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 2, new Vector2(0f, -4.6f), out _);
        MovesUntilFreed(simulation);
        Assert.Equal(bricksBefore, simulation.Court.bricks.Select(b => (b.faction, b.health)).ToArray());
        Assert.Equal(240, simulation.GetDisruptSlowRemainingTicks(NetworkPlayerSlot.Top));
        Assert.Equal(0, simulation.GetDisruptSlowRemainingTicks(NetworkPlayerSlot.Bottom));
    }

    /// <summary>
    /// The mirror of the upward flight: from y 4.6 down through x 0, where the bottom Warden
    /// stands, a missile needs the same 86 moves as an unobstructed one. The bricks are Red here
    /// because the shot belongs to Top.
    /// </summary>
    [Fact]
    public void MissilesFlyThroughWardens()
    {
        var simulation = Started(WardenAbilityKind.None);
        PaintBricks(simulation, BrickFaction.Red);
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Top, BrickFaction.Red, 0, new Vector2(0f, 4.6f), out _);
        Assert.Equal(86, MovesUntilFreed(simulation));
        Assert.Equal(0, simulation.GetDisruptSlowRemainingTicks(NetworkPlayerSlot.Bottom));
    }

    /// <summary>
    /// A lifetime of 180 ticks is three seconds at 60 per second. The projectile is spawned after
    /// tick Start, is still active after Start + 179 and is gone at Start + 180. Full ticks are run
    /// here, so that the match's own tick count advances.
    /// </summary>
    [Fact]
    public void ProjectilesExpireAfterThreeSeconds()
    {
        var simulation = Started(WardenAbilityKind.Missile);
        AbilityHarness.Run(simulation, 0, Start);
        simulation.TrySpawnAbilityProjectile(NetworkPlayerSlot.Bottom, BrickFaction.Blue, 0, new Vector2(-2.4f, 0.5f), out _);
        simulation.abilityProjectiles[0].velocity = Vector2.Zero; // parked: only the lifetime can end it
        AbilityHarness.Run(simulation, Start + 1, Start + 179);
        Assert.True(simulation.abilityProjectiles[0].active);
        AbilityHarness.Run(simulation, Start + 180, Start + 180);
        Assert.False(simulation.abilityProjectiles[0].active);
    }
}
