/*
 * Selects where the match runs; a default value means local.
 */
namespace VaskKrevlin.Core;

public enum NetworkMode : byte
{
    Local = 0,
    Relay = 1,
    DedicatedServer = 2,
}
