/*
 * Tests the server transport over real connections, from the first hello to the limits on pending
 * peers and payload size. Server and clients live in the test's thread and move only when stepped,
 * so each wait lists the Step methods of the ends that must make progress. ScriptedClient goes
 * through the client's own controller and transport, while RawClient can send wrong ids, tokens
 * and versions and keeps every packet and reject it gets. A connection is pending until a valid
 * hello admits it, and from then on it is bound to that session and player.
 */
using LiteNetLib;
using VaskKrevlin.Core;
using VaskKrevlin.Game.Online;

using static VaskKrevlin.Game.Tests.Online.DirectSession;

namespace VaskKrevlin.Game.Tests.Online;

public class DirectTransportTests
{
    // Named here: a namespace of the same name hides the one imported above.
    private const string Session = DirectSession.Session;

    private static TestServer DirectServer(params string[] extra) => DirectSession.Start(extra);

    [Fact]
    public void Two_clients_are_welcomed_in_their_ticket_slots_and_get_slot_then_config_then_welcome()
    {
        using var server = DirectServer();
        using var a = new ScriptedClient();
        using var b = new ScriptedClient();
        a.Connect(server.Port, Session, Bottom, BottomToken);
        b.Connect(server.Port, Session, Top, TopToken);
        // Welcome and match config are separate packets, so both are awaited for each client
        // before anything is checked.
        Assert.True(Pump.Until(() => a.Welcomed && b.Welcomed && a.Of(NetworkMessageType.MatchConfig).Any() && b.Of(NetworkMessageType.MatchConfig).Any(), 30, server.Step, a.Step, b.Step));

        Assert.Equal(NetworkPlayerSlot.Bottom, a.AssignedSlot);
        Assert.Equal(NetworkPlayerSlot.Top, b.AssignedSlot);
        Assert.Equal(NetworkPlayerSlot.Bottom, NetworkProtocolSerializer.DeserializePlayerSlot(a.Of(NetworkMessageType.AssignPlayerSlot).First().Payload));
        // The welcome hides the other player's token.
        Assert.Equal(string.Empty, a.Controller.SessionConfig.topPlayerTicket.playerToken);
        Assert.Equal(BottomToken, a.Controller.SessionConfig.bottomPlayerTicket.playerToken);
        Assert.Equal(2, server.Transport.ConnectedClientCount);
        // The list holds sessions, not connections: two clients in one session give one id.
        Assert.Equal(new[] { Session }, server.Transport.GetConnectedSessionIds());
    }

    /// <summary>
    /// Each row departs from a valid hello in one respect. A null build or header player leaves
    /// that argument to the raw client's own handling. In the fourth row the token is right but the
    /// packet header names someone else, which counts as an invalid token.
    /// </summary>
    public static TheoryData<string, string, string, string?, byte, string?, ServerRejectReason> HelloCases => new()
    {
        // session, player, token, build, protocol, header player id -> reject
        { Session, Bottom, "wrong", null, 4, null, ServerRejectReason.InvalidPlayerToken },
        { Session, Bottom, BottomToken, "0.0.0-other", 4, null, ServerRejectReason.InvalidBuildVersion },
        { Session, Bottom, BottomToken, null, 3, null, ServerRejectReason.InvalidProtocolVersion },
        { Session, Bottom, BottomToken, null, 4, "someone-else", ServerRejectReason.InvalidPlayerToken },
        { "no-such-session", Bottom, BottomToken, null, 4, null, ServerRejectReason.UnknownSession },
        { "", Bottom, BottomToken, null, 4, null, ServerRejectReason.UnknownSession },
        { Session, Bottom, "", null, 4, null, ServerRejectReason.InvalidPlayerToken },
    };

