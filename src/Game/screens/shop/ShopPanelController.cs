/*
 * Runs the shop: SelectCategory loads the catalogue if needed, BuildCatalogue turns the reply into
 * sorted items without the owned ones, and ApplyItems binds the current category to pooled tiles.
 * RefreshSelection then redraws the detail area from selectedItem and the loading and purchasing
 * flags, so each change to these must be followed by a call to it. A purchase applies the returned
 * inventory to the shared application state and reloads the catalogue. Ownership is fixed into the
 * items when they are built, which is why a state change marks the catalogue as not loaded.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The shop screen: the catalogue without what the player owns, one category at a time as tiles, the selected
/// item's detail and preview, and the purchase through <see cref="ShopPurchaseFlow"/> (one key per item until a
/// definite outcome, so a retry after a lost reply buys once).
/// </summary>
public sealed class ShopPanelController : CatalogPanelController
{
    public const int BackendTimeoutSeconds = 15;

    public AppEnvironmentProvider? environmentProvider;
    public CurrencyStripView? currencyStripView;
    public ShopStatusPopup? statusPopup;
    public ItemPresentationCatalog? itemPresentationCatalog;
    public CurrencyIconCatalog? currencyIconCatalog;
    public GameObject? panel;
    public Button? openButton;
    public Button? dismissButton;
    public Button? purchaseButton;
    public ShopCategoryButton[] categoryButtons = Array.Empty<ShopCategoryButton>();
    public Transform? itemContentRoot;
    public ShopItemButton? itemButtonTemplate;
    public ShopItemButton[] itemButtons = Array.Empty<ShopItemButton>();
    public TextLabel? selectedNameText;
    public TextLabel? selectedDescriptionText;
    public TextLabel? selectedCooldownText;
    public TextLabel? selectedFlavourText;
    public TextLabel? selectedStatusText;
    public Image? selectedPreviewImage;
    public ImageSpriteBinder? selectedPreviewSpriteBinder;
    public ImageMaterialBinder? selectedPreviewMaterialBinder;
    public TextLabel? purchaseButtonText;
    public Image? purchaseCurrencyIconImage;

    private readonly CancellationTokenSource lifetimeCancellation = new();
    /// <summary>
    /// Sorted items of all categories that the player did not own at the last build. currentItems
    /// is the part shown now, and can hold a placeholder that is absent here.
    /// </summary>
    private readonly List<ShopCatalogItem> allCatalogItems = new();
    private readonly List<ShopCatalogItem> currentItems = new();
    private readonly List<ShopItemButton> itemButtonPool = new();
    private IAccountContentClient? contentClient;
    private ShopPurchaseFlow? purchaseFlow;
    private ItemPresentationResolver? presentationResolver;
    private ShopCategory currentCategory = ShopCategory.Wardens;
    private ShopCatalogItem? selectedItem;
    /// <summary>
    /// The sprite the detail image had before any preview was applied; RefreshSelectedPreview puts
    /// it back each time.
    /// </summary>
    private Sprite? selectedPreviewFallbackSprite;
    /// <summary>
    /// False means the next SelectCategory must load. It is cleared on opening, after a purchase,
    /// on a failed load and on a change of application state.
    /// </summary>
    private bool catalogueLoaded;
    private bool loading;
    private bool purchasing;
    /// <summary>
    /// True only while a purchase writes its inventory, so that HandleApplicationStateChanged does
    /// not start a second load beside the one PurchaseAsync makes.
    /// </summary>
    private bool applyingPurchaseState;

    /// <summary>Builds the content client instead of the environment (tests).</summary>
    internal Func<IAccountContentClient>? ContentClientFactory { get; set; }

    /// <summary>The last load or purchase started without waiting, for whoever needs to wait on it (tests).</summary>
    public Task LastOperation { get; private set; } = Task.CompletedTask;

    public ShopCategory CurrentCategory => currentCategory;

    public ShopCatalogItem? SelectedItem => selectedItem;

    public IReadOnlyList<ShopCatalogItem> CurrentItems => currentItems;

    public IReadOnlyList<ShopItemButton> ItemButtonPool => itemButtonPool;

    public bool CatalogueLoaded => catalogueLoaded;

    public bool IsLoading => loading;

    public bool IsPurchasing => purchasing;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>
    /// Created at first use and then kept, so itemPresentationCatalog must be assigned before the
    /// first catalogue is built.
    /// </summary>
    private ItemPresentationResolver Resolver => presentationResolver ??= new ItemPresentationResolver(itemPresentationCatalog);

    protected override void Awake()
    {
        if (selectedPreviewImage != null)
        {
            // Must be read before the first load binds anything, or a preview would be taken for
            // the fallback.
            selectedPreviewFallbackSprite = selectedPreviewImage.Sprite;
            selectedPreviewSpriteBinder ??= selectedPreviewImage.GetComponent<ImageSpriteBinder>();
            selectedPreviewMaterialBinder ??= ShopTilePool.MaterialBinderOf(selectedPreviewImage);
        }

        // Runs before SelectCategory below, which needs the pool, the template and the content
        // root; the ref arguments allow the helper to fill in the last two.
        ShopTilePool.Initialize(itemButtonPool, itemButtons, ref itemButtonTemplate, ref itemContentRoot);
        if (statusPopup == null)
        {
            statusPopup = GameObject.AddComponent<ShopStatusPopup>();
        }

        statusPopup.SetViewParent(panel != null ? panel.Transform : Transform);
        openButton?.OnClick.AddListener(OpenPanel);
        dismissButton?.OnClick.AddListener(HidePanel);
        purchaseButton?.OnClick.AddListener(HandlePurchaseClicked);
        foreach (var tab in categoryButtons)
        {
            tab?.Bind(SelectCategory);
        }

        panel?.SetActive(false);
        // Starts the first load while the panel is still hidden.
        SelectCategory(currentCategory);
    }

    protected override void OnDestroy()
    {
        openButton?.OnClick.RemoveListener(OpenPanel);
        dismissButton?.OnClick.RemoveListener(HidePanel);
        purchaseButton?.OnClick.RemoveListener(HandlePurchaseClicked);
        ReleasePreviewAssets();
        // Cancelled before disposal so that a load or purchase still waiting can end quietly:
        // their first catch filters on this source. A cancellation from elsewhere does not pass
        // that filter and is handled as a failure.
        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
    }

    public void OpenPanel()
    {
        panel?.SetActive(true);
        // Forces a reload at each opening, so prices and ownership are not those of an earlier
        // visit. It also refills the tiles that HidePanel cleared.
        catalogueLoaded = false;
        SelectCategory(currentCategory);
    }

    /// <summary>
    /// Leaves a running load or purchase alone; only the view, the popup and the preview assets go.
    /// </summary>
    public void HidePanel()
    {
        panel?.SetActive(false);
        statusPopup?.Hide();
        ReleasePreviewAssets();
    }

    /// <summary>
    /// With a loaded catalogue this only filters and binds again; otherwise it starts a load, which
    /// shows the category that is current when the reply arrives. Changing tabs during a load is
    /// therefore enough to get the last chosen tab.
    /// </summary>
    public void SelectCategory(ShopCategory category)
    {
        currentCategory = category;
        foreach (var tab in categoryButtons)
        {
            tab?.SetSelected(tab.Category == category);
        }

        if (catalogueLoaded)
        {
            ApplyCategoryItems();
        }
        else
        {
            LastOperation = ScreenTasks.Observe(LoadCatalogueAsync(lifetimeCancellation.Token), "Shop catalogue load");
        }
    }

    public void SelectItem(ShopCatalogItem? item)
    {
        selectedItem = item;
        RefreshSelection();
    }

    public void HandlePurchaseClicked()
    {
        if (purchasing)
        {
            return;
        }

        // Session, Warden and balance are checked again at the click, because the button reflects
        // the last refresh. If the purchase is no longer possible, the refresh shows the reason.
        if (!CanPurchaseSelectedItem())
        {
            RefreshSelection();
            return;
        }

        LastOperation = ScreenTasks.Observe(PurchaseAsync(selectedItem!), "Shop purchase");
    }

    /// <summary>
    /// One load at a time: a call during a running load returns at once without waiting for it.
    /// Failures do not reach the caller; they are logged and end in the placeholder tile, so a
    /// caller must look at CatalogueLoaded to learn the outcome.
    /// </summary>
    public async Task LoadCatalogueAsync(CancellationToken cancellationToken)
    {
        if (loading)
        {
            return;
        }

        // With no selection, CanPurchaseSelectedItem is false, so nothing from the old list can be
        // bought while the new one loads.
        selectedItem = null;
        loading = true;
        RefreshSelection();
        ShopTilePool.ClearAll(itemButtonPool);
        try
        {
            var items = await GetOrCreateContentClient().GetShopCatalogAsync(cancellationToken);
            BuildCatalogue(items);
            ServiceProblemLog.Succeeded(CatalogueSubject);
            catalogueLoaded = true;
            ApplyCategoryItems();
        }
        catch (OperationCanceledException) when (lifetimeCancellation.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // Every tab loads the catalogue: offline, that is one line, not one per tab.
            ServiceProblemLog.Failed(CatalogueSubject, e, this);
            // Also takes back the true set above if ApplyCategoryItems was what threw. The next
            // SelectCategory then tries the load again.
            catalogueLoaded = false;
            // Guarded because this is already the failure path: building the placeholder can throw
            // too, for example when no tile template is assigned.
            ScreenTasks.Guard(() => LoadPlaceholderCategory(currentCategory), "Shop placeholder");
        }
        finally
        {
            // ApplyItems refreshed the view while this was still true and so wrote "Loading
            // catalogue..."; the second refresh replaces it with the real status.
            loading = false;
            RefreshSelection();
        }
    }

    /// <summary>What failures to load the catalogue are logged as (the shop and the loadout screen share it).</summary>
    public const string CatalogueSubject = "Shop catalogue";

    /// <summary>
    /// An entry needs a currency, a price above zero and at least one grant. An item priced 0 is
    /// therefore not free but shown as "Coming soon".
    /// </summary>
    public static bool IsPurchasable(AccountShopCatalogItem item) =>
        !item.DefaultOwned && !string.IsNullOrWhiteSpace(item.CostCurrencyId) && item.CostAmount > 0 && item.Grants.Count > 0;

    /// <summary>
    /// Only known error codes get their own text. Any other exception type makes the code null and
    /// falls to the general message, so raw exception text does not reach the player.
    /// </summary>
    public static string ResolvePurchaseError(Exception exception) =>
        (exception as AccountContentClientException)?.ErrorCode switch
        {
            "insufficient_currency" => "Not enough currency.",
            "required_warden_not_owned" => "Own this Warden before purchasing its skin.",
            "shop_item_not_found" => "This item is no longer available.",
            "unauthorized" => "Your session expired. Please log in again.",
            _ => "Purchase failed. Please try again.",
        };

    /// <summary>
    /// The first reason that applies wins. Running work comes before the state of the item, and
    /// login before Warden and balance, since those two are read from the account.
    /// </summary>
    public string ResolveSelectionStatus()
    {
        if (loading)
        {
            return "Loading catalogue...";
        }

        if (purchasing)
        {
            return "Completing purchase...";
        }

        if (selectedItem == null)
        {
            return "Select an item.";
        }

        if (!selectedItem.Purchasable)
        {
            return "Coming soon";
        }

        if (!HasActiveSession())
        {
            return "Please login to purchase.";
        }

        if (!OwnsRequiredWarden(selectedItem))
        {
            return "Own this Warden before purchasing its skin.";
        }

        return CanAfford(selectedItem) ? "Ready to purchase." : "Not enough currency.";
    }

    public string ResolvePurchaseButtonText() =>
        purchasing ? "Purchasing..."
        : selectedItem == null ? "Purchase"
        : !selectedItem.Purchasable ? "Coming soon"
        : string.Format("{0:N0}", selectedItem.CostAmount);

    /// <summary>
    /// Holds the same conditions as the "Ready to purchase." status, apart from loading; a rule
    /// added to one belongs in the other as well.
    /// </summary>
    public bool CanPurchaseSelectedItem() =>
        !purchasing && selectedItem is { Owned: false, Purchasable: true } item && HasActiveSession() && OwnsRequiredWarden(item) && CanAfford(item);

    private async Task PurchaseAsync(ShopCatalogItem item)
    {
        purchasing = true;
        RefreshSelection();
        var name = item.DisplayName;
        try
        {
            // Thrown inside the try on purpose: the catch turns it into the popup and the finally
            // block frees the button.
            if (applicationStateProvider?.Account == null)
            {
                throw new InvalidOperationException("Account data is unavailable.");
            }

            // Kept for later purchases, so whatever the flow remembers between attempts is still
            // there when the player tries again.
            purchaseFlow ??= new ShopPurchaseFlow(GetOrCreateContentClient(), applicationStateProvider);
            var result = await purchaseFlow.PurchaseAsync(item.Category, item.ItemId, lifetimeCancellation.Token);
            ApplyPurchasedInventory(result.Inventory);
            // Inventory is applied first, because the reload leaves out items by the entitlements
            // in the account. The bought item then disappears from the list.
            catalogueLoaded = false;
            await LoadCatalogueAsync(lifetimeCancellation.Token);
            // Reached even if the reload failed, as LoadCatalogueAsync handles its own errors; a
            // completed purchase is not reported as failed because of the list.
            statusPopup?.ShowSuccess(name + (result.IdempotentReplay ? " was already purchased." : " purchased."));
        }
        catch (OperationCanceledException) when (lifetimeCancellation.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            ServiceProblemLog.Failed("Shop purchase", e, this);
            ScreenTasks.Guard(() => statusPopup?.ShowError(ResolvePurchaseError(e)), "Shop purchase error");
        }
        finally
        {
            purchasing = false;
            RefreshSelection();
        }
    }

    /// <summary>
    /// The account is checked again, since it may have gone while the purchase was awaited.
    /// </summary>
    private void ApplyPurchasedInventory(AccountInventoryResult inventory)
    {
        if (applicationStateProvider?.Account == null)
        {
            throw new InvalidOperationException("Account data is unavailable.");
        }

        // Covers the handlers that run during ApplyInventory. The finally block resets it even on
        // failure; left true, it would stop later state changes from reloading the open shop.
        applyingPurchaseState = true;
        try
        {
            // Only for the player it was bought for; the flow checks the reply named them.
            ShopPurchaseFlow.ApplyInventory(applicationStateProvider, inventory);
        }
        finally
        {
            applyingPurchaseState = false;
        }

        currencyStripView?.Refresh();
    }

    /// <summary>
    /// The first client is kept, so ContentClientFactory has to be set before the first load.
    /// Without a factory, or if it returns null, the client comes from the environment.
    /// </summary>
    private IAccountContentClient GetOrCreateContentClient()
        => contentClient ??= ContentClientFactory?.Invoke() ?? AccountContentClient.ForEnvironment(environmentProvider, BackendTimeoutSeconds);

    /// <summary>
    /// Ownership is read when the reply is processed, not when the request was sent. A bundle is
    /// left out only when all its grants are owned: with two of three owned it stays on sale at its
    /// full price.
    /// </summary>
    private void BuildCatalogue(IReadOnlyList<AccountShopCatalogItem> shopItems)
    {
        allCatalogItems.Clear();
        foreach (var item in shopItems)
        {
            var created = Resolver.CreateCatalogItem(item.Category, item.ItemType, item.ItemId, item.SortGroupId, item.SortOrder, item.DisplayName,
                item.Description, item.CostCurrencyId, item.CostAmount, item.DefaultOwned || OwnsAllGrants(item), IsPurchasable(item), item.OnSale,
                item.Grants.Select(ShopBundleGrant.From).ToArray(), item.VisualItemId, item.WardenId);
            if (!created.Owned)
            {
                allCatalogItems.Add(created);
            }
        }

        ShopCatalogItemSorting.Sort(allCatalogItems);
    }

    private bool OwnsAllGrants(AccountShopCatalogItem item)
    {
        // All is true for an empty list, so without this case an entry with no grants would count
        // as owned and vanish from the shop. Its own type and id are checked instead.
        if (item.Grants.Count == 0)
        {
            return IsOwned(item.ItemType, item.ItemId);
        }

        return item.Grants.All(g => IsOwned(g.ItemType, g.ItemId));
    }

    /// <summary>
    /// Type and id must both match, with case. Without an account or entitlements nothing counts as
    /// owned.
    /// </summary>
    private bool IsOwned(AccountEntitlementItemType type, string? id) =>
        applicationStateProvider?.Account?.Entitlements is { } entitlements
        && entitlements.Any(e => e.ItemType == type && string.Equals(e.ItemId, id, StringComparison.Ordinal));

    /// <summary>
    /// A blank WardenId means no requirement. An item that itself grants the Warden passes too;
    /// only then is ownership looked up.
    /// </summary>
    private bool OwnsRequiredWarden(ShopCatalogItem item) =>
        string.IsNullOrWhiteSpace(item.WardenId) || GrantsWarden(item, item.WardenId) || IsOwned(AccountEntitlementItemType.Warden, item.WardenId);

    /// <summary>
    /// Whether buying the item gives the Warden itself (the Warden's own entry, or a bundle with it): such an item
    /// cannot need that Warden first, or no Warden could ever be bought.
    /// </summary>
    public static bool GrantsWarden(ShopCatalogItem item, string wardenId) =>
        item.BundleGrants.Count > 0
            ? item.BundleGrants.Any(g => g.ItemType == AccountEntitlementItemType.Warden && string.Equals(g.ItemId, wardenId, StringComparison.Ordinal))
            : item.ItemType == AccountEntitlementItemType.Warden && string.Equals(item.ItemId, wardenId, StringComparison.Ordinal);

    /// <summary>
    /// A missing wallet counts as too little money, and an exact balance is enough: 500 buys an
    /// item at 500, 499 does not.
    /// </summary>
    private bool CanAfford(ShopCatalogItem item)
    {
        var wallet = applicationStateProvider?.Account?.Wallets?.FirstOrDefault(w => string.Equals(w.CurrencyId, item.CostCurrencyId, StringComparison.Ordinal));
        return wallet != null && wallet.Balance >= item.CostAmount;
    }

    /// <summary>
    /// Categories overlap here: the Wardens tab also lists skins, and an item on sale appears both
    /// under its own category and under Sale.
    /// </summary>
    private bool IsVisibleInCurrentCategory(ShopCatalogItem item) => currentCategory switch
    {
        ShopCategory.Wardens => item.Category is ShopCategory.Wardens or ShopCategory.WardenSkins,
        ShopCategory.Bundle => item.IsBundle,
        ShopCategory.Sale => item.OnSale,
        _ => item.Category == currentCategory,
    };

    private void ApplyCategoryItems()
    {
        currentItems.Clear();
        currentItems.AddRange(allCatalogItems.Where(IsVisibleInCurrentCategory));
        ShopCatalogItemSorting.Sort(currentItems);
        if (currentItems.Count > 0)
        {
            ApplyItems();
        }
        else
        {
            LoadPlaceholderCategory(currentCategory);
        }
    }

    private void LoadPlaceholderCategory(ShopCategory category)
    {
        var bundle = ShopCategoryBundles.Get(category);
        currentItems.Clear();
        // The highest sort order, the false purchase flag and the table's id are what
        // IsPlaceholder tests; changing one here would send the tile to the preview loader. The
        // Warden type is only a filler.
        currentItems.Add(Resolver.CreateCatalogItem(category, AccountEntitlementItemType.Warden, bundle.PlaceholderItemId, bundle.PlaceholderItemId, int.MaxValue,
            bundle.DisplayName, bundle.PlaceholderDescription, string.Empty, 0, false, false, false, null, null, null));
        ApplyItems();
    }

    /// <summary>
    /// Shows currentItems from the first tile on and selects the first item, so an earlier
    /// selection does not survive a change of tab or a reload.
    /// </summary>
    private void ApplyItems()
    {
        // Old previews are released before new ones are bound, because both use the ShopPreviews
        // scope; released afterwards, the new ones would go too.
        ReleasePreviewAssets();
        for (var i = 0; i < currentItems.Count; i++)
        {
            var tile = GetOrCreateItemButton(i);
            tile.Bind(currentItems[i], SelectItem, true, ResolveWardenVisualContext(currentItems[i]), VisualAssetScope.ShopPreviews);
        }

        // Tiles beyond the list are emptied, not destroyed: with 3 items and a pool of 8, tiles 3
        // to 7 are cleared and wait for a longer category.
        for (var i = currentItems.Count; i < itemButtonPool.Count; i++)
        {
            itemButtonPool[i].Clear();
        }

        selectedItem = currentItems.Count > 0 ? currentItems[0] : null;
        RefreshSelection();
    }

    private ShopItemButton GetOrCreateItemButton(int index)
    {
        var tile = ShopTilePool.GetOrCreate(itemButtonPool, index, itemButtonTemplate, itemContentRoot, "Shop Item {0}",
            "Shop item template and content root must be assigned.");
        // Set before the caller binds the tile, since Bind uses the catalogue to choose the
        // currency icon.
        tile.SetCurrencyIconCatalog(currencyIconCatalog);
        return tile;
    }

    /// <summary>
    /// Chooses the Warden passed along with a preview: the item's own, else that of the most recent
    /// loadout, else the default. The result is used for drawing only and says nothing about
    /// ownership.
    /// </summary>
    private string ResolveWardenVisualContext(ShopCatalogItem item)
    {
        if (!string.IsNullOrWhiteSpace(item.WardenId))
        {
            return item.WardenId;
        }

        var loadout = PlayerLoadoutPrefs.ResolveMostRecent(applicationStateProvider?.Account?.Loadout);
        return string.IsNullOrWhiteSpace(loadout?.WardenId) ? AccountLoadout.DefaultWardenId : loadout.WardenId;
    }

    /// <summary>
    /// Images let go of their previews before the scope is released, so none still shows an asset
    /// that is being given up.
    /// </summary>
    protected override void ReleasePreviewAssets()
    {
        ShopTilePool.ClearAll(itemButtonPool);
        if (selectedPreviewImage != null)
        {
            ItemVisualPreviewBinder.Clear(selectedPreviewImage, selectedPreviewSpriteBinder, selectedPreviewMaterialBinder);
        }

        VisualAssetService.ReleaseScope(VisualAssetScope.ShopPreviews);
    }

    /// <summary>
    /// Redraws the whole detail area from the current fields and changes none of them, so it can be
    /// called at any time, even twice in a row. Each view reference is optional.
    /// </summary>
    private void RefreshSelection()
    {
        if (selectedNameText != null)
        {
            selectedNameText.Text = selectedItem?.DisplayName ?? ShopCategoryBundles.Get(currentCategory).DisplayName;
        }

        if (selectedDescriptionText != null)
        {
            selectedDescriptionText.Text = selectedItem?.Description ?? string.Empty;
        }

        var warden = selectedItem is { ItemType: AccountEntitlementItemType.Warden or AccountEntitlementItemType.WardenSkin };
        // Cooldown and flavour belong to Wardens and their skins; null is passed for other types
        // so that the last Warden's text does not remain.
        ShopTilePool.SetOptionalText(selectedCooldownText, warden ? selectedItem!.CooldownText : null);
        ShopTilePool.SetOptionalText(selectedFlavourText, warden ? selectedItem!.FlavourText : null);
        if (selectedStatusText != null)
        {
            selectedStatusText.Text = ResolveSelectionStatus();
        }

        if (purchaseButtonText != null)
        {
            purchaseButtonText.Text = ResolvePurchaseButtonText();
        }

        if (purchaseButton != null)
        {
            purchaseButton.Interactable = CanPurchaseSelectedItem();
        }

        if (purchaseCurrencyIconImage != null)
        {
            // Stricter than the tile's icon: it also requires Purchasable, because the button
            // shows a price only then.
            var show = selectedItem is { Purchasable: true } && !string.IsNullOrWhiteSpace(selectedItem.CostCurrencyId);
            purchaseCurrencyIconImage.GameObject.SetActive(show);
            purchaseCurrencyIconImage.Enabled = show;
            if (show)
            {
                if (currencyIconCatalog == null)
                {
                    purchaseCurrencyIconImage.Color = Color.White;
                }
                else if (!currencyIconCatalog.TryApply(purchaseCurrencyIconImage, selectedItem!.CostCurrencyId))
                {
                    purchaseCurrencyIconImage.Enabled = false;
                    purchaseCurrencyIconImage.GameObject.SetActive(false);
                }
            }
        }

        RefreshSelectedPreview();
        foreach (var tile in itemButtonPool)
        {
            // Two nulls are equal by reference, so without the null check empty tiles would be
            // highlighted whenever nothing is selected.
            tile.SetSelected(tile.CurrentItem != null && ReferenceEquals(tile.CurrentItem, selectedItem));
        }
    }

    /// <summary>
    /// Goes back to the fallback sprite before applying the new preview, so the former item's image
    /// is not left standing in the meantime. A placeholder keeps the fallback.
    /// </summary>
    private void RefreshSelectedPreview()
    {
        if (selectedPreviewImage == null)
        {
            return;
        }

        ItemVisualPreviewBinder.Clear(selectedPreviewImage, selectedPreviewSpriteBinder, selectedPreviewMaterialBinder);
        selectedPreviewImage.Sprite = selectedPreviewFallbackSprite;
        selectedPreviewImage.Enabled = selectedItem != null && selectedPreviewFallbackSprite != null;
        if (selectedItem != null && !ShopCategoryBundles.IsPlaceholder(selectedItem))
        {
            ItemVisualPreviewBinder.Apply(selectedPreviewImage, selectedPreviewSpriteBinder, selectedPreviewMaterialBinder, selectedItem.ItemType,
                selectedItem.VisualItemId, ResolveWardenVisualContext(selectedItem), VisualAssetScope.ShopPreviews);
        }
    }

    /// <summary>
    /// An open shop reloads at once. A hidden one only refreshes its texts, and the cleared flag
    /// makes the next SelectCategory load.
    /// </summary>
    protected override void HandleApplicationStateChanged(ApplicationStateSnapshot? snapshot)
    {
        catalogueLoaded = false;
        if (!applyingPurchaseState && panel != null && panel.ActiveSelf)
        {
            SelectCategory(currentCategory);
        }
        else
        {
            RefreshSelection();
        }
    }
}
