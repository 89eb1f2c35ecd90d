/*
 * Checks how the match simulation settles borderline cases of paddle coasting, dead-centre strikes
 * and brick contact. Each test takes a started simulation from the harness, places a ball with
 * InFlight and compares the court state with exact numbers. The paddle tests go through QueueInput
 * and Tick, so a sample is queued before the tick it is stamped for. The brick tests call a
 * collision resolver directly, moving the ball themselves and passing in its old position.
 */
using System.Numerics;
using VaskKrevlin.Core;
using static VaskKrevlin.Core.Tests.SimulationHarness;

namespace VaskKrevlin.Core.Tests;

public class CourtEdgeRuleTests
{
    /// <summary>
    /// Each value after Coasts upsets one condition for coasting, so a failing row points at the
    /// condition that broke.
    /// </summary>
    public enum CoastCase
    {
        Coasts,
        NoMoveInput,
        DirectionJustChanged,
        ServePending,
        AlreadyAtCrossing,
        MovingAwayFromCrossing,
    }

    [Theory]
    [InlineData(CoastCase.Coasts, true)]
    [InlineData(CoastCase.NoMoveInput, false)]
    [InlineData(CoastCase.DirectionJustChanged, false)]
    [InlineData(CoastCase.ServePending, false)]
    [InlineData(CoastCase.AlreadyAtCrossing, false)]
    [InlineData(CoastCase.MovingAwayFromCrossing, false)]
    public void PaddleCoastsOnlyOnAStableCourseTowardTheBall(CoastCase coastCase, bool coasts)
    {
        var simulation = Started(BoardType.Standard, GameType.DualBall);
        simulation.Tick(0);
        // Ball 1 comes down at x 1 toward the bottom Warden; the top serve stays held unless asked for.
        InFlight(simulation, 1, BrickFaction.Red, new Vector2(1f, 2f), new Vector2(0f, -5f), 100);
        // A held serve blocks coasting, so ball 0 stays in play for ServePending and is switched
        // off in the other cases.
        simulation.Court!.balls[0].active = coastCase == CoastCase.ServePending;

        // 0.005 is not zero, yet it counts as no input: the paddle must stop even though the
        // samples report a velocity of 3.
        float move = coastCase switch
        {
            CoastCase.NoMoveInput => 0.005f,
            CoastCase.MovingAwayFromCrossing => -0.6f,
            _ => 0.6f,
        };
        float x = coastCase == CoastCase.AlreadyAtCrossing ? 1f : 0f;
        float velocity = move > 0f ? 3f : -3f;
        for (int tick = 1; tick <= 2; tick++)
        {
            // Flipping the second sample leaves one sample in the new direction, too few to coast
            // on; the other cases have two that agree.
            float sampleMove = coastCase == CoastCase.DirectionJustChanged && tick == 2 ? -move : move;
            simulation.QueueInput(NetworkPlayerSlot.Bottom, new NetworkInputSample
            {
                tick = (ushort)tick,
                sourceTick = (ushort)tick,
                paddlePositionX = x,
                paddleVelocityX = coastCase == CoastCase.DirectionJustChanged && tick == 2 ? -velocity : velocity,
                moveInput = sampleMove,
            });
            simulation.Tick(tick);
        }

        // Nothing is queued for tick 3, so the paddle either coasts, from 0 to 0.05 at velocity 3,
        // or stops.
        simulation.Tick(3);
        var paddle = simulation.Court.paddles[0];
        if (coasts)
        {
            Assert.Equal(x + velocity / 60f, paddle.position.X, 5);
            Assert.Equal(velocity, paddle.velocity.X);
        }
        else
        {
            Assert.Equal((x, 0f), (paddle.position.X, paddle.velocity.X));
        }
    }

    /// <summary>
    /// The ball's side decides the drift: -0.001 goes right and 0.4 goes left, while exactly 0 is
    /// treated like the right side and goes left.
    /// </summary>
    [Theory]
    [InlineData(-0.001f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(0.4f, -1f)]
    public void CentreStrikeDriftsTowardTheCentreLine(float ballX, float driftSign)
    {
        var simulation = Started();
        simulation.Tick(0);
        // The paddle stands under the ball, so the strike is dead centre.
        simulation.QueueInput(NetworkPlayerSlot.Bottom, new NetworkInputSample { tick = 1, sourceTick = 1, paddlePositionX = ballX });
        InFlight(simulation, 0, BrickFaction.Neutral, new Vector2(ballX, -4.35f), new Vector2(0f, -5f), 100);
        simulation.Tick(1);
        var ball = simulation.Court!.balls[0];
        var direction = Vector2.Normalize(ball.velocity);
        var expected = Vector2.Normalize(new Vector2(driftSign * 0.075f, 1f));
        Assert.Equal(expected.X, direction.X, 5);
        Assert.Equal(5f + 10f / 60f, ball.velocity.Length(), 4);
    }

    [Fact]
    public void TwoBallZeroPayloadStillReflectsButChangesNothing()
    {
        var simulation = Started(BoardType.Standard, GameType.DualBall);
        // A Red ball rising into the Blue BottomInner row with nothing left to spend.
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Red, new Vector2(0f, -1.1f), new Vector2(0f, 5f), 0);
        var bricks = simulation.Court!.bricks.ToArray();
        var start = ball.position;
        ball.position = start + new Vector2(0f, 0.2f);
        // The move runs from y -1.1 to -0.9 but must end at -0.98, so the resolver puts the ball
        // back below the row as well as reversing it.
        simulation.ResolveDualBallBrickCollisions(ref ball, start, ball.position);
        Assert.Equal(new Vector2(0f, -5f), ball.velocity);
        Assert.Equal(-0.66f - 0.175f - 0.125f - 0.02f, ball.position.Y, 5);
        Assert.Equal(bricks, simulation.Court.bricks);
        Assert.Empty(simulation.CurrentGameplayEvents);
    }

    [Theory]
    [InlineData(GameType.SingleBall)]
    [InlineData(GameType.DualBall)]
    public void FullFriendlyBricksArePassedUntouched(GameType type)
    {
        var simulation = Started(BoardType.Standard, type);
        // A Blue ball climbing through both full Blue rows.
        ref var ball = ref InFlight(simulation, 0, BrickFaction.Blue, new Vector2(0f, -1.2f), new Vector2(0f, 5f), 150);
        var bricks = simulation.Court!.bricks.ToArray();
        var start = ball.position;
        var end = start + new Vector2(0f, 0.7f);
        ball.position = end;
        simulation.ResolveBrickCollision(ref ball, start);
        // The ball keeps its full move and all 150 damage, so friendly bricks at full health
        // neither deflect it nor use up its payload.
        Assert.Equal((end, new Vector2(0f, 5f), 150), (ball.position, ball.velocity, ball.damage));
        Assert.Equal(bricks, simulation.Court.bricks);
        Assert.Empty(simulation.CurrentGameplayEvents);
    }
}
