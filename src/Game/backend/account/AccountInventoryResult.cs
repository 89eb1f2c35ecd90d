/*
 * Bundles wallets, entitlements and loadout; null arrays become empty lists, while other arrays
 * are wrapped without copying, so later writes to them show through.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class AccountInventoryResult
{
    public AccountInventoryResult(AccountWalletBalance[] wallets, AccountEntitlement[] entitlements, AccountLoadout loadout)
    {
        Wallets = Array.AsReadOnly(wallets ?? []);
        Entitlements = Array.AsReadOnly(entitlements ?? []);
        Loadout = loadout;
    }

    public IReadOnlyList<AccountWalletBalance> Wallets { get; }

    public IReadOnlyList<AccountEntitlement> Entitlements { get; }

    public AccountLoadout Loadout { get; }
}
