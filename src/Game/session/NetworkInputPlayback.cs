/*
 * Carries the samples processed by the local loop to scene components as events. The loop raises
 * InputSamplesReady with a tick's list, NetworkInputPlaybackService stamps and forwards the
 * samples singly, and NetworkGameplayInputAdapter divides each into move, aim, pointer, launch and
 * swipe events. Both components subscribe while enabled and remember the source they subscribed
 * to, so their setters can change source at any time. Delivery is synchronous, inside the loop's
 * own event call.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

/// <summary>Re-announces, one by one, the samples the local loop processes in a tick, stamped with that tick.</summary>
public sealed class NetworkInputPlaybackService : Component
{
    public NetworkLocalLoop? localLoop;

    /// <summary>
    /// Remembers where the handler was added, so that it is removed there even if localLoop was
    /// assigned directly in the meantime.
    /// </summary>
    private NetworkLocalLoop? subscribedLoop;

    public event Action<ushort, NetworkInputSample>? InputSampleReady;

    protected override void OnInstantiated() => subscribedLoop = null;

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    public void SetLocalLoop(NetworkLocalLoop? updatedLocalLoop)
    {
        // Detaches first, since Subscribe does nothing while an old subscription stands. A
        // disabled component only stores the loop and subscribes in OnEnable.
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
            // Overwrites the tick the sample came with, so listeners see the tick in which it is
            // processed, not the one in which it was taken. List order is kept.
            sample.tick = tick;
            InputSampleReady?.Invoke(tick, sample);
        }
    }

    private void Subscribe()
    {
        // Without a loop nothing is recorded, so a later enable or SetLocalLoop can still
        // subscribe.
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

/// <summary>Splits each replayed sample into finer input events for scene components that react to replayed input.</summary>
public sealed class NetworkGameplayInputAdapter : Component
{
    public NetworkInputPlaybackService? inputPlaybackService;

    /// <summary>
    /// The service currently listened to, or null; it serves both as the guard in Subscribe and as
    /// the target in Unsubscribe.
    /// </summary>
    private NetworkInputPlaybackService? subscribedService;

    public event Action<NetworkInputSample>? InputSampleReceived;

    public event Action<NetworkPlayerSlot, float>? MoveInputReceived;

    public event Action<NetworkPlayerSlot, Vector2>? AimInputReceived;

    public event Action<NetworkPlayerSlot, Vector2>? PointerPressedReceived;

    public event Action<NetworkInputSample>? LaunchSampleRequested;

    public event Action<NetworkPlayerSlot, Vector2>? LaunchRequested;

    public event Action<NetworkPlayerSlot, Vector2>? SwipeReceived;

    protected override void OnInstantiated() => subscribedService = null;

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    /// <summary>
    /// Setting the same service again is harmless: the handler is removed and, if the component is
    /// enabled, added once more.
    /// </summary>
    public void SetInputPlaybackService(NetworkInputPlaybackService? updatedInputPlaybackService)
    {
        Unsubscribe();
        inputPlaybackService = updatedInputPlaybackService;
        if (IsActiveAndEnabled)
        {
            Subscribe();
        }
    }

    /// <summary>
    /// Listeners run in a fixed order: the full sample, move, aim, pointer, launch, then swipe. One
    /// sample can raise them all, so a listener to both launch and swipe hears a completed swipe
    /// twice.
    /// </summary>
    public void ProcessInputSample(NetworkInputSample sample)
    {
        var slot = sample.playerSlot;
        InputSampleReceived?.Invoke(sample);
        MoveInputReceived?.Invoke(slot, sample.moveInput);
        AimInputReceived?.Invoke(slot, sample.aimInput);
        if (sample.pointerPressed)
        {
            PointerPressedReceived?.Invoke(slot, sample.pointerPosition);
        }

        if (sample.launchPressed || sample.swipeCompleted)
        {
            // With a swipe of (0, 80) and an aim of (1, 0), the launch vector is (0, 80) if the
            // swipe was completed and (1, 0) if only launch was pressed. LaunchSampleRequested
            // follows with the full sample for listeners that need more than the vector.
            LaunchRequested?.Invoke(slot, sample.swipeCompleted ? sample.swipeVector : sample.aimInput);
            LaunchSampleRequested?.Invoke(sample);
        }

        // Only a swipe with some length is reported; a completed swipe of (0, 0) ends with the
        // launch events.
        if (sample.swipeCompleted && sample.swipeVector.LengthSquared() > 0f)
        {
            SwipeReceived?.Invoke(slot, sample.swipeVector);
        }
    }

    /// <summary>
    /// The tick argument can be dropped because the playback service has already written it into
    /// the sample.
    /// </summary>
    private void HandleInputSampleReady(ushort tick, NetworkInputSample sample) => ProcessInputSample(sample);

    private void Subscribe()
    {
        if (subscribedService == null && inputPlaybackService != null)
        {
            inputPlaybackService.InputSampleReady += HandleInputSampleReady;
            subscribedService = inputPlaybackService;
        }
    }

    private void Unsubscribe()
    {
        if (subscribedService != null)
        {
            subscribedService.InputSampleReady -= HandleInputSampleReady;
            subscribedService = null;
        }
    }
}
