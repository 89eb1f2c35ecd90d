/*
 * Checks that snapshots built into reused buffers serialize to the same bytes as freshly built
 * ones. The theory steps two identically configured simulations in lockstep and compares snapshot
 * bytes, packet bytes and match results at each tick until the match ends or the loop runs out.
 * The two facts cover ownership over time: a plain snapshot must survive later reusing builds, and
 * a copy with its own arrays must survive the reused arrays being overwritten.
 */
using VaskKrevlin.Core.Tests.Bot;

namespace VaskKrevlin.Core.Tests.Protocol;

/// <summary>The server's allocation-free snapshot path puts exactly the bytes of the plain path on the wire.</summary>
public class ReusedBufferWireTests
{
    /// <summary>
    /// Each row pairs one ability kind with a ball count and a board, so the comparison meets
    /// different list sizes and ability payloads. Both sides of a match get the row's kind.
    /// </summary>
    public static TheoryData<WardenAbilityKind, GameType, BoardType> Matches => new()
    {
        { WardenAbilityKind.Equaliser, GameType.SingleBall, BoardType.Standard },
        { WardenAbilityKind.Missile, GameType.DualBall, BoardType.Standard },
        { WardenAbilityKind.Barrage, GameType.SingleBall, BoardType.Crown },
        { WardenAbilityKind.Capture, GameType.DualBall, BoardType.Extended },
        { WardenAbilityKind.Disrupt, GameType.SingleBall, BoardType.Small },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Snapshots_and_packets_from_reused_buffers_equal_the_plain_ones_tick_for_tick(WardenAbilityKind kind, GameType game, BoardType board)
    {
        var warden = kind.ToString().ToLowerInvariant();
        var config = BotMatch.Config(board, game, kind, kind, 7, warden, warden);
        var plain = new DataSessionSimulation();
        var reused = new DataSessionSimulation();
        // Both simulations get the same config, start tick and tick sequence, so a byte difference
        // points at the snapshot path and not at the match itself.
        plain.Initialize(config);
        reused.Initialize(config);
        plain.StartMatch(10);
        reused.StartMatch(10);
        // Sixteen bytes is deliberately small: the buffers go in by ref, so the serializer can
        // swap in a larger array, and later ticks then reuse that one.
        var snapshotBuffer = new byte[16];
        var packetBuffer = new byte[16];
        var sawProjectiles = false;
        var sawEvents = false;
        for (int i = 0; i < 6000; i++)
        {
            ushort tick = unchecked((ushort)i);
            plain.Tick(tick);
            reused.Tick(tick);
            var expected = NetworkProtocolSerializer.SerializeSnapshot(plain.BuildSnapshot(tick));
            var snapshot = reused.BuildSnapshotIntoReusedBuffers(tick);
            sawProjectiles |= snapshot.abilityProjectiles!.Length > 0;
            sawEvents |= snapshot.gameplayEvents!.Length > 0;
            // The buffer can be longer than the message and hold bytes of an earlier tick past its
            // end, so only the first length bytes count.
            var length = NetworkProtocolSerializer.SerializeSnapshot(snapshot, ref snapshotBuffer);
            Assert.True(expected.AsSpan().SequenceEqual(snapshotBuffer.AsSpan(0, length)), $"tick {i}");

            var header = new NetworkPacketHeader(4, NetworkMessageType.Snapshot, "session-1", "player-7", tick, 0, (ushort)length);
            var expectedPacket = NetworkProtocolSerializer.SerializeTransportPacket(header, expected);
            var packetLength = NetworkProtocolSerializer.SerializeTransportPacket(header, snapshotBuffer.AsSpan(0, length), ref packetBuffer);
            Assert.True(expectedPacket.AsSpan().SequenceEqual(packetBuffer.AsSpan(0, packetLength)), $"packet at tick {i}");

            var a = plain.TryConsumeMatchResult(out var fa);
            var b = reused.TryConsumeMatchResult(out var fb);
            Assert.Equal((a, fa), (b, fb));
            // The results were just asserted equal, so testing one flag is enough to stop both
            // matches.
            if (a)
            {
                break;
            }
        }

        // Equal bytes prove little if the lists stayed empty, so the match must have produced
        // events and, for the two kinds checked below, projectiles.
        Assert.True(sawEvents);
        if (kind is WardenAbilityKind.Missile or WardenAbilityKind.Barrage)
        {
            Assert.True(sawProjectiles);
        }
    }

    [Fact]
    public void The_plain_snapshot_is_not_touched_by_later_reusing_builds()
    {
        var simulation = new DataSessionSimulation();
        simulation.Initialize(BotMatch.Config(BoardType.Standard, GameType.SingleBall, WardenAbilityKind.Equaliser, WardenAbilityKind.Equaliser, 3));
        simulation.StartMatch(1);
        simulation.Tick(1);
        var kept = simulation.BuildSnapshot(1);
        var bytes = NetworkProtocolSerializer.SerializeSnapshot(kept);
        for (int t = 2; t < 200; t++)
        {
            simulation.Tick(t);
            simulation.BuildSnapshotIntoReusedBuffers(t);
        }

        // Serializing the kept snapshot again after 198 reusing builds shows whether any of them
        // wrote into its arrays.
        Assert.Equal(bytes, NetworkProtocolSerializer.SerializeSnapshot(kept));
    }

    [Fact]
    public void A_copy_with_own_arrays_keeps_its_bytes_while_the_reused_arrays_move_on()
    {
        var simulation = new DataSessionSimulation();
        simulation.Initialize(BotMatch.Config(BoardType.Standard, GameType.DualBall, WardenAbilityKind.Missile, WardenAbilityKind.Capture, 4, "missile", "capture"));
        simulation.StartMatch(1);
        byte[]? bytes = null;
        NetworkSnapshot copy = default;
        for (int t = 1; t < 900; t++)
        {
            simulation.Tick(t);
            var snapshot = simulation.BuildSnapshotIntoReusedBuffers(t);
            // Only the first snapshot with events is captured; the remaining ticks up to 899 exist
            // to overwrite the reused arrays behind it.
            if (bytes == null && snapshot.gameplayEvents!.Length > 0)
            {
                bytes = NetworkProtocolSerializer.SerializeSnapshot(snapshot);
                copy = snapshot.CopyWithOwnArrays();
                Assert.NotSame(snapshot.balls, copy.balls);
                for (int i = 0; i < copy.abilities!.Length; i++)
                {
                    // A zero-length payload may be shared, as it has no bytes to overwrite; a
                    // longer one must be a separate array.
                    Assert.True(copy.abilities[i].payload!.Length == 0 || !ReferenceEquals(snapshot.abilities![i].payload, copy.abilities[i].payload));
                }
            }
        }

        Assert.NotNull(bytes);
        Assert.Equal(bytes, NetworkProtocolSerializer.SerializeSnapshot(copy));
    }
}
