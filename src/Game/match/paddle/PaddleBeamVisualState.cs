using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

/// <summary>A beam's shader state: the hit flash at a point and the pulse running out from it.</summary>
public readonly struct PaddleBeamVisualState
{
    public PaddleBeamVisualState(BrickFaction faction, float hitX, float hitStrength, float pulseProgress, float pulseStrength)
    {
        Faction = faction;
        HitX = hitX;
        HitStrength = hitStrength;
        PulseProgress = pulseProgress;
        PulseStrength = pulseStrength;
    }

    public BrickFaction Faction { get; }

    public float HitX { get; }

    public float HitStrength { get; }

    public float PulseProgress { get; }

    public float PulseStrength { get; }
}
