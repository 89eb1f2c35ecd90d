/*
 * Implements five Warden abilities as state machines on a shared base class, which supplies the
 * state, the cooldown and the single-projectile launch. StartMatch clears an ability, TryActivate
 * starts it if it is ready, and Tick then advances it and settles whether it is active, idle or
 * cooling down. Durations are given in seconds and turned into ticks through the session rules.
 * The simulation owns balls, projectiles and slow effects; the abilities query or command it
 * through the context passed to each call. Each ability with state of its own also packs it into a
 * fixed-length payload, built as a new array or written into a caller's span.
 */
namespace VaskKrevlin.Core;

/// <summary>Passive: a damage bonus that grows with the side's brick deficit.</summary>
public sealed class EqualiserAbilityRuntime : WardenAbilityRuntime
{
    public const int MaximumBonus = 125;
    public const float MaximumDeficitRatio = 0.25f;
    public const float CurvePower = 0.7f;
    public const int DamageStep = 5;

    /// <summary>
    /// Holds 0 to 125, so it fits the one-byte payload. Tick works it out afresh each time, and
    /// nothing carries over from the tick before.
    /// </summary>
    private byte resolvedBonus;

    public EqualiserAbilityRuntime(NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction)
        : base(WardenAbilityKind.Equaliser, ownerSlot, ownerFaction) { }

    public int GetBonus() => resolvedBonus;

    /// <summary>
    /// Sets the fields itself and does not call the base method, unlike the other overrides of
    /// StartMatch here: a passive ability starts inactive, with no cooldown to wait for.
    /// </summary>
    public override void StartMatch(DataSessionRules rules)
    {
        resolvedBonus = 0;
        state = WardenAbilityState.Inactive;
        cooldownRemainingTicks = 0;
    }

    public override void Tick(WardenAbilityContext context)
    {
        int bonus = context.Simulation.ResolveEqualiserBonus(OwnerFaction);
        // The clamp comes before the cast because a byte would wrap a larger or negative number
        // into an unrelated bonus.
        resolvedBonus = (byte)Math.Clamp(bonus, 0, MaximumBonus);
        state = resolvedBonus > 0 ? WardenAbilityState.Active : WardenAbilityState.Inactive;
    }

    protected override byte[] BuildPayload() => new[] { resolvedBonus };

    protected override int WritePayload(Span<byte> destination)
    {
        destination[0] = resolvedBonus;
        return 1;
    }

    protected override ushort GetCooldownTicks(DataSessionRules rules) => 0;

    /// <summary>The bonus for a side holding ownValue of totalValue brick worth against opponentValue.</summary>
    public static int ResolveBonus(int ownValue, int opponentValue, int totalValue)
    {
        // A side that is level or ahead gets nothing. The check on the total also keeps the
        // division below from a zero divisor.
        if (ownValue >= opponentValue || totalValue < 1) return 0;
        // Measures the deficit against a quarter of the total worth, so a gap of 25% or more gives
        // the full bonus. Example: 40 against 60 of 200 is 0.1 of the total, so the ratio is 0.4.
        float ratio = (float)(opponentValue - ownValue) / totalValue / MaximumDeficitRatio;
        ratio = Math.Clamp(ratio, 0f, 1f);
        // A power below 1 lifts small deficits: ratio 0.4 becomes about 0.53, which gives a raw
        // bonus of 66, where a straight line would give 50.
        int raw = (int)MathF.Round(MathF.Pow(ratio, CurvePower) * MaximumBonus, MidpointRounding.ToEven);
        // Rounds to the nearest multiple of 5, so 66 becomes 13 * 5 = 65.
        int stepped = (int)MathF.Round(raw / (float)DamageStep, MidpointRounding.ToEven) * DamageStep;
        // The lower bound gives any real deficit at least 5. A gap of 1 in 10000 has a raw bonus
        // of 1, which the step rounding turns into 0 and this line into 5.
        return Math.Clamp(stepped, DamageStep, MaximumBonus);
    }
}

/// <summary>One missile straight up the court.</summary>
public sealed class MissileAbilityRuntime : WardenAbilityRuntime
{
    public const float CooldownSeconds = 15f;

    public MissileAbilityRuntime(NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction)
        : base(WardenAbilityKind.Missile, ownerSlot, ownerFaction) { }