    [Theory]
    [MemberData(nameof(HelloCases))]
    public void A_bad_hello_gets_its_reject_and_then_the_connection_is_closed(string session, string player, string token, string? build, byte protocol, string? headerPlayer, ServerRejectReason expected)
    {
        using var server = DirectServer();
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, server.Step, raw.Step));
        raw.SendHello(session, player, token, build, protocol, headerPlayer);
        Assert.True(Pump.Until(() => raw.Rejects.Any(), 30, server.Step, raw.Step));

        // Single also shows that one bad hello brings exactly one reject, and the next check that
        // it is the only packet received.
        Assert.Equal(expected, raw.Rejects.Single());
        Assert.Equal("server", raw.Received.Single().Header.PlayerId);
        // Both counts are already zero when the reject is read, so the server has let go of the
        // peer by then; the client sees the disconnect in the wait that follows.
        Assert.Equal(0, server.Transport.ConnectedClientCount);
        Assert.Equal(0, server.Transport.PendingPeerCount);
        Assert.True(Pump.Until(() => raw.Disconnected, 30, server.Step, raw.Step));
    }

    [Fact]
    public void The_scripted_client_reports_the_reject_and_stops()
    {
        using var server = DirectServer();
        using var client = new ScriptedClient();
        client.Connect(server.Port, Session, Bottom, "not-the-token");
        Assert.True(Pump.Until(() => client.Failures.Count > 0, 30, server.Step, client.Step));
        // There must be one failure only: the closing of the connection may not add a second
        // message that hides the reason.
        Assert.Equal("Dedicated server rejected connection: InvalidPlayerToken.", client.Failures.Single());
        Assert.False(client.Transport.CanSendToServer);
        Assert.False(client.Transport.IsClientTransportActive);
    }

    [Fact]
    public void A_second_hello_is_a_duplicate_and_a_hello_after_the_start_is_refused()
    {
        using var server = DirectServer();
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, server.Step, raw.Step));
        raw.SendHello(Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => raw.Received.Any(r => r.Header.PacketType == NetworkMessageType.ServerWelcome), 30, server.Step, raw.Step));
        raw.SendHello(Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => raw.Rejects.Any(), 30, server.Step, raw.Step));
        Assert.Equal(ServerRejectReason.DuplicatePlayer, raw.Rejects.Single());
        // The refused second hello does not cost the player the seat won by the first.
        Assert.Equal(1, server.Transport.ConnectedClientCount);

        using var top = new RawClient(server.Port);
        Assert.True(Pump.Until(() => top.Connected, 30, server.Step, top.Step));
        // Filling the second seat is what starts the match, which the late hello below needs.
        top.SendHello(Session, Top, TopToken);
        Assert.True(Pump.Until(() => top.Received.Any(r => r.Header.PacketType == NetworkMessageType.StartMatch), 30, server.Step, top.Step, raw.Step));

        using var late = new RawClient(server.Port);
        Assert.True(Pump.Until(() => late.Connected, 30, server.Step, late.Step));
        // This ticket is valid and its seat is taken, so two refusals would fit.
        // SessionAlreadyStarted is expected, which means the start is checked before the
        // duplicate.
        late.SendHello(Session, Top, TopToken);
        Assert.True(Pump.Until(() => late.Rejects.Any(), 30, server.Step, late.Step));
        Assert.Equal(ServerRejectReason.SessionAlreadyStarted, late.Rejects.Single());
    }

    [Fact]
    public void An_admitted_connection_cannot_move_to_another_session_with_a_second_hello()
    {
        // The options count sessions from 0 and the default ids from 1, so
        // --session-1-bottom-player-token sets the token of local-bottom-02 in local-session-02.
        using var server = new TestServer("--direct-session", "--direct-session-count=2",
            "--session-0-bottom-player-token=b0-secret", "--session-0-top-player-token=t0-secret",
            "--session-1-bottom-player-token=b1-secret", "--session-1-top-player-token=t1-secret");
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, server.Step, raw.Step));
        raw.SendHello("local-session-01", "local-bottom-01", "b0-secret");
        Assert.True(Pump.Until(() => raw.Received.Any(r => r.Header.PacketType == NetworkMessageType.ServerWelcome), 30, server.Step, raw.Step));

        // A valid ticket of the other session is still refused on this connection.
        raw.SendHello("local-session-02", "local-bottom-02", "b1-secret");
        Assert.True(Pump.Until(() => raw.Rejects.Any(), 30, server.Step, raw.Step));
        Assert.Equal(ServerRejectReason.DuplicatePlayer, raw.Rejects.Single());
        Assert.Equal(new[] { "local-session-01" }, server.Transport.GetConnectedSessionIds());
        Assert.Equal(0, server.Transport.GetConnectedClientCount("local-session-02"));
        // The host is asked as well as the transport: the seat in the other session must stay free
        // for the player it belongs to.
        Assert.True(server.Host.TryGetSession("local-session-02", out var other));
        Assert.False(other.IsAssignedPlayerConnected(NetworkPlayerSlot.Bottom));
    }

    [Fact]
    public void Every_packet_of_an_admitted_peer_is_checked_for_its_identity()
    {
        using var server = DirectServer();
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, server.Step, raw.Step));
        raw.SendHello(Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => raw.Received.Any(r => r.Header.PacketType == NetworkMessageType.ServerWelcome), 30, server.Step, raw.Step));

        var input = NetworkProtocolSerializer.SerializeInputPacket(default);
        // Three inputs follow, each with one wrong header field: player, session, then version.
        // The rejects must come back in the same order, one for each.
        raw.Send(NetworkMessageType.InputSample, input, Session, "impostor");
        raw.Send(NetworkMessageType.InputSample, input, "other-session", Bottom);
        raw.Send(NetworkMessageType.InputSample, input, Session, Bottom, version: 3);
        Assert.True(Pump.Until(() => raw.Rejects.Count() >= 3, 30, server.Step, raw.Step));
        Assert.Equal(new[] { ServerRejectReason.InvalidPlayerToken, ServerRejectReason.UnknownSession, ServerRejectReason.InvalidProtocolVersion }, raw.Rejects.ToArray());
        // Rejecting a packet does not end an admitted connection, unlike a bad hello.
        Assert.Equal(1, server.Transport.ConnectedClientCount);
    }

    [Fact]
    public void Packets_before_the_hello_are_refused_as_unapproved()
    {
        using var server = DirectServer();
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, server.Step, raw.Step));
        // The header names a real session and player, but no hello has proved them, so the
        // connection is still unapproved.
        raw.Send(NetworkMessageType.InputSample, NetworkProtocolSerializer.SerializeInputPacket(default), Session, Bottom);
        Assert.True(Pump.Until(() => raw.Rejects.Any(), 30, server.Step, raw.Step));
        Assert.Equal(ServerRejectReason.UnapprovedConnection, raw.Rejects.Single());
    }

    [Fact]
    public void The_observed_interval_is_65535_until_a_packet_and_then_grows_while_silent()
    {
        using var server = DirectServer();
        using var client = new ScriptedClient();
        client.Connect(server.Port, Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => client.Welcomed, 30, server.Step, client.Step));
        // The accepted hello does not count as an observed packet: the connected bottom player
        // reads 65535, the same as the top player who never joined.
        Assert.Equal(ushort.MaxValue, server.Transport.GetObservedPacketIntervalMilliseconds(Session, NetworkPlayerSlot.Bottom));
        Assert.Equal(ushort.MaxValue, server.Transport.GetObservedPacketIntervalMilliseconds(Session, NetworkPlayerSlot.Top));

        for (ushort i = 0; i < 5; i++)
        {
            client.SendInput(0.5f, i);
            Pump.For(0.02, server.Step, client.Step);
        }

        var steady = server.Transport.GetObservedPacketIntervalMilliseconds(Session, NetworkPlayerSlot.Bottom);
        Assert.InRange(steady, 0, 200);
        // Only the server is stepped, so the client falls silent for 0.4 s. A reading of at least
        // 350 ms shows that the time since the last packet is included, since the gaps between the
        // inputs were about 20 ms.
        Pump.For(0.4, server.Step);
        Assert.True(server.Transport.GetObservedPacketIntervalMilliseconds(Session, NetworkPlayerSlot.Bottom) >= 350);
    }

    [Fact]
    public void Connections_that_never_say_hello_are_dropped_and_capped()
    {
        using var server = DirectServer();
        // Both limits are set on a running server, before any client connects, and must take
        // effect without a restart.
        server.Transport.helloTimeoutSeconds = 0.3f;
        server.Transport.maxPendingPeers = 2;
        using var first = new RawClient(server.Port);
        using var second = new RawClient(server.Port);
        Assert.True(Pump.Until(() => first.Connected && second.Connected, 30, server.Step, first.Step, second.Step));

        // The third connection has to arrive while the first two still hold both pending places,
        // which they do for 0.3 s.
        using var third = new RawClient(server.Port);
        Assert.True(Pump.Until(() => third.Disconnected, 30, server.Step, third.Step));
        // A peer refused at connect never gets an open channel, so the reject travels in the data
        // of the disconnect and is unpacked from there.
        Assert.True(NetworkProtocolSerializer.TryDeserializeTransportPacket(third.RejectData, out var header, out var payload));
        Assert.Equal(NetworkMessageType.ServerReject, header.PacketType);
        Assert.Equal(ServerRejectReason.ServerAtCapacity, NetworkProtocolSerializer.DeserializeServerReject(payload));

        Assert.True(Pump.Until(() => first.Disconnected && second.Disconnected, 30, server.Step, first.Step, second.Step));
        Assert.Equal(0, server.Transport.PendingPeerCount);
    }

    [Fact]
    public void A_scripted_client_refused_for_capacity_reports_the_reject()
    {
        using var server = DirectServer();
        server.Transport.maxPendingPeers = 1;
        using var holder = new RawClient(server.Port);
        Assert.True(Pump.Until(() => holder.Connected, 30, server.Step, holder.Step));
        // A hello that would not be admitted earns no kept room: the connect is refused like a bare one.
        using var client = new ScriptedClient();
        client.Connect(server.Port, Session, Bottom, "not-the-token");
        Assert.True(Pump.Until(() => client.Failures.Count > 0, 30, server.Step, client.Step, holder.Step));
        // The token is wrong too, but capacity is the reason given: the full server turns the
        // connection away without reporting on the ticket.
        Assert.Equal("Dedicated server rejected connection: ServerAtCapacity.", client.Failures.Single());
    }

    [Fact]
    public void Sequence_numbers_start_at_one_per_direction_and_the_server_counter_is_shared()
    {
        using var server = DirectServer();
        using var a = new RawClient(server.Port);
        using var b = new RawClient(server.Port);
        Assert.True(Pump.Until(() => a.Connected && b.Connected, 30, server.Step, a.Step, b.Step));
        a.SendHello(Session, Bottom, "wrong");
        // The first reject must have arrived before the second hello goes out, because the order
        // fixes which client sees 1 and which sees 2. A counter kept per connection would give
        // both of them 1.
        Assert.True(Pump.Until(() => a.Rejects.Any(), 30, server.Step, a.Step));
        b.SendHello(Session, Bottom, "wrong");
        Assert.True(Pump.Until(() => b.Rejects.Any(), 30, server.Step, b.Step));
        Assert.Equal(1, a.Received.Single().Header.Sequence);
        Assert.Equal(2, b.Received.Single().Header.Sequence);
    }

    [Fact]
    public void A_payload_of_65535_bytes_passes_the_size_check_and_65536_is_reported()
    {
        using var server = DirectServer();
        var failures = new List<string>();
        server.Transport.TransportFailed += failures.Add;
        using var raw = new RawClient(server.Port);
        Assert.True(Pump.Until(() => raw.Connected, 30, server.Step, raw.Step));
        raw.SendHello(Session, Bottom, BottomToken);
        // Waits on the server's own count, since the sends below need the player registered there.
        Assert.True(Pump.Until(() => server.Transport.ConnectedClientCount == 1, 30, server.Step, raw.Step));

        // 65535 is the largest length the header's ushort can hold. It far exceeds one datagram,
        // and LiteNetLib splits only reliable messages, so the delivery type matters here.
        server.Transport.TrySendToSessionPlayer(Session, NetworkPlayerSlot.Bottom, NetworkMessageType.MatchEvent, NetworkDeliveryType.Reliable, new byte[65535]);
        Assert.True(Pump.Until(() => raw.Received.Any(r => r.Header.PacketType == NetworkMessageType.MatchEvent), 30, server.Step, raw.Step));
        Assert.Equal(65535, raw.Received.Single(r => r.Header.PacketType == NetworkMessageType.MatchEvent).Payload.Length);
        Assert.Empty(failures);

        server.Transport.TrySendToSessionPlayer(Session, NetworkPlayerSlot.Bottom, NetworkMessageType.MatchEvent, NetworkDeliveryType.Reliable, new byte[65536]);
        // Nothing is stepped between the send and this check, so the failure has to be raised
        // inside the call itself.
        Assert.Equal("Payload too large for transport message: 65536 bytes.", failures.Single());
    }
}
