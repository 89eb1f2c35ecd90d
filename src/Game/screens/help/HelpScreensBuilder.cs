/*
 * Assembles the help and tutorial screens in code and links their controllers to one another.
 * Build creates the tutorial flow first, then the pop-up, the almanac and the help panel, because
 * the later ones take references or button callbacks from the earlier ones. Each helper gives its
 * buttons controller methods to call and leaves its root inactive, so nothing shows until a
 * controller activates it. The controllers sit on the canvas objects above those roots and stay
 * active while the panels are hidden.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>What <see cref="HelpScreensBuilder"/> built.</summary>
public sealed record HelpScreens(HelpUIController Help, GrimoireController Grimoire, TutorialUIController Popup, TutorialFlowController Flow);

/// <summary>
/// Builds the help side of the home menu (the tutorial offer, the help panel, the rules almanac), the tutorial's
/// pop-up over the match, and the tutorial flow beside the match flow.
/// </summary>
public static class HelpScreensBuilder
{
    /// <summary>
    /// A higher order is drawn on top. The almanac (19) has to lie above the help panel (17),
    /// because opening it from there does not close the help panel; the tutorial pop-up (35) lies
    /// above all three help screens.
    /// </summary>
    public const int HelpSortingOrder = 17;
    public const int OnboardingSortingOrder = 18;
    public const int AlmanacSortingOrder = 19;
    public const int PopupSortingOrder = 35;

    public static HelpScreens Build(Scene scene, MatchServices match)
    {
        // Added to the match flow's own object, so both share its lifetime, and linked in both
        // directions below.
        var flow = match.Flow.GameObject.AddComponent<TutorialFlowController>();
        flow.vaskKrevlinManager = match.Manager;
        flow.matchFlowCoordinator = match.Flow;
        match.Flow.tutorialFlowController = flow;

        // The pop-up and the flow refer to each other, so one link can only be set once both
        // exist.
        var popup = BuildPopup(scene, flow);
        flow.tutorialUIController = popup;
        // Built before the help panel, whose almanac button binds to this instance's Show.
        var grimoire = BuildAlmanac(scene);

        var helpCanvas = ScreenKit.Screen(scene, "Help", HelpSortingOrder);
        // Placed on the canvas and not on the panel: HelpUIController drops its EnteredHome
        // subscription when disabled, so hiding a panel must not disable it.
        var help = helpCanvas.GameObject.AddComponent<HelpUIController>();
        help.tutorialFlowController = flow;
        help.grimoireController = grimoire;
        help.helpPanel = BuildHelpPanel(scene, helpCanvas.Transform, help, grimoire, out var dualButton);
        // Handed out separately because ShowHelpPanel shows this button only once the tutorial
        // progress counts as completed.
        help.dualTutorialButton = dualButton;
        help.onboardingPanel = BuildOnboarding(scene, help);
        return new HelpScreens(help, grimoire, popup, flow);
    }

    private static GameObject BuildHelpPanel(Scene scene, Transform parent, HelpUIController help, GrimoireController grimoire, out GameObject dualButton)
    {
        var root = DefaultControls.CreateObject(scene, "Help Panel", parent);
        root.Rect().Stretch();
        // The dim layer is added before the panel so that it lies behind it, covering the whole
        // stretched root.
        ScreenKit.Fill(scene, "Dim", root.Transform, ScreenKit.Dim);
        var body = ScreenKit.GlassPanel(scene, "Panel", root.Transform, new Vector2(860f, 1000f), Vector2.Zero);
        ScreenKit.Text(scene, "Title", body.Transform, "Help", 64f, new Vector2(0f, 370f), new Vector2(700f, 90f), bold: true);
        // The three choices are 120 high and 150 apart (200, 50, -100), which leaves 30 between
        // neighbours; a further button needs the same step.
        ScreenKit.Button(scene, "Single Tutorial", body.Transform, "One-ball tutorial", new Vector2(620f, 120f), new Vector2(0f, 200f),
            help.BeginSingleTutorial, new Color(0.12f, 0.3f, 0.66f, 0.95f));
        dualButton = ScreenKit.Button(scene, "Dual Tutorial", body.Transform, "Two-ball tutorial", new Vector2(620f, 120f), new Vector2(0f, 50f),
            help.BeginDualTutorial, new Color(0.5f, 0.16f, 0.5f, 0.95f)).GameObject;
        ScreenKit.Button(scene, "Almanac", body.Transform, "Rules almanac", new Vector2(620f, 120f), new Vector2(0f, -100f), grimoire.Show);
        ScreenKit.Button(scene, "Close", body.Transform, "Close", new Vector2(360f, 100f), new Vector2(0f, -340f), help.HideHelpPanel,
            ScreenKit.Quiet);
        // Deactivated only after everything has been added; ShowHelpPanel activates it again.
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildOnboarding(Scene scene, HelpUIController help)
    {
        // The offer has its own canvas, one order above the help panel, so it can appear without
        // that panel being open.
        var canvas = ScreenKit.Screen(scene, "Tutorial Offer", OnboardingSortingOrder);
        var root = DefaultControls.CreateObject(scene, "Onboarding Panel", canvas.Transform);
        root.Rect().Stretch();
        ScreenKit.Fill(scene, "Dim", root.Transform, ScreenKit.Dim);
        var body = ScreenKit.GlassPanel(scene, "Panel", root.Transform, new Vector2(880f, 760f), Vector2.Zero);
        ScreenKit.Text(scene, "Title", body.Transform, "New to the court?", 60f, new Vector2(0f, 250f), new Vector2(760f, 90f), bold: true);
        var text = ScreenKit.Text(scene, "Body", body.Transform,
            "A short guided match shows how to move your Warden, arm the Krevlin and take a Crown.", 40f,
            new Vector2(0f, 80f), new Vector2(740f, 200f));
        text.Color = ScreenKit.Theme.MutedText;
        // Both answers go through HelpUIController, which marks the offer as answered before
        // hiding it; binding a button straight to the tutorial would let the offer return.
        ScreenKit.Button(scene, "Accept", body.Transform, "Play the tutorial", new Vector2(620f, 120f), new Vector2(0f, -100f),
            help.AcceptTutorial, new Color(0.12f, 0.3f, 0.66f, 0.95f));
        ScreenKit.Button(scene, "Skip", body.Transform, "Skip", new Vector2(360f, 100f), new Vector2(0f, -235f), help.SkipTutorialPrompt,
            ScreenKit.Quiet);
        root.SetActive(false);
        return root;
    }

    private static GrimoireController BuildAlmanac(Scene scene)
    {
        var canvas = ScreenKit.Screen(scene, "Rules Almanac", AlmanacSortingOrder);
        var grimoire = canvas.GameObject.AddComponent<GrimoireController>();
        var root = DefaultControls.CreateObject(scene, "Almanac", canvas.Transform);
        root.Rect().Stretch();
        ScreenKit.Fill(scene, "Dim", root.Transform, ScreenKit.Dim);
        var body = ScreenKit.GlassPanel(scene, "Panel", root.Transform, new Vector2(1020f, 1800f), Vector2.Zero);
        // The glass mask is stretched over the tall panel, so its frame runs about 105 units deep at the top and
        // bottom and 60 at the sides: the title, the text and Close stay inside it (the text a size smaller to fit).
        ScreenKit.Text(scene, "Title", body.Transform, "Rules Almanac", 60f, new Vector2(0f, 715f), new Vector2(700f, 90f), bold: true);
        // Left empty here, as GrimoireController.Show supplies the text.
        var content = DefaultControls.CreateText(scene, "Content", body.Transform, string.Empty, 28f, TextAnchor.UpperLeft, ScreenKit.Theme);
        // Measured from the panel's centre, the text runs from 655 down to -665. The title ends at
        // 670 and Close begins at -680, so 15 is free on either side; a taller text would run into
        // one of them.
        content.RectTransform.SizeDelta = new Vector2(860f, 1320f);
        content.RectTransform.AnchoredPosition = new Vector2(0f, -5f);
        // The text takes no pointer input, so it cannot catch clicks meant for other controls.
        content.RaycastTarget = false;
        var close = ScreenKit.Button(scene, "Close", body.Transform, "Close", new Vector2(360f, 100f), new Vector2(0f, -730f), grimoire.Hide,
            ScreenKit.Quiet);
        grimoire.almanacRoot = root;
        grimoire.contentText = content;
        grimoire.closeButton = close;
        root.SetActive(false);
        return grimoire;
    }

    private static TutorialUIController BuildPopup(Scene scene, TutorialFlowController flow)
    {
        var canvas = ScreenKit.Screen(scene, "Tutorial Pop-up", PopupSortingOrder);
        var popup = canvas.GameObject.AddComponent<TutorialUIController>();
        popup.tutorialFlowController = flow;
        // There is no dim layer here, so the match stays visible, and the panel is shifted up by
        // 470 from the centre.
        var body = ScreenKit.GlassPanel(scene, "Pop-up", canvas.Transform, new Vector2(940f, 640f), new Vector2(0f, 470f)).Transform;
        // The panel's outer object is reached through the parent of its body, so frame and content
        // hide together. This relies on GlassPanel nesting the body in an object of its own: were
        // the parent the canvas, hiding it would also disable the controller placed there.
        var root = body.Parent!.GameObject;
        popup.popupRoot = root;
        popup.popupTitleText = ScreenKit.Text(scene, "Title", body, string.Empty, 54f, new Vector2(0f, 220f), new Vector2(820f, 80f), bold: true);
        popup.popupBodyText = ScreenKit.Text(scene, "Body", body, string.Empty, 36f, new Vector2(0f, 30f), new Vector2(820f, 280f));
        // Dismiss and Skip All share a row: 380 wide at -200 and 200, they leave a gap of 20 in
        // the middle.
        popup.dismissButton = ScreenKit.Button(scene, "Dismiss", body, "Dismiss", new Vector2(380f, 110f), new Vector2(-200f, -220f),
            popup.OnDismiss, new Color(0.12f, 0.3f, 0.66f, 0.95f));
        popup.skipAllButton = ScreenKit.Button(scene, "Skip All", body, "Skip all", new Vector2(380f, 110f), new Vector2(200f, -220f),
            popup.OnSkipAll, ScreenKit.Quiet);
        // Lies on the same row, from -210 to 210, and so overlaps the other two buttons; it can
        // only be shown in their place.
        popup.finalDismissButton = ScreenKit.Button(scene, "Final Dismiss", body, "Let's play", new Vector2(420f, 110f), new Vector2(0f, -220f),
            popup.OnFinalDismiss, new Color(0.12f, 0.3f, 0.66f, 0.95f));
        root.SetActive(false);
        return popup;
    }
}