    public static ushort GetCooldownDurationTicks(DataSessionRules rules) => WardenAbilityBalance.SecondsToTicks(CooldownSeconds, rules);

    /// <summary>
    /// Keeps no timer for the flight: the simulation is asked each tick whether this slot still has
    /// a missile. The cooldown is ticked first, in flight or not, so a long flight does not hold it
    /// back.
    /// </summary>
    public override void Tick(WardenAbilityContext context)
    {
        TickCooldown();
        state = context.Simulation.HasActiveAbilityProjectile(OwnerSlot, (byte)WardenAbilityProjectileKind.Missile)
            ? WardenAbilityState.Active
            : IdleState;
    }

    public override bool TryActivate(WardenAbilityContext context) =>
        TryFireSingleProjectile(context, WardenAbilityProjectileKind.Missile);

    protected override ushort GetCooldownTicks(DataSessionRules rules) => GetCooldownDurationTicks(rules);
}

/// <summary>Ten volleys of paired shots from both ends of the Warden.</summary>
public sealed class BarrageAbilityRuntime : WardenAbilityRuntime
{
    public const float CooldownSeconds = 16f;
    /// <summary>
    /// Must cover the whole volley schedule. The tenth volley is due at 0.5 + 9 * 0.75 = 7.25
    /// seconds, which leaves 0.75 seconds for volleys that were held up; raise this along with the
    /// count or the interval.
    /// </summary>
    public const float ActiveSeconds = 8f;
    public const float InitialVolleyDelaySeconds = 0.5f;
    public const float VolleyIntervalSeconds = 0.75f;
    public const byte VolleyCount = 10;

    /// <summary>
    /// Above zero while a barrage runs; this, not the state field, decides which branch Tick takes.
    /// </summary>
    private ushort activeRemainingTicks;
    /// <summary>
    /// An absolute tick number that wraps at 65536, unlike the countdown above, so it must be
    /// compared through TickDelta.
    /// </summary>
    private ushort nextVolleyTick;
    private byte volleyIndex;

    public BarrageAbilityRuntime(NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction)
        : base(WardenAbilityKind.Barrage, ownerSlot, ownerFaction) { }

    public static ushort GetCooldownDurationTicks(DataSessionRules rules) => WardenAbilityBalance.SecondsToTicks(CooldownSeconds, rules);
    public static ushort GetActiveDurationTicks(DataSessionRules rules) => WardenAbilityBalance.SecondsToTicks(ActiveSeconds, rules);

    public override void StartMatch(DataSessionRules rules)
    {
        base.StartMatch(rules);
        ResetVolleys();
    }

    public override void EndMatch()
    {
        base.EndMatch();
        ResetVolleys();
    }

    private void ResetVolleys()
    {
        activeRemainingTicks = 0;
        nextVolleyTick = 0;
        volleyIndex = 0;
    }

    /// <summary>
    /// Opens the barrage and schedules the first volley without firing. The cooldown is not started
    /// here but in Tick, once the active time has run out.
    /// </summary>
    public override bool TryActivate(WardenAbilityContext context)
    {
        if (!IsReady || activeRemainingTicks > 0) return false;
        activeRemainingTicks = GetActiveDurationTicks(context.Rules);
        volleyIndex = 0;
        // The cast wraps on purpose: with a delay of 30 ticks, tick 65530 gives 24.
        nextVolleyTick = (ushort)(context.CurrentTick + WardenAbilityBalance.SecondsToTicks(InitialVolleyDelaySeconds, context.Rules));
        state = WardenAbilityState.Active;
        return true;
    }

    public override void Tick(WardenAbilityContext context)
    {
        if (activeRemainingTicks == 0)
        {
            base.Tick(context);
            return;
        }

        activeRemainingTicks--;
        // Runs after the countdown but before the end check, so a volley can still leave on the
        // last active tick.
        TryFireVolley(context);
        if (activeRemainingTicks > 0)
        {
            state = WardenAbilityState.Active;
        }
        else
        {
            StartCooldown(context.Rules);
        }
    }

