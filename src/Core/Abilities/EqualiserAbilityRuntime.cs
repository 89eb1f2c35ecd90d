/*
 * Turns a brick deficit into a damage bonus without any activation: Tick asks the simulation for
 * the side's bonus, stores it and shows Active while it is above 0. ResolveBonus holds the formula
 * as a pure function.
 */
namespace VaskKrevlin.Core;

/// <summary>Passive: a damage bonus that grows with the side's brick deficit.</summary>
public sealed class EqualiserAbilityRuntime : WardenAbilityRuntime
{
    public const int MaximumBonus = 125;
    public const float MaximumDeficitRatio = 0.25f;
    public const float CurvePower = 0.7f;
    public const int DamageStep = 5;

    private byte resolvedBonus;

    public EqualiserAbilityRuntime(NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction)
        : base(WardenAbilityKind.Equaliser, ownerSlot, ownerFaction) { }

    public int GetBonus() => resolvedBonus;

    public override void StartMatch(DataSessionRules rules)
    {
        // Skips the base method, which would show Ready for a cooldown of 0.
        resolvedBonus = 0;
        state = WardenAbilityState.Inactive;
        cooldownRemainingTicks = 0;
    }

    public override void Tick(WardenAbilityContext context)
    {
        int bonus = context.Simulation.ResolveEqualiserBonus(OwnerFaction);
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
        // Level or leading sides get nothing, and the total check keeps the division below off
        // zero.
        if (ownValue >= opponentValue || totalValue < 1) return 0;
        // 1 means a deficit of a quarter of the total worth or more.
        float ratio = (float)(opponentValue - ownValue) / totalValue / MaximumDeficitRatio;
        ratio = Math.Clamp(ratio, 0f, 1f);
        // The power below 1 lifts small deficits. With 300 against 400 of 1000 the ratio is 0.4,
        // giving 66, which the next step rounds to 65.
        int raw = (int)MathF.Round(MathF.Pow(ratio, CurvePower) * MaximumBonus, MidpointRounding.ToEven);
        int stepped = (int)MathF.Round(raw / (float)DamageStep, MidpointRounding.ToEven) * DamageStep;
        // The lower bound gives even a tiny deficit one full step of 5.
        return Math.Clamp(stepped, DamageStep, MaximumBonus);
    }
}
