/*
 * Starts the server as a separate process for each test and judges it by what reaches its clients
 * and its log. A test waits for the ready line, connects clients and then steps only those
 * clients, because the server runs on its own time. Two of the tests use two sessions:
 * StartSessionOne gets a match going in the first, and bad hellos or broken packets are then sent
 * while that match runs.
 */
using System.Diagnostics;
using LiteNetLib;
using VaskKrevlin.Core;

using static VaskKrevlin.Game.Tests.Online.DirectSession;

namespace VaskKrevlin.Game.Tests.Online;

/// <summary>The real game-server program in direct mode, without a backend, against scripted and raw clients.</summary>
public class DirectModeProcessTests
{
    private static ServerProcess Start(params string[] extra) => new(Arguments(extra));

    /// <summary>
    /// Blocking the thread is fine here because no client exists yet that would need stepping. On a
    /// timeout the assertion prints the server's whole log, which is where a failed start shows its
    /// cause.
    /// </summary>
    private static void WaitReady(ServerProcess server) =>
        Assert.True(SpinWait.SpinUntil(() => server.HasLine("[DedicatedServerBootstrap] Direct assigned session started."), TimeSpan.FromSeconds(60)), string.Join("\n", server.Lines));

    [Fact]
    public void Snapshots_arrive_at_the_tick_rate()
    {
        using var server = Start();
        WaitReady(server);
        using var a = new ScriptedClient();
        using var b = new ScriptedClient();
        a.Connect(server.Port, DirectSession.Session, Bottom, BottomToken);
        b.Connect(server.Port, DirectSession.Session, Top, TopToken);
        // Waiting for more than five snapshots means the stream is flowing, and the Last() calls
        // below cannot meet an empty list.
        Assert.True(Pump.Until(() => a.Of(NetworkMessageType.StartMatch).Any() && a.Of(NetworkMessageType.Snapshot).Count() > 5, 30, a.Step, b.Step));
        // A loaded machine can starve the server for a moment (it drops a long stall rather than racing through
        // it), so the rate is looked for in up to five seconds of play: one whole second at the tick rate is enough.
        ushort source = 1;
        // Keeps the figures of each second that missed the rate. They are shown only if all five
        // miss.
        var seconds = new List<string>();
        for (var second = 0; second < 5; second++)
        {
            var first = a.Of(NetworkMessageType.Snapshot).Count();
            // The ticks serve the failure text: next to the count they show whether the simulation
            // fell behind or snapshots went missing.
            var firstTick = NetworkProtocolSerializer.DeserializeSnapshot(a.Of(NetworkMessageType.Snapshot).Last().Payload).tick;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 1.0)
            {
                // The number runs on from one second to the next instead of restarting, so the
                // server sees a steadily rising series.
                a.SendInput(source * 0.02f, source);
                source++;
                Pump.For(1.0 / 60, a.Step, b.Step);
            }

            var count = a.Of(NetworkMessageType.Snapshot).Count() - first;
            var lastTick = NetworkProtocolSerializer.DeserializeSnapshot(a.Of(NetworkMessageType.Snapshot).Last().Payload).tick;
            // Dividing by the measured time matters because the last pump can overrun the second:
            // 61 snapshots in 1.02 s make 59.8 per second, inside the open range from 45 to 75.
            if (count / watch.Elapsed.TotalSeconds is > 45 and < 75)
            {
                return;
            }

            seconds.Add($"count={count} ticks {firstTick}..{lastTick} in {watch.Elapsed.TotalSeconds:F2}s");
        }

