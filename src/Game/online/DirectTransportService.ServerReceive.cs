using LiteNetLib;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Online;

/// <summary>What reaches the server: the hello check, and the identity check on every packet of an admitted player.</summary>
public sealed partial class DirectTransportService
{
    /// <summary>
    /// One packet of one connection, read in place: an admitted player's packets are checked against its ids as
    /// bytes and raised with its own strings, so a steady stream of inputs allocates nothing. The payload of an
    /// unreliable message is the transport's own buffer, valid while <see cref="MessageReceived"/> runs.
    /// </summary>
    private void ServerReceive(ServerPeer peer, ReadOnlySpan<byte> bytes, NetworkDeliveryType deliveryType)
    {
        if (!NetworkProtocolSerializer.TryReadTransportPacket(bytes, out var packet))
        {
            // Logged, never raised: a stray datagram must not change the server's state.
            receiveErrorLog.Error(Now, "Failed to deserialize dedicated transport packet.");
            return;
        }

        if (packet.ProtocolVersion != NetworkProtocolSerializer.CurrentProtocolVersion)
        {
            if (peer.approved)
            {
                SendReject(peer.connection, ServerRejectReason.InvalidProtocolVersion, packet.SessionId);
            }
            else if (packet.PacketType == NetworkMessageType.Hello)
            {
                RefuseHello(peer, ServerRejectReason.InvalidProtocolVersion, packet.SessionId);
            }
            else if (!peer.toldUnapproved)
            {
                TellUnapproved(peer, ServerRejectReason.InvalidProtocolVersion, packet.SessionId);
            }

            return;
        }

        if (packet.PacketType == NetworkMessageType.Hello)
        {
            HandleHello(peer, packet.ToHeader(), packet.Payload.ToArray());
            return;
        }

        if (!peer.approved)
        {
            if (!peer.toldUnapproved)
            {
                TellUnapproved(peer, ServerRejectReason.UnapprovedConnection, packet.SessionId);
            }

            return;
        }

        if (string.IsNullOrWhiteSpace(peer.playerId) || !packet.PlayerIdUtf8.SequenceEqual(peer.playerIdUtf8))
        {
            SendReject(peer.connection, ServerRejectReason.InvalidPlayerToken, peer.sessionId);
            return;
        }

        if (string.IsNullOrWhiteSpace(peer.sessionId) || !packet.SessionIdUtf8.SequenceEqual(peer.sessionIdUtf8))
        {
            SendReject(peer.connection, ServerRejectReason.UnknownSession, peer.sessionId);
            return;
        }

        var now = Now;
        if (peer.lastPacketReceivedTime > 0f)
        {
            peer.packetIntervalMilliseconds = Math.Max(0f, now - peer.lastPacketReceivedTime) * 1000f;
        }

        peer.lastPacketReceivedTime = now;

        switch (packet.PacketType)
        {
            case NetworkMessageType.Disconnect:
                // The record stays until the driver reports the close.
                if (peer.connection != null)
                {
                    driver?.DisconnectPeer(peer.connection);
                }

                return;
            case NetworkMessageType.ClientPing:
                SendMessage(peer.connection, peer.playerSlot, NetworkMessageType.ServerPong, NetworkDeliveryType.UnreliableSequenced, Array.Empty<byte>(), peer.sessionId);
                return;
        }

        // The identity check passed: the header's ids are the peer's own.
        var payload = deliveryType == NetworkDeliveryType.UnreliableSequenced ? ReceiveBuffer(packet.Payload) : packet.Payload.ToArray();
        RaiseMessage(new NetworkTransportMessage(packet.PacketType, deliveryType, peer.playerSlot, payload, peer.sessionId, peer.playerId, packet.Sequence, packet.Tick));
    }

    /// <summary>A kept array of exactly the payload's length (inputs are all one size), filled with it.</summary>
    private byte[] ReceiveBuffer(ReadOnlySpan<byte> payload)
    {
        if (payload.Length == 0)
        {
            return Array.Empty<byte>();
        }

        if (payload.Length > receiveBuffers.Length)
        {
            return payload.ToArray();
        }

        var buffer = receiveBuffers[payload.Length - 1] ??= new byte[payload.Length];
        payload.CopyTo(buffer);
        return buffer;
    }

