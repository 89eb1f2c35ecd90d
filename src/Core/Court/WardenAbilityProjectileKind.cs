namespace VaskKrevlin.Core;

public enum WardenAbilityProjectileKind : byte
{
    Missile = 0,
    Barrage = 1,
    Disrupt = 2,
}
