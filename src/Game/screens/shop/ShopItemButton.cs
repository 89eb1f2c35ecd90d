/*
 * Draws one pooled tile for a ShopCatalogItem and hands that item back to its owner when clicked.
 * Bind fills the texts, price, icon and preview and shows the tile; Clear empties and hides it for
 * reuse. After Bind the owner marks the tile, through SetSelected in the shop or SetLoadoutState
 * in the loadout. Both write the same background colour, so the last call wins.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>The item tile of the shop and loadout grids: price or ownership in the shop, equipped and preview marks in the loadout.</summary>
public sealed class ShopItemButton : Component
{
    public const string PreviewImageName = "Preview Image";

    public Button? button;
    public Image? backgroundImage;
    public TextLabel? nameText;
    public TextLabel? costText;
    public Image? currencyIconImage;
    public CurrencyIconCatalog? currencyIconCatalog;
    public GameObject? ownedMarker;
    public Image? previewImage;
    public ImageSpriteBinder? previewSpriteBinder;
    public ImageMaterialBinder? previewMaterialBinder;
    public Color normalBackgroundColor = Color.White;
    public Color selectedBackgroundColor = Color.White;
    public Color equippedBackgroundColor = new(0.24f, 0.08f, 0.38f, 0.94f);

    private ShopCatalogItem? item;
    private Action<ShopCatalogItem>? selected;
    /// <summary>
    /// Remembered from Bind because SetLoadoutState may write to costText only when the tile is not
    /// showing a price.
    /// </summary>
    private bool showCommerceState;

    public ShopCatalogItem? CurrentItem => item;

    public void Bind(ShopCatalogItem item, Action<ShopCatalogItem>? callback) => Bind(item, callback, true);

    public void Bind(ShopCatalogItem item, Action<ShopCatalogItem>? callback, bool showCommerceState) =>
        Bind(item, callback, showCommerceState, null, VisualAssetScope.Undefined);

    /// <summary>
    /// The shorter overloads end here, without a Warden and with an undefined preview scope. A tile
    /// can be bound again without Clear, since each part that depends on the item is set anew.
    /// </summary>
    public void Bind(ShopCatalogItem item, Action<ShopCatalogItem>? callback, bool showCommerceState, string? wardenId, VisualAssetScope previewScope)
    {
        this.item = item;
        selected = callback;
        this.showCommerceState = showCommerceState;
        if (nameText != null)
        {
            nameText.Text = item.DisplayName ?? string.Empty;
        }

        if (costText != null)
        {
            costText.GameObject.SetActive(showCommerceState);
            // Ownership is tested before purchasability, so an owned item that cannot be bought
            // reads "Owned", not "Coming soon". Otherwise the price is shown with group separators
            // of the current culture: 12500 becomes "12,500" in an English one.
            costText.Text = !showCommerceState ? string.Empty
                : item.Owned ? "Owned"
                : !item.Purchasable ? "Coming soon"
                : string.Format("{0:N0}", item.CostAmount);
        }

        ownedMarker?.SetActive(showCommerceState && item.Owned);
        if (currencyIconImage != null)
        {
            // The icon depends on a currency id, not on Purchasable, so a "Coming soon" tile that
            // names a currency still shows it.
            var show = showCommerceState && !item.Owned && !string.IsNullOrWhiteSpace(item.CostCurrencyId);
            currencyIconImage.GameObject.SetActive(show);
            currencyIconImage.Enabled = show;
            if (show)
            {
                if (currencyIconCatalog == null)
                {
                    currencyIconImage.Color = Color.White;
                }
                else if (!currencyIconCatalog.TryApply(currencyIconImage, item.CostCurrencyId))
                {
                    // The icon was switched on above; when the catalogue cannot supply this
                    // currency it is hidden again, so no earlier tile's icon stays beside the
                    // price.
                    currencyIconImage.Enabled = false;
                    currencyIconImage.GameObject.SetActive(false);
                }
            }
        }

        if (button != null)
        {
            button.Interactable = true;
        }

        ResolvePreviewReferences();
        if (previewImage != null && ShopCategoryBundles.IsPlaceholder(item))
        {
            ClearPreview();
        }
        else if (previewImage != null)
        {
            ItemVisualPreviewBinder.Apply(previewImage, previewSpriteBinder, previewMaterialBinder, item.ItemType, item.VisualItemId, wardenId, previewScope);
        }

        // A reused tile may still have its former highlight. Owners must therefore mark the
        // selection after Bind, not before.
        SetSelected(false);
        GameObject.SetActive(true);
    }

    public void SetSelected(bool isSelected)
    {
        if (backgroundImage != null)
        {
            backgroundImage.Color = isSelected ? selectedBackgroundColor : normalBackgroundColor;
        }
    }

    public void SetLoadoutState(bool isPreviewed, bool isEquipped)
    {
        if (backgroundImage != null)
        {
            // Preview wins over equipped in the colour; the text below can still name both.
            backgroundImage.Color = isPreviewed ? selectedBackgroundColor : isEquipped ? equippedBackgroundColor : normalBackgroundColor;
        }

        if (costText != null && !showCommerceState)
        {
            costText.GameObject.SetActive(isPreviewed || isEquipped);
            // "PREVIEW" is also written when neither flag is set, but the label is inactive then.
            costText.Text = isPreviewed && isEquipped ? "EQUIPPED • PREVIEW" : isEquipped ? "EQUIPPED" : "PREVIEW";
        }
    }

    /// <summary>
    /// Drops the item and callback as well as hiding the tile, so a late Click finds nothing to
    /// report and the owner is not kept referenced.
    /// </summary>
    public void Clear()
    {
        item = null;
        selected = null;
        showCommerceState = false;
        ClearPreview();
        SetSelected(false);
        GameObject.SetActive(false);
    }

    public void ClearPreview() => ItemVisualPreviewBinder.Clear(previewImage, previewSpriteBinder, previewMaterialBinder);

    public void SetCurrencyIconCatalog(CurrencyIconCatalog? catalog) => currencyIconCatalog = catalog;

    public void Click()
    {
        if (item != null && selected != null)
        {
            selected(item);
        }
    }

    protected override void Awake()
    {
        ResolvePreviewReferences();
        button?.OnClick.AddListener(Click);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Click);

    /// <summary>
    /// Fills in only what was not assigned. Without a preview image it searches the children,
    /// inactive ones included, for an Image on an object named PreviewImageName, then takes the
    /// binders from that object. Called from Bind as well as Awake, so a tile bound before Awake
    /// has run still finds its preview.
    /// </summary>
    private void ResolvePreviewReferences()
    {
        if (previewImage == null)
        {
            previewImage = GetComponentsInChildren<Image>(includeInactive: true).FirstOrDefault(i => i.GameObject.Name == PreviewImageName);
            if (previewImage != null)
            {
                previewSpriteBinder ??= previewImage.GetComponent<ImageSpriteBinder>();
                previewMaterialBinder ??= previewImage.GetComponent<ImageMaterialBinder>();
            }

            return;
        }

        previewSpriteBinder ??= previewImage.GetComponent<ImageSpriteBinder>();
        previewMaterialBinder ??= ShopTilePool.MaterialBinderOf(previewImage);
    }
}
