namespace VaskKrevlin.Core;

/// <summary>
/// The match as its owner drives it: per tick, queue that tick's samples, tick, build the snapshot,
/// then ask for the result.
/// </summary>
public interface IVaskSessionSimulation : IDisposable
{
    void Initialize(ServerSessionConfig config);

    void StartMatch(ushort startTick);

    void QueueInput(NetworkPlayerSlot slot, NetworkInputSample input);

    void Tick(int tick);

    NetworkSnapshot BuildSnapshot(int tick);

    /// <summary>The snapshot for a caller that serialises it at once; its arrays may be reused by the next call.</summary>
    NetworkSnapshot BuildSnapshotIntoReusedBuffers(int tick) => BuildSnapshot(tick);

    bool TryConsumeMatchResult(out BrickFaction winningFaction);
}
