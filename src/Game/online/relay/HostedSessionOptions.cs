/*
 * Type, name, player limit and protocol are sent; the handler stays local.
 */
namespace VaskKrevlin.Game.Online;

public sealed record HostedSessionOptions(string Type, string Name, int MaxPlayers, RelayProtocol Protocol, IRelayNetworkHandler NetworkHandler);
