using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// The gameplay traffic of the relay path: every snapshot the host's local loop stores goes down to the joiner, and
/// the joiner's input samples come up to the host as the top player's. The joiner sets its clock from each snapshot
/// and applies it with prediction, as a client of a dedicated server does.
/// </summary>
public sealed class RelayOnlineGameplayBridge : Component
{
    public NetworkSessionController? sessionController;
    public RelayTransportService? relayTransportService;
    public NetworkLocalLoop? localLoop;
    public NetworkSimulationClock? simulationClock;
    public NetworkSnapshotApplyDriver? snapshotApplyDriver;

    private byte[] snapshotBuffer = new byte[1024];
    private bool subscribed;
    private int receivedSnapshotCount;

    /// <summary>Snapshots the joiner applied, for the duel tool's figures.</summary>
    public int ReceivedSnapshotCount => receivedSnapshotCount;

    protected override void Awake()
    {
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
        relayTransportService = ComponentResolver.ResolveFromSelfOrParents(this, relayTransportService);
        localLoop = ComponentResolver.ResolveFromSelfOrParents(this, localLoop);
        simulationClock = ComponentResolver.ResolveFromSelfOrParents(this, simulationClock);
        snapshotApplyDriver = ComponentResolver.ResolveFromSelfOrParents(this, snapshotApplyDriver);
        RefreshAuthorityMode();
    }

    protected override void OnEnable()
    {
        RefreshAuthorityMode();
        if (!subscribed)
        {
            subscribed = true;
            Wire(true);
        }
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            subscribed = false;
            Wire(false);
        }
    }

    /// <summary>Subscribes to, or unsubscribes from, the session's changes, the transport's messages and the stored snapshots.</summary>
    private void Wire(bool on)
    {
        if (sessionController is { } controller)
        {
            if (on)
            {
                controller.SessionConfigChanged += HandleConfigChanged;
                controller.SessionStateChanged += HandleStateChanged;
            }
            else
            {
                controller.SessionConfigChanged -= HandleConfigChanged;
                controller.SessionStateChanged -= HandleStateChanged;
            }
        }

        if (relayTransportService is { } transport)
        {
            if (on)
            {
                transport.MessageReceived += HandleMessage;
            }
            else
            {
                transport.MessageReceived -= HandleMessage;
            }
        }

        if (localLoop is { } loop)
        {
            if (on)
            {
                loop.SnapshotStored += HandleSnapshotStored;
            }
            else
            {
                loop.SnapshotStored -= HandleSnapshotStored;
            }
        }
    }

    private void HandleConfigChanged(NetworkSessionConfig config) => RefreshAuthorityMode();

    private void HandleStateChanged(NetworkSessionState state) => RefreshAuthorityMode();

    /// <summary>
    /// In relay play the host's loop simulates and the joiner's does not, both without input latency. Other modes
    /// are left to their own bridges and the local bootstrap.
    /// </summary>
    private void RefreshAuthorityMode()
    {
        if (sessionController == null || localLoop == null || simulationClock == null || sessionController.NetworkMode != NetworkMode.Relay)
        {
            return;
        }

        localLoop.SetTickProcessingEnabled(sessionController.IsAuthority);
        localLoop.SetInputLatencyTicks(0, 0);
        simulationClock.SetAutomaticRun(true);
    }

    private void HandleMessage(NetworkTransportMessage message)
    {
        var controller = sessionController;
        if (controller == null || relayTransportService == null)
        {
            return;
        }

        switch (message.MessageType)
        {
            // Snapshots of the lobby describe no match yet: the joiner takes them once its match has started, so the
            // prediction copy is built from the host's configuration, not from the one before it arrived.
            case NetworkMessageType.Snapshot when controller.IsClientOnly && snapshotApplyDriver != null && controller.SessionState == NetworkSessionState.InMatch:
                var snapshot = NetworkProtocolSerializer.DeserializeSnapshot(message.Payload);
                simulationClock?.SetCurrentTick(unchecked((ushort)(snapshot.tick + 1)));
                snapshotApplyDriver.ApplySnapshot(snapshot);
                receivedSnapshotCount++;
                break;
            case NetworkMessageType.InputSample when controller.IsAuthority:
                var sample = NetworkInputBuilder.ReadPacket(NetworkProtocolSerializer.DeserializeInputPacket(message.Payload));
                sample.playerSlot = message.SenderPlayerSlot;
                if (simulationClock != null && localLoop != null)
                {
                    localLoop.SubmitInputSample(sample, simulationClock.CurrentTick);
                }

                break;
        }
    }

    private void HandleSnapshotStored(NetworkSnapshot snapshot)
    {
        var controller = sessionController;
        if (controller == null || relayTransportService == null || controller.NetworkMode != NetworkMode.Relay || !controller.IsAuthority
            || controller.SessionState != NetworkSessionState.InMatch)
        {
            return;
        }

        var length = NetworkProtocolSerializer.SerializeSnapshot(snapshot, ref snapshotBuffer);
        relayTransportService.TrySendToRemotePeer(NetworkMessageType.Snapshot, NetworkDeliveryType.UnreliableSequenced, new ReadOnlySpan<byte>(snapshotBuffer, 0, length));
    }
}
