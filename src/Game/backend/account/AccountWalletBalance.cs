/*
 * Holds one player's balance in one currency and its update time; the constructor stores its
 * arguments as given and the getter-only properties keep them fixed.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class AccountWalletBalance
{
    public AccountWalletBalance(string playerId, string currencyId, int balance, DateTimeOffset updatedAtUtc)
    {
        PlayerId = playerId;
        CurrencyId = currencyId;
        Balance = balance;
        UpdatedAtUtc = updatedAtUtc;
    }

    public string PlayerId { get; }

    public string CurrencyId { get; }

    public int Balance { get; }

    public DateTimeOffset UpdatedAtUtc { get; }
}
