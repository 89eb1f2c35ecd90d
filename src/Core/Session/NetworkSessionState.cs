/*
 * Names the stages of a network session, where a zeroed value reads as Offline.
 */
namespace VaskKrevlin.Core;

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
