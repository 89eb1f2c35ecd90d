/*
 * Converts ability times to ticks and maps projectile ids to their stats.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

public static class WardenAbilityBalance
{
    /// <summary>Seconds to whole ticks, half to even, limited to 0..65535.</summary>
    public static ushort SecondsToTicks(float seconds, DataSessionRules rules)
    {
        // The floor keeps a zero or negative deltaTime from dividing badly. At 1/60 s, 0.75 s
        // gives 45 ticks.
        float ticks = seconds / MathF.Max(rules.deltaTime, 0.0001f);
        if (float.IsNaN(ticks) || ticks <= 0f) return 0;
        float rounded = MathF.Round(ticks, MidpointRounding.ToEven);
        // Capped before the cast, since a larger float doesn't fit a ushort.
        return rounded >= ushort.MaxValue ? ushort.MaxValue : (ushort)rounded;
    }

    public static WardenProjectileDefinition GetProjectileDefinition(byte definitionId) => definitionId switch
    {
        (byte)WardenAbilityProjectileKind.Barrage => new WardenProjectileDefinition(definitionId, 10, 9f, new Vector2(0.08f, 0.23f)),
        (byte)WardenAbilityProjectileKind.Disrupt => new WardenProjectileDefinition(definitionId, 0, 5f, new Vector2(0.25f, 0.25f)),
        _ => new WardenProjectileDefinition((byte)WardenAbilityProjectileKind.Missile, 100, 7f, new Vector2(0.14f, 0.46f)),
    };
}
