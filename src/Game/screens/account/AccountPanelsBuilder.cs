/*
 * Builds the switch-account, profile and destructive-action panels in code on one canvas and
 * connects each to its controller. Build keeps that canvas inactive while it makes the widgets,
 * hands them to the controllers through their fields, links the controllers to each other and
 * hooks up the title and home menu; only then does it switch the canvas on. Each main panel is a
 * shade with a glass body inside, while its controller sits on a separate holder beside it. The
 * profile's name, image and link editors are nested in the profile's body and share its
 * controller.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>The three account panels, for the top-level scene and samples to reach.</summary>
public sealed record AccountPanels(
    ExistingAccountAccessPanelController SwitchAccount,
    ProfilePanelController Profile,
    DestructiveActionsPanelController Destructive,
    Canvas Canvas);

/// <summary>
/// Composes the switch-account panel (over the title), the profile panel with its name, image and link panels
/// (over the home menu) and the destructive actions panel, and hooks them to the title's Switch account button
/// and the home menu's Profile entry when those are given.
/// </summary>
public static class AccountPanelsBuilder
{
    public const int SortingOrder = 30;
    public const string CosmeticLibraryAddress = "profile/default/cosmetic-library";
    public const string RankLibraryAddress = "rank/default/visual-library";
    public const string DeleteDescription = "Permanently delete this account, its progression and purchases. This cannot be undone.";

    private static readonly UiTheme Theme = ScreenKit.Theme;
    private static readonly Color Danger = new(0.75f, 0.16f, 0.2f, 0.95f);

    // The profile and account-actions panels are tall (1500): their glass mask is stretched, so the frame runs about
    // 90 units deep at the top and bottom and 55 at the sides. Title, rows and Close stay inside it.
    private const float TallTitleY = 605f;
    /// <summary>
    /// Close is 100 tall, so its lower edge is at -642, 108 above the panel's edge at -750 and
    /// clear of the 90-deep frame. Recheck this sum when changing the height or either constant.
    /// </summary>
    private const float TallCloseY = -592f;

    /// <summary>
    /// Scene and backend are required. Title and homeMenu may be null, in which case their hooks
    /// are skipped and the panels are reached through the returned record.
    /// </summary>
    public static AccountPanels Build(Scene scene, StartupBackend backend, StartupScreenController? title = null, HomeMenuController? homeMenu = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(backend);
        var canvas = ScreenKit.Screen(scene, "Account Panels", SortingOrder);
        // Keeps half-built panels off the screen and their components inactive until the links
        // between controllers are set; the last step of this method switches the canvas back on.
        canvas.GameObject.SetActive(false);
        // Either library may come back null. The image panel then has headings but no tiles, and
        // the profile controller receives the null as it is.
        var cosmetics = VisualAssetService.GetAsset<ProfileCosmeticLibrary>(CosmeticLibraryAddress, VisualAssetScope.ProfileIconSelection);
        var ranks = VisualAssetService.GetAsset<RankVisualLibrary>(RankLibraryAddress, VisualAssetScope.RankVisuals);

        var switchAccount = BuildSwitchAccount(scene, canvas.Transform, backend, title);
        var profile = BuildProfile(scene, canvas.Transform, backend, cosmetics, ranks, out var profileRoot);
        // Must follow BuildProfile, because it takes both the profile's controller and its root
        // object.
        var destructive = BuildDestructive(scene, canvas.Transform, backend, title, profile, profileRoot);
        // The two controllers refer to each other. The profile is made first, so its half of the
        // link can only be set once the destructive panel exists.
        profile.destructiveActionsPanelController = destructive;

        if (title != null)
        {
            // The title receives the shade that wraps the whole panel, the same object the
            // switch-account controller holds as its panel.
            title.switchAccountPanel = switchAccount.panel;
        }

        homeMenu?.SetEntryAction(HomeMenuController.Profile, profile.OpenProfilePanel);
        canvas.GameObject.SetActive(true);
        return new AccountPanels(switchAccount, profile, destructive, canvas);
    }

    /// <summary>
    /// Lays out the e-mail, code, action and status widgets, then passes them to the controller.
    /// Action and Back are made without a click handler, and the controller is given both buttons
    /// instead.
    /// </summary>
    private static ExistingAccountAccessPanelController BuildSwitchAccount(Scene scene, Transform parent, StartupBackend backend, StartupScreenController? title)
    {
        var shade = Modal(scene, parent, "Switch Account Panel");
        var body = ScreenKit.GlassPanel(scene, "Panel", shade.Transform, new Vector2(900f, 980f), Vector2.Zero);
        ScreenKit.Text(scene, "Title", body.Transform, "Switch account", 60f, new Vector2(0f, 390f), new Vector2(800f, 90f), bold: true);
        var intro = ScreenKit.Text(scene, "Intro", body.Transform, "Sign in to an account made on another device. Its e-mail address gets a six-digit code.", 34f, new Vector2(0f, 290f), new Vector2(800f, 100f));
        intro.Color = Theme.MutedText;
        var email = Field(scene, body.Transform, "Email", "E-mail address", new Vector2(0f, 160f), ContentType.EmailAddress);
        var code = Field(scene, body.Transform, "Code", "Six-digit code", new Vector2(0f, 20f), ContentType.IntegerNumber);
        var action = ScreenKit.Button(scene, "Action", body.Transform, ExistingAccountAccessPanelController.SendRequestText, new Vector2(600f, 120f), new Vector2(0f, -130f), null, ScreenKit.Azure);
        var status = ScreenKit.Text(scene, "Status", body.Transform, string.Empty, 36f, new Vector2(0f, -250f), new Vector2(800f, 100f));
        // Clear of the panel's frame, which the button used to sit on.
        var dismiss = ScreenKit.Button(scene, "Dismiss", body.Transform, "Back", new Vector2(360f, 100f), new Vector2(0f, -365f), null, ScreenKit.Quiet);
        // A button made with a null action is switched on explicitly. Action is left as it was
        // created, so whether it can be pressed is not decided here.
        dismiss.Interactable = true;

        // The holder is a sibling of the shade, not a child, so hiding the panel does not
        // deactivate the controller that has to open it again.
        var holder = Holder(scene, parent, "Switch Account Controller");
        var controller = holder.AddComponent<ExistingAccountAccessPanelController>();
        controller.environmentProvider = backend.Environment;
        controller.applicationStateProvider = backend.State;
        controller.panel = shade;
        // Null when Build was called without a title; the panel then has no opening button.
        controller.openButton = title?.switchAccountButton;
        controller.dismissButton = dismiss;
        controller.emailInputField = email;
        controller.otpInputField = code;
        controller.actionButton = action;
        controller.actionButtonText = Label(action);
        controller.statusText = status;
        // Activated only after the last field is set, so the controller does not start with
        // missing references. A new field has to be assigned above this line.
        holder.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Also hands out the shade as profileRoot, which the destructive controller needs beside the
    /// profile controller itself.
    /// </summary>
    private static ProfilePanelController BuildProfile(Scene scene, Transform parent, StartupBackend backend, ProfileCosmeticLibrary? cosmetics, RankVisualLibrary? ranks, out GameObject profileRoot)
    {
        var shade = Modal(scene, parent, "Profile Panel");
        profileRoot = shade;
        var body = ScreenKit.GlassPanel(scene, "Panel", shade.Transform, new Vector2(920f, 1500f), Vector2.Zero);
        ScreenKit.Text(scene, "Title", body.Transform, "Profile", 64f, new Vector2(0f, TallTitleY), new Vector2(600f, 90f), bold: true);

        // The card: border over icon, name and code beside the rank badge.
        var card = DefaultControls.CreateImage(scene, "Card", body.Transform, new Color(0.1f, 0.13f, 0.25f, 0.95f), new Vector2(780f, 360f), 26f);
        card.RectTransform.AnchoredPosition = new Vector2(0f, 375f);
        // Icon and border share the centre at -250. The border is 270 wide against 220, so it
        // reaches 25 units beyond the icon on each side, and it is created second to be drawn on
        // top.
        var icon = ScreenKit.Picture(scene, "Icon", card.Transform, new Vector2(220f, 220f), new Vector2(-250f, 0f));
        var border = ScreenKit.Picture(scene, "Border", card.Transform, new Vector2(270f, 270f), new Vector2(-250f, 0f));
        // One line, cut short with an ellipsis: a long name no longer runs into the player code under it.
        var name = ScreenKit.Text(scene, "Name", card.Transform, "Player", 58f, new Vector2(130f, 70f), new Vector2(500f, 80f), bold: true);
        name.WordWrap = false;
        name.Ellipsize = true;
        var id = ScreenKit.Text(scene, "Player Id", card.Transform, AccountPlayerCodeResolver.UnlinkedDisplayPlayerId, 38f, new Vector2(130f, 5f), new Vector2(500f, 56f));
        id.Color = Theme.MutedText;
        var rankIcon = ScreenKit.Picture(scene, "Rank Icon", card.Transform, new Vector2(96f, 96f), new Vector2(80f, -100f));
        var rankText = ScreenKit.Picture(scene, "Rank Tier", card.Transform, new Vector2(150f, 50f), new Vector2(220f, -100f));

        // The two 380-wide buttons at -196 and 196 leave a gap of 12 and end at -386 and 386, in
        // line with the 772-wide buttons below them.
        var rename = ScreenKit.Button(scene, "Rename", body.Transform, "Rename", new Vector2(380f, 120f), new Vector2(-196f, 90f), null);
        var images = ScreenKit.Button(scene, "Icon and border", body.Transform, "Icon and border", new Vector2(380f, 120f), new Vector2(196f, 90f), null);
        var linkOpen = ScreenKit.Button(scene, "Link email", body.Transform, "Link email", new Vector2(772f, 120f), new Vector2(0f, -60f), null, ScreenKit.Azure);
        var destructiveOpen = ScreenKit.Button(scene, "Account actions", body.Transform, "Delete or return to guest", new Vector2(772f, 110f), new Vector2(0f, -205f), null, Danger);
        var close = ScreenKit.Button(scene, "Close", body.Transform, "Close", new Vector2(360f, 100f), new Vector2(0f, TallCloseY), null, ScreenKit.Quiet);

        var holder = Holder(scene, parent, "Profile Controller");
        var controller = holder.AddComponent<ProfilePanelController>();
        controller.environmentProvider = backend.Environment;
        controller.applicationStateProvider = backend.State;
        controller.cosmeticLibrary = cosmetics;
        controller.rankVisualLibrary = ranks;
        controller.profilePanel = shade;
        controller.playerNameText = name;
        controller.playerIdText = id;
        controller.profileIconImage = icon;
        controller.profileBorderImage = border;
        controller.rankIconImage = rankIcon;
        controller.rankTextImage = rankText;
        (controller.profileIconSpriteBinder, controller.profileIconMaterialBinder) = ProfileArtBinding.AddBinders(icon, VisualAssetScope.ProfileIconSelection);
        (controller.profileBorderSpriteBinder, controller.profileBorderMaterialBinder) = ProfileArtBinding.AddBinders(border, VisualAssetScope.ProfileBorderSelection);
        controller.rankIconSpriteBinder = ProfileArtBinding.AddSpriteBinder(rankIcon, VisualAssetScope.RankVisuals);
        controller.rankTextSpriteBinder = ProfileArtBinding.AddSpriteBinder(rankText, VisualAssetScope.RankVisuals);
        // These two buttons go to the controller as fields and get no listener here, unlike
        // Rename, Icon and border, and Close, which are bound directly below.
        controller.linkOpenButton = linkOpen;
        controller.destructiveSettingsButton = destructiveOpen;
        // The handlers are methods of the controller, which did not exist when the buttons were
        // made, so they are attached afterwards and the buttons then enabled.
        rename.OnClick.AddListener(controller.OpenNameUpdatePanel);
        rename.Interactable = true;
        images.OnClick.AddListener(controller.OpenImageSelectPanel);
        images.Interactable = true;
        linkOpen.Interactable = true;
        destructiveOpen.Interactable = true;
        close.OnClick.AddListener(controller.CloseProfilePanel);
        close.Interactable = true;

        // The three editors are children of the profile body, so they disappear with it. They fill
        // in further controller fields and so must be built before the holder is activated.
        BuildNamePanel(scene, body.Transform, controller);
        BuildImagePanel(scene, body.Transform, controller, cosmetics);
        BuildLinkPanel(scene, body.Transform, controller);
        holder.SetActive(true);
        // The profile starts closed. Its controller stays active on its own holder and can still
        // answer OpenProfilePanel from the home menu.
        shade.SetActive(false);
        return controller;
    }

    private static void BuildNamePanel(Scene scene, Transform parent, ProfilePanelController controller)
    {
        var panel = SubPanel(scene, parent, "Name Panel", "Display name");
        var field = Field(scene, panel.Transform, "Name", "Display name", new Vector2(0f, 120f), ContentType.Standard);
        // Caps what can be typed at 24 characters; an empty name is not prevented by the field
        // itself.
        field.CharacterLimit = 24;
        var warning = ScreenKit.Text(scene, "Warning", panel.Transform, "Enter a name.", 34f, new Vector2(0f, 20f), new Vector2(760f, 60f));
        warning.Color = ScreenKit.Crimson;
        Pair(scene, panel.Transform, "Save", controller.ConfirmNameUpdate, "Cancel", controller.DismissNameUpdatePanel, -140f);
        // The controller needs the shade, not the body that SubPanel returned, because hiding only
        // the body would leave the dark layer over the profile.
        controller.nameUpdatePanel = PanelRoot(panel);
        controller.nameInputField = field;
        controller.nameWarningText = warning;
    }

    /// <summary>
    /// Makes one row of tiles for each cosmetic type from the library's entries. The tiles are
    /// created once, so entries added to the library later do not appear.
    /// </summary>
    private static void BuildImagePanel(Scene scene, Transform parent, ProfilePanelController controller, ProfileCosmeticLibrary? cosmetics)
    {
        var panel = SubPanel(scene, parent, "Image Panel", "Icon and border");
        var options = new List<ProfileVisualOptionButton>();
        foreach (var type in new[] { ProfileCosmeticType.Icon, ProfileCosmeticType.Border })
        {
            // A null library or list counts as empty, and null or invalid entries are dropped.
            // Equal sort orders are settled by comparing ids ordinally, which keeps the tile order
            // independent of the device's language.
            var entries = (cosmetics?.entries ?? Array.Empty<ProfileCosmeticEntry>())
                .Where(e => e != null && e.IsValid && e.type == type)
                .OrderBy(e => e.sortOrder)
                .ThenBy(e => e.id, StringComparer.Ordinal)
                .ToList();
            // Centre of the row. Icon tiles are 160 tall and end at 130 - 80 = 50; the Borders
            // heading, centred at -95 + 112 = 17, reaches up to 37, so 13 units stay free between
            // them.
            var y = type == ProfileCosmeticType.Icon ? 130f : -95f;
            // The heading stands a little above its row of tiles instead of touching it.
            var heading = ScreenKit.Text(scene, type + " Heading", panel.Transform, type == ProfileCosmeticType.Icon ? "Icons" : "Borders", 34f, new Vector2(-300f, y + 112f), new Vector2(200f, 40f));
            heading.Color = Theme.MutedText;
            for (var i = 0; i < entries.Count; i++)
            {
                // A step of 180 leaves 20 between the 160-wide tiles. Four entries land at -270,
                // -90, 90 and 270, which centres the row.
                options.Add(Option(scene, panel.Transform, controller, type, entries[i].id, new Vector2(-270f + i * 180f, y)));
            }
        }

        Pair(scene, panel.Transform, "Confirm", controller.ConfirmImageSelection, "Cancel", controller.DismissImageSelectPanel, -268f);
        controller.imageSelectPanel = PanelRoot(panel);
        // Icons and borders go into one array, icons first; each option carries its own type to
        // tell them apart.
        controller.optionButtons = options.ToArray();
    }

    /// <summary>
    /// Builds one tile whose background is both the button's graphic and the rim around a darker
    /// inner square. The option's type and id tell the controller which cosmetic it stands for.
    /// </summary>
    private static ProfileVisualOptionButton Option(Scene scene, Transform parent, ProfilePanelController controller, ProfileCosmeticType type, string id, Vector2 position)
    {
        var background = DefaultControls.CreateImage(scene, "Option " + id, parent, Color.White, new Vector2(160f, 160f), 22f);
        background.RectTransform.AnchoredPosition = position;
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var inner = DefaultControls.CreateImage(scene, "Inner", background.Transform, new Color(0.05f, 0.06f, 0.12f, 1f), Vector2.Zero, 18f);
        inner.RectTransform.Stretch();
        // The inset of 8 on each side leaves a 144 square, so the background shows as a rim around
        // it.
        inner.RectTransform.OffsetMin = new Vector2(8f, 8f);
        inner.RectTransform.OffsetMax = new Vector2(-8f, -8f);
        // The layers on top of the background ignore pointer hits, so a press anywhere on the tile
        // reaches the button.
        inner.RaycastTarget = false;
        var preview = DefaultControls.CreateImage(scene, "Preview", background.Transform, Color.White, new Vector2(128f, 128f));
        preview.PreserveAspect = true;
        preview.RaycastTarget = false;
        var indicator = DefaultControls.CreateImage(scene, "Selected", background.Transform, new Color(1f, 0.72f, 0.29f), new Vector2(34f, 34f), 17f);
        // The 34-wide marker reaches 58 + 17 = 75, which keeps it 5 units inside the tile's top
        // right corner.
        indicator.RectTransform.AnchoredPosition = new Vector2(58f, 58f);
        indicator.RaycastTarget = false;
        // Added while the sub-panel is still hidden, so the fields below are set before the
        // component can become active.
        var option = background.GameObject.AddComponent<ProfileVisualOptionButton>();
        option.profilePanelController = controller;
        option.button = button;
        option.previewImage = preview;
        option.buttonBackground = background;
        option.selectedIndicator = indicator.GameObject;
        option.cosmeticType = type;
        option.cosmeticId = id;
        return option;
    }

    /// <summary>
    /// Has the same e-mail, code, action and status arrangement as the switch-account panel, but no
    /// controller of its own: the profile controller receives the widgets.
    /// </summary>
    private static void BuildLinkPanel(Scene scene, Transform parent, ProfilePanelController controller)
    {
        var panel = SubPanel(scene, parent, "Link Panel", "Link email");
        var email = Field(scene, panel.Transform, "Email", "E-mail address", new Vector2(0f, 190f), ContentType.EmailAddress);
        var code = Field(scene, panel.Transform, "Code", "Six-digit code", new Vector2(0f, 70f), ContentType.IntegerNumber);
        var action = ScreenKit.Button(scene, "Action", panel.Transform, ProfilePanelController.LinkSendRequestText, new Vector2(560f, 110f), new Vector2(0f, -50f), null, ScreenKit.Azure);
        var status = ScreenKit.Text(scene, "Status", panel.Transform, string.Empty, 36f, new Vector2(0f, -150f), new Vector2(780f, 80f));
        // Clear of the panel's frame, which the button used to sit on.
        var dismiss = ScreenKit.Button(scene, "Dismiss", panel.Transform, "Back", new Vector2(320f, 90f), new Vector2(0f, -255f), null, ScreenKit.Quiet);
        // Back ends at -255 - 45 = -300, 80 above the body's lower edge at -380.
        dismiss.Interactable = true;
        controller.linkEmailPanel = PanelRoot(panel);
        controller.linkEmailInputField = email;
        controller.linkOtpInputField = code;
        controller.linkActionButton = action;
        controller.linkActionButtonText = Label(action);
        // The panel's single status label serves as the controller's cooldown text, so there is no
        // separate countdown label to place.
        controller.linkCooldownText = status;
        controller.linkPanelDismissButton = dismiss;
    }

    /// <summary>
    /// Creates the unlock slider, both actions, the code entry and the two ways out, then passes
    /// them to one controller along with the title and the profile. Title may be null.
    /// </summary>
    private static DestructiveActionsPanelController BuildDestructive(Scene scene, Transform parent, StartupBackend backend, StartupScreenController? title, ProfilePanelController profile, GameObject profileRoot)
    {
        var shade = Modal(scene, parent, "Destructive Actions Panel");
        var body = ScreenKit.GlassPanel(scene, "Panel", shade.Transform, new Vector2(920f, 1500f), Vector2.Zero);
        ScreenKit.Text(scene, "Title", body.Transform, "Account actions", 60f, new Vector2(0f, TallTitleY), new Vector2(600f, 90f), bold: true);
        var status = ScreenKit.Text(scene, "Status", body.Transform, string.Empty, 34f, new Vector2(0f, 465f), new Vector2(780f, 220f));

        // The slider and its text share their space with the return-to-guest description below,
        // which covers 185 to 335 while this text covers 270 to 330. The two groups must therefore
        // not be shown together.
        var sliderText = ScreenKit.Text(scene, "Slider Text", body.Transform, DestructiveActionsFlow.SliderText, 36f, new Vector2(0f, 300f), new Vector2(800f, 60f));
        sliderText.Color = Theme.MutedText;
        var slider = DefaultControls.CreateSlider(scene, "Unlock Slider", body.Transform, new Vector2(760f, 90f), Theme);
        slider.RectTransform.AnchoredPosition = new Vector2(0f, 210f);

        // Starts empty, unlike the delete description with its fixed warning, so its wording has
        // to be supplied through the controller's field.
        var returnDescription = ScreenKit.Text(scene, "Return Description", body.Transform, string.Empty, 32f, new Vector2(0f, 260f), new Vector2(800f, 150f));
        var returnButton = ScreenKit.Button(scene, "Return to guest", body.Transform, "Return to guest", new Vector2(640f, 110f), new Vector2(0f, 130f), null, ScreenKit.Violet);
        var deleteDescription = ScreenKit.Text(scene, "Delete Description", body.Transform, DeleteDescription, 32f, new Vector2(0f, -10f), new Vector2(800f, 110f));
        var deleteButton = ScreenKit.Button(scene, "Delete account", body.Transform, "Delete account", new Vector2(640f, 110f), new Vector2(0f, -130f), null, Danger);
        var codeLabel = ScreenKit.Text(scene, "Code Label", body.Transform, "Verification code", 34f, new Vector2(0f, -250f), new Vector2(700f, 56f));
        codeLabel.Color = Theme.MutedText;
        var code = Field(scene, body.Transform, "Code", "Six-digit code", new Vector2(0f, -340f), ContentType.IntegerNumber);
        var cancel = ScreenKit.Button(scene, "Cancel selection", body.Transform, "Cancel", new Vector2(420f, 100f), new Vector2(0f, -470f), null, ScreenKit.Quiet);
        var close = ScreenKit.Button(scene, "Close", body.Transform, "Close", new Vector2(360f, 100f), new Vector2(0f, TallCloseY), null, ScreenKit.Quiet);
        // Only the two ways out are enabled here. The return and delete buttons keep the state
        // they were created with.
        cancel.Interactable = close.Interactable = true;

        var holder = Holder(scene, parent, "Destructive Actions Controller");
        var controller = holder.AddComponent<DestructiveActionsPanelController>();
        controller.environmentProvider = backend.Environment;
        controller.applicationStateProvider = backend.State;
        controller.startupHandshakeProvider = backend.Handshake;
        controller.startupScreenController = title;
        controller.profilePanelController = profile;
        controller.panelRoot = shade;
        // The profile's shade is passed besides its controller, which gives this controller the
        // object that shows or hides the whole profile.
        controller.profilePanelRoot = profileRoot;
        controller.closeButton = close;
        controller.cancelSelectionButton = cancel;
        controller.statusText = status;
        controller.otpInputField = code;
        controller.otpInputLabelText = codeLabel;
        controller.unlockSlider = slider;
        controller.unlockSliderText = sliderText;
        controller.returnToGuestButton = returnButton;
        controller.returnToGuestDescriptionText = returnDescription;
        controller.deleteAccountButton = deleteButton;
        controller.deleteAccountDescriptionText = deleteDescription;
        holder.SetActive(true);
        return controller;
    }

    // Dark enough that the screen below does not read through the glass.
    private static readonly Color Shade = new(0.01f, 0.01f, 0.03f, 0.9f);

    /// <summary>
    /// Returns the shade itself, still active, because callers hand it on as the object to show or
    /// hide. A caller that wants the panel closed at the start has to deactivate it.
    /// </summary>
    private static GameObject Modal(Scene scene, Transform parent, string name)
    {
        var shade = ScreenKit.Fill(scene, name, parent, Shade);
        return shade.GameObject;
    }

    /// <summary>An edit panel over the lower part of the profile, shading the profile's own buttons behind it.</summary>
    private static Image SubPanel(Scene scene, Transform parent, string name, string title)
    {
        var shade = ScreenKit.Fill(scene, name, parent, Shade);
        // Below the card, which stays in view to preview the icon and border being chosen.
        shade.RectTransform.AnchorMax = new Vector2(1f, 0.6f);
        // The shade covers 0.6 of the 1500-tall profile, about 900 units, so this 760-tall body
        // has about 70 free above and below it.
        var body = ScreenKit.GlassPanel(scene, "Panel", shade.Transform, new Vector2(880f, 760f), Vector2.Zero);
        ScreenKit.Text(scene, "Title", body.Transform, title, 48f, new Vector2(0f, 300f), new Vector2(780f, 70f), bold: true);
        // Hidden at once, yet callers can go on adding widgets to the returned body.
        shade.GameObject.SetActive(false);
        return body;
    }

    // The body sits in the glass edge, which sits in the shade that shows and hides.
    private static GameObject PanelRoot(Image body) => body.Transform.Parent!.Parent!.GameObject;

    /// <summary>
    /// The actions are passed at creation, so no listener is added later. At -195 and 195 the
    /// 360-wide buttons leave a gap of 30.
    /// </summary>
    private static void Pair(Scene scene, Transform parent, string yes, Action onYes, string no, Action onNo, float y)
    {
        ScreenKit.Button(scene, yes, parent, yes, new Vector2(360f, 110f), new Vector2(-195f, y), onYes, ScreenKit.Azure);
        ScreenKit.Button(scene, no, parent, no, new Vector2(360f, 110f), new Vector2(195f, y), onNo, ScreenKit.Quiet);
    }

    /// <summary>
    /// Sets only size, placeholder, position and content type. A length limit is up to the caller,
    /// as in the name panel.
    /// </summary>
    private static InputField Field(Scene scene, Transform parent, string name, string placeholder, Vector2 position, ContentType type)
    {
        var field = DefaultControls.CreateInputField(scene, name, parent, new Vector2(760f, 104f), placeholder, Theme);
        field.RectTransform.AnchoredPosition = position;
        field.ContentType = type;
        return field;
    }

    /// <summary>
    /// The holder comes back inactive so that a controller can be added and its fields filled
    /// first; the caller must activate it afterwards, or the controller stays inactive.
    /// </summary>
    private static GameObject Holder(Scene scene, Transform parent, string name)
    {
        var holder = DefaultControls.CreateObject(scene, name, parent);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>
    /// Inactive objects have to be included because the canvas is switched off during the build,
    /// and the search could otherwise miss the label. The button must have a text label below it,
    /// as the result is not checked for null.
    /// </summary>
    private static TextLabel Label(Button button) => button.GetComponentInChildren<TextLabel>(includeInactive: true)!;
}
