using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

/// <summary>The gate for gameplay input: only the registered player of that session and slot is heard.</summary>
public sealed class ServerConnectionRouter
{
    private readonly ServerConnectionRegistry connectionRegistry;
    private readonly ServerSessionManager sessionManager;

    public ServerConnectionRouter(ServerConnectionRegistry connectionRegistry, ServerSessionManager sessionManager)
    {
        this.connectionRegistry = connectionRegistry;
        this.sessionManager = sessionManager;
    }

    /// <summary>True when the sample was queued in a session; anything else is dropped without a word.</summary>
    public bool RouteInputMessage(NetworkTransportMessage message, ushort processingTick)
    {
        if (message.MessageType != NetworkMessageType.InputSample
            || !sessionManager.TryGetSession(message.SessionId, out var session)
            || !connectionRegistry.TryGet(message.SessionId, message.SenderPlayerSlot, out var connection)
            || connection == null
            || !connection.IsApproved
            || !string.Equals(connection.SessionId, session.Config.sessionId, StringComparison.Ordinal)
            || !string.Equals(connection.PlayerId, message.PlayerId, StringComparison.Ordinal))
        {
            return false;
        }

        NetworkInputPacket packet;
        try
        {
            packet = NetworkProtocolSerializer.DeserializeInputPacket(message.Payload);
        }
        catch (NetworkProtocolFormatException)
        {
            // A payload that is not an input packet is dropped like any other bad input.
            return false;
        }

        var sample = NetworkInputBuilder.ReadPacket(packet);
        sample.tick = processingTick;
        sample.playerSlot = message.SenderPlayerSlot;
        return sessionManager.RouteInputToSession(connection.SessionId, message.SenderPlayerSlot, sample);
    }
}
