/*
 * Defines the byte-sized enums for slots, transport mode, authority, session stages and delivery.
 * The numbers are written out because a slot is stored as its integer in an identity's JSON form,
 * so renumbering it changes what saved values mean.
 */
namespace VaskKrevlin.Core;

/// <summary>A player in sessions, messages and the simulation (the scene's <see cref="PlayerSlot"/> numbers sides 0 and 1).</summary>
public enum NetworkPlayerSlot : byte
{
    /// <summary>
    /// Zero means no slot, so a default-initialised ticket or bot entry does not count as assigned.
    /// </summary>
    None = 0,
    Bottom = 1,
    Top = 2,
    Spectator = 3,
}

public enum NetworkMode : byte
{
    Local = 0,
    Relay = 1,
    DedicatedServer = 2,
}

public enum NetworkAuthorityRole : byte
{
    None = 0,
    Client = 1,
    Host = 2,
    DedicatedServer = 3,
}

public enum NetworkSessionState : byte
{
    Offline = 0,
    Connecting = 1,
    Lobby = 2,
    LoadingMatch = 3,
    InMatch = 4,
    Disconnecting = 5,
    Disconnected = 6,
    Failed = 7,
}

public enum ServerSessionState : byte
{
    Created = 0,
    Lobby = 1,
    InMatch = 2,
    Completed = 3,
    Failed = 4,
    Disposed = 5,
}

public enum NetworkDeliveryType : byte
{
    Reliable = 0,
    UnreliableSequenced = 1,
}
