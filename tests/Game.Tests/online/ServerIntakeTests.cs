/*
 * Runs a real server on the loopback address and checks whom it admits, how it answers refusals
 * and floods, and how it closes connections. RawClient connects without showing a hello,
 * ScriptedClient shows one with its connect, a plain socket sends junk, and SilentPlayer can stop
 * acknowledging. Clients and server advance through the Step functions handed to Pump, so a side
 * left out of a Pump call stays silent. Tests that need an admitted player first wait for
 * ConnectedClientCount to show it, and counts that must not grow are checked after some extra
 * pumping.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Online;

using static VaskKrevlin.Game.Tests.Online.DirectSession;

namespace VaskKrevlin.Game.Tests.Online;

/// <summary>The server under floods and half-open connections: what gets in, what is answered, what is logged.</summary>
public class ServerIntakeTests
{
    // Named here: a namespace of the same name hides the one imported above.
    private const string Session = DirectSession.Session;

    private static TestServer DirectServer(params string[] extra) => DirectSession.Start(extra);

    /// <summary>
    /// Bound to loopback on a port the system picks. An answer from the server would land in this
    /// socket and show in its Available count. The caller disposes it.
    /// </summary>
    private static Socket JunkSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>
    /// Two bare connections fill the limit of 2, so the third is turned away. The two players come
    /// from the same address and still get in, and the pending count stays at 2, so admitted
    /// players do not take up places meant for bare connections.
    /// </summary>
    [Fact]
    public void Bare_connections_are_limited_per_address_and_a_player_whose_connect_carries_a_valid_hello_still_gets_in()
    {
        using var server = DirectServer();
        server.Transport.maxPendingPeersPerAddress = 2;
        // ToList opens the two connections once; a lazy sequence would create new clients whenever
        // it was enumerated.
        var holders = Enumerable.Range(0, 2).Select(_ => new RawClient(server.Port)).ToList();
        try
        {
            Assert.True(Pump.Until(() => holders.All(h => h.Connected), 30, holders.Select(h => (Action)h.Step).Prepend(server.Step).ToArray()));

            // A third bare connect from the same address is refused at once, with the protocol's reject.
            using var third = new RawClient(server.Port);
            Assert.True(Pump.Until(() => third.Disconnected, 30, server.Step, third.Step));
            // The reason travels as a complete transport packet inside the refusal, so the packet
            // is unpacked first and the reject is then read from its payload.
            Assert.True(NetworkProtocolSerializer.TryDeserializeTransportPacket(third.RejectData, out _, out var payload));
            Assert.Equal(ServerRejectReason.ServerAtCapacity, NetworkProtocolSerializer.DeserializeServerReject(payload));

            // Real players show their hello with the connect and are let in past the held connections.
            using var bottom = new ScriptedClient();
            using var top = new ScriptedClient();
            bottom.Connect(server.Port, Session, Bottom, BottomToken);
            top.Connect(server.Port, Session, Top, TopToken);
            // The holders are stepped along with the players, so their connections stay alive and
            // still occupy both places while the players come in.
            Assert.True(Pump.Until(() => bottom.Welcomed && top.Welcomed, 30, holders.Select(h => (Action)h.Step).Concat(new Action[] { server.Step, bottom.Step, top.Step }).ToArray()));
            Assert.Equal(2, server.Transport.PendingPeerCount);
        }
        finally
        {
            holders.ForEach(h => h.Dispose());
        }
    }

    /// <summary>
    /// Eight sessions with two sides make 16 clients from one address, against room for 2 pending
    /// connections. All of them can get in only if a connect that carries a valid hello is not held
    /// to that limit.
    /// </summary>
    [Fact]
    public void A_full_server_of_players_connecting_at_once_all_get_in_whatever_the_room_for_bare_connections()
    {
        const int sessions = 8;
        using var server = new TestServer("--direct-session", $"--direct-session-count={sessions}");
        server.Transport.maxPendingPeers = 2;
        server.Transport.maxPendingPeersPerAddress = 2;
        var clients = new List<ScriptedClient>();
        try
        {
            for (var i = 1; i <= sessions; i++)
            {
                foreach (var side in new[] { "bottom", "top" })
                {
                    var client = new ScriptedClient();
                    // Names and tokens follow the pattern of the direct sessions the server sets
                    // up, with a two-digit number such as local-session-01. The server is not
                    // stepped until every client has started its connect, so the requests are
                    // handled close together.
                    client.Connect(server.Port, $"local-session-{i:00}", $"local-{side}-{i:00}", $"local-{side}-token-{i:00}");
                    clients.Add(client);
                }
            }

            Assert.True(Pump.Until(() => clients.All(c => c.Welcomed), 30, clients.Select(c => (Action)c.Step).Prepend(server.Step).ToArray()));
            Assert.Equal(2 * sessions, server.Transport.ConnectedClientCount);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void A_refused_hello_is_answered_once_logged_without_the_token_and_the_connection_closed()
    {
        using var server = DirectServer();
        using var log = Log.Capture();
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, server.Step, raw.Step));
        // All 20 hellos are sent before the server is stepped again, so later ones can already be
        // waiting when the first is refused. The numbered ending makes the tokens differ, while
        // their shared beginning lets one search of the log cover them all.
        for (var i = 0; i < 20; i++)
        {
            raw.SendHello(Session, Bottom, "a-wrong-token-" + i);
        }

        Assert.True(Pump.Until(() => raw.Disconnected, 30, server.Step, raw.Step));
        // Gives a surplus reject or log line time to turn up; checked right at the disconnect, the
        // counts of one would prove less.
        Pump.For(0.2, server.Step, raw.Step);
        // Comparing the whole array checks the reason and the number of answers together.
        Assert.Equal(new[] { ServerRejectReason.InvalidPlayerToken }, raw.Rejects.ToArray());
        Assert.Equal(0, server.Transport.PendingPeerCount);
        var refusals = log.Lines.Where(l => l.Message.Contains("Refused a hello", StringComparison.Ordinal)).ToList();
        Assert.Single(refusals);
        Assert.Contains("127.0.0.1: InvalidPlayerToken", refusals[0].Message, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("a-wrong-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart of the refused first hello: once a player is admitted, a refused hello is
    /// answered with a reject but must not cost it the connection, or a repeated hello would throw
    /// a player out of a running match.
    /// </summary>
    [Fact]
    public void An_admitted_player_keeps_its_connection_when_a_second_hello_is_refused()
    {
        using var server = DirectServer();
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, server.Step, raw.Step));
        raw.SendHello(Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => server.Transport.ConnectedClientCount == 1, 30, server.Step, raw.Step));
        raw.SendHello(Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => raw.Rejects.Any(), 30, server.Step, raw.Step));
        // A close would arrive after the reject, so the test waits a little before it claims that
        // the connection survived.
        Pump.For(0.3, server.Step, raw.Step);
        Assert.False(raw.Disconnected);
        Assert.Equal(1, server.Transport.ConnectedClientCount);
    }

    /// <summary>
    /// The packets name a real session and player, but no hello came before them, so the names in a
    /// header do not admit a connection. Ten packets draw one reject, which keeps the server from
    /// answering a flood packet for packet.
    /// </summary>
    [Fact]
    public void Packets_from_a_connection_that_is_not_admitted_are_answered_once()
    {
        using var server = DirectServer();
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, server.Step, raw.Step));
        for (var i = 0; i < 10; i++)
        {
            raw.Send(NetworkMessageType.InputSample, NetworkProtocolSerializer.SerializeInputPacket(default), Session, Bottom);
        }

        Pump.For(0.3, server.Step, raw.Step);
        Assert.Equal(new[] { ServerRejectReason.UnapprovedConnection }, raw.Rejects.ToArray());
    }

    [Fact]
    public void A_message_is_refused_by_the_library_when_it_needs_more_fragments_than_the_largest_message()
    {
        using var server = DirectServer();
        using var log = Log.Capture();
        var received = new List<NetworkTransportMessage>();
        // Attached before the hello is sent, so the single message checked below also shows that a
        // hello is not raised as a message.
        server.Transport.MessageReceived += received.Add;
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, server.Step, raw.Step));
        raw.SendHello(Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => server.Transport.ConnectedClientCount == 1, 30, server.Step, raw.Step));

        // The largest message passes...
        raw.Send(NetworkMessageType.MatchEvent, new byte[DirectTransportService.MaxMessagePayloadBytes], Session, Bottom);
        Assert.True(Pump.Until(() => received.Count == 1, 30, server.Step, raw.Step));
        Assert.Equal(DirectTransportService.MaxMessagePayloadBytes, received[0].Payload.Length);

        // ...one that needs more fragments is never held or reassembled (the library's default took 65,535 parts).
        Assert.True(DirectTransportService.MaxFragmentsPerMessage < 100);
        raw.SendBytes(new byte[(DirectTransportService.MaxFragmentsPerMessage + 5) * 1014]);
        // The library's own complaint is the sign that the message arrived and was refused.
        // Without waiting for it, the unchanged received list could just mean that nothing had
        // come in yet.
        Assert.True(Pump.Until(() => log.Contains(LogLevel.Warning, "Invalid FragmentsTotal"), 30, server.Step, raw.Step));
        Assert.Single(received);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Failed to deserialize", StringComparison.Ordinal));
    }

    [Fact]
    public void Datagrams_from_unknown_addresses_are_dropped_unanswered_and_a_frame_reads_far_more_than_256()
    {
        using var server = DirectServer();
        // Reading is bounded by time, not by a count: with time enough, one frame reads them all.
        server.Transport.receiveBudgetMilliseconds = 500;
        using var junk = JunkSocket();
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(5);
        var buffer = new byte[100];
        for (var i = 0; i < 2000; i++)
        {
            random.NextBytes(buffer);
            // The low five bits of the first byte are the library's packet kind. Every fifth
            // datagram has the whole byte set to 1; the others keep three random high bits and get
            // kind 3, for example 0xB7 & 0xE0 = 0xA0, then | 3 = 0xA3. That makes 400 of one form
            // and 1,600 of the other.
            buffer[0] = (byte)(i % 5 == 0 ? 1 : buffer[0] & 0xE0 | 3);
            junk.SendTo(buffer, target);
        }

        // The library's receive thread may take a while to read them all on a loaded machine.
        Pump.Until(() => server.Transport.DroppedUnknownDatagrams >= 2000, 30, server.Step);
        // The result of the wait above is not used, because this exact count covers it: it fails
        // when datagrams are missing and also when one is counted twice.
        Assert.Equal(2000, server.Transport.DroppedUnknownDatagrams);

        // No reply to reflect: before, every one drew a "peer not found" datagram.
        Pump.For(0.2, server.Step);
        Assert.Equal(0, junk.Available);

        // A real player still gets in.
        using var client = new ScriptedClient();
        client.Connect(server.Port, Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => client.Welcomed, 30, server.Step, client.Step));
    }

    [Fact]
    public void The_transport_library_complaints_reach_the_game_log_a_few_lines_at_most()
    {
        using var server = DirectServer();
        using var log = Log.Capture();
        // Complaints of this test's own kinds: the library's log is shared by the whole process.
        var mark = new string(Guid.NewGuid().ToString("N").Where(char.IsAsciiLetter).ToArray());
        // A thousand complaints of two kinds. The first kind carries a different RMTU number each
        // time and must still end up as a single line, so a changing number may not count as a new
        // complaint.
        for (var i = 0; i < 500; i++)
        {
            NetDebug.Logger.WriteNet(NetLogLevel.Error, $"[MTU] Broken packet {mark}. RMTU {i}, EMTU 7, PSIZE 9");
            NetDebug.Logger.WriteNet(NetLogLevel.Error, $"[NM] DataReceived {mark}: bad!");
        }

        var lines = log.Lines.Where(l => l.Message.Contains(mark, StringComparison.Ordinal)).ToList();
        // One line for each kind; the library's errors are expected as warnings in the game log.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.Level));
    }

    [Fact]
    public void A_closing_players_last_reliable_message_is_waited_for_until_it_is_acknowledged()
    {
        using var server = DirectServer();
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, server.Step, raw.Step));
        raw.SendHello(Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => server.Transport.ConnectedClientCount == 1, 30, server.Step, raw.Step));
        // Lets the traffic of the admission be acknowledged first, so that the message sent next
        // is what holds the connection open.
        Pump.For(0.2, server.Step, raw.Step);

        // The player is silent (as when its acknowledgements are lost): the message goes out but is not acknowledged.
        server.Transport.TrySendToSessionPlayer(Session, NetworkPlayerSlot.Bottom, NetworkMessageType.GameOver, NetworkDeliveryType.Reliable,
            NetworkProtocolSerializer.SerializeWinningFaction(BrickFaction.Blue));
        // Follows the send with no step in between, so a disconnect that did not wait for the
        // acknowledgement could lose the message.
        server.Transport.DisconnectSession(Session);
        // Only the server is stepped, so the player neither reads nor acknowledges anything and
        // the connection has to stay in the closing state.
        Pump.For(0.4, server.Step);
        Assert.Equal(1, server.Transport.ClosingConnectionCount);

        // Once it speaks again the message is acknowledged, then the connection closes.
        Assert.True(Pump.Until(() => raw.Disconnected, 30, server.Step, raw.Step));
        // Shows that the close came after delivery: the player has the message in hand although it
        // was disconnected.
        Assert.Contains(raw.Received, r => r.Header.PacketType == NetworkMessageType.GameOver);
        Assert.Equal(0, server.Transport.ClosingConnectionCount);
    }

    [Fact]
    public void An_admitted_player_that_never_acknowledges_cannot_pile_up_rejects_in_the_server()
    {
        using var server = DirectServer();
        using var player = new SilentPlayer(server.Port);
        Assert.True(Pump.Until(() => player.Connected, 5, server.Step, player.Step));
        player.SendHello(Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => server.Transport.ConnectedClientCount == 1, 5, server.Step, player.Step));
        // Clears what is still unacknowledged from the admission, so the queue measured below
        // holds what the flood causes.
        Pump.For(0.2, server.Step, player.Step);

        // From now on nothing it is sent is acknowledged, and every packet names another session.
        player.StopAcknowledging();
        var connection = server.Transport.ServerPeers.Single().connection!;
        // Keeps the highest value seen over the 100 frames, since a queue that swelled and drained
        // again would look harmless at the end.
        var held = 0;
        for (var frame = 0; frame < 100; frame++)
        {
            player.SendRaw(NetworkMessageType.InputSample, NetworkProtocolSerializer.SerializeInputPacket(default), "other-session", Bottom, 200);
            player.Step();
            server.Step();
            held = Math.Max(held, connection.GetPacketsCountInReliableQueue(0, ordered: true));
        }

        // Each of the 20,000 packets drew a reject held for resending; now a window's worth at most.
        Assert.InRange(held, 1, 2 * DirectTransportService.MaxUnacknowledgedForReject);
        // The flood is contained without throwing the player out.
        Assert.Equal(1, server.Transport.ConnectedClientCount);
    }

    /// <summary>An admitted player that stops acknowledging and sends packets straight from its socket, one per datagram.</summary>
    private sealed class SilentPlayer : IDisposable
    {
        private readonly Driver manager;
        /// <summary>
        /// The same object is handed to the manager as its packet layer, so setting Drop here
        /// affects the connection's outgoing datagrams directly.
        /// </summary>
        private readonly AckFilter filter = new();
        private readonly IPEndPoint server;
        private readonly NetPeer peer;

        /// <summary>
        /// Manual mode starts no library threads, so this player sends and receives when Step is
        /// called. The connect is merely begun here; Connected turns true after both sides have
        /// been stepped.
        /// </summary>
        public SilentPlayer(ushort port)
        {
            server = new IPEndPoint(IPAddress.Loopback, port);
            // The listener has no handlers, so nobody would hand received packets back to the
            // library's pool; AutoRecycle does that.
            manager = new Driver(new EventBasedNetListener(), filter) { AutoRecycle = true };
            manager.StartInManualMode(0);
            peer = manager.Connect(server, string.Empty)!;
        }

        public bool Connected => peer.ConnectionState == ConnectionState.Connected;

        /// <summary>
        /// Advances the library's timers by a fixed 16 ms whatever time has really passed, then
        /// takes in what has arrived.
        /// </summary>
        public void Step()
        {
            manager.ManualUpdate(16f);
            manager.PollEvents();
        }

        public void StopAcknowledging() => filter.Drop = true;

        /// <summary>
        /// Goes through the library's reliable channel, unlike SendRaw, so it is resent if it gets
        /// lost. The session and player ids stand both in the hello and in the packet header around
        /// it.
        /// </summary>
        public void SendHello(string sessionId, string playerId, string token) =>
            peer.Send(Packet(NetworkMessageType.Hello, NetworkProtocolSerializer.SerializeClientHello(new NetworkClientHello(sessionId, playerId, token, Application.Version, NetworkProtocolSerializer.CurrentProtocolVersion)), sessionId, playerId), DeliveryMethod.ReliableOrdered);

        /// <summary>Datagrams of the library's unreliable kind (0) from the connection's own socket, so none is merged with another.</summary>
        public void SendRaw(NetworkMessageType type, byte[] payload, string sessionId, string playerId, int count)
        {
            var packet = Packet(type, payload, sessionId, playerId);
            // One byte longer than the packet: a new array is filled with zeros, so byte 0 already
            // says kind 0 and the packet starts at index 1.
            var datagram = new byte[packet.Length + 1];
            packet.CopyTo(datagram, 1);
            for (var i = 0; i < count; i++)
            {
                // The server knows a connection by its source address and port, so a datagram from
                // the manager's socket counts as the admitted player's; from another socket it
                // would be dropped as unknown.
                manager.Socket.SendTo(datagram, server);
            }
        }

        public void Dispose() => manager.Stop();

        /// <summary>
        /// The header stores the payload length as a ushort, so a payload may be at most 65,535
        /// bytes for the length to match.
        /// </summary>
        private static byte[] Packet(NetworkMessageType type, byte[] payload, string sessionId, string playerId) =>
            NetworkProtocolSerializer.SerializeTransportPacket(new NetworkPacketHeader(NetworkProtocolSerializer.CurrentProtocolVersion, type, sessionId, playerId, 1, 0, (ushort)payload.Length), payload);

        /// <summary>
        /// Deriving from NetManager gives access to the library's own IPv4 socket, which SendRaw
        /// needs. The socket exists once the manager has been started.
        /// </summary>
        private sealed class Driver(INetEventListener listener, PacketLayerBase layer) : NetManager(listener, layer)
        {
            public Socket Socket => _udpSocketv4;
        }

        /// <summary>Empties the library's acknowledgement datagrams (kind 3) on their way out.</summary>
        private sealed class AckFilter() : PacketLayerBase(0)
        {
            public bool Drop { get; set; }

            /// <summary>
            /// Left empty so that incoming packets pass unchanged: the player still receives the
            /// rejects, it just does not confirm them.
            /// </summary>
            public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
            {
            }

            public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
            {
                // The mask keeps the low five bits, the packet kind, and ignores the flags above
                // them: 0xA3 & 0x1F is 3. Other kinds go out as usual, so the connection itself is
                // kept alive while its acknowledgements are held back.
                if (Drop && (data[offset] & 0x1F) == 3)
                {
                    length = 0;
                }
            }
        }
    }
}
