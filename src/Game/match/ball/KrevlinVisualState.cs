/*
 * Carries a ball's faction, charge, pulse, pulse direction and seed as one immutable value from
 * BallVisualController to KrevlinVisualStatePacker.Encode; the constructor stores what it is given
 * without checking ranges.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

/// <summary>A ball's whole shader state.</summary>
public readonly struct KrevlinVisualState
{
    public KrevlinVisualState(BrickFaction faction, float charge01, float pulse01, bool pulseOutward, byte seed)
    {
        Faction = faction;
        Charge01 = charge01;
        Pulse01 = pulse01;
        PulseOutward = pulseOutward;
        Seed = seed;
    }

    public BrickFaction Faction { get; }

    public float Charge01 { get; }

    public float Pulse01 { get; }

    public bool PulseOutward { get; }

    public byte Seed { get; }
}
