/*
 * Lets the owner catch a ball, carry it and launch it. TryActivate opens a catch window,
 * TryCapture takes an eligible ball during it, and Tick holds that ball until the player launches
 * or time runs out. Every release goes through Release, which clears the catch and starts the
 * cooldown; a window that ends without a catch starts the cooldown from Tick. The ability counts
 * as active while the window runs or a ball is held.
 */
namespace VaskKrevlin.Core;

/// <summary>Catch a ball on the Warden and release it on command.</summary>
public sealed class CaptureAbilityRuntime : WardenAbilityRuntime
{
    public const float CooldownSeconds = 20f;
    public const float ActiveSeconds = 4f;
    public const float HoldGraceSeconds = 1f;
    /// <summary>
    /// Ball ids start at 0, so 0 can't mean an empty hand.
    /// </summary>
    public const byte NoBall = 255;

    private ushort activeRemainingTicks;
    /// <summary>
    /// Runs from the moment of the catch, alongside the window. A ball caught with 5 window ticks
    /// left is still held until this runs out.
    /// </summary>
    private ushort holdGraceRemainingTicks;
    private byte capturedBallId = NoBall;
    private float capturedBallSpeed;

    public CaptureAbilityRuntime(NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction)
        : base(WardenAbilityKind.Capture, ownerSlot, ownerFaction) { }

    public static ushort GetCooldownDurationTicks(DataSessionRules rules) => WardenAbilityBalance.SecondsToTicks(CooldownSeconds, rules);
    public static ushort GetActiveDurationTicks(DataSessionRules rules) => WardenAbilityBalance.SecondsToTicks(ActiveSeconds, rules);
    public static ushort GetHoldGraceDurationTicks(DataSessionRules rules) => WardenAbilityBalance.SecondsToTicks(HoldGraceSeconds, rules);

    private bool HoldsBall => capturedBallId != NoBall;
    private bool IsActive => activeRemainingTicks > 0 || HoldsBall;

    public override void StartMatch(DataSessionRules rules)
    {
        base.StartMatch(rules);
        ResetCatch();
    }

    public override void EndMatch()
    {
        base.EndMatch();
        ResetCatch();
    }

    private void ResetCatch()
    {
        // Closing the window as well limits an activation to one catch, since Release also comes
        // through here.
        activeRemainingTicks = 0;
        holdGraceRemainingTicks = 0;
        capturedBallId = NoBall;
        capturedBallSpeed = 0f;
    }

    public override bool TryActivate(WardenAbilityContext context)
    {
        if (!IsReady || IsActive) return false;
        activeRemainingTicks = GetActiveDurationTicks(context.Rules);
        holdGraceRemainingTicks = 0;
        capturedBallId = NoBall;
        capturedBallSpeed = 0f;
        state = WardenAbilityState.Active;
        return true;
    }

    /// <summary>Called from the Warden bounce; true when the ball was caught instead of bounced.</summary>
    public bool TryCapture(WardenAbilityContext context, ref DataBallState ball)
    {
        // Refuses outside the window, while a ball is already held, or when the simulation rules
        // the ball out; the caller then bounces it as usual.
        if (activeRemainingTicks == 0 || HoldsBall || !context.Simulation.IsCaptureEligibleBall(ball, OwnerSlot))
        {
            return false;
        }

        // Read before CaptureBall, which gets the ball by reference and may change its velocity.
        // Release hands this speed back.
        capturedBallSpeed = ball.velocity.Length();
        context.Simulation.CaptureBall(OwnerSlot, ref ball);
        capturedBallId = ball.ballId;
        holdGraceRemainingTicks = GetHoldGraceDurationTicks(context.Rules);
        state = WardenAbilityState.Active;
        return true;
    }

    public override void Tick(WardenAbilityContext context)
    {
        bool windowEnded;
        // The window may already be over while a late catch is still held, so 0 must not be
        // decremented: a ushort would wrap to 65535.
        if (activeRemainingTicks == 0)
        {
            windowEnded = true;
        }
        else
        {
            activeRemainingTicks--;
            windowEnded = activeRemainingTicks == 0;
        }

        bool graceLeft = false;
        if (holdGraceRemainingTicks > 0)
        {
            holdGraceRemainingTicks--;
            graceLeft = holdGraceRemainingTicks > 0;
        }

        if (!HoldsBall)
        {
            if (!windowEnded)
            {
                state = WardenAbilityState.Active;
                return;
            }

            // An Active state with no ball and no window means the window has just run out
            // uncaught. On later idle ticks the state is no longer Active, so the cooldown isn't
            // restarted.
            if (state == WardenAbilityState.Active)
            {
                StartCooldown(context.Rules);
            }
        }
        else
        {
            var simulation = context.Simulation;
            // A launch press wins over the timeout, so a press on the last tick still uses the
            // player's aim.
            if (context.Input.launchPressed)
            {
                Release(context, ResolveReleaseDirection(simulation, context.Input.aimInput));
            }
            else if (windowEnded && !graceLeft)
            {
                Release(context, DataSessionSimulation.ResolveFallbackLaunchDirection(OwnerSlot));
            }
            else
            {
                simulation.HoldCapturedBall(OwnerSlot, capturedBallId);
            }
        }

        if (IsActive)
        {
            state = WardenAbilityState.Active;
            return;
        }

        // Also reached in the tick that started the cooldown, which therefore loses its first tick
        // here.
        state = IdleState;
        TickCooldown();
    }

    private System.Numerics.Vector2 ResolveReleaseDirection(DataSessionSimulation simulation, System.Numerics.Vector2 aim)
    {
        // No aim, or an aim the simulation can't turn into a legal direction, falls back to the
        // slot's default launch.
        if (aim != System.Numerics.Vector2.Zero && DataSessionSimulation.TryGetLegalAbilityDirection(OwnerSlot, aim, out var direction))
        {
            return direction;
        }

        return DataSessionSimulation.ResolveFallbackLaunchDirection(OwnerSlot);
    }

    private void Release(WardenAbilityContext context, System.Numerics.Vector2 direction)
    {
        // Must come before ResetCatch, which wipes the ball id and speed passed here.
        context.Simulation.ReleaseCapturedBall(capturedBallId, direction, capturedBallSpeed);
        ResetCatch();
        StartCooldown(context.Rules);
    }

    protected override byte[] BuildPayload()
    {
        var payload = new byte[5];
        WritePayload(payload);
        return payload;
    }

    protected override int WritePayload(Span<byte> destination)
    {
        // Ball id first (255 when empty), then both timers, low byte first.
        destination[0] = capturedBallId;
        destination[1] = (byte)holdGraceRemainingTicks;
        destination[2] = (byte)(holdGraceRemainingTicks >> 8);
        destination[3] = (byte)activeRemainingTicks;
        destination[4] = (byte)(activeRemainingTicks >> 8);
        return 5;
    }

    protected override ushort GetCooldownTicks(DataSessionRules rules) => GetCooldownDurationTicks(rules);
}
