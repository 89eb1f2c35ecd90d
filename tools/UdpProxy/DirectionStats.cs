/*
 * Keeps running totals that several proxy threads raise and read without a lock. Each total is
 * atomic alone, so a reader can see a packet counted before its bytes.
 */
namespace VaskKrevlin.Tools.UdpProxy;

/// <summary>Counts of one direction; read while the proxy runs.</summary>
public sealed class DirectionStats
{
    private long packetsIn;
    private long bytesIn;
    private long packetsOut;
    private long bytesOut;
    private long dropped;
    private long duplicated;
    private long reordered;

    /// <summary>Datagrams and bytes the sender gave the proxy.</summary>
    public long PacketsIn => Interlocked.Read(ref packetsIn);

    public long BytesIn => Interlocked.Read(ref bytesIn);

    /// <summary>Datagrams and bytes the proxy passed on (duplicates included).</summary>
    public long PacketsOut => Interlocked.Read(ref packetsOut);

    public long BytesOut => Interlocked.Read(ref bytesOut);

    /// <summary>
    /// Covers filter hits, random loss and failed sends: once the queue drains, PacketsOut +
    /// Dropped equals PacketsIn + Duplicated.
    /// </summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public long Duplicated => Interlocked.Read(ref duplicated);

    /// <summary>
    /// Counts datagrams given the extra hold, even if nothing overtook them.
    /// </summary>
    public long Reordered => Interlocked.Read(ref reordered);

    /// <summary>
    /// Runs before the filter and the loss draw, so dropped datagrams count here too.
    /// </summary>
    internal void CountIn(int length)
    {
        Interlocked.Increment(ref packetsIn);
        Interlocked.Add(ref bytesIn, length);
    }

    /// <summary>
    /// Runs only after the socket send returns; a send that throws goes to CountDropped instead.
    /// </summary>
    internal void CountOut(int length)
    {
        Interlocked.Increment(ref packetsOut);
        Interlocked.Add(ref bytesOut, length);
    }

    internal void CountDropped() => Interlocked.Increment(ref dropped);

    internal void CountDuplicated() => Interlocked.Increment(ref duplicated);

    internal void CountReordered() => Interlocked.Increment(ref reordered);
}