    private void TryFireVolley(WardenAbilityContext context)
    {
        // Compared across the tick wrap: a plain compare would fire the rest of the volleys on
        // consecutive ticks once the due tick wrapped before the current one.
        if (volleyIndex >= VolleyCount || CoreMath.TickDelta(context.CurrentTick, nextVolleyTick) < 0) return;
        var simulation = context.Simulation;
        var paddle = simulation.GetPaddleState(OwnerSlot);
        // The paddle is read at the moment of firing, so each volley leaves from where the
        // Warden's two ends are now, not from where it was activated.
        var left = new System.Numerics.Vector2(paddle.position.X - paddle.halfWidth, paddle.position.Y);
        var right = new System.Numerics.Vector2(paddle.position.X + paddle.halfWidth, paddle.position.Y);
        if (!simulation.TrySpawnAbilityProjectilePair(OwnerSlot, OwnerFaction, (byte)WardenAbilityProjectileKind.Barrage,
                left, right, out _, out _))
        {
            // Index and due tick stay unchanged, so the volley remains due and none is skipped.
            return; // pool too full: try again next tick
        }

        volleyIndex++;
        // Counts from the tick that really fired, not from the one that was due, so a delayed
        // volley pushes back those after it. Volleys still left when the active time ends are
        // dropped.
        nextVolleyTick = (ushort)(context.CurrentTick + WardenAbilityBalance.SecondsToTicks(VolleyIntervalSeconds, context.Rules));
    }

    protected override byte[] BuildPayload()
    {
        var payload = new byte[3];
        WritePayload(payload);
        return payload;
    }

    protected override int WritePayload(Span<byte> destination)
    {
        // Low byte first: 480 ticks are written as 224 and 1. The length returned must match the
        // array in BuildPayload, and the next volley's due tick is not part of the payload.
        destination[0] = (byte)activeRemainingTicks;
        destination[1] = (byte)(activeRemainingTicks >> 8);
        destination[2] = volleyIndex;
        return 3;
    }

    protected override ushort GetCooldownTicks(DataSessionRules rules) => GetCooldownDurationTicks(rules);
}

/// <summary>An orb that slows the opposing Warden on contact.</summary>
public sealed class DisruptAbilityRuntime : WardenAbilityRuntime
{
    public const float SlowMultiplier = 0.65f;
    public const float CooldownSeconds = 18f;
    public const float SlowSeconds = 4f;

    /// <summary>
    /// A copy of the simulation's countdown for the opposing Warden, kept for the state and the
    /// payload; this class never counts it down.
    /// </summary>
    private ushort slowRemainingTicks;

    public DisruptAbilityRuntime(NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction)
        : base(WardenAbilityKind.Disrupt, ownerSlot, ownerFaction) { }

    public static ushort GetCooldownDurationTicks(DataSessionRules rules) => WardenAbilityBalance.SecondsToTicks(CooldownSeconds, rules);
    public static ushort GetSlowDurationTicks(DataSessionRules rules) => WardenAbilityBalance.SecondsToTicks(SlowSeconds, rules);

    public override void StartMatch(DataSessionRules rules)
    {
        base.StartMatch(rules);
        slowRemainingTicks = 0;
    }

    public override void EndMatch()
    {
        base.EndMatch();
        slowRemainingTicks = 0;
    }

    public override bool TryActivate(WardenAbilityContext context) =>
        TryFireSingleProjectile(context, WardenAbilityProjectileKind.Disrupt);

    public override void Tick(WardenAbilityContext context)
    {
        var simulation = context.Simulation;
        TickCooldown();
        // The slow sits on the opponent, so the opposing slot is asked, while the orb below is
        // looked up under the owner's slot.
        slowRemainingTicks = simulation.GetDisruptSlowRemainingTicks(DataSessionSimulation.GetOpposingSlot(OwnerSlot));
        bool orbInFlight = simulation.HasActiveAbilityProjectile(OwnerSlot, (byte)WardenAbilityProjectileKind.Disrupt);
        // Stays active from launch until the slow wears off. An orb that is gone without causing a
        // slow returns the ability to its idle state.
        state = orbInFlight || slowRemainingTicks > 0 ? WardenAbilityState.Active : IdleState;
    }

    protected override byte[] BuildPayload()
    {
        var payload = new byte[2];
        WritePayload(payload);
        return payload;
    }

    protected override int WritePayload(Span<byte> destination)
    {
        destination[0] = (byte)slowRemainingTicks;
        destination[1] = (byte)(slowRemainingTicks >> 8);
        return 2;
    }

