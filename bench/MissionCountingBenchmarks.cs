/*
 * Times how a mission counter takes in one snapshot carrying four gameplay events and one active
 * ability. Setup makes a mission for each metric, has the counter track them, and borrows a real
 * snapshot from a short simulation run before replacing its events and abilities. CountOneSnapshot
 * then applies that same snapshot again and again, changing only the event ids, so the counter's
 * state builds up across calls.
 */
using BenchmarkDotNet.Attributes;
using VaskKrevlin.Core;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Bench;

/// <summary>
/// The mission counting of one applied snapshot, every metric tracked: a Crown court with two balls and a tick's
/// worth of returns, brick events and ability states. It runs for every applied snapshot and should not allocate.
/// </summary>
[MemoryDiagnoser]
public class MissionCountingBenchmarks
{
    private MissionMatchCounter counter = null!;
    /// <summary>
    /// Holds the same array as events, so ids written there are seen through the snapshot without
    /// assigning it again.
    /// </summary>
    private NetworkSnapshot snapshot;
    private NetworkGameplayEventState[] events = null!;
    private uint nextEventId = 1;

    [GlobalSetup]
    public void Setup()
    {
        // One mission per metric, with an id made unique by its index padded to twelve digits:
        // index 3 ends in 000000000003. The dates lie a day either side of now, so the present
        // falls between them.
        var missions = MissionMetricIds.All.Select((m, i) => new AccountMission(
            $"aaaaaaaa-0000-4000-8000-{i:D12}",
            new AccountMissionDefinition("d" + i, 1, "daily", "f", "t", m, int.MaxValue, "circuit_shard", 1, i),
            DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1), 0, int.MaxValue, null, null)).ToArray();
        counter = new MissionMatchCounter();
        counter.RebuildTrackedMetrics(new ActiveMissionsResult(1, "d", "w", missions, DateTimeOffset.UtcNow), DateTimeOffset.UtcNow, _ => 0);

        var simulation = new DataSessionSimulation();
        simulation.Initialize(new ServerSessionConfig { sessionId = "bench", playerMode = PlayerMode.LocalPvP, gameType = GameType.DualBall, boardType = BoardType.Crown, maxPlayers = 2, tickRate = 60, snapshotRate = 60 });
        simulation.StartMatch(0);
        simulation.Tick(1);
        snapshot = simulation.BuildSnapshot(1);
        // Ids come from the simulated court, so the events below name a brick and a ball that the
        // snapshot contains.
        var brick = snapshot.bricks![snapshot.bricks.Length / 2].brickId;
        var ball = snapshot.balls![0].ballId;
        events =
        [
            new() { eventKind = (byte)NetworkGameplayEventKind.PaddleHit, subjectId = 1, amount = 500, ballId = ball },
            new() { eventKind = (byte)NetworkGameplayEventKind.BrickDamaged, subjectId = brick, amount = 100, ballId = ball },
            new() { eventKind = (byte)NetworkGameplayEventKind.BrickConverted, subjectId = brick, amount = 50, ballId = ball },
            new() { eventKind = (byte)NetworkGameplayEventKind.Fallout, subjectId = 0, ballId = ball },
        ];
        snapshot.gameplayEvents = events;
        snapshot.abilities = [new NetworkWardenAbilityState { playerSlot = 1, abilityId = (byte)WardenAbilityKind.Missile, state = (byte)WardenAbilityState.Active }];
    }

    [Benchmark]
    public int CountOneSnapshot()
    {
        // Ids run on from call to call, 1 to 4 and then 5 to 8, so the events arrive as new ones
        // rather than repeats of the last call.
        for (var i = 0; i < events.Length; i++)
        {
            events[i].eventId = nextEventId++;
        }

        counter.ApplySnapshot(snapshot);
        return counter.Get(MissionMetricIds.KrevlinReturns);
    }
}
