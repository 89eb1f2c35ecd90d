/*
 * Opening the panel or switching tabs leads to SelectCategory, which loads the catalogue if needed
 * and then shows the items of one category. BuildCatalogue fills allItems with the defaults and
 * owned shop items, ApplyCategoryItems filters them into currentItems, and ApplyItems binds those
 * to pooled tiles. RefreshSelection redraws details, button, tiles and strip from selectedItem,
 * currentLoadout and the loading and saving flags, so it has to run after any of these change.
 * EquipAsync saves on the device first and then, with a session, online.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The loadout screen: what the player owns (six built-in defaults always), equipped on the device at once and
/// online when signed in, with a strip of six previews of what is worn.
/// </summary>
public sealed class LoadoutPanelController : CatalogPanelController
{
    public const int BackendTimeoutSeconds = 15;

    /// <summary>
    /// WardenSkins is left out because skins have no tab of their own; they are listed under
    /// Wardens.
    /// </summary>
    public static readonly ShopCategory[] DefaultSupportedCategories =
        [ShopCategory.Wardens, ShopCategory.KrevlinSkins, ShopCategory.BrickSkins, ShopCategory.Walls, ShopCategory.Fallout, ShopCategory.Field];

    public AppEnvironmentProvider? environmentProvider;
    public ItemPresentationCatalog? itemPresentationCatalog;
    public GameObject? panel;
    public Button? openButton;
    public Button? dismissButton;
    public Button? selectButton;
    public TextLabel? selectButtonText;
    public ShopCategoryButton[] categoryButtons = Array.Empty<ShopCategoryButton>();
    public ShopCategory[] supportedCategories = DefaultSupportedCategories;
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

    /// <summary>The strip: Warden, ball, bricks, field, wall and fallout line as worn.</summary>
    public Image? wardenPreviewImage;
    public Image? krevlinPreviewImage;
    public Image? brickPreviewImage;
    public Image? fieldPreviewImage;
    public Image? wallPreviewImage;
    public Image? falloutPreviewImage;

    /// <summary>
    /// Cancelled in OnDestroy, not in HidePanel, so a load or save goes on while the panel is
    /// closed.
    /// </summary>
    private readonly CancellationTokenSource lifetimeCancellation = new();
    /// <summary>
    /// The whole list across categories; currentItems is the part shown for the current tab.
    /// </summary>
    private readonly List<ShopCatalogItem> allItems = new();
    private readonly List<ShopCatalogItem> currentItems = new();
    private readonly List<ShopItemButton> itemButtonPool = new();
    private readonly StripImage[] strip = new StripImage[6];
    private IAccountContentClient? contentClient;
    private ItemPresentationResolver? presentationResolver;
    private ShopCategory currentCategory = ShopCategory.Wardens;
    private ShopCatalogItem? selectedItem;
    private AccountLoadout? currentLoadout;
    /// <summary>
    /// False forces the next SelectCategory to fetch again; true lets a tab switch reuse allItems.
    /// </summary>
    private bool catalogueLoaded;
    private bool loading;
    private bool saving;
    /// <summary>
    /// A message that outlives ResolveStatus until the next RefreshSelection clears it.
    /// </summary>
    private string? statusOverride;

    /// <summary>Raised with the new loadout after the device save, and again with the backend's after an online save.</summary>
    public event Action<AccountLoadout>? LoadoutChanged;

    /// <summary>
    /// Read only when the client is first created, so it must be set before the first load or save.
    /// </summary>
    internal Func<IAccountContentClient>? ContentClientFactory { get; set; }

    /// <summary>
    /// The task of the latest load or save started from the UI, so a caller can await it.
    /// </summary>
    public Task LastOperation { get; private set; } = Task.CompletedTask;

    public ShopCategory CurrentCategory => currentCategory;

    public ShopCatalogItem? SelectedItem => selectedItem;

    public AccountLoadout? CurrentLoadout => currentLoadout;

    public IReadOnlyList<ShopCatalogItem> CurrentItems => currentItems;

    public IReadOnlyList<ShopItemButton> ItemButtonPool => itemButtonPool;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>
    /// Created at first use and then kept, so itemPresentationCatalog must be assigned before the
    /// first catalogue is built.
    /// </summary>
    private ItemPresentationResolver Resolver => presentationResolver ??= new ItemPresentationResolver(itemPresentationCatalog);

    protected override void Awake()
    {
        // The order must match the indexes in RefreshPreviewStrip: Warden, ball, bricks, field,
        // wall, fallout.
        Image?[] images = [wardenPreviewImage, krevlinPreviewImage, brickPreviewImage, fieldPreviewImage, wallPreviewImage, falloutPreviewImage];
        for (var i = 0; i < strip.Length; i++)
        {
            strip[i] = StripImage.Prepare(images[i]);
        }

        if (selectedPreviewImage != null)
        {
            selectedPreviewSpriteBinder ??= selectedPreviewImage.GetComponent<ImageSpriteBinder>();
            selectedPreviewMaterialBinder ??= ShopTilePool.MaterialBinderOf(selectedPreviewImage);
        }

        // Template and content root go in by reference, so the pool may set them; ApplyItems later
        // creates missing tiles from both.
        ShopTilePool.Initialize(itemButtonPool, itemButtons, ref itemButtonTemplate, ref itemContentRoot);
        openButton?.OnClick.AddListener(OpenPanel);
        dismissButton?.OnClick.AddListener(HidePanel);
        selectButton?.OnClick.AddListener(HandleSelectClicked);
        foreach (var tab in categoryButtons)
        {
            tab?.Bind(SelectCategory);
        }

        // Hidden last, once the images, tiles and listeners are wired up; OpenPanel shows it
        // again.
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        openButton?.OnClick.RemoveListener(OpenPanel);
        dismissButton?.OnClick.RemoveListener(HidePanel);
        selectButton?.OnClick.RemoveListener(HandleSelectClicked);
        // Previews are let go before the token is cancelled and its source disposed, as nothing
        // can start a load with that token afterwards.
        ReleasePreviewAssets();
        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
    }

    /// <summary>
    /// The loadout is resolved first because the strip and the equipped marks are drawn from it.
    /// Clearing catalogueLoaded makes SelectCategory fetch again on each opening, so purchases made
    /// since then show up.
    /// </summary>
    public void OpenPanel()
    {
        currentLoadout = ResolveCurrentLoadout();
        panel?.SetActive(true);
        catalogueLoaded = false;
        RefreshPreviewStrip();
        SelectCategory(currentCategory);
    }

    public void HidePanel()
    {
        panel?.SetActive(false);
        ReleasePreviewAssets();
    }

    /// <summary>
    /// A category outside the supported list falls back to Wardens: with the defaults, asking for
    /// WardenSkins selects the Wardens tab, which also lists the skins.
    /// </summary>
    public void SelectCategory(ShopCategory category)
    {
        currentCategory = Array.IndexOf(supportedCategories ?? DefaultSupportedCategories, category) >= 0 ? category : ShopCategory.Wardens;
        foreach (var tab in categoryButtons)
        {
            tab?.SetSelected(tab.Category == currentCategory);
        }

        if (catalogueLoaded)
        {
            ApplyCategoryItems();
        }
        else
        {
            LastOperation = ScreenTasks.Observe(LoadCatalogueAsync(lifetimeCancellation.Token), "Loadout catalogue load");
        }
    }

    /// <summary>
    /// Only moves the highlight and the details; nothing is equipped until the select button is
    /// clicked.
    /// </summary>
    public void SelectItem(ShopCatalogItem? item)
    {
        selectedItem = item;
        RefreshSelection();
    }

    public void HandleSelectClicked()
    {
        // Checked again although the button is disabled in this state, because the method is
        // public and can be called without the button. CanSelect also rules out null, which the
        // call below depends on.
        if (!CanSelect(selectedItem))
        {
            RefreshSelection();
            return;
        }

        LastOperation = ScreenTasks.Observe(EquipAsync(selectedItem!), "Loadout save");
    }

    /// <summary>
    /// Fetches the shop catalogue and shows the current tab. Only a cancellation caused by
    /// OnDestroy is swallowed; any other one, like any other error, ends in the general catch and
    /// leaves the player with the defaults.
    /// </summary>
    public async Task LoadCatalogueAsync(CancellationToken cancellationToken)
    {
        // A tab change during a load returns here. It is not lost, because SelectCategory has
        // already set currentCategory and the running load reads that when it applies its items.
        if (loading)
        {
            return;
        }

        // The selection is dropped and the flag set before the refresh, so the refresh shows the
        // loading text and disables the button.
        selectedItem = null;
        loading = true;
        RefreshSelection();
        ShopTilePool.ClearAll(itemButtonPool);
        try
        {
            var items = await GetOrCreateContentClient().GetShopCatalogAsync(cancellationToken);
            BuildCatalogue(items);
            catalogueLoaded = true;
            ApplyCategoryItems();
        }
        catch (OperationCanceledException) when (lifetimeCancellation.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            ServiceProblemLog.Failed(ShopPanelController.CatalogueSubject, e, this);
            // Offline the defaults alone still count as loaded, so they can be equipped.
            ScreenTasks.Guard(() =>
            {
                // An error while binding tiles lands in this catch as well, so the second attempt
                // may fail the same way and runs inside Guard. The empty list leaves just what
                // AddDefault adds.
                BuildCatalogue(Array.Empty<AccountShopCatalogItem>());
                catalogueLoaded = true;
                ApplyCategoryItems();
            }, "Loadout offline list");
        }
        finally
        {
            // Cleared before the refresh, since ResolveStatus tests this flag first and would
            // still report loading.
            loading = false;
            RefreshSelection();
        }
    }

    /// <summary>
    /// Returns the loadout with the item put on, starting from a default one if there is none. A
    /// Warden also resets the skin, because a skin belongs to one Warden: wearing a "missile" skin
    /// and picking "capture" gives "capture" with the default skin. A skin brings its own Warden
    /// along. Types that cannot be worn return the loadout as it came.
    /// </summary>
    public static AccountLoadout ApplySelectedItem(AccountLoadout? loadout, ShopCatalogItem item, DateTimeOffset time)
    {
        loadout ??= PlayerLoadoutPrefs.CreateDefault(string.Empty);
        return item.ItemType switch
        {
            AccountEntitlementItemType.Warden => loadout.WithWardenId(item.VisualItemId, time).WithWardenSkinId(AccountLoadout.DefaultSkinId, time),
            AccountEntitlementItemType.WardenSkin => loadout.WithWardenId(item.WardenId, time).WithWardenSkinId(item.VisualItemId, time),
            AccountEntitlementItemType.KrevlinSkin => loadout.WithKrevlinSkinId(item.VisualItemId, time),
            AccountEntitlementItemType.BrickSkin => loadout.WithBrickSkinId(item.VisualItemId, time),
            AccountEntitlementItemType.FalloutSkin => loadout.WithFalloutSkinId(item.VisualItemId, time),
            AccountEntitlementItemType.WallSkin => loadout.WithWallSkinId(item.VisualItemId, time),
            AccountEntitlementItemType.FieldSkin => loadout.WithFieldSkinId(item.VisualItemId, time),
            _ => loadout,
        };
    }

    /// <summary>
    /// Mirrors ApplySelectedItem: an item put on there must compare as equipped here, so a new item
    /// type needs a case in both.
    /// </summary>
    public static bool IsSelectedLoadoutItem(ShopCatalogItem? item, AccountLoadout? loadout)
    {
        if (item == null || loadout == null)
        {
            return false;
        }

        // A Warden and its skins are separate items, and only one may read as equipped. The plain
        // Warden matches while the default skin is worn; with another skin, the skin item matches
        // instead.
        var defaultSkin = string.Equals(loadout.WardenSkinId, AccountLoadout.DefaultSkinId, StringComparison.Ordinal);
        return item.ItemType switch
        {
            AccountEntitlementItemType.Warden => defaultSkin && Same(item.VisualItemId, loadout.WardenId),
            AccountEntitlementItemType.WardenSkin => !defaultSkin && Same(item.WardenId, loadout.WardenId) && Same(item.VisualItemId, loadout.WardenSkinId),
            AccountEntitlementItemType.KrevlinSkin => Same(item.VisualItemId, loadout.KrevlinSkinId),
            AccountEntitlementItemType.BrickSkin => Same(item.VisualItemId, loadout.BrickSkinId),
            AccountEntitlementItemType.WallSkin => Same(item.VisualItemId, loadout.WallSkinId),
            AccountEntitlementItemType.FalloutSkin => Same(item.VisualItemId, loadout.FalloutSkinId),
            AccountEntitlementItemType.FieldSkin => Same(item.VisualItemId, loadout.FieldSkinId),
            _ => false,
        };
    }

    /// <summary>
    /// The first match wins: running work hides the state of the item, and an equipped item reads
    /// "Equipped" rather than "Ready to select."
    /// </summary>
    public string ResolveStatus()
    {
        if (loading)
        {
            return "Loading loadout options...";
        }

        if (saving)
        {
            return "Saving loadout...";
        }

        if (selectedItem == null)
        {
            return "Select a loadout item.";
        }

        if (IsSelectedLoadoutItem(selectedItem, currentLoadout))
        {
            return "Equipped";
        }

        if (selectedItem.Owned)
        {
            return HasActiveSession() ? "Ready to select." : "Ready to select offline.";
        }

        return "Locked";
    }

    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    /// <summary>
    /// The pattern is false for null. An equipped item is refused, and while a save runs all items
    /// are, so two online saves from this panel do not overlap.
    /// </summary>
    private bool CanSelect(ShopCatalogItem? item) => item is { Owned: true } && !IsSelectedLoadoutItem(item, currentLoadout) && !saving;

    /// <summary>
    /// Equips at once and syncs afterwards. The new loadout is stored on the device, announced and
    /// drawn before the first await, so a slow or failed call does not undo what the player sees.
    /// </summary>
    private async Task EquipAsync(ShopCatalogItem item)
    {
        currentLoadout = ApplySelectedItem(currentLoadout, item, DateTimeOffset.UtcNow);
        PlayerLoadoutPrefs.Save(currentLoadout);
        LoadoutChanged?.Invoke(currentLoadout);
        RefreshPreviewStrip();
        RefreshSelection();
        var session = applicationStateProvider?.Session;
        if (applicationStateProvider == null || string.IsNullOrWhiteSpace(session?.AccessToken))
        {
            // The device copy is newer now; the loadout sync pushes it when the player signs in.
            return;
        }

        var failed = false;
        saving = true;
        RefreshSelection();
        try
        {
            // Pins the loadout for the lambda; the field may be replaced by an application state
            // change while the call is pending.
            var sent = currentLoadout;
            // Uses the session handed in by CallWithSessionAsync, not the one read above, which
            // only decides whether to go online.
            var saved = await applicationStateProvider.CallWithSessionAsync((s, t) => GetOrCreateContentClient().UpdateLoadoutAsync(s, sent, t), lifetimeCancellation.Token);
            // The backend's answer replaces the local loadout, on the device too, and listeners
            // are told a second time.
            currentLoadout = saved;
            PlayerLoadoutPrefs.Save(saved);
            LoadoutChanged?.Invoke(saved);
            RefreshPreviewStrip();
        }
        catch (OperationCanceledException) when (lifetimeCancellation.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            ServiceProblemLog.Failed("Loadout save", e, this);
            failed = true;
        }
        finally
        {
            // Must be false before the refresh, or the status would stay at "Saving loadout..."
            // and the button disabled.
            saving = false;
            RefreshSelection();
            if (failed)
            {
                // Set after RefreshSelection, which clears the override; set earlier, the message
                // would be gone at once.
                statusOverride = "Saved locally. Online sync failed.";
                if (selectedStatusText != null)
                {
                    selectedStatusText.Text = statusOverride;
                }
            }
        }
    }

    /// <summary>
    /// The label wins when it is assigned. Without one, the override comes first and then the
    /// computed status.
    /// </summary>
    public string StatusText => selectedStatusText?.Text ?? statusOverride ?? ResolveStatus();

    /// <summary>
    /// Falls back to a default loadout when nothing is resolved, with an empty player id if there
    /// is no account.
    /// </summary>
    private AccountLoadout ResolveCurrentLoadout()
    {
        var account = applicationStateProvider?.Account;
        var resolved = PlayerLoadoutPrefs.ResolveMostRecent(account?.Loadout);
        return resolved ?? PlayerLoadoutPrefs.CreateDefault(account?.Player.PlayerId ?? string.Empty);
    }

    private IAccountContentClient GetOrCreateContentClient()
        => contentClient ??= ContentClientFactory?.Invoke() ?? AccountContentClient.ForEnvironment(environmentProvider, BackendTimeoutSeconds);

    /// <summary>
    /// Rebuilds allItems from scratch: the six defaults first, so they are there even for an empty
    /// list, then the shop items the player owns.
    /// </summary>
    private void BuildCatalogue(IReadOnlyList<AccountShopCatalogItem> shopItems)
    {
        allItems.Clear();
        // Name and description are null, so the resolver takes them from the local entry, or shows
        // the id as the name.
        AddDefault(ShopCategory.Wardens, AccountEntitlementItemType.Warden, AccountLoadout.DefaultWardenId, null, null);
        AddDefault(ShopCategory.KrevlinSkins, AccountEntitlementItemType.KrevlinSkin, "default", "Baseline", "The original troublemaker. Point it at something expensive.");
        AddDefault(ShopCategory.BrickSkins, AccountEntitlementItemType.BrickSkin, "default", "Foundation", "The first thing you build and the first thing they break.");
        AddDefault(ShopCategory.Walls, AccountEntitlementItemType.WallSkin, "default", "Hardline", "Keeps the Krevlin in play and your excuses out.");
        AddDefault(ShopCategory.Fallout, AccountEntitlementItemType.FalloutSkin, "default", "Clean Exit", "Miss the save and leave with a little dignity.");
        AddDefault(ShopCategory.Field, AccountEntitlementItemType.FieldSkin, "default", "Home Ground", "Every rivalry has to start somewhere.");
        var supported = supportedCategories ?? DefaultSupportedCategories;
        foreach (var item in shopItems)
        {
            // WardenSkins passes although it is not in the supported list, because
            // ApplyCategoryItems shows it under Wardens.
            if (item.Category != ShopCategory.WardenSkins && Array.IndexOf(supported, item.Category) < 0)
            {
                continue;
            }

            // Both would appear twice: AddDefault has already listed the default Warden, and a
            // Warden in its default skin is the Warden item itself.
            var redundant = (item.ItemType == AccountEntitlementItemType.Warden && item.DefaultOwned && Same(item.ItemId, AccountLoadout.DefaultWardenId))
                || (item.ItemType == AccountEntitlementItemType.WardenSkin && Same(item.VisualItemId, AccountLoadout.DefaultSkinId));
            if (redundant)
            {
                continue;
            }

            // An item with grants is owned only if all of them are: one of two leaves it out. The
            // count is tested first because All is true for an empty list, which would make items
            // without grants count as owned.
            var owned = item.DefaultOwned || (item.Grants.Count == 0 ? IsOwned(item.ItemType, item.ItemId) : item.Grants.All(g => IsOwned(g.ItemType, g.ItemId)));
            if (!owned)
            {
                continue;
            }

            // Cost and currency are blank and purchasable is false, as only owned items get here
            // and this screen sells nothing.
            allItems.Add(Resolver.CreateCatalogItem(item.Category, item.ItemType, item.ItemId, item.SortGroupId, item.SortOrder, item.DisplayName,
                item.Description, string.Empty, 0, owned, false, item.OnSale, null, item.VisualItemId, item.WardenId));
        }

        ShopCatalogItemSorting.Sort(allItems);
    }

    /// <summary>
    /// The null visual id makes CreateCatalogItem use the id itself, so "default" is what gets
    /// equipped and compared. Owned is true without asking the account.
    /// </summary>
    private void AddDefault(ShopCategory category, AccountEntitlementItemType type, string id, string? name, string? description) =>
        allItems.Add(Resolver.CreateCatalogItem(category, type, id, id, 0, name, description, string.Empty, 0, true, false, false, null, null, null));

    private bool IsOwned(AccountEntitlementItemType type, string? id)
    {
        // The built-in ids count as owned without an account; other ids need an entitlement of the
        // same type and id.
        if (Same(id, "default") || Same(id, AccountLoadout.DefaultWardenId))
        {
            return true;
        }

        return applicationStateProvider?.Account?.Entitlements is { } entitlements
            && entitlements.Any(e => e.ItemType == type && Same(e.ItemId, id));
    }

    private void ApplyCategoryItems()
    {
        currentItems.Clear();
        // The Wardens tab merges two categories, so a Warden and its skins share one list.
        currentItems.AddRange(allItems.Where(i => currentCategory == ShopCategory.Wardens
            ? i.Category is ShopCategory.Wardens or ShopCategory.WardenSkins
            : i.Category == currentCategory));
        ShopCatalogItemSorting.Sort(currentItems);
        ApplyItems();
    }

    private void ApplyItems()
    {
        // Comes before the binding: it clears the tiles and releases the preview scope that the
        // new bindings load into. It also empties the strip, which RefreshSelection draws again at
        // the end.
        ReleasePreviewAssets();
        for (var i = 0; i < currentItems.Count; i++)
        {
            var tile = ShopTilePool.GetOrCreate(itemButtonPool, i, itemButtonTemplate, itemContentRoot, "Loadout Item {0}",
                "Loadout item template and content root must be assigned.");
            tile.Bind(currentItems[i], SelectItem, false, ResolveItemWardenId(currentItems[i]), VisualAssetScope.LoadoutPreviews);
        }

        // Tiles beyond the list stay in the pool but are cleared: with 8 tiles and 5 items,
        // indexes 5 to 7.
        for (var i = currentItems.Count; i < itemButtonPool.Count; i++)
        {
            itemButtonPool[i].Clear();
        }

        // Each tab starts on its first item; an empty tab has no selection and shows the category
        // name.
        selectedItem = currentItems.Count > 0 ? currentItems[0] : null;
        RefreshSelection();
    }

    /// <summary>
    /// Picks the Warden passed along with a preview: the item's own, else the one worn, else the
    /// default.
    /// </summary>
    private string ResolveItemWardenId(ShopCatalogItem item) =>
        !string.IsNullOrWhiteSpace(item.WardenId) ? item.WardenId
        : !string.IsNullOrWhiteSpace(currentLoadout?.WardenId) ? currentLoadout.WardenId
        : AccountLoadout.DefaultWardenId;

    private void RefreshSelection()
    {
        statusOverride = null;
        if (selectedNameText != null)
        {
            selectedNameText.Text = selectedItem?.DisplayName ?? ShopCategoryBundles.Get(currentCategory).DisplayName;
        }

        if (selectedDescriptionText != null)
        {
            selectedDescriptionText.Text = selectedItem?.Description ?? string.Empty;
        }

        // The pattern is false for null, so the two lines below can read selectedItem when it is
        // true; other item types pass null instead of a text.
        var warden = selectedItem is { ItemType: AccountEntitlementItemType.Warden or AccountEntitlementItemType.WardenSkin };
        ShopTilePool.SetOptionalText(selectedCooldownText, warden ? selectedItem!.CooldownText : null);
        ShopTilePool.SetOptionalText(selectedFlavourText, warden ? selectedItem!.FlavourText : null);
        if (selectedStatusText != null)
        {
            selectedStatusText.Text = ResolveStatus();
        }

        var equipped = IsSelectedLoadoutItem(selectedItem, currentLoadout);
        if (selectButtonText != null)
        {
            selectButtonText.Text = equipped ? "Equipped" : "Select";
        }

        if (selectButton != null)
        {
            selectButton.Interactable = CanSelect(selectedItem);
        }

        if (selectedPreviewImage != null)
        {
            // The old preview is cleared first, so with no selection the image does not keep
            // showing the last item.
            ItemVisualPreviewBinder.Clear(selectedPreviewImage, selectedPreviewSpriteBinder, selectedPreviewMaterialBinder);
            if (selectedItem != null)
            {
                ItemVisualPreviewBinder.Apply(selectedPreviewImage, selectedPreviewSpriteBinder, selectedPreviewMaterialBinder, selectedItem.ItemType,
                    selectedItem.VisualItemId, ResolveItemWardenId(selectedItem), VisualAssetScope.LoadoutPreviews);
            }
        }

        foreach (var tile in itemButtonPool)
        {
            // Selection goes by object identity, so two entries with equal content are not both
            // highlighted. Equipped goes by id, against the loadout.
            tile.SetLoadoutState(tile.CurrentItem != null && ReferenceEquals(tile.CurrentItem, selectedItem), IsSelectedLoadoutItem(tile.CurrentItem, currentLoadout));
        }

        RefreshPreviewStrip();
    }

    private void RefreshPreviewStrip()
    {
        // Resolves the loadout if none is set yet, since an application state change can refresh
        // the panel before it was first opened.
        var loadout = currentLoadout ??= ResolveCurrentLoadout();
        strip[0].ApplyWarden(loadout.WardenId, loadout.WardenSkinId);
        strip[1].Apply(AccountEntitlementItemType.KrevlinSkin, loadout.KrevlinSkinId);
        strip[2].Apply(AccountEntitlementItemType.BrickSkin, loadout.BrickSkinId);
        strip[3].Apply(AccountEntitlementItemType.FieldSkin, loadout.FieldSkinId);
        strip[4].Apply(AccountEntitlementItemType.WallSkin, loadout.WallSkinId);
        strip[5].Apply(AccountEntitlementItemType.FalloutSkin, loadout.FalloutSkinId);
    }

    /// <summary>
    /// Users are cleared before the scope is released, so no image still refers to an asset of
    /// LoadoutPreviews. The scope is shared by tiles, large preview and strip, so all three have to
    /// be drawn again afterwards.
    /// </summary>
    protected override void ReleasePreviewAssets()
    {
        ShopTilePool.ClearAll(itemButtonPool);
        ItemVisualPreviewBinder.Clear(selectedPreviewImage, selectedPreviewSpriteBinder, selectedPreviewMaterialBinder);
        foreach (var image in strip)
        {
            image.Clear();
        }

        VisualAssetService.ReleaseScope(VisualAssetScope.LoadoutPreviews);
    }

    /// <summary>
    /// Ownership and loadout may both have changed, so the catalogue is marked stale. An open panel
    /// reloads now; a closed one only refreshes its selection and loads when it is opened.
    /// </summary>
    protected override void HandleApplicationStateChanged(ApplicationStateSnapshot? snapshot)
    {
        currentLoadout = ResolveCurrentLoadout();
        catalogueLoaded = false;
        if (panel != null && panel.ActiveSelf)
        {
            SelectCategory(currentCategory);
        }
        else
        {
            RefreshSelection();
        }
    }

    /// <summary>One strip image with its binders.</summary>
    private readonly record struct StripImage(Image? Image, ImageSpriteBinder? Sprite, ImageMaterialBinder? Material)
    {
        public static StripImage Prepare(Image? image)
        {
            if (image == null)
            {
                // A strip image that is not assigned becomes a default value with null members,
                // which keeps the other indexes in place.
                return default;
            }

            ImageSpriteBinder? sprite = null;
            ImageMaterialBinder? material = null;
            LoadoutPreviewLayerUtility.Prepare(image, ref sprite, ref material);
            return new StripImage(image, sprite, material);
        }

        public void Apply(AccountEntitlementItemType type, string? id) =>
            ItemVisualPreviewBinder.Apply(Image, Sprite, Material, type, id, null, VisualAssetScope.LoadoutPreviews);

        public void ApplyWarden(string? wardenId, string? skinId) =>
            ItemVisualPreviewBinder.ApplyWarden(Image, Sprite, Material, wardenId, skinId, VisualAssetScope.LoadoutPreviews);

        public void Clear() => ItemVisualPreviewBinder.Clear(Image, Sprite, Material);
    }
}
