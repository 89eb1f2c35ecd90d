/*
 * Launches a single missile through the shared launch method, which starts the cooldown at the
 * moment of firing. Tick then counts that down and shows Active for as long as the simulation
 * still has the missile in flight.
 */
namespace VaskKrevlin.Core;

/// <summary>One missile straight up the court.</summary>
public sealed class MissileAbilityRuntime : WardenAbilityRuntime
{
    public const float CooldownSeconds = 15f;

    public MissileAbilityRuntime(NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction)
        : base(WardenAbilityKind.Missile, ownerSlot, ownerFaction) { }

    public static ushort GetCooldownDurationTicks(DataSessionRules rules) => WardenAbilityBalance.SecondsToTicks(CooldownSeconds, rules);

    public override void Tick(WardenAbilityContext context)
    {
        TickCooldown();
        // A new shot needs both the cooldown spent and the last missile gone.
        state = context.Simulation.HasActiveAbilityProjectile(OwnerSlot, (byte)WardenAbilityProjectileKind.Missile)
            ? WardenAbilityState.Active
            : IdleState;
    }

    public override bool TryActivate(WardenAbilityContext context) =>
        TryFireSingleProjectile(context, WardenAbilityProjectileKind.Missile);

    protected override ushort GetCooldownTicks(DataSessionRules rules) => GetCooldownDurationTicks(rules);
}
