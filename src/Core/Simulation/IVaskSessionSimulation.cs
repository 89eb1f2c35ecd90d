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

    bool TryConsumeMatchResult(out BrickFaction winningFaction);
}
