/*
 * Drives whole simulations tick by tick and judges them through the snapshots they build: serves
 * and fallouts, countdown, input queueing, event numbering, disposal and complete scripted
 * matches. A test typically gets a started simulation from SimulationHarness, queues input for a
 * tick, calls Tick with that tick, and then builds the snapshot for it. Snapshot numbers are
 * packed integers, with positions in thousandths of a unit and velocities in hundredths, so
 * expected values are already rounded. Full matches go through RunScripted, and Fingerprint
 * reduces their snapshots to a comparable string.
 */
using System.Numerics;
using VaskKrevlin.Core;
using static VaskKrevlin.Core.Tests.SimulationHarness;

namespace VaskKrevlin.Core.Tests;

public class SimulationFrameTests
{
    [Fact]
    public void OpeningBallLaunchesAtStartTickAndFallsOutToTheTopServer()
    {
        const ushort start = 100;
        var simulation = Started(startTick: start);
        // Ticks need not be consecutive: this jumps straight to 99, the last tick of the
        // countdown, where the ball still sits at the centre.
        simulation.Tick(start - 1);
        var before = simulation.BuildSnapshot(start - 1).balls![0];
        Assert.Equal((0, 0, 0x0A), ((int)before.positionX, (int)before.positionY, (int)before.flags));

        simulation.Tick(start);
        var launched = simulation.BuildSnapshot(start).balls![0];
        // The packed velocity (165, -472) has length 500, a speed of 5 units per second.
        Assert.Equal((165, -472), ((int)launched.velocityX, (int)launched.velocityY));
        // The launch tick also moves the ball by one sixtieth of a second: 1.65 / 60 = 0.0275
        // packs to 28 and -4.72 / 60 = -0.0787 to -79. Launching clears bit 0x08 of the flags.
        Assert.Equal((28, -79, 0x02), ((int)launched.positionX, (int)launched.positionY, (int)launched.flags));

        NetworkSnapshot snapshot = default;
        int tick = start;
        // The first pass tests a default snapshot, whose event array is null; EventsOf treats that
        // as no events. The bound of 200 ticks stops the loop if no fallout ever comes.
        while (EventsOf(snapshot, NetworkGameplayEventKind.Fallout).Length == 0 && tick < start + 200)
        {
            simulation.Tick(++tick);
            snapshot = simulation.BuildSnapshot(tick);
        }

        // Ticks 100 to 168 make 69 moves in a straight line, and 69 * 4.72 / 60 is about 5.43,
        // which matches the packed y of -5427 below.
        Assert.Equal(start + 68, tick);
        var fallout = Assert.Single(snapshot.gameplayEvents!);
        Assert.Equal((1u, (byte)NetworkGameplayEventKind.Fallout, 0, 0, 100), (fallout.eventId, fallout.eventKind, (int)fallout.subjectId, (int)fallout.normalX, (int)fallout.normalY));
        Assert.Equal((1900, -5427), ((int)fallout.positionX, (int)fallout.positionY));
        // In the same tick the ball is already held again, now at Top's end, with 0x20 added to
        // the flags it had before the opening launch.
        var held = snapshot.balls![0];
        Assert.Equal((0, 4300, 0x2A), ((int)held.positionX, (int)held.positionY, (int)held.flags));

        // Never launches on its own.
        for (int i = 0; i < 1200; i++)
        {
            // At 60 ticks a second this waits 20 seconds.
            simulation.Tick(++tick);
        }

        Assert.Equal(0x2A, simulation.BuildSnapshot(tick).balls![0].flags);

        // Top launches along its aim and takes the ball's colour.
        simulation.QueueInput(NetworkPlayerSlot.Top, new NetworkInputSample { tick = (ushort)(tick + 1), sourceTick = 1, launchPressed = true, aimInput = new Vector2(0f, -1f) });
        // The sample was queued for tick + 1, and the increment here makes that the current tick,
        // so the launch is applied now.
        simulation.Tick(++tick);
        snapshot = simulation.BuildSnapshot(tick);
        // Event id 2 directly follows the fallout's id 1, so the long wait raised no numbered
        // event.
        var serve = Assert.Single(snapshot.gameplayEvents!);
        Assert.Equal(((byte)NetworkGameplayEventKind.ServeLaunched, 2, 0, 4300, 0, -100, 2u),
            (serve.eventKind, (int)serve.subjectId, (int)serve.positionX, (int)serve.positionY, (int)serve.normalX, (int)serve.normalY, serve.eventId));
        // Aiming straight down at speed 5 moves the ball 5 / 60 = 0.083 in this tick, from 4300 to
        // 4217.
        var ball = snapshot.balls![0];
        Assert.Equal((0x05, 0, -500, 0, 4217), ((int)ball.flags, (int)ball.velocityX, (int)ball.velocityY, (int)ball.positionX, (int)ball.positionY));
    }

