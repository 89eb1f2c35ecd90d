/*
 * Plays whole bot matches through the local loop and, in lockstep, through a second simulation
 * that has no loop around it. Each stored snapshot makes the second simulation take the same tick,
 * and its serialized bytes become the reference for that tick. The loop's snapshot is compared
 * with that reference when stored, when delivered, while it sits in the window and after the
 * match. Both simulations need the same config and start tick, because bots and seed then lead
 * them through identical states.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

/// <summary>
/// The local loop's snapshots: the bytes equal the plain build's, and nobody changes a snapshot once built, not in
/// the window and not in the hands of a listener that keeps it after it left the window.
/// </summary>
public class LoopSnapshotArraysTests
{
    /// <summary>
    /// Both slots are bots, so the match needs no submitted input and can reach a result by itself.
    /// </summary>
    private static ServerSessionConfig BotMatch(WardenAbilityKind kind, GameType game, BoardType board) => new()
    {
        sessionId = "loop", playerMode = PlayerMode.PvAI, gameType = game, boardType = board, maxPlayers = 2, tickRate = 60, snapshotRate = 60, matchSeed = 11,
        bottomManualAbilityKind = kind, topManualAbilityKind = kind,
        botConfigs = new[]
        {
            new ServerBotConfig { playerSlot = NetworkPlayerSlot.Bottom, playerId = "bot-bottom", fixedElo = 1000, behaviour = ServerBotBehaviourSettings.CreateDefault() },
            new ServerBotConfig { playerSlot = NetworkPlayerSlot.Top, playerId = "bot-top", fixedElo = 1000, behaviour = ServerBotBehaviourSettings.CreateDefault() },
        },
    };

    public static TheoryData<WardenAbilityKind, GameType, BoardType> Matches => new()
    {
        { WardenAbilityKind.Barrage, GameType.DualBall, BoardType.Crown },
        { WardenAbilityKind.Missile, GameType.SingleBall, BoardType.Standard },
        { WardenAbilityKind.Capture, GameType.DualBall, BoardType.Extended },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_whole_bot_match_through_the_loop_equals_the_plain_build_and_no_snapshot_ever_changes(WardenAbilityKind kind, GameType game, BoardType board)
    {
        var config = BotMatch(kind, game, board);
        // The scene needs as many balls as the game type, since the service applies the loop's
        // snapshots to it.
        var session = new SessionScene(game == GameType.DualBall ? 2 : 1, board);
        var root = session.Scene.CreateObject("Loop");
        var clock = root.AddComponent<NetworkSimulationClock>();
        var loop = root.AddComponent<NetworkLocalLoop>();
        loop.SetServices(clock, session.Service);
        loop.SetSnapshotLatencyTicks(0, 7);
        loop.ConfigureAuthoritativeSimulation(config, 0);
        var plain = new DataSessionSimulation();
        plain.Initialize(config);
        plain.StartMatch(0);

        // Keyed by the 16-bit tick. The run stops at 20000 ticks, far below the wrap at 65536, so
        // no reference is overwritten.
        var bytesByTick = new Dictionary<ushort, byte[]>();
        // Mismatches found inside event handlers are gathered here and asserted once at the end.
        var failures = new List<string>();
        var delivered = 0;
        loop.SnapshotStored += snapshot =>
        {
            plain.Tick(snapshot.tick);
            var expected = NetworkProtocolSerializer.SerializeSnapshot(plain.BuildSnapshot(snapshot.tick));
            if (!expected.AsSpan().SequenceEqual(NetworkProtocolSerializer.SerializeSnapshot(snapshot)))
            {
                failures.Add($"tick {snapshot.tick} differs from the plain build");
            }

            bytesByTick[snapshot.tick] = expected;
        };
        // Relies on SnapshotStored firing first, even at latency 0, as the lookup throws for a
        // tick without reference bytes. At latency 7 the snapshot has had seven more ticks in
        // which shared arrays could have been overwritten.
        loop.SnapshotReadyForDelivery += (_, _, snapshot) =>
        {
            delivered++;
            if (!bytesByTick[snapshot.tick].AsSpan().SequenceEqual(NetworkProtocolSerializer.SerializeSnapshot(snapshot)))
            {
                failures.Add($"tick {snapshot.tick} changed before its delivery");
            }
        };
        var ended = false;
        loop.MatchCompleted += _ => ended = true;

        // A listener that keeps every snapshot it was given, as a replay or a late delivery would.
        var keptByListener = new List<NetworkSnapshot>();
        loop.SnapshotStored += keptByListener.Add;
        // Compares by identity, not content. The set also keeps each array alive, so a reference
        // seen twice really is the same array handed out again.
        var arrays = new HashSet<object>(ReferenceEqualityComparer.Instance);
        int ticks = 0;
        for (; ticks < 20000 && !ended; ticks++)
        {
            ushort tick = clock.CurrentTick;
            clock.Step(clock.TickInterval);
            loop.TryGetSnapshot(tick, out var current);
            // The single & evaluates all three calls, so each array is recorded even when an
            // earlier one was a repeat.
            Assert.True(arrays.Add(current.balls!) & arrays.Add(current.paddles!) & arrays.Add(current.bricks!), $"tick {tick} was built into arrays handed out before");
            // Serializing the whole window is costly, so it is done on every 97th tick. The back
            // <= ticks limit keeps early rounds from asking for ticks before 0.
            if (ticks % 97 == 0)
            {
                // Every snapshot still in the window reads as it was built.
                for (int back = 0; back < NetworkSnapshotBuffer.Capacity && back <= ticks; back++)
                {
                    ushort old = unchecked((ushort)(tick - back));
                    Assert.True(loop.TryGetSnapshot(old, out var kept), $"tick {old} left the window early");
                    Assert.True(bytesByTick[old].AsSpan().SequenceEqual(NetworkProtocolSerializer.SerializeSnapshot(kept)), $"tick {old} changed in the window");
                }
            }
        }

        Assert.True(ended, $"no result in {ticks} ticks");
        Assert.Empty(failures);
        // Makes sure the match outlasted the window twice over; a short match would never have
        // pushed snapshots out of it.
        Assert.True(delivered > 2 * NetworkSnapshotBuffer.Capacity);
        Assert.True(keptByListener.Count > 2 * NetworkSnapshotBuffer.Capacity);
        foreach (var kept in keptByListener)
        {
            Assert.True(bytesByTick[kept.tick].AsSpan().SequenceEqual(NetworkProtocolSerializer.SerializeSnapshot(kept)), $"tick {kept.tick} changed after it was handed out");
        }
    }
}
