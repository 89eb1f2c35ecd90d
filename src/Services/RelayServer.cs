using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using VaskKrevlin.Core;

namespace VaskKrevlin.Services;

/// <summary>
/// The relay of the game-services stand-in: a UDP server of its own (LiteNetLib) that both the host and the joiner
/// of an allocation connect to as clients. A connection request names the allocation, the role and the seat's key
/// (and the caller's build); at most one host and one joiner stand per allocation. Frames on channel 0 are passed
/// to the other member on the same delivery method; channel 1 carries the relay's own notices to its members.
/// It speaks plain UDP: nothing here is encrypted.
/// </summary>
internal sealed class RelayServer : IDisposable
{
    /// <summary>First string of every connection request, so a stray client of another kind is refused at once.</summary>
    public const string ProtocolTag = "vask-relay/1";

    public const byte DataChannel = 0;
    public const byte NoticeChannel = 1;

    /// <summary>Notices on the notice channel: one byte.</summary>
    public const byte NoticePeerConnected = 1;
    public const byte NoticePeerDisconnected = 2;

    /// <summary>Refusal reasons, sent as the reject data (and as the data of a drop the relay makes).</summary>
    public const string RefusedBadRequest = "bad_request";
    public const string RefusedUnknownAllocation = "unknown_allocation";
    public const string RefusedBadKey = "bad_key";
    public const string RefusedRoleTaken = "role_taken";
    public const string RefusedBuildMismatch = "build_mismatch";
    public const string DroppedHostLeft = "host_left";
    public const string DroppedSeatGone = "seat_gone";

    /// <summary>Reliable frames still queued for a member the relay drops get at most this long to leave.</summary>
    private static readonly TimeSpan CloseFlushTimeout = TimeSpan.FromSeconds(1);

    /// <summary>The relay's frame: type byte, 16-bit little-endian length, payload.</summary>
    private const int FrameHeaderBytes = 3;

    private readonly HostedGameServices services;
    private readonly Action<string> log;
    private readonly NetManager manager;
    private readonly EventBasedNetListener listener = new();
    private readonly Dictionary<int, Member> members = new();
    private readonly Dictionary<string, Pair> pairs = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> changedAllocations = new();
    private readonly Thread thread;
    private readonly CancellationTokenSource stop = new();
    private readonly byte[] noticeBuffer = new byte[1];
    private readonly List<(NetPeer Peer, byte[] Reason, TimeSpan Deadline)> closing = new();
    private TimeSpan now;
    private string? lastStepFailure;
    private long droppedFrames;
    private long forwardedFrames;

    private sealed class Member
    {
        public required NetPeer Peer { get; init; }
        public required string AllocationId { get; init; }
        public required bool IsHost { get; init; }
        public required long Generation { get; init; }
    }

    private sealed class Pair
    {
        public Member? Host;
        public Member? Joiner;
    }

    public RelayServer(HostedGameServices services, IPAddress address, int port, Action<string> log)
    {
        this.services = services;
        this.log = log;
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnNetworkReceive;
        manager = new NetManager(listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            ChannelsCount = 2,

            // At the library's 1 s ping a lossy line slows the reliable resends to its members to 1-2 s.
            PingInterval = NetworkLinkTiming.PingIntervalMilliseconds,
        };

        if (!manager.StartInManualMode(address, IPAddress.IPv6None, port))
        {
            throw new IOException($"The relay could not bind UDP port {port}.");
        }

        services.SeatsChanged += id => changedAllocations.Enqueue(id);
        thread = new Thread(Run) { IsBackground = true, Name = "StandInRelay" };
        thread.Start();
    }

    /// <summary>The ping interval the relay keeps with its members.</summary>
    internal int PingIntervalMilliseconds => manager.PingInterval;

    /// <summary>The UDP port the relay listens on.</summary>
    public int Port => manager.LocalPort;

    /// <summary>Frames refused for a length that does not match what arrived, or sent with no partner to take them.</summary>
    public long DroppedFrames => Interlocked.Read(ref droppedFrames);

    public long ForwardedFrames => Interlocked.Read(ref forwardedFrames);