    private readonly RateLimitedLog refusedHelloLog = new(5.0);

    /// <summary>Kept payload arrays by length, for unreliable messages of up to 64 bytes.</summary>
    private readonly byte[]?[] receiveBuffers = new byte[]?[64];

    private readonly struct ResolvedSession
    {
        public ResolvedSession(ServerSessionConfig config, bool started)
        {
            Config = config;
            Started = started;
        }

        public ServerSessionConfig Config { get; }

        public bool Started { get; }
    }

    private void HandleHello(ServerPeer peer, NetworkPacketHeader header, byte[] payload)
    {
        NetworkClientHello hello;
        try
        {
            hello = NetworkProtocolSerializer.DeserializeClientHello(payload);
        }
        catch (NetworkProtocolFormatException)
        {
            receiveErrorLog.Error(Now, "Failed to deserialize dedicated transport packet.");
            return;
        }

        var reason = CheckHello(peer.approved, header, hello, out var session, out var slot, out var lateStep);
        if (reason != ServerRejectReason.None)
        {
            RefuseHello(peer, reason, lateStep ? hello.SessionId : header.SessionId);
            return;
        }

        peer.sessionId = hello.SessionId;
        peer.playerSlot = slot;
        peer.playerId = hello.PlayerId;
        peer.playerToken = hello.PlayerToken;
        peer.sessionIdUtf8 = System.Text.Encoding.UTF8.GetBytes(hello.SessionId);
        peer.playerIdUtf8 = System.Text.Encoding.UTF8.GetBytes(hello.PlayerId);
        peer.buildVersion = hello.ClientBuildVersion;
        peer.approved = true;
        Index(peer);

        ServerPeerConnected?.Invoke(peer.ToEvent());
        PeerConnected?.Invoke(slot);

        var config = session.Config;
        var tickRate = config.tickRate == 0 ? (byte)60 : config.tickRate;
        var snapshotRate = config.snapshotRate != 0 ? config.snapshotRate : tickRate;
        var bottom = config.bottomPlayerTicket;
        var top = config.topPlayerTicket;
        if (slot != NetworkPlayerSlot.Bottom)
        {
            bottom.playerToken = string.Empty;
        }

        if (slot != NetworkPlayerSlot.Top)
        {
            top.playerToken = string.Empty;
        }

        var welcome = new NetworkServerWelcome(hello.SessionId, slot, tickRate, snapshotRate, config.matchSeed, bottom, top);
        SendMessage(peer.connection, slot, NetworkMessageType.ServerWelcome, NetworkDeliveryType.Reliable,
            NetworkProtocolSerializer.SerializeServerWelcome(welcome), hello.SessionId);
    }

    private ServerRejectReason CheckHello(bool alreadyApproved, NetworkPacketHeader header, NetworkClientHello hello, out ResolvedSession session, out NetworkPlayerSlot slot, out bool lateStep)
    {
        session = default;
        slot = NetworkPlayerSlot.None;
        lateStep = false;
        if (hello.ProtocolVersion != NetworkProtocolSerializer.CurrentProtocolVersion)
        {
            return ServerRejectReason.InvalidProtocolVersion;
        }

        if (!string.Equals(hello.ClientBuildVersion, Application.Version, StringComparison.Ordinal))
        {
            return ServerRejectReason.InvalidBuildVersion;
        }

        if (!string.Equals(header.PlayerId, hello.PlayerId, StringComparison.Ordinal))
        {
            return ServerRejectReason.InvalidPlayerToken;
        }

        if (string.IsNullOrWhiteSpace(hello.SessionId) || !string.Equals(hello.SessionId, header.SessionId, StringComparison.Ordinal))
        {
            return ServerRejectReason.UnknownSession;
        }

        lateStep = true;
        if (!TryResolveSession(hello.SessionId, out session))
        {
            return ServerRejectReason.UnknownSession;
        }

        if (session.Started)
        {
            return ServerRejectReason.SessionAlreadyStarted;
        }

        if (string.IsNullOrWhiteSpace(hello.PlayerId) || string.IsNullOrWhiteSpace(hello.PlayerToken))
        {
            return ServerRejectReason.InvalidPlayerToken;
        }

        // An admitted connection keeps the identity it was admitted with: moving it to another session would
        // leave the first session holding a player who can no longer be heard or released.
        if (alreadyApproved)
        {
            return ServerRejectReason.DuplicatePlayer;
        }

        foreach (var other in serverPeers)
        {
            if (other.approved && string.Equals(other.sessionId, hello.SessionId, StringComparison.Ordinal)
                && (string.Equals(other.playerId, hello.PlayerId, StringComparison.Ordinal) || string.Equals(other.playerToken, hello.PlayerToken, StringComparison.Ordinal)))
            {
                return ServerRejectReason.DuplicatePlayer;
            }
        }

        var config = session.Config;
        if (config.HasAssignedPlayers)
        {
            if (config.bottomPlayerTicket.Matches(hello.PlayerId, hello.PlayerToken))
            {
                slot = NetworkPlayerSlot.Bottom;
            }
            else if (config.topPlayerTicket.Matches(hello.PlayerId, hello.PlayerToken))
            {
                slot = NetworkPlayerSlot.Top;
            }
        }
        else if (FindApprovedPeer(hello.SessionId, NetworkPlayerSlot.Bottom) == null)
        {
            slot = NetworkPlayerSlot.Bottom;
        }
        else if (FindApprovedPeer(hello.SessionId, NetworkPlayerSlot.Top) == null)
        {
            slot = NetworkPlayerSlot.Top;
        }

        if (slot == NetworkPlayerSlot.None)
        {
            return ServerRejectReason.InvalidPlayerToken;
        }

        return FindApprovedPeer(hello.SessionId, slot) != null ? ServerRejectReason.SessionFull : ServerRejectReason.None;
    }