        Assert.Fail(string.Join("; ", seconds));
    }

    /// <summary>
    /// Fills both seats of the first session and returns once both clients have seen StartMatch.
    /// The caller owns the two clients and must dispose them.
    /// </summary>
    private static (ScriptedClient A, ScriptedClient B) StartSessionOne(ServerProcess server)
    {
        var a = new ScriptedClient();
        var b = new ScriptedClient();
        a.Connect(server.Port, "local-session-01", "local-bottom-01", "local-bottom-token-01");
        b.Connect(server.Port, "local-session-01", "local-top-01", "local-top-token-01");
        Assert.True(Pump.Until(() => a.Of(NetworkMessageType.StartMatch).Any() && b.Of(NetworkMessageType.StartMatch).Any(), 30, a.Step, b.Step));
        return (a, b);
    }

    /// <summary>
    /// Opens a new connection for each call, so a reject seen here can only answer what send wrote.
    /// The steps in alsoStep keep other clients serviced during the waits, so their match goes on.
    /// </summary>
    private static ServerRejectReason HelloReject(ServerProcess server, Action<RawClient> send, params Action[] alsoStep)
    {
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, new Action[] { raw.Step }.Concat(alsoStep).ToArray()));
        send(raw);
        Assert.True(Pump.Until(() => raw.Rejects.Any(), 30, new Action[] { raw.Step }.Concat(alsoStep).ToArray()));
        return raw.Rejects.First();
    }

    [Fact]
    public void Each_bad_hello_gets_its_reject_from_the_real_server()
    {
        // Two sessions are needed: the first is started, for the hello that comes too late, and
        // the second stays open for the other cases.
        using var server = new ServerProcess(new[] { "--direct-session", "--direct-session-count=2" });
        WaitReady(server);
        var (a, b) = StartSessionOne(server);
        using (a)
        using (b)
        {
            var steps = new Action[] { a.Step, b.Step };
            // Each of the first three rows spoils one part of a valid ticket for session 02, and
            // the unknown session changes only the id. The late hello carries a fully valid
            // ticket, so only the state of its session can explain the refusal.
            var cases = new (string Name, Action<RawClient> Send, ServerRejectReason Expected)[]
            {
                ("wrong token", r => r.SendHello("local-session-02", "local-bottom-02", "wrong"), ServerRejectReason.InvalidPlayerToken),
                ("other build", r => r.SendHello("local-session-02", "local-bottom-02", "local-bottom-token-02", build: "0.0.1"), ServerRejectReason.InvalidBuildVersion),
                ("protocol 3", r => r.SendHello("local-session-02", "local-bottom-02", "local-bottom-token-02", protocol: 3), ServerRejectReason.InvalidProtocolVersion),
                ("after start", r => r.SendHello("local-session-01", "local-top-01", "local-top-token-01"), ServerRejectReason.SessionAlreadyStarted),
                ("unknown session", r => r.SendHello("local-session-99", "local-bottom-02", "local-bottom-token-02"), ServerRejectReason.UnknownSession),
                ("duplicate", r =>
                {
                    // The first hello is valid and takes the seat; the second, on the same
                    // connection, earns the reject. The top seat is used because the other session
                    // 02 cases name the bottom one.
                    r.SendHello("local-session-02", "local-top-02", "local-top-token-02");
                    r.SendHello("local-session-02", "local-top-02", "local-top-token-02");
                }, ServerRejectReason.DuplicatePlayer),
            };
            foreach (var (name, send, expected) in cases)
            {
                Assert.True(expected == HelloReject(server, send, steps), name);
            }
        }
    }

    [Fact]
    public void Malformed_packets_leave_another_session_match_untouched()
    {
        using var server = new ServerProcess(new[] { "--direct-session", "--direct-session-count=2" });
        WaitReady(server);
        var (a, b) = StartSessionOne(server);
        using (a)
        using (b)
        using (var raw = new RawClient(server.Port))
        using (var junk = new System.Net.Sockets.UdpClient())
        {
            Assert.True(Pump.Until(() => raw.Connected, 30, raw.Step, a.Step, b.Step));
            // The raw client is admitted to session 02 first, so the broken packets come from a
            // connection past the hello stage and not from a stranger.
            raw.SendHello("local-session-02", "local-bottom-02", "local-bottom-token-02");
            Assert.True(Pump.Until(() => raw.Received.Any(r => r.Header.PacketType == NetworkMessageType.ServerWelcome), 30, raw.Step, a.Step, b.Step));

            // Builds a packet whose header names the admitted player and states the true payload
            // length, so a row fails only for the flaw it adds.
            byte[] Packet(NetworkMessageType type, byte[] payload, byte version = 4) =>
                NetworkProtocolSerializer.SerializeTransportPacket(new NetworkPacketHeader(version, type, "local-session-02", "local-bottom-02", 1, 0, (ushort)payload.Length), payload);
            var truncatedLength = Packet(NetworkMessageType.InputSample, new byte[18]);
            // The header still declares 18 payload bytes, but with six cut from the end only 12
            // are left.
            truncatedLength = truncatedLength[..^6];
            var overlongString = new byte[] { 4, 10, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 1, 2, 3, 4, 5 };
            var hugeCount = Packet(NetworkMessageType.MatchConfig, new byte[] { 0xFF, 0xFF });
            var table = new (string Name, byte[] Bytes)[]
            {
                ("ten bytes", new byte[10]),
                ("declared length past the end", truncatedLength),
                ("overlong string length", overlongString),
                ("header version 3", Packet(NetworkMessageType.InputSample, new byte[18], 3)),
                ("truncated hello", Packet(NetworkMessageType.Hello, new byte[] { 5, (byte)'a' })),
                ("17-byte input", Packet(NetworkMessageType.InputSample, new byte[17])),
                ("snapshot from a client", Packet(NetworkMessageType.Snapshot, new byte[40])),
                ("unknown type", Packet((NetworkMessageType)99, new byte[3])),
                ("list count 65535 and nothing behind", hugeCount),
            };

            var before = a.Of(NetworkMessageType.Snapshot).Count();
            var watch = Stopwatch.StartNew();
            // Twenty rounds of nine entries make 360 packets over the admitted connection and 180
            // bare datagrams, spread over about a second of play.
            for (var round = 0; round < 20; round++)
            {
                foreach (var (_, bytes) in table)
                {
                    raw.SendBytes(bytes);
                    raw.SendBytes(bytes, DeliveryMethod.Sequenced);
                    // The plain UDP socket has no LiteNetLib connection, so these bytes reach the
                    // server's port from an unknown sender.
                    junk.Send(bytes, bytes.Length, "127.0.0.1", server.Port);
                }

                Pump.For(0.05, raw.Step, a.Step, b.Step);
            }

            var rate = (a.Of(NetworkMessageType.Snapshot).Count() - before) / watch.Elapsed.TotalSeconds;
            // The rate is measured in the other session and covers the whole flood; the range is a
            // little wider than the one for a quiet match.
            Assert.InRange(rate, 40, 80);
            Assert.Empty(a.Of(NetworkMessageType.GameOver));
            Assert.Empty(b.Of(NetworkMessageType.GameOver));
            Assert.False(a.Dropped || b.Dropped);

            // The session that took the junk still plays too, and the log stayed short.
            var mine = raw.Received.Count(r => r.Header.PacketType == NetworkMessageType.Snapshot);
            // Only the bottom seat of session 02 was filled, yet its snapshots must still be
            // coming after the flood.
            Pump.For(0.3, raw.Step, a.Step, b.Step);
            Assert.True(raw.Received.Count(r => r.Header.PacketType == NetworkMessageType.Snapshot) > mine);
            // At most ten error lines for more than five hundred bad packets: logging must not
            // grow with the number of packets.
            Assert.True(server.Lines.Count(l => l.Contains("ERROR", StringComparison.Ordinal)) <= 10, string.Join("\n", server.Lines.TakeLast(20)));
        }
    }
}
