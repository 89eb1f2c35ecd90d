namespace VaskKrevlin.Core;

/// <summary>One gameplay event; ids rise from 1 and receivers present each once.</summary>
public struct NetworkGameplayEventState
{
    public uint eventId;
    public ushort tick;

    /// <summary>A <see cref="NetworkGameplayEventKind"/>.</summary>
    public byte eventKind;
    public byte ballId;

    /// <summary>A wall side, a slot, a packed brick location or a fallout line, by kind.</summary>
    public byte subjectId;

    /// <summary>Court units × 1000.</summary>
    public short positionX;
    public short positionY;

    /// <summary>A unit direction × 100.</summary>
    public short normalX;
    public short normalY;

    /// <summary>Health removed, restored or converted, or the Warden hit offset, by kind.</summary>
    public ushort amount;
}
