/*
 * Immutable pair of network kind and optional relay data, unchecked here; the bootstrap service
 * builds connection info only from kind Relay with non-null server data.
 */
namespace VaskKrevlin.Game.Online;

/// <summary>The network configuration the session service hands its network handler.</summary>
public sealed class RelayNetworkConfiguration
{
    public RelayNetworkConfiguration(RelayNetworkKind kind, RelayServerData? relayServerData)
    {
        Kind = kind;
        RelayServerData = relayServerData;
    }

    public RelayNetworkKind Kind { get; }

    public RelayServerData? RelayServerData { get; }

    public override string ToString() => $"{Kind} network ({RelayServerData?.ToString() ?? "no relay"})";
}
