/*
 * Tests how the simulation accepts or refuses the paddle positions that clients propose, how it
 * copes with tick numbers wrapping at 65536, and what happens to a paddle or ball when normal play
 * is interrupted. Most tests queue a Proposal for a tick, run that tick and read the Bottom paddle
 * back. A refused proposal leaves the paddle where it was, so the position alone shows the
 * outcome. Tests that want no ball in the way start the match at tick 5000 and stay well before
 * it.
 */
using System.Numerics;
using VaskKrevlin.Core;
using static VaskKrevlin.Core.Tests.SimulationHarness;

namespace VaskKrevlin.Core.Tests;

public class PaddleAndFaultTests
{
    /// <summary>
    /// The tick says when the server uses the sample and sourceTick when the client made it; the
    /// tests vary them separately because both limit how far a paddle may move. The unchecked casts
    /// wrap large values into 16 bits, as 65536 becomes 0.
    /// </summary>
    private static NetworkInputSample Proposal(int tick, int sourceTick, float x, float velocity = 0f, float move = 0f) => new()
    {
        tick = unchecked((ushort)tick),
        sourceTick = unchecked((ushort)sourceTick),
        paddlePositionX = x,
        paddleVelocityX = velocity,
        moveInput = move,
    };

    private static float PaddleX(DataSessionSimulation simulation) => simulation.Court!.paddles[0].position.X;

