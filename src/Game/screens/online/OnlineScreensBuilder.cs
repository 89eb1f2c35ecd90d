/*
 * Assembles the online user interface in code and wires it to its controller. Build creates an
 * inactive canvas, adds the controller, hands it the match objects and services, and lets one
 * helper per panel create the widgets and store the references the controller needs. The canvas is
 * activated after that wiring, with its root still hidden. The connectivity indicators are
 * attached last, under the match flow's game panel and not under this canvas. The match flow's
 * game panel and the matchmaking panel must therefore exist before Build is called.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Online;

namespace VaskKrevlin.Game.Screens;

/// <summary>The online pieces the screens work with; any may be missing, and its steps are then skipped.</summary>
public sealed record OnlineScreenServices(
    DedicatedServerSessionCoordinator? Coordinator,
    IDedicatedMatchEvents? SessionBridge,
    ProxyMatchmakingService? Matchmaking,
    IRelayEntry? Relay = null);

/// <summary>
/// Builds the online screens: one root with the sign-in, session-choice, host, join and error panels, the
/// controller on its always-active canvas, and the two connectivity indicators in the game panel.
/// </summary>
public static class OnlineScreensBuilder
{
    /// <summary>Over the pause panel, under the game over and the matchmaking overlay.</summary>
    public const int SortingOrder = 35;

    /// <summary>
    /// The sub-panels stretch over this area and place their widgets from its centre, so usable
    /// heights run from -500 to 500.
    /// </summary>
    private static readonly Vector2 PanelSize = new(940f, 1000f);

    public static OnlineUIController Build(Scene scene, MatchServices match, OnlineScreenServices services, OnlineConnectionMode mode, IScreenSounds? sounds)
    {
        var canvas = ScreenKit.Screen(scene, "Online", SortingOrder);
        // Kept inactive while the controller is added and filled in, so that it does not start
        // with its references unset.
        canvas.GameObject.SetActive(false);
        var controller = canvas.GameObject.AddComponent<OnlineUIController>();
        controller.connectionMode = mode;
        controller.vaskKrevlinManager = match.Manager;
        controller.sessionController = match.SessionController;
        controller.dedicatedSessionCoordinator = services.Coordinator;
        controller.dedicatedOnlineSessionBridge = services.SessionBridge;
        controller.proxyMatchmakingService = services.Matchmaking;
        controller.relay = services.Relay;
        // Searches inactive objects too, since the panel may be hidden at this point. It finds
        // just what is already in the scene, so a matchmaking panel built later would be missed.
        controller.matchmakingPanelController = scene.FindObjectOfType<MatchmakingPanelController>(includeInactive: true);
        controller.vaskMatchFlowCoordinator = match.Flow;
        controller.musicController = match.Music;
        controller.sfxAndUIAudioController = sounds;

        // The visible part hangs under this root, apart from the controller's own canvas object,
        // so hiding the root does not deactivate the controller.
        var root = DefaultControls.CreateObject(scene, "Online Root", canvas.Transform);
        root.Rect().Stretch();
        // Nearly opaque: the menu under it must not read through the panel's glass.
        ScreenKit.Fill(scene, "Dim", root.Transform, new Color(0.01f, 0.01f, 0.03f, 0.93f));
        var body = ScreenKit.GlassPanel(scene, "Panel", root.Transform, PanelSize, Vector2.Zero).Transform;
        ScreenKit.Text(scene, "Title", body, "Online", 64f, new Vector2(0f, 410f), new Vector2(760f, 90f), bold: true);
        var status = ScreenKit.Text(scene, "Status", body, string.Empty, 42f, new Vector2(0f, 290f), new Vector2(820f, 120f));
        status.WordWrap = true;
        controller.onlineRoot = root;
        controller.onlineStatusText = status;

        // The helpers below bind buttons to the controller's methods and write its widget fields,
        // so they need the controller to exist and must finish before the canvas is activated.
        controller.onlineLoadingPanel = LoadingPanel(scene, body);
        controller.onlineSessionChoicePanel = SessionChoicePanel(scene, body, controller);
        controller.onlineHostPanel = HostPanel(scene, body, controller);
        controller.onlineJoinPanel = JoinPanel(scene, body, controller, mode);
        controller.onlineErrorPanel = ErrorPanel(scene, body, controller);
        // Links back the other way, so the match flow can reach the online screens.
        match.Flow.onlineUiController = controller;
        // Hidden before the canvas goes active, so that activating it starts the controller
        // without showing the screens.
        root.SetActive(false);
        canvas.GameObject.SetActive(true);
        AttachConnectivity(scene, match, services.SessionBridge);
        return controller;
    }

    /// <summary>The local player's indicator at the lower left, the opponent's at the upper left under the top gauge.</summary>
    public static ConnectivityIndicatorView[] AttachConnectivity(Scene scene, MatchServices match, IDedicatedMatchEvents? bridge)
    {
        // Without a game panel there is nowhere to put the indicators; the caller gets an empty
        // array and the online screens work without them.
        var gamePanel = match.Flow.gamePanel?.Transform;
        if (gamePanel == null)
        {
            return [];
        }

        // Anchor and pivot share a corner, so each offset is the gap from that corner: the local
        // box sits 36 units in from the left and bottom edges, the remote one 36 from the left
        // with its top 250 below the panel's top.
        return
        [
            Indicator(scene, gamePanel, "Local Connectivity", ConnectivityIndicatorView.PlayerTarget.Local, Vector2.Zero, new Vector2(36f, 36f), Vector2.Zero, match, bridge),
            Indicator(scene, gamePanel, "Remote Connectivity", ConnectivityIndicatorView.PlayerTarget.Remote, new Vector2(0f, 1f), new Vector2(36f, -250f), new Vector2(0f, 1f), match, bridge),
        ];
    }

    /// <summary>
    /// Builds one indicator box with its background, text and bars, then connects its view. Both
    /// indicators get the same session controller and bridge; the target alone decides whose figure
    /// is read.
    /// </summary>
    private static ConnectivityIndicatorView Indicator(Scene scene, Transform parent, string name, ConnectivityIndicatorView.PlayerTarget target,
        Vector2 anchor, Vector2 position, Vector2 pivot, MatchServices match, IDedicatedMatchEvents? bridge)
    {
        var holder = DefaultControls.CreateObject(scene, name, parent);
        var rect = holder.Rect();
        // With both anchors on one point the box keeps its fixed size and does not stretch with
        // the game panel.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.SizeDelta = new Vector2(330f, 84f);
        rect.AnchoredPosition = position;
        var background = DefaultControls.CreateImage(scene, "Background", holder.Transform, new Color(0.02f, 0.03f, 0.08f, 0.72f), Vector2.Zero, 20f);
        background.RectTransform.Stretch();
        // The background, text and bars are display only, so they are kept from catching pointer
        // input meant for the match.
        background.RaycastTarget = false;
        var text = DefaultControls.CreateText(scene, "Latency", holder.Transform, string.Empty, 38f, TextAnchor.MiddleLeft, ScreenKit.Theme);
        text.RectTransform.SizeDelta = new Vector2(170f, 70f);
        text.RectTransform.AnchoredPosition = new Vector2(-60f, 0f);
        text.RaycastTarget = false;
        // Sized from the view's constant, so the array matches the largest count BarCount can
        // return.
        var bars = new Graphic?[ConnectivityIndicatorView.MaximumBars];
        for (var i = 0; i < bars.Length; i++)
        {
            // Heights grow by 9 from 16 to 61, so the first bar, which is the last to go out, is
            // the shortest.
            var height = 16f + i * 9f;
            var bar = DefaultControls.CreateImage(scene, "Bar " + (i + 1), holder.Transform, Color.White, new Vector2(14f, height), 3f);
            // Raising the centre by half the height puts every bar's foot on the same line at -30:
            // the first is centred at -22, the sixth at 0.5. A step of 20 with a width of 14
            // leaves gaps of 6.
            bar.RectTransform.AnchoredPosition = new Vector2(52f + i * 20f, height / 2f - 30f);
            bar.RaycastTarget = false;
            bars[i] = bar;
        }

        var view = holder.AddComponent<ConnectivityIndicatorView>();
        view.playerTarget = target;
        view.latencyText = text;
        view.connectivityBackground = background;
        view.bars = bars;
        // Called after the graphics are assigned, because an enabled view refreshes or hides them
        // at once. It also replaces whatever the view attached to when it was added.
        view.SetDependencies(match.SessionController, bridge);
        return view;
    }

    /// <summary>
    /// Creates an empty panel filling the body. The panels lie over one another, so each starts
    /// hidden.
    /// </summary>
    private static GameObject Panel(Scene scene, Transform body, string name)
    {
        var panel = DefaultControls.CreateObject(scene, name, body);
        panel.Rect().Stretch();
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Has no button and stores nothing on the controller, hence no controller parameter.
    /// </summary>
    private static GameObject LoadingPanel(Scene scene, Transform body)
    {
        var panel = Panel(scene, body, "Sign-in Panel");
        var spinner = DefaultControls.CreateImage(scene, "Spinner", panel.Transform, ScreenKit.Theme.Accent, new Vector2(120f, 120f), 60f);
        spinner.RectTransform.AnchoredPosition = new Vector2(0f, 60f);
        spinner.RaycastTarget = false;
        return panel;
    }

    /// <summary>
    /// Offers hosting or joining. Back leaves for the home screen here, while the host and join
    /// panels return to this choice.
    /// </summary>
    private static GameObject SessionChoicePanel(Scene scene, Transform body, OnlineUIController controller)
    {
        var panel = Panel(scene, body, "Session Choice Panel");
        ScreenKit.Button(scene, "Host", panel.Transform, "Host a match", new Vector2(600f, 130f), new Vector2(0f, 100f), controller.OpenHostPanel, ScreenKit.Azure);
        ScreenKit.Button(scene, "Join", panel.Transform, "Join with a code", new Vector2(600f, 130f), new Vector2(0f, -60f), controller.OpenJoinPanel);
        ScreenKit.Button(scene, "Back", panel.Transform, "Back", new Vector2(360f, 100f), new Vector2(0f, -380f), controller.BackToHome, ScreenKit.Quiet);
        return panel;
    }

    /// <summary>
    /// Builds the hosting panel. The code and session texts start empty, as there is no session
    /// yet, and are stored for the controller to fill.
    /// </summary>
    private static GameObject HostPanel(Scene scene, Transform body, OnlineUIController controller)
    {
        var panel = Panel(scene, body, "Host Panel");
        Caption(scene, panel.Transform, "Join code", 190f);
        controller.hostJoinCodeText = ScreenKit.Text(scene, "Join Code", panel.Transform, string.Empty, 88f, new Vector2(0f, 110f), new Vector2(760f, 110f), bold: true);
        Caption(scene, panel.Transform, "Session", 10f);
        controller.hostSessionIdText = ScreenKit.Text(scene, "Session Id", panel.Transform, string.Empty, 34f, new Vector2(0f, -40f), new Vector2(820f, 60f));
        // One button serves the whole hosting flow, which is why its handler is a general primary
        // action and its label is stored separately for later changes.
        var primary = ScreenKit.Button(scene, "Host Primary", panel.Transform, OnlineMessages.CreateMatchLabel, new Vector2(560f, 130f), new Vector2(0f, -200f),
            controller.HandleHostPrimaryAction, ScreenKit.Azure);
        controller.hostPrimaryButton = primary;
        // The panel is already inactive here, so the search has to include inactive objects to
        // find the label.
        controller.hostPrimaryButtonLabel = primary.GetComponentInChildren<TextLabel>(includeInactive: true);
        ScreenKit.Button(scene, "Back", panel.Transform, "Back", new Vector2(360f, 100f), new Vector2(0f, -380f), controller.BackToOnlineChoice, ScreenKit.Quiet);
        return panel;
    }

    /// <summary>
    /// Builds the panel for entering a code or an address. Its title and input caption start empty
    /// because their wording depends on the connection mode.
    /// </summary>
    private static GameObject JoinPanel(Scene scene, Transform body, OnlineUIController controller, OnlineConnectionMode mode)
    {
        var panel = Panel(scene, body, "Join Panel");
        controller.onlineJoinTitleText = ScreenKit.Text(scene, "Join Title", panel.Transform, string.Empty, 52f, new Vector2(0f, 270f), new Vector2(820f, 80f), bold: true);
        controller.joinCodeTitleText = ScreenKit.Text(scene, "Input Title", panel.Transform, string.Empty, 38f, new Vector2(0f, 175f), new Vector2(820f, 60f));
        controller.joinCodeTitleText.Color = ScreenKit.Theme.MutedText;
        var input = DefaultControls.CreateInputField(scene, "Join Input", panel.Transform, new Vector2(820f, 110f), string.Empty, ScreenKit.Theme);
        input.RectTransform.AnchoredPosition = new Vector2(0f, 85f);
        // A whole server address with its token fits the field.
        foreach (var label in input.GetComponentsInChildren<TextLabel>(includeInactive: true))
        {
            label.FontSize = 35f;
        }
        controller.joinCodeInput = input;
        var status = ScreenKit.Text(scene, "Join Status", panel.Transform, string.Empty, 40f, new Vector2(0f, -45f), new Vector2(820f, 130f));
        status.WordWrap = true;
        // Separate from the status line at the top of the body, which is shared by the panels.
        controller.joinSessionStatusText = status;
        // The label is chosen once, at build time: Connect for a direct server, Join for the relay
        // and proxy modes.
        controller.joinPrimaryButton = ScreenKit.Button(scene, "Join Primary", panel.Transform, mode == OnlineConnectionMode.DirectServer ? "Connect" : "Join",
            new Vector2(560f, 130f), new Vector2(0f, -200f), controller.JoinOnlineMatch, ScreenKit.Azure);
        ScreenKit.Button(scene, "Back", panel.Transform, "Back", new Vector2(360f, 100f), new Vector2(0f, -380f), controller.BackToOnlineChoice, ScreenKit.Quiet);
        return panel;
    }

    /// <summary>
    /// Builds the failure panel. The message area wraps over a height of 300, leaving room for the
    /// longer sentences in OnlineMessages.
    /// </summary>
    private static GameObject ErrorPanel(Scene scene, Transform body, OnlineUIController controller)
    {
        var panel = Panel(scene, body, "Error Panel");
        var error = ScreenKit.Text(scene, "Error", panel.Transform, string.Empty, 44f, new Vector2(0f, 130f), new Vector2(820f, 300f));
        error.WordWrap = true;
        error.Color = new Color(1f, 0.62f, 0.55f);
        controller.onlineErrorText = error;
        // The retry button is stored so the controller can reach it; the Back button needs no
        // later access and is just bound.
        controller.onlineRetryButton = ScreenKit.Button(scene, "Retry", panel.Transform, "Retry", new Vector2(560f, 130f), new Vector2(0f, -170f),
            controller.RetryOnlineFlow, ScreenKit.Azure);
        ScreenKit.Button(scene, "Back", panel.Transform, "Back", new Vector2(360f, 100f), new Vector2(0f, -380f), controller.BackFromOnlineError, ScreenKit.Quiet);
        return panel;
    }

    /// <summary>
    /// Adds a small muted heading above a value. The object is named after its text, so "Session"
    /// becomes "Session Caption", and only the height differs between callers.
    /// </summary>
    private static void Caption(Scene scene, Transform parent, string text, float y)
    {
        var caption = ScreenKit.Text(scene, text + " Caption", parent, text, 36f, new Vector2(0f, y), new Vector2(760f, 56f));
        caption.Color = ScreenKit.Theme.MutedText;
    }
}
