using System.Net;
using LiteNetLib;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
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

    /// <summary>Connections that have not sent an accepted hello, at most; more are refused as ServerAtCapacity.</summary>
    public const int DefaultMaxPendingPeers = 64;

    /// <summary>A connection that sends no accepted hello within this time is dropped.</summary>
    public const float DefaultHelloTimeoutSeconds = 5f;

    /// <summary>Reliable data still queued for a closing peer is given at most this long to leave.</summary>
    public const float CloseFlushTimeoutSeconds = 1f;

    private const string ServerPlayerId = "server";

    public NetworkSessionController? sessionController;

    /// <summary>Optional: without it, sessions are resolved from the session controller's configuration alone.</summary>
    public ServerHost? serverHost;

    /// <summary>Scene setting: where the server listens; any IPv4 address by default.</summary>
    public IPAddress listenAddress = IPAddress.Any;

    /// <summary>Scene setting: cap on connections that have not been admitted yet.</summary>
    public int maxPendingPeers = DefaultMaxPendingPeers;

    /// <summary>Scene setting: seconds a connection may wait before its hello is accepted.</summary>
    public float helloTimeoutSeconds = DefaultHelloTimeoutSeconds;

    private NetManager? driver;
    private EventBasedNetListener? listener;
    private readonly List<ServerPeer> serverPeers = new();
    private readonly Dictionary<int, ServerPeer> serverPeersByConnection = new();

    /// <summary>The approved peers of each session, so a broadcast walks its own session's peers only.</summary>
    private readonly Dictionary<string, List<ServerPeer>> approvedPeersBySession = new(StringComparer.Ordinal);
    private byte[] packetBuffer = new byte[1500];
    private readonly List<ClosingConnection> closingConnections = new();
    private int nextServerPeerId;
    private NetPeer? clientConnection;
    private bool isServerTransportActive;
    private bool isClientTransportActive;
    private bool isClientConnectedToServer;
    private bool isClientApprovedByServer;
    private ushort outgoingServerSequence;
    private ushort outgoingClientSequence;
    private string localPlayerId = string.Empty;
    private string localPlayerToken = string.Empty;
    private readonly RateLimitedLog receiveErrorLog = new(5.0);
    private readonly RateLimitedLog handlerErrorLog = new(5.0);
    private long lastPumpTimestamp;
    private bool polling;
    private readonly List<NetPeer> flushScratch = new();
    private NetManager? stoppedDuringPoll;

    public event Action<NetworkPlayerSlot>? PeerConnected;
    public event Action<NetworkPlayerSlot>? PeerDisconnected;
    public event Action<ServerPeerEvent>? ServerPeerConnected;
    public event Action<ServerPeerEvent>? ServerPeerDisconnected;
    public event Action<NetworkTransportMessage>? MessageReceived;
    public event Action<string>? TransportFailed;

    /// <summary>One accepted connection on the server.</summary>
    public sealed class ServerPeer
    {
        public int peerId;
        public NetPeer? connection;
        public NetworkPlayerSlot playerSlot;
        public string? sessionId;
        public string? playerId;
        public string? playerToken;
        public string? buildVersion;

        /// <summary>Real time since start-up in seconds; 0 means no packet yet.</summary>
        public float lastPacketReceivedTime;
        public float packetIntervalMilliseconds;
        public bool approved;

        /// <summary>When the connection was accepted, for the hello deadline.</summary>
        public float acceptedTime;

        public ServerPeerEvent ToEvent() => new(peerId, sessionId, playerSlot, playerId, playerToken);
    }

    private readonly struct ClosingConnection
    {
        public ClosingConnection(NetPeer connection, float deadline)
        {
            Connection = connection;
            Deadline = deadline;
        }

        public NetPeer Connection { get; }

        public float Deadline { get; }
    }

    public bool IsServerTransportActive => isServerTransportActive;

    public bool IsClientTransportActive => isClientTransportActive;

    public bool IsClientConnectedToServer => isClientConnectedToServer;

    public bool IsClientApprovedByServer => isClientApprovedByServer;

    /// <summary>The UDP port the server listens on (the real one when port 0 was asked for); 0 without a server role.</summary>
    public int ListeningPort => isServerTransportActive && driver != null ? driver.LocalPort : 0;

    /// <summary>Connections accepted but not admitted.</summary>
    public int PendingPeerCount
    {
        get
        {
            var count = 0;
            foreach (var peer in serverPeers)
            {
                if (!peer.approved)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public bool CanSendToServer =>
        driver != null && isClientTransportActive && isClientConnectedToServer && isClientApprovedByServer && clientConnection != null;

    public int ConnectedClientCount
    {
        get
        {
            var count = 0;
            foreach (var peer in serverPeers)
            {
                if (peer.approved)
                {
                    count++;
                }
            }

            return count;
        }
    }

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
            driver.PollEvents();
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

    public bool StartServerTransport(ushort port)
    {
        StopTransport();
        CreateDriver();
        localPlayerId = string.Empty;
        localPlayerToken = string.Empty;
        outgoingServerSequence = 0;
        serverPeers.Clear();
        serverPeersByConnection.Clear();
        approvedPeersBySession.Clear();
        nextServerPeerId = 0;

        bool bound;
        try
        {
            bound = driver!.StartInManualMode(listenAddress, IPAddress.IPv6None, port);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            bound = false;
        }

        if (!bound)
        {
            Fail(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to bind dedicated server NetworkDriver to port {0}.", port));
            StopTransport();
            return false;
        }

        isServerTransportActive = true;
        return true;
    }

    public bool StartClientTransport(string host, ushort port, string playerId, string playerToken)
    {
        StopTransport();
        if (!TryParseEndpoint(host, port, out var endpoint))
        {
            Fail($"Invalid server endpoint '{host}:{port}'.");
            return false;
        }

        CreateDriver();
        var config = sessionController?.SessionConfig;
        localPlayerId = FirstNonBlank(playerId, config?.localPlayerId) ?? Uuid.NewCompact();
        localPlayerToken = FirstNonBlank(playerToken, config?.localPlayerToken) ?? Uuid.NewCompact();
        outgoingClientSequence = 0;
        NetPeer? connection = null;
        try
        {
            if (driver!.StartInManualMode(0))
            {
                connection = driver.Connect(endpoint, string.Empty);
            }
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            connection = null;
        }

        if (connection == null)
        {
            Fail($"Failed to create dedicated client connection to '{host}:{port}'.");
            StopTransport();
            return false;
        }

        clientConnection = connection;
        isClientTransportActive = true;
        return true;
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

    /// <summary>Closes and forgets every peer while the server keeps listening.</summary>
    public void ResetServerConnectionState()
    {
        if (!isServerTransportActive)
        {
            return;
        }

        foreach (var peer in serverPeers)
        {
            if (peer.connection != null)
            {
                driver?.DisconnectPeer(peer.connection);
            }
        }

        serverPeers.Clear();
        serverPeersByConnection.Clear();
        approvedPeersBySession.Clear();
        nextServerPeerId = 0;
        outgoingServerSequence = 0;
    }

    /// <summary>Closes and forgets the peers of one session. Their queued reliable messages leave first (bounded).</summary>
    public void DisconnectSession(string sessionId)
    {
        if (!isServerTransportActive || string.IsNullOrWhiteSpace(sessionId))
        {
            return;
        }

        for (var i = serverPeers.Count - 1; i >= 0; i--)
        {
            if (i >= serverPeers.Count)
            {
                continue;
            }

            var peer = serverPeers[i];
            if (!string.Equals(peer.sessionId, sessionId, StringComparison.Ordinal))
            {
                continue;
            }

            if (peer.connection != null)
            {
                CloseAfterFlush(peer.connection);
            }

            serverPeers.Remove(peer);
            Unindex(peer);
            if (peer.connection != null)
            {
                serverPeersByConnection.Remove(peer.connection.Id);
            }

            ServerPeerDisconnected?.Invoke(peer.ToEvent());
            PeerDisconnected?.Invoke(peer.playerSlot);
        }
    }

    public void TrySendToServer(NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload) =>
        SendMessage(clientConnection, NetworkPlayerSlot.None, messageType, deliveryType, payload, null);

    void IServerMessageSender.TrySendToServer(NetworkPlayerSlot receiverPlayerSlot, NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload, string? sessionId) =>
        SendMessage(clientConnection, receiverPlayerSlot, messageType, deliveryType, payload, sessionId);

    public void TrySendToSessionPlayer(string sessionId, NetworkPlayerSlot slot, NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload)
    {
        var peer = FindApprovedPeer(sessionId, slot);
        if (peer != null)
        {
            SendMessage(peer.connection, slot, messageType, deliveryType, payload, sessionId);
        }
    }

    public void TrySendToPlayer(NetworkPlayerSlot slot, NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload) =>
        TrySendToSessionPlayer(ControllerSessionId, slot, messageType, deliveryType, payload);

    public void TryBroadcastToSession(string sessionId, NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload) =>
        TryBroadcastToSession(sessionId, messageType, deliveryType, (ReadOnlySpan<byte>)(payload ?? Array.Empty<byte>()));

    /// <summary>The same broadcast from a payload the caller keeps; each peer's packet is built in one reused buffer.</summary>
    public void TryBroadcastToSession(string sessionId, NetworkMessageType messageType, NetworkDeliveryType deliveryType, ReadOnlySpan<byte> payload)
    {
        if (string.IsNullOrWhiteSpace(sessionId) || !approvedPeersBySession.TryGetValue(sessionId, out var peers))
        {
            return;
        }

        for (var i = 0; i < peers.Count; i++)
        {
            var peer = peers[i];
            SendPacket(peer.connection, sessionId, string.IsNullOrWhiteSpace(peer.playerId) ? ServerPlayerId : peer.playerId, messageType, deliveryType, payload);
        }
    }

    public void TryBroadcastToClients(NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload)
    {
        var sessionId = ControllerSessionId;
        if (!string.IsNullOrWhiteSpace(sessionId))
        {
            TryBroadcastToSession(sessionId, messageType, deliveryType, payload);
            return;
        }

        for (var i = 0; i < serverPeers.Count; i++)
        {
            var peer = serverPeers[i];
            if (peer.approved)
            {
                SendMessage(peer.connection, peer.playerSlot, messageType, deliveryType, payload, peer.sessionId);
            }
        }
    }

    public int GetConnectedClientCount(string sessionId) =>
        !string.IsNullOrWhiteSpace(sessionId) && approvedPeersBySession.TryGetValue(sessionId, out var peers) ? peers.Count : 0;

    public string GetApprovedPlayerId(string sessionId, NetworkPlayerSlot slot) => FindApprovedPeer(sessionId, slot)?.playerId ?? string.Empty;

    public string GetApprovedPlayerToken(string sessionId, NetworkPlayerSlot slot) => FindApprovedPeer(sessionId, slot)?.playerToken ?? string.Empty;

    /// <summary>The larger of the peer's last measured interval and the time since its last packet; 65535 when unknown.</summary>
    public ushort GetObservedPacketIntervalMilliseconds(string sessionId, NetworkPlayerSlot slot)
    {
        var peer = FindApprovedPeer(sessionId, slot);
        if (peer == null || peer.lastPacketReceivedTime <= 0f)
        {
            return ushort.MaxValue;
        }

        var sinceLast = Math.Max(0f, (Now - peer.lastPacketReceivedTime) * 1000f);
        var value = Math.Round(Math.Max(peer.packetIntervalMilliseconds, sinceLast), MidpointRounding.ToEven);
        return (ushort)Math.Clamp(value, 0, ushort.MaxValue);
    }

    public string[] GetConnectedSessionIds()
    {
        var ids = new List<string>();
        foreach (var peer in serverPeers)
        {
            if (peer.approved && !string.IsNullOrWhiteSpace(peer.sessionId) && !ids.Contains(peer.sessionId, StringComparer.Ordinal))
            {
                ids.Add(peer.sessionId);
            }
        }

        return ids.ToArray();
    }

    /// <summary>The peers in accept order, for diagnostics and tests.</summary>
    public IReadOnlyList<ServerPeer> ServerPeers => serverPeers;

    private string ControllerSessionId => sessionController?.SessionConfig.sessionId ?? string.Empty;

    private ServerPeer? FindApprovedPeer(string sessionId, NetworkPlayerSlot slot)
    {
        if (string.IsNullOrWhiteSpace(sessionId) || !approvedPeersBySession.TryGetValue(sessionId, out var peers))
        {
            return null;
        }

        foreach (var peer in peers)
        {
            if (peer.playerSlot == slot)
            {
                return peer;
            }
        }

        return null;
    }

    /// <summary>Enters an approved peer in its session's list.</summary>
    private void Index(ServerPeer peer)
    {
        if (string.IsNullOrWhiteSpace(peer.sessionId))
        {
            return;
        }

        if (!approvedPeersBySession.TryGetValue(peer.sessionId, out var peers))
        {
            peers = new List<ServerPeer>(2);
            approvedPeersBySession.Add(peer.sessionId, peers);
        }

        peers.Add(peer);
    }

    private void Unindex(ServerPeer peer)
    {
        if (peer.approved && !string.IsNullOrWhiteSpace(peer.sessionId) && approvedPeersBySession.TryGetValue(peer.sessionId, out var peers))
        {
            peers.Remove(peer);
            if (peers.Count == 0)
            {
                approvedPeersBySession.Remove(peer.sessionId);
            }
        }
    }

    private void CreateDriver()
    {
        listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnNetworkReceive;
        driver = new NetManager(listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            ChannelsCount = 1,
        };
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!isServerTransportActive)
        {
            request.Reject();
            return;
        }

        if (PendingPeerCount >= Math.Max(1, maxPendingPeers))
        {
            // Unadmitted connections are capped; the refusal carries the protocol's own reject.
            request.Reject(BuildPacket(NetworkMessageType.ServerReject, NetworkProtocolSerializer.SerializeServerReject(ServerRejectReason.ServerAtCapacity), string.Empty, ServerPlayerId, ref outgoingServerSequence));
            return;
        }

        var connection = request.Accept();
        if (connection == null)
        {
            return;
        }

        var peer = new ServerPeer
        {
            peerId = ++nextServerPeerId,
            connection = connection,
            playerSlot = NetworkPlayerSlot.None,
            acceptedTime = Now,
        };
        serverPeers.Add(peer);
        serverPeersByConnection[connection.Id] = peer;
    }

    private void OnPeerConnected(NetPeer connection)
    {
        if (isClientTransportActive && connection == clientConnection)
        {
            isClientConnectedToServer = true;
            SendHello();
        }
    }

    private void OnPeerDisconnected(NetPeer connection, DisconnectInfo info)
    {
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
        var bytes = reader.GetRemainingBytes();
        var deliveryType = method == DeliveryMethod.ReliableOrdered ? NetworkDeliveryType.Reliable : NetworkDeliveryType.UnreliableSequenced;
        try
        {
            if (isServerTransportActive)
            {
                if (serverPeersByConnection.TryGetValue(connection.Id, out var peer))
                {
                    ServerReceive(peer, bytes, deliveryType);
                }
            }
            else if (isClientTransportActive && connection == clientConnection)
            {
                ClientReceive(bytes, deliveryType);
            }
        }
        catch (Exception e)
        {
            // One message's fault stays with that message: the pump carries on with the next event.
            handlerErrorLog.Error(Now, $"[DirectTransportService] A received message could not be handled: {e.GetType().Name}: {e.Message}");
        }
    }

    private void RemovePeerWithNotification(ServerPeer peer)
    {
        serverPeers.Remove(peer);
        Unindex(peer);
        if (peer.approved)
        {
            ServerPeerDisconnected?.Invoke(peer.ToEvent());
            PeerDisconnected?.Invoke(peer.playerSlot);
        }
    }

    private void ServerHousekeeping()
    {
        var now = Now;
        var deadline = Math.Max(0.1f, helloTimeoutSeconds);
        for (var i = serverPeers.Count - 1; i >= 0; i--)
        {
            var peer = serverPeers[i];
            if (!peer.approved && now - peer.acceptedTime >= deadline)
            {
                // A connection that never gets admitted would otherwise hold its place for ever.
                serverPeers.RemoveAt(i);
                if (peer.connection != null)
                {
                    serverPeersByConnection.Remove(peer.connection.Id);
                    CloseAfterFlush(peer.connection);
                }
            }
        }

        for (var i = closingConnections.Count - 1; i >= 0; i--)
        {
            var closing = closingConnections[i];
            if (closing.Connection.ConnectionState != ConnectionState.Connected)
            {
                closingConnections.RemoveAt(i);
            }
            else if (now >= closing.Deadline || closing.Connection.GetPacketsCountInReliableQueue(0, ordered: true) == 0)
            {
                closingConnections.RemoveAt(i);
                driver?.DisconnectPeer(closing.Connection);
            }
        }
    }

    private void CloseAfterFlush(NetPeer connection)
    {
        if (connection.GetPacketsCountInReliableQueue(0, ordered: true) == 0)
        {
            driver?.DisconnectPeer(connection);
            return;
        }

        closingConnections.Add(new ClosingConnection(connection, Now + CloseFlushTimeoutSeconds));
    }

    /// <summary>Lets queued reliable packets leave before a stop; bounded by the given time.</summary>
    private void FlushReliable(float maxSeconds)
    {
        if (driver == null)
        {
            return;
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < maxSeconds)
        {
            var pending = 0;
            driver.GetConnectedPeers(flushScratch);
            foreach (var connection in flushScratch)
            {
                pending += connection.GetPacketsCountInReliableQueue(0, ordered: true);
            }

            if (pending == 0)
            {
                return;
            }

            driver.ManualUpdate(5f);
            Thread.Sleep(5);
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
            Fail($"Payload too large for transport message: {payload.Length} bytes.");
            return;
        }

        ref var sequence = ref isServerTransportActive ? ref outgoingServerSequence : ref outgoingClientSequence;
        unchecked
        {
            sequence++;
        }

        var header = new NetworkPacketHeader(NetworkProtocolSerializer.CurrentProtocolVersion, messageType, sessionId, playerId, sequence, 0, (ushort)payload.Length);
        var length = NetworkProtocolSerializer.SerializeTransportPacket(header, payload, ref packetBuffer);
        var method = deliveryType == NetworkDeliveryType.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        try
        {
            connection.Send(packetBuffer, 0, length, method);
        }
        catch (Exception e) when (e is TooBigPacketException or InvalidOperationException or ArgumentException)
        {
            Fail($"Failed to begin send for {messageType}.");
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
            handlerErrorLog.Error(Now, $"[DirectTransportService] Handling {message.MessageType} failed: {e.GetType().Name}: {e.Message}");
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

    private static bool TryParseEndpoint(string host, ushort port, out IPEndPoint endpoint)
    {
        endpoint = null!;
        if (string.IsNullOrWhiteSpace(host) || port == 0)
        {
            return false;
        }

        var text = host.Trim();
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            endpoint = new IPEndPoint(IPAddress.Loopback, port);
            return true;
        }

        if (!IPAddress.TryParse(text, out var address))
        {
            return false;
        }

        endpoint = new IPEndPoint(address, port);
        return true;
    }
}
