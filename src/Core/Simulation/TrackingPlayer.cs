using System.Numerics;

namespace VaskKrevlin.Core;

/// <summary>
/// A scripted player for tools and tests that follows the ball: it runs at full Warden speed to where the inbound ball
/// will cross its line (wall bounces included) and meets it with the Warden's middle, or, with a
/// spread, at a distance drawn afresh from the seed for each return (as a person never strikes twice alike); otherwise
/// it drifts back to the middle, and it serves at once with the default aim. It never uses its ability. Not the bot.
/// </summary>
internal sealed class TrackingPlayer
{
    private readonly NetworkPlayerSlot slot;
    private readonly uint seed;
    private readonly float spread;
    private float positionX;
    private uint returns;
    private bool approaching;
    private float strikeOffset;

    /// <param name="spread">The largest distance from the Warden's middle at which it meets the ball; 0 meets it squarely.</param>
    public TrackingPlayer(NetworkPlayerSlot slot, uint seed = 0, float spread = 0f)
    {
        this.slot = slot;
        this.seed = seed;
        this.spread = spread;
    }

    public NetworkInputSample BuildSample(DataSessionSimulation simulation, ushort tick)
    {
        var sample = new NetworkInputSample { tick = tick, sourceTick = tick, playerSlot = slot };
        var rules = simulation.Rules;
        var paddle = simulation.GetPaddleState(slot);
        float target = 0f;
        if (simulation.HasPendingServe(slot))
        {
            sample.launchPressed = true;
            target = positionX;
            approaching = false;
        }
        else if (simulation.TryGetClosestInboundBall(paddle, out var ball, out float time))
        {
            if (!approaching)
            {
                approaching = true;
                strikeOffset = spread * (2f * Unit(seed, returns++) - 1f);
            }

            target = DataSessionSimulation.FoldXThroughWallBounds(ball.position.X + ball.velocity.X * time,
                rules.leftWallX + ball.radius, rules.rightWallX - ball.radius) - strikeOffset;
        }
        else
        {
            approaching = false;
        }

        float maxStep = paddle.moveSpeed * rules.deltaTime;
        float next = Math.Clamp(positionX + Math.Clamp(target - positionX, -maxStep, maxStep),
            rules.leftWallX + paddle.halfWidth, rules.rightWallX - paddle.halfWidth);
        float velocity = (next - positionX) / rules.deltaTime;
        positionX = next;
        sample.moveInput = Math.Clamp(velocity / paddle.moveSpeed, -1f, 1f);
        sample.paddlePositionX = next;
        sample.paddleVelocityX = velocity;
        sample.aimInput = Vector2.Zero;
        return sample;
    }

    /// <summary>A player who never moves its Warden from the middle and holds launch, so it serves at once.</summary>
    public static NetworkInputSample StandStill(NetworkPlayerSlot slot, ushort tick) => new()
    {
        tick = tick,
        sourceTick = tick,
        playerSlot = slot,
        launchPressed = true,
    };

    /// <summary>A well-mixed 0..1 value of two integers.</summary>
    private static float Unit(uint a, uint b)
    {
        unchecked
        {
            uint h = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u) * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
