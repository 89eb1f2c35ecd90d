/*
 * Pins the wire format by comparing serializer output with hex strings assembled field by field.
 * Multi-byte numbers travel low byte first, strings carry a length prefix and snapshot lists carry
 * a two-byte count. S and Hex build the two sides of each comparison, and several tests also feed
 * the bytes to the reader. A failure here means the format changed, so peers on the old layout
 * would no longer understand it.
 */
using System.Text;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Protocol;

/// <summary>
/// Byte-exact layouts of every payload, spelled out field by field, so a writer and reader that
/// agree with each other but not with a peer cannot pass on a round trip alone.
/// </summary>
public class WireLayoutTests
{
    /// <summary>A short ASCII string as it travels: one length byte, then the bytes.</summary>
    private static string S(string? value)
    {
        // A null string is written like an empty one, giving "00"; "a" gives "0161". The length is
        // counted in UTF-8 bytes, not characters, and the assertion keeps test strings within the
        // range where one length byte is enough.
        byte[] bytes = Encoding.UTF8.GetBytes(value ?? string.Empty);
        Assert.True(bytes.Length < 128);
        return bytes.Length.ToString("X2") + Convert.ToHexString(bytes);
    }

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    [Fact]
    public void HelloLayout()
    {
        var hello = new NetworkClientHello("s", "p", "t", "b", 4);
        Assert.Equal(S("s") + S("p") + S("t") + S("b") + "04", Hex(NetworkProtocolSerializer.SerializeClientHello(hello)));
    }

