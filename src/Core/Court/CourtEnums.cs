/*
 * Gathers the byte-sized enums that court, ball and ability state are built from.
 */
namespace VaskKrevlin.Core;

public enum BrickFaction : byte
{
    Blue = 0,
    Red = 1,
    Neutral = 2,
}

public enum BrickTier : byte
{
    Tier1 = 0,
    Tier2 = 1,
    Tier3 = 2,
}

public enum BrickRow : byte
{
    TopOuter = 0,
    TopCentre = 1,
    TopInner = 2,
    CentreTop = 3,
    Centre = 4,
    CentreBottom = 5,
    BottomInner = 6,
    BottomCentre = 7,
    BottomOuter = 8,
}

/// <summary>
/// The order matters: CreateBricks casts its column index 0..4 straight to this type.
/// </summary>
public enum BrickColumn : byte
{
    Left = 0,
    CentreLeft = 1,
    Centre = 2,
    CentreRight = 3,
    Right = 4,
}

public enum BoardType : byte
{
    Tutorial = 0,
    Small = 1,
    Standard = 2,
    Extended = 3,
    Crown = 4,
}

public enum GameType : byte
{
    SingleBall = 0,
    DualBall = 1,
}

public enum PlayerMode : byte
{
    PvAI = 0,
    LocalPvP = 1,
    OnlinePvP = 2,
}

/// <summary>A side in the scene; the simulation names sides with <see cref="NetworkPlayerSlot"/>.</summary>
public enum PlayerSlot : byte
{
    Bottom = 0,
    Top = 1,
}

public enum BallState : byte
{
    /// <summary>The ball harms nothing.</summary>
    Neutral = 0,

    /// <summary>The ball carries its faction's damage.</summary>
    Armed = 1,
}

/// <summary>
/// Cast to a byte in ability snapshots, so renumbering changes what a snapshot says.
/// </summary>
public enum WardenAbilityKind : byte
{
    None = 0,
    Equaliser = 1,
    Missile = 2,
    Barrage = 3,
    Capture = 4,
    Disrupt = 5,
}

/// <summary>
/// Inactive is the state outside a match and that of an Equaliser without a bonus.
/// </summary>
public enum WardenAbilityState : byte
{
    Inactive = 0,
    Cooldown = 1,
    Ready = 2,
    Active = 3,
}

/// <summary>
/// The byte value doubles as the projectile definition id, both when spawning and when looking up
/// stats.
/// </summary>
public enum WardenAbilityProjectileKind : byte
{
    Missile = 0,
    Barrage = 1,
    Disrupt = 2,
}
