/*
 * Pins down when abilities become ready, fire, run out and cool down, to the exact tick. Most
 * tests start a match through AbilityHarness, run to the tick before the expected change, then
 * step over it and read the ability's state, cooldown and payload from the snapshot. Payloads are
 * compared as hex, with 16-bit counters low byte first. Because play begins at tick Start and that
 * tick already counts, an ability with a cooldown of N ticks is first usable at Start + N - 1.
 */
using VaskKrevlin.Core;
using static VaskKrevlin.Core.Tests.Abilities.AbilityHarness;

namespace VaskKrevlin.Core.Tests.Abilities;

public class AbilityTimingTests
{
    /// <summary>
    /// The cooldown column is one below the full duration because the first tick of play has
    /// already been counted when the snapshot is built: Missile goes from 900 to 899. Equaliser has
    /// no cooldown, so it shows 0 both before and after the start.
    /// </summary>
    [Theory]
    [InlineData(WardenAbilityKind.Equaliser, WardenAbilityState.Inactive, 0, "00")]
    [InlineData(WardenAbilityKind.Missile, WardenAbilityState.Cooldown, 899, "")]
    [InlineData(WardenAbilityKind.Barrage, WardenAbilityState.Cooldown, 959, "000000")]
    [InlineData(WardenAbilityKind.Capture, WardenAbilityState.Cooldown, 1199, "FF00000000")]
    [InlineData(WardenAbilityKind.Disrupt, WardenAbilityState.Cooldown, 1079, "0000")]
    public void FirstTickOfPlayShowsFullCooldownAndPayload(WardenAbilityKind kind, WardenAbilityState state, int cooldown, string payload)
    {
        var simulation = Started(kind);
        var beforeStart = Run(simulation, 0, Start - 1);
        var atStart = Run(simulation, Start, Start);
        var ability = Ability(atStart, NetworkPlayerSlot.Bottom);
        Assert.Equal((byte)kind, ability.abilityId);
        Assert.Equal((byte)state, ability.state);
        Assert.Equal(cooldown, ability.cooldownRemainingTicks);
        Assert.Equal(payload, Convert.ToHexString(ability.payload!));
        // Nothing ticks during the countdown.
        Assert.Equal(cooldown == 0 ? 0 : cooldown + 1, Ability(beforeStart, NetworkPlayerSlot.Bottom).cooldownRemainingTicks);
    }

    /// <summary>
    /// Missile's 900 ticks are 15 seconds at 60 ticks per second, Barrage's 960 are 16, Capture's
    /// 1200 are 20 and Disrupt's 1080 are 18. The active, grace and slow durations at the end do
    /// not depend on the kind, so they are checked again for every row.
    /// </summary>
    [Theory]
    [InlineData(WardenAbilityKind.Missile, 900)]
    [InlineData(WardenAbilityKind.Barrage, 960)]
    [InlineData(WardenAbilityKind.Capture, 1200)]
    [InlineData(WardenAbilityKind.Disrupt, 1080)]
    public void CooldownDurationsAtSixtyTicks(WardenAbilityKind kind, int ticks)
    {
        var rules = Started(kind).Rules;
        ushort actual = kind switch
        {
            WardenAbilityKind.Missile => MissileAbilityRuntime.GetCooldownDurationTicks(rules),
            WardenAbilityKind.Barrage => BarrageAbilityRuntime.GetCooldownDurationTicks(rules),
            WardenAbilityKind.Capture => CaptureAbilityRuntime.GetCooldownDurationTicks(rules),
            _ => DisruptAbilityRuntime.GetCooldownDurationTicks(rules),
        };
        Assert.Equal(ticks, actual);
        Assert.Equal(480, BarrageAbilityRuntime.GetActiveDurationTicks(rules));
        Assert.Equal(240, CaptureAbilityRuntime.GetActiveDurationTicks(rules));
        Assert.Equal(60, CaptureAbilityRuntime.GetHoldGraceDurationTicks(rules));
        Assert.Equal(240, DisruptAbilityRuntime.GetSlowDurationTicks(rules));
    }

    /// <summary>
    /// Holding the button down proves that early presses are neither accepted nor stored up. The
    /// 900th tick of play is Start + 899, since Start is the first; the second shot is due 900
    /// ticks after that, at Start + 1799.
    /// </summary>
    [Fact]
    public void MissilePressedEveryTickFiresAtTheNineHundredthTickOfPlay()
    {
        var simulation = Started(WardenAbilityKind.Missile);
        var before = Run(simulation, 0, Start + 898, _ => true);
        Assert.Empty(before.abilityProjectiles!);
        var fired = Run(simulation, Start + 899, Start + 899, _ => true);
        var missile = Assert.Single(fired.abilityProjectiles!);
        Assert.Equal((1, 1, 0), (missile.projectileId, missile.ownerSlot, missile.projectileDefinitionId));
        // Snapshot positions are in thousandths and velocities in hundredths of a unit. The
        // missile has already moved once: from y -4.6 at 7 units per second, one tick adds 7/60,
        // giving -4.4833, sent as -4483.
        Assert.Equal((0, -4483, 0, 700), (missile.positionX, missile.positionY, missile.velocityX, missile.velocityY));
        var ability = Ability(fired, NetworkPlayerSlot.Bottom);
        Assert.Equal(((byte)WardenAbilityState.Active, 900), (ability.state, (int)ability.cooldownRemainingTicks));

        // The next one comes 900 ticks later at the earliest.
        var later = Run(simulation, Start + 900, Start + 1798, _ => true);
        Assert.DoesNotContain(later.abilityProjectiles!, p => p.projectileId == 2);
        var second = Run(simulation, Start + 1799, Start + 1799, _ => true);
        Assert.Contains(second.abilityProjectiles!, p => p.projectileId == 2);
    }