    [Fact]
    public void CountdownMovesPaddlesOnly()
    {
        // Tick 10 lies before start tick 50, so the paddle follows its input while the ball stays
        // held and the match stays unstarted.
        var simulation = Started(startTick: 50);
        simulation.QueueInput(NetworkPlayerSlot.Bottom, new NetworkInputSample { tick = 10, sourceTick = 10, paddlePositionX = 1f, moveInput = 1f });
        simulation.Tick(10);
        var snapshot = simulation.BuildSnapshot(10);
        Assert.Equal(1000, snapshot.paddles![0].positionX);
        Assert.Equal(0x0A, snapshot.balls![0].flags);
        Assert.False(simulation.Court!.matchStarted);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(70000, 65535)]
    [InlineData(1234, 1234)]
    public void TickArgumentsAreLimited(int argument, int expected)
    {
        // Out-of-range ticks are clamped to the ushort range and not wrapped: 70000 becomes 65535,
        // where a plain cast would give 4464. BuildSnapshot limits its argument in the same way.
        var simulation = Started(startTick: 0);
        simulation.Tick(argument);
        Assert.Equal(expected, simulation.CurrentSimulationTick);
        Assert.Equal(expected, simulation.BuildSnapshot(argument).tick);
    }

    [Fact]
    public void UninitialisedAndDisposedSimulationsAreInert()
    {
        // Before Initialize, Tick and QueueInput must do nothing and must not throw, and
        // BuildSnapshot returns tick 0 even though 5 was asked for.
        var simulation = new DataSessionSimulation();
        simulation.Tick(5);
        simulation.QueueInput(NetworkPlayerSlot.Bottom, default);
        var snapshot = simulation.BuildSnapshot(5);
        Assert.Equal(0, snapshot.tick);
        Assert.Null(snapshot.balls);
        Assert.False(simulation.TryConsumeMatchResult(out var none));
        // Neutral is what the out parameter holds when there is no result, and the match tests
        // rely on that to tell a finished match from an unfinished one.
        Assert.Equal(BrickFaction.Neutral, none);

        simulation = Started();
        // This sample is still waiting when Dispose runs, so the count of zero below shows that
        // disposal empties the queue.
        simulation.QueueInput(NetworkPlayerSlot.Bottom, new NetworkInputSample { tick = 500 });
        simulation.Dispose();
        Assert.Null(simulation.Court);
        Assert.Equal(0, simulation.QueuedInputTickCount);
        Assert.Null(simulation.BuildSnapshot(1).balls);
    }

    [Fact]
    public void EventIdsStartAtOneAndKeepRisingAcrossMatches()
    {
        var simulation = Started(startTick: 0);
        var ids = new List<uint>();
        // The opening ball in the first test falls out 68 ticks after its launch, so 80 ticks
        // leave room for an event.
        for (int tick = 0; tick < 80; tick++)
        {
            simulation.Tick(tick);
            ids.AddRange(simulation.BuildSnapshot(tick).gameplayEvents!.Select(e => e.eventId));
        }

        Assert.Equal(1u, ids[0]);
        // StartMatch is called again on the same instance without Initialize, and the event
        // counter must carry on.
        simulation.StartMatch(100);
        for (int tick = 100; tick < 180; tick++)
        {
            simulation.Tick(tick);
            ids.AddRange(simulation.BuildSnapshot(tick).gameplayEvents!.Select(e => e.eventId));
        }

        // Comparing with 1, 2, 3 and so on rules out gaps, repeats and a restart at the second
        // match in one check.
        Assert.Equal(Enumerable.Range(1, ids.Count).Select(i => (uint)i), ids);
        Assert.True(ids.Count >= 2);
    }

    [Fact]
    public void LaterSampleOfOneTickWinsAndAbsentTicksKeepMoveInput()
    {
        // With the start tick at 1000, ticks 1 and 2 fall in the countdown, so paddle input is
        // tested without a ball in play.
        var simulation = Started(startTick: 1000);
        simulation.QueueInput(NetworkPlayerSlot.Bottom, new NetworkInputSample { tick = 1, sourceTick = 1, moveInput = 0.2f, paddlePositionX = 0.5f });
        simulation.QueueInput(NetworkPlayerSlot.Bottom, new NetworkInputSample { tick = 1, sourceTick = 1, moveInput = -0.7f, paddlePositionX = -0.5f });
        simulation.Tick(1);
        // Both samples carry the same tick and source tick, so the order of queueing alone decides
        // which one is used.
        Assert.Equal(-0.7f, simulation.bottomInput.moveInput);
        Assert.Equal(-0.5f, simulation.Court!.paddles[0].position.X);

        // No sample exists for tick 2. Movement carries over from tick 1, while the launch press
        // and the paddle position read as false and 0.
        simulation.Tick(2);
        Assert.Equal(-0.7f, simulation.bottomInput.moveInput);
        Assert.False(simulation.bottomInput.launchPressed);
        Assert.Equal(0f, simulation.bottomInput.paddlePositionX);
        Assert.Equal(0, simulation.QueuedInputTickCount);
    }

