using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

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
