namespace VaskKrevlin.Game.Match;

/// <summary>Where a ball struck a Warden: the long beam, near a cap, or at the very end.</summary>
public enum PaddleImpactKind : byte
{
    Beam = 0,
    NearCap = 1,
    ExtremeCap = 2,
}
