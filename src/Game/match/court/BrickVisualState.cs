using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

/// <summary>A brick's whole shader state.</summary>
public readonly record struct BrickVisualState(
    BrickFaction Faction, bool IsCrown, float Damage01, float Conversion01, float HitPulse01, float ImpactAngle01, byte Seed);
