/*
 * Pins the byte layout that NetworkProtocolSerializer writes, by comparing its output with literal
 * hex and by reading written messages back. The literals matter because a change made to a writer
 * and its reader alike would still pass a plain round trip. Sample messages and the hex helper
 * come from ProtocolSamples, so many expected values here depend on the values chosen there. The
 * tests share no state, so they can run in any order.
 */
using System.Text;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Protocol;

public class ProtocolEncodingTests
{
    [Fact]
    public void DisconnectPacketIsFourteenExactBytes()
    {
        // The 999 given as payload length does not reach the wire: the writer counts the payload
        // itself, and a null one ends the packet with 0000. Before that come version 04, type 08,
        // the ids as 02 6162 and 02 6364, sequence 0700 and tick 2C01, low byte first.
        var header = new NetworkPacketHeader(4, NetworkMessageType.Disconnect, "ab", "cd", 7, 300, 999);
        byte[] bytes = NetworkProtocolSerializer.SerializeTransportPacket(header, null);
        Assert.Equal("040802616202636407002C010000", ProtocolSamples.Hex(bytes));
    }

    [Fact]
    public void TenBytePacketFromTheWriterIsAccepted()
    {
        // Ten bytes is the smallest packet: version, type and a zero length for each id take one
        // byte each, then sequence, tick and payload length take two each. A null id therefore
        // reads back as an empty string, not as null.
        byte[] bytes = NetworkProtocolSerializer.SerializeTransportPacket(
            new NetworkPacketHeader(4, NetworkMessageType.Heartbeat, null, null, 1, 2, 0), Array.Empty<byte>());
        Assert.Equal(10, bytes.Length);
        Assert.True(NetworkProtocolSerializer.TryDeserializeTransportPacket(bytes, out var header, out var payload));
        Assert.Equal(NetworkMessageType.Heartbeat, header.PacketType);
        Assert.Equal("", header.SessionId);
        Assert.Empty(payload);

        byte[] eleven = NetworkProtocolSerializer.SerializeTransportPacket(
            new NetworkPacketHeader(4, NetworkMessageType.GameOver, "", "", 0, 0, 0), new byte[] { 1 });
        Assert.Equal(11, eleven.Length);
        Assert.True(NetworkProtocolSerializer.TryDeserializeTransportPacket(eleven, out _, out payload));
        Assert.Equal(new byte[] { 1 }, payload);
    }

