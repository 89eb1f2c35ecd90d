/*
 * Drives a whole simulation for the ability tests, without a network or a clock. Started builds a
 * match whose play begins at tick Start, so ticks 0 to 99 are countdown. Run then advances it tick
 * by tick, queueing Bottom's input before each Tick, and Ability picks one side's state out of the
 * snapshot that comes back. Callers must pass consecutive tick ranges, because the simulation
 * keeps its state between calls.
 */
using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Abilities;

internal static class AbilityHarness
{
    /// <summary>
    /// Cooldown expectations count from here: a 900-tick cooldown is first usable at Start + 899.
    /// </summary>
    public const ushort Start = 100;

    public static DataSessionSimulation Started(WardenAbilityKind bottom, WardenAbilityKind top = WardenAbilityKind.None,
        BoardType board = BoardType.Standard, GameType gameType = GameType.SingleBall)
    {
        var config = SimulationHarness.Config(board, gameType);
        config.bottomManualAbilityKind = bottom;
        config.topManualAbilityKind = top;
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(Start);
        return simulation;
    }

    public static NetworkInputSample Input(NetworkPlayerSlot slot, ushort tick, bool ability = false, bool launch = false,
        Vector2 aim = default, float paddleX = 0f) => new()
    {
        tick = tick,
        sourceTick = tick,
        playerSlot = slot,
        abilityPressed = ability,
        launchPressed = launch,
        aimInput = aim,
        paddlePositionX = paddleX,
    };

    /// <summary>Ticks from..to inclusive, pressing Bottom's ability on the ticks the predicate picks.</summary>
    public static NetworkSnapshot Run(DataSessionSimulation simulation, int from, int to, Func<int, bool>? pressBottom = null)
    {
        // Only the snapshot of the last tick is returned, so anything shorter-lived must be looked
        // for by running single ticks. It stays default when from is greater than to.
        NetworkSnapshot last = default;
        for (int tick = from; tick <= to; tick++)
        {
            simulation.QueueInput(NetworkPlayerSlot.Bottom, Input(NetworkPlayerSlot.Bottom, (ushort)tick, pressBottom?.Invoke(tick) ?? false));
            simulation.Tick(tick);
            last = simulation.BuildSnapshot(tick);
        }

        return last;
    }

    /// <summary>
    /// Single throws when the slot has no ability entry or has two.
    /// </summary>
    public static NetworkWardenAbilityState Ability(NetworkSnapshot snapshot, NetworkPlayerSlot slot) =>
        snapshot.abilities!.Single(a => a.playerSlot == (byte)slot);

    /// <summary>Makes every brick the given faction so projectiles of that faction fly over them.</summary>
    public static void PaintBricks(DataSessionSimulation simulation, BrickFaction faction)
    {
        var bricks = simulation.Court!.bricks;
        for (int i = 0; i < bricks.Length; i++) bricks[i].faction = faction;
    }
}
