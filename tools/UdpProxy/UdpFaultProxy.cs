using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace VaskKrevlin.Tools.UdpProxy;

/// <summary>
/// A user-space UDP proxy on the loopback address that sits between clients and one server and drops, delays,
/// jitters, reorders and duplicates datagrams, each direction on its own terms, counting what crosses it. Every
/// client address gets its own upstream socket, so the server sees one peer per client as it would without the
/// proxy. Without reordering a direction keeps its order even under jitter (a held datagram holds the ones
/// behind it), so "jitter" and "reorder" can be asked for apart. Random draws come from one seeded generator.
/// </summary>
public sealed class UdpFaultProxy : IDisposable
{
    /// <summary>A client that sends nothing for this long is forgotten, with its upstream socket.</summary>
    public static readonly TimeSpan IdleClientTimeout = TimeSpan.FromSeconds(60);

    private const int MaxDatagramBytes = 65_535;

    private readonly IPEndPoint target;
    private readonly Socket listener;
    private readonly Dictionary<IPEndPoint, Client> clients = new();
    private readonly PriorityQueue<Pending, (long Due, long Order)> queue = new();
    private readonly object gate = new();
    private readonly Random random;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread listenThread;
    private readonly Thread sendThread;
    private FaultProfile upstream;
    private FaultProfile downstream;
    private long order;
    private volatile bool disposed;