    [Fact]
    public void DeclaredPayloadLengthIsEnforcedAndTrailingBytesIgnored()
    {
        // Builds a packet whose length field disagrees with its body. The field is the two bytes
        // just before the body, low byte first, so with four bytes carried it sits at ^6 and ^5.
        byte[] Packet(int carried)
        {
            var body = Enumerable.Range(1, carried).Select(i => (byte)i).ToArray();
            byte[] framed = NetworkProtocolSerializer.SerializeTransportPacket(
                new NetworkPacketHeader(4, NetworkMessageType.Snapshot, "s", "p", 9, 10, 0), body);
            framed[^(carried + 2)] = 5; // declare 5 whatever is carried
            framed[^(carried + 1)] = 0;
            return framed;
        }

        Assert.False(NetworkProtocolSerializer.TryDeserializeTransportPacket(Packet(4), out var refused, out var empty));
        // The packet held sequence 9, so a 0 here shows that a refusal hands back a default header
        // and not a partly filled one.
        Assert.Equal(default(NetworkPacketHeader).Sequence, refused.Sequence);
        Assert.Empty(empty);

        // Five declared and six carried: the reader takes 1 to 5 by the declared length and drops
        // the sixth byte instead of refusing the packet.
        Assert.True(NetworkProtocolSerializer.TryDeserializeTransportPacket(Packet(6), out var header, out var payload));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, payload);
        Assert.Equal(5, header.PayloadLength);
        Assert.Equal((ushort)9, header.Sequence);
        Assert.Equal((ushort)10, header.Tick);
    }

    [Fact]
    public void InputPacketMatchesTheWorkedExample()
    {
        byte[] bytes = NetworkProtocolSerializer.SerializeInputPacket(NetworkInputBuilder.BuildPacket(ProtocolSamples.ExampleInput()));
        Assert.Equal(18, bytes.Length);
        // Field by field: tick 300 is 2C01, move 0.5 is 40 (64 of 127), aim is 00 and 7F. Pointer
        // 100.25 and -3 are tenths, EA03 (1002) and E2FF (-30), and the swipe's 80 is 2003 (800).
        // Paddle position 1.5 is in thousandths, DC05 (1500), and velocity -5.25 in hundredths,
        // F3FD (-525). The last byte, 09, has one bit for each of the two pressed buttons.
        Assert.Equal("2C0140007FEA03E2FF00002003DC05F3FD09", ProtocolSamples.Hex(bytes));
        var back = NetworkInputBuilder.ReadPacket(NetworkProtocolSerializer.DeserializeInputPacket(bytes));
        Assert.Equal(300, back.sourceTick);
        Assert.True(back.launchPressed && back.abilityPressed && !back.pointerPressed && !back.swipeCompleted);
        Assert.Equal(1.5f, back.paddlePositionX);
    }

    [Fact]
    public void FixedSizePayloads()
    {
        // Both numbers go low byte first; the opposite order would give 00640700.
        Assert.Equal("64000007", ProtocolSamples.Hex(NetworkProtocolSerializer.SerializeStartMatch(100, 0x0700)));
        Assert.Equal((ushort.MaxValue, (ushort)64), NetworkProtocolSerializer.DeserializeStartMatch(NetworkProtocolSerializer.SerializeStartMatch(65535, 64)));
        byte[] connectivity = NetworkProtocolSerializer.SerializeConnectivitySnapshot(new NetworkConnectivitySnapshot(16, 400));
        Assert.Equal("10009001", ProtocolSamples.Hex(connectivity));
        var read = NetworkProtocolSerializer.DeserializeConnectivitySnapshot(connectivity);
        Assert.Equal((ushort)400, read.GetPacketIntervalMilliseconds(NetworkPlayerSlot.Top));
        // Only the two players have an interval in the message, so asking for a spectator's yields
        // 65535 rather than an exception.
        Assert.Equal(ushort.MaxValue, read.GetPacketIntervalMilliseconds(NetworkPlayerSlot.Spectator));
    }

    [Fact]
    public void StandardOneBallTwoMissileSnapshotIs160Bytes()
    {
        var snapshot = ProtocolSamples.StandardIdleSnapshot();
        byte[] bytes = NetworkProtocolSerializer.SerializeSnapshot(snapshot);
        // The tick and six list counts take 14 bytes and the 25 bricks take 4 each, which leaves
        // 46 for the ball, the two paddles and the two abilities. The size method must give the
        // same total as the real output.
        Assert.Equal(160, bytes.Length);
        Assert.Equal(160, NetworkProtocolSerializer.GetSerializedSnapshotSize(snapshot));
        // Tick 300, a count of one ball, then the ball itself: id 00, x 1234 as D204 and y -4300
        // as 34EF.
        Assert.Equal("2C01" + "0100" + "00D20434EF", ProtocolSamples.Hex(bytes)[..18]);
    }

    [Fact]
    public void SnapshotRoundTripKeepsEveryField()
    {
        var original = ProtocolSamples.BusySnapshot();
        byte[] bytes = NetworkProtocolSerializer.SerializeSnapshot(original);
        var back = NetworkProtocolSerializer.DeserializeSnapshot(bytes);
        Assert.Equal(original.tick, back.tick);
        Assert.Equal(original.balls, back.balls);
        Assert.Equal(original.paddles, back.paddles);
        Assert.Equal(original.bricks, back.bricks);
        Assert.Equal(original.abilityProjectiles, back.abilityProjectiles);
        Assert.Equal(original.gameplayEvents, back.gameplayEvents);
        Assert.Equal(original.abilities!.Length, back.abilities!.Length);
        // Abilities are compared by field because each holds a payload array, and default equality
        // on an array compares references, not contents.
        for (int i = 0; i < original.abilities.Length; i++)
        {
            Assert.Equal(original.abilities[i].payload, back.abilities[i].payload);
            Assert.Equal(original.abilities[i].cooldownRemainingTicks, back.abilities[i].cooldownRemainingTicks);
            Assert.Equal(original.abilities[i].abilityId, back.abilities[i].abilityId);
        }

        // Writing the decoded snapshot again also covers what the loop above leaves out, such as
        // an ability's slot and state: a value lost in reading would change these bytes.
        Assert.Equal(bytes, NetworkProtocolSerializer.SerializeSnapshot(back));
    }

    [Fact]
    public void AbsentAndEmptyListsTravelAsSixZeroCounts()
    {
        // A null list and an empty one give the same 14 bytes, so the difference is lost on the
        // wire and the reader returns empty lists for both.
        byte[] absent = NetworkProtocolSerializer.SerializeSnapshot(new NetworkSnapshot { tick = 5 });
        byte[] empty = NetworkProtocolSerializer.SerializeSnapshot(NetworkSnapshot.CreateEmpty(5));
        Assert.Equal("0500000000000000000000000000", ProtocolSamples.Hex(absent));
        Assert.Equal(absent, empty);
        var read = NetworkProtocolSerializer.DeserializeSnapshot(absent);
        Assert.NotNull(read.balls);
        Assert.Empty(read.gameplayEvents!);
    }

    [Fact]
    public void HelloRoundTripAndLongStringPrefix()
    {
        // 200 is above 127, the largest length that fits in a one-byte prefix with seven bits to
        // the byte.
        string longId = new string('x', 200);
        var hello = new NetworkClientHello("sess", longId, "tök", null, 4);
        byte[] bytes = NetworkProtocolSerializer.SerializeClientHello(hello);
        // The prefix follows one length byte and the four bytes of "sess". 200 is 72 + 128, so the
        // low seven bits go out as 48 with the continuation bit set, C8, followed by 01.
        Assert.Equal("C801", ProtocolSamples.Hex(bytes.AsSpan(5, 2).ToArray()));
        var back = NetworkProtocolSerializer.DeserializeClientHello(bytes);
        Assert.Equal(("sess", longId, "tök", "", (byte)4),
            (back.SessionId, back.PlayerId, back.PlayerToken, back.ClientBuildVersion, back.ProtocolVersion));
        // The token's prefix counts UTF-8 bytes, not characters: "tök" has three characters but is
        // written as 4.
        Assert.Equal(Encoding.UTF8.GetByteCount("tök"), bytes[5 + 2 + 200]);
    }

    /// <summary>
    /// The sample welcome holds both tokens, yet after the round trip only the assigned player's is
    /// left, and a spectator gets neither. Ids and profiles of both players still arrive.
    /// </summary>
    [Theory]
    [InlineData(NetworkPlayerSlot.Bottom, "bottom-secret", "")]
    [InlineData(NetworkPlayerSlot.Top, "", "top-secret")]
    [InlineData(NetworkPlayerSlot.Spectator, "", "")]
    public void WelcomeCarriesOnlyTheReceiversToken(NetworkPlayerSlot assigned, string bottomToken, string topToken)
    {
        var back = NetworkProtocolSerializer.DeserializeServerWelcome(
            NetworkProtocolSerializer.SerializeServerWelcome(ProtocolSamples.Welcome(assigned)));
        Assert.Equal(assigned, back.AssignedPlayerSlot);
        Assert.Equal("session-1", back.AcceptedSessionId);
        Assert.Equal(((byte)60, (byte)30, 0xDEADBEEFu), (back.ServerTickRate, back.SnapshotRate, back.MatchSeed));
        Assert.Equal(bottomToken, back.BottomPlayerTicket.playerToken);
        Assert.Equal(topToken, back.TopPlayerTicket.playerToken);
        Assert.Equal("top-player", back.TopPlayerTicket.playerId);
        Assert.Equal(NetworkPlayerSlot.Top, back.TopPlayerTicket.playerSlot);
        Assert.Equal("Näme bottom-player", back.BottomPlayerTicket.profile.displayName);
        Assert.Equal("rank-gold", back.TopPlayerTicket.profile.rankId);
    }

    [Fact]
    public void MatchDescriptorRoundTripsSanitisedLoadouts()
    {
        // The sample's top warden is blank and null and comes back as "equalizer" and "default",
        // and " ball-b " comes back trimmed. A slot that belongs to no player gets an empty
        // identity or a default skin.
        var back = NetworkProtocolSerializer.DeserializeMatchDescriptor(
            NetworkProtocolSerializer.SerializeMatchDescriptor(ProtocolSamples.Descriptor()));
        Assert.Equal("match-77", back.matchId);
        Assert.Equal((PlayerMode.OnlinePvP, GameType.DualBall, NetworkSessionState.InMatch, (byte)2, (byte)2),
            (back.playerMode, back.gameType, back.sessionState, back.connectedPlayers, back.maxPlayers));
        Assert.Equal("t", back.GetIdentity(NetworkPlayerSlot.Top).playerId);
        Assert.Equal("k1", back.bottomPlayerIdentity.profile.rankId);
        Assert.Equal("", back.GetIdentity(NetworkPlayerSlot.None).playerId ?? "");
        Assert.Equal(("missile", "gold"), (back.bottomWardenVisuals.wardenId, back.bottomWardenVisuals.wardenSkinId));
        Assert.Equal(("equalizer", "default"), (back.topWardenVisuals.wardenId, back.topWardenVisuals.wardenSkinId));
        Assert.Equal("ball-b", back.GetKrevlinVisuals(NetworkPlayerSlot.Top).krevlinSkinId);
        Assert.Equal("field-a", back.GetFieldVisuals(NetworkPlayerSlot.Bottom).fieldSkinId);
        Assert.Equal("default", back.GetFalloutVisuals(NetworkPlayerSlot.Spectator).falloutSkinId);
        Assert.Equal("brick-b", back.GetBrickVisuals(NetworkPlayerSlot.Top).brickSkinId);
    }

    [Fact]
    public void OneByteReaders()
    {
        // These readers look at the first byte only and fall back to a neutral value when there is
        // none, so an empty payload is not an error here as it is for the longer messages.
        Assert.Equal(BrickFaction.Neutral, NetworkProtocolSerializer.DeserializeWinningFaction(Array.Empty<byte>()));
        Assert.Equal(BrickFaction.Blue, NetworkProtocolSerializer.DeserializeWinningFaction(new byte[] { 0, 1 }));
        Assert.Equal(ServerRejectReason.None, NetworkProtocolSerializer.DeserializeServerReject(null));
        Assert.Equal(ServerRejectReason.DuplicatePlayer, NetworkProtocolSerializer.DeserializeServerReject(new byte[] { 7, 9 }));
        Assert.Equal(NetworkPlayerSlot.None, NetworkProtocolSerializer.DeserializePlayerSlot(Array.Empty<byte>()));
        Assert.Equal(NetworkPlayerSlot.Spectator, NetworkProtocolSerializer.DeserializePlayerSlot(new byte[] { 3 }));
        Assert.Equal(new byte[] { 1 }, NetworkProtocolSerializer.SerializeWinningFaction(BrickFaction.Red));
    }
}
