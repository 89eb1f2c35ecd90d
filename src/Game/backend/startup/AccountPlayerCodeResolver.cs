/*
 * Reads ids from the provider's account and falls back instead of throwing when there is none:
 * empty text for the internal id and the code, nine dashes for the display id.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>Turns the loaded account into the player ids screens show.</summary>
public static class AccountPlayerCodeResolver
{
    public const string UnlinkedDisplayPlayerId = "---------";

    public static string ResolveInternalPlayerId(ApplicationStateProvider? provider) =>
        PlayerOf(provider)?.PlayerId ?? string.Empty;

    public static string ResolveDisplayPlayerCode(ApplicationStateProvider? provider) =>
        PlayerOf(provider)?.PlayerCode ?? string.Empty;

    public static string ResolveDisplayPlayerId(ApplicationStateProvider? provider) => ResolveDisplayPlayerId(PlayerOf(provider));

    /// <summary>
    /// A code of "AB12" shows as "#AB12"; a null player or a blank code shows the dashes.
    /// </summary>
    public static string ResolveDisplayPlayerId(AccountPlayer? player) =>
        player == null || string.IsNullOrWhiteSpace(player.PlayerCode) ? UnlinkedDisplayPlayerId : "#" + player.PlayerCode;

    /// <summary>
    /// Destruction is checked before Account is read.
    /// </summary>
    private static AccountPlayer? PlayerOf(ApplicationStateProvider? provider) =>
        provider == null || provider.IsDestroyed ? null : provider.Account?.Player;
}
