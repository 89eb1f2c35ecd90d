/*
 * Bundles the simulation, rules, tick number and input sample into one read-only argument, so each
 * ability can work from the same view of the tick.
 */
namespace VaskKrevlin.Core;

/// <summary>What an ability sees of the tick it runs in.</summary>
public readonly struct WardenAbilityContext
{
    public readonly DataSessionSimulation Simulation;
    public readonly DataSessionRules Rules;
    public readonly ushort CurrentTick;
    public readonly NetworkInputSample Input;

    public WardenAbilityContext(DataSessionSimulation simulation, DataSessionRules rules, ushort currentTick, NetworkInputSample input)
    {
        Simulation = simulation;
        Rules = rules;
        CurrentTick = currentTick;
        Input = input;
    }
}