    public UdpFaultProxy(IPEndPoint target, FaultProfile upstream, FaultProfile downstream, int seed = 1, int listenPort = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        upstream.Validate("upstream");
        downstream.Validate("downstream");
        this.target = target;
        this.upstream = upstream;
        this.downstream = downstream;
        random = new Random(seed);
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200, ReceiveBufferSize = 1 << 20 };
        listener.Bind(new IPEndPoint(IPAddress.Loopback, listenPort));
        ListenPort = ((IPEndPoint)listener.LocalEndPoint!).Port;
        listenThread = new Thread(ListenLoop) { IsBackground = true, Name = "UdpProxy listen" };
        sendThread = new Thread(SendLoop) { IsBackground = true, Name = "UdpProxy send" };
        listenThread.Start();
        sendThread.Start();
    }

    /// <summary>Where clients send to (127.0.0.1).</summary>
    public int ListenPort { get; }

    /// <summary>Client to server.</summary>
    public DirectionStats Upstream { get; } = new();

    /// <summary>Server to client.</summary>
    public DirectionStats Downstream { get; } = new();

    /// <summary>Seconds since the proxy started, on the clock its counts are taken against.</summary>
    public double ElapsedSeconds => clock.Elapsed.TotalSeconds;

    /// <summary>Optional: datagrams for which this answers true are dropped (counted as dropped), whatever the profile.</summary>
    public Func<ReadOnlyMemory<byte>, bool>? DropUpstreamWhere { get; set; }

    public Func<ReadOnlyMemory<byte>, bool>? DropDownstreamWhere { get; set; }

    /// <summary>Clients the proxy currently forwards for.</summary>
    public int ClientCount
    {
        get
        {
            lock (gate)
            {
                return clients.Count;
            }
        }
    }

    /// <summary>Changes what the two directions do from the next datagram on.</summary>
    public void SetProfiles(FaultProfile updatedUpstream, FaultProfile updatedDownstream)
    {
        updatedUpstream.Validate("upstream");
        updatedDownstream.Validate("downstream");
        lock (gate)
        {
            upstream = updatedUpstream;
            downstream = updatedDownstream;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        lock (gate)
        {
            Monitor.PulseAll(gate);
        }

        listenThread.Join(1000);
        sendThread.Join(1000);
        listener.Dispose();
        lock (gate)
        {
            foreach (var client in clients.Values)
            {
                client.Close();
            }

            clients.Clear();
        }
    }

    private sealed class Client
    {
        public Client(IPEndPoint address, Socket socket)
        {
            Address = address;
            Socket = socket;
        }

        public IPEndPoint Address { get; }

        public Socket Socket { get; }

        public Thread? Thread { get; set; }

        public long LastSeen { get; set; }

        /// <summary>Due time of the last datagram queued in order, per direction, so jitter alone never reorders.</summary>
        public long LastUpDue { get; set; }

        public long LastDownDue { get; set; }

        public volatile bool Closed;

        public void Close()
        {
            Closed = true;
            Socket.Dispose();
        }
    }

    private readonly record struct Pending(Socket Socket, IPEndPoint? To, byte[] Data, DirectionStats Stats);

    private long NowTicks => clock.ElapsedTicks;

    private static long MillisecondsToTicks(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    private void ListenLoop()
    {
        var buffer = new byte[MaxDatagramBytes];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!disposed)
        {
            int length;
            try
            {
                length = listener.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                // A time-out (nothing came), a refused port or the socket closing under the call.
                if (disposed)
                {
                    return;
                }

                ForgetIdleClients();
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            var client = ClientFor((IPEndPoint)from);
            if (client != null)
            {
                Forward(buffer.AsSpan(0, length), client.Socket, null, upstream: true, client);
            }
        }
    }

    private Client? ClientFor(IPEndPoint address)
    {
        lock (gate)
        {
            if (clients.TryGetValue(address, out var known))
            {
                known.LastSeen = NowTicks;
                return known;
            }

            if (disposed)
            {
                return null;
            }

            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200, ReceiveBufferSize = 1 << 20 };
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Connect(target);
            var client = new Client(new IPEndPoint(address.Address, address.Port), socket) { LastSeen = NowTicks };
            client.Thread = new Thread(() => ReturnLoop(client)) { IsBackground = true, Name = "UdpProxy return" };
            clients.Add(client.Address, client);
            client.Thread.Start();
            return client;
        }
    }

    private void ReturnLoop(Client client)
    {
        var buffer = new byte[MaxDatagramBytes];
        while (!disposed && !client.Closed)
        {
            int length;
            try
            {
                length = client.Socket.Receive(buffer);
            }
            catch (SocketException)
            {
                // Nothing yet, or the server's port is closed for now (the server restarts): keep listening.
                if (disposed || client.Closed)
                {
                    return;
                }

                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            Forward(buffer.AsSpan(0, length), listener, client.Address, upstream: false, client);
        }
    }

    private void Forward(ReadOnlySpan<byte> datagram, Socket socket, IPEndPoint? to, bool upstream, Client client)
    {
        var stats = upstream ? Upstream : Downstream;
        stats.CountIn(datagram.Length);
        var data = datagram.ToArray();
        var filter = upstream ? DropUpstreamWhere : DropDownstreamWhere;
        if (filter != null && filter(data))
        {
            stats.CountDropped();
            return;
        }

        lock (gate)
        {
            var profile = upstream ? this.upstream : downstream;
            if (profile.Loss > 0 && random.NextDouble() < profile.Loss)
            {
                stats.CountDropped();
                return;
            }

            var now = NowTicks;
            var holdMs = profile.DelayMs;
            if (profile.JitterMs > 0)
            {
                holdMs += (random.NextDouble() * 2 - 1) * profile.JitterMs;
            }

            var due = now + MillisecondsToTicks(Math.Max(0, holdMs));
            if (profile.Reorder > 0 && random.NextDouble() < profile.Reorder)
            {
                // Held past the ones behind it; it does not hold them.
                due += MillisecondsToTicks(profile.ReorderHoldMs);
                stats.CountReordered();
            }
            else
            {
                var last = upstream ? client.LastUpDue : client.LastDownDue;
                due = Math.Max(due, last);
                if (upstream)
                {
                    client.LastUpDue = due;
                }
                else
                {
                    client.LastDownDue = due;
                }
            }

            Enqueue(new Pending(socket, to, data, stats), due);
            if (profile.Duplicate > 0 && random.NextDouble() < profile.Duplicate)
            {
                stats.CountDuplicated();
                Enqueue(new Pending(socket, to, data, stats), due + MillisecondsToTicks(1));
            }

            Monitor.Pulse(gate);
        }
    }

    private void Enqueue(Pending pending, long due) => queue.Enqueue(pending, (due, order++));

    private void SendLoop()
    {
        var ready = new List<Pending>();
        while (!disposed)
        {
            lock (gate)
            {
                while (!disposed)
                {
                    if (queue.TryPeek(out _, out var key))
                    {
                        var wait = key.Due - NowTicks;
                        if (wait <= 0)
                        {
                            break;
                        }

                        Monitor.Wait(gate, TimeSpan.FromTicks(Math.Max(1, wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
                    }
                    else
                    {
                        Monitor.Wait(gate, 200);
                    }
                }

                var now = NowTicks;
                while (queue.TryPeek(out _, out var key) && key.Due <= now)
                {
                    ready.Add(queue.Dequeue());
                }
            }

            foreach (var pending in ready)
            {
                try
                {
                    if (pending.To == null)
                    {
                        pending.Socket.Send(pending.Data);
                    }
                    else
                    {
                        pending.Socket.SendTo(pending.Data, pending.To);
                    }

                    pending.Stats.CountOut(pending.Data.Length);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // The far side went away; UDP just loses the datagram.
                    pending.Stats.CountDropped();
                }
            }

            ready.Clear();
        }
    }

    private void ForgetIdleClients()
    {
        var cutoff = NowTicks - MillisecondsToTicks(IdleClientTimeout.TotalMilliseconds);
        lock (gate)
        {
            foreach (var client in clients.Values.Where(c => c.LastSeen < cutoff).ToList())
            {
                clients.Remove(client.Address);
                client.Close();
            }
        }
    }
}
