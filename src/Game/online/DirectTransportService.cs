using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Carries the binary match protocol over UDP between a client and a dedicated game server; one component
/// serves both roles. The UDP driver is LiteNetLib in manual mode, so every event is read on the main thread
/// inside the frame's update. Reliable travels reliable-ordered (slot, config and welcome go out back to back
/// and must arrive in that order); unreliable-sequenced travels sequenced.
/// </summary>
public sealed partial class DirectTransportService : Component, IServerMessageSender
{
    public const int MaxMessagePayloadBytes = 65535;

    private const string ServerPlayerId = "server";

    public NetworkSessionController? sessionController;

    private TransportDriver? driver;
    private EventBasedNetListener? listener;
    private byte[] packetBuffer = new byte[1500];
    private readonly RateLimitedLog receiveErrorLog = new(5.0);
    private readonly RateLimitedLog handlerErrorLog = new(5.0);
    private long lastPumpTimestamp;
    private bool polling;
    private readonly List<NetPeer> flushScratch = new();
    private TransportDriver? stoppedDuringPoll;

    /// <summary>A stop is waiting for acknowledgements: events that arrive meanwhile are not handled.</summary>
    private bool flushingForStop;

    public event Action<NetworkPlayerSlot>? PeerConnected;
    public event Action<NetworkPlayerSlot>? PeerDisconnected;
    public event Action<ServerPeerEvent>? ServerPeerConnected;
    public event Action<ServerPeerEvent>? ServerPeerDisconnected;
    public event Action<NetworkTransportMessage>? MessageReceived;
    public event Action<string>? TransportFailed;

    private float Now => (float)Time.RealtimeSinceStartup;

    protected override void Awake()
    {
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
        serverHost = ComponentResolver.ResolveFromSelfOrParents(this, serverHost);
    }

    protected override void Update() => Pump();

    protected override void OnDestroy() => StopTransport();

    /// <summary>Runs the driver's update and then the role's pump; the frame's update calls it.</summary>
    public void Pump()
    {
        if (driver == null)
        {
            return;
        }

        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var elapsedMs = lastPumpTimestamp == 0 ? 0f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(lastPumpTimestamp, now).TotalMilliseconds;
        lastPumpTimestamp = now;
        driver.ManualUpdate(elapsedMs);
        polling = true;
        try
        {
            Receive(driver);
        }
        finally
        {
            polling = false;
        }

        if (stoppedDuringPoll != null)
        {
            var stopped = stoppedDuringPoll;
            stoppedDuringPoll = null;
            stopped.Stop(sendDisconnectMessages: true);
        }

        if (isServerTransportActive)
        {
            ServerHousekeeping();
        }
    }

    public void StopTransport()
    {
        if (driver != null && polling)
        {
            // Stopped from inside one of its own events: the driver itself stops once its event loop is done.
            stoppedDuringPoll = driver;
        }
        else if (driver != null)
        {
            // Reliable messages still queued (a Disconnect, a GameOver) would be dropped by the close: give them a moment.
            FlushReliable(0.25f);
            driver.Stop(sendDisconnectMessages: true);
        }

        driver = null;
        listener = null;
        serverPeers.Clear();
        serverPeersByConnection.Clear();
        approvedPeersBySession.Clear();
        closingConnections.Clear();
        outgoingServerSequence = 0;
        outgoingClientSequence = 0;
        nextServerPeerId = 0;
        clientConnection = null;
        isServerTransportActive = false;
        isClientTransportActive = false;
        isClientConnectedToServer = false;
        isClientApprovedByServer = false;
        localPlayerId = string.Empty;
        localPlayerToken = string.Empty;
        lastPumpTimestamp = 0;
    }

    private string ControllerSessionId => sessionController?.SessionConfig.sessionId ?? string.Empty;

