using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

/// <summary>
/// Once after every frame (after the fixed phase and the updates) turns each locally controlled player's input
/// context into one sample stamped with the clock's next tick. An authority submits it to the local loop; an online
/// client keeps it for prediction and sends it to the game server or the relay host.
/// </summary>
public sealed class NetworkLocalInputSampler : Component
{
    /// <summary>Given by the local bootstrap.</summary>
    public ILocalInputRouter? localInputRouter;
    public NetworkSimulationClock? simulationClock;
    public NetworkLocalLoop? localLoop;
    public NetworkSnapshotApplyDriver? snapshotApplyDriver;

    /// <summary>Scene references.</summary>
    public NetworkSessionController? sessionController;
    public IRelayPeerSender? relayTransportService;
    public IServerMessageSender? directTransportService;
    public IServeCoordinator? serveCoordinator;

    // The last sample sent for each slot (Bottom, Top), so a second sample of the same tick carries its presses.
    private readonly NetworkInputSample[] lastSent = new NetworkInputSample[2];
    private readonly bool[] hasSent = new bool[2];

    public void SetServices(ILocalInputRouter? updatedLocalInputRouter, NetworkSimulationClock? updatedSimulationClock, NetworkLocalLoop? updatedLocalLoop)
    {
        localInputRouter = updatedLocalInputRouter;
        simulationClock = updatedSimulationClock;
        localLoop = updatedLocalLoop;
    }

    public void SetPredictionDriver(NetworkSnapshotApplyDriver? updatedSnapshotApplyDriver) => snapshotApplyDriver = updatedSnapshotApplyDriver;

    protected override void LateUpdate() => SampleFrame();

    /// <summary>One frame's sampling: the bottom (or the online local) player, and the top player on a shared device.</summary>
    public void SampleFrame()
    {
        var router = localInputRouter;
        if (router == null || simulationClock == null || localLoop == null)
        {
            return;
        }

        ushort tick = simulationClock.CurrentTick;
        var primary = ResolvePrimaryPlayerSlot();
        if (router.PlayerMode != PlayerMode.OnlinePvP)
        {
            Submit(router.BottomPlayerInput, primary, tick);
        }
        else if (primary is NetworkPlayerSlot.Bottom or NetworkPlayerSlot.Top)
        {
            Submit(primary == NetworkPlayerSlot.Top ? router.TopPlayerInput : router.BottomPlayerInput, primary, tick);
        }

        if (router.PlayerMode == PlayerMode.LocalPvP)
        {
            Submit(router.TopPlayerInput, NetworkPlayerSlot.Top, tick);
        }

        router.ClearFrameState();
    }

    public NetworkPlayerSlot ResolvePrimaryPlayerSlot()
    {
        if (sessionController == null)
        {
            return NetworkPlayerSlot.Bottom;
        }

        if (sessionController.PlayerMode != PlayerMode.OnlinePvP)
        {
            return NetworkPlayerSlot.Bottom;
        }

        var slot = sessionController.LocalPlayerSlot;
        return slot is NetworkPlayerSlot.Bottom or NetworkPlayerSlot.Top ? slot : NetworkPlayerSlot.None;
    }

    public bool ShouldSendOnlineClientInput() =>
        sessionController != null
        && sessionController.IsClientOnly
        && sessionController.NetworkMode is NetworkMode.Relay or NetworkMode.DedicatedServer
        && HasOnlineTransportConnection()
        && sessionController.SessionState == NetworkSessionState.InMatch;

    public bool HasOnlineTransportConnection() => sessionController?.NetworkMode switch
    {
        NetworkMode.DedicatedServer => directTransportService is { CanSendToServer: true },
        NetworkMode.Relay => relayTransportService is { CanSendToRemotePeer: true },
        _ => false,
    };

    /// <summary>The sample the table of the sampler gives for one context; the paddle proposal comes from the serve coordinator.</summary>
    public NetworkInputSample BuildSample(IPlayerInputContext context, NetworkPlayerSlot slot, ushort tick)
    {
        var sample = new NetworkInputSample
        {
            tick = tick,
            sourceTick = tick,
            playerSlot = slot,
            moveInput = context.MoveInput,
            aimInput = context.AimInput,
            launchPressed = context.LaunchTriggeredThisFrame,
            pointerPressed = context.PointerPressed,
            swipeCompleted = context.SwipeCompletedThisFrame,
            abilityPressed = context.AbilityTriggeredThisFrame,
            pointerPosition = context.PointerPosition,
            swipeVector = context.SwipeCompletedThisFrame ? context.LastCompletedSwipeVector : context.CurrentSwipeVector,
        };

        if (serveCoordinator != null && simulationClock != null
            && serveCoordinator.TryBuildPaddleNetworkProposal(slot, context.MoveInput, simulationClock.TickInterval, out var position, out var velocity))
        {
            sample.paddlePositionX = position.X;
            sample.paddleVelocityX = velocity.X;
        }

        return sample;
    }

    private void Submit(IPlayerInputContext? context, NetworkPlayerSlot slot, ushort tick)
    {
        if (context == null)
        {
            return;
        }

        var sample = BuildSample(context, slot, tick);
        bool online = ShouldSendOnlineClientInput();
        if (online && context.InputSourceType == InputSourceType.KeyboardMouse && context.LaunchTriggeredThisFrame
            && serveCoordinator != null && serveCoordinator.TryResolveLocalLaunchVector(slot, context, out var launch))
        {
            sample.aimInput = launch;
        }

        if (!online)
        {
            localLoop!.SubmitInputSample(sample, tick);
            return;
        }

        int index = slot == NetworkPlayerSlot.Top ? 1 : 0;
        if (hasSent[index] && lastSent[index].tick == sample.tick)
        {
            // A frame that processed no tick sends a second sample for the same tick; the receiver takes the
            // later one whole, so it must carry the presses of the first.
            sample = NetworkInputSampleMerge.MergePresses(lastSent[index], sample);
        }

        lastSent[index] = sample;
        hasSent[index] = true;
        snapshotApplyDriver?.QueuePredictedInput(sample);
        var payload = NetworkProtocolSerializer.SerializeInputPacket(NetworkInputBuilder.BuildPacket(sample));
        switch (sessionController!.NetworkMode)
        {
            case NetworkMode.Relay:
                relayTransportService?.TrySendToRemotePeer(NetworkMessageType.InputSample, NetworkDeliveryType.UnreliableSequenced, payload);
                break;
            case NetworkMode.DedicatedServer:
                directTransportService?.TrySendToServer(NetworkPlayerSlot.None, NetworkMessageType.InputSample, NetworkDeliveryType.UnreliableSequenced, payload, null);
                break;
        }
    }
}