    protected override ushort GetCooldownTicks(DataSessionRules rules) => GetCooldownDurationTicks(rules);
}

/// <summary>Catch a ball on the Warden and release it on command.</summary>
public sealed class CaptureAbilityRuntime : WardenAbilityRuntime
{
    public const float CooldownSeconds = 20f;
    public const float ActiveSeconds = 4f;
    public const float HoldGraceSeconds = 1f;
    /// <summary>
    /// Marks an empty hand, also in the payload, so no real ball may use the id 255.
    /// </summary>
    public const byte NoBall = 255;

    private ushort activeRemainingTicks;
    /// <summary>
    /// Time a fresh catch is granted even if the activation window closes straight after it.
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
    /// <summary>
    /// A held ball keeps the ability active after the window has reached zero, which blocks a new
    /// activation until the release.
    /// </summary>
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
        activeRemainingTicks = 0;
        holdGraceRemainingTicks = 0;
        capturedBallId = NoBall;
        capturedBallSpeed = 0f;
    }

    /// <summary>
    /// Opens the window in which a bounce may become a catch. The cooldown waits until the ball is
    /// released or the window closes empty.
    /// </summary>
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
        // Needs an open window, an empty hand and a ball the simulation accepts. Release also
        // closes the window, so one activation catches one ball at most.
        if (activeRemainingTicks == 0 || HoldsBall || !context.Simulation.IsCaptureEligibleBall(ball, OwnerSlot))
        {
            return false;
        }

        // Read before CaptureBall, which gets the ball by reference and may change its velocity;
        // the release passes this speed back.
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
        if (activeRemainingTicks == 0)
        {
            // A window that closed on an earlier tick counts as ended too, since a held ball can
            // outlast it.
            windowEnded = true;
        }
        else
        {
            activeRemainingTicks--;
            windowEnded = activeRemainingTicks == 0;
        }

        // Stays false on the tick the grace reaches zero, so that tick can already force the
        // release.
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
                // While the window is open and empty, the cooldown code below is skipped.
                return;
            }

            // The state is still Active from the tick before when the window runs out, so the
            // cooldown starts once; the idle state set below keeps later ticks from restarting it.
            if (state == WardenAbilityState.Active)
            {
                StartCooldown(context.Rules);
            }
        }
        else
        {
            var simulation = context.Simulation;
            // The player's launch comes before the time limits, so a press on the last tick still
            // uses the aim.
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
                // Repeated on each tick the ball stays held, since the simulation owns the ball
                // and this class keeps just its id.
                simulation.HoldCapturedBall(OwnerSlot, capturedBallId);
            }
        }

        if (IsActive)
        {
            state = WardenAbilityState.Active;
            return;
        }

        state = IdleState;
        // Also reached on the tick that started the cooldown, so a new cooldown is ticked once in
        // that same call.
        TickCooldown();
    }

    /// <summary>
    /// Uses the player's aim if it is non-zero and the simulation finds a legal direction for it;
    /// otherwise the slot's fallback, the same one a forced release takes.
    /// </summary>
    private System.Numerics.Vector2 ResolveReleaseDirection(DataSessionSimulation simulation, System.Numerics.Vector2 aim)
    {
        if (aim != System.Numerics.Vector2.Zero && DataSessionSimulation.TryGetLegalAbilityDirection(OwnerSlot, aim, out var direction))
        {
            return direction;
        }

        return DataSessionSimulation.ResolveFallbackLaunchDirection(OwnerSlot);
    }

    private void Release(WardenAbilityContext context, System.Numerics.Vector2 direction)
    {
        // Must come before ResetCatch, which clears the ball id and the stored speed used here.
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
        // Five bytes: the ball id, or 255 for none, then grace and window, each low byte first.
        // The stored ball speed is not included.
        destination[0] = capturedBallId;
        destination[1] = (byte)holdGraceRemainingTicks;
        destination[2] = (byte)(holdGraceRemainingTicks >> 8);
        destination[3] = (byte)activeRemainingTicks;
        destination[4] = (byte)(activeRemainingTicks >> 8);
        return 5;
    }

    protected override ushort GetCooldownTicks(DataSessionRules rules) => GetCooldownDurationTicks(rules);
}
