/*
 * Keeps the scene references, the flags shared by the flows and the one current panel state. Awake
 * looks up references and starts hidden, OnEnable attaches the event handlers and OnDisable
 * detaches them. Flows and handlers change the screen by setting texts and then calling
 * ApplyUIState, or ShowError for a failure. ApplyUIState also refreshes both main buttons from the
 * flags, so a flag has to be set before that call to take effect. SetDependencies replaces the
 * services and moves the subscriptions along with them.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Online;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// Owns the online screens and leads the player from choosing online play to the first tick of an online
/// match, by one of three ways picked by <see cref="connectionMode"/>. This file holds the references, the
/// subscriptions and the panel states; the flows live in the other parts: joining and the ranked search
/// (<c>.Join.cs</c>), the relay (<c>.Relay.cs</c>), the start of a dedicated match (<c>.MatchStart.cs</c>)
/// and leaving (<c>.Leave.cs</c>).
/// </summary>
public sealed partial class OnlineUIController : Component, IOnlineEntryFlow, IRankedOnlineFlow
{
    public const GameType RankedGameType = GameType.SingleBall;

    public VaskKrevlinManager? vaskKrevlinManager;
    public NetworkSessionController? sessionController;

    /// <summary>The relay path (sign-in, sessions, transport and bridge), wired by the relay's own builder.</summary>
    public IRelayEntry? relay;
    public DedicatedServerSessionCoordinator? dedicatedSessionCoordinator;
    public IDedicatedMatchEvents? dedicatedOnlineSessionBridge;
    public ProxyMatchmakingService? proxyMatchmakingService;
    public MatchmakingPanelController? matchmakingPanelController;
    /// <summary>
    /// Awake does not look this one up, so it has to be assigned from outside. While it is null, a
    /// cancelled search ends the whole flow and going back from an error leads home.
    /// </summary>
    public MatchFlowCoordinator? vaskMatchFlowCoordinator;

    /// <summary>
    /// The panels and labels may be left unset: ApplyUIState and SetText skip a null one.
    /// </summary>
    public GameObject? onlineRoot;
    public GameObject? onlineLoadingPanel;
    public GameObject? onlineSessionChoicePanel;
    public GameObject? onlineHostPanel;
    public GameObject? onlineJoinPanel;
    public GameObject? onlineErrorPanel;

    public TextLabel? onlineStatusText;
    public TextLabel? onlineErrorText;
    public TextLabel? hostJoinCodeText;
    public TextLabel? hostSessionIdText;
    public TextLabel? onlineJoinTitleText;
    public TextLabel? joinCodeTitleText;
    public TextLabel? joinSessionStatusText;

    /// <summary>The join code or the server address.</summary>
    public InputField? joinCodeInput;
    public Button? hostPrimaryButton;
    public Button? joinPrimaryButton;
    public Button? onlineRetryButton;
    public TextLabel? hostPrimaryButtonLabel;

    public MusicController? musicController;
    public IScreenSounds? sfxAndUIAudioController;

    /// <summary>Scene setting: the way this game reaches an opponent.</summary>
    public OnlineConnectionMode connectionMode = OnlineConnectionMode.Relay;

    /// <summary>The game type of the flow that runs; online matches always use one ball.</summary>
    public GameType pendingOnlineGameType = RankedGameType;

    /// <summary>
    /// The text ShowError last displayed. BackFromOnlineError compares it with
    /// OnlineMessages.SessionRequired to decide where back leads, so changing what is stored here
    /// changes navigation too.
    /// </summary>
    private string lastErrorMessage = string.Empty;
    /// <summary>
    /// True from the request to host until the session exists, an error shows or the flow is
    /// cancelled.
    /// </summary>
    private bool isCreatingHostSession;
    /// <summary>
    /// True from the start of a join until the client is in a session, an error shows or the flow
    /// is cancelled.
    /// </summary>
    private bool isJoiningSession;
    /// <summary>
    /// Decides whether the retry button is shown and also guards RetryOnlineFlow itself.
    /// </summary>
    private bool canRetryLastError;
    private OnlineUIState currentState = OnlineUIState.Hidden;

    /// <summary>
    /// These fields remember the very objects the handlers are attached to, and null means not
    /// attached. Unsubscribe works from them, so it still reaches the old object after a public
    /// reference above has been reassigned.
    /// </summary>
    private IRelayEntry? subscribedRelay;
    private DedicatedServerSessionCoordinator? subscribedCoordinator;
    private NetworkSessionController? subscribedController;
    private IDedicatedMatchEvents? subscribedBridge;
    private ProxyMatchmakingService? subscribedMatchmaking;
    private MatchmakingPanelController? subscribedPanel;
    private VaskKrevlinManager? subscribedManager;

    public OnlineUIState CurrentState => currentState;

    public bool IsJoiningSession => isJoiningSession;

    /// <summary>The online screens show only while the game is set for online play.</summary>
    public bool CanShowOnlineUi => vaskKrevlinManager != null && vaskKrevlinManager.PlayerMode == PlayerMode.OnlinePvP;

    // The address the service really asks (its own setting or the environment's), not only its own setting.
    private OnlineModeTexts ModeTexts => OnlineModeTexts.ForMode(connectionMode, proxyMatchmakingService?.BuildUrl(string.Empty));

    protected override void Awake()
    {
        // The lookups come before the input is configured, because ModeTexts asks the matchmaking
        // service for its address.
        vaskKrevlinManager = ComponentResolver.ResolveFromSelfOrParents(this, vaskKrevlinManager);
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
        relay = ComponentResolver.ResolveFromSelfOrParents(this, relay);
        dedicatedSessionCoordinator = ComponentResolver.ResolveFromSelfOrParents(this, dedicatedSessionCoordinator);
        dedicatedOnlineSessionBridge = ComponentResolver.ResolveFromSelfOrParents(this, dedicatedOnlineSessionBridge);
        proxyMatchmakingService = ComponentResolver.ResolveFromSelfOrParents(this, proxyMatchmakingService);
        matchmakingPanelController = ComponentResolver.ResolveFromSelfOrParents(this, matchmakingPanelController);
        ConfigureJoinInputForCurrentMode();
        ApplyUIState(OnlineUIState.Hidden);
    }

    protected override void OnEnable()
    {
        Subscribe();
        // Repeated here because the mode or the services may have changed while the component was
        // disabled.
        ConfigureJoinInputForCurrentMode();
        RefreshPrimaryButtons();
    }

    protected override void OnDisable() => Unsubscribe();

    public void SetDependencies(
        VaskKrevlinManager? manager,
        NetworkSessionController? controller,
        IRelayEntry? relayEntry,
        DedicatedServerSessionCoordinator? dedicatedCoordinator,
        IDedicatedMatchEvents? dedicatedBridge,
        ProxyMatchmakingService? matchmaking)
    {
        // Has to run before Subscribe, which skips a service whose subscribed field is still
        // filled: the old object would keep the handlers and the new one would get none.
        Unsubscribe();
        vaskKrevlinManager = manager;
        sessionController = controller;
        relay = relayEntry;
        dedicatedSessionCoordinator = dedicatedCoordinator;
        dedicatedOnlineSessionBridge = dedicatedBridge;
        proxyMatchmakingService = matchmaking;
        // While disabled, the new references are only stored; OnEnable attaches the handlers
        // later.
        if (IsActiveAndEnabled)
        {
            Subscribe();
        }
    }

    public void ApplyUIState(OnlineUIState state)
    {
        // Every panel is set from the same value, so no two are active together. Joining, for
        // example, turns on the root and the join panel and turns the other four off, while Hidden
        // turns off the root and all five.
        currentState = state;
        onlineRoot?.SetActive(state != OnlineUIState.Hidden);
        onlineLoadingPanel?.SetActive(state == OnlineUIState.SigningIn);
        onlineSessionChoicePanel?.SetActive(state == OnlineUIState.SessionChoice);
        onlineHostPanel?.SetActive(state == OnlineUIState.Hosting);
        onlineJoinPanel?.SetActive(state == OnlineUIState.Joining);
        onlineErrorPanel?.SetActive(state == OnlineUIState.Error);
        // The status line belongs to sign-in, session choice and hosting; the join and error panels have their own.
        onlineStatusText?.GameObject.SetActive(state is OnlineUIState.SigningIn or OnlineUIState.SessionChoice or OnlineUIState.Hosting);
        if (state == OnlineUIState.Error)
        {
            // ShowError stores the flag before it applies the Error state, so the button matches
            // the error being shown.
            onlineRetryButton?.GameObject.SetActive(canRetryLastError);
        }

        RefreshPrimaryButtons();
    }

    public void ShowError(string? message, bool canRetry)
    {
        // Both flags are cleared before ApplyUIState, so its refresh lets the player host or join
        // again after the failure.
        isCreatingHostSession = false;
        isJoiningSession = false;
        canRetryLastError = canRetry;
        // A null or blank message becomes the general text, so the error panel is not left without
        // words.
        lastErrorMessage = string.IsNullOrWhiteSpace(message) ? OnlineMessages.FlowFailed : message;
        SetText(onlineErrorText, lastErrorMessage);
        ApplyUIState(OnlineUIState.Error);
    }

    /// <summary>Sets the join title, the input title, the input's visibility, rules and placeholder for the mode.</summary>
    public void ConfigureJoinInputForCurrentMode()
    {
        var texts = ModeTexts;
        SetText(onlineJoinTitleText, texts.JoinTitle);
        SetText(joinCodeTitleText, texts.InputTitle);
        joinCodeTitleText?.GameObject.SetActive(true);
        // The titles are set before this check, so they follow the mode even without an input
        // field.
        if (joinCodeInput == null)
        {
            return;
        }

        joinCodeInput.GameObject.SetActive(texts.InputVisible);
        // The content type and limit are in place before the text is written back below, so that
        // write happens under the new mode's rules.
        joinCodeInput.ContentType = texts.InputContentType;
        joinCodeInput.CharacterLimit = texts.InputCharacterLimit;
        joinCodeInput.PlaceholderText = texts.InputPlaceholder;
        // The typed address carries the player's token after its third "|": it shows as asterisks.
        joinCodeInput.SetTextWithoutNotify(joinCodeInput.Text);
        // The other modes clear the mask, so a join code stays readable and no mask is left over
        // from an earlier mode.
        joinCodeInput.DisplayMask = connectionMode == OnlineConnectionMode.DirectServer ? IsTokenPosition : null;
    }

    /// <summary>True for the characters of the address's fourth part.</summary>
    public static bool IsTokenPosition(string text, int index)
    {
        // Counts the bars before the index. In "h:1|s|p|tok" they stand at 3, 5 and 7, so index 8,
        // the "t", has three before it and is masked, while the third bar has only two and is not.
        // The split must agree with TryParseDedicatedConnectionInfo, which takes the token from
        // the fourth part.
        var separators = 0;
        // The second bound lets an index past the end be asked about without an exception.
        for (var i = 0; i < index && i < text.Length; i++)
        {
            if (text[i] == '|')
            {
                separators++;
            }
        }

        // At least three, not exactly three, so anything after a further bar stays masked as well.
        return separators >= 3;
    }

    private void RefreshPrimaryButtons()
    {
        RefreshHostPrimaryButton();
        RefreshJoinButton();
    }

    private void SetStatus(string text) => SetText(onlineStatusText, text);

    private void SetJoinStatus(string text) => SetText(joinSessionStatusText, text);

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Attaches the handlers for each service that is present and not yet attached. The check of
    /// the subscribed field makes repeated calls harmless: attached twice, a handler would run
    /// twice for each event. A reference assigned after this call gets no handlers until Subscribe
    /// runs again.
    /// </summary>
    private void Subscribe()
    {
        if (relay != null && subscribedRelay == null)
        {
            subscribedRelay = relay;
            relay.SignedIn += HandleSignedIn;
            relay.BootstrapFailed += HandleBootstrapFailed;
            relay.HostSessionCreated += HandleHostSessionCreated;
            relay.ClientSessionJoined += HandleClientSessionJoined;
            relay.SessionFailed += HandleSessionFailed;
            relay.RelayTransportFailed += HandleRelayTransportFailed;
            relay.RemotePeerConnected += HandleRemotePeerConnected;
        }

        if (dedicatedSessionCoordinator != null && subscribedCoordinator == null)
        {
            subscribedCoordinator = dedicatedSessionCoordinator;
            subscribedCoordinator.SessionFailed += HandleSessionFailed;
        }

        if (sessionController != null && subscribedController == null)
        {
            subscribedController = sessionController;
            subscribedController.SessionStateChanged += HandleSessionStateChanged;
        }

        if (dedicatedOnlineSessionBridge != null && subscribedBridge == null)
        {
            subscribedBridge = dedicatedOnlineSessionBridge;
            subscribedBridge.PlayerCountChanged += HandleDedicatedPlayerCountChanged;
            subscribedBridge.MatchStartReceived += HandleDedicatedMatchStartReceived;
        }

        if (proxyMatchmakingService != null && subscribedMatchmaking == null)
        {
            subscribedMatchmaking = proxyMatchmakingService;
            subscribedMatchmaking.StatusChanged += HandleProxyMatchmakingStatusChanged;
            subscribedMatchmaking.MatchFound += HandleProxyMatchFound;
        }

        if (matchmakingPanelController != null && subscribedPanel == null)
        {
            // These events hand control back from the overlay: the end of the sequence releases
            // the delayed match start, and a cancelled search may end the flow.
            subscribedPanel = matchmakingPanelController;
            subscribedPanel.SequenceComplete += HandleMatchFoundSequenceComplete;
            subscribedPanel.SearchCancelled += HandleSearchCancelled;
        }

        if (vaskKrevlinManager != null && subscribedManager == null)
        {
            subscribedManager = vaskKrevlinManager;
            // A match that ends drops a start still waiting for its sequence and takes the
            // searching overlay away.
            subscribedManager.MatchEnded += HandleMatchEnded;
        }
    }

    /// <summary>
    /// Mirrors Subscribe, so an event added there needs its removal here, or a disabled controller
    /// would go on reacting to it. Setting each field to null lets the next Subscribe attach again
    /// and makes a second call do nothing.
    /// </summary>
    private void Unsubscribe()
    {
        if (subscribedRelay != null)
        {
            subscribedRelay.SignedIn -= HandleSignedIn;
            subscribedRelay.BootstrapFailed -= HandleBootstrapFailed;
            subscribedRelay.HostSessionCreated -= HandleHostSessionCreated;
            subscribedRelay.ClientSessionJoined -= HandleClientSessionJoined;
            subscribedRelay.SessionFailed -= HandleSessionFailed;
            subscribedRelay.RelayTransportFailed -= HandleRelayTransportFailed;
            subscribedRelay.RemotePeerConnected -= HandleRemotePeerConnected;
            subscribedRelay = null;
        }

        if (subscribedCoordinator != null)
        {
            subscribedCoordinator.SessionFailed -= HandleSessionFailed;
            subscribedCoordinator = null;
        }

        if (subscribedController != null)
        {
            subscribedController.SessionStateChanged -= HandleSessionStateChanged;
            subscribedController = null;
        }

        if (subscribedBridge != null)
        {
            subscribedBridge.PlayerCountChanged -= HandleDedicatedPlayerCountChanged;
            subscribedBridge.MatchStartReceived -= HandleDedicatedMatchStartReceived;
            subscribedBridge = null;
        }

        if (subscribedMatchmaking != null)
        {
            subscribedMatchmaking.StatusChanged -= HandleProxyMatchmakingStatusChanged;
            subscribedMatchmaking.MatchFound -= HandleProxyMatchFound;
            subscribedMatchmaking = null;
        }

        // SetDependencies does not replace the panel or the flow coordinator, but it detaches the
        // panel here too, and its call to Subscribe attaches it again.
        if (subscribedPanel != null)
        {
            subscribedPanel.SequenceComplete -= HandleMatchFoundSequenceComplete;
            subscribedPanel.SearchCancelled -= HandleSearchCancelled;
            subscribedPanel = null;
        }

        if (subscribedManager != null)
        {
            subscribedManager.MatchEnded -= HandleMatchEnded;
            subscribedManager = null;
        }
    }
}
