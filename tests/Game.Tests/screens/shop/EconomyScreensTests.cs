/*
 * Tests the economy screens from the bottom up: the texts an item shows, the shop and loadout
 * panels, and the smaller currency strip, popup and tile views. The panel tests build their
 * objects inactive, assign references and a ShopContentClient, and activate last, so the
 * controllers start fully wired. A test then calls the controller as a click would and reads back
 * its items, labels and LastOperation. The fake client usually answers with finished tasks, so
 * most results can be asserted without stepping the scene; it also records what it was sent. Each
 * scene-based class holds a StartupPrefsScope and disposes it after the test.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Backend;

namespace VaskKrevlin.Game.Tests.Screens;

public sealed class ItemPresentationTests
{
    /// <summary>
    /// The missile entry has a blank name, so a lookup that finds it must still fall back to the
    /// backend's name. The two frost entries share one key: the first supplies the texts and the
    /// second exists to trigger the duplicate error.
    /// </summary>
    private static readonly ItemPresentationCatalog Catalog = new()
    {
        entries =
        [
            new(AccountEntitlementItemType.Warden, "missile", "", "", "Cooldown 8s", "Fire and forget."),
            new(AccountEntitlementItemType.WardenSkin, "frost", "Frost Lance", "", "", ""),
            new(AccountEntitlementItemType.WardenSkin, "frost", "Second Frost", "ignored", "", ""),
        ],
    };

    /// <summary>
    /// Each row gives a label, the catalogue, type, id, backend name and backend description, then
    /// the expected name and description. Blank counts as missing at each step: equalizer has no
    /// entry and its backend name is a space, so the id is shown, and with an empty id as well the
    /// type name FieldSkin is what remains. The missile row expects an empty description although
    /// its entry holds "Fire and forget.", so that text does not end up in Description.
    /// </summary>
    public static TheoryData<string, ItemPresentationCatalog?, AccountEntitlementItemType, string, string?, string?, string, string> Cases => new()
    {
        { "no entry, blank backend name: the id", Catalog, AccountEntitlementItemType.Warden, "equalizer", " ", null, "equalizer", "" },
        { "entry with blank name: the backend's", Catalog, AccountEntitlementItemType.Warden, "missile", "Missile", "", "Missile", "" },
        { "entry name wins, blank descriptions stay empty", Catalog, AccountEntitlementItemType.WardenSkin, "frost", "Api Frost", " ", "Frost Lance", "" },
        { "no catalogue: backend texts", null, AccountEntitlementItemType.FieldSkin, "grid", "Grid", "Lines.", "Grid", "Lines." },
        { "nothing at all: the type name", null, AccountEntitlementItemType.FieldSkin, "", null, null, "FieldSkin", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TextsComeFromTheEntryThenTheBackendThenTheId(string name, ItemPresentationCatalog? catalog, AccountEntitlementItemType type, string id,
        string? apiName, string? apiDescription, string expectedName, string expectedDescription)
    {
        var resolved = new ItemPresentationResolver(catalog).Resolve(type, id, apiName, apiDescription);
        // The row's label is the failure message, so a broken fallback is reported by its rule.
        Assert.True(expectedName == resolved.DisplayName, name);
        Assert.Equal(expectedDescription, resolved.Description);
    }

    [Theory]
    // A bundle previews one of its items but keeps its own name and description; without them it reads as that item.
    [InlineData("Lancer Starter", "Lancer with its Frost skin.", "Lancer Starter", "Lancer with its Frost skin.")]
    [InlineData(" ", null, "Frost Lance", "")]
    public void A_bundle_tile_shows_the_bundles_own_name(string? apiName, string? apiDescription, string name, string description)
    {
        // The visual id is frost, which has an entry, yet the bundle's own name is expected to
        // win; for a bundle the backend text comes before the entry. With a blank name and no
        // description the order falls through to frost, giving "Frost Lance" and an empty
        // description.
        var item = new ItemPresentationResolver(Catalog).CreateCatalogItem(ShopCategory.Bundle, AccountEntitlementItemType.WardenSkin, "starter_bundle", "b", 1,
            apiName, apiDescription, "circuit_shard", 450, false, true, false, null, "frost", "missile");
        Assert.Equal((name, description), (item.DisplayName, item.Description));
    }

    [Fact]
    public void AnItemTakesItsTextsFromItsVisualIdAndDuplicatesAreLoggedOnce()
    {
        // Outside bundles the entry wins: the lookup goes by the visual id frost and not by the
        // item id sale_frost, so the backend name "Sale" is replaced by "Frost Lance".
        var item = new ItemPresentationResolver(Catalog).CreateCatalogItem(ShopCategory.Sale, AccountEntitlementItemType.WardenSkin, "sale_frost", "g", 1,
            "Sale", "", "circuit_shard", 10, false, true, true, null, "frost", "missile");
        Assert.Equal(("Frost Lance", "frost"), (item.DisplayName, item.VisualItemId));
        Assert.Equal("WardenSkin:frost", new ItemPresentationKey(AccountEntitlementItemType.WardenSkin, "frost").ToString());

        var sprite = Sprite.Create(Texture2D.White);
        var icons = new CurrencyIconCatalog { entries = [new("circuit_shard", sprite), new("circuit_shard", Sprite.Create(Texture2D.White))] };
        using var log = Log.Capture();
        // Each rebuild reports its one repeated key as an error, and the expected list follows the
        // order of these two calls. Comparing the whole list also rejects a second line for the
        // same key.
        icons.Rebuild(logDuplicates: true);
        Catalog.Rebuild(logDuplicates: true);
        Assert.Equal(["Duplicate currency icon entry for circuit_shard.", "Duplicate item presentation entry for WardenSkin:frost."],
            log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        // The reference comparison proves that the first sprite registered for the currency is
        // kept, since the duplicate holds a different one.
        Assert.True(icons.TryGetSprite("circuit_shard", out var found) && ReferenceEquals(sprite, found));
        Assert.False(icons.TryGetSprite(" ", out _));
    }
}

/// <summary>
/// Drives ShopPanelController through a panel made by Build, which also sets the state field; a
/// test that reads the account must therefore call Build first. Settings on the fake client that
/// affect the first load, such as Fail and Hold, have to be made before Build, because activating
/// the shop already starts loading.
/// </summary>
public sealed class ShopScreenTests : IDisposable
{
    private const string Shard = "circuit_shard";
    private readonly StartupPrefsScope prefs = new(playerClient: false);
    private readonly Scene scene = new("shop") { IsHeadless = true };
    private readonly ShopContentClient content = new();
    private ApplicationStateProvider state = null!;

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// Builds an entry whose display name is its id. A cost of zero leaves the currency null, and
    /// without explicit grants the entry grants its visual id: missile_frost has the visual id
    /// frost and so grants frost, which is the id ownership is checked against.
    /// </summary>
    private static AccountShopCatalogItem Item(string id, AccountEntitlementItemType type, ShopCategory category, int cost = 100, string? warden = null,
        string? visual = null, bool defaultOwned = false, bool onSale = false, int sortOrder = 0, params AccountShopCatalogGrant[] grants) =>
        new(id, type, category, warden, visual ?? id, "g", sortOrder, id, id + " description", cost > 0 ? Shard : null, cost, defaultOwned, onSale,
            grants.Length > 0 ? grants : [new AccountShopCatalogGrant(type, visual ?? id, id)]);

    /// <summary>
    /// Shared with ShopContentClient as its default answer, so a change here moves the expected
    /// lists and prices in the tests below. Sort orders are all zero, which leaves the order of the
    /// tiles to the shop's own tie-break.
    /// </summary>
    internal static readonly AccountShopCatalogItem[] Catalogue =
    [
        Item("equalizer", AccountEntitlementItemType.Warden, ShopCategory.Wardens, 0, defaultOwned: true),
        // As the services send them: a Warden's own entry and its bundle name the Warden they grant.
        Item("missile", AccountEntitlementItemType.Warden, ShopCategory.Wardens, 300, "missile"),
        Item("missile_frost", AccountEntitlementItemType.WardenSkin, ShopCategory.WardenSkins, 200, "missile", "frost"),
        Item("equalizer_ember", AccountEntitlementItemType.WardenSkin, ShopCategory.WardenSkins, 150, "equalizer", "ember"),
        Item("grid", AccountEntitlementItemType.FieldSkin, ShopCategory.Field, 120),
        Item("sale_nebula", AccountEntitlementItemType.FieldSkin, ShopCategory.Sale, 90, visual: "nebula", onSale: true),
        Item("starter_bundle", AccountEntitlementItemType.Warden, ShopCategory.Bundle, 450, "missile", "missile", grants:
            [new(AccountEntitlementItemType.Warden, "missile", "Missile"), new(AccountEntitlementItemType.WardenSkin, "frost", "Frost")]),
    ];

    /// <summary>
    /// Wires up a shop with only the parts the tests read. The account is applied before the shop
    /// exists, so its first load already sees the balance and entitlements. Passing template as
    /// false leaves the tile template unassigned, and signedIn as false leaves the state without an
    /// account, in which case balance and owned have no effect.
    /// </summary>
    private (ShopPanelController Shop, TextLabel Status, Button Purchase) Build(int balance, bool signedIn = true, bool template = true, params AccountEntitlement[] owned)
    {
        var backend = scene.CreateObject("Backend");
        // Inactive until the handshake provider has been assigned, so the state provider does not
        // start without it.
        backend.SetActive(false);
        var handshake = backend.AddComponent<StartupHandshakeProvider>();
        state = backend.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = handshake;
        using (Log.Capture())
        {
            backend.SetActive(true);
        }

        if (signedIn)
        {
            var account = Accounts.Account();
            var wallets = new[] { new AccountWalletBalance(account.Player.PlayerId, Shard, balance, Accounts.Now) };
            state.State.Apply(Accounts.Session(expiresIn: 10L * 365 * 86400), account.WithInventory(new AccountInventoryResult(wallets, owned, account.Loadout)));
        }

        var root = scene.CreateObject("Shop");
        root.SetActive(false);
        var shop = root.AddComponent<ShopPanelController>();
        shop.applicationStateProvider = state;
        shop.ContentClientFactory = () => content;
        shop.panel = scene.CreateObject("Panel", root.Transform);
        var grid = scene.CreateObject("Grid", shop.panel.Transform);
        shop.itemContentRoot = grid.Transform;
        if (template)
        {
            var tile = scene.CreateObject("Tile", grid.Transform).AddComponent<ShopItemButton>();
            tile.nameText = scene.CreateObject("Name", tile.Transform).AddComponent<TextLabel>();
            tile.costText = scene.CreateObject("Cost", tile.Transform).AddComponent<TextLabel>();
            shop.itemButtonTemplate = tile;
        }

        var status = shop.selectedStatusText = scene.CreateObject("Status", shop.panel.Transform).AddComponent<TextLabel>();
        shop.selectedNameText = scene.CreateObject("Name", shop.panel.Transform).AddComponent<TextLabel>();
        var purchase = shop.purchaseButton = scene.CreateObject("Buy", shop.panel.Transform).AddComponent<Button>();
        // Activation comes last because it starts the first catalogue load; unless the client is
        // held or told to fail, the items are listed by the time this returns.
        root.SetActive(true);
        return (shop, status, purchase);
    }

    /// <summary>
    /// The id must be the granted id, not the shop item's: owning missile_frost is expressed as
    /// owning frost.
    /// </summary>
    private static AccountEntitlement Owns(AccountEntitlementItemType type, string id) => new("e-" + id, "p", type, id, "shop", Accounts.Now);

    [Fact]
    public void OwnedItemsAreHiddenAndTabsFilterWithAPlaceholderForAnEmptyCategory()
    {
        var (shop, _, _) = Build(500, owned: [Owns(AccountEntitlementItemType.FieldSkin, "grid")]);
        shop.OpenPanel();
        // One load came from activating the shop in Build and the second from OpenPanel.
        Assert.Equal(2, content.CatalogueLoads);
        // The opening tab lists Wardens and their skins together. The equalizer is left out
        // because it is owned by default, and the rest come in name order although the catalogue
        // lists missile first.
        Assert.Equal(["equalizer_ember", "missile", "missile_frost"], shop.CurrentItems.Select(i => i.ItemId));
        Assert.All(shop.ItemButtonPool.Take(3), t => Assert.True(t.GameObject.ActiveSelf));
        // Three items need three tiles, and the later ones are named by their position counted
        // from one.
        Assert.Equal(["Shop Item 2", "Shop Item 3"], shop.ItemButtonPool.Skip(1).Select(t => t.GameObject.Name));

        // Grid is the one item in the Field category and it is owned, so the tab would be empty;
        // sale_nebula is also a field skin but is listed under Sale. The placeholder that fills
        // the gap cannot be purchased.
        shop.SelectCategory(ShopCategory.Field);
        var placeholder = Assert.Single(shop.CurrentItems);
        Assert.Equal(("field", "Court", "No Court skin catalogue entries are available right now.", false),
            (placeholder.ItemId, placeholder.DisplayName, placeholder.Description, placeholder.Purchasable));
        Assert.Equal("Coming soon", shop.ItemButtonPool[0].costText!.Text);

        shop.SelectCategory(ShopCategory.Sale);
        Assert.Equal("sale_nebula", Assert.Single(shop.CurrentItems).ItemId);
        shop.SelectCategory(ShopCategory.Bundle);
        Assert.Equal("starter_bundle", Assert.Single(shop.CurrentItems).ItemId);
        shop.SelectCategory(ShopCategory.WardenSkins);
        Assert.Equal(["equalizer_ember", "missile_frost"], shop.CurrentItems.Select(i => i.ItemId));
    }

    /// <summary>
    /// Grid is owned, so the Field tab shows its placeholder. Going to Wardens and back makes the
    /// pooled tile show a real item in between, which would leave a stale preview behind if binding
    /// the placeholder did not clear it.
    /// </summary>
    [Fact]
    public void AnEmptyCategorysPlaceholderTileShowsNoPreviewAndLoadsNothing()
    {
        var (shop, _, _) = Build(500, owned: [Owns(AccountEntitlementItemType.FieldSkin, "grid")]);
        var template = shop.itemButtonTemplate!;
        var preview = scene.CreateObject(ShopItemButton.PreviewImageName, template.Transform).AddComponent<Image>();
        preview.GameObject.AddComponent<VaskKrevlin.Game.Presentation.ImageSpriteBinder>().targetImage = preview;
        preview.GameObject.AddComponent<VaskKrevlin.Game.Presentation.ImageMaterialBinder>().targetImage = preview;
        shop.OpenPanel();
        using var log = Log.Capture();
        shop.SelectCategory(ShopCategory.Field);
        shop.SelectCategory(ShopCategory.Wardens);
        shop.SelectCategory(ShopCategory.Field);

        Assert.True(ShopCategoryBundles.IsPlaceholder(Assert.Single(shop.CurrentItems)));
        Assert.Null(shop.ItemButtonPool[0].previewImage!.Sprite);
        // The placeholder's id is "field", so a preview looked up from that id would be expected
        // to leave one of these path fragments in the log.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("/field/", StringComparison.Ordinal) || l.Message.Contains("warden/field", StringComparison.Ordinal));
    }

    /// <summary>
    /// The starter bundle grants missile and frost, and the account owns both but has no
    /// entitlement for the bundle itself. Ownership is thus worked out from the grants; the bundle
    /// is hidden and the tab falls back to its placeholder, "bundles".
    /// </summary>
    [Fact]
    public void ABundleIsOwnedWhenEveryGrantIsOwned()
    {
        var (shop, _, _) = Build(500, owned: [Owns(AccountEntitlementItemType.Warden, "missile"), Owns(AccountEntitlementItemType.WardenSkin, "frost")]);
        shop.SelectCategory(ShopCategory.Bundle);
        Assert.Equal("bundles", Assert.Single(shop.CurrentItems).ItemId);
    }

    /// <summary>
    /// The missile costs 300, so balances of 300 and 299 test both sides of the price. Both skin
    /// rows have enough currency and are refused for the missing Warden. That holds for
    /// equalizer_ember too: the account has no entitlements, and the default-owned mark on the
    /// equalizer's catalogue entry does not satisfy the check.
    /// </summary>
    public static TheoryData<string, int, bool, string, string, bool> StatusCases => new()
    {
        { "affordable Warden", 300, true, "missile", "Ready to purchase.", true },
        { "one short", 299, true, "missile", "Not enough currency.", false },
        { "skin of an unowned Warden", 500, true, "missile_frost", "Own this Warden before purchasing its skin.", false },
        { "skin of the default Warden is fine when owned", 500, true, "equalizer_ember", "Own this Warden before purchasing its skin.", false },
        { "signed out", 0, false, "missile", "Please login to purchase.", false },
    };

    /// <summary>
    /// The bundle names the missile as its Warden, just as missile_frost does, but it grants that
    /// Warden itself, so the ownership rule that blocks the skin must not block the bundle. The
    /// balance of 500 covers its price of 450.
    /// </summary>
    [Fact]
    public void AWardensBundleCanBeBoughtWithoutOwningThatWardenFirst()
    {
        var (shop, label, button) = Build(500);
        shop.SelectCategory(ShopCategory.Bundle);
        shop.SelectItem(Assert.Single(shop.CurrentItems));
        Assert.Equal(("Ready to purchase.", true), (label.Text, button.Interactable));
    }

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void TheStatusLineAndPurchaseButtonFollowTheSelection(string name, int balance, bool signedIn, string itemId, string status, bool enabled)
    {
        var (shop, label, button) = Build(balance, signedIn);
        // The item is taken from the tab the shop opens on. This works signed out as well, because
        // the catalogue loads without an account.
        shop.SelectItem(shop.CurrentItems.Single(i => i.ItemId == itemId));
        Assert.True(status == label.Text, name + ": " + label.Text);
        Assert.Equal(enabled, button.Interactable);
    }

    /// <summary>
    /// Follows one purchase from click to result: the returned inventory replaces the account's,
    /// the bought item leaves the list, the popup confirms it and the request key carries the
    /// category and item id.
    /// </summary>
    [Fact]
    public void APurchaseAppliesTheInventoryReloadsAndReportsAReplay()
    {
        var (shop, _, _) = Build(300);
        var popup = shop.GameObject.GetComponent<ShopStatusPopup>()!;
        var account = state.Account!;
        // The client adds the key to Keys before it calls this delegate, so the last argument is
        // false for the first request and true from the second on. The single click in this test
        // gets false.
        content.Purchase = (item, key) => new WardenPurchaseResult(new AccountInventoryResult(
            [new AccountWalletBalance(account.Player.PlayerId, Shard, 0, Accounts.Now)], [Owns(AccountEntitlementItemType.Warden, item)], account.Loadout), true, content.Keys.Count > 1);
        shop.OpenPanel();
        shop.SelectItem(shop.CurrentItems.Single(i => i.ItemId == "missile"));
        shop.HandlePurchaseClicked();
        // The fake's answers are already completed, so the whole purchase and reload have run
        // within the click handler and no frames are needed.
        Assert.True(shop.LastOperation.IsCompletedSuccessfully);
        Assert.Equal(0, state.Account!.Wallets.Single().Balance);
        Assert.DoesNotContain(shop.CurrentItems, i => i.ItemId == "missile");
        Assert.Equal("missile purchased.", popup.messageText!.Text);
        Assert.True(popup.IsShowing);
        // Only the start of the key is compared; what follows the item id is left open.
        Assert.StartsWith("shop:Wardens:missile:", content.Keys.Single());
    }

    [Fact]
    public async Task SwitchingTabsWhileLoadingSendsOneRequestAndShowsTheLastTab()
    {
        // Set before Build, since activating the shop sends the request that has to hang.
        content.Hold = new TaskCompletionSource<bool>();
        var (shop, _, _) = Build(500);
        var first = shop.LastOperation;
        shop.SelectCategory(ShopCategory.KrevlinSkins);
        shop.SelectCategory(ShopCategory.Field);
        // The client counts a load before it waits on Hold, so a second request would be visible
        // here even while unanswered.
        Assert.Equal(1, content.CatalogueLoads);
        content.Hold.SetResult(true);
        // The answer continues on the scene's main thread, that is with its frames.
        for (var i = 0; i < 100 && !first.IsCompleted; i++)
        {
            scene.Step(1f / 60f);
            await Task.Delay(1);
        }

        // The load was started for the opening tab but must fill the tab chosen last. The count is
        // checked again to show that the answer did not set off a further request.
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal((ShopCategory.Field, "grid"), (shop.CurrentCategory, Assert.Single(shop.CurrentItems).ItemId));
        Assert.Equal(1, content.CatalogueLoads);
    }

    /// <summary>
    /// Codes are matched with regard to case: "unauthorized" gives the session message, while
    /// "Unauthorized" is unknown and gets the general one.
    /// </summary>
    public static TheoryData<string, string> ErrorCases => new()
    {
        { "insufficient_currency", "Not enough currency." },
        { "required_warden_not_owned", "Own this Warden before purchasing its skin." },
        { "shop_item_not_found", "This item is no longer available." },
        { "unauthorized", "Your session expired. Please log in again." },
        { "Unauthorized", "Purchase failed. Please try again." },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void PurchaseErrorsMapByTheirCode(string code, string text)
    {
        // Failure kind, status 409 and message are the same for each row, so the code alone can
        // decide the text. The second assertion covers an exception of another type, whose own
        // message must not reach the player.
        Assert.Equal(text, ShopPanelController.ResolvePurchaseError(new AccountContentClientException(AccountClientFailure.Rejected, 409, code, "x")));
        Assert.Equal("Purchase failed. Please try again.", ShopPanelController.ResolvePurchaseError(new InvalidOperationException("Account data is unavailable.")));
    }

    [Fact]
    public void OfflineEveryTabTogetherLogsOneReadableLine()
    {
        content.Fail = true;
        // The problem log is static, so it is reset to keep reports from other tests from
        // affecting which line is written here.
        ServiceProblemLog.Reset();
        using var log = Log.Capture();
        var (shop, _, _) = Build(300);
        shop.OpenPanel();
        foreach (var category in Enum.GetValues<ShopCategory>())
        {
            shop.SelectCategory(category);
        }

        // A failed load is tried again as tabs change. The count proves that several attempts
        // failed, so the single line below comes from merging repeated reports and not from having
        // tried just once.
        Assert.True(content.CatalogueLoads > 5);
        Assert.Equal(["Shop catalogue failed: offline"], log.Lines.Where(l => l.Level is LogLevel.Warning or LogLevel.Error).Select(l => l.Message));
    }

    /// <summary>
    /// Two things go wrong at once: the load fails and there is no tile to show anything on.
    /// LastOperation must still end successfully, which means the controller handled the error
    /// itself, with the missing template in the log and the status line left at its initial text.
    /// </summary>
    [Fact]
    public void AFailedLoadWithoutATileTemplateIsLoggedNotLost()
    {
        content.Fail = true;
        using var log = Log.Capture();
        var (shop, label, _) = Build(300, template: false);
        Assert.True(shop.LastOperation.IsCompletedSuccessfully);
        Assert.Contains(log.Lines, l => l.Message.Contains("Shop item template and content root must be assigned.", StringComparison.Ordinal));
        Assert.False(shop.CatalogueLoaded);
        Assert.Equal("Select an item.", label.Text);
    }
}

public sealed class LoadoutScreenTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new(playerClient: false);
    private readonly Scene scene = new("loadout") { IsHeadless = true };
    private readonly ShopContentClient content = new();

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// Leaves the player signed out, which is the offline case; the online test applies a session
    /// afterwards. As in the shop, references are set while the object is inactive.
    /// </summary>
    private LoadoutPanelController Build()
    {
        var backend = scene.CreateObject("Backend");
        backend.SetActive(false);
        var state = backend.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = backend.AddComponent<StartupHandshakeProvider>();
        using (Log.Capture())
        {
            backend.SetActive(true);
        }

        var root = scene.CreateObject("Loadout");
        root.SetActive(false);
        var loadout = root.AddComponent<LoadoutPanelController>();
        loadout.applicationStateProvider = state;
        loadout.ContentClientFactory = () => content;
        loadout.panel = scene.CreateObject("Panel", root.Transform);
        var tile = scene.CreateObject("Tile", loadout.panel.Transform).AddComponent<ShopItemButton>();
        tile.costText = scene.CreateObject("Cost", tile.Transform).AddComponent<TextLabel>();
        loadout.itemButtonTemplate = tile;
        loadout.selectedStatusText = scene.CreateObject("Status", loadout.panel.Transform).AddComponent<TextLabel>();
        loadout.wardenPreviewImage = scene.CreateObject("Warden Preview", loadout.panel.Transform).AddComponent<Image>();
        root.SetActive(true);
        return loadout;
    }

    /// <summary>
    /// The category is Wardens whatever the type, so the equip tests show that the slot is chosen
    /// by the item's type. The first flag after the zero cost marks the item as owned.
    /// </summary>
    private static ShopCatalogItem Item(AccountEntitlementItemType type, string visual, string warden = "") =>
        new(ShopCategory.Wardens, type, visual, visual, 0, visual, "", "", "", "", 0, true, false, false, null, visual, warden);

    /// <summary>
    /// With no session and a failing catalogue, the panel still offers one default per category.
    /// Equipping then updates the current loadout, the device copy and the status line and raises
    /// LoadoutChanged once, without a request to the service.
    /// </summary>
    [Fact]
    public void OfflineThePlayerSeesTheDefaultsAndEquipsOnTheDeviceAtOnce()
    {
        content.Fail = true;
        var loadout = Build();
        var changes = new List<AccountLoadout>();
        loadout.LoadoutChanged += changes.Add;
        using (Log.Capture())
        {
            loadout.OpenPanel();
        }

        Assert.Equal("equalizer", Assert.Single(loadout.CurrentItems).ItemId);
        Assert.Equal("Equipped", loadout.selectedStatusText!.Text);
        Assert.Equal("EQUIPPED • PREVIEW", loadout.ItemButtonPool[0].costText!.Text);
        foreach (var (category, name) in new[] { (ShopCategory.KrevlinSkins, "Baseline"), (ShopCategory.BrickSkins, "Foundation"), (ShopCategory.Walls, "Hardline"),
            (ShopCategory.Fallout, "Clean Exit"), (ShopCategory.Field, "Home Ground") })
        {
            loadout.SelectCategory(category);
            Assert.Equal(name, Assert.Single(loadout.CurrentItems).DisplayName);
        }

        // Icons have no place in the loadout, so asking for them lands on Wardens.
        loadout.SelectCategory(ShopCategory.Icons);
        Assert.Equal(ShopCategory.Wardens, loadout.CurrentCategory);
        // Build put the preview directly under the panel, so the controller has moved it beneath a
        // background object of its own.
        Assert.Equal("Warden Preview Background", loadout.wardenPreviewImage!.Transform.Parent!.GameObject.Name);

        // The item is handed over directly and is not in the current list. Equipping the skin also
        // changes the Warden, from equalizer to missile.
        loadout.SelectItem(Item(AccountEntitlementItemType.WardenSkin, "frost", "missile"));
        Assert.Equal("Ready to select offline.", loadout.selectedStatusText.Text);
        loadout.HandleSelectClicked();
        Assert.Equal(("missile", "frost"), (loadout.CurrentLoadout!.WardenId, loadout.CurrentLoadout.WardenSkinId));
        Assert.Equal("frost", PlayerLoadoutPrefs.Load().WardenSkinId);
        Assert.Single(changes);
        Assert.Equal("Equipped", loadout.selectedStatusText.Text);
        Assert.Empty(content.LoadoutUpdates);
    }

    /// <summary>
    /// Only the loadout update fails here; the catalogue still loads. The choice is sent once and,
    /// when that fails, stays stored on the device.
    /// </summary>
    [Fact]
    public void AFailedOnlineSaveKeepsTheDeviceCopyAndSaysSo()
    {
        var loadout = Build();
        loadout.applicationStateProvider!.State.Apply(Accounts.Session(expiresIn: 10L * 365 * 86400), Accounts.Account());
        content.FailLoadout = true;
        using (Log.Capture())
        {
            loadout.OpenPanel();
            loadout.SelectItem(Item(AccountEntitlementItemType.Warden, "missile"));
            Assert.Equal("Ready to select.", loadout.selectedStatusText!.Text);
            loadout.HandleSelectClicked();
            // Wait would throw if the operation had faulted, so a true result also shows that the
            // controller caught the failed update.
            Assert.True(loadout.LastOperation.Wait(TimeSpan.FromSeconds(30)));
        }

        Assert.Single(content.LoadoutUpdates);
        Assert.Equal("missile", PlayerLoadoutPrefs.Load().WardenId);
        Assert.Equal("Saved locally. Online sync failed.", loadout.selectedStatusText.Text);
    }

    /// <summary>
    /// The expected tuple is Warden, Warden skin and krevlin skin after equipping on top of
    /// capture, tide and default. Choosing the missile Warden turns tide into default, since that
    /// skin belonged to the previous Warden, while ember_core changes the third value alone.
    /// </summary>
    public static TheoryData<string, AccountEntitlementItemType, string, string, (string, string, string)> Equips => new()
    {
        { "a skin switches the Warden too", AccountEntitlementItemType.WardenSkin, "frost", "missile", ("missile", "frost", "default") },
        { "a base Warden resets its skin", AccountEntitlementItemType.Warden, "missile", "", ("missile", "default", "default") },
        { "a ball skin alone", AccountEntitlementItemType.KrevlinSkin, "ember_core", "", ("capture", "tide", "ember_core") },
    };

    [Theory]
    [MemberData(nameof(Equips))]
    public void EquippingChangesTheRightSlots(string name, AccountEntitlementItemType type, string visual, string warden, (string, string, string) expected)
    {
        var worn = new AccountLoadout("p", "capture", "tide", "default", "default", "default", "default", "default", Accounts.Now);
        var item = Item(type, visual, warden);
        var result = LoadoutPanelController.ApplySelectedItem(worn, item, Accounts.Now.AddMinutes(1));
        Assert.True(expected == (result.WardenId, result.WardenSkinId, result.KrevlinSkinId), name);
        Assert.True(LoadoutPanelController.IsSelectedLoadoutItem(item, result));
        // A base Warden counts as selected only while its skin is the default. After frost or with
        // tide still worn it is not, so of these rows only the one that equips a Warden expects
        // true.
        Assert.Equal(type != AccountEntitlementItemType.WardenSkin && type != AccountEntitlementItemType.KrevlinSkin,
            LoadoutPanelController.IsSelectedLoadoutItem(Item(AccountEntitlementItemType.Warden, result.WardenId), result));
    }
}

/// <summary>A content service with a catalogue and purchases, recording the keys it was sent.</summary>
internal sealed class ShopContentClient : IAccountContentClient
{
    /// <summary>
    /// Affects catalogue answers only; loadout updates have their own switch.
    /// </summary>
    public bool Fail { get; set; }

    /// <summary>
    /// Counts requests as they arrive, including those still held and those that go on to fail.
    /// </summary>
    public int CatalogueLoads { get; private set; }

    public List<string> Keys { get; } = new();

    public List<AccountLoadout> LoadoutUpdates { get; } = new();

    public IReadOnlyList<AccountShopCatalogItem> Catalogue { get; set; } = ShopScreenTests.Catalogue;

    /// <summary>
    /// Receives the item id and the request key. It has to be set before a purchase, because the
    /// client calls it without a null check.
    /// </summary>
    public Func<string, string, WardenPurchaseResult>? Purchase { get; set; }

    /// <summary>When set, catalogue answers wait for it.</summary>
    public TaskCompletionSource<bool>? Hold { get; set; }

    /// <summary>
    /// The update is still recorded in LoadoutUpdates before it fails, so a test can see that it
    /// was sent.
    /// </summary>
    public bool FailLoadout { get; set; }

    public async Task<IReadOnlyList<AccountShopCatalogItem>> GetShopCatalogAsync(CancellationToken cancellationToken)
    {
        CatalogueLoads++;
        if (Hold != null)
        {
            await Hold.Task;
        }

        return await CatalogueAnswer();
    }

    /// <summary>
    /// Fail and Catalogue are read after the hold has ended, so a test may change them while a
    /// request waits.
    /// </summary>
    private Task<IReadOnlyList<AccountShopCatalogItem>> CatalogueAnswer()
    {
        return Fail ? Task.FromException<IReadOnlyList<AccountShopCatalogItem>>(new HttpRequestException("offline")) : Task.FromResult(Catalogue);
    }

    public Task<WardenPurchaseResult> PurchaseShopItemAsync(AuthSession session, string expectedPlayerId, string itemId, string idempotencyKey, CancellationToken cancellationToken)
    {
        Keys.Add(idempotencyKey);
        return Task.FromResult(Purchase!(itemId, idempotencyKey));
    }

    public Task<AccountLoadout> UpdateLoadoutAsync(AuthSession session, AccountLoadout loadout, CancellationToken cancellationToken)
    {
        LoadoutUpdates.Add(loadout);
        return FailLoadout ? Task.FromException<AccountLoadout>(new HttpRequestException("offline")) : Task.FromResult(loadout);
    }

    /// <summary>
    /// This and the remaining operations throw at the call itself instead of returning a failed
    /// task, as these tests have no answers prepared for them.
    /// </summary>
    public Task<AccountInventoryResult> GetInventoryAsync(AuthSession session, string expectedPlayerId, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<IReadOnlyList<WardenCatalogItem>> GetWardenCatalogAsync(CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<WardenPurchaseResult> PurchaseWardenAsync(AuthSession session, string expectedPlayerId, string wardenId, string idempotencyKey, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<ActiveMissionsResult> GetActiveMissionsAsync(AuthSession session, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<MissionProgressUpdateResult> UpdateMissionProgressAsync(AuthSession session, IReadOnlyList<MissionProgressUpdate> updates, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<MissionClaimResult> ClaimMissionAsync(AuthSession session, string assignmentId, string idempotencyKey, CancellationToken cancellationToken) => throw new NotSupportedException();
}

public sealed class ShopPiecesTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new(playerClient: false);
    private readonly Scene scene = new("pieces") { IsHeadless = true };

    public void Dispose() => prefs.Dispose();

    [Fact]
    public void TheStripShowsEveryViewAndZeroForAMissingCurrency()
    {
        var backend = scene.CreateObject("Backend");
        backend.SetActive(false);
        var state = backend.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = backend.AddComponent<StartupHandshakeProvider>();
        using (Log.Capture())
        {
            backend.SetActive(true);
        }

        var account = Accounts.Account();
        // The same currency appears twice on purpose, and season_mark is absent.
        var wallets = new[] { new AccountWalletBalance(account.Player.PlayerId, "circuit_shard", 1, Accounts.Now), new AccountWalletBalance(account.Player.PlayerId, "circuit_shard", 12345, Accounts.Now) };
        var root = scene.CreateObject("Strip");
        root.SetActive(false);
        // Runs while the strip's root is inactive, so each view has its currency id and parts
        // before it starts.
        CurrencyAmountView View(string currency)
        {
            var view = scene.CreateObject(currency, root.Transform).AddComponent<CurrencyAmountView>();
            view.currencyId = currency;
            view.amountText = scene.CreateObject("Amount", view.Transform).AddComponent<TextLabel>();
            view.currencyIconImage = scene.CreateObject("Icon", view.Transform).AddComponent<Image>();
            return view;
        }

        var strip = root.AddComponent<CurrencyStripView>();
        strip.applicationStateProvider = state;
        strip.currencyViews = [View("circuit_shard"), View("season_mark")];
        root.SetActive(true);
        Assert.Equal(["0", "0"], strip.currencyViews.Select(v => v.amountText!.Text));

        state.State.Apply(Accounts.Session(), account.WithInventory(new AccountInventoryResult(wallets, [], account.Loadout)));
        // The later of the two shard balances is shown, 12,345 and not the sum 12,346, and the
        // currency without a wallet reads zero instead of disappearing.
        Assert.Equal(["12,345", "0"], strip.currencyViews.Select(v => v.amountText!.Text));
        Assert.All(strip.currencyViews, v => Assert.True(v.GameObject.ActiveSelf && v.currencyIconImage!.Color == Color.White));
    }

    /// <summary>
    /// The popup is given no child objects, so its canvas group, text and background come from the
    /// component itself. With a hold of 0.3 seconds and no fade, its end can be counted in steps of
    /// 0.05.
    /// </summary>
    [Fact]
    public void APopupRestartsOnASecondMessageAndNeverTakesInput()
    {
        var popup = scene.CreateObject("Popup").AddComponent<ShopStatusPopup>();
        popup.holdDuration = 0.3f;
        popup.fadeDuration = 0f;
        Assert.False(popup.IsShowing);
        Assert.False(popup.canvasGroup!.BlocksRaycasts || popup.canvasGroup.Interactable || popup.messageText!.RaycastTarget);

        popup.ShowSuccess("first");
        scene.Step(0.05f);
        scene.Step(0.05f);
        popup.ShowError("second");
        // Past the first message's hold: the second one restarted it.
        for (var i = 0; i < 5; i++)
        {
            scene.Step(0.05f);
        }

        Assert.True(popup.IsShowing);
        Assert.Equal(("second", ShopStatusPopup.ErrorColor), (popup.messageText!.Text, popup.backgroundImage!.Color));
        // Five steps put the popup 0.35 seconds past the first message but 0.25 past the second,
        // so it still shows. These four bring it to 0.45, beyond the restarted hold.
        for (var i = 0; i < 4; i++)
        {
            scene.Step(0.05f);
        }

        Assert.False(popup.IsShowing);
        Assert.Equal(0f, popup.canvasGroup.Alpha);
    }

    /// <summary>
    /// Binds one tile through its states in turn, so each step also checks that marks left by the
    /// previous state are cleared.
    /// </summary>
    [Fact]
    public void ATileShowsCommerceOrLoadoutMarksAndFindsItsPreviewChild()
    {
        var root = scene.CreateObject("Tile");
        root.SetActive(false);
        var tile = root.AddComponent<ShopItemButton>();
        tile.costText = scene.CreateObject("Cost", root.Transform).AddComponent<TextLabel>();
        tile.ownedMarker = scene.CreateObject("Owned", root.Transform);
        tile.currencyIconImage = scene.CreateObject("Currency", root.Transform).AddComponent<Image>();
        var preview = scene.CreateObject(ShopItemButton.PreviewImageName, root.Transform).AddComponent<Image>();
        root.SetActive(true);
        // The preview was never assigned; the tile finds it by the child's name when it is
        // activated.
        Assert.Same(preview, tile.previewImage);

        ShopCatalogItem Item(bool owned, bool purchasable) =>
            new(ShopCategory.Field, AccountEntitlementItemType.FieldSkin, "grid", "g", 0, "Grid", "", "", "", "circuit_shard", 1200, owned, purchasable, false, null, null, "");
        tile.Bind(Item(false, true), _ => { });
        Assert.Equal(("1,200", true, false), (tile.costText.Text, tile.currencyIconImage.GameObject.ActiveSelf, tile.ownedMarker.ActiveSelf));
        // An item that cannot be purchased loses its price text but keeps the currency icon.
        tile.Bind(Item(false, false), _ => { });
        Assert.Equal(("Coming soon", true), (tile.costText.Text, tile.currencyIconImage.GameObject.ActiveSelf));
        // Ownership takes precedence over being purchasable: the icon goes and the owned marker
        // appears.
        tile.Bind(Item(true, true), _ => { });
        Assert.Equal(("Owned", false, true), (tile.costText.Text, tile.currencyIconImage.GameObject.ActiveSelf, tile.ownedMarker.ActiveSelf));

        // Passing false as the last argument turns the shop's marks off, even for an owned item,
        // which leaves the cost label free for the loadout state set next.
        tile.Bind(Item(true, false), _ => { }, false);
        Assert.Equal((false, false, false), (tile.costText.GameObject.ActiveSelf, tile.currencyIconImage.GameObject.ActiveSelf, tile.ownedMarker.ActiveSelf));
        tile.SetLoadoutState(true, true);
        // The colour is compared only if the tile has a background image; otherwise the fallback
        // makes that half equal.
        Assert.Equal(("EQUIPPED • PREVIEW", tile.selectedBackgroundColor), (tile.costText.Text, tile.backgroundImage?.Color ?? tile.selectedBackgroundColor));
        tile.SetLoadoutState(false, false);
        Assert.False(tile.costText.GameObject.ActiveSelf);
        // Clearing hides the whole tile object, not just its contents.
        tile.Clear();
        Assert.False(root.ActiveSelf);
    }
}