    private bool TryResolveSession(string sessionId, out ResolvedSession session)
    {
        if (serverHost != null && serverHost.TryGetSession(sessionId, out var hostSession))
        {
            // A session that is over or being cleaned up takes nobody new either.
            var started = hostSession.State is ServerSessionState.InMatch or ServerSessionState.Completed or ServerSessionState.Failed or ServerSessionState.Disposed;
            session = new ResolvedSession(hostSession.Config, started);
            return true;
        }

        if (sessionController != null)
        {
            var c = sessionController.SessionConfig;
            if (string.Equals(c.sessionId, sessionId, StringComparison.Ordinal))
            {
                var config = c.ToServerConfig();
                session = new ResolvedSession(config, sessionController.SessionState == NetworkSessionState.InMatch);
                return true;
            }
        }

        session = default;
        return false;
    }

    /// <summary>
    /// A refused hello is answered once. A connection that is not admitted is then closed, once the reject has
    /// left: answering every further hello let a few connections draw refusals without limit.
    /// </summary>
    private void RefuseHello(ServerPeer peer, ServerRejectReason reason, string? sessionId)
    {
        SendReject(peer.connection, reason, sessionId);
        // The address and the reason only: the hello carries the player's token.
        refusedHelloLog.Warning(Now, $"[DirectTransportService] Refused a hello from {peer.address?.ToString() ?? "?"}: {reason}.");
        if (peer.approved)
        {
            return;
        }

        serverPeers.Remove(peer);
        if (peer.connection != null)
        {
            serverPeersByConnection.Remove(peer.connection.Id);
            CloseAfterFlush(peer.connection);
        }
    }

    /// <summary>A connection that is not admitted hears why once; what it sends after that is dropped unanswered.</summary>
    private void TellUnapproved(ServerPeer peer, ServerRejectReason reason, string? sessionId)
    {
        if (!peer.toldUnapproved)
        {
            peer.toldUnapproved = true;
            SendReject(peer.connection, reason, sessionId);
        }
    }

    /// <summary>Reliable messages a connection may leave unacknowledged and still be sent a reject.</summary>
    public const int MaxUnacknowledgedForReject = 64;

    private void SendReject(NetPeer? connection, ServerRejectReason reason, string? sessionId)
    {
        // An admitted player that never acknowledges would have every reject it provokes held for resending: memory without end.
        if (connection?.Tag is ReliableTally { unacknowledged: >= MaxUnacknowledgedForReject })
        {
            return;
        }

        SendMessage(connection, NetworkPlayerSlot.None, NetworkMessageType.ServerReject, NetworkDeliveryType.Reliable,
            NetworkProtocolSerializer.SerializeServerReject(reason), sessionId);
    }
}
