/*
 * Fires one slowing orb and reports its effect. TryActivate uses the shared single-projectile
 * launch, which starts the cooldown at once, so the cooldown runs while the orb flies and the slow
 * lasts. Tick reads both the orb and the slow back from the simulation, which owns them.
 */
namespace VaskKrevlin.Core;

/// <summary>An orb that slows the opposing Warden on contact.</summary>
public sealed class DisruptAbilityRuntime : WardenAbilityRuntime
{
    public const float SlowMultiplier = 0.65f;
    public const float CooldownSeconds = 18f;
    public const float SlowSeconds = 4f;

    /// <summary>
    /// A copy of the simulation's counter for the opposing slot, refreshed each Tick for the
    /// payload; it is not counted down here.
    /// </summary>
    private ushort slowRemainingTicks;

    public DisruptAbilityRuntime(NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction)
        : base(WardenAbilityKind.Disrupt, ownerSlot, ownerFaction) { }

    public static ushort GetCooldownDurationTicks(DataSessionRules rules) => WardenAbilityBalance.SecondsToTicks(CooldownSeconds, rules);
    public static ushort GetSlowDurationTicks(DataSessionRules rules) => WardenAbilityBalance.SecondsToTicks(SlowSeconds, rules);

    public override void StartMatch(DataSessionRules rules)
    {
        base.StartMatch(rules);
        slowRemainingTicks = 0;
    }

    public override void EndMatch()
    {
        base.EndMatch();
        slowRemainingTicks = 0;
    }

    public override bool TryActivate(WardenAbilityContext context) =>
        TryFireSingleProjectile(context, WardenAbilityProjectileKind.Disrupt);

    public override void Tick(WardenAbilityContext context)
    {
        var simulation = context.Simulation;
        // Runs before IdleState is read, so Ready shows in the same tick the cooldown reaches 0.
        TickCooldown();
        slowRemainingTicks = simulation.GetDisruptSlowRemainingTicks(DataSessionSimulation.GetOpposingSlot(OwnerSlot));
        bool orbInFlight = simulation.HasActiveAbilityProjectile(OwnerSlot, (byte)WardenAbilityProjectileKind.Disrupt);
        // Active hides a running cooldown in the state; the remaining ticks are still counted
        // underneath.
        state = orbInFlight || slowRemainingTicks > 0 ? WardenAbilityState.Active : IdleState;
    }

    protected override byte[] BuildPayload()
    {
        var payload = new byte[2];
        WritePayload(payload);
        return payload;
    }

    protected override int WritePayload(Span<byte> destination)
    {
        destination[0] = (byte)slowRemainingTicks;
        destination[1] = (byte)(slowRemainingTicks >> 8);
        return 2;
    }

    protected override ushort GetCooldownTicks(DataSessionRules rules) => GetCooldownDurationTicks(rules);
}
