/*
 * Covers the life of a Capture: the window opens, a ball is caught, held and released, and the
 * cooldown follows. Opened runs the long cooldown down, opens the window at Ready and only then
 * puts a ball in flight, so the ball's path does not depend on the ticks before. Step advances one
 * tick with a chosen aim and launch press, and the tests read both the court's ball and the
 * ability's payload. That payload holds the ball id (FF for none), the hold time left and the
 * window time left, the two times being 16-bit with the low byte first.
 */
using System.Numerics;
using VaskKrevlin.Core;
using static VaskKrevlin.Core.Tests.Abilities.AbilityHarness;

namespace VaskKrevlin.Core.Tests.Abilities;

public class CaptureTests
{
    /// <summary>
    /// Capture's 1200-tick cooldown counts Start as its first tick, so this is the earliest tick on
    /// which a press opens the window.
    /// </summary>
    private const int Ready = Start + 1199;

    /// <summary>A Bottom Capture opened at <see cref="Ready"/>, with ball 0 coming straight down at it.</summary>
    private static DataSessionSimulation Opened(float ballSpeed = 7f)
    {
        var simulation = Started(WardenAbilityKind.Capture);
        Run(simulation, 0, Ready - 1);
        var opened = Run(simulation, Ready, Ready, _ => true);
        // Ticked before the press, so the full window shows at once.
        Assert.Equal("FF0000F000", Convert.ToHexString(Ability(opened, NetworkPlayerSlot.Bottom).payload!));
        SimulationHarness.InFlight(simulation, 0, BrickFaction.Red, new Vector2(0.2f, -4.2f), new Vector2(0f, -ballSpeed), 100);
        return simulation;
    }

    private static NetworkSnapshot Step(DataSessionSimulation simulation, int tick, bool launch = false, Vector2 aim = default, bool ability = false)
    {
        simulation.QueueInput(NetworkPlayerSlot.Bottom, Input(NetworkPlayerSlot.Bottom, (ushort)tick, ability, launch, aim));
        simulation.Tick(tick);
        return simulation.BuildSnapshot(tick);
    }

