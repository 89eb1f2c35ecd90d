using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>Joins samples of one slot that land on the same tick.</summary>
public static class NetworkInputSampleMerge
{
    /// <summary>
    /// The later sample, carrying the presses of the earlier one. Without this, a frame that processes no tick
    /// sends a second sample for the same tick that replaces the first whole, and a press only the first carried is lost.
    /// The launch aim and the completed swipe travel with the press that used them.
    /// </summary>
    public static NetworkInputSample MergePresses(in NetworkInputSample earlier, in NetworkInputSample later)
    {
        var merged = later;
        if (earlier.launchPressed && !later.launchPressed)
        {
            merged.launchPressed = true;
            merged.aimInput = earlier.aimInput;
        }

        if (earlier.swipeCompleted && !later.swipeCompleted)
        {
            merged.swipeCompleted = true;
            merged.swipeVector = earlier.swipeVector;
        }

        merged.abilityPressed |= earlier.abilityPressed;
        return merged;
    }

    /// <summary>Adds a sample to a tick's list, merged into an earlier sample of the same slot when there is one.</summary>
    public static void AddOrMerge(List<NetworkInputSample> samples, in NetworkInputSample sample)
    {
        for (int i = 0; i < samples.Count; i++)
        {
            if (samples[i].playerSlot == sample.playerSlot)
            {
                samples[i] = MergePresses(samples[i], sample);
                return;
            }
        }

        samples.Add(sample);
    }
}

/// <summary>
/// The input samples waiting for their processing tick. A bounded ring by tick number: a tick's list is cleared once
/// processed, and a list left behind by a tick that was never processed is dropped when its place comes round again,
/// so no sample is ever replayed a wrap (65,536 ticks) later and memory stays flat.
/// </summary>
public sealed class NetworkInputBuffer
{
    /// <summary>Ticks of look-ahead the ring holds; far above any input latency the program sets.</summary>
    public const int Capacity = 1024;
    private const int Mask = Capacity - 1;

    private readonly ushort[] ticks = new ushort[Capacity];
    private readonly List<NetworkInputSample>?[] samplesByTick = new List<NetworkInputSample>?[Capacity];
    private readonly Stack<List<NetworkInputSample>> spareLists = new();
    private int count;

    /// <summary>Ticks that hold samples.</summary>
    public int Count => count;

    public void AddSample(ushort processingTick, NetworkInputSample sample)
    {
        int index = processingTick & Mask;
        var list = samplesByTick[index];
        if (list != null && ticks[index] != processingTick)
        {
            // A stale tick that was never processed: its samples must not reach a later match or wrap.
            ReleaseAt(index);
            list = null;
        }

        if (list == null)
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : new List<NetworkInputSample>(2);
            samplesByTick[index] = list;
            ticks[index] = processingTick;
            count++;
        }

        NetworkInputSampleMerge.AddOrMerge(list, sample);
    }

    public bool TryGetSamples(ushort tick, out IReadOnlyList<NetworkInputSample>? samples)
    {
        int index = tick & Mask;
        var list = samplesByTick[index];
        if (list != null && ticks[index] == tick)
        {
            samples = list;
            return true;
        }

        samples = null;
        return false;
    }

    public void ClearTick(ushort tick)
    {
        int index = tick & Mask;
        if (samplesByTick[index] != null && ticks[index] == tick)
        {
            ReleaseAt(index);
        }
    }

    public void ClearAll()
    {
        for (int i = 0; i < Capacity; i++)
        {
            if (samplesByTick[i] != null)
            {
                ReleaseAt(i);
            }
        }
    }

    private void ReleaseAt(int index)
    {
        var list = samplesByTick[index]!;
        list.Clear();
        spareLists.Push(list);
        samplesByTick[index] = null;
        count--;
    }
}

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
