namespace VaskKrevlin.Core;

public enum WardenAbilityKind : byte
{
    None = 0,
    Equaliser = 1,
    Missile = 2,
    Barrage = 3,
    Capture = 4,
    Disrupt = 5,
}
