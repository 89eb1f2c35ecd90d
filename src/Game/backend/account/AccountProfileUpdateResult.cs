/*
 * Wraps the player returned by a profile update and rejects null with ArgumentException.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class AccountProfileUpdateResult
{
    public AccountProfileUpdateResult(AccountPlayer player)
    {
        Player = player ?? throw new ArgumentException("Player is missing.", nameof(player));
    }

    public AccountPlayer Player { get; }
}
