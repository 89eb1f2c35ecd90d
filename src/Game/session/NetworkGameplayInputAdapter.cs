/*
 * Listens to the input playback service and breaks each replayed sample into separate move, aim,
 * pointer, launch and swipe events. Subscription follows enabling and disabling, and
 * ProcessInputSample can also be called directly with a sample.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

/// <summary>Splits each replayed sample into finer input events for scene components that react to replayed input.</summary>
public sealed class NetworkGameplayInputAdapter : Component
{
    public NetworkInputPlaybackService? inputPlaybackService;

    /// <summary>
    /// The service that actually holds the handler. It is kept apart from the public field, which
    /// may be reassigned directly, so that Unsubscribe still detaches from the right one.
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
    /// The whole sample goes out first, then move and aim for every sample, even at zero, so
    /// listeners also learn when input stops. Pointer, launch and swipe follow only when the sample
    /// carries them.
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
            // A completed swipe takes precedence over the aim stick, even when the launch button
            // was pressed too. The vector is passed on as it is and may be zero.
            LaunchRequested?.Invoke(slot, sample.swipeCompleted ? sample.swipeVector : sample.aimInput);
            LaunchSampleRequested?.Invoke(sample);
        }

        // A swipe of zero length still requests a launch above but has no direction to report
        // here.
        if (sample.swipeCompleted && sample.swipeVector.LengthSquared() > 0f)
        {
            SwipeReceived?.Invoke(slot, sample.swipeVector);
        }
    }

    private void HandleInputSampleReady(ushort tick, NetworkInputSample sample) => ProcessInputSample(sample);

    private void Subscribe()
    {
        // Does nothing while a subscription exists, so a repeated call cannot deliver samples
        // twice.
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