    [Fact]
    public void WelcomeLayoutTicketsAreIdTokenSlotProfile()
    {
        // The welcome below is addressed to Top, so Bottom's token "x" must not appear in the
        // output while Top's own "t" must.
        var bottom = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, "a", "x", new PlayerProfileSnapshot("n", null, "b", "r"));
        var top = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Top, "c", "t", default);
        var welcome = new NetworkServerWelcome("s", NetworkPlayerSlot.Top, 60, 30, 0x01020304, bottom, top);

        // After the session id come the slot, the two rates (60 is 3C, 30 is 1E) and the seed
        // 0x01020304 with its low byte first. Each ticket then writes id, token, slot and four
        // profile strings; Top's default profile becomes four empty strings.
        string expected = S("s") + "02" + "3C" + "1E" + "04030201"
            + S("a") + S("") + "01" + S("n") + S("") + S("b") + S("r") // the other player's token travels empty
            + S("c") + S("t") + "02" + S("") + S("") + S("") + S("");
        Assert.Equal(expected, Hex(NetworkProtocolSerializer.SerializeServerWelcome(welcome)));
    }

    [Fact]
    public void MatchConfigLayoutIdentitiesThenTwelveLoadoutStrings()
    {
        var descriptor = new NetworkMatchDescriptor
        {
            matchId = "m",
            playerMode = PlayerMode.OnlinePvP,
            gameType = GameType.DualBall,
            sessionState = NetworkSessionState.InMatch,
            connectedPlayers = 1,
            maxPlayers = 2,
            bottomPlayerIdentity = new NetworkPlayerIdentity(NetworkPlayerSlot.Bottom, "a", new PlayerProfileSnapshot("n", "i", "b", "r")),
            topPlayerIdentity = new NetworkPlayerIdentity(NetworkPlayerSlot.Top, null, default),
            bottomWardenVisuals = new WardenVisualLoadout("missile", " gold "),
            topWardenVisuals = default,
            bottomBrickVisuals = new BrickVisualLoadout("1"),
            topBrickVisuals = new BrickVisualLoadout("2"),
            bottomKrevlinVisuals = new KrevlinVisualLoadout("3"),
            topKrevlinVisuals = new KrevlinVisualLoadout("4"),
            bottomFalloutVisuals = new FalloutVisualLoadout("5"),
            topFalloutVisuals = new FalloutVisualLoadout("6"),
            bottomFieldVisuals = new FieldVisualLoadout("7"),
            topFieldVisuals = default,
        };

        // Loadouts are normalised as they are written: " gold " loses its spaces, the default Top
        // warden becomes "equalizer" with skin "default", and the default Top field becomes
        // "default". Warden id and skin come in pairs per side, and the later groups each put
        // bottom before top.
        string expected = S("m") + "02" + "01" + "04" + "01" + "02"
            + "01" + S("a") + S("n") + S("i") + S("b") + S("r")
            + "02" + S("") + S("") + S("") + S("") + S("")
            + S("missile") + S("gold") + S("equalizer") + S("default")
            + S("1") + S("2") + S("3") + S("4") + S("5") + S("6") + S("7") + S("default");
        Assert.Equal(expected, Hex(NetworkProtocolSerializer.SerializeMatchDescriptor(descriptor)));
    }

    [Fact]
    public void SnapshotLayoutEveryListEntry()
    {
        // Most values have distinct bytes, such as 0x0102, so a swapped field or a reversed byte
        // order changes the hex. Negative values check the signed fields.
        var snapshot = new NetworkSnapshot
        {
            tick = 300,
            balls = new[]
            {
                new NetworkBallState { ballId = 1, positionX = 0x0102, positionY = -2, velocityX = 0x0304, velocityY = 0x0506, damage = 0x0708, flags = 0x2D },
            },
            paddles = new[]
            {
                new NetworkPaddleState { positionX = 0x1112, positionY = 0x1314, velocityX = 0x1516, velocityY = 0x1718, moveInput = -1, flags = 0x16 },
            },
            bricks = new[] { new NetworkBrickState { brickId = 44, flags = 0x1A, health = 400 } },
            abilities = new[]
            {
                new NetworkWardenAbilityState { playerSlot = 2, abilityId = 3, state = 3, cooldownRemainingTicks = 0x0102, payload = new byte[] { 0xAA, 0xBB } },
                new NetworkWardenAbilityState { playerSlot = 1, abilityId = 2, state = 2, cooldownRemainingTicks = 0, payload = null },
            },
            abilityProjectiles = new[]
            {
                new NetworkAbilityProjectileState { projectileId = 0x2122, ownerSlot = 1, projectileDefinitionId = 2, positionX = 0x2324, positionY = 0x2526, velocityX = 0x2728, velocityY = 0x292A },
            },
            gameplayEvents = new[]
            {
                new NetworkGameplayEventState
                {
                    eventId = 0x01020304, tick = 0x0506, eventKind = 5, ballId = 1, subjectId = 44,
                    positionX = 0x0A0B, positionY = 0x0C0D, normalX = 100, normalY = -100, amount = 0x1234,
                },
            },
        };

        // Tick 300 is 0x012C and so starts the text as 2C01. Other worked values are -2 as FEFF,
        // health 400 (0x0190) as 9001 and normal -100 as 9CFF. Each of the six lists opens with
        // its two-byte count. An ability entry gives its payload length in two bytes before the
        // payload, and a null payload is written as length zero.
        string expected = "2C01"
            + "0100" + "01" + "0201" + "FEFF" + "0403" + "0605" + "0807" + "2D"
            + "0100" + "1211" + "1413" + "1615" + "1817" + "FF" + "16"
            + "0100" + "2C" + "1A" + "9001"
            + "0200" + "02" + "03" + "03" + "0201" + "0200" + "AABB"
            + "01" + "02" + "02" + "0000" + "0000"
            + "0100" + "2221" + "01" + "02" + "2423" + "2625" + "2827" + "2A29"
            + "0100" + "04030201" + "0605" + "05" + "01" + "2C" + "0B0A" + "0D0C" + "6400" + "9CFF" + "3412";
        byte[] bytes = NetworkProtocolSerializer.SerializeSnapshot(snapshot);
        Assert.Equal(expected, Hex(bytes));

        // The reader is fed the expected text and not the writer's output, so it is checked
        // against the layout independently.
        var back = NetworkProtocolSerializer.DeserializeSnapshot(Convert.FromHexString(expected));
        Assert.Equal(snapshot.balls, back.balls);
        Assert.Equal(snapshot.paddles, back.paddles);
        Assert.Equal(snapshot.bricks, back.bricks);
        Assert.Equal(snapshot.abilityProjectiles, back.abilityProjectiles);
        Assert.Equal(snapshot.gameplayEvents, back.gameplayEvents);
        // Abilities are checked by payload alone because each entry holds an array. The payload
        // sent as null comes back as an empty array, so the two cannot be told apart after a round
        // trip.
        Assert.Equal(new byte[] { 0xAA, 0xBB }, back.abilities![0].payload);
        Assert.Empty(back.abilities[1].payload!);
    }

    [Fact]
    public void SmallFixedPayloadLayouts()
    {
        // Both numbers take two bytes, low byte first: 0x0102 becomes 0201, and 0xFFFF shows that
        // the full unsigned range fits.
        Assert.Equal("0201FFFF", Hex(NetworkProtocolSerializer.SerializeStartMatch(0x0102, 0xFFFF)));
        Assert.Equal("2C010A00", Hex(NetworkProtocolSerializer.SerializeConnectivitySnapshot(new NetworkConnectivitySnapshot(300, 10))));
        // 2C01 reads as 0x012C, which is 300, and 0A00 as 10. Bottom's interval comes first, so
        // swapping the two fields fails here.
        Assert.Equal((300, 10), ((int)NetworkProtocolSerializer.DeserializeConnectivitySnapshot(Convert.FromHexString("2C010A00")).bottomPacketIntervalMilliseconds,
            (int)NetworkProtocolSerializer.DeserializeConnectivitySnapshot(Convert.FromHexString("2C010A00")).topPacketIntervalMilliseconds));
        Assert.Equal(((ushort)0x0102, (ushort)0xFFFF), NetworkProtocolSerializer.DeserializeStartMatch(Convert.FromHexString("0201FFFF")));
        Assert.Equal("0A", Hex(NetworkProtocolSerializer.SerializeServerReject(ServerRejectReason.NoActiveSession)));
        Assert.Equal("02", Hex(NetworkProtocolSerializer.SerializePlayerSlot(NetworkPlayerSlot.Top)));
    }

    [Fact]
    public void TransportPacketWithPayloadAndMultiByteIds()
    {
        // The header is filled with edge values: a non-ASCII session id, a null player id, the
        // highest sequence number and a payload length that does not match the three bytes sent.
        var header = new NetworkPacketHeader(4, NetworkMessageType.Snapshot, "é", null, 0xFFFF, 0x0001, 999);
        byte[] bytes = NetworkProtocolSerializer.SerializeTransportPacket(header, new byte[] { 9, 8, 7 });
        // the stored payload length is the real one, not the header's; "é" is two UTF-8 bytes
        Assert.Equal("040B" + "02C3A9" + "00" + "FFFF" + "0100" + "0300" + "090807", Hex(bytes));

        // Reading back gives an empty string for the null player id and 3 for the payload length,
        // so a header does not always return exactly as it was passed in.
        Assert.True(NetworkProtocolSerializer.TryDeserializeTransportPacket(bytes, out var read, out var payload));
        Assert.Equal(("é", "", (ushort)0xFFFF, (ushort)1, (ushort)3), (read.SessionId, read.PlayerId, read.Sequence, read.Tick, read.PayloadLength));
        Assert.Equal(NetworkMessageType.Snapshot, read.PacketType);
        Assert.Equal(new byte[] { 9, 8, 7 }, payload);
    }
}
