using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

// The client half: received snapshots set the clock and go to the apply driver, and the device's own loop
// simulates only where this device is the authority. Apart from the server half, which never receives snapshots.
public sealed partial class DedicatedServerOnlineGameplayBridge
{
    /// <summary>The device's own loop; it simulates only when offline or as an authority the host does not drive.</summary>
    public NetworkLocalLoop? localLoop;

    public NetworkSnapshotApplyDriver? snapshotApplyDriver;

    /// <summary>
    /// Set in the scene: whether the remote match has started. Snapshots that come before (they flow in the lobby
    /// and can overtake the welcome and the configuration) only move the clock; without it every snapshot applies.
    /// </summary>
    public MatchFlowCoordinator? vaskMatchFlowCoordinator;

    private readonly RateLimitedLog unreadableLog = new(5.0);
    private int receivedSnapshotCount;

    /// <summary>Snapshots received since the component was made, for the figures of tools.</summary>
    public int ReceivedSnapshotCount => receivedSnapshotCount;

    private void ResolveClientReferences()
    {
        localLoop = ComponentResolver.ResolveFromSelfOrParents(this, localLoop);
        snapshotApplyDriver = ComponentResolver.ResolveFromSelfOrParents(this, snapshotApplyDriver);
    }

    private void RefreshLocalLoopProcessing()
    {
        if (sessionController == null || localLoop == null || !sessionController.IsOnline)
        {
            // Offline the match flow starts and stops the loop with each match.
            return;
        }

        var hostDrivesTicks = serverHost != null && serverHost.IsDrivingSimulationTicks;
        localLoop.SetTickProcessingEnabled(sessionController.IsAuthority && !hostDrivesTicks);
    }

    /// <summary>A snapshot on a client; true when the message was one this half handles.</summary>
    internal bool HandleClientMessage(in NetworkTransportMessage message)
    {
        if (message.MessageType != NetworkMessageType.Snapshot)
        {
            return false;
        }

        if (sessionController == null || !sessionController.IsClientOnly || snapshotApplyDriver == null)
        {
            return true;
        }

        NetworkSnapshot snapshot;
        try
        {
            snapshot = NetworkProtocolSerializer.DeserializeSnapshot(message.Payload);
        }
        catch (NetworkProtocolFormatException e)
        {
            unreadableLog.Error(Now, "[DedicatedServerOnlineGameplayBridge] Unreadable snapshot from the server: " + e.Message);
            return true;
        }

        receivedSnapshotCount++;
        simulationClock?.SetCurrentTick(unchecked((ushort)(snapshot.tick + 1)));
        if (vaskMatchFlowCoordinator == null || vaskMatchFlowCoordinator.IsRemoteMatchRunning)
        {
            snapshotApplyDriver.ApplySnapshot(snapshot);
        }

        return true;
    }
}
