namespace VaskKrevlin.Core;

/// <summary>The packet interval the server observes for each player.</summary>
public struct NetworkConnectivitySnapshot
{
    public ushort bottomPacketIntervalMilliseconds;
    public ushort topPacketIntervalMilliseconds;

    public NetworkConnectivitySnapshot(ushort bottomPacketIntervalMilliseconds, ushort topPacketIntervalMilliseconds)
    {
        this.bottomPacketIntervalMilliseconds = bottomPacketIntervalMilliseconds;
        this.topPacketIntervalMilliseconds = topPacketIntervalMilliseconds;
    }

    public readonly ushort GetPacketIntervalMilliseconds(NetworkPlayerSlot slot) => slot switch
    {
        NetworkPlayerSlot.Bottom => bottomPacketIntervalMilliseconds,
        NetworkPlayerSlot.Top => topPacketIntervalMilliseconds,
        _ => ushort.MaxValue,
    };
}