    /// <summary>A new driver; the server passes its intake filter.</summary>
    private void CreateDriver(PacketLayerBase? layer = null)
    {
        listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnNetworkReceive;
        listener.DeliveryEvent += OnReliableDelivered;
        driver = new TransportDriver(listener, layer)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            ChannelsCount = 1,
            PingInterval = NetworkLinkTiming.PingIntervalMilliseconds,
        };
    }

    private void OnPeerConnected(NetPeer connection)
    {
        if (flushingForStop)
        {
            return;
        }

        if (isClientTransportActive && connection == clientConnection)
        {
            isClientConnectedToServer = true;
            SendHello();
        }
    }

    private void OnPeerDisconnected(NetPeer connection, DisconnectInfo info)
    {
        if (flushingForStop)
        {
            return;
        }

        if (isServerTransportActive)
        {
            if (serverPeersByConnection.Remove(connection.Id, out var peer))
            {
                RemovePeerWithNotification(peer);
            }

            return;
        }

        if (isClientTransportActive && connection == clientConnection)
        {
            HandleClientDisconnect(info);
        }
    }

    private void OnNetworkReceive(NetPeer connection, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (flushingForStop)
        {
            return;
        }

        var deliveryType = method == DeliveryMethod.ReliableOrdered ? NetworkDeliveryType.Reliable : NetworkDeliveryType.UnreliableSequenced;
        try
        {
            if (isServerTransportActive)
            {
                // Read in place: the server takes every player's inputs without a copy.
                if (serverPeersByConnection.TryGetValue(connection.Id, out var peer))
                {
                    ServerReceive(peer, new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes), deliveryType);
                }
            }
            else if (isClientTransportActive && connection == clientConnection)
            {
                ClientReceive(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes), deliveryType);
            }
        }
        catch (Exception e)
        {
            // One message's fault stays with that message: the pump carries on with the next event.
            handlerErrorLog.Error(Now, $"[DirectTransportService] A received message could not be handled: {ServiceProblemLog.Describe(e)}");
        }
    }

    /// <summary>
    /// Lets reliable messages reach the far end before a stop, bounded by the given time. Only the far end's
    /// acknowledgement says a message arrived: the library's queue count drops to 0 once a packet is sent, so a
    /// lost GameOver or Disconnect used to be cut off by the close behind it.
    /// </summary>
    private void FlushReliable(float maxSeconds)
    {
        if (driver == null)
        {
            return;
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        flushingForStop = true;
        try
        {
            while (watch.Elapsed.TotalSeconds < maxSeconds)
            {
                var pending = false;
                driver.GetConnectedPeers(flushScratch);
                foreach (var connection in flushScratch)
                {
                    pending |= !AllReliableDelivered(connection);
                }

                if (!pending)
                {
                    return;
                }

                driver.ManualUpdate(5f);
                // Reads the acknowledgements; what else arrives now is not handled (see flushingForStop).
                driver.PollEvents();
                Thread.Sleep(5);
            }
        }
        finally
        {
            flushingForStop = false;
        }
    }

    /// <summary>Reliable messages sent to one connection that its far end has not acknowledged yet.</summary>
    private sealed class ReliableTally
    {
        public int unacknowledged;
    }

    private static ReliableTally TallyOf(NetPeer connection)
    {
        if (connection.Tag is not ReliableTally tally)
        {
            tally = new ReliableTally();
            connection.Tag = tally;
        }

        return tally;
    }

    /// <summary>Nothing reliable waits to be sent to this connection or to be acknowledged by it.</summary>
    private static bool AllReliableDelivered(NetPeer connection) =>
        connection.GetPacketsCountInReliableQueue(0, ordered: true) == 0 && connection.Tag is not ReliableTally { unacknowledged: > 0 };

    private static void OnReliableDelivered(NetPeer connection, object userData)
    {
        if (userData is ReliableTally { unacknowledged: > 0 } tally)
        {
            tally.unacknowledged--;
        }
    }

    private void SendMessage(NetPeer? connection, NetworkPlayerSlot receiverSlot, NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload, string? sessionId)
    {
        if (connection == null || driver == null)
        {
            return;
        }

        var resolvedSessionId = string.IsNullOrWhiteSpace(sessionId) ? ControllerSessionId : sessionId;
        string playerId;
        if (isServerTransportActive)
        {
            var approvedId = FindApprovedPeer(resolvedSessionId, receiverSlot)?.playerId;
            playerId = string.IsNullOrWhiteSpace(approvedId) ? ServerPlayerId : approvedId;
        }
        else
        {
            playerId = localPlayerId;
        }

        SendPacket(connection, resolvedSessionId, playerId, messageType, deliveryType, payload ?? Array.Empty<byte>());
    }

    private void SendPacket(NetPeer? connection, string sessionId, string playerId, NetworkMessageType messageType, NetworkDeliveryType deliveryType, ReadOnlySpan<byte> payload)
    {
        if (connection == null || driver == null)
        {
            return;
        }

        if (payload.Length > MaxMessagePayloadBytes)
        {
            ReportSendFailure($"Payload too large for transport message: {payload.Length} bytes.");
            return;
        }

        ref var sequence = ref isServerTransportActive ? ref outgoingServerSequence : ref outgoingClientSequence;
        unchecked
        {
            sequence++;
        }

        var header = new NetworkPacketHeader(NetworkProtocolSerializer.CurrentProtocolVersion, messageType, sessionId, playerId, sequence, 0, (ushort)payload.Length);
        var length = NetworkProtocolSerializer.SerializeTransportPacket(header, payload, ref packetBuffer);
        try
        {
            if (deliveryType == NetworkDeliveryType.Reliable)
            {
                // Counted until acknowledged, so a close can wait for it (see FlushReliable).
                var tally = TallyOf(connection);
                connection.SendWithDeliveryEvent(packetBuffer, 0, length, 0, DeliveryMethod.ReliableOrdered, tally);
                tally.unacknowledged++;
            }
            else
            {
                connection.Send(packetBuffer, 0, length, DeliveryMethod.Sequenced);
            }
        }
        catch (Exception e) when (e is TooBigPacketException or InvalidOperationException or ArgumentException)
        {
            ReportSendFailure($"Failed to begin send for {messageType}.");
        }
    }

    private static byte[] BuildPacket(NetworkMessageType type, byte[] payload, string sessionId, string playerId, ref ushort sequence)
    {
        unchecked
        {
            sequence++;
        }

        var header = new NetworkPacketHeader(NetworkProtocolSerializer.CurrentProtocolVersion, type, sessionId, playerId, sequence, 0, (ushort)payload.Length);
        return NetworkProtocolSerializer.SerializeTransportPacket(header, payload);
    }

    private void Fail(string message)
    {
        Log.Error(message);
        TransportFailed?.Invoke(message);
    }

    private void RaiseMessage(in NetworkTransportMessage message)
    {
        try
        {
            MessageReceived?.Invoke(message);
        }
        catch (Exception e)
        {
            handlerErrorLog.Error(Now, $"[DirectTransportService] Handling {message.MessageType} failed: {ServiceProblemLog.Describe(e)}");
        }
    }

    private static string? FirstNonBlank(string? first, string? second)
    {
        if (!string.IsNullOrWhiteSpace(first))
        {
            return first;
        }

        return string.IsNullOrWhiteSpace(second) ? null : second;
    }
}
