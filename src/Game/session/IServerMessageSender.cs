using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>
/// The direct transport's send side as the session components use it; the online transport implements it,
/// so session code never depends on the transport itself.
/// </summary>
public interface IServerMessageSender
{
    /// <summary>True when connected to the game server and admitted by it (its welcome received).</summary>
    bool CanSendToServer { get; }

    /// <summary>Sends to the game-server connection; an unset payload is sent as empty. Failures are reported by the transport.</summary>
    void TrySendToServer(NetworkPlayerSlot receiverPlayerSlot, NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload, string? sessionId);
}