    /// <summary>
    /// Follows one Barrage from activation T through its active time (480 ticks) and cooldown (960
    /// ticks) to the next activation at T + 1440. The button is pressed on every tick from T on, so
    /// the timetable also has to survive needless presses.
    /// </summary>
    [Fact]
    public void BarrageVolleysFollowTheirTimetable()
    {
        var simulation = Started(WardenAbilityKind.Barrage);
        AbilityHarness.PaintBricks(simulation, BrickFaction.Blue); // shots fly on without hitting anything
        Run(simulation, 0, Start + 958);
        int activation = Start + 959;
        var activated = Run(simulation, activation, activation, _ => true);
        // E001 read low byte first is 0x01E0, or 480 active ticks left; the last byte is the
        // volley index, still 0.
        Assert.Equal("E00100", Convert.ToHexString(Ability(activated, NetworkPlayerSlot.Bottom).payload!));

        var volleyTicks = new List<int>();
        byte lastIndex = 0;
        NetworkSnapshot snapshot = activated;
        for (int tick = activation + 1; tick <= activation + 1440; tick++)
        {
            // Pressing while active changes nothing.
            snapshot = Run(simulation, tick, tick, _ => true);
            var ability = Ability(snapshot, NetworkPlayerSlot.Bottom);
            if (tick < activation + 480)
            {
                Assert.Equal((byte)WardenAbilityState.Active, ability.state);
                byte index = ability.payload![2];
                if (index != lastIndex)
                {
                    volleyTicks.Add(tick - activation);
                    // A volley is two shots. Fresh ones are recognised by their place after one
                    // move at 9 units per second: -4.6 + 0.15 = -4.45. Shots of the volley before,
                    // fired 45 ticks earlier, are far beyond that height.
                    Assert.Equal(2, snapshot.abilityProjectiles!.Count(p => p.velocityY == 900 && p.positionY == -4450));
                    lastIndex = index;
                }
            }
            else if (tick == activation + 480)
            {
                Assert.Equal(((byte)WardenAbilityState.Cooldown, 960), (ability.state, (int)ability.cooldownRemainingTicks));
            }
            else if (tick == activation + 1439)
            {
                Assert.Equal((byte)WardenAbilityState.Cooldown, ability.state);
            }
        }

        // Ten volleys at 30, 75, 120 and so on up to 435 ticks after activation, the last one 45
        // ticks before the active time ends.
        Assert.Equal(Enumerable.Range(0, 10).Select(k => 30 + 45 * k), volleyTicks);
        Assert.Equal((byte)WardenAbilityState.Active, Ability(snapshot, NetworkPlayerSlot.Bottom).state); // pressed again at T+1440
    }

    [Fact]
    public void BarrageKeepsItsRhythmAcrossTheTickWrap()
    {
        var config = SimulationHarness.Config();
        config.bottomManualAbilityKind = WardenAbilityKind.Barrage;
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        const int start = 64_000;
        simulation.StartMatch(start);
        PaintBricks(simulation, BrickFaction.Blue);
        var volleys = new List<int>();
        byte lastIndex = 0;
        for (int played = 0; played < 959 + 480; played++)
        {
            ushort tick = unchecked((ushort)(start + played));
            // Pressed once, on the 960th tick of play, which is when the cooldown has run out.
            // Volley times are then stored relative to this press, so they can be compared with
            // the same timetable as above.
            simulation.QueueInput(NetworkPlayerSlot.Bottom, Input(NetworkPlayerSlot.Bottom, tick, ability: played == 959));
            simulation.Tick(tick);
            var ability = Ability(simulation.BuildSnapshot(tick), NetworkPlayerSlot.Bottom);
            if (ability.payload!.Length == 3 && ability.payload[2] != lastIndex)
            {
                lastIndex = ability.payload[2];
                volleys.Add(played - 959);
            }
        }

        Assert.Equal(Enumerable.Range(0, 10).Select(k => 30 + 45 * k), volleys);
    }

