using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

/// <summary>Re-announces, one by one, the samples the local loop processes in a tick, stamped with that tick.</summary>
public sealed class NetworkInputPlaybackService : Component
{
    public NetworkLocalLoop? localLoop;

    private NetworkLocalLoop? subscribedLoop;

    public event Action<ushort, NetworkInputSample>? InputSampleReady;

    protected override void OnInstantiated() => subscribedLoop = null;

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    public void SetLocalLoop(NetworkLocalLoop? updatedLocalLoop)
    {
        Unsubscribe();
        localLoop = updatedLocalLoop;
        if (IsActiveAndEnabled)
        {
            Subscribe();
        }
    }

    /// <summary>Handler of the loop's samples of a tick; each carries the processing tick as its tick.</summary>
    public void PlaySamples(ushort tick, IReadOnlyList<NetworkInputSample>? samples)
    {
        if (samples == null)
        {
            return;
        }

        for (int i = 0; i < samples.Count; i++)
        {
            var sample = samples[i];
            sample.tick = tick;
            InputSampleReady?.Invoke(tick, sample);
        }
    }

    private void Subscribe()
    {
        if (subscribedLoop == null && localLoop != null)
        {
            localLoop.InputSamplesReady += PlaySamples;
            subscribedLoop = localLoop;
        }
    }

    private void Unsubscribe()
    {
        if (subscribedLoop != null)
        {
            subscribedLoop.InputSamplesReady -= PlaySamples;
            subscribedLoop = null;
        }
    }
}
