/*
 * Holds a match's input and snapshot buffers, and groups delayed snapshot deliveries by the tick
 * they fall due. A list leaves the spare stack for the dictionary on a tick's first delivery and
 * comes back emptied when that tick is released or everything is cleared, so steady play reuses
 * lists.
 */
namespace VaskKrevlin.Game.Session;

/// <summary>All per-match buffers of the loop in one object, so a match can swap them whole.</summary>
public sealed class NetworkLoopRuntimeState
{
    private readonly Stack<List<DelayedSnapshotDelivery>> spareDeliveryLists = new();

    /// <summary>Delivery tick to the deliveries due then, in queueing order.</summary>
    public Dictionary<ushort, List<DelayedSnapshotDelivery>> DelayedSnapshotsByTick { get; } = new();

    public NetworkInputBuffer InputBuffer { get; } = new();

    public NetworkSnapshotBuffer SnapshotBuffer { get; } = new();

    internal void QueueDelivery(ushort deliveryTick, in DelayedSnapshotDelivery delivery)
    {
        if (!DelayedSnapshotsByTick.TryGetValue(deliveryTick, out var list))
        {
            list = spareDeliveryLists.Count > 0 ? spareDeliveryLists.Pop() : new List<DelayedSnapshotDelivery>(2);
            DelayedSnapshotsByTick.Add(deliveryTick, list);
        }

        list.Add(delivery);
    }

    /// <summary>
    /// The emptied list may next serve another tick, so a caller must finish reading it before
    /// releasing. A tick without deliveries is ignored.
    /// </summary>
    internal void ReleaseDeliveries(ushort deliveryTick)
    {
        if (DelayedSnapshotsByTick.Remove(deliveryTick, out var list))
        {
            list.Clear();
            spareDeliveryLists.Push(list);
        }
    }

    internal void ClearDeliveries()
    {
        foreach (var list in DelayedSnapshotsByTick.Values)
        {
            list.Clear();
            spareDeliveryLists.Push(list);
        }

        DelayedSnapshotsByTick.Clear();
    }
}