    /// <summary>
    /// The flight time is not fixed by the test: it searches up to 199 ticks for the first one on
    /// which Top is slowed, then measures everything from that hit. The slow scales move speed by
    /// 0.65, from 5 to 3.25, and must leave Bottom, who fired, untouched.
    /// </summary>
    [Fact]
    public void DisruptOrbSlowsTheOpposingWardenFor240Ticks()
    {
        var simulation = Started(WardenAbilityKind.Disrupt);
        Run(simulation, 0, Start + 1078);
        int fire = Start + 1079;
        var fired = Run(simulation, fire, fire, _ => true);
        Assert.Equal((byte)WardenAbilityState.Active, Ability(fired, NetworkPlayerSlot.Bottom).state);
        // Negative means no hit yet; it also ends the search loop as soon as a hit is recorded.
        int hitTick = -1;
        for (int tick = fire + 1; tick < fire + 200 && hitTick < 0; tick++)
        {
            Run(simulation, tick, tick);
            if (simulation.GetDisruptSlowRemainingTicks(NetworkPlayerSlot.Top) > 0) hitTick = tick;
        }

        Assert.True(hitTick > 0, "the orb never reached the top Warden");
        Assert.Equal(240, simulation.GetDisruptSlowRemainingTicks(NetworkPlayerSlot.Top));
        Assert.Equal(5f * 0.65f, simulation.GetPaddleState(NetworkPlayerSlot.Top).moveSpeed, 5);
        Assert.Equal(5f, simulation.GetPaddleState(NetworkPlayerSlot.Bottom).moveSpeed);
        var during = Run(simulation, hitTick + 1, hitTick + 1);
        // EF00 low byte first is 239: the owner's payload shows the slow left on the opponent, one
        // tick after it stood at 240.
        Assert.Equal("EF00", Convert.ToHexString(Ability(during, NetworkPlayerSlot.Bottom).payload!));
        Run(simulation, hitTick + 2, hitTick + 240);
        // 240 ticks after the hit the slow is used up and the speed is back at 5. The ability's
        // state is read one tick later still, when it must be in cooldown.
        Assert.Equal(5f, simulation.GetPaddleState(NetworkPlayerSlot.Top).moveSpeed);
        var after = Run(simulation, hitTick + 241, hitTick + 241);
        Assert.Equal((byte)WardenAbilityState.Cooldown, Ability(after, NetworkPlayerSlot.Bottom).state);
    }

    /// <summary>
    /// The bonus depends on how far a side trails. Level or ahead gives 0, while trailing by a
    /// single point already gives 5. A gap of 1275, a quarter of the 5100 total, gives 125, the
    /// same value the court test below reaches with a gap of 1900.
    /// </summary>
    [Theory]
    [InlineData(1800, 2000, 35)]
    [InlineData(1900, 2000, 20)]
    [InlineData(1899, 1900, 5)]
    [InlineData(1500, 2300, 90)]
    [InlineData(1000, 2275, 125)]
    [InlineData(2000, 2000, 0)]
    [InlineData(2100, 2000, 0)]
    public void EqualiserBonusCurve(int own, int opponent, int bonus) =>
        Assert.Equal(bonus, DataSessionSimulation.ResolveEqualiserBonus(own, opponent, 5100));

    /// <summary>
    /// Turning the CentreBottom row Red puts Bottom far behind before play starts. 7D in the
    /// payload is 125, which must equal the bonus that GetEqualiserBonus reports; Top, who has no
    /// Equaliser, gets 0.
    /// </summary>
    [Fact]
    public void EqualiserReadsTheCourtAndBoostsItsSidesStrikes()
    {
        var simulation = Started(WardenAbilityKind.Equaliser);
        for (int c = 0; c < 5; c++)
        {
            SimulationHarness.Brick(simulation, BrickRow.CentreBottom, (BrickColumn)c).faction = BrickFaction.Red;
        }

        var snapshot = Run(simulation, 0, Start);
        var ability = Ability(snapshot, NetworkPlayerSlot.Bottom);
        // Standard: Blue 1000 (one row of 22222) against Red 2900: the bonus tops out.
        Assert.Equal(((byte)WardenAbilityState.Active, "7D"), (ability.state, Convert.ToHexString(ability.payload!)));
        Assert.Equal(125, simulation.GetEqualiserBonus(NetworkPlayerSlot.Bottom));
        Assert.Equal(0, simulation.GetEqualiserBonus(NetworkPlayerSlot.Top));
    }

    /// <summary>
    /// The Tutorial board yields an empty ability list even though the config names two abilities.
    /// In the second match both cooldowns are still running at Start + 10, so finding Inactive and
    /// 0 afterwards shows that CompleteMatch reset them. The last assertion fixes the order of the
    /// list: Bottom first, then Top.
    /// </summary>
    [Fact]
    public void TutorialBoardHasNoAbilitiesAndMatchEndResetsThem()
    {
        var tutorial = Started(WardenAbilityKind.Missile, WardenAbilityKind.Barrage, BoardType.Tutorial);
        Assert.Empty(Run(tutorial, 0, Start).abilities!);

        var simulation = Started(WardenAbilityKind.Missile, WardenAbilityKind.Capture);
        Run(simulation, 0, Start + 10);
        simulation.CompleteMatch(BrickFaction.Red);
        Assert.All(simulation.Abilities, a => Assert.Equal((WardenAbilityState.Inactive, (ushort)0), (a.State, a.CooldownRemainingTicks)));
        Assert.Equal(new[] { NetworkPlayerSlot.Bottom, NetworkPlayerSlot.Top }, simulation.Abilities.Select(a => a.OwnerSlot));
    }
}