    /// <summary>
    /// An aim without an upward part is replaced by the diagonal (0.35, 1), as the rows with y of 0
    /// or -1 show; (0.2, 1) is kept. The direction is normalised before the caught speed is
    /// applied: for (0.35, 1) at speed 7 the ball leaves at about (2.31, 6.61).
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0.35f, 1f)]
    [InlineData(0.2f, 1f, 0.2f, 1f)]
    [InlineData(0f, 0f, 0.35f, 1f)]
    [InlineData(1f, 0f, 0.35f, 1f)]
    public void CatchesHoldsAndReleasesAtTheCaughtSpeed(float aimX, float aimY, float dirX, float dirY)
    {
        var simulation = Opened();
        Step(simulation, Ready + 1);
        var caughtAt = Step(simulation, Ready + 2);
        var ball = simulation.Court!.balls[0];
        Assert.True(ball.heldByAbility);
        Assert.Equal((NetworkPlayerSlot.Bottom, BrickFaction.Blue, BallState.Armed), (ball.abilityHolderSlot, ball.faction, ball.state));
        // The ball came down at x 0.2 but is moved to the Warden's centre, x 0, and to y -4.3 in
        // front of it. The catch also turns it Blue and arms it.
        Assert.Equal(0f, ball.position.X);
        Assert.Equal(-4.3f, ball.position.Y, 5);
        Assert.Equal(Vector2.Zero, ball.velocity);
        Assert.Equal((10, 110), (ball.comboStack, ball.damage));
        // A catch must not also count as a bounce off the paddle, so no PaddleHit is reported.
        Assert.Empty(SimulationHarness.EventsOf(caughtAt, NetworkGameplayEventKind.PaddleHit));

        var holding = Step(simulation, Ready + 3);
        // Only the first three bytes are compared: ball 0, then 3B00, which is 59 of the 60 hold
        // ticks one tick after the catch.
        Assert.Equal("003B00", Convert.ToHexString(Ability(holding, NetworkPlayerSlot.Bottom).payload!)[..6]);
        Assert.True(simulation.Court.balls[0].heldByAbility);

        Step(simulation, Ready + 4, launch: true, aim: new Vector2(aimX, aimY));
        ball = simulation.Court.balls[0];
        Assert.False(ball.heldByAbility || ball.heldForServe);
        Assert.Equal(7f, ball.velocity.Length(), 4);
        var expected = Vector2.Normalize(new Vector2(dirX, dirY));
        Assert.Equal(expected.X, ball.velocity.X / 7f, 4);
        Assert.Equal(expected.Y, ball.velocity.Y / 7f, 4);
        var after = Step(simulation, Ready + 5);
        Assert.Equal((byte)WardenAbilityState.Cooldown, Ability(after, NetworkPlayerSlot.Bottom).state);
        Assert.Equal("FF00000000", Convert.ToHexString(Ability(after, NetworkPlayerSlot.Bottom).payload!));
    }

    /// <summary>
    /// The paddle is asked to move 0.08 per tick, just under the 5/60 = 0.083 that its speed of 5
    /// allows, so it keeps up and stands at 0.4 after five ticks. Pressing the ability again on
    /// each of them must not let the ball go, as only launch or the end of the hold time does.
    /// </summary>
    [Fact]
    public void HeldBallFollowsItsWardenAndPressingAgainDoesNothing()
    {
        var simulation = Opened();
        Step(simulation, Ready + 1);
        Step(simulation, Ready + 2);
        for (int i = 1; i <= 5; i++)
        {
            int tick = Ready + 2 + i;
            simulation.QueueInput(NetworkPlayerSlot.Bottom, Input(NetworkPlayerSlot.Bottom, (ushort)tick, ability: true, paddleX: 0.08f * i));
            simulation.Tick(tick);
        }

        var ball = simulation.Court!.balls[0];
        Assert.True(ball.heldByAbility);
        Assert.Equal(simulation.GetPaddleState(NetworkPlayerSlot.Bottom).position.X, ball.position.X, 5);
        Assert.Equal(0.4f, ball.position.X, 4);
    }

    /// <summary>
    /// The window lasts 240 ticks, Ready included, so Ready + 239 shows the last one (0100 is 1)
    /// and Ready + 240 is closed. The closing tick already counts toward the cooldown, hence 1199
    /// and not 1200. Presses during the window do not extend it.
    /// </summary>
    [Fact]
    public void WindowThatClosesEmptyStartsTheCooldown()
    {
        var simulation = Started(WardenAbilityKind.Capture);
        Run(simulation, 0, Ready - 1);
        Run(simulation, Ready, Ready, _ => true);
        var open = Run(simulation, Ready + 1, Ready + 239, _ => true);
        Assert.Equal((byte)WardenAbilityState.Active, Ability(open, NetworkPlayerSlot.Bottom).state);
        Assert.Equal("FF00000100", Convert.ToHexString(Ability(open, NetworkPlayerSlot.Bottom).payload!));
        var closed = Run(simulation, Ready + 240, Ready + 240);
        var ability = Ability(closed, NetworkPlayerSlot.Bottom);
        Assert.Equal(((byte)WardenAbilityState.Cooldown, 1199), (ability.state, (int)ability.cooldownRemainingTicks));
    }

    /// <summary>
    /// The hold time of 60 ticks runs from the catch, not from the window's end: caught at Ready +
    /// 239, still held at Ready + 298, released at Ready + 299. No aim or launch is given, so the
    /// ball leaves up and to the right at the 6 units per second it was caught with.
    /// </summary>
    [Fact]
    public void BallCaughtInTheLastTickIsHeldForTheGraceThenReleasedAlongTheDiagonal()
    {
        var simulation = Started(WardenAbilityKind.Capture);
        Run(simulation, 0, Ready - 1);
        Run(simulation, Ready, Ready, _ => true);
        Run(simulation, Ready + 1, Ready + 238);
        // The window's last tick is Ready + 239: the ball reaches the Warden then.
        SimulationHarness.InFlight(simulation, 0, BrickFaction.Red, new Vector2(0f, -4.4f), new Vector2(0f, -6f), 100);
        Step(simulation, Ready + 239);
        Assert.True(simulation.Court!.balls[0].heldByAbility);
        Run(simulation, Ready + 240, Ready + 298);
        Assert.True(simulation.Court.balls[0].heldByAbility);
        Run(simulation, Ready + 299, Ready + 299);
        var ball = simulation.Court.balls[0];
        Assert.False(ball.heldByAbility);
        Assert.Equal(6f, ball.velocity.Length(), 4);
        Assert.True(ball.velocity.X > 0f && ball.velocity.Y > 0f);
    }

    /// <summary>
    /// In DualBall both the ball's id and its current faction matter: Top may take ball 0 while it
    /// is Red but not while it is Blue, yet may take ball 1 while Blue. The ball sits mid-court
    /// moving upward, so the answer does not depend on it nearing the Warden. Waiting for a serve
    /// rules a ball out in every row.
    /// </summary>
    [Theory]
    [InlineData(GameType.SingleBall, NetworkPlayerSlot.Bottom, 1, BrickFaction.Red, true)]
    [InlineData(GameType.DualBall, NetworkPlayerSlot.Bottom, 0, BrickFaction.Red, true)]
    [InlineData(GameType.DualBall, NetworkPlayerSlot.Bottom, 1, BrickFaction.Blue, false)]
    [InlineData(GameType.DualBall, NetworkPlayerSlot.Top, 0, BrickFaction.Red, true)]
    [InlineData(GameType.DualBall, NetworkPlayerSlot.Top, 0, BrickFaction.Blue, false)]
    [InlineData(GameType.DualBall, NetworkPlayerSlot.Top, 1, BrickFaction.Blue, true)]
    public void WhichBallsACaptureMayTake(GameType gameType, NetworkPlayerSlot owner, int ballId, BrickFaction faction, bool eligible)
    {
        var simulation = Started(WardenAbilityKind.Capture, WardenAbilityKind.Capture, gameType: gameType);
        ref var ball = ref SimulationHarness.InFlight(simulation, ballId, faction, Vector2.Zero, new Vector2(0f, 1f), 100);
        Assert.Equal(eligible, simulation.IsCaptureEligibleBall(ball, owner));
        ball.heldForServe = true;
        Assert.False(simulation.IsCaptureEligibleBall(ball, owner));
    }

    /// <summary>
    /// A caught speed of 0 falls back to the mode's speed, 4 in DualBall. The direction's length is
    /// dropped, so (0, -2) becomes (0, -4), and unlike the player's aim a downward direction is
    /// kept here. The last call passes as long as it does not throw.
    /// </summary>
    [Fact]
    public void ReleaseWithoutACaughtSpeedUsesTheModeSpeed()
    {
        var simulation = Started(WardenAbilityKind.Capture, gameType: GameType.DualBall);
        simulation.ReleaseCapturedBall(1, new Vector2(0f, -2f), 0f);
        Assert.Equal(new Vector2(0f, -4f), simulation.Court!.balls[1].velocity);
        simulation.ReleaseCapturedBall(7, Vector2.UnitY, 3f); // a ball the court does not have
    }
}
