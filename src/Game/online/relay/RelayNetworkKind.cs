/*
 * Kind of session network; the bootstrap service accepts only Relay.
 */
namespace VaskKrevlin.Game.Online;

public enum RelayNetworkKind : byte
{
    None = 0,
    Relay = 1,
}
