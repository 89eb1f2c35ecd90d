using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>
/// The snapshots the loop built, by tick, in a bounded window: storing a tick overwrites whatever was stored a
/// window earlier at its place, so a long match keeps the newest <see cref="Capacity"/> ticks and no more.
/// Every snapshot has arrays of its own, since listeners and deliveries keep snapshots past the window.
/// </summary>
public sealed class NetworkSnapshotBuffer
{
    /// <summary>Newest ticks kept: twice the 120-tick replay window. Delayed deliveries carry their own snapshot.</summary>
    public const int Capacity = 256;
    private const int Mask = Capacity - 1;

    private readonly NetworkSnapshot[] snapshotsByTick = new NetworkSnapshot[Capacity];
    private readonly bool[] stored = new bool[Capacity];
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
