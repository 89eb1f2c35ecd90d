/*
 * Creates the shop, loadout and missions screens, the home wallet strip and the two match toasts,
 * and connects them to the backend state. Build makes the shared icons and texts first, then the
 * screens, then hands the toasts to the mission tracker and the OpenPanel methods to the home
 * menu. Screen, Tabs, Grid and DetailArea supply the common layout, and the Build methods store
 * the pieces in controller fields. Objects that carry controllers are kept inactive while they are
 * wired and activated afterwards, so code that runs on enable finds its references set.
 */
using System.Numerics;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>The economy's screens as built into the game scene.</summary>
public sealed record EconomyScreens(
    ShopPanelController Shop,
    LoadoutPanelController Loadout,
    MissionPanelController Missions,
    CurrencyStripView HomeStrip,
    MissionProgressOverlayController MissionToast,
    MatchCurrencyGainOverlayController CurrencyToast);

/// <summary>
/// Builds the shop, loadout and missions screens, the home menu's currency strip and the two post-match toasts,
/// and opens the screens from the home menu's entries.
/// </summary>
public static class EconomyScreensBuilder
{
    /// <summary>
    /// Shared by the shop, loadout and missions canvases; the toasts use a higher order, 45 against
    /// 25.
    /// </summary>
    public const int SortingOrder = 25;
    public const int ToastSortingOrder = 45;
    /// <summary>
    /// Used both for the icon entry and for the balance views, so the two agree. Wallet ids from
    /// the account have to match it exactly, as the lookups are ordinal.
    /// </summary>
    public const string CircuitShard = "circuit_shard";

    private static readonly Color TileColor = new(0.1f, 0.13f, 0.24f, 0.96f);
    private static readonly Color TileSelected = new(0.2f, 0.34f, 0.7f, 0.98f);
    private static readonly Color TabColor = new(0.12f, 0.15f, 0.27f, 0.95f);
    private static readonly Color TabSelected = new(0.28f, 0.44f, 0.9f, 0.98f);
    private static readonly Color Gold = new(1f, 0.84f, 0.42f);

    /// <summary>
    /// These follow ScreenKit's tall panel, while the offsets further down are plain numbers fitted
    /// to it. A change to the tall layout therefore means checking those offsets too.
    /// </summary>
    private const float HeaderY = ScreenKit.TallHeaderY;
    private const float TabsY = ScreenKit.TallTabsY;
    private const float ContentWidth = ScreenKit.TallContentWidth;

    /// <summary>
    /// The tracker and the home menu are optional. Without a tracker the toasts are still built and
    /// returned but not connected here; without a home menu the caller has to open the screens
    /// through the returned record.
    /// </summary>
    public static EconomyScreens Build(Scene scene, StartupBackend backend, EconomyBackend economy, MatchServices match, MissionRuntimeProgressTracker? tracker,
        HomeMenuController? home)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(economy);
        var icons = CreateCurrencyIcons();
        var texts = ItemPresentationTexts.CreateDefault();
        var strip = BuildHomeStrip(scene, match.Flow.homeMenuPanel, backend.State, icons);
        var shop = BuildShop(scene, backend, icons, texts, strip);
        var loadout = BuildLoadout(scene, backend, texts);
        var missions = BuildMissions(scene, economy.Missions, backend.State, icons);
        var (missionToast, currencyToast) = BuildToasts(scene, icons);
        if (tracker != null)
        {
            tracker.missionProgressOverlayController = missionToast;
            tracker.matchCurrencyGainOverlayController = currencyToast;
        }

        if (home != null)
        {
            // Passes the method itself, so the panel opens when the entry is used and not during
            // the build.
            home.SetEntryAction(HomeMenuController.Shop, shop.OpenPanel);
            home.SetEntryAction(HomeMenuController.Loadout, loadout.OpenPanel);
            home.SetEntryAction(HomeMenuController.Missions, missions.OpenPanel);
        }

