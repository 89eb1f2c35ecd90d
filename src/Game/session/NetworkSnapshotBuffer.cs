using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>
/// The snapshots the loop built, by tick, in a bounded window: storing a tick overwrites whatever was stored a
/// window earlier at its place, so a long match keeps the newest <see cref="Capacity"/> ticks and no more.
/// Each place also owns the arrays the loop builds that place's snapshot into, so a steady match allocates no
/// snapshot; a snapshot stays unchanged while it is in the window, since its arrays are written again only by a
/// build <see cref="Capacity"/> builds later, which also replaces it here.
/// </summary>
public sealed class NetworkSnapshotBuffer
{
    /// <summary>Newest ticks kept: twice the 120-tick replay window. Delayed deliveries carry their own snapshot.</summary>
    public const int Capacity = 256;
    private const int Mask = Capacity - 1;

    private readonly NetworkSnapshot[] snapshotsByTick = new NetworkSnapshot[Capacity];
    private readonly bool[] stored = new bool[Capacity];
    private readonly NetworkSnapshotArrays?[] arraysByPlace = new NetworkSnapshotArrays?[Capacity];
    private readonly long[] lastBuildByPlace = new long[Capacity];
    private long builds;
    private int count;

    public int Count => count;

    /// <summary>Stores under the snapshot's own tick, replacing an earlier snapshot of that tick number.</summary>
    public void StoreSnapshot(NetworkSnapshot snapshot)
    {
        int index = snapshot.tick & Mask;
        if (!stored[index])
        {
            stored[index] = true;
            count++;
        }

        snapshotsByTick[index] = snapshot;
    }

    /// <summary>
    /// The arrays to build the snapshot of that tick into: its place's own when they were last handed out at least
    /// a window of builds ago, else new ones (the first window, or a tick built again after the clock went back,
    /// whose earlier snapshot may still be held).
    /// </summary>
    public NetworkSnapshotArrays ArraysForBuild(ushort tick)
    {
        int index = tick & Mask;
        builds++;
        var arrays = arraysByPlace[index];
        if (arrays == null || builds - lastBuildByPlace[index] < Capacity)
        {
            arrays = new NetworkSnapshotArrays();
            arraysByPlace[index] = arrays;
        }

        lastBuildByPlace[index] = builds;
        return arrays;
    }

    public bool TryGetSnapshot(ushort tick, out NetworkSnapshot snapshot)
    {
        int index = tick & Mask;
        if (stored[index] && snapshotsByTick[index].tick == tick)
        {
            snapshot = snapshotsByTick[index];
            return true;
        }

        snapshot = default;
        return false;
    }

    public bool HasSnapshot(ushort tick) => TryGetSnapshot(tick, out _);

    public void ClearTick(ushort tick)
    {
        int index = tick & Mask;
        if (stored[index] && snapshotsByTick[index].tick == tick)
        {
            stored[index] = false;
            snapshotsByTick[index] = default;
            count--;
        }
    }

    public void ClearAll()
    {
        Array.Clear(snapshotsByTick);
        Array.Clear(stored);
        count = 0;
    }
}

/// <summary>One snapshot waiting to be handed to one player slot.</summary>
public readonly record struct DelayedSnapshotDelivery(NetworkPlayerSlot PlayerSlot, NetworkSnapshot Snapshot);
