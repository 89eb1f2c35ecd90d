/*
 * Runs the ranked hub screen: opening and closing it, its tabs, and the handover to the online,
 * loadout and home screens. OpenHub checks for a session, shows the Match tab with the locally
 * saved loadout, then starts a refresh whose answer is drawn by the other part of this class. Both
 * parts share the row pools, the client and loadCancellation. Awake attaches the listeners and
 * OnDestroy detaches them and cancels a load still running.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The lobby of online play: the rank badge, what moving up or down takes, the next rank's reward and the
/// loadout the player brings, with the Match, History and Leaderboard tabs. Find opponent hands over to the
/// online entry screen; leaving matchmaking and the game over's ranked-lobby action come back here.
/// </summary>
public sealed partial class RankedPanelController : Component, IRankedHub
{
    public enum RankedTab : byte
    {
        /// <summary>
        /// Being zero, this is the value currentTab has before the first ShowTab.
        /// </summary>
        Match = 0,
        History = 1,
        Leaderboard = 2,
    }

    public ApplicationStateProvider? applicationStateProvider;
    public AppEnvironmentProvider? environmentProvider;
    public MatchFlowCoordinator? matchFlowCoordinator;
    public IRankedOnlineFlow? onlineUiController;
    public MatchmakingPanelController? matchmakingPanelController;
    public LoadoutPanelController? loadoutPanelController;
    public RankVisualLibrary? rankVisualLibrary;

    /// <summary>The online screens' root, active while any of them shows.</summary>
    public GameObject? onlineRoot;
    public GameObject? rankedPanelRoot;
    public GameObject? matchPanel;
    public GameObject? historyPanel;
    public GameObject? leaderboardPanel;

    /// <summary>The ladder of every rank, shown and hidden by the view-ranks button.</summary>
    public GameObject? rankPanel;

    public Button? dismissButton;
    public Button? matchTabButton;
    public Button? historyTabButton;
    public Button? leaderboardTabButton;
    public Image? matchTabImage;
    public Image? historyTabImage;
    public Image? leaderboardTabImage;
    public Button? viewRanksButton;
    public Button? findOpponentButton;
    public Button? changeLoadoutButton;

    public Image? currentLeagueImage;
    public Image? currentRankNumberImage;
    public TextLabel? rankStatusText;
    public TextLabel? nextRankText;
    public TextLabel? rankRewardText;
    public RankedLoadoutStripView? loadoutStripView;

    public Sprite? winSprite;
    public Sprite? lossSprite;

    public TextLabel? noMatchHistoryText;
    /// <summary>
    /// The arrays are fixed pools filled from index 0. With 5 rows, 8 entries show only the first
    /// 5, and 2 entries leave the other 3 cleared; null elements are skipped.
    /// </summary>
    public RankedMatchHistoryRowView[] matchHistoryRows = Array.Empty<RankedMatchHistoryRowView>();
    public TextLabel? noSeasonHistoryText;
    public RankedSeasonHistoryCardView[] seasonHistoryCards = Array.Empty<RankedSeasonHistoryCardView>();
    public RankedLeaderboardRowView[] leaderboardRows = Array.Empty<RankedLeaderboardRowView>();

    /// <summary>
    /// Made by the first refresh that finds a session, then kept. HttpClientFactory and the base
    /// URL are read only at that moment, so a test must set the factory before it.
    /// </summary>
    private RankedClient? rankedClient;
    /// <summary>
    /// Belongs to the latest load and stays set after that load ends, until CancelLoad cancels and
    /// disposes it.
    /// </summary>
    private CancellationTokenSource? loadCancellation;
    private Color selectedTabColor = Color.White;
    private Color unselectedTabColor = new(0.5f, 0.5f, 0.5f, 1f);
    private RankedTab currentTab;
    /// <summary>
    /// The panels actually subscribed to are remembered, so OnDestroy detaches from the same
    /// objects even if the public fields have been reassigned since.
    /// </summary>
    private LoadoutPanelController? subscribedLoadout;
    private MatchmakingPanelController? subscribedMatchmaking;

    /// <summary>Replaces the HTTPS exchange the client is made with (tests).</summary>
    internal Func<IJsonHttpClient>? HttpClientFactory { get; set; }

    /// <summary>The refresh started last; it never faults (its errors are logged).</summary>
    public Task LastRefresh { get; private set; } = Task.CompletedTask;

    public RankedTab CurrentTab => currentTab;

    public bool IsShown => rankedPanelRoot != null && rankedPanelRoot.ActiveSelf;

    public bool IsRankPanelShown => rankPanel != null && rankPanel.ActiveSelf;

    /// <summary>
    /// Only the presence of a session counts, not whether it is still accepted. OpenHub and
    /// RefreshAsync share this test, so they agree on who may load the hub.
    /// </summary>
    public static bool HasAccountSession(AuthSession? session) => session != null;

    protected override void Awake()
    {
        // The tab colours are taken from the images themselves: Match supplies the selected
        // colour, History the unselected one. They must be read before the first ShowTab, which
        // overwrites both.
        selectedTabColor = matchTabImage?.Color ?? Color.White;
        unselectedTabColor = historyTabImage?.Color ?? new Color(0.5f, 0.5f, 0.5f, 1f);
        ClearVariableContent();
        dismissButton?.OnClick.AddListener(BackToHome);
        matchTabButton?.OnClick.AddListener(ShowMatch);
        historyTabButton?.OnClick.AddListener(ShowHistory);
        leaderboardTabButton?.OnClick.AddListener(ShowLeaderboard);
        viewRanksButton?.OnClick.AddListener(ToggleRanks);
        findOpponentButton?.OnClick.AddListener(FindOpponent);
        changeLoadoutButton?.OnClick.AddListener(OpenLoadout);
        subscribedLoadout = loadoutPanelController;
        if (subscribedLoadout != null)
        {
            subscribedLoadout.LoadoutChanged += HandleLoadoutChanged;
        }

        subscribedMatchmaking = matchmakingPanelController;
        if (subscribedMatchmaking != null)
        {
            subscribedMatchmaking.SearchCancelled += ReturnFromMatchmaking;
        }
    }

    protected override void OnDestroy()
    {
        // A load still waiting for its answer sees the cancelled token and neither draws on the
        // destroyed screen nor logs an error.
        CancelLoad();
        if (subscribedLoadout != null)
        {
            subscribedLoadout.LoadoutChanged -= HandleLoadoutChanged;
            subscribedLoadout = null;
        }

        if (subscribedMatchmaking != null)
        {
            subscribedMatchmaking.SearchCancelled -= ReturnFromMatchmaking;
            subscribedMatchmaking = null;
        }

        dismissButton?.OnClick.RemoveListener(BackToHome);
        matchTabButton?.OnClick.RemoveListener(ShowMatch);
        historyTabButton?.OnClick.RemoveListener(ShowHistory);
        leaderboardTabButton?.OnClick.RemoveListener(ShowLeaderboard);
        viewRanksButton?.OnClick.RemoveListener(ToggleRanks);
        findOpponentButton?.OnClick.RemoveListener(FindOpponent);
        changeLoadoutButton?.OnClick.RemoveListener(OpenLoadout);
    }

    public void OpenHub() => OpenHub(refresh: true);

    public void OpenHub(bool refresh)
    {
        // A missing state provider counts as signed out. The hub is then hidden and the online
        // screen explains why, with no load started.
        if (applicationStateProvider == null || !HasAccountSession(applicationStateProvider.Session))
        {
            rankedPanelRoot?.SetActive(false);
            onlineUiController?.ShowRankedSessionRequired();
            return;
        }

        onlineRoot?.SetActive(true);
        rankedPanelRoot?.SetActive(true);
        ShowTab(RankedTab.Match);
        // Drawn before the refresh so the strip is filled at once. ClearVariableContent does not
        // touch the strip, so this loadout stays if the load fails; a usable answer replaces it
        // with its own.
        ApplyCurrentLocalLoadout();
        if (refresh)
        {
            StartRefresh();
        }
    }

    /// <summary>The matchmaking screen's search was cancelled: the hub comes back as it was, without a new load.</summary>
    public void ReturnFromMatchmaking()
    {
        // Cancelling comes first because OpenHub may ask the same controller to show the session
        // message, which must be the last word.
        onlineUiController?.CancelOnlineFlow();
        OpenHub(refresh: false);
    }

    public void BackToHome()
    {
        // The panel is switched off as well as the root, so IsShown turns false too.
        rankedPanelRoot?.SetActive(false);
        onlineRoot?.SetActive(false);
        matchFlowCoordinator?.ReturnToHome();
    }

    public void ShowMatch() => ShowTab(RankedTab.Match);

    public void ShowHistory() => ShowTab(RankedTab.History);

    public void ShowLeaderboard() => ShowTab(RankedTab.Leaderboard);

    public void ShowTab(RankedTab tab)
    {
        // Exactly one tab is selected: each panel and tab image is compared with the same value,
        // so a new tab needs a line in both groups below.
        currentTab = tab;
        matchPanel?.SetActive(tab == RankedTab.Match);
        historyPanel?.SetActive(tab == RankedTab.History);
        leaderboardPanel?.SetActive(tab == RankedTab.Leaderboard);
        SetTabColor(matchTabImage, tab == RankedTab.Match);
        SetTabColor(historyTabImage, tab == RankedTab.History);
        SetTabColor(leaderboardTabImage, tab == RankedTab.Leaderboard);
    }

    /// <summary>
    /// When rankPanel is null the argument is not evaluated either, so the inner read cannot fail.
    /// </summary>
    public void ToggleRanks() => rankPanel?.SetActive(!rankPanel.ActiveSelf);

    public void FindOpponent()
    {
        // Only the hub's own panel is hidden; onlineRoot stays active for the online screens that
        // follow.
        rankedPanelRoot?.SetActive(false);
        onlineUiController?.BeginOnlineFlow(GameType.SingleBall);
    }

    public void OpenLoadout() => loadoutPanelController?.OpenPanel();

    private void SetTabColor(Image? image, bool selected)
    {
        if (image != null)
        {
            image.Color = selected ? selectedTabColor : unselectedTabColor;
        }
    }

    private void ApplyCurrentLocalLoadout()
    {
        var account = applicationStateProvider?.Account;
        // The saved copy answers with the default loadout when nothing was saved.
        loadoutStripView?.Apply(RankedPlayerLoadout.FromAccountLoadout(PlayerLoadoutPrefs.ResolveMostRecent(account?.Loadout)));
    }

    /// <summary>
    /// Follows loadout edits without a server call. The strip stores the change even while hidden
    /// and draws it when next enabled.
    /// </summary>
    private void HandleLoadoutChanged(AccountLoadout loadout) => loadoutStripView?.Apply(RankedPlayerLoadout.FromAccountLoadout(loadout));
}
