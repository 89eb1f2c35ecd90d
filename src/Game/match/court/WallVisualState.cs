namespace VaskKrevlin.Game.Match;

/// <summary>A side wall's shader state; the impact's age runs 0..2 s.</summary>
public readonly record struct WallVisualState(bool MirrorX, float ImpactY, float ImpactStrength, float ImpactElapsed);
