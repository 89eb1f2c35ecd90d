using VaskKrevlin.Core;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

/// <summary>
/// The local loop builds each snapshot into arrays its window owns: the bytes equal the plain build's, and a
/// snapshot is never changed while it is in the window.
/// </summary>
public class LoopSnapshotArraysTests
{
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
    public void A_whole_bot_match_through_the_loop_equals_the_plain_build_and_its_window_never_changes(WardenAbilityKind kind, GameType game, BoardType board)
    {
        var config = BotMatch(kind, game, board);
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

        var bytesByTick = new Dictionary<ushort, byte[]>();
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

        NetworkBallState[]? firstBalls = null;
        var reused = false;
        int ticks = 0;
        for (; ticks < 20000 && !ended; ticks++)
        {
            ushort tick = clock.CurrentTick;
            clock.Step(clock.TickInterval);
            loop.TryGetSnapshot(tick, out var current);
            firstBalls ??= current.balls;
            reused |= ticks >= NetworkSnapshotBuffer.Capacity && ReferenceEquals(current.balls, firstBalls);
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
        Assert.True(delivered > 2 * NetworkSnapshotBuffer.Capacity);
        Assert.True(reused, "the window never built into its own arrays again");
    }

    [Fact]
    public void A_place_hands_its_arrays_out_again_only_a_whole_window_of_builds_later()
    {
        var buffer = new NetworkSnapshotBuffer();
        var first = buffer.ArraysForBuild(5);
        Assert.NotSame(first, buffer.ArraysForBuild(5));

        var again = buffer.ArraysForBuild(300);
        for (int t = 301; t < 300 + NetworkSnapshotBuffer.Capacity; t++)
        {
            buffer.ArraysForBuild((ushort)t);
        }

        Assert.Same(again, buffer.ArraysForBuild(300 + NetworkSnapshotBuffer.Capacity));

        // The clock gone back: the place's snapshot of a moment ago may still be held.
        Assert.NotSame(again, buffer.ArraysForBuild(300));

        buffer.ClearAll();
        var kept = buffer.ArraysForBuild(7);
        for (int t = 8; t < 7 + NetworkSnapshotBuffer.Capacity; t++)
        {
            buffer.ArraysForBuild((ushort)t);
        }

        Assert.Same(kept, buffer.ArraysForBuild(7 + NetworkSnapshotBuffer.Capacity));
    }
}