    [Theory]
    [InlineData(BoardType.Standard, GameType.SingleBall, 1)]
    [InlineData(BoardType.Crown, GameType.DualBall, 2)]
    public void SnapshotHoldsCourtInOrder(BoardType board, GameType type, int balls)
    {
        var simulation = Started(board, type);
        simulation.Tick(0);
        var snapshot = simulation.BuildSnapshot(0);
        Assert.Equal(balls, snapshot.balls!.Length);
        Assert.Equal(2, snapshot.paddles!.Length);
        Assert.Equal(NetworkPlayerSlot.Top, NetworkPacker.UnpackPaddlePlayerSlot(snapshot.paddles[1].flags));
        Assert.Equal(simulation.Court!.bricks.Length, snapshot.bricks!.Length);
        // Bricks are sent in the court's array order, each identified by its packed location, so a
        // reader can match them either way.
        Assert.Equal(Enumerable.Range(0, snapshot.bricks.Length).Select(i => NetworkPacker.PackBrickLocation(simulation.Court.bricks[i].location)),
            snapshot.bricks.Select(b => b.brickId));
        // A running simulation gives empty arrays here, unlike the null arrays of an uninitialised
        // one.
        Assert.Empty(snapshot.abilities!);
        Assert.Empty(snapshot.abilityProjectiles!);
    }

    [Fact]
    public void SameConfigAndInputsGiveTheSameSnapshotStream()
    {
        foreach (var (board, type) in new[] { (BoardType.Standard, GameType.SingleBall), (BoardType.Crown, GameType.DualBall) })
        {
            var first = RunScripted(Config(board, type, 7), 20000, out var firstWinner);
            var second = RunScripted(Config(board, type, 7), 20000, out var secondWinner);
            // A winner other than Neutral proves that the match ended within the limit, so the
            // comparison covers a full match and not two truncated runs.
            Assert.NotEqual(BrickFaction.Neutral, firstWinner);
            Assert.Equal(firstWinner, secondWinner);
            Assert.Equal(first.Count, second.Count);
            Assert.Equal(Fingerprint(first), Fingerprint(second));
        }
    }

    [Theory]
    [InlineData(BoardType.Tutorial, GameType.SingleBall)]
    [InlineData(BoardType.Small, GameType.DualBall)]
    [InlineData(BoardType.Standard, GameType.SingleBall)]
    [InlineData(BoardType.Extended, GameType.DualBall)]
    [InlineData(BoardType.Crown, GameType.SingleBall)]
    public void WholeMatchEndsWithOneCrownConversion(BoardType board, GameType type)
    {
        // The limit of 60000 stays below 65536, so ticks counted from 0 do not wrap during the
        // match.
        var snapshots = RunScripted(Config(board, type, 3), 60000, out var winner);
        Assert.NotEqual(BrickFaction.Neutral, winner);
        var last = snapshots[^1];
        var crowns = last.bricks!.Where(b => NetworkPacker.UnpackBrickIsCrown(b.flags)).ToArray();
        var loserCrownFaction = winner == BrickFaction.Blue ? BrickFaction.Red : BrickFaction.Blue;
        // Winning means owning a crown in the loser's end row. If Blue wins, some crown brick on
        // Red's side must now carry Blue's faction.
        Assert.Contains(crowns, b => NetworkPacker.UnpackBrickFaction(b.flags) == winner && IsOnSideOf(b, loserCrownFaction, board));
        var allEvents = snapshots.SelectMany(s => s.gameplayEvents!).ToArray();
        Assert.Contains(allEvents, e => e.eventKind == (byte)NetworkGameplayEventKind.PaddleHit);
        Assert.Contains(allEvents, e => e.eventKind == (byte)NetworkGameplayEventKind.BrickConverted);
        // Sorting the ids must change nothing, so they rise across the whole match in the order
        // the snapshots report them.
        Assert.Equal(allEvents.Select(e => e.eventId).OrderBy(i => i), allEvents.Select(e => e.eventId));
    }

    /// <summary>
    /// Converts the packed location to a row index for this board, since the last active row
    /// depends on the board. Index 0 is Red's end, and a side other than Red is taken to mean the
    /// last row.
    /// </summary>
    private static bool IsOnSideOf(NetworkBrickState brick, BrickFaction side, BoardType board)
    {
        var rules = CourtRulesTests.RulesFor(board);
        var row = NetworkPacker.UnpackBrickLocation(brick.brickId).Row;
        int index = rules.GetActiveRowIndex(row);
        return side == BrickFaction.Red ? index == 0 : index == rules.RowCount - 1;
    }

    /// <summary>
    /// Hashes ticks, balls, paddles, bricks and events in order, so a swap changes the result as
    /// well as a changed value. HashCode is seeded at random per process: compare fingerprints
    /// within one run and never store them as expected values.
    /// </summary>
    internal static string Fingerprint(List<NetworkSnapshot> snapshots)
    {
        var hash = new HashCode();
        foreach (var s in snapshots)
        {
            hash.Add(s.tick);
            foreach (var b in s.balls!) hash.Add(b);
            foreach (var p in s.paddles!) hash.Add(p);
            foreach (var b in s.bricks!) hash.Add(b);
            foreach (var e in s.gameplayEvents!) hash.Add(e);
        }

        return $"{snapshots.Count}:{hash.ToHashCode()}";
    }
}
