/*
 * Keeps a set of CurrencyAmountView items in step with the account's wallets. Enabling subscribes
 * to the state provider and refreshes at once, which picks up changes made while the strip was
 * disabled; after that each Changed event refreshes again.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>The account's balances, one view per currency; a currency the account lacks reads 0.</summary>
public sealed class CurrencyStripView : Component
{
    public ApplicationStateProvider? applicationStateProvider;
    public CurrencyIconCatalog? currencyIconCatalog;
    public CurrencyAmountView[] currencyViews = Array.Empty<CurrencyAmountView>();

    /// <summary>
    /// Remembers the provider actually subscribed to, so OnDisable detaches from that one even if
    /// applicationStateProvider has been reassigned meanwhile.
    /// </summary>
    private ApplicationStateProvider? subscribed;

    protected override void OnEnable()
    {
        subscribed = applicationStateProvider;
        if (subscribed != null)
        {
            subscribed.Changed += HandleChanged;
        }

        Refresh();
    }

    protected override void OnDisable()
    {
        if (subscribed != null)
        {
            subscribed.Changed -= HandleChanged;
            subscribed = null;
        }
    }

    public void Refresh()
    {
        var balances = BuildBalances(applicationStateProvider?.Account);
        foreach (var view in currencyViews ?? Array.Empty<CurrencyAmountView>())
        {
            if (view == null)
            {
                continue;
            }

            // SetVisible comes last because it applies the icon again, with the catalog set here.
            view.SetCurrencyIconCatalog(currencyIconCatalog);
            view.SetAmount(balances.TryGetValue(view.CurrencyId ?? string.Empty, out var amount) ? amount : 0);
            view.SetVisible(true);
        }
    }

    /// <summary>Balances by currency id; a later wallet of the same currency overwrites an earlier one.</summary>
    public static Dictionary<string, int> BuildBalances(AccountBootstrapResult? account)
    {
        // A null account or wallet list gives an empty map, and the views then read 0.
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var wallet in account?.Wallets ?? Array.Empty<AccountWalletBalance>())
        {
            if (wallet?.CurrencyId != null)
            {
                map[wallet.CurrencyId] = wallet.Balance;
            }
        }

        return map;
    }

    /// <summary>
    /// The snapshot is ignored; Refresh reads the account from the provider.
    /// </summary>
    private void HandleChanged(ApplicationStateSnapshot? snapshot) => Refresh();
}
