/*
 * Builds the sample messages that the encoding and malformed-input tests share, and pairs each
 * payload reader with bytes it accepts. Each call builds its message anew, so a test can change
 * what it gets without affecting another. Several expected hex strings, sizes and field values in
 * the tests are derived from the numbers here, so changing one means working out those results
 * again. The names in the reader table are lookup keys, and the tests also expect those of the
 * longer messages in the error text.
 */
using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Protocol;

/// <summary>Well-formed values of every message, shared by the round-trip, malformed and fuzz tests.</summary>
internal static class ProtocolSamples
{
    /// <summary>
    /// The default tick of 300 appears as 2C01 in the expected snapshot bytes. The lists keep fixed
    /// lengths of one ball, two paddles, 25 bricks and two abilities, which the 160-byte check
    /// relies on.
    /// </summary>
    public static NetworkSnapshot StandardIdleSnapshot(ushort tick = 300)
    {
        var bricks = new NetworkBrickState[25];
        for (int i = 0; i < bricks.Length; i++)
        {
            // Ids run from 10 to 34, inside the accepted range that ends at 44. Only the first
            // five bricks get true as the last flag argument, so both values of it are written.
            bricks[i] = new NetworkBrickState
            {
                brickId = (byte)(i + 10),
                flags = NetworkPacker.PackBrickFlags(BrickFaction.Neutral, BrickTier.Tier2, i < 5),
                health = 200,
            };
        }

        return new NetworkSnapshot
        {
            tick = tick,
            balls = new[]
            {
                new NetworkBallState
                {
                    // The first three values are pinned by the snapshot test, which expects 00,
                    // D204 and 34EF for them; the negative ones also exercise two's complement.
                    ballId = 0, positionX = 1234, positionY = -4300, velocityX = -50, velocityY = 500, damage = 140,
                    flags = NetworkPacker.PackBallFlags(BrickFaction.Red, BallState.Armed, true, NetworkPlayerSlot.Top),
                },
            },
            paddles = new[]
            {
                new NetworkPaddleState { positionX = -1500, positionY = -4600, velocityX = 525, moveInput = 127,
                    flags = NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Bottom, BrickFaction.Blue, true) },
                new NetworkPaddleState { positionX = 1750, positionY = 4600, velocityX = -525, moveInput = -127,
                    flags = NetworkPacker.PackPaddleFlags(NetworkPlayerSlot.Top, BrickFaction.Red, true) },
            },
            bricks = bricks,
            abilities = new[]
            {
                new NetworkWardenAbilityState { playerSlot = 1, abilityId = 2, state = 1, cooldownRemainingTicks = 899, payload = Array.Empty<byte>() },
                new NetworkWardenAbilityState { playerSlot = 2, abilityId = 2, state = 1, cooldownRemainingTicks = 899, payload = Array.Empty<byte>() },
            },
            abilityProjectiles = Array.Empty<NetworkAbilityProjectileState>(),
            gameplayEvents = Array.Empty<NetworkGameplayEventState>(),
        };
    }

    public static NetworkSnapshot BusySnapshot()
    {
        // Starts from a fresh idle snapshot with the largest 16-bit tick and replaces the three
        // lists that are empty or plain there, so that all six lists hold entries.
        var snapshot = StandardIdleSnapshot(65535);
        // The payloads have different lengths, 3 and 5 bytes, so the second ability is read
        // correctly only if the reader steps over exactly the first one's payload.
        snapshot.abilities = new[]
        {
            new NetworkWardenAbilityState { playerSlot = 1, abilityId = 3, state = 3, cooldownRemainingTicks = 0, payload = new byte[] { 0xE0, 0x01, 0x00 } },
            new NetworkWardenAbilityState { playerSlot = 2, abilityId = 4, state = 3, cooldownRemainingTicks = 7, payload = new byte[] { 255, 60, 0, 12, 0 } },
        };
        // The first projectile sits at the limits of its fields: id 65535 and positions -32768 and
        // 32767. A wrong sign or width would show in the round trip.
        snapshot.abilityProjectiles = new[]
        {
            new NetworkAbilityProjectileState { projectileId = 65535, ownerSlot = 1, projectileDefinitionId = 1, positionX = -32768, positionY = 32767, velocityX = 0, velocityY = 900 },
            new NetworkAbilityProjectileState { projectileId = 1, ownerSlot = 2, projectileDefinitionId = 2, positionX = 5, positionY = 4600, velocityX = 0, velocityY = -500 },
        };
        // The event id uses all 32 bits, so narrowing it to 16 would lose data.
        snapshot.gameplayEvents = new[]
        {
            new NetworkGameplayEventState { eventId = uint.MaxValue, tick = 65535, eventKind = 5, ballId = 1, subjectId = 44,
                positionX = -2000, positionY = 660, normalX = 0, normalY = -100, amount = 300 },
        };
        return snapshot;
    }

    /// <summary>
    /// The "ä" takes two bytes in UTF-8, so the display name fails to round-trip if its length is
    /// counted in characters.
    /// </summary>
    public static NetworkPlayerConnectionTicket Ticket(NetworkPlayerSlot slot, string id, string token) =>
        new(slot, id, token, new PlayerProfileSnapshot("Näme " + id, "icon-" + id, "border", "rank-gold"));

    /// <summary>
    /// Both tickets hold a token whichever slot is assigned. The welcome test depends on this: with
    /// the other player's token missing here, it could not tell whether the token had been
    /// withheld.
    /// </summary>
    public static NetworkServerWelcome Welcome(NetworkPlayerSlot assigned) => new(
        "session-1", assigned, 60, 30, 0xDEADBEEF,
        Ticket(NetworkPlayerSlot.Bottom, "bottom-player", "bottom-secret"),
        Ticket(NetworkPlayerSlot.Top, "top-player", "top-secret"));

    /// <summary>
    /// Bottom and top get different values throughout, so swapped sides are noticed. The top
    /// warden's blank id and null skin exercise the fallback values, and the spaces around "ball-b"
    /// exercise trimming.
    /// </summary>
    public static NetworkMatchDescriptor Descriptor() => new()
    {
        matchId = "match-77",
        playerMode = PlayerMode.OnlinePvP,
        gameType = GameType.DualBall,
        sessionState = NetworkSessionState.InMatch,
        connectedPlayers = 2,
        maxPlayers = 2,
        bottomPlayerIdentity = new NetworkPlayerIdentity(NetworkPlayerSlot.Bottom, "b", new PlayerProfileSnapshot("B", "i1", "r1", "k1")),
        topPlayerIdentity = new NetworkPlayerIdentity(NetworkPlayerSlot.Top, "t", new PlayerProfileSnapshot("T", "i2", "r2", "k2")),
        bottomWardenVisuals = new WardenVisualLoadout("missile", "gold"),
        topWardenVisuals = new WardenVisualLoadout("  ", null),
        bottomBrickVisuals = new BrickVisualLoadout("brick-a"),
        topBrickVisuals = new BrickVisualLoadout("brick-b"),
        bottomKrevlinVisuals = new KrevlinVisualLoadout("ball-a"),
        topKrevlinVisuals = new KrevlinVisualLoadout(" ball-b "),
        bottomFalloutVisuals = new FalloutVisualLoadout("fall-a"),
        topFalloutVisuals = new FalloutVisualLoadout("fall-b"),
        bottomFieldVisuals = new FieldVisualLoadout("field-a"),
        topFieldVisuals = new FieldVisualLoadout("field-b"),
    };

    /// <summary>
    /// Each number feeds the 18-byte hex in the input packet test. 100.25 is of note, as it scales
    /// to 1002.5 and is expected as 1002. The flags that are not set here stay false, and the test
    /// checks that they come back so.
    /// </summary>
    public static NetworkInputSample ExampleInput() => new()
    {
        sourceTick = 300,
        moveInput = 0.5f,
        aimInput = new Vector2(0f, 1f),
        pointerPosition = new Vector2(100.25f, -3f),
        swipeVector = new Vector2(0f, 80f),
        paddlePositionX = 1.5f,
        paddleVelocityX = -5.25f,
        launchPressed = true,
        abilityPressed = true,
    };

    /// <summary>Every payload reader, by name, with a well-formed payload it accepts.</summary>
    public static IReadOnlyList<(string Name, byte[] Valid, Action<byte[]> Read)> Readers() => new (string, byte[], Action<byte[]>)[]
    {
        ("Hello", NetworkProtocolSerializer.SerializeClientHello(new NetworkClientHello("s", "p", "tok", "1.0.3", 4)),
            b => NetworkProtocolSerializer.DeserializeClientHello(b)),
        ("ServerWelcome", NetworkProtocolSerializer.SerializeServerWelcome(Welcome(NetworkPlayerSlot.Top)),
            b => NetworkProtocolSerializer.DeserializeServerWelcome(b)),
        ("StartMatch", NetworkProtocolSerializer.SerializeStartMatch(100, 700),
            b => NetworkProtocolSerializer.DeserializeStartMatch(b)),
        ("MatchConfig", NetworkProtocolSerializer.SerializeMatchDescriptor(Descriptor()),
            b => NetworkProtocolSerializer.DeserializeMatchDescriptor(b)),
        ("Connectivity", NetworkProtocolSerializer.SerializeConnectivitySnapshot(new NetworkConnectivitySnapshot(16, 33)),
            b => NetworkProtocolSerializer.DeserializeConnectivitySnapshot(b)),
        ("InputSample", NetworkProtocolSerializer.SerializeInputPacket(NetworkInputBuilder.BuildPacket(ExampleInput())),
            b => NetworkProtocolSerializer.DeserializeInputPacket(b)),
        ("Snapshot", NetworkProtocolSerializer.SerializeSnapshot(BusySnapshot()),
            b => NetworkProtocolSerializer.DeserializeSnapshot(b)),
        ("ServerReject", NetworkProtocolSerializer.SerializeServerReject(ServerRejectReason.SessionFull),
            b => NetworkProtocolSerializer.DeserializeServerReject(b)),
        ("AssignPlayerSlot", NetworkProtocolSerializer.SerializePlayerSlot(NetworkPlayerSlot.Top),
            b => NetworkProtocolSerializer.DeserializePlayerSlot(b)),
        ("GameOver", NetworkProtocolSerializer.SerializeWinningFaction(BrickFaction.Red),
            b => NetworkProtocolSerializer.DeserializeWinningFaction(b)),
    };

    /// <summary>
    /// Gives upper-case digits without separators, so expected literals must be written the same
    /// way to match.
    /// </summary>
    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);
}
