using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// The relay driver over LiteNetLib in manual mode: host and joiner are both clients of the relay, each admitted to
/// its seat by the allocation id, role and key it sends with its connection request (and its build). Frames travel on
/// channel 0 (reliable as reliable-ordered, unreliable-sequenced as sequenced); the relay's notices of the other
/// device coming and going arrive on channel 1. Plain UDP: the relay stand-in encrypts nothing.
/// </summary>
public sealed class LiteNetRelayDriver : IRelayDriver
{
    public const string ProtocolTag = "vask-relay/1";

    private const byte DataChannel = 0;
    private const byte NoticeChannel = 1;
    private const byte NoticePeerConnected = 1;
    private const byte NoticePeerDisconnected = 2;
    private const int ReconnectDelayMilliseconds = 250;

    private readonly EventBasedNetListener listener = new();
    private NetManager? manager;
    private NetPeer? relay;
    private bool isHost;
    private bool linkUp;
    private bool peerStands;
    private int joinerId;
    private List<RelayDriverEvent>? sink;
    private long lastUpdate;

    /// <summary>Reliable frames sent and not yet acknowledged by the relay (tagged so their delivery is counted).</summary>
    private int unacknowledged;
    private readonly object reliableTag = new();

    public LiteNetRelayDriver()
    {
        listener.PeerConnectedEvent += OnConnected;
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.DeliveryEvent += OnDelivered;
    }

    /// <summary>
    /// Counted until the relay acknowledges them: the library's queue count drops to 0 once a frame is sent, so a stop
    /// that waited on it would still cut off a Disconnect lost on the way.
    /// </summary>
    public int PendingReliableCount => relay == null ? 0 : unacknowledged;

    /// <summary>The ping interval of the started manager; 0 before a start.</summary>
    internal int PingIntervalMilliseconds => manager?.PingInterval ?? 0;

    public bool Start(RelayServerData serverData, int connectTimeoutMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(serverData);
        if (!IPAddress.TryParse(serverData.Host, out var address))
        {
            return false;
        }

        isHost = serverData.IsHost;
        unacknowledged = 0;
        manager = new NetManager(listener)
        {
            AutoRecycle = true,
            IPv6Enabled = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6,
            ChannelsCount = 2,
            ReconnectDelay = ReconnectDelayMilliseconds,

            // At the library's 1 s ping a lossy line slows reliable resends to 1-2 s (see NetworkLinkTiming).
            PingInterval = NetworkLinkTiming.PingIntervalMilliseconds,

            // Connection attempts spread over the relay connection time, then the driver gives up.
            MaxConnectAttempts = Math.Max(1, connectTimeoutMilliseconds / ReconnectDelayMilliseconds),
        };

        var data = new NetDataWriter();
        data.Put(ProtocolTag);
        data.Put(serverData.AllocationId);
        data.Put((byte)(serverData.IsHost ? 1 : 2));
        data.Put(serverData.Key);
        data.Put(Application.Version);
        try
        {
            if (!manager.StartInManualMode(0))
            {
                return false;
            }

            relay = manager.Connect(new IPEndPoint(address, serverData.Port), data);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException)
        {
            relay = null;
        }

        return relay != null;
    }

    public void Update(List<RelayDriverEvent> events)
    {
        if (manager == null)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        var elapsed = lastUpdate == 0 ? 0f : (float)Stopwatch.GetElapsedTime(lastUpdate, now).TotalMilliseconds;
        lastUpdate = now;
        sink = events;
        try
        {
            manager.ManualUpdate(elapsed);
            manager.PollEvents();
        }
        finally
        {
            sink = null;
        }
    }

    public bool TrySend(NetworkDeliveryType deliveryType, ReadOnlySpan<byte> frame, out string? refusal)
    {
        refusal = null;
        if (relay == null || relay.ConnectionState != ConnectionState.Connected)
        {
            refusal = "not connected to the relay";
            return false;
        }

        try
        {
            if (deliveryType == NetworkDeliveryType.Reliable)
            {
                relay.SendWithDeliveryEvent(frame, DataChannel, DeliveryMethod.ReliableOrdered, reliableTag);
                unacknowledged++;
            }
            else
            {
                relay.Send(frame, DataChannel, DeliveryMethod.Sequenced);
            }

            return true;
        }
        catch (Exception e) when (e is TooBigPacketException or InvalidOperationException or ArgumentException)
        {
            refusal = e.GetType().Name;
            return false;
        }
    }

    public void Dispose()
    {
        manager?.Stop(sendDisconnectMessages: true);
        manager = null;
        relay = null;
    }

    private void OnConnected(NetPeer peer)
    {
        if (peer == relay)
        {
            linkUp = true;
            sink?.Add(new RelayDriverEvent(RelayDriverEventType.LinkUp));
        }
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != relay)
        {
            return;
        }

        var reason = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0 && info.AdditionalData.TryGetString(out var text) ? text : info.Reason.ToString();
        if (!linkUp)
        {
            var type = info.Reason == DisconnectReason.ConnectionRejected ? RelayDriverEventType.LinkRefused : RelayDriverEventType.LinkUnreachable;
            sink?.Add(new RelayDriverEvent(type, reason: reason));
        }
        else
        {
            sink?.Add(new RelayDriverEvent(RelayDriverEventType.LinkLost, reason: reason));
        }

        linkUp = false;
        peerStands = false;
        relay = null;
        unacknowledged = 0;
    }

    private void OnDelivered(NetPeer peer, object userData)
    {
        if (peer == relay && userData == reliableTag && unacknowledged > 0)
        {
            unacknowledged--;
        }
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != relay || sink == null)
        {
            return;
        }

        if (channel == NoticeChannel)
        {
            if (reader.AvailableBytes > 0)
            {
                OnNotice(reader.GetByte());
            }

            return;
        }

        if (!peerStands)
        {
            // Notices and frames travel on separate channels, so a host's first frames can overtake the notice
            // that it is there; they prove it is. A host takes nothing from a joiner it has not been told of.
            if (isHost)
            {
                return;
            }

            OnNotice(NoticePeerConnected);
        }

        var delivery = method == DeliveryMethod.ReliableOrdered ? NetworkDeliveryType.Reliable : NetworkDeliveryType.UnreliableSequenced;
        sink.Add(new RelayDriverEvent(RelayDriverEventType.Data, isHost ? joinerId : RelayDriverIds.Host, delivery, reader.GetRemainingBytes()));
    }

    private void OnNotice(byte notice)
    {
        switch (notice)
        {
            case NoticePeerConnected when !peerStands:
                peerStands = true;
                if (isHost)
                {
                    joinerId++;
                    sink!.Add(new RelayDriverEvent(RelayDriverEventType.PeerPending, joinerId));
                    sink.Add(new RelayDriverEvent(RelayDriverEventType.Connect, joinerId));
                }
                else
                {
                    sink!.Add(new RelayDriverEvent(RelayDriverEventType.Connect, RelayDriverIds.Host));
                }

                break;
            case NoticePeerDisconnected when peerStands:
                peerStands = false;
                sink!.Add(new RelayDriverEvent(RelayDriverEventType.Disconnect, isHost ? joinerId : RelayDriverIds.Host));
                break;
        }
    }
}