        return new EconomyScreens(shop, loadout, missions, strip, missionToast, currencyToast);
    }

    /// <summary>The generated currency icons: a faceted violet shard for circuit shards, a gold seal for season marks.</summary>
    public static CurrencyIconCatalog CreateCurrencyIcons() => new()
    {
        Name = "Currency Icons",
        entries =
        [
            new(CircuitShard, Sprite.Create(ShardTexture(new Color(0.62f, 0.4f, 1f), new Color(0.35f, 0.95f, 1f)), name: "circuit shard")),
            new("season_mark", Sprite.Create(ShardTexture(new Color(1f, 0.78f, 0.3f), new Color(1f, 0.95f, 0.7f)), name: "season mark")),
        ],
    };

    /// <summary>
    /// Draws a 64 by 64 diamond procedurally: body is the base colour and glint the highlight added
    /// on top. The alpha comes from the shape, so the corners of the square are transparent.
    /// </summary>
    private static Texture2D ShardTexture(Color body, Color glint)
    {
        const int s = 64;
        return TextureGenerators.FromFunction(s, s, "currency shard", (u, v) =>
        {
            // Moves the 0 to 1 texture coordinates to -1 to 1, with the centre at 0.
            var x = u * 2f - 1f;
            var y = v * 2f - 1f;
            // A diamond a little taller than wide, lit from the upper left.
            var d = MathF.Abs(x) / 0.72f + MathF.Abs(y);
            // d is 1 on the outline, reached at x = 0.72 or y = 1. The factor 24 turns the last
            // 1/24 inside it into a soft edge: d = 0.98 gives a cover of 0.48, and d below about
            // 0.958 is fully opaque.
            var cover = Math.Clamp((1f - d) * 24f, 0f, 1f);
            // The comparisons bind before the equality, so this asks whether x is negative exactly
            // when y is positive. (-0.3, 0.4) and (0.3, -0.4) give full brightness, (0.3, 0.4)
            // gives 0.7, so diagonal quarters match and look like facets.
            var facet = x < 0f == y > 0f ? 1f : 0.7f;
            // A bright rim that fades to 0 at a distance of 0.1 from the outline; its outer half
            // is hidden because cover is 0 there.
            var edge = Math.Clamp(1f - MathF.Abs(1f - d) * 10f, 0f, 1f);
            // A small diamond highlight centred at (-0.2, 0.3) that fades out at a distance of
            // 1/3.
            var g = Math.Clamp(1f - (MathF.Abs(x + 0.2f) + MathF.Abs(y - 0.3f)) * 3f, 0f, 1f);
            var r = body.R * facet + glint.R * g + edge * 0.2f;
            var gr = body.G * facet + glint.G * g + edge * 0.2f;
            var b = body.B * facet + glint.B * g + edge * 0.2f;
            // The added light can exceed 1, so each channel is capped. At the highlight's centre
            // the violet shard has red 0.62 + 0.35 = 0.97, while green 0.4 + 0.95 is cut to 1.
            return new Color(MathF.Min(r, 1f), MathF.Min(gr, 1f), MathF.Min(b, 1f), cover);
        });
    }

    /// <summary>
    /// Adds the balance to the home menu's canvas, or to a holder object of its own when there is
    /// no home canvas.
    /// </summary>
    private static CurrencyStripView BuildHomeStrip(Scene scene, GameObject? homeCanvas, ApplicationStateProvider state, CurrencyIconCatalog icons)
    {
        var parent = homeCanvas != null ? homeCanvas.Transform : scene.CreateObject("Currency Strip Holder").Transform;
        var holder = DefaultControls.CreateObject(scene, "Currency Strip", parent);
        // CurrencyStripView.OnEnable picks its provider once, at the moment of enabling. If it ran
        // before the fields below were set, the strip would not subscribe to later changes.
        holder.SetActive(false);
        var rect = holder.Rect();
        rect.SizeDelta = new Vector2(300f, 90f);
        rect.AnchoredPosition = new Vector2(360f, 880f);
        var view = AmountView(scene, holder.Transform, Vector2.Zero, icons);
        var strip = holder.AddComponent<CurrencyStripView>();
        strip.applicationStateProvider = state;
        strip.currencyIconCatalog = icons;
        strip.currencyViews = [view];
        // Enabling now subscribes the strip and writes the first balance.
        holder.SetActive(true);
        return strip;
    }

    /// <summary>
    /// Builds one balance pill and returns its view unconnected to the account; the caller adds the
    /// CurrencyStripView that feeds it. The currency is fixed to circuit shards. In the 280-wide
    /// pill the icon covers -125 to -65 and the left-aligned amount starts at -60.
    /// </summary>
    private static CurrencyAmountView AmountView(Scene scene, Transform parent, Vector2 position, CurrencyIconCatalog icons)
    {
        var back = DefaultControls.CreateImage(scene, "Shard Balance", parent, new Color(0.05f, 0.06f, 0.12f, 0.85f), new Vector2(280f, 80f), 40f);
        back.RectTransform.AnchoredPosition = position;
        back.RaycastTarget = false;
        var view = back.GameObject.AddComponent<CurrencyAmountView>();
        view.currencyId = CircuitShard;
        view.currencyIconImage = DefaultControls.CreateImage(scene, "Icon", back.Transform, Color.White, new Vector2(60f, 60f));
        view.currencyIconImage.RectTransform.AnchoredPosition = new Vector2(-95f, 0f);
        view.currencyIconImage.PreserveAspect = true;
        view.currencyIconImage.RaycastTarget = false;
        view.amountText = ScreenKit.Text(scene, "Amount", back.Transform, "0", 40f, new Vector2(30f, 0f), new Vector2(180f, 70f), bold: true);
        view.amountText.Alignment = TextAnchor.MiddleLeft;
        view.currencyIconCatalog = icons;
        return view;
    }

    /// <summary>The wallet in a screen's header, beside its title.</summary>
    private static CurrencyStripView WalletStrip(Scene scene, Transform parent, ApplicationStateProvider state, CurrencyIconCatalog icons)
    {
        var balance = AmountView(scene, parent, new Vector2(290f, HeaderY), icons);
        // The strip sits on the same object as its one view. There is no switching off here:
        // BuildShop and BuildMissions have already deactivated the canvas above it, so the fields
        // are set before the strip is first enabled. Opening the screen then enables it and
        // refreshes the balance.
        var strip = balance.GameObject.AddComponent<CurrencyStripView>();
        strip.applicationStateProvider = state;
        strip.currencyIconCatalog = icons;
        strip.currencyViews = [balance];
        return strip;
    }

    /// <summary>
    /// Makes the frame shared by the three screens. The canvas is returned for the caller to switch
    /// on and off as the panel, and the body as the parent for its content.
    /// </summary>
    private static (Canvas Canvas, Image Body) Screen(Scene scene, string name, string title)
    {
        var canvas = ScreenKit.Screen(scene, name, SortingOrder);
        ScreenKit.Fill(scene, "Backdrop", canvas.Transform, new Color(0.02f, 0.02f, 0.05f, 0.97f));
        var body = ScreenKit.GlassPanel(scene, "Panel", canvas.Transform, ScreenKit.TallPanelSize, Vector2.Zero);
        // Left of centre, clear of the wallet at the right.
        ScreenKit.TallTitle(scene, body.Transform, title, -45f);
        return (canvas, body);
    }

    /// <summary>
    /// Creates one button per entry, in the given order, wrapping after perRow and centring each
    /// row by itself. perRow must be above zero, because it divides the index; an empty list
    /// returns an empty array.
    /// </summary>
    private static ShopCategoryButton[] Tabs(Scene scene, Transform parent, (ShopCategory Category, string Label)[] tabs, float y, int perRow)
    {
        var result = new ShopCategoryButton[tabs.Length];
        const float width = 140f;
        const float step = 148f;
        for (var i = 0; i < tabs.Length; i++)
        {
            var row = i / perRow;
            var column = i % perRow;
            var inRow = Math.Min(perRow, tabs.Length - row * perRow);
            // For the shop's eleven tabs at six per row, index 6 is row 1, column 0 with five in
            // the row, so x = (0 - 2) * 148 = -296. The full first row runs from -370 to 370.
            var x = (column - (inRow - 1) / 2f) * step;
            var button = ScreenKit.Button(scene, "Tab " + tabs[i].Label, parent, tabs[i].Label, new Vector2(width, ScreenKit.TallTabHeight), new Vector2(x, y - row * 86f), null, TabColor);
            button.Interactable = true;
            var label = button.GetComponentInChildren<TextLabel>(includeInactive: true)!;
            label.FontSize = 28f;
            var tab = button.GameObject.AddComponent<ShopCategoryButton>();
            tab.category = tabs[i].Category;
            tab.button = button;
            // Requires the button's target graphic to be an Image; the cast throws for another
            // type.
            tab.backgroundImage = (Image)button.TargetGraphic!;
            tab.labelText = label;
            tab.normalImageColor = TabColor;
            tab.selectedImageColor = TabSelected;
            tab.normalTextColor = ScreenKit.Theme.MutedText;
            tab.selectedTextColor = Color.White;
            result[i] = tab;
        }

        return result;
    }

    /// <summary>A grid under the tabs with one tile template; the pool copies the template for more tiles.</summary>
    private static (Transform Root, ShopItemButton Template) Grid(Scene scene, Transform parent, Vector2 position, Vector2 size, bool commerce, CurrencyIconCatalog? icons)
    {
        var root = DefaultControls.CreateObject(scene, "Items", parent);
        var rect = root.Rect();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var grid = root.AddComponent<GridLayoutGroup>();
        // Four columns need 4 * 212 + 3 * 12 = 884 in width, and three rows need 3 * 160 + 2 * 12
        // = 504 in height, which is the height both callers pass.
        grid.CellSize = new Vector2(212f, 160f);
        grid.Spacing = new Vector2(12f, 12f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.UpperCenter;

        var tileButton = ScreenKit.Button(scene, "Shop Item Template", root.Transform, string.Empty, grid.CellSize, Vector2.Zero, null, TileColor);
        tileButton.Interactable = true;
        // The button's built-in caption is hidden because the tile has its own Name and Cost
        // lines.
        tileButton.GetComponentInChildren<TextLabel>(includeInactive: true)!.GameObject.SetActive(false);
        var tile = tileButton.GameObject.AddComponent<ShopItemButton>();
        tile.button = tileButton;
        tile.backgroundImage = (Image)tileButton.TargetGraphic!;
        tile.normalBackgroundColor = TileColor;
        tile.selectedBackgroundColor = TileSelected;
        // The name comes from ShopItemButton's constant, which keeps the object's name and that
        // class in agreement.
        var preview = DefaultControls.CreateImage(scene, ShopItemButton.PreviewImageName, tileButton.Transform, Color.White, new Vector2(90f, 90f));
        preview.RectTransform.AnchoredPosition = new Vector2(0f, 30f);
        preview.PreserveAspect = true;
        preview.RaycastTarget = false;
        preview.GameObject.AddComponent<ImageSpriteBinder>().targetImage = preview;
        preview.GameObject.AddComponent<ImageMaterialBinder>().targetImage = preview;
        tile.nameText = ScreenKit.Text(scene, "Name", tileButton.Transform, string.Empty, 23f, new Vector2(0f, -36f), new Vector2(206f, 36f), bold: true);
        // In the shop the text centre moves 14 to the right to balance the currency icon at -62;
        // without an icon it stays centred.
        tile.costText = ScreenKit.Text(scene, "Cost", tileButton.Transform, string.Empty, 23f, new Vector2(commerce ? 14f : 0f, -62f), new Vector2(184f, 30f));
        tile.costText.Color = commerce ? Gold : new Color(0.8f, 0.7f, 1f);
        if (!commerce)
        {
            // The loadout's marks ("EQUIPPED • PREVIEW") take the whole width.
            tile.costText.FontSize = 18f;
            tile.costText.RectTransform.SizeDelta = new Vector2(206f, 30f);
        }
        if (commerce)
        {
            tile.currencyIconImage = DefaultControls.CreateImage(scene, "Currency", tileButton.Transform, Color.White, new Vector2(28f, 28f));
            tile.currencyIconImage.RectTransform.AnchoredPosition = new Vector2(-62f, -62f);
            tile.currencyIconImage.PreserveAspect = true;
            tile.currencyIconImage.RaycastTarget = false;
            tile.currencyIconCatalog = icons;
        }

        return (root.Transform, tile);
    }

    /// <summary>
    /// Carries the detail area's controls back to the caller, which copies them into its own
    /// controller's fields.
    /// </summary>
    private sealed record Detail(Image Preview, TextLabel Name, TextLabel Description, TextLabel Cooldown, TextLabel Flavour, TextLabel Status, Button Action, TextLabel ActionText);

    /// <summary>
    /// Builds the selected item's preview, texts and action button, for the shop as well as the
    /// loadout. top is the upper edge, not the centre: the area is 560 high, hence the offset of
    /// 280 below.
    /// </summary>
    private static Detail DetailArea(Scene scene, Transform parent, float top, string action)
    {
        var area = DefaultControls.CreateImage(scene, "Detail", parent, new Color(0.04f, 0.05f, 0.1f, 0.9f), new Vector2(ContentWidth, 560f), 24f);
        area.RectTransform.AnchoredPosition = new Vector2(0f, top - 280f);
        area.RaycastTarget = false;
        var frame = DefaultControls.CreateImage(scene, "Preview Frame", area.Transform, new Color(0.105f, 0.105f, 0.125f, 1f), new Vector2(320f, 320f), 18f);
        frame.RectTransform.AnchoredPosition = new Vector2(-280f, 40f);
        frame.RaycastTarget = false;
        var preview = DefaultControls.CreateImage(scene, "Selected Preview", frame.Transform, Color.White, new Vector2(280f, 280f));
        preview.PreserveAspect = true;
        preview.RaycastTarget = false;
        preview.GameObject.AddComponent<ImageSpriteBinder>().targetImage = preview;
        preview.GameObject.AddComponent<ImageMaterialBinder>().targetImage = preview;
        // Lines are placed by y alone and share one column: centred at 165 with a width of 550
        // they start at -110, just right of the preview frame, which ends at -120.
        TextLabel Line(string name, float y, float size, float height, bool bold = false)
        {
            var label = ScreenKit.Text(scene, name, area.Transform, string.Empty, size, new Vector2(165f, y), new Vector2(550f, height), bold);
            label.Alignment = TextAnchor.MiddleLeft;
            return label;
        }

        var title = Line("Name", 220f, 48f, 70f, bold: true);
        var description = Line("Description", 120f, 30f, 120f);
        // The description may wrap, so it is aligned to the top of its 120-high box and starts
        // right under the name however long it is.
        description.Alignment = TextAnchor.UpperLeft;
        var cooldown = Line("Cooldown", 30f, 28f, 44f);
        cooldown.Color = new Color(0.55f, 0.85f, 1f);
        var flavour = Line("Flavour", -20f, 26f, 44f);
        flavour.Color = ScreenKit.Theme.MutedText;
        var status = Line("Status", -90f, 30f, 50f);
        status.Color = new Color(0.8f, 0.86f, 1f);
        var button = ScreenKit.Button(scene, action, area.Transform, action, new Vector2(420f, 110f), new Vector2(160f, -200f), null, new Color(0.14f, 0.5f, 0.32f, 0.96f));
        var text = button.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        return new Detail(preview, title, description, cooldown, flavour, status, button, text);
    }

    /// <summary>
    /// Wires the shop in two separate trees: the canvas that is shown or hidden as the panel, and a
    /// holder with the controller and the status pop-up. Hiding the canvas therefore leaves the
    /// controller active and able to open it again.
    /// </summary>
    private static ShopPanelController BuildShop(Scene scene, StartupBackend backend, CurrencyIconCatalog icons, ItemPresentationCatalog texts, CurrencyStripView homeStrip)
    {
        var (canvas, body) = Screen(scene, "Shop", "SHOP");
        // Deactivated before any content is added, so the wallet strip inside is not enabled until
        // its fields are set and the shop is opened.
        canvas.GameObject.SetActive(false);
        var holder = DefaultControls.CreateObject(scene, "Shop Controller", scene.CreateObject("Shop Screen").Transform);
        holder.SetActive(false);
        var shop = holder.AddComponent<ShopPanelController>();
        shop.environmentProvider = backend.Environment;
        shop.applicationStateProvider = backend.State;
        shop.itemPresentationCatalog = texts;
        shop.currencyIconCatalog = icons;
        shop.panel = canvas.GameObject;
        shop.dismissButton = ScreenKit.TallBack(scene, body.Transform);
        shop.currencyStripView = WalletStrip(scene, body.Transform, backend.State, icons);
        shop.categoryButtons = Tabs(scene, body.Transform,
        [
            (ShopCategory.Wardens, "Wardens"), (ShopCategory.WardenSkins, "Skins"), (ShopCategory.Bundle, "Bundles"), (ShopCategory.KrevlinSkins, "Krevlin"),
            (ShopCategory.BrickSkins, "Node"), (ShopCategory.Field, "Court"), (ShopCategory.Fallout, "Fallout"), (ShopCategory.Walls, "Wall"),
            (ShopCategory.Icons, "Icon"), (ShopCategory.IconBorders, "Border"), (ShopCategory.Sale, "Sale"),
        ], TabsY, 6);
        // Three rows of tiles under the two rows of tabs, the detail under them and the purchase pop-up at the foot.
        var (root, template) = Grid(scene, body.Transform, new Vector2(0f, TabsY - 390f), new Vector2(ContentWidth, 504f), commerce: true, icons);
        // The grid spans TabsY - 138 to TabsY - 642 and the detail area begins at TabsY - 657,
        // which leaves a gap of 15. A third row of tabs would need both of them moved down by 86.
        shop.itemContentRoot = root;
        shop.itemButtonTemplate = template;
        var detail = DetailArea(scene, body.Transform, TabsY - 657f, "Purchase");
        shop.selectedPreviewImage = detail.Preview;
        shop.selectedNameText = detail.Name;
        shop.selectedDescriptionText = detail.Description;
        shop.selectedCooldownText = detail.Cooldown;
        shop.selectedFlavourText = detail.Flavour;
        shop.selectedStatusText = detail.Status;
        shop.purchaseButton = detail.Action;
        shop.purchaseButtonText = detail.ActionText;
        // Shifts the caption to the right to make room for the currency icon, which covers -134 to
        // -86 inside the button.
        detail.ActionText.RectTransform.AnchoredPosition = new Vector2(24f, 0f);
        shop.purchaseCurrencyIconImage = DefaultControls.CreateImage(scene, "Currency", detail.Action.Transform, Color.White, new Vector2(48f, 48f));
        shop.purchaseCurrencyIconImage.RectTransform.AnchoredPosition = new Vector2(-110f, 0f);
        shop.purchaseCurrencyIconImage.PreserveAspect = true;
        shop.purchaseCurrencyIconImage.RaycastTarget = false;
        var popup = holder.AddComponent<ShopStatusPopup>();
        shop.statusPopup = popup;
        holder.SetActive(true);
        // This method does not assign the pop-up's object, so it is touched after the holder is
        // activated. Moving this line above the activation risks a null reference.
        popup.popup!.Rect().AnchoredPosition = new Vector2(0f, -712f);
        _ = homeStrip;
        return shop;
    }

    /// <summary>
    /// Follows the same pattern as BuildShop, with a canvas as the panel and a separate holder for
    /// the controller, but adds the row of worn items and has neither wallet nor prices.
    /// </summary>
    private static LoadoutPanelController BuildLoadout(Scene scene, StartupBackend backend, ItemPresentationCatalog texts)
    {
        var (canvas, body) = Screen(scene, "Loadout", "LOADOUT");
        canvas.GameObject.SetActive(false);
        var holder = DefaultControls.CreateObject(scene, "Loadout Controller", scene.CreateObject("Loadout Screen").Transform);
        holder.SetActive(false);
        var loadout = holder.AddComponent<LoadoutPanelController>();
        loadout.environmentProvider = backend.Environment;
        loadout.applicationStateProvider = backend.State;
        loadout.itemPresentationCatalog = texts;
        loadout.panel = canvas.GameObject;
        loadout.dismissButton = ScreenKit.TallBack(scene, body.Transform);
        loadout.categoryButtons = Tabs(scene, body.Transform,
        [
            (ShopCategory.Wardens, "Wardens"), (ShopCategory.KrevlinSkins, "Krevlin"), (ShopCategory.BrickSkins, "Node"),
            (ShopCategory.Walls, "Wall"), (ShopCategory.Fallout, "Fallout"), (ShopCategory.Field, "Court"),
        ], TabsY, 6);
        // Six tabs fit in one row, so the grid sits 86 higher than in the shop, which is the
        // height of one tab row.
        var (root, template) = Grid(scene, body.Transform, new Vector2(0f, TabsY - 304f), new Vector2(ContentWidth, 504f), commerce: false, null);
        loadout.itemContentRoot = root;
        loadout.itemButtonTemplate = template;
        var detail = DetailArea(scene, body.Transform, TabsY - 570f, "Select");
        loadout.selectedPreviewImage = detail.Preview;
        loadout.selectedNameText = detail.Name;
        loadout.selectedDescriptionText = detail.Description;
        loadout.selectedCooldownText = detail.Cooldown;
        loadout.selectedFlavourText = detail.Flavour;
        loadout.selectedStatusText = detail.Status;
        loadout.selectButton = detail.Action;
        loadout.selectButtonText = detail.ActionText;

        // The strip stands clear of the panel's bottom corners, whose glows covered the outer captions and whose cut
        // reaches in over the outer previews lower down.
        var stripLabel = ScreenKit.Text(scene, "Worn", body.Transform, "Worn now", 30f, new Vector2(0f, -560f), new Vector2(600f, 44f));
        stripLabel.Color = ScreenKit.Theme.MutedText;
        // The order here fixes what each index of images means and must match the assignments
        // after the loop. It differs from the tab order: index 3 is Court, which goes to the field
        // preview, and index 2 is Node, which goes to the brick preview.
        string[] names = ["Warden", "Krevlin", "Node", "Court", "Wall", "Fallout"];
        var images = new Image[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Centres six items around 0: i = 0 gives -355 and i = 5 gives 355. The 128-wide
            // previews are thus 14 apart; another count of names needs a different centre than
            // 2.5.
            var x = (i - 2.5f) * 142f;
            images[i] = DefaultControls.CreateImage(scene, names[i] + " Preview", body.Transform, Color.White, new Vector2(128f, 128f));
            images[i].RectTransform.AnchoredPosition = new Vector2(x, -650f);
            var caption = ScreenKit.Text(scene, names[i] + " Caption", body.Transform, names[i], 24f, new Vector2(x, -736f), new Vector2(140f, 34f));
            caption.Color = ScreenKit.Theme.MutedText;
        }

        loadout.wardenPreviewImage = images[0];
        loadout.krevlinPreviewImage = images[1];
        loadout.brickPreviewImage = images[2];
        loadout.fieldPreviewImage = images[3];
        loadout.wallPreviewImage = images[4];
        loadout.falloutPreviewImage = images[5];
        holder.SetActive(true);
        return loadout;
    }

    /// <summary>
    /// Builds one mission row, used for the missions screen and, with a size of its own, for the
    /// toast. The same presentation library can be shared by several rows.
    /// </summary>
    private static MissionRowView MissionRow(Scene scene, Transform parent, string name, Vector2 position, CurrencyIconCatalog icons, MissionPresentationLibrary library,
        Vector2? size = null)
    {
        var box = size ?? new Vector2(ContentWidth, 150f);
        var back = DefaultControls.CreateImage(scene, name, parent, new Color(0.07f, 0.09f, 0.18f, 0.95f), box, 20f);
        back.RectTransform.AnchoredPosition = position;
        back.RaycastTarget = false;
        // The row stays inactive until its references are filled, then it is activated and cleared
        // as the last step.
        back.GameObject.SetActive(false);
        var row = back.GameObject.AddComponent<MissionRowView>();
        row.missionPresentationLibrary = library;
        row.currencyIconCatalog = icons;
        // Positions are measured from the left edge, so a row of another width keeps its layout.
        // The claim button ends at left + 885, so a narrower box would let it stick out; the
        // toast's 940 has room for it.
        var left = -box.X / 2f;
        row.titleText = ScreenKit.Text(scene, "Title", back.Transform, string.Empty, 31f, new Vector2(left + 300f, 38f), new Vector2(560f, 50f), bold: true);
        row.titleText.Alignment = TextAnchor.MiddleLeft;
        row.statusText = ScreenKit.Text(scene, "Status", back.Transform, string.Empty, 26f, new Vector2(left + 300f, -4f), new Vector2(560f, 36f));
        row.statusText.Alignment = TextAnchor.MiddleLeft;
        var track = DefaultControls.CreateImage(scene, "Bar", back.Transform, new Color(0.16f, 0.18f, 0.28f, 1f), new Vector2(560f, 18f), 9f);
        track.RectTransform.AnchoredPosition = new Vector2(left + 300f, -44f);
        track.RaycastTarget = false;
        row.progressFillImage = DefaultControls.CreateImage(scene, "Fill", track.Transform, Color.White, Vector2.Zero, 9f);
        row.progressFillImage.RectTransform.Stretch();
        // The image is stretched over the track and shows progress by its horizontal fill, so the
        // bar can change without resizing the object.
        row.progressFillImage.Type = ImageType.Filled;
        row.progressFillImage.FillMethod = FillMethod.Horizontal;
        row.progressFillImage.RaycastTarget = false;
        row.progressText = ScreenKit.Text(scene, "Progress", back.Transform, string.Empty, 26f, new Vector2(left + 650f, 0f), new Vector2(120f, 90f));
        row.rewardCurrencyIconImage = DefaultControls.CreateImage(scene, "Reward Icon", back.Transform, Color.White, new Vector2(40f, 40f));
        row.rewardCurrencyIconImage.RectTransform.AnchoredPosition = new Vector2(left + 735f, 30f);
        row.rewardCurrencyIconImage.PreserveAspect = true;
        row.rewardCurrencyIconImage.RaycastTarget = false;
        row.rewardText = ScreenKit.Text(scene, "Reward", back.Transform, string.Empty, 30f, new Vector2(left + 800f, 30f), new Vector2(90f, 44f), bold: true);
        row.rewardText.Alignment = TextAnchor.MiddleLeft;
        row.claimButton = ScreenKit.Button(scene, "Claim", back.Transform, "Claim", new Vector2(170f, 60f), new Vector2(left + 800f, -34f), null, new Color(0.14f, 0.5f, 0.32f, 0.96f));
        row.claimButton.GetComponentInChildren<TextLabel>(includeInactive: true)!.FontSize = 30f;
        back.GameObject.SetActive(true);
        row.Clear();
        return row;
    }

    /// <summary>
    /// Creates three daily and three weekly rows with their reset texts. Mission data comes from
    /// the state controller, whereas the account provider is used for the wallet strip alone.
    /// </summary>
    private static MissionPanelController BuildMissions(Scene scene, MissionStateController state, ApplicationStateProvider account, CurrencyIconCatalog icons)
    {
        var library = MissionPresentationLibrary.CreateDefault();
        var (canvas, body) = Screen(scene, "Missions", "MISSIONS");
        canvas.GameObject.SetActive(false);
        var holder = DefaultControls.CreateObject(scene, "Missions Controller", scene.CreateObject("Missions Screen").Transform);
        holder.SetActive(false);
        var panel = holder.AddComponent<MissionPanelController>();
        panel.missionStateController = state;
        panel.currencyIconCatalog = icons;
        panel.panel = canvas.GameObject;
        panel.dismissButton = ScreenKit.TallBack(scene, body.Transform);
        // The returned strip is not kept, because it updates itself from the account whenever it
        // is enabled.
        WalletStrip(scene, body.Transform, account, icons);
        panel.statusText = ScreenKit.Text(scene, "Status", body.Transform, string.Empty, 32f, new Vector2(0f, HeaderY - 85f), new Vector2(ContentWidth, 50f));
        panel.statusText.Color = new Color(0.8f, 0.86f, 1f);
        // Writes the heading on the left and returns the empty label on the right, not the
        // heading, so that the controller can fill in the reset time.
        TextLabel Header(string title, float y)
        {
            var label = ScreenKit.Text(scene, title, body.Transform, title, 42f, new Vector2(-215f, y), new Vector2(460f, 60f), bold: true);
            label.Alignment = TextAnchor.MiddleLeft;
            var reset = ScreenKit.Text(scene, title + " Reset", body.Transform, string.Empty, 32f, new Vector2(235f, y), new Vector2(420f, 60f));
            reset.Alignment = TextAnchor.MiddleRight;
            reset.Color = new Color(0.55f, 0.85f, 1f);
            return reset;
        }

        panel.dailyResetText = Header("Daily", 545f);
        // Rows are 160 apart and 150 high, which leaves gaps of 10. The weekly block repeats the
        // daily one 570 lower: heading 545 to -25, first row 435 to -135.
        panel.dailyRows = [MissionRow(scene, body.Transform, "Daily 1", new Vector2(0f, 435f), icons, library),
            MissionRow(scene, body.Transform, "Daily 2", new Vector2(0f, 275f), icons, library),
            MissionRow(scene, body.Transform, "Daily 3", new Vector2(0f, 115f), icons, library)];
        panel.weeklyResetText = Header("Weekly", -25f);
        panel.weeklyRows = [MissionRow(scene, body.Transform, "Weekly 1", new Vector2(0f, -135f), icons, library),
            MissionRow(scene, body.Transform, "Weekly 2", new Vector2(0f, -295f), icons, library),
            MissionRow(scene, body.Transform, "Weekly 3", new Vector2(0f, -455f), icons, library)];
        panel.claimAllButton = ScreenKit.Button(scene, "Claim All", body.Transform, "Claim all", new Vector2(420f, 110f), new Vector2(0f, -595f), null, new Color(0.14f, 0.5f, 0.32f, 0.96f));
        // Above the bottom corners' cut, where the line is still as wide as the glass; small enough to stay one line.
        var hint = ScreenKit.Text(scene, "Hint", body.Transform, "Daily missions turn at 00:00 UTC, weekly ones on Sunday 00:00 UTC.", 25f, new Vector2(0f, -700f), new Vector2(880f, 40f));
        hint.Color = ScreenKit.Theme.MutedText;
        holder.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Builds both toasts on one canvas that this method leaves active. They share a single audio
    /// source on that canvas, routed to the UI group of the default mixer.
    /// </summary>
    private static (MissionProgressOverlayController, MatchCurrencyGainOverlayController) BuildToasts(Scene scene, CurrencyIconCatalog icons)
    {
        var canvas = ScreenKit.Screen(scene, "Match Toasts", ToastSortingOrder);
        var sounds = canvas.GameObject.AddComponent<AudioSource>();
        sounds.OutputAudioMixerGroup = AudioMixer.Default.FindGroup("UI");
        var clips = MatchSoundLibrary.Toast;
        var toastRoot = DefaultControls.CreateObject(scene, "Mission Toast", canvas.Transform);
        // Kept inactive until the row, positions, glow and clips are assigned.
        toastRoot.SetActive(false);
        var rect = toastRoot.Rect();
        // Both anchors at the top centre make the positions below relative to the screen's upper
        // edge, where negative y is downwards.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(960f, 170f);
        var mission = toastRoot.AddComponent<MissionProgressOverlayController>();
        mission.toastRoot = rect;
        mission.missionRowView = MissionRow(scene, toastRoot.Transform, "Toast Row", Vector2.Zero, icons, MissionPresentationLibrary.CreateDefault(), new Vector2(940f, 150f));
        // Hidden, the 170-high toast is centred 220 above the edge, so its lower side is still 135
        // off the screen. Visible at -120, it covers 35 to 205 below the edge.
        mission.hiddenAnchoredPosition = new Vector2(0f, 220f);
        mission.visibleAnchoredPosition = new Vector2(0f, -120f);
        var glow = DefaultControls.CreateImage(scene, "Completion Glow", toastRoot.Transform, new Color(0.3f, 1f, 0.5f, 0.22f), new Vector2(990f, 190f), 30f);
        glow.RaycastTarget = false;
        // The glow is created after the row, so it is moved to the front of the child list to be
        // drawn behind the row and not over its text.
        glow.Transform.SetAsFirstSibling();
        mission.completionVfxRoot = glow.GameObject;
        mission.audioSource = sounds;
        mission.slideInSwooshClip = clips.SlideInSwoosh;
        mission.progressHumClip = clips.ProgressHum;
        mission.completionClip = clips.Completion;
        mission.slideOutSwooshClip = clips.SlideOutSwoosh;
        toastRoot.SetActive(true);

        var currencyRoot = DefaultControls.CreateImage(scene, "Currency Toast", canvas.Transform, new Color(0.05f, 0.06f, 0.12f, 0.92f), new Vector2(420f, 100f), 50f);
        currencyRoot.GameObject.SetActive(false);
        currencyRoot.RaycastTarget = false;
        var currencyRect = currencyRoot.RectTransform;
        currencyRect.AnchorMin = currencyRect.AnchorMax = new Vector2(0.5f, 1f);
        var currency = currencyRoot.GameObject.AddComponent<MatchCurrencyGainOverlayController>();
        currency.canvasGroup = currencyRoot.GameObject.AddComponent<CanvasGroup>();
        // Lets clicks and touches pass through the toast to whatever lies beneath it.
        currency.canvasGroup.BlocksRaycasts = false;
        // At -320 the 100-high pill starts 270 below the edge, under the mission toast and its
        // glow, which ends at 215, so both can be seen together.
        currency.visibleAnchoredPosition = new Vector2(0f, -320f);
        currency.currencyIconImage = DefaultControls.CreateImage(scene, "Icon", currencyRoot.Transform, Color.White, new Vector2(64f, 64f));
        currency.currencyIconImage.RectTransform.AnchoredPosition = new Vector2(-150f, 0f);
        currency.currencyIconImage.PreserveAspect = true;
        currency.currencyIconCatalog = icons;
        currency.currentAmountText = ScreenKit.Text(scene, "Balance", currencyRoot.Transform, string.Empty, 44f, new Vector2(-20f, 0f), new Vector2(180f, 70f), bold: true);
        currency.gainAmountText = ScreenKit.Text(scene, "Gain", currencyRoot.Transform, string.Empty, 38f, new Vector2(135f, 0f), new Vector2(130f, 70f), bold: true);
        currency.gainAmountText.Color = new Color(0.45f, 1f, 0.6f);
        currency.audioSource = sounds;
        currency.gainCompleteClip = clips.GainComplete;
        currencyRoot.GameObject.SetActive(true);
        return (mission, currency);
    }
}
