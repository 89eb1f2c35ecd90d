using System.Net;
using LiteNetLib;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>The client role: connecting to one server, the hello, and the server's welcome or reject.</summary>
public sealed partial class DirectTransportService
{
    public bool IsClientTransportActive => isClientTransportActive;

    public bool IsClientConnectedToServer => isClientConnectedToServer;

    public bool IsClientApprovedByServer => isClientApprovedByServer;

    public bool CanSendToServer =>
        driver != null && isClientTransportActive && isClientConnectedToServer && isClientApprovedByServer && clientConnection != null;

    private NetPeer? clientConnection;
    private bool isClientTransportActive;
    private bool isClientConnectedToServer;
    private bool isClientApprovedByServer;
    private ushort outgoingClientSequence;
    private string localPlayerId = string.Empty;
    private string localPlayerToken = string.Empty;
    private readonly RateLimitedLog clientSendErrorLog = new(5.0);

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
                // The hello also rides on the connect request, so a busy server can tell a player from a bare connect.
                connection = driver.Connect(endpoint, ConnectData());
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

    /// <summary>The client's connection to its server, for <see cref="TrySendToConnection"/>; none while not connecting.</summary>
    public NetPeer? ServerConnection => clientConnection;

    public void TrySendToServer(NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload) =>
        TrySendToConnection(clientConnection, NetworkPlayerSlot.None, messageType, deliveryType, payload, null);

    void IServerMessageSender.TrySendToServer(NetworkPlayerSlot receiverPlayerSlot, NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload, string? sessionId) =>
        TrySendToConnection(clientConnection, receiverPlayerSlot, messageType, deliveryType, payload, sessionId);

    /// <summary>
    /// One message on a connection, framed behind the header for that receiver; the name the input sampler knows
    /// (<see cref="TrySendToServer(NetworkMessageType, NetworkDeliveryType, byte[])"/> is this on the server connection).
    /// </summary>
    public void TrySendToConnection(NetPeer? connection, NetworkPlayerSlot receiverPlayerSlot, NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload, string? sessionId) =>
        SendMessage(connection, receiverPlayerSlot, messageType, deliveryType, payload, sessionId);

    /// <summary>
    /// A send the driver refused. On a client one refused input must not end the match (a Failed session is
    /// only a connect, a reject or a time-out), so it is logged, rate-limited; the server reports it as a failure.
    /// </summary>
    private void ReportSendFailure(string message)
    {
        if (isClientTransportActive)
        {
            clientSendErrorLog.Error(Now, "[DirectTransportService] " + message);
            return;
        }

        Fail(message);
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

    /// <summary>The hello packet as connect data (none when it would not fit a connect request).</summary>
    private LiteNetLib.Utils.NetDataWriter ConnectData()
    {
        ushort sequence = 0;
        var packet = BuildPacket(NetworkMessageType.Hello, SerializeHello(), ControllerSessionId, localPlayerId, ref sequence);
        var data = new LiteNetLib.Utils.NetDataWriter();
        if (packet.Length <= 512)
        {
            data.Put(packet);
        }

        return data;
    }

    private void SendHello() =>
        SendMessage(clientConnection, NetworkPlayerSlot.None, NetworkMessageType.Hello, NetworkDeliveryType.Reliable, SerializeHello(), null);

    /// <summary>This client's hello; the one on the connect request and the one sent once connected must be the same.</summary>
    private byte[] SerializeHello() => NetworkProtocolSerializer.SerializeClientHello(
        new NetworkClientHello(ControllerSessionId, localPlayerId, localPlayerToken, Application.Version, NetworkProtocolSerializer.CurrentProtocolVersion));

    /// <summary>
    /// One packet from the server, read in place: only the payload and the ids are copied, and a pong (or a packet
    /// of another version) not even those.
    /// </summary>
    private void ClientReceive(ReadOnlySpan<byte> bytes, NetworkDeliveryType deliveryType)
    {
        if (!NetworkProtocolSerializer.TryReadTransportPacket(bytes, out var packet))
        {
            receiveErrorLog.Error(Now, "Failed to deserialize dedicated transport packet.");
            return;
        }

        if (packet.ProtocolVersion != NetworkProtocolSerializer.CurrentProtocolVersion || packet.PacketType == NetworkMessageType.ServerPong)
        {
            return;
        }

        var header = packet.ToHeader();
        var payload = packet.Payload.IsEmpty ? Array.Empty<byte>() : packet.Payload.ToArray();
        switch (header.PacketType)
        {
            case NetworkMessageType.ServerReject:
                HandleReject(payload);
                return;
            case NetworkMessageType.ServerWelcome:
                var welcome = NetworkProtocolSerializer.DeserializeServerWelcome(payload);
                if (welcome.AssignedPlayerSlot is not (NetworkPlayerSlot.Bottom or NetworkPlayerSlot.Top))
                {
                    // A client plays one of the two sides; any other slot would leave it with no Warden to move.
                    isClientConnectedToServer = false;
                    clientConnection = null;
                    StopTransport();
                    Fail($"Dedicated server assigned an unplayable slot: {welcome.AssignedPlayerSlot}.");
                    return;
                }

                isClientApprovedByServer = true;
                sessionController?.ApplyDedicatedServerWelcome(welcome);
                PeerConnected?.Invoke(welcome.AssignedPlayerSlot);
                return;
        }

        RaiseMessage(new NetworkTransportMessage(header.PacketType, deliveryType, NetworkPlayerSlot.None, payload, header.SessionId, header.PlayerId, header.Sequence, header.Tick));
    }

    private void HandleReject(byte[] payload)
    {
        ServerRejectReason reason;
        try
        {
            reason = payload.Length == 0 ? ServerRejectReason.None : NetworkProtocolSerializer.DeserializeServerReject(payload);
        }
        catch (NetworkProtocolFormatException)
        {
            reason = ServerRejectReason.None;
        }

        isClientConnectedToServer = false;
        isClientApprovedByServer = false;
        clientConnection = null;
        StopTransport();
        Fail($"Dedicated server rejected connection: {reason}.");
    }

    private void HandleClientDisconnect(DisconnectInfo info)
    {
        // A server at capacity refuses the connection itself and sends its reject as the refusal's data.
        if (info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData.AvailableBytes > 0
            && NetworkProtocolSerializer.TryDeserializeTransportPacket(info.AdditionalData.GetRemainingBytes(), out var header, out var payload)
            && header.PacketType == NetworkMessageType.ServerReject)
        {
            HandleReject(payload);
            return;
        }

        var wasConnected = isClientConnectedToServer;
        isClientConnectedToServer = false;
        isClientApprovedByServer = false;
        clientConnection = null;
        if (!wasConnected)
        {
            // A server that never answered is a failure to the player, not a quiet end of the match: the failure
            // comes first, so nothing that hears of the drop takes it for the end of a match.
            Fail($"Failed to reach dedicated server: {info.Reason}.");
            PeerDisconnected?.Invoke(NetworkPlayerSlot.None);
            return;
        }

        PeerDisconnected?.Invoke(NetworkPlayerSlot.None);
        // A drop that the session bridge already turned into a failed connection stays failed.
        if (sessionController != null && sessionController.SessionState is not (NetworkSessionState.Disconnected or NetworkSessionState.Failed))
        {
            sessionController.MarkDisconnected();
        }
    }
}
