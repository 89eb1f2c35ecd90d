namespace VaskKrevlin.Core;

/// <summary>A player in sessions, messages and the simulation (the scene's <see cref="PlayerSlot"/> numbers sides 0 and 1).</summary>
public enum NetworkPlayerSlot : byte
{
    None = 0,
    Bottom = 1,
    Top = 2,
    Spectator = 3,
}
