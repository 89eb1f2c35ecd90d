/*
 * Shows one currency's balance as text plus an icon taken from a CurrencyIconCatalog. An owner
 * such as CurrencyStripView hands over the catalog, then the amount, then makes the view visible.
 * The icon is looked up again at each of the two icon-related steps, because showing the view
 * switches the image on even if the catalog has no sprite for the id.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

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
            // N0 gives group separators and no decimals in the current culture, so 12345 reads
            // 12,345 under en-US.
            amountText.Text = amount.ToString("N0");
        }
    }

    public void SetCurrencyIconCatalog(CurrencyIconCatalog? catalog)
    {
        currencyIconCatalog = catalog;
        ApplyCurrencyIcon();
    }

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

        // With no catalog, the image keeps its sprite and its enabled state.
        if (currencyIconCatalog == null)
        {
            currencyIconImage.Color = Color.White;
            return;
        }

        if (!currencyIconCatalog.TryApply(currencyIconImage, currencyId))
        {
            currencyIconImage.Enabled = false;
        }
    }
}
