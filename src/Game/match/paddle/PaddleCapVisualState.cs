/*
 * Carries one cap's faction and unclamped flash strength to the packer, which does the scaling; it
 * cannot change once made.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

/// <summary>One cap's shader state.</summary>
public readonly struct PaddleCapVisualState
{
    public PaddleCapVisualState(BrickFaction faction, float hitStrength)
    {
        Faction = faction;
        HitStrength = hitStrength;
    }

    public BrickFaction Faction { get; }

    public float HitStrength { get; }
}
