/*
 * Carries the player, wallets, entitlements, rank state and loadout of one account as a single
 * object without setters. An inventory change produces a new instance through WithInventory and
 * leaves the old one as it was.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>The loaded account.</summary>
public sealed class AccountBootstrapResult
{
    public AccountBootstrapResult(bool created, AccountPlayer player, AccountWalletBalance[] wallets, AccountEntitlement[] entitlements, AccountRankState rankState, AccountLoadout loadout)
    {
        Created = created;
        Player = player;
        // A null array becomes an empty list. The wrapper is a read-only view over the given
        // array, not a copy.
        Wallets = Array.AsReadOnly(wallets ?? []);
        Entitlements = Array.AsReadOnly(entitlements ?? []);
        RankState = rankState;
        Loadout = loadout;
    }

    public bool Created { get; }

    public AccountPlayer Player { get; }

    public IReadOnlyList<AccountWalletBalance> Wallets { get; }

    public IReadOnlyList<AccountEntitlement> Entitlements { get; }

    public AccountRankState RankState { get; }

    public AccountLoadout Loadout { get; }

    public AccountBootstrapResult WithInventory(AccountInventoryResult inventory)
    {
        if (inventory == null)
        {
            throw new ArgumentException("Inventory is missing.", nameof(inventory));
        }

        // Created is reset to false, while player and rank state carry over.
        return new AccountBootstrapResult(false, Player, inventory.Wallets.ToArray(), inventory.Entitlements.ToArray(), RankState, inventory.Loadout);
    }
}
