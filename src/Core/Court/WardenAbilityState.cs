namespace VaskKrevlin.Core;

public enum WardenAbilityState : byte
{
    Inactive = 0,
    Cooldown = 1,
    Ready = 2,
    Active = 3,
}
