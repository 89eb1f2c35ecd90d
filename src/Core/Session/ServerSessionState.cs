/*
 * Names the stages of a server session, where a zeroed value reads as Created.
 */
namespace VaskKrevlin.Core;

public enum ServerSessionState : byte
{
    Created = 0,
    Lobby = 1,
    InMatch = 2,
    Completed = 3,
    Failed = 4,
    Disposed = 5,
}
