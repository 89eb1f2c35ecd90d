using System.Diagnostics;
using System.Net;
using System.Text.Json;
using LiteNetLib;
using LiteNetLib.Utils;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

/// <summary>The game-services stand-in over HTTPS and its relay over UDP, both on loopback, driven by hand.</summary>
public sealed class GameServicesStandInTests() : OwnStandInTests("vask-gs-")
{
    /// <summary>
    /// Small limits keep the time tests short, and the tests depend on these numbers: three failed
    /// codes use up a caller's tries, 21 seconds passes the failure window and 31 seconds passes
    /// the idle time-out. Change a value here and the matching counts and Advance calls must change
    /// too.
    /// </summary>
    protected override void Configure(StandInOptions options)
    {
        options.JoinCodeMaxFailuresPerCaller = 3;
        options.JoinCodeFailureWindowSeconds = 20;
        options.RelayIdleTimeoutSeconds = 30;
    }

    // ---- sessions -------------------------------------------------------------------------

    [Fact]
    public async Task ASessionHasASixCharacterCodeAndARelaySeatAndADtlsRequestIsAnsweredWithPlainUdp()
    {
        // The request asks for "DTLS" in capitals. The reply must name "udp" as the protocol in
        // use and give the request back in lower case, so a client can tell that it did not get
        // what it asked for.
        var player = await SignIn();
        var (status, body) = await Create(player, protocol: "DTLS");

        Assert.Equal(HttpStatusCode.Created, status);
        var code = body.GetProperty("joinCode").GetString()!;
        Assert.Equal(6, code.Length);
        Assert.All(code, c => Assert.Contains(c, HostedGameServices.JoinCodeAlphabet));
        // Thirty-two different characters also matter to OtherCode, which steps through the
        // alphabet and needs the next character to differ from the one before.
        Assert.Equal(32, HostedGameServices.JoinCodeAlphabet.Distinct().Count());
        Assert.True(body.GetProperty("isHost").GetBoolean());
        Assert.Equal(player.Id, body.GetProperty("currentPlayerId").GetString());
        var relay = body.GetProperty("relay");
        Assert.Equal("host", relay.GetProperty("role").GetString());
        Assert.Equal("udp", relay.GetProperty("protocol").GetString());
        Assert.Equal("dtls", relay.GetProperty("requestedProtocol").GetString());
        Assert.Equal(host.RelayPort, relay.GetProperty("port").GetInt32());
        Assert.False(string.IsNullOrEmpty(relay.GetProperty("key").GetString()));
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid request. A value of the right kind that is
    /// not supported gets its own error, while an empty type or a missing maxPlayers is reported as
    /// invalid_body.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"KrevlinRelay","name":"n","maxPlayers":3,"relayProtocol":"udp"}""", "invalid_max_players")]
    [InlineData("""{"type":"KrevlinRelay","name":"n","maxPlayers":2,"relayProtocol":"carrier-pigeon"}""", "invalid_relay_protocol")]
    [InlineData("""{"type":"","name":"n","maxPlayers":2,"relayProtocol":"udp"}""", "invalid_body")]
    [InlineData("""{"type":"KrevlinRelay","name":"n","relayProtocol":"udp"}""", "invalid_body")]
    public async Task ACreateWithBadOptionsIsRefused(string json, string error)
    {
        var player = await SignIn();
        var (status, body) = await Send(HttpMethod.Post, "/sessions", json, player.Token);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(error, body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task EverySessionCallNeedsASignedInPlayer()
    {
        // Two ways of not being signed in are tried: a bearer token the server does not know, and
        // no token at all. Both must give 401, even though the second call also names a code that
        // no session was made for.
        var (status, _) = await Send(HttpMethod.Post, "/sessions", """{"type":"KrevlinRelay","name":"n","maxPlayers":2,"relayProtocol":"udp"}""", "not-a-token");
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        (status, _) = await Send(HttpMethod.Post, "/sessions/join", """{"type":"KrevlinRelay","joinCode":"ABCDEF","relayProtocol":"udp"}""");
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task JoinRefusalsEachHaveTheirOwnStatus()
    {
        var hostPlayer = await SignIn();
        var (_, created) = await Create(hostPlayer);
        var code = created.GetProperty("joinCode").GetString()!;
        var sessionId = created.GetProperty("sessionId").GetString()!;

        // The order matters. These refusals are checked while the second seat is still free, so
        // none of them can be hidden by session_full; the successful join that follows shows that
        // they did not use up the seat.
        var joiner = await SignIn();
        Assert.Equal((HttpStatusCode.NotFound, "session_not_found"), Error(await Join(joiner, OtherCode(code))));
        Assert.Equal((HttpStatusCode.BadRequest, "session_type_mismatch"), Error(await Join(joiner, code, type: "OtherGame")));
        Assert.Equal((HttpStatusCode.Conflict, "already_in_session"), Error(await Join(hostPlayer, code)));

        var (status, joined) = await Join(joiner, code);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(joined.GetProperty("isHost").GetBoolean());
        Assert.Equal(sessionId, joined.GetProperty("sessionId").GetString());
        Assert.Equal("joiner", joined.GetProperty("relay").GetProperty("role").GetString());
        // Both members share one allocation, which is how the relay pairs them, but each gets a
        // key of its own.
        Assert.Equal(created.GetProperty("relay").GetProperty("allocationId").GetString(), joined.GetProperty("relay").GetProperty("allocationId").GetString());
        Assert.NotEqual(created.GetProperty("relay").GetProperty("key").GetString(), joined.GetProperty("relay").GetProperty("key").GetString());

        // The host and the joiner now fill both places of a session made with maxPlayers 2, so a
        // correct code from a third player gives 409.
        var third = await SignIn();
        Assert.Equal((HttpStatusCode.Conflict, "session_full"), Error(await Join(third, code)));
    }

    [Fact]
    public async Task WrongCodesAreLimitedPerCallerAndThenEvenTheRightCodeIsRefused()
    {
        var hostPlayer = await SignIn();
        var (_, created) = await Create(hostPlayer);
        var code = created.GetProperty("joinCode").GetString()!;

        var guesser = await SignIn();
        // A code of the wrong length counts as a failure just like an unknown one: one 400 and two
        // 404 replies make the three allowed, so the fourth try gets 429 although its code is
        // right. Applying OtherCode twice moves the first character two places, which gives a
        // second wrong code.
        Assert.Equal((HttpStatusCode.BadRequest, "invalid_join_code"), Error(await Join(guesser, "abc")));
        Assert.Equal(HttpStatusCode.NotFound, (await Join(guesser, OtherCode(code))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Join(guesser, OtherCode(OtherCode(code)))).Status);
        Assert.Equal((HttpStatusCode.TooManyRequests, "rate_limited"), Error(await Join(guesser, code)));

        // Another caller is not held by the guesser's tries, and the window passes.
        var other = await SignIn();
        Assert.Equal(HttpStatusCode.OK, (await Join(other, code)).Status);
        clock.Advance(TimeSpan.FromSeconds(21));
        // A 409 is the proof that the window has passed: the other caller took the last seat, so
        // the guesser's right code is looked up again and finds a full session. A caller still
        // held back would get 429.
        Assert.Equal(HttpStatusCode.Conflict, (await Join(guesser, code)).Status);
    }

    [Fact]
    public async Task OnlyTheHostDeletesAndAJoinerThatLeavesFreesItsSeat()
    {
        var hostPlayer = await SignIn();
        var (_, created) = await Create(hostPlayer);
        var code = created.GetProperty("joinCode").GetString()!;
        var sessionId = created.GetProperty("sessionId").GetString()!;
        var joiner = await SignIn();
        Assert.Equal(HttpStatusCode.OK, (await Join(joiner, code)).Status);

        // A joiner may not delete (403) but may leave (204). Leaving again gives 404 because the
        // player is no longer a member.
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Delete, "/sessions/" + sessionId, null, joiner.Token)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Post, $"/sessions/{sessionId}/leave", null, joiner.Token)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Post, $"/sessions/{sessionId}/leave", null, joiner.Token)).Status);

