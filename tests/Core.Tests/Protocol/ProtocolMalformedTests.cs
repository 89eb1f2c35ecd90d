/*
 * Feeds damaged input to the payload and transport readers and checks how they refuse it. Payload
 * readers may raise only NetworkProtocolFormatException, while the transport readers report
 * failure by returning false. Handwritten cases cover cut, oversized and out-of-range values, two
 * tests bound the memory spent on a refusal, and two fuzz tests run seeded mutations of valid
 * messages. Readers and their valid payloads are looked up by name in ProtocolSamples, and for the
 * longer messages that name must also appear in the error text.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Protocol;

public class ProtocolMalformedTests
{
    /// <summary>
    /// The one-byte messages ServerReject, AssignPlayerSlot and GameOver are left out because their
    /// readers answer an empty payload with a default, so they would fail the cut-short test.
    /// </summary>
    private static readonly string[] StructuredReaders =
        { "Hello", "ServerWelcome", "StartMatch", "MatchConfig", "Connectivity", "InputSample", "Snapshot" };

    /// <summary>
    /// Public and static because xUnit's MemberData needs to reach it; each row holds the single
    /// name argument.
    /// </summary>
    public static IEnumerable<object[]> StructuredReaderNames() => StructuredReaders.Select(n => new object[] { n });

    /// <summary>
    /// Single throws when a name is missing or listed twice, so a misspelt name in a test row fails
    /// loudly instead of testing nothing.
    /// </summary>
    private static Action<byte[]> Reader(string name) => ProtocolSamples.Readers().Single(r => r.Name == name).Read;

    private static byte[] Valid(string name) => ProtocolSamples.Readers().Single(r => r.Name == name).Valid;

    [Theory]
    [MemberData(nameof(StructuredReaderNames))]
    public void EveryCutShortPayloadIsRefused(string name)
    {
        byte[] valid = Valid(name);
        // The whole payload must be accepted first; otherwise the refusals below could come from a
        // bad sample and not from the cut.
        Reader(name)(valid);
        Assert.Throws<NetworkProtocolFormatException>(() => Reader(name)(null!));
        // Tries each proper prefix, from no bytes up to one byte short, so a missing bounds check
        // on any field shows up.
        for (int length = 0; length < valid.Length; length++)
        {
            byte[] cut = valid.AsSpan(0, length).ToArray();
            var error = Assert.Throws<NetworkProtocolFormatException>(() => Reader(name)(cut));
            Assert.Contains(name, error.Message);
        }
    }

    [Theory]
    [MemberData(nameof(StructuredReaderNames))]
    public void TrailingBytesAreIgnored(string name)
    {
        byte[] padded = Valid(name).Concat(new byte[] { 0xFF, 0x00, 0x13 }).ToArray();
        // Passes if nothing is thrown; the decoded value is not compared.
        Reader(name)(padded);
    }

    // Each row: reader, hex payload, what is wrong with it.
    [Theory]
    [InlineData("Hello", "FFFFFFFFFF01", "length prefix of six bytes")]
    [InlineData("Hello", "FFFFFFFF7F", "length above int range")]
    [InlineData("Hello", "0561", "string longer than the payload")]
    [InlineData("Hello", "8080808010", "length 2^32 in five bytes")]
    [InlineData("ServerWelcome", "000900000000000000", "assigned slot 9")]
    [InlineData("ServerWelcome", "000100000000000000000007", "ticket slot 7")]
    [InlineData("AssignPlayerSlot", "07", "slot 7")]
    [InlineData("GameOver", "03", "faction 3")]
    [InlineData("MatchConfig", "000300", "player mode 3")]
    [InlineData("MatchConfig", "00000200", "game type 2")]
    [InlineData("MatchConfig", "0000000800", "session state 8")]
    [InlineData("Snapshot", "0000FFFF", "65535 balls and no bytes")]
    [InlineData("Snapshot", "00000000FFFF", "65535 paddles and no bytes")]
    [InlineData("Snapshot", "000000000000FFFF", "65535 bricks and no bytes")]
    [InlineData("Snapshot", "0000000000000000FFFF00000000000000", "65535 abilities in 7 bytes")]
    [InlineData("Snapshot", "00000000000000000100010200000000FFFF", "ability payload of 65535 with none")]
    [InlineData("Snapshot", "000000000000000001000602000000000000000000", "ability kind 6")]
    [InlineData("Snapshot", "000000000000000001000704000000000000000000", "ability slot 7")]
    [InlineData("Snapshot", "00000000000000000100010105000000000000000000", "ability state 5")]
    [InlineData("Snapshot", "0000010000000000000000000000000003", "ball faction 3")]
    [InlineData("Snapshot", "000000000100000000000000000000000C", "paddle faction 3")]
    [InlineData("Snapshot", "00000000000001000C0C6400", "brick tier 3")]
    [InlineData("Snapshot", "0000000000000000000001000100010300000000000000000000", "projectile kind 3")]
    [InlineData("Snapshot", "0000000000000000000001000100040000000000000000000000", "projectile owner 4")]
    [InlineData("Snapshot", "000000000000000000000000010001000000000009000000000000000000000000", "event kind 9")]
    public void MalformedPayloadsRaiseTheReadersOwnError(string reader, string hex, string why)
    {
        // In the hex "8080808010" the fifth byte adds 16 shifted left by 28, which is 2^32. In
        // 32-bit arithmetic that wraps to 0, so a careless reader would see an empty string and
        // carry on.
        byte[] payload = Convert.FromHexString(hex);
        // Assert.Throws wants this exact type, so an index or overflow exception leaking out of a
        // reader fails the row.
        var error = Assert.Throws<NetworkProtocolFormatException>(() => Reader(reader)(payload));
        Assert.False(string.IsNullOrWhiteSpace(error.Message), why);
    }

    [Theory]
    [InlineData(45)]
    [InlineData(200)]
    [InlineData(255)]
    public void BrickIdsPastTheCourtAreRefused(byte brickId)
    {
        // tick, no balls or paddles, one brick (id, Blue Tier1, health 100), then the three empty lists.
        static byte[] Snapshot(byte id) => Convert.FromHexString($"0000000000000100{id:X2}006400000000000000");
        // 44 is the highest id accepted and 45 the first refused, so this line and the first data
        // row pin both sides of the limit.
        Assert.Equal(44, NetworkProtocolSerializer.DeserializeSnapshot(Snapshot(44)).bricks![0].brickId);
        var error = Assert.Throws<NetworkProtocolFormatException>(() => NetworkProtocolSerializer.DeserializeSnapshot(Snapshot(brickId)));
        Assert.Contains("brick id", error.Message);

        // A state built in memory reaches the decoder without the reader: it refuses the id too.
        var last = new NetworkBrickState { brickId = 44 };
        Assert.True(NetworkSnapshotDecoder.TryGetLocation(last, out var location));
        Assert.Equal(new BrickLocation(BrickRow.BottomOuter, BrickColumn.Right), location);
        var past = new NetworkBrickState { brickId = brickId };
        Assert.False(NetworkSnapshotDecoder.TryGetLocation(past, out _));
        // The decoder reports a bad id as false or as an argument error, not as a format error,
        // since no payload is being read here.
        Assert.Throws<ArgumentOutOfRangeException>(() => NetworkSnapshotDecoder.GetLocation(past));
    }

    [Fact]
    public void InvalidUtf8IsRefusedBeforeItIsDecoded()
    {
        // A 60 KB string of 0xFF bytes: a valid length, not one valid character.
        byte[] payload = HelloWithInvalidSessionId(61_440);
        // The first calls pay for JIT compilation and one-time setup; running them beforehand
        // keeps that out of the measurement.
        for (int warm = 0; warm < 2; warm++)
        {
            Assert.Throws<NetworkProtocolFormatException>(() => NetworkProtocolSerializer.DeserializeClientHello(payload));
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<NetworkProtocolFormatException>(() => NetworkProtocolSerializer.DeserializeClientHello(payload));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("UTF-8", error.Message);
        // Decoding first would turn each bad byte into a two-byte replacement character, about 123
        // KB of string, far above this limit. The limit leaves room for the exception and its
        // message.
        Assert.True(allocated < 16_000, $"allocated {allocated} bytes refusing a {payload.Length}-byte payload");

        // The writer replaces a lone surrogate, so what it writes always reads back.
        var hello = new NetworkClientHello("s\uD800", "p", "t", "1.0", 4);
        Assert.Equal("s\uFFFD", NetworkProtocolSerializer.DeserializeClientHello(NetworkProtocolSerializer.SerializeClientHello(hello)).SessionId);
    }

    /// <summary>A hello whose session id is <paramref name="count"/> bytes of 0xFF behind a correct length prefix.</summary>
    private static byte[] HelloWithInvalidSessionId(int count)
    {
        var bytes = new List<byte>();
        uint rest = (uint)count;
        // Writes seven bits at a time, lowest first, with the top bit set while more follow.
        // 61,440 becomes 80 E0 03.
        for (; rest >= 0x80; rest >>= 7) bytes.Add((byte)(rest | 0x80));
        bytes.Add((byte)rest);
        bytes.AddRange(Enumerable.Repeat((byte)0xFF, count));
        // Three empty strings and protocol version 4 complete the hello, so the session id is the
        // only thing wrong with it.
        bytes.AddRange(new byte[] { 0, 0, 0, 4 });
        return bytes.ToArray();
    }

    /// <summary>
    /// An unknown reason is tolerated, unlike an unknown slot or faction, which raises a format
    /// error.
    /// </summary>
    [Fact]
    public void UnknownRejectReasonReadsAsNone() =>
        Assert.Equal(ServerRejectReason.None, NetworkProtocolSerializer.DeserializeServerReject(new byte[] { 200 }));

    [Fact]
    public void ShortPacketDeclaringHugeListsAllocatesLittle()
    {
        // Tick 0, then a count of 65,535 balls with no bytes behind it.
        byte[] payload = Convert.FromHexString("0000FFFF");
        NetworkProtocolFormatException? last = null;
        for (int warm = 0; warm < 3; warm++)
        {
            try { NetworkProtocolSerializer.DeserializeSnapshot(payload); } catch (NetworkProtocolFormatException e) { last = e; }
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        try { NetworkProtocolSerializer.DeserializeSnapshot(payload); } catch (NetworkProtocolFormatException e) { last = e; }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The try blocks would also let a normal return pass, so this proves that the reader did
        // refuse the payload.
        Assert.NotNull(last);
        // An array sized from the declared count would exceed this even at one byte an entry, so
        // the count has to be checked against the remaining bytes before anything is allocated.
        Assert.True(allocated < 16_000, $"allocated {allocated} bytes for a 4-byte payload");
    }

    [Theory]
    [InlineData("", "no bytes")]
    [InlineData("040800000000000000", "nine bytes")]
    [InlineData("0408FF000000000000000000", "string length past the end")]
    [InlineData("0408FFFFFFFFFF0100000000000000", "six-byte string length")]
    [InlineData("04080000000000000100", "declares one payload byte, carries none")]
    [InlineData("0408000000000000FFFF0102", "declares 65535, carries two")]
    public void TransportReaderRefusesWithoutThrowing(string hex, string why)
    {
        bool ok = NetworkProtocolSerializer.TryDeserializeTransportPacket(Convert.FromHexString(hex), out var header, out var payload);
        Assert.False(ok, why);
        // After a refusal the out values are still usable: a default header whose ids read as
        // empty strings, and an empty payload rather than null.
        Assert.Equal(0, header.ProtocolVersion);
        Assert.Equal("", header.PlayerId);
        Assert.Empty(payload);
        Assert.False(NetworkProtocolSerializer.TryDeserializeTransportPacket(null, out _, out _));
        Assert.False(NetworkProtocolSerializer.TryReadTransportPacket(Convert.FromHexString(hex), out _), why);
    }

    [Fact]
    public void TheInPlaceTransportReaderAgreesWithTheCopyingOneOnFuzzedPackets()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        // Adding or removing a draw changes the inputs that follow it.
        var random = new Random(20261228);
        var packet = NetworkProtocolSerializer.SerializeTransportPacket(new NetworkPacketHeader(4, NetworkMessageType.InputSample, "séssion-1", "player-\u00e9", 7, 9, 0), new byte[] { 1, 2, 3, 4 });
        for (int iteration = 0; iteration < 4000; iteration++)
        {
            // The first round uses the untouched packet, so the field comparison below runs at
            // least once however the mutations fall.
            byte[] input = iteration == 0 ? packet : Mutate(random, packet);
            bool copied = NetworkProtocolSerializer.TryDeserializeTransportPacket(input, out var header, out var payload);
            bool inPlace = NetworkProtocolSerializer.TryReadTransportPacket(input, out var view);
            // Both readers must accept or refuse the same input; the fields are compared only when
            // they accept, as a refused packet has none to compare.
            Assert.Equal(copied, inPlace);
            if (copied)
            {
                Assert.Equal(header.ProtocolVersion, view.ProtocolVersion);
                Assert.Equal(header.PacketType, view.PacketType);
                Assert.Equal(header.SessionId, view.SessionId);
                Assert.Equal(header.PlayerId, view.PlayerId);
                Assert.Equal((header.Sequence, header.Tick), (view.Sequence, view.Tick));
                Assert.Equal(payload, view.Payload.ToArray());
            }
        }

        // In place means in place: a valid packet is read without allocating.
        NetworkProtocolSerializer.TryReadTransportPacket(packet, out _);
        // Only the read is measured, not the id properties, which are not touched in this loop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            NetworkProtocolSerializer.TryReadTransportPacket(packet, out _);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void FuzzedBytesOnlyEverRaiseTheReadersOwnError()
    {
        var random = new Random(20261227);
        var readers = ProtocolSamples.Readers();
        for (int iteration = 0; iteration < 6000; iteration++)
        {
            // 6000 rounds over ten readers give each one 600 mutated payloads.
            var (name, valid, read) = readers[iteration % readers.Count];
            byte[] input = Mutate(random, valid);
            try
            {
                // Acceptance is fine too, since a mutation can leave the payload valid, for
                // example by adding trailing bytes.
                read(input);
            }
            catch (NetworkProtocolFormatException)
            {
            }
            catch (Exception other)
            {
                Assert.Fail($"{name} raised {other.GetType().Name} for {Convert.ToHexString(input)}: {other.Message}");
            }

            // Every second round wraps the payload in a proper frame before mutating it, so that
            // damage also lands in packets that are otherwise well formed; the other rounds give
            // the transport reader bare payload bytes.
            byte[] packet = iteration % 2 == 0
                ? NetworkProtocolSerializer.SerializeTransportPacket(new NetworkPacketHeader(4, NetworkMessageType.Snapshot, "s-1", "p", 1, 2, 0), input)
                : input;
            byte[] mutatedPacket = Mutate(random, packet);
            try
            {
                // The result is ignored, but here even the format exception counts as a failure,
                // because this reader must answer with false.
                NetworkProtocolSerializer.TryDeserializeTransportPacket(mutatedPacket, out _, out _);
            }
            catch (Exception other)
            {
                Assert.Fail($"transport reader raised {other.GetType().Name} for {Convert.ToHexString(mutatedPacket)}");
            }
        }
    }

    /// <summary>
    /// Picks one of five kinds of damage and returns a new array. The input is left unchanged,
    /// which the callers need because they mutate the same valid bytes again and again.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] valid)
    {
        switch (random.Next(5))
        {
            case 0:
            {
                var bytes = new byte[random.Next(0, 48)];
                random.NextBytes(bytes);
                return bytes;
            }
            case 1:
                // The upper bound of Next is exclusive, so the + 1 lets the cut keep the whole
                // payload as well as nothing.
                return valid.AsSpan(0, random.Next(0, valid.Length + 1)).ToArray();
            case 2:
            {
                byte[] copy = (byte[])valid.Clone();
                int flips = 1 + random.Next(4);
                // Overwrites one to four bytes. The length check keeps an empty array from being
                // indexed, as Next(0) returns 0.
                for (int i = 0; i < flips && copy.Length > 0; i++) copy[random.Next(copy.Length)] = (byte)random.Next(256);
                return copy;
            }
            case 3:
            {
                byte[] copy = (byte[])valid.Clone();
                // 0xFF can turn a length prefix or a list count into a huge one. The last byte is
                // not a target, and arrays shorter than two bytes are left alone.
                if (copy.Length > 1) copy[random.Next(copy.Length - 1)] = 0xFF;
                // Keeps at least half, rounded down, so a payload of four bytes ends up with two
                // to four and the inflated value may also run past the end.
                return copy.AsSpan(0, random.Next(copy.Length / 2, copy.Length + 1)).ToArray();
            }
            default:
            {
                var extra = new byte[random.Next(1, 16)];
                random.NextBytes(extra);
                return valid.Concat(extra).ToArray();
            }
        }
    }
}
