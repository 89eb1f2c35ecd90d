namespace VaskKrevlin.Core;

/// <summary>A side in the scene; the simulation names sides with <see cref="NetworkPlayerSlot"/>.</summary>
public enum PlayerSlot : byte
{
    Bottom = 0,
    Top = 1,
}
