/*
 * Works out how full a Warden's ability gauge is drawn, as a fraction up to 1, from the ability
 * states in a network snapshot. A caller builds the rules from the session config, finds the state
 * for one side and kind with TryFindAbility, and passes both to ResolveFillAmount. That method
 * divides remaining ticks by a duration from the ability runtimes; the ticks come from the state's
 * cooldown field or from its payload bytes, whose layout depends on the kind. The class keeps no
 * state, and its readers return false on a missing or short payload.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Screens;

/// <summary>The rules that turn a Warden's ability state into how full its gauge is.</summary>
public static class WardenAbilityPresentationUtility
{
    /// <summary>
    /// Payload byte 0 of a Capture state holds this when no ball is held; the grace count at offset
    /// 1 is then ignored.
    /// </summary>
    public const byte NoHeldBall = 255;

    public static DataSessionRules CreateRules(NetworkSessionConfig config) => DataSessionRules.Create(config.ToServerConfig());

    public static ushort GetCooldownDurationTicks(WardenAbilityKind kind, DataSessionRules rules) => kind switch
    {
        WardenAbilityKind.Missile => MissileAbilityRuntime.GetCooldownDurationTicks(rules),
        WardenAbilityKind.Barrage => BarrageAbilityRuntime.GetCooldownDurationTicks(rules),
        WardenAbilityKind.Capture => CaptureAbilityRuntime.GetCooldownDurationTicks(rules),
        WardenAbilityKind.Disrupt => DisruptAbilityRuntime.GetCooldownDurationTicks(rules),
        _ => 0,
    };

    /// <summary>
    /// Missile and the Equaliser fall to 0 here, and Disrupt's active time is the length of its
    /// slow effect. Callers must check for 0 before dividing.
    /// </summary>
    public static ushort GetActiveDurationTicks(WardenAbilityKind kind, DataSessionRules rules) => kind switch
    {
        WardenAbilityKind.Barrage => BarrageAbilityRuntime.GetActiveDurationTicks(rules),
        WardenAbilityKind.Capture => CaptureAbilityRuntime.GetActiveDurationTicks(rules),
        WardenAbilityKind.Disrupt => DisruptAbilityRuntime.GetSlowDurationTicks(rules),
        _ => 0,
    };

    public static NetworkPlayerSlot ToNetworkPlayerSlot(PlayerSlot slot) =>
        slot == PlayerSlot.Top ? NetworkPlayerSlot.Top : NetworkPlayerSlot.Bottom;

    /// <summary>The first state of that side and kind in the snapshot.</summary>
    public static bool TryFindAbility(in NetworkSnapshot snapshot, PlayerSlot playerSlot, WardenAbilityKind abilityKind, out NetworkWardenAbilityState state)
    {
        var abilities = snapshot.abilities;
        if (abilities != null)
        {
            var slot = (byte)ToNetworkPlayerSlot(playerSlot);
            foreach (var candidate in abilities)
            {
                if (candidate.playerSlot == slot && candidate.abilityId == (byte)abilityKind)
                {
                    state = candidate;
                    return true;
                }
            }
        }

        state = default;
        return false;
    }

    /// <summary>0..1: the Equaliser's bonus, full when ready, draining while active, refilling during the cooldown.</summary>
    public static float ResolveFillAmount(in NetworkWardenAbilityState state, DataSessionRules rules)
    {
        var kind = (WardenAbilityKind)state.abilityId;
        if (kind == WardenAbilityKind.Equaliser)
        {
            return ResolveEqualiserFill(state);
        }

        var abilityState = (WardenAbilityState)state.state;
        if (abilityState == WardenAbilityState.Ready)
        {
            return 1f;
        }

        // An active ability whose remaining time cannot be read, such as a Missile or one with a
        // short payload, falls through to the cooldown formula below.
        if (abilityState == WardenAbilityState.Active && TryResolveActiveRemainingTicks(state, out var remaining))
        {
            var active = GetActiveDurationTicks(kind, rules);
            return active == 0 ? 0f : MathF.Min(1f, remaining / (float)active);
        }

        var cooldown = GetCooldownDurationTicks(kind, rules);
        // With 90 of 120 cooldown ticks left this gives 1 - 0.75 = 0.25. A kind with no cooldown
        // shows an empty gauge unless it is Ready.
        return cooldown == 0 ? 0f : 1f - MathF.Min(1f, state.cooldownRemainingTicks / (float)cooldown);
    }

    /// <summary>
    /// A bonus of 125 fills the gauge, 50 gives 0.4, and higher values are capped at 1.
    /// </summary>
    public static float ResolveEqualiserFill(in NetworkWardenAbilityState state) =>
        TryReadPayloadByte(state, 0, out var bonus) ? MathF.Min(1f, bonus / 125f) : 0f;

    public static bool TryResolveActiveRemainingTicks(in NetworkWardenAbilityState state, out ushort ticks)
    {
        switch ((WardenAbilityKind)state.abilityId)
        {
            case WardenAbilityKind.Barrage:
            case WardenAbilityKind.Disrupt:
                return TryReadPayloadUInt16(state, 0, out ticks);
            case WardenAbilityKind.Capture:
                return TryReadCaptureRemainingTicks(state, out ticks);
            default:
                ticks = 0;
                return false;
        }
    }

    public static bool TryReadCaptureRemainingTicks(in NetworkWardenAbilityState state, out ushort ticks)
    {
        ticks = 0;
        if (state.payload is not { Length: > 0 })
        {
            return false;
        }

        // Capture's layout is the held ball in byte 0, grace ticks in bytes 1-2 and active ticks
        // in bytes 3-4. A failed read leaves active at 0.
        var hasActive = TryReadPayloadUInt16(state, 3, out var active);
        if (state.payload[0] == NoHeldBall || !TryReadPayloadUInt16(state, 1, out var grace))
        {
            ticks = active;
            return hasActive;
        }

        // The longer timer wins: grace 40 and active 25 give 40. A payload of three or four bytes
        // has only the grace count.
        ticks = hasActive ? Math.Max(grace, active) : grace;
        return true;
    }

    public static bool TryReadPayloadByte(in NetworkWardenAbilityState state, int offset, out byte value)
    {
        value = 0;
        if (state.payload == null || offset < 0 || offset >= state.payload.Length)
        {
            return false;
        }

        value = state.payload[offset];
        return true;
    }

    public static bool TryReadPayloadUInt16(in NetworkWardenAbilityState state, int offset, out ushort value)
    {
        value = 0;
        if (state.payload == null || offset < 0 || offset + 2 > state.payload.Length)
        {
            return false;
        }

        // Low byte first: the bytes 44 and 1 read as 44 + 256 = 300.
        value = (ushort)(state.payload[offset] | (state.payload[offset + 1] << 8));
        return true;
    }

    public static float ResolveRemainingFill(ushort remainingTicks, ushort durationTicks) =>
        durationTicks == 0 ? 0f : MathF.Min(1f, remainingTicks / (float)durationTicks);
}
