/*
 * Builds the built-in ItemPresentationCatalog in code, one entry per Warden. The ids are the
 * lookup keys, while the names come from WardenAbilityDisplayNames and the cooldowns from the
 * ability runtimes, so a changed constant there also changes the text here.
 */
using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The item texts the game ships with: the Wardens' names, cooldown and flavour lines. Descriptions are left to
/// the backend, which knows the current balance.
/// </summary>
public static class ItemPresentationTexts
{
    /// <summary>
    /// The initializer sets entries after construction; TryGet builds the lookup later if it is
    /// still empty.
    /// </summary>
    public static ItemPresentationCatalog CreateDefault() => new()
    {
        Name = "Item Presentation",
        entries =
        [
            Warden("equalizer", WardenAbilityDisplayNames.Nemesis, "Passive: hits harder while behind", "Fair is whatever the Nemesis says it is."),
            Warden("missile", WardenAbilityDisplayNames.Lancer, Cooldown(MissileAbilityRuntime.CooldownSeconds), "Aim once, apologise never."),
            Warden("barrage", WardenAbilityDisplayNames.Ripper, Cooldown(BarrageAbilityRuntime.CooldownSeconds), "Subtlety was never on the menu."),
            Warden("capture", WardenAbilityDisplayNames.Cradle, Cooldown(CaptureAbilityRuntime.CooldownSeconds), "Hold still. This will only sting a little."),
            Warden("disruptor", WardenAbilityDisplayNames.Hexer, Cooldown(DisruptAbilityRuntime.CooldownSeconds), "Left is right, if the Hexer says so."),
        ],
    };

    /// <summary>
    /// Rounds to whole seconds, so 12.4 reads "Cooldown: 12 s".
    /// </summary>
    private static string Cooldown(float seconds) => string.Format(CultureInfo.InvariantCulture, "Cooldown: {0:0} s", seconds);

    /// <summary>
    /// The empty description makes ItemPresentationResolver fall through to the backend's text.
    /// </summary>
    private static ItemPresentationDefinition Warden(string id, string name, string cooldown, string flavour) =>
        new(AccountEntitlementItemType.Warden, id, name, string.Empty, cooldown, flavour);
}
