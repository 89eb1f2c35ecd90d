using System.Net;
using LiteNetLib;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Who may connect: a connect request that carries a hello which passes the checks is a player with a seat
/// and is let in even when bare connections fill their room, so half-open connections from one address (or
/// many) cannot keep players out; bare connections are limited per address and in all, and get a short time
/// for their hello. Refusals at this stage keep no state: the reject rides on the refusal itself.
/// </summary>
public sealed partial class DirectTransportService
{
    public const int DefaultMaxPendingPeersPerAddress = 8;

    /// <summary>A connection whose connect carried a valid hello has this long for the hello itself.</summary>
    public const float DefaultHelloWithConnectTimeoutSeconds = 5f;

    /// <summary>Connect requests that carry data longer than this are not read as a hello.</summary>
    private const int MaxConnectHelloBytes = 1024;

    /// <summary>Scene setting: bare connections from one address that have not been admitted, at most.</summary>
    public int maxPendingPeersPerAddress = DefaultMaxPendingPeersPerAddress;

    /// <summary>Scene setting: seconds a connection that showed a valid hello with its connect may wait for its hello.</summary>
    public float helloWithConnectTimeoutSeconds = DefaultHelloWithConnectTimeoutSeconds;

    private readonly RateLimitedLog refusedConnectLog = new(10.0);

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!isServerTransportActive || flushingForStop)
        {
            request.RejectForce();
            return;
        }

        var address = request.RemoteEndPoint.Address;
        var player = PresentsValidHello(request);
        var full = player
            ? CountPending(presentedHello: true, null) >= PlayerRoom
            : CountPending(presentedHello: false, address) >= Math.Max(1, maxPendingPeersPerAddress) || CountPending(presentedHello: false, null) >= Math.Max(1, maxPendingPeers);
        if (full)
        {
            refusedConnectLog.Warning(Now, $"[DirectTransportService] Refused a connection from {address}: too many connections wait for their hello.");
            request.RejectForce(BuildPacket(NetworkMessageType.ServerReject, NetworkProtocolSerializer.SerializeServerReject(ServerRejectReason.ServerAtCapacity), string.Empty, ServerPlayerId, ref outgoingServerSequence));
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
            address = address,
            presentedHello = player,
        };
        serverPeers.Add(peer);
        serverPeersByConnection[connection.Id] = peer;
    }

    /// <summary>Room for players with a valid hello: every seat of every session, twice over for reconnects.</summary>
    private int PlayerRoom => Math.Max(4, 4 * (serverHost?.ActiveSessionCount ?? 1));

    /// <summary>Unadmitted connections of one kind, from one address or from all.</summary>
    private int CountPending(bool presentedHello, IPAddress? address)
    {
        var count = 0;
        foreach (var peer in serverPeers)
        {
            if (!peer.approved && peer.presentedHello == presentedHello && (address == null || address.Equals(peer.address)))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The connect request's data holds a hello packet that would be admitted now.</summary>
    private bool PresentsValidHello(ConnectionRequest request)
    {
        var data = request.Data;
        if (data == null || data.AvailableBytes < NetworkProtocolSerializer.MinimumTransportPacketLength || data.AvailableBytes > MaxConnectHelloBytes)
        {
            return false;
        }

        if (!NetworkProtocolSerializer.TryDeserializeTransportPacket(data.GetRemainingBytes(), out var header, out var payload)
            || header.ProtocolVersion != NetworkProtocolSerializer.CurrentProtocolVersion || header.PacketType != NetworkMessageType.Hello)
        {
            return false;
        }

        try
        {
            var hello = NetworkProtocolSerializer.DeserializeClientHello(payload);
            return CheckHello(alreadyApproved: false, header, hello, out _, out _, out _) == ServerRejectReason.None;
        }
        catch (NetworkProtocolFormatException)
        {
            return false;
        }
    }
}
