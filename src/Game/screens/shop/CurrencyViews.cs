/*
 * Displays wallet balances: CurrencyStripView listens to the application state and pushes amounts
 * into its CurrencyAmountView items, which draw the number and the icon. On enable and on each
 * Changed event, the strip builds a map from currency id to balance and walks its views, giving
 * each the catalog, the amount and then visibility. Provider and views must be assigned before the
 * strip is enabled, since OnEnable reads them then.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>One wallet balance: an icon and an amount.</summary>
public sealed class CurrencyAmountView : Component
{
    /// <summary>The wallet it shows.</summary>
    public string currencyId = "circuit_shard";
    public Image? currencyIconImage;
    public TextLabel? amountText;
    public CurrencyIconCatalog? currencyIconCatalog;

    public string CurrencyId => currencyId;

    public void SetAmount(int amount)
    {
        if (amountText != null)
        {
            amountText.Text = amount.ToString("N0");
        }
    }

    public void SetCurrencyIconCatalog(CurrencyIconCatalog? catalog)
    {
        currencyIconCatalog = catalog;
        ApplyCurrencyIcon();
    }

    /// <summary>
    /// Enabling the image here would also reveal an icon the catalog could not supply, so
    /// ApplyCurrencyIcon runs afterwards and hides it again in that case.
    /// </summary>
    public void SetVisible(bool visible)
    {
        GameObject.SetActive(visible);
        if (currencyIconImage != null)
        {
            currencyIconImage.Enabled = visible;
        }

        if (visible)
        {
            ApplyCurrencyIcon();
        }
    }

    public void ApplyCurrencyIcon()
    {
        if (currencyIconImage == null)
        {
            return;
        }

        if (currencyIconCatalog == null)
        {
            currencyIconImage.Color = Color.White;
            return;
        }

        // The id has no sprite: the icon is hidden while the amount stays readable.
        if (!currencyIconCatalog.TryApply(currencyIconImage, currencyId))
        {
            currencyIconImage.Enabled = false;
        }
    }
}

/// <summary>The account's balances, one view per currency; a currency the account lacks reads 0.</summary>
public sealed class CurrencyStripView : Component
{
    public ApplicationStateProvider? applicationStateProvider;
    public CurrencyIconCatalog? currencyIconCatalog;
    public CurrencyAmountView[] currencyViews = Array.Empty<CurrencyAmountView>();

    /// <summary>
    /// Holds the provider whose event was hooked, so that OnDisable removes the handler from the
    /// same object.
    /// </summary>
    private ApplicationStateProvider? subscribed;

    protected override void OnEnable()
    {
        subscribed = applicationStateProvider;
        if (subscribed != null)
        {
            subscribed.Changed += HandleChanged;
        }

        // Changed events are missed while disabled, so the current account is read straight away.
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

            view.SetCurrencyIconCatalog(currencyIconCatalog);
            view.SetAmount(balances.TryGetValue(view.CurrencyId ?? string.Empty, out var amount) ? amount : 0);
            view.SetVisible(true);
        }
    }

    /// <summary>Balances by currency id; a later wallet of the same currency overwrites an earlier one.</summary>
    public static Dictionary<string, int> BuildBalances(AccountBootstrapResult? account)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var wallet in account?.Wallets ?? Array.Empty<AccountWalletBalance>())
        {
            if (wallet?.CurrencyId != null)
            {
                // The indexer overwrites: wallets of 5 and then 8 for one id leave 8, not 13.
                map[wallet.CurrencyId] = wallet.Balance;
            }
        }

        return map;
    }

    private void HandleChanged(ApplicationStateSnapshot? snapshot) => Refresh();
}
