using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// How datagrams get in: the socket is drained each frame for as long as the frame can spare (a flood must not
/// push players' packets out of the kernel's buffer), datagrams from addresses without a connection are dropped
/// before the transport library looks at them (only a connect request may start something), a message may
/// have as many fragments as the largest one needs and no more, and the library's own diagnostics go to the
/// game's log at a bounded rate instead of one console line per bad datagram.
/// </summary>
public sealed partial class DirectTransportService
{
    /// <summary>Part of a fragmented message on the smallest MTU the library uses.</summary>
    private static readonly int FragmentPayloadBytes = NetConstants.InitialMtu - NetConstants.ChanneledHeaderSize - NetConstants.FragmentHeaderSize;

    /// <summary>The largest packet: a full payload and a header whose two ids hold 128 characters each (UTF-8, length-prefixed).</summary>
    public const int MaxTransportPacketBytes = MaxMessagePayloadBytes + 2 * (3 + 128 * 4) + 8;

    /// <summary>Fragments the largest packet needs; the library's default (65,535) let one peer hold about 1 MB per MB it sent.</summary>
    public static readonly int MaxFragmentsPerMessage = (MaxTransportPacketBytes + FragmentPayloadBytes - 1) / FragmentPayloadBytes;

    /// <summary>The library's kind byte of a connect request (the low five bits of a datagram's first byte).</summary>
    private const byte ConnectRequestKind = 6;

    /// <summary>The library's protocol number, the four bytes after a connect request's kind; a wrong one draws a reply.</summary>
    private static readonly int LibraryProtocolId =
        typeof(NetConstants).GetField("ProtocolId", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)?.GetValue(null) is int id ? id : 13;

    /// <summary>Datagrams read per library call; the drain loop looks at its time budget between calls.</summary>
    private const int DatagramsPerPoll = 64;

    /// <summary>What the server's socket may hold between two frames (the system may grant less).</summary>
    public const int ReceiveBufferBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Packets the server's driver keeps for reuse: a full server queues a snapshot for each of 510 players every
    /// tick beside their inputs, more than the library's 1,000, and each packet past the pool was a new one.
    /// </summary>
    public const int ServerPacketPoolSize = 8192;

    /// <summary>
    /// A frame's reading time at most: enough for a 100,000 datagram/s flood beside a full server's players
    /// (each read costs a few microseconds), short of starving the frame's ticks.
    /// </summary>
    public const float DefaultReceiveBudgetMilliseconds = 10f;

    /// <summary>Scene setting: the longest a frame spends reading datagrams.</summary>
    public float receiveBudgetMilliseconds = DefaultReceiveBudgetMilliseconds;

    private static readonly LibraryLog libraryLog = new();
    private IntakeFilter? intakeFilter;
    private readonly RateLimitedLog intakeLog = new(30.0);
    private long droppedAtLastReport;

    static DirectTransportService() => NetDebug.Logger = libraryLog;

    /// <summary>Datagrams dropped so far because no connection had their source address; 0 without a server role.</summary>
    public long DroppedUnknownDatagrams => intakeFilter?.Dropped ?? 0;

    /// <summary>Reads datagrams until the socket is empty or the frame's budget is spent; the pump calls it.</summary>
    private void Receive(TransportDriver current)
    {
        var budget = Math.Max(0.5f, receiveBudgetMilliseconds);
        var started = Stopwatch.GetTimestamp();
        do
        {
            current.PollEvents();
        }
        while (stoppedDuringPoll == null && ReferenceEquals(driver, current) && current.HasWaitingDatagrams
            && Stopwatch.GetElapsedTime(started).TotalMilliseconds < budget);
    }

    /// <summary>A few words on what the intake dropped, at most every 30 s.</summary>
    private void ReportIntake(float now)
    {
        var dropped = DroppedUnknownDatagrams;
        if (dropped > droppedAtLastReport && intakeLog.IsDue(now))
        {
            intakeLog.Warning(now, $"[DirectTransportService] Dropped {dropped - droppedAtLastReport} datagrams from addresses without a connection.");
            droppedAtLastReport = dropped;
        }
    }

