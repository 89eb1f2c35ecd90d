using System.Numerics;

namespace VaskKrevlin.Core;

/// <summary>
/// A deterministic stand-in player for headless runs, tests and benchmarks: it chases the inbound ball
/// with a tick-dependent aim offset and serves at once. Not the bot; it reads the court directly.
/// </summary>
internal sealed class ScriptedPlayer
{
    private readonly NetworkPlayerSlot slot;
    private readonly float skill;
    private float positionX;

    public ScriptedPlayer(NetworkPlayerSlot slot, float skill = 0.9f)
    {
        this.slot = slot;
        this.skill = Math.Clamp(skill, 0.1f, 1f);
    }

    public NetworkInputSample BuildSample(DataSessionSimulation simulation, ushort tick)
    {
        var court = simulation.Court;
        var sample = DataSessionSimulation.CreateDefaultInput(slot);
        sample.tick = tick;
        sample.sourceTick = tick;
        if (court == null)
        {
            return sample;
        }

        var rules = simulation.Rules;
        var paddle = simulation.GetPaddleState(slot);
        float forward = slot == NetworkPlayerSlot.Top ? -1f : 1f;
        float target = 0f;

        if (simulation.HasPendingServe(slot))
        {
            // Serve with an aim that wanders from tick to tick.
            float aimX = ((tick * 37) % 101) / 100f - 0.5f;
            sample.launchPressed = true;
            sample.aimInput = new Vector2(aimX, forward);
            target = positionX;
        }
        else if (simulation.TryGetClosestInboundBall(paddle, out var ball, out float time))
        {
            float crossing = Fold(ball.position.X + ball.velocity.X * time, rules.leftWallX + ball.radius, rules.rightWallX - ball.radius);
            // Strike off-centre so rallies take angles; a weaker player also misjudges now and then.
            float offset = ((tick / 90) % 3 - 1) * 0.45f;
            float error = ((tick / 45) % 7 == 0 ? 1.4f : 0f) * (1f - skill) * 2f;
            target = crossing - offset + error;
        }

        float maxStep = paddle.moveSpeed * rules.deltaTime * 0.95f;
        float min = rules.leftWallX + paddle.halfWidth;
        float max = rules.rightWallX - paddle.halfWidth;
        float step = Math.Clamp(target - positionX, -maxStep, maxStep);
        float next = Math.Clamp(positionX + step, min, max);
        float velocity = (next - positionX) / rules.deltaTime;
        positionX = next;
        sample.moveInput = Math.Clamp(velocity / paddle.moveSpeed, -1f, 1f);
        sample.paddlePositionX = positionX;
        sample.paddleVelocityX = velocity;
        return sample;
    }

    public void Reset() => positionX = 0f;

    private static float Fold(float x, float min, float max)
    {
        float width = max - min;
        if (!(width > 0f) || !float.IsFinite(x))
        {
            return Math.Clamp(float.IsFinite(x) ? x : 0f, min, max);
        }

        float period = 2f * width;
        float t = (x - min) % period;
        if (t < 0f)
        {
            t += period;
        }

        return t <= width ? min + t : max - (t - width);
    }
}
