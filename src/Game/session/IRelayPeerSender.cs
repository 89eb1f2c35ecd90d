using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>The relay transport's send side as the session components use it.</summary>
public interface IRelayPeerSender
{
    /// <summary>True when a host's peer or a client's host connection is connected.</summary>
    bool CanSendToRemotePeer { get; }

    /// <summary>Sends to the other peer; false when it cannot. An unset payload is sent as empty.</summary>
    bool TrySendToRemotePeer(NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload);
}
