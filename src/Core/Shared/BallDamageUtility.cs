namespace VaskKrevlin.Core;

/// <summary>What a ball's payload is, and its 0..1 charge for the views.</summary>
public static class BallDamageUtility
{
    public const int MinimumDamage = 100;
    public const int MaximumDamage = 400;

    /// <summary>0..400; a spent ball may carry less than the base payload.</summary>
    public static int Clamp(int damage) => damage < 0 ? 0 : damage >= MaximumDamage ? MaximumDamage : damage;

    public static float Normalize(float damage) => CoreMath.Clamp01((damage - MinimumDamage) / 300f);

    public static float Normalize(int damage) => Normalize((float)damage);

    public static float FullNormalize(float damage) => CoreMath.Clamp01(damage / MaximumDamage);

    public static float FullNormalize(int damage) => FullNormalize((float)damage);

    public static int ComboStackToDamage(int comboStack)
    {
        int damage = MinimumDamage + Math.Max(comboStack, 0);
        return damage >= MaximumDamage || damage < MinimumDamage ? MaximumDamage : damage;
    }
}
