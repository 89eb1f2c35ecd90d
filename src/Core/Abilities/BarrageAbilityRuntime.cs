/*
 * Runs a timed burst: TryActivate opens an active window and schedules the first volley, and Tick
 * then counts the window down and fires a projectile pair whenever one is due. The cooldown starts
 * when the window closes, not on activation, and from then on the base Tick counts it down. Match
 * start and end both clear the volley state, so no burst carries over into another match. The
 * payload reports the window left and the volleys fired.
 */
namespace VaskKrevlin.Core;

/// <summary>Ten volleys of paired shots from both ends of the Warden.</summary>
public sealed class BarrageAbilityRuntime : WardenAbilityRuntime
{
    public const float CooldownSeconds = 16f;
    public const float ActiveSeconds = 8f;
    public const float InitialVolleyDelaySeconds = 0.5f;
    public const float VolleyIntervalSeconds = 0.75f;
    /// <summary>
    /// At 0.5 s plus nine gaps of 0.75 s the tenth volley is due 7.25 s in, which leaves about 0.75
    /// s of the 8 s window for delayed volleys.
    /// </summary>
    public const byte VolleyCount = 10;

    private ushort activeRemainingTicks;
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

    public override bool TryActivate(WardenAbilityContext context)
    {
        // The cooldown stays at 0 during a burst, so IsReady alone would let a second press
        // restart it.
        if (!IsReady || activeRemainingTicks > 0) return false;
        activeRemainingTicks = GetActiveDurationTicks(context.Rules);
        volleyIndex = 0;
        // The cast wraps with the 16-bit tick counter: tick 65530 plus 30 gives 24.
        nextVolleyTick = (ushort)(context.CurrentTick + WardenAbilityBalance.SecondsToTicks(InitialVolleyDelaySeconds, context.Rules));
        state = WardenAbilityState.Active;
        return true;
    }

    public override void Tick(WardenAbilityContext context)
    {
        // Outside a burst the base class runs the cooldown and picks Ready or Cooldown.
        if (activeRemainingTicks == 0)
        {
            base.Tick(context);
            return;
        }

        activeRemainingTicks--;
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
        var left = new System.Numerics.Vector2(paddle.position.X - paddle.halfWidth, paddle.position.Y);
        var right = new System.Numerics.Vector2(paddle.position.X + paddle.halfWidth, paddle.position.Y);
        // The pair spawns from the two ends of the paddle as it stands this tick, so volleys
        // follow the Warden's movement.
        if (!simulation.TrySpawnAbilityProjectilePair(OwnerSlot, OwnerFaction, (byte)WardenAbilityProjectileKind.Barrage,
                left, right, out _, out _))
        {
            return; // pool too full: try again next tick
        }

        volleyIndex++;
        // Counted from the tick that really fired, so a delayed volley pushes back the later ones
        // instead of bunching them up.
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
        // Low byte first: 300 ticks are written as 44, 1.
        destination[0] = (byte)activeRemainingTicks;
        destination[1] = (byte)(activeRemainingTicks >> 8);
        destination[2] = volleyIndex;
        return 3;
    }

    protected override ushort GetCooldownTicks(DataSessionRules rules) => GetCooldownDurationTicks(rules);
}
