/*
 * Stages of a handshake run; Failed and Cancelled both allow another.
 */
namespace VaskKrevlin.Game.Backend;

public enum StartupHandshakeState : byte
{
    NotStarted = 0,
    Running = 1,
    Succeeded = 2,
    Failed = 3,
    Cancelled = 4,
}
