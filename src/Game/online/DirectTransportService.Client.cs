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

    public void TrySendToServer(NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload) =>
        SendMessage(clientConnection, NetworkPlayerSlot.None, messageType, deliveryType, payload, null);

    void IServerMessageSender.TrySendToServer(NetworkPlayerSlot receiverPlayerSlot, NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload, string? sessionId) =>
        SendMessage(clientConnection, receiverPlayerSlot, messageType, deliveryType, payload, sessionId);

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
        var hello = new NetworkClientHello(ControllerSessionId, localPlayerId, localPlayerToken, Application.Version, NetworkProtocolSerializer.CurrentProtocolVersion);
        ushort sequence = 0;
        var packet = BuildPacket(NetworkMessageType.Hello, NetworkProtocolSerializer.SerializeClientHello(hello), ControllerSessionId, localPlayerId, ref sequence);
        var data = new LiteNetLib.Utils.NetDataWriter();
        if (packet.Length <= 512)
        {
            data.Put(packet);
        }

        return data;
    }

    private void SendHello()
    {
        var hello = new NetworkClientHello(ControllerSessionId, localPlayerId, localPlayerToken, Application.Version, NetworkProtocolSerializer.CurrentProtocolVersion);
        SendMessage(clientConnection, NetworkPlayerSlot.None, NetworkMessageType.Hello, NetworkDeliveryType.Reliable,
            NetworkProtocolSerializer.SerializeClientHello(hello), null);
    }

    private void ClientReceive(byte[] bytes, NetworkDeliveryType deliveryType)
    {
        if (!NetworkProtocolSerializer.TryDeserializeTransportPacket(bytes, out var header, out var payload))
        {
            receiveErrorLog.Error(Now, "Failed to deserialize dedicated transport packet.");
            return;
        }

        if (header.ProtocolVersion != NetworkProtocolSerializer.CurrentProtocolVersion)
        {
            return;
        }

        switch (header.PacketType)
        {
            case NetworkMessageType.ServerPong:
                return;
            case NetworkMessageType.ServerReject:
                HandleReject(payload);
                return;
            case NetworkMessageType.ServerWelcome:
                var welcome = NetworkProtocolSerializer.DeserializeServerWelcome(payload);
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
        PeerDisconnected?.Invoke(NetworkPlayerSlot.None);
        if (!wasConnected)
        {
            // A server that never answered is a failure to the player, not a quiet end of the match.
            Fail($"Failed to reach dedicated server: {info.Reason}.");
            return;
        }

        if (sessionController != null && sessionController.SessionState != NetworkSessionState.Disconnected)
        {
            sessionController.MarkDisconnected();
        }
    }
}