    public void Dispose()
    {
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(2));
        manager.Stop(sendDisconnectMessages: true);
        stop.Dispose();
    }

    private void Run()
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        var nextSweep = TimeSpan.Zero;
        while (!stop.IsCancellationRequested)
        {
            now = watch.Elapsed;
            try
            {
                manager.ManualUpdate((float)(now - last).TotalMilliseconds);
                manager.PollEvents();
                CloseFlushed();
                while (changedAllocations.TryDequeue(out var allocationId))
                {
                    DropStaleMembers(allocationId);
                }

                if (now >= nextSweep)
                {
                    nextSweep = now + TimeSpan.FromSeconds(1);
                    services.Sweep();
                }

                lastStepFailure = null;
            }
            catch (Exception e)
            {
                // The relay keeps running for the other allocations. The type and where it failed, not the message: a
                // message may quote a peer's bytes. The same fault step after step is told once.
                var failure = e.GetType().Name + Environment.NewLine + e.StackTrace;
                if (failure != lastStepFailure)
                {
                    lastStepFailure = failure;
                    log("[StandInRelay] A relay step failed: " + failure);
                }
            }

            last = now;
            Thread.Sleep(1);
        }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        string tag, allocationId, key, build;
        byte role;
        try
        {
            var data = request.Data;
            tag = data.GetString(64);
            allocationId = data.GetString(64);
            role = data.GetByte();
            key = data.GetString(128);
            build = data.GetString(64);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            Refuse(request, RefusedBadRequest);
            return;
        }

        if (tag != ProtocolTag || role is not (1 or 2))
        {
            Refuse(request, RefusedBadRequest);
            return;
        }

        var asHost = role == 1;
        var admission = services.Admit(allocationId, asHost, key, build, out var generation);
        if (admission != RelayAdmission.Admitted)
        {
            Refuse(request, admission switch
            {
                RelayAdmission.UnknownAllocation => RefusedUnknownAllocation,
                RelayAdmission.BuildMismatch => RefusedBuildMismatch,
                _ => RefusedBadKey,
            });
            return;
        }

        if (!pairs.TryGetValue(allocationId, out var pair))
        {
            pair = new Pair();
            pairs.Add(allocationId, pair);
        }

        // One host and one joiner per allocation: a second connection for a seat that stands is refused.
        if ((asHost ? pair.Host : pair.Joiner) != null)
        {
            Refuse(request, RefusedRoleTaken);
            return;
        }

        var peer = request.Accept();
        if (peer == null)
        {
            return;
        }

        var member = new Member { Peer = peer, AllocationId = allocationId, IsHost = asHost, Generation = generation };
        members[peer.Id] = member;
        if (asHost)
        {
            pair.Host = member;
        }
        else
        {
            pair.Joiner = member;
        }

        services.SetConnected(allocationId, asHost, generation, connected: true);
        log($"[StandInRelay] {(asHost ? "Host" : "Joiner")} connected to allocation {allocationId}.");
        if (pair.Host != null && pair.Joiner != null)
        {
            Notify(pair.Host.Peer, NoticePeerConnected);
            Notify(pair.Joiner.Peer, NoticePeerConnected);
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!members.Remove(peer.Id, out var member))
        {
            return;
        }

        services.SetConnected(member.AllocationId, member.IsHost, member.Generation, connected: false);
        log($"[StandInRelay] {(member.IsHost ? "Host" : "Joiner")} left allocation {member.AllocationId} ({info.Reason}).");
        Detach(member);
    }

    /// <summary>Takes a member out of its pair: the host hears of its joiner's going; a joiner without its host is dropped.</summary>
    private void Detach(Member member)
    {
        if (!pairs.TryGetValue(member.AllocationId, out var pair))
        {
            return;
        }

        if (member.IsHost && pair.Host == member)
        {
            pair.Host = null;

            // Without its host the joiner has nobody to talk to: its connection ends.
            if (pair.Joiner is { } joiner)
            {
                pair.Joiner = null;
                Drop(joiner, DroppedHostLeft);
            }
        }
        else if (!member.IsHost && pair.Joiner == member)
        {
            pair.Joiner = null;
            if (pair.Host != null)
            {
                Notify(pair.Host.Peer, NoticePeerDisconnected);
            }
        }

        if (pair.Host == null && pair.Joiner == null)
        {
            pairs.Remove(member.AllocationId);
        }
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (channel != DataChannel || !members.TryGetValue(peer.Id, out var member) || !pairs.TryGetValue(member.AllocationId, out var pair))
        {
            return;
        }

        var bytes = reader.GetRemainingBytesSpan();

        // A frame whose declared length is not what arrived is refused here, before it reaches the other device.
        if (bytes.Length < FrameHeaderBytes || bytes[1] + (bytes[2] << 8) != bytes.Length - FrameHeaderBytes)
        {
            Interlocked.Increment(ref droppedFrames);
            return;
        }

        var other = member.IsHost ? pair.Joiner : pair.Host;
        if (other == null)
        {
            Interlocked.Increment(ref droppedFrames);
            return;
        }

        other.Peer.Send(bytes, DataChannel, method);
        Interlocked.Increment(ref forwardedFrames);
    }

    /// <summary>Drops the connections of an allocation whose seat is gone or held under a newer key.</summary>
    private void DropStaleMembers(string allocationId)
    {
        if (!pairs.TryGetValue(allocationId, out var pair))
        {
            return;
        }

        foreach (var member in new[] { pair.Host, pair.Joiner })
        {
            if (member != null && !services.IsCurrent(allocationId, member.IsHost, member.Generation))
            {
                Drop(member, DroppedSeatGone);
            }
        }
    }

    private void Drop(Member member, string reason)
    {
        // Out of its pair at once, so a new holder of the seat is not refused while this one drains.
        Detach(member);
        var writer = new NetDataWriter();
        writer.Put(reason);

        // A close drops what is still queued, and the host's last words (its GameOver, its Disconnect) are often
        // just passing through: the member is closed once its reliable queue is empty, or after a second.
        closing.Add((member.Peer, writer.CopyData(), now + CloseFlushTimeout));
    }

    /// <summary>Closes the dropped members whose queue has emptied or whose time is up; the disconnect event tidies the pair.</summary>
    private void CloseFlushed()
    {
        for (var i = closing.Count - 1; i >= 0; i--)
        {
            var (peer, reason, deadline) = closing[i];
            if (peer.ConnectionState != ConnectionState.Connected)
            {
                closing.RemoveAt(i);
            }
            else if (now >= deadline || peer.GetPacketsCountInReliableQueue(DataChannel, ordered: true) == 0)
            {
                closing.RemoveAt(i);
                manager.DisconnectPeer(peer, reason);
            }
        }
    }

    private void Notify(NetPeer peer, byte notice)
    {
        noticeBuffer[0] = notice;
        peer.Send(noticeBuffer, NoticeChannel, DeliveryMethod.ReliableOrdered);
    }

    private void Refuse(ConnectionRequest request, string reason)
    {
        var writer = new NetDataWriter();
        writer.Put(reason);
        request.Reject(writer);
        log($"[StandInRelay] Refused a connection: {reason}.");
    }
}