    /// <summary>The library's manager with access to its own socket: whether datagrams wait, and a larger buffer.</summary>
    private sealed class TransportDriver : NetManager
    {
        public TransportDriver(INetEventListener listener, PacketLayerBase? layer)
            : base(listener, layer)
        {
            MaxPacketPerManualReceive = DatagramsPerPoll;
            MaxFragmentsCount = (ushort)MaxFragmentsPerMessage;
        }

        public bool HasWaitingDatagrams
        {
            get
            {
                try
                {
                    return _udpSocketv4 is { } socket && socket.Available > 0;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return false;
                }
            }
        }

        /// <summary>Sizes the driver for a server's traffic.</summary>
        public void UseServerPool() => PacketPoolSize = ServerPacketPoolSize;

        /// <summary>Asks for a receive buffer of this size; the system caps it at what it allows.</summary>
        public void GrowReceiveBuffer(int bytes)
        {
            try
            {
                if (_udpSocketv4 is { } socket && socket.ReceiveBufferSize < bytes)
                {
                    socket.ReceiveBufferSize = bytes;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// Sits in front of the library on the server: a datagram from an address with no connection is dropped
    /// unanswered unless it is a connect request of the library's protocol, so random or forged traffic costs a
    /// look at five bytes and gets no reply to reflect.
    /// </summary>
    private sealed class IntakeFilter : PacketLayerBase
    {
        public IntakeFilter()
            : base(0)
        {
        }

        public long Dropped { get; private set; }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            // The library hands its own connection object as the source when it knows the address.
            if (endPoint is LiteNetPeer || (length >= 5 && (data[0] & 0x1F) == ConnectRequestKind && BitConverter.ToInt32(data, 1) == LibraryProtocolId))
            {
                return;
            }

            Dropped++;
            length = 0;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
        }
    }

    /// <summary>
    /// The library's diagnostics ("DataReceived: bad!", fragment and MTU complaints with numbers a sender chose)
    /// through the game's log: one line per kind of complaint every few seconds, counting what was held back.
    /// Shared by every transport in the process, from any thread.
    /// </summary>
    private sealed class LibraryLog : INetLogger
    {
        private const double IntervalSeconds = 10.0;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly Dictionary<string, RateLimitedLog> byKind = new(StringComparer.Ordinal);

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            string text;
            try
            {
                text = args is { Length: > 0 } ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str;
            }
            catch (FormatException)
            {
                text = str;
            }

            // Trace and info lines only come from debug builds of the library.
            if (level is NetLogLevel.Trace or NetLogLevel.Info)
            {
                return;
            }

            lock (byKind)
            {
                var kind = Kind(text);
                if (!byKind.TryGetValue(kind, out var log))
                {
                    if (byKind.Count > 64)
                    {
                        byKind.Clear();
                    }

                    log = new RateLimitedLog(IntervalSeconds);
                    byKind.Add(kind, log);
                }

                log.Warning(clock.Elapsed.TotalSeconds, "[DirectTransportService] Transport library: " + Clip(text));
            }
        }

        /// <summary>The complaint without its numbers, so "RMTU 1234" and "RMTU 99" count as one kind.</summary>
        private static string Kind(string text)
        {
            Span<char> kind = stackalloc char[Math.Min(text.Length, 48)];
            var n = 0;
            foreach (var c in text)
            {
                if (n == kind.Length)
                {
                    break;
                }

                if (!char.IsAsciiDigit(c))
                {
                    kind[n++] = c;
                }
            }

            return new string(kind[..n]);
        }

        private static string Clip(string text)
        {
            var line = text.Length > 200 ? text[..200] + "..." : text;
            return line.Replace('\n', ' ').Replace('\r', ' ');
        }
    }
}
