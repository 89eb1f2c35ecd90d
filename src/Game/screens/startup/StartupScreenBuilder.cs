/*
 * Builds the start-up interface in code and returns the finished pieces as one record. Build
 * creates a canvas, switches it off, fills it with the title, the gate and the privacy notice,
 * assigns the controllers' references and only then switches it on, so their wake-up code finds
 * its fields set. The private helpers create and place widgets and keep no state; what happens on
 * a click is left to the controllers wired here. The black fade sits on a canvas of its own,
 * reached through the boot component.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>The start-up screens, for the top-level scene to wire to the rest.</summary>
public sealed record StartupScreens(
    ApplicationResolver Boot,
    StartupScreenController Title,
    StartupGatePanelController Gate,
    Canvas Canvas,
    GameObject? HomeMenuPanel);

/// <summary>
/// Composes the boot fade and version label, the title screen with its privacy notice and the start-up gate,
/// over the start-up backend; Start opens the home menu it is given.
/// </summary>
public static class StartupScreenBuilder
{
    /// <summary>
    /// Tells the player what is kept and when sending begins, so a change to either behaviour needs
    /// a matching change of wording here.
    /// </summary>
    public const string PrivacyNoticeText =
        "Vask Krevlin gives you a guest account so your profile, loadout and rank can follow you. "
        + "For that it talks to the game's online services, which keep a player id, your display name and your "
        + "match results. Nothing is sent until you continue; offline play works either way.";

    private static readonly UiTheme Theme = UiTheme.Default;
    private static readonly Color Backdrop = new(0.025f, 0.035f, 0.08f);
    /// <summary>
    /// Tints the main action buttons as well as the lower brick row, so changing it alters both.
    /// </summary>
    private static readonly Color Azure = new(0.2f, 0.55f, 1f);
    private static readonly Color Crimson = new(0.95f, 0.25f, 0.3f);
    private static readonly Color Violet = new(0.62f, 0.4f, 0.95f);

    /// <summary>
    /// Has to stay below the fade canvas's 1000, or the title would show through the boot fade.
    /// </summary>
    public const int SortingOrder = 20;

    /// <param name="homeMenuPanel">The home menu the Start button opens.</param>
    /// <param name="manager">The game manager the exit buttons quit through.</param>
    public static StartupScreens Build(Scene scene, StartupBackend backend, GameObject? homeMenuPanel = null, VaskKrevlinManager? manager = null)
    {
        // Only the scene and the backend are required. Without a home menu, Start still hides the
        // title and raises its event but shows nothing in its place; without a manager, the exit
        // buttons do nothing.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(backend);

        var canvas = ScreenKit.Screen(scene, "Start-up Canvas", SortingOrder);
        // Must come before any component is added. StartupScreenController.Awake throws while its
        // privacy panel is unassigned, and AddComponent runs before the assignments below, so the
        // inactive canvas holds Awake back until the end of Build.
        canvas.GameObject.SetActive(false);
        var root = canvas.Transform;

        var title = DefaultControls.CreateObject(scene, "Title Screen", root);
        title.Rect().Stretch();
        BuildBackdrop(scene, title.Transform);

        var heading = DefaultControls.CreateText(scene, "Heading", title.Transform, "VASK KREVLIN", 112f, TextAnchor.MiddleCenter, Theme);
        heading.Bold = true;
        Place(heading.RectTransform, new Vector2(0f, 600f), new Vector2(1040f, 150f));
        var tagline = DefaultControls.CreateText(scene, "Tagline", title.Transform, "Wardens \u2022 Krevlins \u2022 Crowns", 42f, TextAnchor.MiddleCenter, Theme);
        tagline.Color = Theme.MutedText;
        Place(tagline.RectTransform, new Vector2(0f, 490f), new Vector2(1000f, 60f));

        ArbiterMascotBuilder.BuildInterface(scene, title.Transform, new Vector2(0f, 205f), 0.7f, ArbiterState.Idle, "Arbiter");

        // Holds placeholder text only until the controller wakes: RefreshAccountText then writes
        // the greeting and, in the label below, the player code.
        var welcome = DefaultControls.CreateText(scene, "Welcome", title.Transform, "Welcome, Player", 58f, TextAnchor.MiddleCenter, Theme);
        Place(welcome.RectTransform, new Vector2(0f, 60f), new Vector2(1000f, 80f));
        // One line, cut short with an ellipsis: a long name no longer wraps into the player code under it.
        welcome.WordWrap = false;
        welcome.Ellipsize = true;
        var playerId = DefaultControls.CreateText(scene, "Player Id", title.Transform, AccountPlayerCodeResolver.UnlinkedDisplayPlayerId, 40f, TextAnchor.MiddleCenter, Theme);
        playerId.Color = Theme.MutedText;
        Place(playerId.RectTransform, new Vector2(0f, -20f), new Vector2(1000f, 60f));

        var start = Button(scene, title.Transform, "Start", new Vector2(0f, -200f), new Vector2(640f, 150f), 60f, Azure);
        // Its handler opens switchAccountPanel, which Build leaves unset, so the click has no
        // effect until something assigns that field on the returned Title.
        var switchAccount = Button(scene, title.Transform, "Switch account", new Vector2(0f, -370f), new Vector2(640f, 110f), 42f, null);
        // Centred at -500 and 110 high, it spans -445 to -555. The gate panel is placed against
        // that lower edge, so moving or enlarging this button means moving the gate too.
        var exit = Button(scene, title.Transform, "Exit", new Vector2(0f, -500f), new Vector2(640f, 110f), 42f, null);

        var gate = BuildGate(scene, title.Transform, backend);
        // The out parameters carry back the widgets inside the notice that the title controller
        // has to listen to or write to; the returned object is the one it shows and hides.
        var notice = BuildPrivacyNotice(scene, title.Transform, out var noticeContinue, out var noticePolicy, out var noticeExit, out var policyAddress);

        var controller = title.AddComponent<StartupScreenController>();
        controller.applicationStateProvider = backend.State;
        controller.environmentProvider = backend.Environment;
        controller.privacyPolicyAddressText = policyAddress;
        // The root is the object that carries the controller itself. Hiding the title therefore
        // disables the controller, which drops its state subscription in OnDisable and takes it up
        // again in OnEnable when the title returns. The gate's controller and panel are children
        // of the title and vanish with it.
        controller.startupScreenRoot = title;
        controller.homeMenuPanel = homeMenuPanel;
        controller.vaskKrevlinManager = manager;
        controller.startButton = start;
        controller.switchAccountButton = switchAccount;
        controller.exitButton = exit;
        controller.welcomeText = welcome;
        controller.playerIdText = playerId;
        controller.privacyNoticePanel = notice;
        controller.privacyContinueButton = noticeContinue;
        controller.privacyPolicyButton = noticePolicy;
        controller.privacyExitButton = noticeExit;
        // Created after the notice and so in front of it among the title's children, until the
        // controller wakes and moves the notice to the end.
        var version = DefaultControls.CreateText(scene, "Version", title.Transform, string.Empty, 30f, TextAnchor.LowerLeft, Theme);
        version.Color = Theme.MutedText;
        version.RaycastTarget = false;
        // Anchors and pivot at zero pin the label's own lower-left corner to the parent's, so the
        // offset below reads as 32 units in and 14 up at every screen size. Place would tie it to
        // the centre instead.
        version.RectTransform.AnchorMin = version.RectTransform.AnchorMax = Vector2.Zero;
        version.RectTransform.Pivot = Vector2.Zero;
        version.RectTransform.AnchoredPosition = new Vector2(32f, 14f);
        version.RectTransform.SizeDelta = new Vector2(700f, 50f);

        // A separate canvas, because the fade must cover more than this screen and must not be
        // switched off with the start-up canvas during building.
        var fadeCanvas = DefaultControls.CreateCanvas(scene, "Fade Canvas", sortingOrder: 1000);
        var fade = DefaultControls.CreateImage(scene, "Fade", fadeCanvas.Transform, Color.Black, Vector2.Zero);
        fade.RectTransform.Stretch();
        // The fade lies over everything on the start-up canvas; as a raycast target it would
        // swallow clicks even when fully transparent.
        fade.RaycastTarget = false;

        // Sits on the canvas object so that the scaler can be fetched from the same object.
        var boot = canvas.GameObject.AddComponent<ApplicationResolver>();
        boot.canvasScaler = canvas.GetComponent<CanvasScaler>();
        boot.fadePanel = fade;
        boot.versionText = version;

        // From here the components added above may wake. Anything they read in Awake or OnEnable
        // has to be assigned before this line.
        canvas.GameObject.SetActive(true);
        return new StartupScreens(boot, controller, gate, canvas, homeMenuPanel);
    }

    private static StartupGatePanelController BuildGate(Scene scene, Transform parent, StartupBackend backend)
    {
        // Tall enough for the three-line held-identity message and the new-guest button under Retry and Dismiss,
        // and low enough to leave the title's Exit button clear.
        var panel = ScreenKit.GlassPanel(scene, "Start-up Gate", parent, new Vector2(900f, 360f), new Vector2(0f, -738f));
        var status = DefaultControls.CreateText(scene, "Status", panel.Transform, "Connecting...", 36f, TextAnchor.MiddleCenter, Theme);
        Place(status.RectTransform, new Vector2(0f, 84f), new Vector2(840f, 130f));
        var retry = Button(scene, panel.Transform, "Retry", new Vector2(-200f, -28f), new Vector2(340f, 80f), 40f, Azure);
        var dismiss = Button(scene, panel.Transform, "Dismiss", new Vector2(200f, -28f), new Vector2(340f, 80f), 40f, null);
        var newGuest = Button(scene, panel.Transform, "Start as new guest", new Vector2(0f, -114f), new Vector2(740f, 68f), 36f, null);

        // The controller lives beside the title, not on the panel it hides.
        var holder = DefaultControls.CreateObject(scene, "Start-up Gate Controller", parent);
        // Keeps the gate controller asleep until its fields are filled, whatever the state of the
        // parent. Under Build's inactive canvas, switching the holder back on below still does not
        // wake it; that waits for the canvas.
        holder.SetActive(false);
        var gate = holder.AddComponent<StartupGatePanelController>();
        gate.startupHandshakeProvider = backend.Handshake;
        gate.applicationStateProvider = backend.State;
        // The glass panel's frame is the object that shows and hides; the body inside holds the content.
        gate.panel = panel.Transform.Parent!.GameObject;
        gate.statusText = status;
        gate.retryButton = retry;
        gate.dismissButton = dismiss;
        gate.newGuestButton = newGuest;
        holder.SetActive(true);
        return gate;
    }

    private static GameObject BuildPrivacyNotice(Scene scene, Transform parent, out Button continueButton, out Button policyButton, out Button exitButton, out TextLabel policyAddress)
    {
        // Covers the whole title at 90 percent opacity. Unlike the decorative images, it does not
        // have its raycast target switched off, so that it can stop clicks from reaching the
        // title's buttons.
        var shade = DefaultControls.CreateImage(scene, "Privacy Notice", parent, new Color(0.01f, 0.015f, 0.035f, 0.9f), Vector2.Zero);
        shade.RectTransform.Stretch();
        var card = ScreenKit.GlassPanel(scene, "Card", shade.Transform, new Vector2(920f, 1040f), new Vector2(0f, 390f));
        var accent = DefaultControls.CreateImage(scene, "Accent", card.Transform, Violet, Vector2.Zero, 6f);
        Place(accent.RectTransform, new Vector2(0f, 470f), new Vector2(200f, 12f));
        var heading = DefaultControls.CreateText(scene, "Heading", card.Transform, "Your privacy", 64f, TextAnchor.MiddleCenter, Theme);
        heading.Bold = true;
        Place(heading.RectTransform, new Vector2(0f, 390f), new Vector2(820f, 100f));
        var body = DefaultControls.CreateText(scene, "Body", card.Transform, PrivacyNoticeText, 38f, TextAnchor.UpperLeft, Theme);
        // The box runs from 320 down to -80, while the policy address begins at -15. The text
        // fills it from the top, so longer wording has to end above -15 to stay clear of the
        // address.
        Place(body.RectTransform, new Vector2(0f, 120f), new Vector2(800f, 400f));
        // The glass frame's bottom edge runs about 55 units inside the card: Exit stands above it.
        continueButton = Button(scene, card.Transform, "Continue", new Vector2(0f, -145f), new Vector2(680f, 120f), 50f, Azure);
        policyButton = Button(scene, card.Transform, "Privacy policy", new Vector2(0f, -265f), new Vector2(680f, 96f), 40f, null);
        // Spans -332 to -428. The card's lower edge is at -520 and the frame's about 55 higher,
        // near -465, which leaves some 37 units free below the button.
        exitButton = Button(scene, card.Transform, "Exit", new Vector2(0f, -380f), new Vector2(680f, 96f), 40f, null);
        // Starts empty and is filled by OpenPrivacyPolicy when no browser opens. Its box ends at
        // -85, exactly where Continue begins, so there is no room for a taller one.
        policyAddress = DefaultControls.CreateText(scene, "Policy Address", card.Transform, string.Empty, 30f, TextAnchor.MiddleCenter, Theme);
        policyAddress.Color = Theme.MutedText;
        policyAddress.RaycastTarget = false;
        Place(policyAddress.RectTransform, new Vector2(0f, -50f), new Vector2(820f, 70f));
        // Returns the shade and not the card, so that hiding the notice also removes the dark
        // cover.
        return shade.GameObject;
    }

    private static void BuildBackdrop(Scene scene, Transform parent)
    {
        var backdrop = DefaultControls.CreateImage(scene, "Backdrop", parent, Backdrop, Vector2.Zero);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;

        // A crown row of bricks at each end of the screen, the two factions facing each other.
        for (var i = 0; i < 5; i++)
        {
            // Gives centres at -432, -216, 0, 216 and 432. With bricks 196 wide, that leaves gaps
            // of 20 and a row 1060 wide, symmetrical about the middle.
            var x = -432f + i * 216f;
            // Opacity falls off from the middle brick: 0.43, 0.49, 0.55, 0.49, 0.43 for i from 0
            // to 4. The 2 is the middle index and has to follow the loop's count.
            Brick(scene, parent, new Vector2(x, 880f), Crimson.WithAlpha(0.55f - 0.06f * Math.Abs(i - 2)));
            Brick(scene, parent, new Vector2(x, -850f), Azure.WithAlpha(0.55f - 0.06f * Math.Abs(i - 2)));
        }

        var line = DefaultControls.CreateImage(scene, "Midline", parent, Violet.WithAlpha(0.35f), Vector2.Zero, 3f);
        Place(line.RectTransform, new Vector2(0f, 330f), new Vector2(760f, 6f));
        line.RaycastTarget = false;
    }

    private static void Brick(Scene scene, Transform parent, Vector2 position, Color color)
    {
        var brick = DefaultControls.CreateImage(scene, "Brick", parent, color, Vector2.Zero, 14f);
        Place(brick.RectTransform, position, new Vector2(196f, 84f));
        brick.RaycastTarget = false;
    }

    /// <summary>
    /// The text serves as both object name and label. A null colour keeps the look the theme gave
    /// the button.
    /// </summary>
    private static Button Button(Scene scene, Transform parent, string text, Vector2 position, Vector2 size, float fontSize, Color? color)
    {
        var button = DefaultControls.CreateButton(scene, text, parent, text, size, Theme);
        Place(button.GameObject.Rect(), position, size);
        // Buttons are made while the canvas is inactive, so a search limited to active objects
        // would miss the label and the null-forgiving access would fail.
        button.GetComponentInChildren<TextLabel>(includeInactive: true)!.FontSize = fontSize;
        if (color is { } c && button.TargetGraphic is Image image)
        {
            image.Color = c;
        }

        return button;
    }

    private static void Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        // With both anchors on one point, SizeDelta is the real size and the position is measured
        // from the parent's centre, y upwards. The edge figures used in this layout, such as
        // centre plus or minus half the height, depend on that.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
