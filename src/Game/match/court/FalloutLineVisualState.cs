using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

/// <summary>A fallout line's shader state.</summary>
public readonly record struct FalloutLineVisualState(BrickFaction Faction, bool MirrorY, float ImpactX, float BreakPulse, float RippleProgress);
