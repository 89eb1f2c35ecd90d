namespace VaskKrevlin.Core;

/// <summary>Shared cooldown and snapshot handling of every ability kind.</summary>
public abstract class WardenAbilityRuntime : IWardenAbility
{
    protected WardenAbilityState state = WardenAbilityState.Inactive;
    protected ushort cooldownRemainingTicks;

    protected WardenAbilityRuntime(WardenAbilityKind abilityId, NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction)
    {
        AbilityId = abilityId;
        OwnerSlot = ownerSlot;
        OwnerFaction = ownerFaction;
    }

    public WardenAbilityKind AbilityId { get; }
    public NetworkPlayerSlot OwnerSlot { get; }
    public BrickFaction OwnerFaction { get; }
    public virtual WardenAbilityState State => state;
    public ushort CooldownRemainingTicks => cooldownRemainingTicks;
    public bool IsReady => cooldownRemainingTicks == 0;

    /// <summary>Every ability with a cooldown starts a match on its full cooldown.</summary>
    public virtual void StartMatch(DataSessionRules rules)
    {
        cooldownRemainingTicks = GetCooldownTicks(rules);
        state = cooldownRemainingTicks == 0 ? WardenAbilityState.Ready : WardenAbilityState.Cooldown;
    }

    public virtual void EndMatch()
    {
        cooldownRemainingTicks = 0;
        state = WardenAbilityState.Inactive;
    }

    public virtual void Tick(WardenAbilityContext context)
    {
        if (cooldownRemainingTicks > 0)
        {
            cooldownRemainingTicks--;
            state = cooldownRemainingTicks == 0 ? WardenAbilityState.Ready : WardenAbilityState.Cooldown;
        }
        else
        {
            state = WardenAbilityState.Ready;
        }
    }

    public virtual bool TryActivate(WardenAbilityContext context) => false;

    protected virtual byte[] BuildPayload() => Array.Empty<byte>();

    /// <summary>Writes the payload into the span and answers its length; the default copies <see cref="BuildPayload"/>.</summary>
    protected virtual int WritePayload(Span<byte> destination)
    {
        var payload = BuildPayload() ?? Array.Empty<byte>();
        payload.CopyTo(destination);
        return payload.Length;
    }

    /// <summary>The snapshot with its payload in the array the given arrays keep for this ability's place.</summary>
    internal NetworkWardenAbilityState BuildSnapshotInto(NetworkSnapshotArrays arrays, int abilityIndex)
    {
        Span<byte> scratch = stackalloc byte[64];
        int length = WritePayload(scratch);
        var payload = arrays.Payload(abilityIndex, length);
        scratch[..length].CopyTo(payload);
        return new NetworkWardenAbilityState
        {
            playerSlot = (byte)OwnerSlot,
            abilityId = (byte)AbilityId,
            state = (byte)State,
            cooldownRemainingTicks = cooldownRemainingTicks,
            payload = payload,
        };
    }

    protected abstract ushort GetCooldownTicks(DataSessionRules rules);

    protected void SetState(WardenAbilityState newState) => state = newState;

    protected void StartCooldown(DataSessionRules rules)
    {
        cooldownRemainingTicks = GetCooldownTicks(rules);
        state = WardenAbilityState.Cooldown;
    }

    protected void TickCooldown()
    {
        if (cooldownRemainingTicks > 0) cooldownRemainingTicks--;
    }

    /// <summary>
    /// One projectile from the Warden, only when ready and none of this kind is still in flight;
    /// a full pool keeps the charge.
    /// </summary>
    protected bool TryFireSingleProjectile(WardenAbilityContext context, WardenAbilityProjectileKind kind)
    {
        var simulation = context.Simulation;
        if (!IsReady || simulation.HasActiveAbilityProjectile(OwnerSlot, (byte)kind))
        {
            return false;
        }

        if (!simulation.TrySpawnAbilityProjectile(OwnerSlot, OwnerFaction, (byte)kind, simulation.GetPaddlePosition(OwnerSlot), out _))
        {
            return false;
        }

        StartCooldown(context.Rules);
        state = WardenAbilityState.Active;
        return true;
    }

    /// <summary>The state a firing ability shows when nothing of its own is in play.</summary>
    protected WardenAbilityState IdleState => IsReady ? WardenAbilityState.Ready : WardenAbilityState.Cooldown;

    public NetworkWardenAbilityState BuildSnapshot() => new()
    {
        playerSlot = (byte)OwnerSlot,
        abilityId = (byte)AbilityId,
        state = (byte)State,
        cooldownRemainingTicks = cooldownRemainingTicks,
        payload = BuildPayload() ?? Array.Empty<byte>(),
    };

    protected static void WriteUInt16(byte[] buffer, int offset, ushort value)
    {
        buffer[offset] = (byte)value;
        buffer[offset + 1] = (byte)(value >> 8);
    }
}
