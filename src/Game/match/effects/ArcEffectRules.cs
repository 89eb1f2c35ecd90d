using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>What the ball and beam arcs do alike while enabled: follow the quality budget and the effect switches.</summary>
internal static class ArcEffectRules
{
    /// <summary>The spawn budget of a profile's multiplier: never below 5 %, never above all.</summary>
    public static float Budget(float multiplier) => Math.Clamp(multiplier, 0.05f, 1f);

    /// <summary>
    /// Listens to quality changes (once), applies the current profile and answers whether the effect and electricity
    /// switches allow arcs.
    /// </summary>
    public static bool Enable(ref bool subscribed, Action<BattleViewQualityProfile> applyQuality)
    {
        if (!subscribed)
        {
            BattleViewQualityController.ProfileChanged += applyQuality;
            subscribed = true;
        }

        // The active profile is all zero until the quality controller has run once; starting it here keeps the
        // budget from falling to its floor when an arc effect appears before any preset was applied.
        BattleViewQualityController.Initialize();
        applyQuality(BattleViewQualityController.ActiveProfile);
        return PlayerSettingsPrefs.GetVfxEnabled() && PlayerSettingsPrefs.GetElectricityEnabled();
    }

    public static void Unsubscribe(ref bool subscribed, Action<BattleViewQualityProfile> applyQuality)
    {
        if (subscribed)
        {
            BattleViewQualityController.ProfileChanged -= applyQuality;
            subscribed = false;
        }
    }
}
