/*
 * Holds the host's port, session limit and tick rate, which are zero unless CreateDefault or the
 * caller fills them.
 */
namespace VaskKrevlin.Core;

/// <summary>The game-server host settings.</summary>
public struct ServerConfig
{
    public ushort port;
    public byte maxSessions;
    public byte tickRate;

    public static ServerConfig CreateDefault() => new() { port = 7777, maxSessions = 1, tickRate = 60 };
}
