/*
 * Tells which part a peer plays in running the match.
 */
namespace VaskKrevlin.Core;

public enum NetworkAuthorityRole : byte
{
    None = 0,
    Client = 1,
    Host = 2,
    DedicatedServer = 3,
}