        // The same code works for a new player, so a joiner's leaving neither closes the session
        // nor changes its code.
        var next = await SignIn();
        Assert.Equal(HttpStatusCode.OK, (await Join(next, code)).Status);

        // The count is compared with its earlier value, so the check holds whatever else the
        // server is hosting. The join that follows shows that the code ends with the session.
        var before = host.HostedSessionCount;
        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Delete, "/sessions/" + sessionId, null, hostPlayer.Token)).Status);
        Assert.Equal(before - 1, host.HostedSessionCount);
        Assert.Equal(HttpStatusCode.NotFound, (await Join(await SignIn(), code)).Status);
    }

    // ---- relay ----------------------------------------------------------------------------

    [Fact]
    public async Task TheRelayForwardsFramesOnTheSameDeliveryAndTellsTheHostWhenItsJoinerComesAndGoes()
    {
        var (hostSeat, joinerSeat) = await HostAndJoiner();
        using var relayHost = new RelayMember(host.RelayPort, hostSeat);
        Assert.True(relayHost.WaitConnected());
        using var relayJoiner = new RelayMember(host.RelayPort, joinerSeat);
        Assert.True(relayJoiner.WaitConnected());
        // Each wait also pumps the other member, because its handlers run only when it is polled.
        // Both must have seen the peer notice before frames are sent, so that neither side sends
        // to an empty seat.
        Assert.True(relayHost.WaitFor(() => relayHost.Notices.Contains(RelayServer.NoticePeerConnected), relayJoiner));
        Assert.True(relayJoiner.WaitFor(() => relayJoiner.Notices.Contains(RelayServer.NoticePeerConnected), relayHost));

        // The two directions use different delivery methods and payloads, so a relay that sent
        // everything in one fixed way, or returned a frame to its sender, would fail the checks
        // below.
        relayJoiner.Send(Frame(9, 1, 2, 3), DeliveryMethod.Sequenced);
        relayHost.Send(Frame(4, 7), DeliveryMethod.ReliableOrdered);
        Assert.True(relayHost.WaitFor(() => relayHost.Frames.Count == 1 && relayJoiner.Frames.Count == 1, relayJoiner));
        Assert.Equal(DeliveryMethod.Sequenced, relayHost.Frames[0].Method);
        Assert.Equal(Frame(9, 1, 2, 3), relayHost.Frames[0].Bytes);
        Assert.Equal(DeliveryMethod.ReliableOrdered, relayJoiner.Frames[0].Method);
        Assert.Equal(Frame(4, 7), relayJoiner.Frames[0].Bytes);

        // Disposed early so that the host can see it go. The using statement disposes it again at
        // the end, which does nothing the second time.
        relayJoiner.Dispose();
        Assert.True(relayHost.WaitFor(() => relayHost.Notices.Contains(RelayServer.NoticePeerDisconnected)));

        // Keys and tokens are secrets: the relay and the request lines name allocations, never those.
        lock (log)
        {
            // Finding the allocation id first shows that the log did capture this session. Without
            // it, the check for absent keys and tokens would also pass on an empty log.
            Assert.Contains(log, line => line.Contains(hostSeat.AllocationId, StringComparison.Ordinal));
            Assert.DoesNotContain(log, line => line.Contains(hostSeat.Key, StringComparison.Ordinal) || line.Contains(joinerSeat.Key, StringComparison.Ordinal)
                || line.Contains(hostSeat.Token, StringComparison.Ordinal) || line.Contains(joinerSeat.Token, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task AFrameWhoseLengthDoesNotMatchIsNotPassedOn()
    {
        var (hostSeat, joinerSeat) = await HostAndJoiner();
        using var relayHost = new RelayMember(host.RelayPort, hostSeat);
        using var relayJoiner = new RelayMember(host.RelayPort, joinerSeat);
        // The failure message is built after the wait has ended, so it shows the state both
        // members were left in.
        Assert.True(relayHost.WaitFor(() => relayHost.Notices.Contains(RelayServer.NoticePeerConnected), relayJoiner),
            $"host {relayHost.Describe()}; joiner {relayJoiner.Describe()}; relay: {LogTail(8)}");
        var dropped = host.RelayFrames.Dropped;

        // The first frame declares 5 payload bytes but carries 2, and the second is shorter than
        // the three-byte header. The third, [2, 0, 0], is valid with an empty payload. All go
        // reliable and ordered, so once the third arrives the two before it have been dealt with
        // and the drop count can be read.
        relayJoiner.Send([9, 5, 0, 1, 2], DeliveryMethod.ReliableOrdered);
        relayJoiner.Send([9, 0], DeliveryMethod.ReliableOrdered);
        relayJoiner.Send(Frame(2), DeliveryMethod.ReliableOrdered);
        Assert.True(relayHost.WaitFor(() => relayHost.Frames.Count == 1, relayJoiner));
        Assert.Equal(Frame(2), relayHost.Frames[0].Bytes);
        Assert.Equal(dropped + 2, host.RelayFrames.Dropped);
    }

    [Fact]
    public async Task TheRelayRefusesAWrongKeyASecondHoldOfASeatAndAJoinerOfAnotherBuild()
    {
        var (hostSeat, joinerSeat) = await HostAndJoiner();
        // Each refused member differs from a good seat in one value, so the reason it gets can
        // come only from that value. Both are tried before anyone holds the host seat, which keeps
        // role_taken out of the answer.
        using var wrongKey = new RelayMember(host.RelayPort, hostSeat with { Key = Convert.ToBase64String(new byte[32]) });
        Assert.Equal("bad_key", wrongKey.WaitRefused());
        using var unknown = new RelayMember(host.RelayPort, hostSeat with { AllocationId = Guid.NewGuid().ToString("N") });
        Assert.Equal("unknown_allocation", unknown.WaitRefused());

        using var relayHost = new RelayMember(host.RelayPort, hostSeat);
        Assert.True(relayHost.WaitConnected());
        // The same valid seat is presented again while its first holder is still connected. The
        // holder is pumped during the wait and keeps the seat.
        using var secondHost = new RelayMember(host.RelayPort, hostSeat);
        Assert.Equal("role_taken", secondHost.WaitRefused(relayHost));

        // Tried while the joiner seat is free, so the build is the only thing to object to. The
        // next member connects with the same key and the right build, which shows that a refused
        // try does not take the seat.
        using var otherBuild = new RelayMember(host.RelayPort, joinerSeat with { Build = "0.0.0-other" });
        Assert.Equal("build_mismatch", otherBuild.WaitRefused(relayHost));
        using var relayJoiner = new RelayMember(host.RelayPort, joinerSeat);
        Assert.True(relayJoiner.WaitConnected(relayHost));
        using var secondJoiner = new RelayMember(host.RelayPort, joinerSeat);
        Assert.Equal("role_taken", secondJoiner.WaitRefused(relayHost, relayJoiner));
    }

    [Fact]
    public async Task WhenTheHostLeavesItsLastReliableFrameStillReachesTheJoinerBeforeTheJoinerIsDropped()
    {
        var (hostSeat, joinerSeat) = await HostAndJoiner();
        // No using here: the host is disposed in the middle of the test, as the act being tested.
        var relayHost = new RelayMember(host.RelayPort, hostSeat);
        using var relayJoiner = new RelayMember(host.RelayPort, joinerSeat);
        Assert.True(relayHost.WaitFor(() => relayHost.Notices.Contains(RelayServer.NoticePeerConnected), relayJoiner));

        relayHost.Send(Frame(5, 1), DeliveryMethod.ReliableOrdered);
        // Dispose stops the connection at once, so the send queue must empty first; otherwise the
        // last frame might never leave this side and the test would prove nothing about the relay.
        relayHost.Flush();
        relayHost.Dispose();
        Assert.True(relayJoiner.WaitFor(() => relayJoiner.DroppedReason != null));
        Assert.Equal("host_left", relayJoiner.DroppedReason);
        // The frame must be there by the time the drop is seen, and must be there once: the whole
        // list is compared, not just its first entry.
        Assert.Equal([Frame(5, 1)], relayJoiner.Frames.Select(f => f.Bytes));
    }

    [Fact]
    public async Task DeletingTheSessionDropsItsMembersAndAnIdleAllocationIsFreed()
    {
        var (hostSeat, joinerSeat) = await HostAndJoiner();
        using var relayHost = new RelayMember(host.RelayPort, hostSeat);
        Assert.True(relayHost.WaitConnected());
        // The session is deleted over HTTPS while its host is connected over UDP, so this checks
        // that the relay hears of it and tells the member why.
        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Delete, "/sessions/" + hostSeat.SessionId, null, hostSeat.Token)).Status);
        Assert.True(relayHost.WaitFor(() => relayHost.DroppedReason != null));
        Assert.Equal("seat_gone", relayHost.DroppedReason);

        // An allocation nobody connects to is freed after the idle time-out, and its code with it.
        var idle = await HostAndJoiner();
        var count = host.HostedSessionCount;
        clock.Advance(TimeSpan.FromSeconds(31));
        // The clock has jumped, but the server frees the allocation in its own time, so the count
        // is polled for up to 30 real seconds. Exactly one session must go, the idle one.
        Assert.True(SpinWait.SpinUntil(() => host.HostedSessionCount == count - 1, TimeSpan.FromSeconds(30)));
        using var late = new RelayMember(host.RelayPort, idle.Host);
        Assert.Equal("unknown_allocation", late.WaitRefused());
    }

    [Fact]
    public async Task AConnectedMemberKeepsItsAllocationPastTheIdleTimeOut()
    {
        var (hostSeat, _) = await HostAndJoiner();
        using var relayHost = new RelayMember(host.RelayPort, hostSeat);
        Assert.True(relayHost.WaitConnected());
        var count = host.HostedSessionCount;
        clock.Advance(TimeSpan.FromSeconds(31));
        relayHost.Pump(TimeSpan.FromSeconds(1.5));
        Assert.Equal(count, host.HostedSessionCount);
        Assert.Null(relayHost.DroppedReason);
    }

    // ---- helpers --------------------------------------------------------------------------

    private sealed record Player(string Id, string Token);

    /// <summary>
    /// What one member needs to connect to the relay, plus the session id and bearer token for
    /// calls over HTTPS. Token belongs to the signed-in player and Key to the relay seat; they are
    /// not interchangeable. Role is 1 for the host and 2 for the joiner.
    /// </summary>
    internal sealed record Seat(string SessionId, string Token, string AllocationId, byte Role, string Key, string Build);

    /// <summary>
    /// Makes a full session over HTTPS with two new players and returns their seats. Nobody is
    /// connected to the relay yet; the test does that, in the order it needs.
    /// </summary>
    private async Task<(Seat Host, Seat Joiner)> HostAndJoiner()
    {
        var hostPlayer = await SignIn();
        var (_, created) = await Create(hostPlayer);
        var joiner = await SignIn();
        var (_, joined) = await Join(joiner, created.GetProperty("joinCode").GetString()!);
        return (SeatOf(created, hostPlayer, 1), SeatOf(joined, joiner, 2));
    }

    private static Seat SeatOf(JsonElement body, Player player, byte role)
    {
        var relay = body.GetProperty("relay");
        // The build must equal the buildVersion that Create sends, or the relay would answer
        // build_mismatch in tests that are about something else.
        return new Seat(body.GetProperty("sessionId").GetString()!, player.Token, relay.GetProperty("allocationId").GetString()!, role, relay.GetProperty("key").GetString()!, "test-build");
    }

    private async Task<Player> SignIn()
    {
        var (status, body) = await Send(HttpMethod.Post, "/auth/anonymous");
        Assert.Equal(HttpStatusCode.OK, status);
        return new Player(body.GetProperty("playerId").GetString()!, body.GetProperty("accessToken").GetString()!);
    }

    /// <summary>
    /// Values go into the JSON as they are, without escaping, so a protocol containing a quote or
    /// backslash would break the body. The name is a new GUID, so sessions do not share names.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Body)> Create(Player player, string protocol = "udp") =>
        Send(HttpMethod.Post, "/sessions", $$"""{"type":"KrevlinRelay","name":"{{Guid.NewGuid():N}}","maxPlayers":2,"relayProtocol":"{{protocol}}","buildVersion":"test-build"}""", player.Token);

    private Task<(HttpStatusCode Status, JsonElement Body)> Join(Player player, string code, string type = "KrevlinRelay") =>
        Send(HttpMethod.Post, "/sessions/join", $$"""{"type":"{{type}}","joinCode":"{{code}}","relayProtocol":"dtls"}""", player.Token);

    /// <summary>
    /// Reduces a reply to the pair the refusal tests compare. The kind is checked first because
    /// TryGetProperty throws on anything but an object; a reply without an error field gives null.
    /// </summary>
    private static (HttpStatusCode, string?) Error((HttpStatusCode Status, JsonElement Body) reply) =>
        (reply.Status, reply.Body.ValueKind == JsonValueKind.Object && reply.Body.TryGetProperty("error", out var e) ? e.GetString() : null);

    /// <summary>A well-formed code that is not the given one.</summary>
    private static string OtherCode(string code)
    {
        var alphabet = HostedGameServices.JoinCodeAlphabet;
        // Only the first character changes, to the next one in the alphabet, with the last
        // wrapping round to the first: index 31 becomes 32 % 32 = 0. The length stays the same, so
        // the code is refused as unknown and not as malformed.
        return alphabet[(alphabet.IndexOf(code[0]) + 1) % alphabet.Length] + code[1..];
    }

    /// <summary>
    /// Lays out a frame as one type byte, the payload length in two bytes with the low one first,
    /// then the payload. Frame(9, 1, 2, 3) is [9, 3, 0, 1, 2, 3]; a payload of 300 bytes would have
    /// the length bytes 44 and 1.
    /// </summary>
    private static byte[] Frame(byte type, params byte[] payload) =>
        [type, (byte)payload.Length, (byte)(payload.Length >> 8), .. payload];

    private Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string path, string? body = null, string? bearer = null) =>
        Exchange(method, host.GameServicesUrl + path, body, bearer);

    private string LogTail(int count)
    {
        lock (log)
        {
            // Keeps the relay's own lines and returns the last few, oldest first. The lock is held
            // until the string is built, because the query reads the log only as Join runs through
            // it.
            return string.Join(" | ", log.Where(l => l.Contains("[StandInRelay]", StringComparison.Ordinal)).TakeLast(count));
        }
    }

    /// <summary>One relay member on a bare LiteNetLib connection, pumped by the test.</summary>
    private sealed class RelayMember : IDisposable
    {
        private readonly NetManager manager;
        /// <summary>
        /// Connect may return null, so the methods that send use this only after a connection has
        /// been made.
        /// </summary>
        private readonly NetPeer? peer;
        private bool disposed;

        public RelayMember(int port, Seat seat)
        {
            // LiteNetLib queues these events and raises them from PollEvents, so the handlers run
            // on the polling test thread and the lists and properties they fill need no lock.
            var listener = new EventBasedNetListener();
            listener.PeerConnectedEvent += _ => Connected = true;
            listener.PeerDisconnectedEvent += (_, info) =>
            {
                // A reason sent by the relay, such as "bad_key", is preferred. When the disconnect
                // carries no data, LiteNetLib's own reason is used by name, so a timeout does not
                // look like an answer from the relay.
                var reason = info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetString() : info.Reason.ToString();
                // Connected is never set back to false, so it tells a member that was let in and
                // later dropped from one that was never let in.
                if (Connected)
                {
                    DroppedReason = reason;
                }
                else
                {
                    RefusedReason = reason;
                }
            };
            listener.NetworkReceiveEvent += (_, reader, channel, method) =>
            {
                var bytes = reader.GetRemainingBytes();
                // Notices from the relay itself travel on their own channel, and their first byte
                // says which one it is. Everything else is a frame from the other member, kept
                // with the delivery method it arrived by.
                if (channel == RelayServer.NoticeChannel)
                {
                    Notices.Add(bytes[0]);
                }
                else
                {
                    Frames.Add((method, bytes));
                }
            };
            // Two channels are needed because the default is one, and notices come on a different
            // channel from frames.
            manager = new NetManager(listener) { ChannelsCount = 2, IPv6Enabled = false };
            manager.Start();
            // The relay reads these values by position, so their order and types are part of the
            // protocol. Role must go in as a byte; an int would shift everything after it.
            var data = new NetDataWriter();
            data.Put(RelayServer.ProtocolTag);
            data.Put(seat.AllocationId);
            data.Put(seat.Role);
            data.Put(seat.Key);
            data.Put(seat.Build);
            peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), data);
        }

        public bool Connected { get; private set; }

        public string? RefusedReason { get; private set; }

        public string? DroppedReason { get; private set; }

        public List<byte> Notices { get; } = new();

        /// <summary>What became of the member, for a failure message.</summary>
        public string Describe() =>
            $"connected={Connected} refused={RefusedReason ?? "-"} dropped={DroppedReason ?? "-"} notices=[{string.Join(",", Notices)}] state={peer?.ConnectionState}";

        public List<(DeliveryMethod Method, byte[] Bytes)> Frames { get; } = new();

        /// <summary>
        /// Frames go out on channel 0, apart from the notices. The bytes are sent as given, so a
        /// test can send a malformed frame.
        /// </summary>
        public void Send(byte[] bytes, DeliveryMethod method) => peer!.Send(bytes, 0, method);

        /// <summary>
        /// Waits for the ordered reliable queue of channel 0 to empty, which covers frames sent as
        /// ReliableOrdered but not those sent by other methods.
        /// </summary>
        public void Flush() => WaitFor(() => peer!.GetPacketsCountInReliableQueue(0, ordered: true) == 0);

        public bool WaitConnected(params RelayMember[] others) => WaitFor(() => Connected, others);

        /// <summary>
        /// Returns null if no refusal came within the time limit, so the caller's comparison fails
        /// with a clear difference.
        /// </summary>
        public string? WaitRefused(params RelayMember[] others)
        {
            WaitFor(() => RefusedReason != null, others);
            return RefusedReason;
        }

        /// <summary>
        /// The condition is never met, so this polls for the whole time given and then returns.
        /// </summary>
        public void Pump(TimeSpan time) => WaitFor(() => false, time, Array.Empty<RelayMember>());

        // The bound only stops a hang: a loaded machine can take seconds to pass a datagram through the relay.
        public bool WaitFor(Func<bool> condition, params RelayMember[] others) => WaitFor(condition, TimeSpan.FromSeconds(30), others);

        /// <summary>
        /// Polls this member and the others, then tests the condition, about every 5 milliseconds
        /// until it holds or the limit passes. Polling first means the condition sees events that
        /// have just arrived. A false result is a time-out, and the caller must check it.
        /// </summary>
        private bool WaitFor(Func<bool> condition, TimeSpan limit, RelayMember[] others)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < limit)
            {
                PollEvents();
                foreach (var other in others)
                {
                    other.PollEvents();
                }

                if (condition())
                {
                    return true;
                }

                Thread.Sleep(5);
            }

            return false;
        }

        private void PollEvents()
        {
            // A disposed member may still be named in a wait, so it is skipped here instead of
            // polling a stopped manager.
            if (!disposed)
            {
                manager.PollEvents();
            }
        }

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                // Sending disconnect messages lets the relay learn of the departure at once
                // instead of waiting for the connection to time out.
                manager.Stop(sendDisconnectMessages: true);
            }
        }
    }
}
