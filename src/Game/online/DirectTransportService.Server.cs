using System.Net;
using LiteNetLib;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>The server role: listening, accepting and closing connections, and sending to players and sessions.</summary>
public sealed partial class DirectTransportService
{
    /// <summary>Bare connections (no valid hello with the connect) that have not been admitted, at most; more are refused as ServerAtCapacity.</summary>
    public const int DefaultMaxPendingPeers = 64;

    /// <summary>A bare connection that sends no accepted hello within this time is dropped: enough for a hello on a slow link.</summary>
    public const float DefaultHelloTimeoutSeconds = 2f;

    /// <summary>
    /// A closing peer's reliable messages (a GameOver) are given at most this long to be acknowledged, lost ones
    /// resent: the library's own silence time-out, as 2 s left a GameOver on a lossy line one or two resends.
    /// </summary>
    public const float CloseFlushTimeoutSeconds = 5f;

    /// <summary>Connections closed once their reliable messages are acknowledged, and not yet closed.</summary>
    internal int ClosingConnectionCount => closingConnections.Count;

    /// <summary>Optional: without it, sessions are resolved from the session controller's configuration alone.</summary>
    public ServerHost? serverHost;

    /// <summary>Scene setting: where the server listens; any IPv4 address by default.</summary>
    public IPAddress listenAddress = IPAddress.Any;

    /// <summary>Scene setting: cap on connections that have not been admitted yet.</summary>
    public int maxPendingPeers = DefaultMaxPendingPeers;

    /// <summary>Scene setting: seconds a connection may wait before its hello is accepted.</summary>
    public float helloTimeoutSeconds = DefaultHelloTimeoutSeconds;

    private readonly List<ServerPeer> serverPeers = new();
    private readonly Dictionary<int, ServerPeer> serverPeersByConnection = new();

    /// <summary>The approved peers of each session, so a broadcast walks its own session's peers only.</summary>
    private readonly Dictionary<string, List<ServerPeer>> approvedPeersBySession = new(StringComparer.Ordinal);
    private readonly List<ClosingConnection> closingConnections = new();
    private int nextServerPeerId;
    private bool isServerTransportActive;
    private ushort outgoingServerSequence;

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

        /// <summary>The admitted ids as UTF-8, so each packet's header is checked without decoding it.</summary>
        public byte[] sessionIdUtf8 = Array.Empty<byte>();
        public byte[] playerIdUtf8 = Array.Empty<byte>();

        /// <summary>Real time since start-up in seconds; 0 means no packet yet.</summary>
        public float lastPacketReceivedTime;
        public float packetIntervalMilliseconds;
        public bool approved;

        /// <summary>When the connection was accepted, for the hello deadline.</summary>
        public float acceptedTime;

        /// <summary>Where the connection comes from, for the per-address limit.</summary>
        public IPAddress? address;

        /// <summary>The connect request carried a hello that passed the checks: the player has room kept for it.</summary>
        public bool presentedHello;

        /// <summary>An unadmitted connection is told once that it is not admitted; after that it is not answered.</summary>
        public bool toldUnapproved;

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

    public bool StartServerTransport(ushort port)
    {
        StopTransport();
        intakeFilter = new IntakeFilter();
        droppedAtLastReport = 0;
        CreateDriver(intakeFilter);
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

        driver!.GrowReceiveBuffer(ReceiveBufferBytes);
        driver.UseServerPool();
        isServerTransportActive = true;
        return true;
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
        var playerDeadline = Math.Max(deadline, helloWithConnectTimeoutSeconds);
        for (var i = serverPeers.Count - 1; i >= 0; i--)
        {
            var peer = serverPeers[i];
            if (!peer.approved && now - peer.acceptedTime >= (peer.presentedHello ? playerDeadline : deadline))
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
            else if (now >= closing.Deadline || AllReliableDelivered(closing.Connection))
            {
                closingConnections.RemoveAt(i);
                driver?.DisconnectPeer(closing.Connection);
            }
        }

        ReportIntake(now);
    }

    private void CloseAfterFlush(NetPeer connection)
    {
        if (AllReliableDelivered(connection))
        {
            driver?.DisconnectPeer(connection);
            return;
        }

        closingConnections.Add(new ClosingConnection(connection, Now + CloseFlushTimeoutSeconds));
    }
}
