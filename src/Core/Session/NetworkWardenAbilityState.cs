namespace VaskKrevlin.Core;

public struct NetworkWardenAbilityState
{
    /// <summary>A <see cref="NetworkPlayerSlot"/>.</summary>
    public byte playerSlot;

    /// <summary>A <see cref="WardenAbilityKind"/>.</summary>
    public byte abilityId;

    /// <summary>A <see cref="WardenAbilityState"/>.</summary>
    public byte state;
    public ushort cooldownRemainingTicks;

    /// <summary>0 to 5 bytes, laid out by ability kind.</summary>
    public byte[]? payload;
}
