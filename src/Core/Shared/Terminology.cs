/*
 * Turns internal keys, factions and tiers into the words shown to players, and supplies the help
 * phrases for launching and moving. Keys are looked up in one fixed table, while the faction and
 * tier switches carry their own copies of the same words, so a renamed term must be changed in
 * both places.
 */
namespace VaskKrevlin.Core;

/// <summary>The player-facing names of the game's things.</summary>
public static class Terminology
{
    public static readonly IReadOnlyDictionary<string, string> Terms = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["faction.blue"] = "Azure",
        ["faction.red"] = "Crimson",
        ["faction.neutral"] = "Violet",
        ["paddle"] = "Warden",
        ["ball"] = "Krevlin",
        ["tier1"] = "Plate",
        ["tier2"] = "Bastion",
        ["tier3"] = "Citadel",
        ["crown"] = "Crown Row",
        ["brick"] = "Node",
        ["wall"] = "Court Rail",
        ["ball.exit"] = "Outcourt",
        ["fallout"] = "Courtfall",
        ["loss"] = "Court Break",
        ["launch.warden"] = "Warden Launch",
        ["launch.court"] = "Court Launch",
        ["serve"] = "Launch",
    };

    /// <summary>
    /// An unknown key comes back unchanged, so Get("paddle") gives "Warden" but Get("Paddle") gives
    /// "Paddle", as the table is case-sensitive. A null key gives null despite the non-null return
    /// type.
    /// </summary>
    public static string Get(string key) => key != null && Terms.TryGetValue(key, out var term) ? term : key!;

    public static string Get(string key, string fallback) => key != null && Terms.TryGetValue(key, out var term) ? term : fallback;

    /// <summary>
    /// BrickFaction.Neutral reads "Violet"; the word "Neutral" appears only for a value outside the
    /// three named factions.
    /// </summary>
    public static string FormatFaction(BrickFaction faction) => faction switch
    {
        BrickFaction.Blue => "Azure",
        BrickFaction.Red => "Crimson",
        BrickFaction.Neutral => "Violet",
        _ => "Neutral",
    };

    /// <summary>
    /// A value outside the three tiers falls back to the general word for a brick, the same as the
    /// "brick" term.
    /// </summary>
    public static string FormatTier(BrickTier tier) => tier switch
    {
        BrickTier.Tier1 => "Plate",
        BrickTier.Tier2 => "Bastion",
        BrickTier.Tier3 => "Citadel",
        _ => "Node",
    };

    public static string GetPlatformLaunchHelp() => "swiping upward on the screen to launch the Krevlin";

    public static string GetPlatformMoveHelp() =>
        "touching the left half to move left, touching the right half to move right";

    /// <summary>The launch help for a device with touch, or the keys and buttons that launch on one without.</summary>
    public static string GetPlatformLaunchHelp(bool touch) => touch
        ? GetPlatformLaunchHelp()
        : "pressing Space or clicking (or a gamepad's bottom face button) to launch the Krevlin";

    /// <summary>The move help for a device with touch, or the keys and sticks that move on one without.</summary>
    public static string GetPlatformMoveHelp(bool touch) => touch
        ? GetPlatformMoveHelp()
        : "pressing A and D or the arrow keys (or a gamepad's stick or d-pad)";
}