    /// <summary>
    /// With no earlier sample to measure from, the first proposal has no distance limit. It is
    /// still clamped: 3 becomes 1.75 at the wall, and a velocity of 9 becomes 5.25.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, 1.5f, 0f)]
    [InlineData(3f, 9f, 1.75f, 5.25f)]
    [InlineData(-3f, -9f, -1.75f, -5.25f)]
    public void FirstProposalIsAcceptedAnywhereBetweenTheWalls(float x, float velocity, float acceptedX, float acceptedVelocity)
    {
        var simulation = Started(startTick: 5000);
        simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(1, 1, x, velocity));
        simulation.Tick(1);
        Assert.Equal((acceptedX, acceptedVelocity), (PaddleX(simulation), simulation.Court!.paddles[0].velocity.X));
    }

    /// <summary>
    /// At 5 units a second, one tick allows 5/60, about 0.083, and 0.1 of slack makes 0.183, so
    /// 0.18 passes and 0.2 does not. Three ticks allow 0.35, so 0.34 passes. A repeated source tick
    /// is refused even for a move of 0.01.
    /// </summary>
    [Theory]
    [InlineData(1, 0.18f, true)]
    [InlineData(1, 0.2f, false)]
    [InlineData(0, 0.01f, false)]
    [InlineData(3, 0.34f, true)]
    public void LaterProposalsMustBePlausible(int sourceStep, float move, bool accepted)
    {
        var simulation = Started(startTick: 5000);
        simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(1, 100, 0f));
        simulation.Tick(1);
        // The simulation runs as many ticks as the source advanced, so the full gap is credited.
        for (int t = 2; t < 1 + Math.Max(sourceStep, 1); t++)
        {
            simulation.Tick(t);
        }

        // A source step of 0 still needs a new simulation tick, hence the Math.Max: the sample
        // arrives at tick 2 but carries source tick 100 again.
        int tick = 1 + Math.Max(sourceStep, 1);
        simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(tick, 100 + sourceStep, move));
        simulation.Tick(tick);
        Assert.Equal(accepted ? move : 0f, PaddleX(simulation));
    }

    [Fact]
    public void InflatedSourceTickDoesNotBuyATeleport()
    {
        var simulation = Started(startTick: 5000);
        simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(1, 100, -1.75f));
        simulation.Tick(1);
        // One simulated tick later the client claims a thousand ticks passed.
        simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(2, 1100, 1.75f));
        simulation.Tick(2);
        Assert.Equal(-1.75f, PaddleX(simulation));

        // Even after a long real pause, the credit is capped.
        for (int t = 3; t < 200; t++)
        {
            simulation.Tick(t);
        }

        // By now 199 ticks have passed since the last accepted proposal, more than the 42 this
        // move needs, so it is the cap that refuses it.
        simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(200, 1300, 1.75f));
        simulation.Tick(200);
        Assert.Equal(-1.75f, PaddleX(simulation));

        // A move within the capped budget still goes through.
        float budget = 5f * DataSessionSimulation.MaximumCreditedProposalGapTicks / 60f;
        // The refusal just before must not block this smaller move one tick later.
        simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(201, 1301, -1.75f + budget));
        simulation.Tick(201);
        Assert.Equal(-1.75f + budget, PaddleX(simulation), 5);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void PaddleFollowsThroughAShrinkingDelay(int ticksCaughtUp)
    {
        // The server takes every sample for the tick it processes next, so when the delay shrinks,
        // several samples land on one tick and only the newest is used: its source tick jumps ahead
        // of the simulated ticks, and stays ahead from then on.
        var simulation = Started(startTick: 5000);
        simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(1, 100, -1.75f));
        simulation.Tick(1);
        for (int tick = 2; tick <= 30; tick++)
        {
            int source = 100 + (tick - 1) + ticksCaughtUp;
            // Catching up 2 ticks puts the first sample at source tick 103, so the paddle jumps
            // 0.25 in one simulated tick. That is more than one tick's 0.183, so it passes only if
            // the server grants some credit ahead of its own ticks.
            float x = MathF.Min(-1.75f + (source - 100) * 5f / 60f, 1.75f);
            simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(tick, source, x, 5f, 1f));
            simulation.Tick(tick);
            Assert.Equal(x, PaddleX(simulation));
        }
    }

    [Fact]
    public void InflatedSourceTicksEveryTickStillMoveAtTheRealPace()
    {
        var simulation = Started(startTick: 5000);
        simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(1, 100, -1.75f));
        simulation.Tick(1);
        // Three times the Warden's speed, claiming a thousand ticks each time: the paddle is held to what
        // the elapsed ticks (and the start allowance) give, plus the position slack of each acceptance.
        float x = -1.75f;
        int accepted = 0;
        for (int tick = 2; tick <= 20; tick++)
        {
            // Each proposal starts from the last accepted position, so a refusal does not make the
            // next request larger.
            float proposed = x + 3f * 5f / 60f;
            simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(tick, 100 + 1000 * tick, proposed, 5f, 1f));
            simulation.Tick(tick);
            if (PaddleX(simulation) == proposed)
            {
                x = proposed;
                accepted++;
            }
        }

        // The bound adds up 19 elapsed ticks and the starting allowance at 5 units a second, then
        // 0.1 for each acceptance.
        Assert.True(x + 1.75f <= 5f * (19 + DataSessionSimulation.MaximumCreditedProposalGapTicks) / 60f + 0.1f * accepted, $"{x} after {accepted}");
        // At least one of the 19 proposals must be refused, which shows that the limit was really
        // reached.
        Assert.True(accepted < 19);
    }

    [Fact]
    public void ProposalsKeepFlowingAcrossTheTickWrap()
    {
        const int start = 65500;
        var simulation = Started(startTick: 65530);
        float x = 0f;
        for (int i = 0; i < 80; i++)
        {
            // The masked tick goes from 65535 to 0 at i 36, six ticks after the match has started.
            int tick = start + i;
            x = MathF.Min(x + 0.05f, 1.75f);
            simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(tick & 0xFFFF, tick & 0xFFFF, x, 3f, 0.6f));
            simulation.Tick(tick & 0xFFFF);
            Assert.Equal(x, PaddleX(simulation));
        }

        // The match that started at 65530 has been playing since, across the wrap.
        Assert.True(simulation.Court!.matchStarted);
    }

    [Fact]
    public void MatchStartAndServeTimersAreWrapAware()
    {
        // A countdown that crosses the wrap does not start the match early.
        var simulation = Started(startTick: 10);
        // As a plain number 65530 is greater than 10, but on the 16-bit circle it lies 16 ticks
        // before it, so the match must not have started.
        simulation.Tick(65530);
        Assert.False(simulation.Court!.matchStarted);
        simulation.Tick(10);
        Assert.True(simulation.Court.matchStarted);

        // A neutral relaunch scheduled past the wrap waits its full delay.
        simulation.ResetBallForCentralServe(unchecked((ushort)(65000 + 900)));
        simulation.Tick(65001);
        Assert.True(simulation.Court.balls[0].heldForServe);
        simulation.Tick(363);
        Assert.True(simulation.Court.balls[0].heldForServe);
        simulation.Tick(364);
        Assert.False(simulation.Court.balls[0].heldForServe);
    }

    /// <summary>
    /// Two agreeing samples bring the paddle to 0.1. With no more input it coasts to 0.15, 0.2 and
    /// 0.25 on ticks 3 to 5, and on tick 6 it stays put with zero velocity.
    /// </summary>
    [Fact]
    public void PaddleCoastsForAtMostThreeTicksTowardAnInboundBall()
    {
        var simulation = Started(startTick: 0);
        simulation.Tick(0);
        InFlight(simulation, 0, BrickFaction.Red, new Vector2(1.5f, 2f), new Vector2(0f, -5f), 100);
        for (int tick = 1; tick <= 2; tick++)
        {
            simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(tick, tick, 0.05f * tick, 3f, 0.6f));
            simulation.Tick(tick);
        }

        float last = PaddleX(simulation);
        var positions = new List<float>();
        for (int tick = 3; tick <= 6; tick++)
        {
            simulation.Tick(tick);
            positions.Add(PaddleX(simulation));
        }

        Assert.Equal(new[] { last + 0.05f, last + 0.1f, last + 0.15f }, positions.Take(3).Select(p => MathF.Round(p, 4)));
        Assert.Equal(positions[2], positions[3]);
        Assert.Equal(0f, simulation.Court!.paddles[0].velocity.X);
    }

    [Fact]
    public void PaddleDoesNotCoastWithoutAnInboundBall()
    {
        var simulation = Started(startTick: 5000);
        for (int tick = 1; tick <= 2; tick++)
        {
            simulation.QueueInput(NetworkPlayerSlot.Bottom, Proposal(tick, tick, 0.05f * tick, 3f, 0.6f));
            simulation.Tick(tick);
        }

        simulation.Tick(3);
        Assert.Equal(0.1f, PaddleX(simulation));
        Assert.Equal(0f, simulation.Court!.paddles[0].velocity.X);
        // Stopping clears the velocity but keeps the last move input, unlike a frozen paddle,
        // which loses both.
        Assert.Equal(0.6f, simulation.Court.paddles[0].moveInput);
    }

    /// <summary>
    /// Re-serving moves the ball from above the bricks to below them within one step. If that jump
    /// were swept for brick contacts, it would cut through the rows and could damage them.
    /// </summary>
    [Fact]
    public void ReservedBallTakesNoBrickContactInItsOwnStep()
    {
        var simulation = Started(BoardType.Standard, GameType.DualBall);
        simulation.Tick(0);
        // Fourth wall hit in a row above the Red crown row: the ball stalls and is re-served at its own Warden.
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(2.35f, 1.5f), new Vector2(6f, 0f), 100);
        ball.consecutiveWallHits = 3;
        var bricksBefore = simulation.Court!.bricks.ToArray();
        simulation.Tick(1);

        // The ref is taken again after the tick so that the checks read the entry the court holds
        // now.
        ball = ref simulation.Court.balls[0];
        Assert.True(ball.heldForServe);
        Assert.Equal(new Vector2(0f, -4.6f + 0.3f), ball.position);
        Assert.Equal(bricksBefore, simulation.Court.bricks);
        var kinds = simulation.BuildSnapshot(1).gameplayEvents!.Select(e => (NetworkGameplayEventKind)e.eventKind).ToArray();
        // The stall is reported before the wall hit that caused it, and the order is part of the
        // check.
        Assert.Equal(new[] { NetworkGameplayEventKind.BallStalled, NetworkGameplayEventKind.WallHit }, kinds);
        Assert.False(simulation.TryConsumeMatchResult(out _));
    }
}

/// <summary>
/// Covers the tutorial freeze on the Top paddle: a frozen paddle keeps its position but loses its
/// velocity and move input.
/// </summary>
public class FrozenPaddleTests
{
    [Fact]
    public void FrozenPaddleIgnoresProposalsAndStandsStill()
    {
        var simulation = Started(startTick: 5000);
        simulation.QueueInput(NetworkPlayerSlot.Top, new NetworkInputSample { tick = 1, sourceTick = 1, paddlePositionX = 1f, paddleVelocityX = 2f, moveInput = 0.5f });
        simulation.Tick(1);
        simulation.tutorialTopPaddleFrozen = true;
        // A step of 0.05 in one tick is within the normal limit of about 0.083, so it is the
        // freeze that refuses it.
        simulation.QueueInput(NetworkPlayerSlot.Top, new NetworkInputSample { tick = 2, sourceTick = 2, paddlePositionX = 1.05f, paddleVelocityX = 2f, moveInput = 0.5f });
        simulation.Tick(2);
        var paddle = simulation.Court!.paddles[1];
        Assert.Equal((1f, 0f, 0f), (paddle.position.X, paddle.velocity.X, paddle.moveInput));
        Assert.Equal(0f, simulation.Court.paddles[0].position.X);
    }
}
