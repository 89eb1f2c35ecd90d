/*
 * Carries the battle quality settings as one immutable value, which BattleViewQualityController
 * builds from a preset, stores and passes to its listeners. The flags choose lite materials per
 * group, and the multipliers scale effects down from 1. Profiles compare by value, so two built
 * from the same preset are equal.
 */
namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Numbered from the cheapest level to the fullest; a default profile reads as Low because that is
/// 0.
/// </summary>
public enum BattleViewQualityLevel : byte
{
    Low = 0,
    Performance = 1,
    Balanced = 2,
    Quality = 3,
    Native = 4,
}

/// <summary>Which battle material groups take their cheaper variant, and how far arcs and trails are thinned out.</summary>
public readonly struct BattleViewQualityProfile : IEquatable<BattleViewQualityProfile>
{
    /// <summary>
    /// The sole field that tells a Quality profile from a Native one.
    /// </summary>
    public readonly BattleViewQualityLevel qualityLevel;
    public readonly bool useLiteBackground;
    public readonly bool useLiteBrickVisuals;
    public readonly bool useLiteBallMaterial;
    public readonly bool useLitePaddleMaterial;
    public readonly bool useLiteWallMaterial;

    /// <summary>Scale of the ball's arc budget (the effect clamps it to 0.05..1).</summary>
    public readonly float ballArcSpawnMultiplier;

    /// <summary>Scale of the Warden beam's arc budget (clamped to 0.05..1 by the effect).</summary>
    public readonly float paddleArcSpawnMultiplier;

    /// <summary>Scale of the ball trail's length in time (clamped to 0..1 by the ball view).</summary>
    public readonly float trailTimeMultiplier;

    /// <summary>
    /// Scale of the ball trail's width, reduced less than its time: Low uses 0.75 here against 0.55
    /// for time.
    /// </summary>
    public readonly float trailWidthMultiplier;

    /// <summary>
    /// Five flags and four floats in a row are passed by position, so swapping two of the same type
    /// still compiles.
    /// </summary>
    public BattleViewQualityProfile(BattleViewQualityLevel qualityLevel, bool useLiteBackground, bool useLiteBrickVisuals,
        bool useLiteBallMaterial, bool useLitePaddleMaterial, bool useLiteWallMaterial, float ballArcSpawnMultiplier,
        float paddleArcSpawnMultiplier, float trailTimeMultiplier, float trailWidthMultiplier)
    {
        this.qualityLevel = qualityLevel;
        this.useLiteBackground = useLiteBackground;
        this.useLiteBrickVisuals = useLiteBrickVisuals;
        this.useLiteBallMaterial = useLiteBallMaterial;
        this.useLitePaddleMaterial = useLitePaddleMaterial;
        this.useLiteWallMaterial = useLiteWallMaterial;
        this.ballArcSpawnMultiplier = ballArcSpawnMultiplier;
        this.paddleArcSpawnMultiplier = paddleArcSpawnMultiplier;
        this.trailTimeMultiplier = trailTimeMultiplier;
        this.trailWidthMultiplier = trailWidthMultiplier;
    }

    /// <summary>
    /// Floats are compared exactly, without tolerance; float.Equals also treats NaN as equal to
    /// NaN, which == would not.
    /// </summary>
    public bool Equals(BattleViewQualityProfile o) =>
        qualityLevel == o.qualityLevel && useLiteBackground == o.useLiteBackground && useLiteBrickVisuals == o.useLiteBrickVisuals
        && useLiteBallMaterial == o.useLiteBallMaterial && useLitePaddleMaterial == o.useLitePaddleMaterial
        && useLiteWallMaterial == o.useLiteWallMaterial && ballArcSpawnMultiplier.Equals(o.ballArcSpawnMultiplier)
        && paddleArcSpawnMultiplier.Equals(o.paddleArcSpawnMultiplier) && trailTimeMultiplier.Equals(o.trailTimeMultiplier)
        && trailWidthMultiplier.Equals(o.trailWidthMultiplier);

    public override bool Equals(object? obj) => obj is BattleViewQualityProfile p && Equals(p);

    /// <summary>
    /// HashCode.Combine takes at most eight values, so the paddle arc and trail width multipliers
    /// are left out. Equal profiles still hash alike; ones that differ just there collide and are
    /// told apart by Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(qualityLevel, useLiteBackground, useLiteBrickVisuals, useLiteBallMaterial,
        useLitePaddleMaterial, useLiteWallMaterial, ballArcSpawnMultiplier, trailTimeMultiplier);

    /// <summary>
    /// Leaves out the multipliers, so unequal profiles can print the same text.
    /// </summary>
    public override string ToString() => $"{qualityLevel} lite(bg {useLiteBackground}, bricks {useLiteBrickVisuals}, ball {useLiteBallMaterial}, paddle {useLitePaddleMaterial}, wall {useLiteWallMaterial})";
}
