/*
 * Plays full matches between bots and checks after every tick that two views of the same fact
 * agree: the balls' held flags against the ball ids the Capture runtimes report, and the
 * projectile pool against its own ids. The test sweeps boards, game types, Top abilities and
 * seeds, while PlayAndCheck runs one match and returns how often a ball was held. That count
 * proves the sweep exercised catching at all.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Core.Tests.Bot;

namespace VaskKrevlin.Core.Tests.Abilities;

/// <summary>Whole bot matches with catching and firing on both sides keep the ability bookkeeping consistent.</summary>
public class AbilityInvariantTests
{
    [Fact]
    public void CaughtBallsAndProjectilePoolStayConsistent()
    {
        int heldTicks = 0;
        foreach (var board in new[] { BoardType.Small, BoardType.Standard, BoardType.Extended, BoardType.Crown })
        foreach (var gameType in Enum.GetValues<GameType>())
        foreach (var (topKind, topWarden) in new[] { (WardenAbilityKind.Capture, "capture"), (WardenAbilityKind.Barrage, "barrage") })
        for (uint seed = 0; seed < 4; seed++)
        {
            // Bottom plays Capture in every match, so at least one side can catch; Top alternates
            // between Capture and Barrage, which also fills the projectile pool.
            heldTicks += PlayAndCheck(BotMatch.Config(board, gameType, WardenAbilityKind.Capture, topKind, seed, "capture", topWarden));
        }

        Assert.True(heldTicks > 0, "no ball was ever caught");
    }

    /// <summary>
    /// Returns ball-ticks: two balls held during one tick add two. No input is queued here, and a
    /// match that is still undecided after 40,000 ticks simply stops being checked.
    /// </summary>
    private static int PlayAndCheck(ServerSessionConfig config)
    {
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(10);
        int heldTicks = 0;
        for (int tick = 0; tick < 40_000; tick++)
        {
            simulation.Tick(tick);
            var court = simulation.Court!;
            if (court.matchCompleted)
            {
                break; // a ball still caught at the end stays where it is, with its catcher reset
            }

            var captures = simulation.Abilities.OfType<CaptureAbilityRuntime>().ToArray();
            // Payload byte 0 is the id of the held ball, or NoBall, which is filtered out so that
            // only real catches are compared.
            var held = captures.Select(c => c.BuildSnapshot().payload![0]).Where(id => id != CaptureAbilityRuntime.NoBall).ToArray();
            foreach (var ball in court.balls)
            {
                Assert.True(float.IsFinite(ball.position.X) && float.IsFinite(ball.position.Y) && float.IsFinite(ball.velocity.Length()), $"tick {tick}");
                if (!ball.heldByAbility) continue;
                heldTicks++;
                Assert.Contains(ball.ballId, held);
                Assert.Equal(Vector2.Zero, ball.velocity);
                Assert.False(ball.heldForServe);
            }

            // The reverse of the check above: together they rule out a held ball without a catcher
            // and a catcher without its ball.
            foreach (byte id in held)
            {
                Assert.True(court.balls[id].heldByAbility, $"tick {tick}: a Capture holds ball {id}, which is free");
            }

            var ids = simulation.AbilityProjectiles.ToArray().Where(p => p.active).Select(p => p.projectileId).ToArray();
            // Id 0 is what a refused spawn hands back, so no active projectile may carry it.
            Assert.DoesNotContain((ushort)0, ids);
            Assert.Equal(ids.Length, ids.Distinct().Count());
        }

        return heldTicks;
    }
}
