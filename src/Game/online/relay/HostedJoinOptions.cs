/*
 * Names no player limit, since joining uses a session that already exists.
 */
namespace VaskKrevlin.Game.Online;

public sealed record HostedJoinOptions(string Type, RelayProtocol Protocol, IRelayNetworkHandler NetworkHandler);
