/*
 * Checks the UDP fault proxy over real loopback sockets. Exchange sends numbered datagrams to the
 * proxy, which forwards them to an EchoServer, and the echoes come back through the proxy to be
 * collected as numbers and round-trip times. Upstream means client to server and downstream the
 * way back, so each datagram passes two fault profiles. The tests compare the numbers that return
 * with the proxy's own counters, since both have to tell the same story. The echo server is
 * created first because the proxy needs its endpoint, and it is disposed last.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VaskKrevlin.Tools.UdpProxy;

namespace VaskKrevlin.Game.Tests.Online;

/// <summary>The lossy proxy the duel tool and the network tests put between a client and its server.</summary>
public class UdpProxyTests
{
    /// <summary>A server that answers every datagram with the same bytes.</summary>
    private sealed class EchoServer : IDisposable
    {
        /// <summary>
        /// The receive timeout bounds how long the thread can block, so it looks at the stop flag
        /// again after about 100 ms even when no datagram arrives.
        /// </summary>
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 100 };
        private readonly Thread thread;
        private volatile bool stop;

        public EchoServer()
        {
            // Port 0 lets the system choose a free port, so tests do not collide. EndPoint reads
            // the chosen port back and is valid from this bind on.
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            thread = new Thread(() =>
            {
                var buffer = new byte[2048];
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                while (!stop)
                {
                    // A timeout is reported as a SocketException. Swallowing it leads back to the
                    // loop condition, which is how a quiet server notices that it should stop.
                    try
                    {
                        var n = socket.ReceiveFrom(buffer, ref from);
                        socket.SendTo(buffer.AsSpan(0, n), from);
                    }
                    catch (SocketException)
                    {
                    }
                }
            }) { IsBackground = true };
            thread.Start();
        }

        public IPEndPoint EndPoint => (IPEndPoint)socket.LocalEndPoint!;

        public void Dispose()
        {
            // The order matters: the flag ends the loop, Join waits until the thread has left the
            // socket, and then the socket is closed. Closing it earlier could raise an
            // ObjectDisposedException in the thread, which its catch does not cover.
            stop = true;
            thread.Join();
            socket.Dispose();
        }
    }

    /// <summary>Sends numbered datagrams through the proxy and collects the numbers that come back, with their round trips.</summary>
    private static (List<int> Numbers, List<double> RoundTripsMs) Exchange(UdpFaultProxy proxy, int count, double waitSeconds)
    {
        // Nothing is read until the last datagram has been sent, so early replies wait in this
        // buffer. It is enlarged to 1 MiB so that a slow run does not lose datagrams here and
        // count them as the proxy's losses.
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 50, ReceiveBufferSize = 1 << 20 };
        client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var to = new IPEndPoint(IPAddress.Loopback, proxy.ListenPort);
        var sentAt = new Dictionary<int, double>();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            sentAt[i] = watch.Elapsed.TotalMilliseconds;
            // The payload is the number itself in four bytes, so a reply identifies its own send
            // time.
            client.SendTo(BitConverter.GetBytes(i), to);
            Thread.Sleep(1);
        }

        var numbers = new List<int>();
        var trips = new List<double>();
        var buffer = new byte[64];
        // The wait runs from the last send, and again from each datagram that comes back: on a busy machine the
        // sending alone can take a while, and so can the proxy's and the echo's threads. Half a minute at most.
        var until = watch.Elapsed.TotalSeconds + waitSeconds;
        var limit = watch.Elapsed.TotalSeconds + 30;
        while (watch.Elapsed.TotalSeconds < Math.Min(until, limit))
        {
            try
            {
                var n = client.Receive(buffer);
                var number = BitConverter.ToInt32(buffer, 0);
                numbers.Add(number);
                // A trip ends when the reply is read, not when it reaches the socket. For early
                // datagrams it therefore includes the time spent waiting for the sending loop to
                // finish. A duplicated reply adds a second entry for the same number.
                trips.Add(watch.Elapsed.TotalMilliseconds - sentAt[number]);
                until = watch.Elapsed.TotalSeconds + waitSeconds;
            }
            catch (SocketException)
            {
            }
        }

        return (numbers, trips);
    }

    /// <summary>
    /// Fifty datagrams of four bytes make the 200 bytes expected on both ways. Sequence equality
    /// covers loss, copies and order in one comparison.
    /// </summary>
    [Fact]
    public void A_clean_proxy_passes_everything_in_order_and_counts_both_ways()
    {
        using var echo = new EchoServer();
        using var proxy = new UdpFaultProxy(echo.EndPoint, FaultProfile.None, FaultProfile.None);
        var (numbers, _) = Exchange(proxy, 50, 0.5);
        Assert.Equal(Enumerable.Range(0, 50), numbers);
        Assert.Equal((50, 200L), (proxy.Upstream.PacketsIn, proxy.Upstream.BytesIn));
        Assert.Equal((50, 200L), (proxy.Downstream.PacketsOut, proxy.Downstream.BytesOut));
        Assert.Equal(1, proxy.ClientCount);
    }

    /// <summary>
    /// The first profile applies upstream and the second downstream. The names select the case in
    /// the switch below, which has no default, so a new row needs a case of the same name or it
    /// asserts nothing about the fault.
    /// </summary>
    public static TheoryData<string, FaultProfile, FaultProfile> Faults => new()
    {
        { "all lost upstream", new FaultProfile(Loss: 1), FaultProfile.None },
        { "all lost downstream", FaultProfile.None, new FaultProfile(Loss: 1) },
        { "delayed", new FaultProfile(DelayMs: 40), new FaultProfile(DelayMs: 40) },
        { "jittered, in order", new FaultProfile(DelayMs: 20, JitterMs: 15), FaultProfile.None },
        { "reordered", new FaultProfile(Reorder: 0.3), FaultProfile.None },
        { "duplicated", FaultProfile.None, new FaultProfile(Duplicate: 1) },
        { "a third lost", new FaultProfile(Loss: 0.3), new FaultProfile(Loss: 0.3) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_does_what_it_says(string name, FaultProfile up, FaultProfile down)
    {
        using var echo = new EchoServer();
        using var proxy = new UdpFaultProxy(echo.EndPoint, up, down, seed: 7);
        var (numbers, trips) = Exchange(proxy, 200, 1.0);
        switch (name)
        {
            case "all lost upstream":
            case "all lost downstream":
                Assert.Empty(numbers);
                // The sum fits both rows. With everything lost upstream the echo receives nothing,
                // so it is 200 + 0, and with everything lost downstream it is 0 + 200.
                Assert.Equal(200, proxy.Upstream.Dropped + proxy.Downstream.Dropped);
                break;
            case "delayed":
                Assert.Equal(200, numbers.Count);
                // Two delays of 40 ms make 80, and the limit leaves 2 ms for timer precision.
                Assert.True(trips.Min() >= 78, $"fastest round trip {trips.Min():0.0} ms");
                break;
            case "jittered, in order":
                Assert.Equal(Enumerable.Range(0, 200), numbers);
                Assert.True(trips.Max() - trips.Min() > 5, "no spread in the round trips");
                break;
            case "reordered":
                // Reordering must not lose anything, so the count stays at 200 while the sequence
                // differs. A share of 0.3 would be around 60 datagrams, well above the 20 asked
                // for.
                Assert.Equal(200, numbers.Count);
                Assert.NotEqual(Enumerable.Range(0, 200), numbers);
                Assert.True(proxy.Upstream.Reordered > 20);
                break;
            case "duplicated":
                // Each of the 200 echoes arrives twice. The counter counts the extra copies, hence
                // 200 and not 400.
                Assert.Equal(400, numbers.Count);
                Assert.Equal(200, proxy.Downstream.Duplicated);
                break;
            case "a third lost":
                // Each way a share of 0.3: about half comes back.
                Assert.InRange(numbers.Count, 70, 130);
                // The expected count is 0.7 x 0.7 x 200 = 98, near the middle of the range. Loss
                // must not produce copies either, so no number may appear twice.
                Assert.Equal(numbers.Distinct().Count(), numbers.Count);
                break;
        }
    }

    /// <summary>
    /// The filter returns true for a datagram to drop, and it looks at the way back alone, so the
    /// echo still receives all twenty. Zero counts as even, which leaves the ten numbers 1, 3, up
    /// to 19, in order.
    /// </summary>
    [Fact]
    public void A_filter_drops_just_the_datagrams_it_picks()
    {
        using var echo = new EchoServer();
        using var proxy = new UdpFaultProxy(echo.EndPoint, FaultProfile.None, FaultProfile.None)
        {
            DropDownstreamWhere = d => BitConverter.ToInt32(d.Span) % 2 == 0,
        };
        var (numbers, _) = Exchange(proxy, 20, 0.4);
        Assert.Equal(Enumerable.Range(0, 20).Where(i => i % 2 == 1), numbers);
    }

    /// <summary>
    /// One bad value is tried per direction: a loss share above 1 upstream and a negative delay
    /// downstream. The constructor itself throws, so there is no proxy to dispose and nothing is
    /// sent to the target.
    /// </summary>
    [Fact]
    public void Bad_profiles_are_refused()
    {
        var target = new IPEndPoint(IPAddress.Loopback, 9);
        Assert.Throws<ArgumentException>(() => new UdpFaultProxy(target, new FaultProfile(Loss: 1.5), FaultProfile.None));
        Assert.Throws<ArgumentException>(() => new UdpFaultProxy(target, FaultProfile.None, new FaultProfile(DelayMs: -1)));
    }
}
