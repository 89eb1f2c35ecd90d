using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

// Once per frame: the driver's update, then the role's events in the order they came. Kept apart from sending
// because the two roles read the same events so differently.
public sealed partial class RelayTransportService
{
    /// <summary>Runs the driver's update and the role's pump; the frame's update calls it.</summary>
    public void Pump()
    {
        if (driver == null)
        {
            return;
        }

        var generation = driverGeneration;
        events.Clear();
        driver.Update(events);
        if (isHostTransportActive)
        {
            PumpHost(generation);
        }
        else if (isClientTransportActive)
        {
            PumpClient(generation);
        }

        events.Clear();
    }

    private void PumpHost(int generation)
    {
        // Emptied entries go first; the last takes the place of a removed one.
        for (var i = hostConnections.Count - 1; i >= 0; i--)
        {
            if (!hostConnections[i].exists)
            {
                hostConnections[i] = hostConnections[^1];
                hostConnections.RemoveAt(hostConnections.Count - 1);
            }
        }

        foreach (var e in events)
        {
            // A handler may have stopped or restarted the transport: what is left belongs to the old driver.
            if (generation != driverGeneration)
            {
                return;
            }

            switch (e.Type)
            {
                case RelayDriverEventType.LinkUnreachable:
                    ReportFailure("Failed to bind Relay host NetworkDriver.");
                    StopTransport();
                    return;
                case RelayDriverEventType.LinkRefused:
                    ReportFailure("Failed to start listening on Relay host NetworkDriver.");
                    StopTransport();
                    return;
                case RelayDriverEventType.LinkLost:
                    HostLinkLost();
                    return;
                case RelayDriverEventType.PeerPending:
                    AcceptPending(e.ConnectionId);
                    break;
                case RelayDriverEventType.Connect:
                    if (Find(e.ConnectionId) is { connected: false } connecting)
                    {
                        connecting.connected = true;
                        PeerConnected?.Invoke(NetworkPlayerSlot.Top);
                    }

                    break;
                case RelayDriverEventType.Data:
                    if (Find(e.ConnectionId) is { connected: true })
                    {
                        Receive(e, NetworkPlayerSlot.Top);
                    }

                    break;
                case RelayDriverEventType.Disconnect:
                    if (Find(e.ConnectionId) is { } leaving)
                    {
                        DropHostConnection(leaving);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// One joiner is the opponent: a second connection while one stands is not taken, so it can neither play the
    /// top side nor be sent the match.
    /// </summary>
    private void AcceptPending(int connectionId)
    {
        foreach (var connection in hostConnections)
        {
            if (connection.exists)
            {
                Log.Warning("[RelayTransportService] A second relay connection was refused: the match already has its opponent.");
                return;
            }
        }

        hostConnections.Add(new HostConnection { id = connectionId });
    }

    private HostConnection? Find(int connectionId)
    {
        foreach (var connection in hostConnections)
        {
            if (connection.exists && connection.id == connectionId)
            {
                return connection;
            }
        }

        return null;
    }

    private void DropHostConnection(HostConnection connection)
    {
        var wasConnected = connection.connected;
        connection.exists = false;
        connection.connected = false;
        if (wasConnected)
        {
            // Marked first, so what the handlers make of the departure (a failure in the lobby) is the last word.
            sessionController?.MarkDisconnected();
            PeerDisconnected?.Invoke(NetworkPlayerSlot.Top);
        }
    }

    /// <summary>The host lost the relay: an opponent that stood is gone; without one the host can no longer be reached.</summary>
    private void HostLinkLost()
    {
        var anyConnected = HasConnectedHostConnection;
        foreach (var connection in hostConnections.ToArray())
        {
            if (connection.exists)
            {
                DropHostConnection(connection);
            }
        }

        if (!anyConnected && driver != null)
        {
            ReportFailure("Relay host lost its connection to the relay.");
        }

        StopTransport();
    }

    private void PumpClient(int generation)
    {
        if (!hasClientConnection)
        {
            return;
        }

        foreach (var e in events)
        {
            if (generation != driverGeneration || !hasClientConnection)
            {
                return;
            }

            switch (e.Type)
            {
                case RelayDriverEventType.Connect:
                    if (!isClientPeerConnected)
                    {
                        isClientPeerConnected = true;
                        PeerConnected?.Invoke(NetworkPlayerSlot.Bottom);
                    }

                    break;
                case RelayDriverEventType.Data:
                    if (isClientPeerConnected)
                    {
                        Receive(e, NetworkPlayerSlot.Bottom);
                    }

                    break;
                case RelayDriverEventType.Disconnect:
                case RelayDriverEventType.LinkRefused:
                case RelayDriverEventType.LinkUnreachable:
                case RelayDriverEventType.LinkLost:
                    ClientDisconnected();
                    return;
            }
        }

        // A joiner the relay admitted but whose host never comes would wait for ever.
        if (generation == driverGeneration && hasClientConnection && !isClientPeerConnected && Now - clientStartedTime >= Math.Max(0.1f, clientPeerWaitSeconds))
        {
            ClientDisconnected();
        }
    }

    private void ClientDisconnected()
    {
        var stood = isClientPeerConnected;
        if (!stood)
        {
            ReportFailure("Relay client disconnected before transport connection completed.");
        }

        isClientPeerConnected = false;
        hasClientConnection = false;

        // A connection that never stood stays a failure: marked Disconnected after it, the online screen would
        // hide the error at once and the player would be back home without a word.
        if (stood)
        {
            sessionController?.MarkDisconnected();
        }

        PeerDisconnected?.Invoke(NetworkPlayerSlot.Bottom);
    }

    /// <summary>The receive step: a frame whose length does not match what arrived is refused, never half-read.</summary>
    private void Receive(in RelayDriverEvent e, NetworkPlayerSlot sender)
    {
        var frame = e.Frame ?? Array.Empty<byte>();
        if (!RelayFrame.TryRead(frame, out var type, out var payload))
        {
            receiveErrorLog.Error(Now, $"[RelayTransportService] Refused a relay frame of {frame.Length} bytes whose length does not match its header.");
            return;
        }

        var message = new NetworkTransportMessage(type, e.DeliveryType, sender, payload, null, null, 0, 0);
        try
        {
            MessageReceived?.Invoke(message);
        }
        catch (Exception ex)
        {
            // One message's fault stays with that message: the pump carries on with the next event.
            receiveErrorLog.Error(Now, $"[RelayTransportService] Handling {type} failed: {ServiceProblemLog.Describe(ex)}");
        }
    }
}
