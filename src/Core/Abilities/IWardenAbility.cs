/*
 * Lets the simulation start, tick, activate and snapshot an ability without knowing its kind;
 * WardenAbilityRuntime supplies the shared implementation.
 */
namespace VaskKrevlin.Core;

/// <summary>One side's ability as the simulation drives it.</summary>
public interface IWardenAbility
{
    WardenAbilityKind AbilityId { get; }
    NetworkPlayerSlot OwnerSlot { get; }
    WardenAbilityState State { get; }
    ushort CooldownRemainingTicks { get; }
    void StartMatch(DataSessionRules rules);
    void Tick(WardenAbilityContext context);
    bool TryActivate(WardenAbilityContext context);
    NetworkWardenAbilityState BuildSnapshot();
}
