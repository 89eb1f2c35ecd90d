/*
 * Tests the ranked hub at three levels: its text formatting, its controller on a hand-wired
 * screen, and the screen that RankedScreenBuilder makes. In the controller tests, Build wires the
 * fakes and returns a Rig. A test then queues answers on the scripted HTTP client, opens the hub,
 * and reads the texts, rows and recorded calls. Answers must be queued or held before the hub
 * opens, because opening sends the request. The current culture and the device prefs outlive a
 * single object, so they are set up and put back around each test.
 */
using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Backend;
using VaskKrevlin.Game;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>The online entry screen as the ranked screen sees it, counting what it is asked.</summary>
internal sealed class RecordingOnlineFlow : IRankedOnlineFlow
{
    /// <summary>
    /// Calls in order, with the game type where there is one, such as "begin SingleBall"; an exact
    /// comparison therefore also proves that nothing else was asked.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void BeginOnlineFlow(GameType gameType) => Calls.Add("begin " + gameType);

    public void CancelOnlineFlow() => Calls.Add("cancel");

    public void ShowRankedSessionRequired() => Calls.Add("session required");
}

/// <summary>
/// Calls the controller's static formatters directly, so these cases need no scene, account or HTTP
/// client.
/// </summary>
public sealed class RankedFormattingTests
{
    /// <summary>
    /// A direction counts only when it is allowed and its number is above zero. Without a way up
    /// the text starts with "Highest rank", and the way down is added after a bullet. In the last
    /// row -2 wins is no way up and the 5 losses are ignored because ranking down is not allowed,
    /// which leaves "Highest rank" alone.
    /// </summary>
    public static TheoryData<bool, int, bool, int, string> Statuses => new()
    {
        { true, 3, true, 1, "Rank up in 3 consecutive wins \u2022 Rank down in 1 consecutive loss" },
        { true, 1, false, 2, "Rank up in 1 consecutive win" },
        { false, 2, true, 2, "Highest rank \u2022 Rank down in 2 consecutive losses" },
        { false, 0, false, 0, "Highest rank" },
        { true, 0, true, 0, "Highest rank" },
        { true, 0, true, 3, "Highest rank \u2022 Rank down in 3 consecutive losses" },
        { true, -2, false, 5, "Highest rank" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void The_status_says_what_moving_up_and_down_takes(bool canUp, int wins, bool canDown, int losses, string expected) =>
        Assert.Equal(expected, RankedPanelController.FormatRankStatus(new RankedRankGuidance { canRankUp = canUp, winsToRankUp = wins, canRankDown = canDown, lossesToRankDown = losses }));

    /// <summary>
    /// The formatter gives an empty string for null; the "Rank status unavailable" that the hub
    /// shows in that case is put in by the controller.
    /// </summary>
    [Fact]
    public void No_guidance_gives_no_status() => Assert.Equal(string.Empty, RankedPanelController.FormatRankStatus(null));

    /// <summary>
    /// Zero and negative counts give no text at all, and only exactly 1 takes the singular word.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(-1, "")]
    [InlineData(1, "Rank up in 1 consecutive win")]
    [InlineData(12, "Rank up in 12 consecutive wins")]
    public void Expected_games_count_in_the_singular_or_plural(int games, string expected) =>
        Assert.Equal(expected, RankedPanelController.FormatExpectedGames(games, "win", "wins", "Rank up"));

    /// <summary>
    /// The underscore becomes a space and the word gets a capital, while a leading "rank_" is
    /// dropped: "gold_1" reads "Gold 1" but "rank_crown" reads "Crown". Null and empty ids both
    /// give an empty string.
    /// </summary>
    [Theory]
    [InlineData("bronze_3", "Bronze 3")]
    [InlineData("rank_crown", "Crown")]
    [InlineData("gold_1", "Gold 1")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Ranks_read_as_words(string? id, string expected) => Assert.Equal(expected, RankedPanelController.FormatRank(id));
}

/// <summary>
/// Wires the controller field by field, without the builder, so that each test can swap the
/// session, the answers, the pool sizes or the configuration.
/// </summary>
public sealed class RankedScreenTests : IDisposable
{
    /// <summary>
    /// Build paints the Match tab in the first colour and the other two in the second. The
    /// controller takes its tab colours from the scene, so these must differ for the colour checks
    /// to prove anything.
    /// </summary>
    private static readonly Color Selected = new(0.3f, 0.45f, 0.9f, 1f);
    private static readonly Color Unselected = new(0.1f, 0.12f, 0.2f, 1f);
    private readonly StartupPrefsScope prefs = new();
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body switches to the
    /// invariant culture, so this still holds the culture to restore.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly Scene scene = new("ranked") { IsHeadless = true };
    private readonly ScriptedHttpClient http = new();
    private readonly FakeAuthClient auth = new();
    /// <summary>
    /// Starts with a saved session, so the startup handshake can sign in from it without any user
    /// action.
    /// </summary>
    private readonly MemorySessionRepository sessions = new() { Saved = Accounts.Session() };
    private readonly FakeAccountClient account = new();
    private readonly RecordingOnlineFlow online = new();
    /// <summary>
    /// Assigned by Build and null until then, so a test must call Build before it reads this.
    /// </summary>
    private ApplicationStateProvider state = null!;

    public RankedScreenTests()
    {
        // The scene and the handshake both take Accounts.Now as the present, so session expiry is
        // judged the same way in both and does not depend on the day the tests run.
        scene.Time.Clock = new TestClock(Accounts.Now);
        // The expected texts contain "1,240" and "0.75", and other cultures write those separators
        // differently.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        // Puts the earlier culture back, so that the invariant one does not leak into other tests.
        CultureInfo.CurrentCulture = culture;
        prefs.Dispose();
    }

    /// <summary>
    /// The objects a test presses or inspects after Build. CancelSearch is the matchmaking panel's
    /// own cancel button, which the hub has to react to as well.
    /// </summary>
    private sealed record Rig(
        RankedPanelController Ranked,
        GameObject Panel,
        GameObject Match,
        GameObject History,
        GameObject Leaderboard,
        GameObject Ranks,
        MatchmakingPanelController Matchmaking,
        Button CancelSearch,
        LoadoutPanelController Loadout);

    /// <summary>
    /// The three counts set the pool sizes, which tests compare with the number of entries in an
    /// answer. With signedIn false no frames are run and the state gets no session; with withConfig
    /// false the environment has no configuration.
    /// </summary>
    private Rig Build(bool signedIn = true, int historyRows = 8, int seasonCards = 2, int boardRows = 3, bool withConfig = true)
    {
        var config = withConfig ? new AppEnvironmentConfig { supabaseUrl = "https://vaskdev.localhost", supabasePublishableKey = "k", apiBaseUrl = "https://localhost/vask-krevlin" } : null;
        var backend = StartupBackendBuilder.Build(scene, config ?? new AppEnvironmentConfig());
        // The backend builder is given an empty configuration in this case, and it is taken away
        // afterwards so that the refresh meets a null one.
        if (!withConfig)
        {
            backend.Environment.config = null;
        }

        // Replaced before the first frame is stepped, so that startup runs against the fake auth,
        // account and session store.
        backend.Handshake.HandshakeFactory = () => new StartupHandshake(new AuthSessionCoordinator(auth, sessions, utcNow: () => Accounts.Now), account, sessions,
            new DevicePrefsAccountDestructiveActionStateRepository(), () => Accounts.Now);
        state = backend.State;
        if (signedIn)
        {
            // The privacy notice is acknowledged before the frames run, so that it does not hold
            // startup back. The assert stops the test here if three frames did not complete
            // sign-in, rather than letting it fail later for an unclear reason.
            StartupPrivacyNoticePrefs.Acknowledge();
            Frames(3);
            Assert.True(state.IsReady);
        }

        var matchmakingHolder = scene.CreateObject("Matchmaking");
        // The holder stays inactive while the component is added and its cancel button assigned,
        // so the component first becomes active with its field in place.
        matchmakingHolder.SetActive(false);
        var matchmaking = matchmakingHolder.AddComponent<MatchmakingPanelController>();
        var cancel = matchmaking.cancelButton = scene.CreateObject("Cancel", matchmakingHolder.Transform).AddComponent<Button>();
        matchmakingHolder.SetActive(true);
        var loadoutHolder = scene.CreateObject("Loadout");
        loadoutHolder.SetActive(false);
        var loadout = loadoutHolder.AddComponent<LoadoutPanelController>();
        loadout.panel = scene.CreateObject("Loadout Panel", loadoutHolder.Transform);
        loadoutHolder.SetActive(true);

        var root = scene.CreateObject("Ranked");
        // Kept inactive until all fields below are assigned, for the same reason; a reference set
        // after activation could be missed by the controller's own setup, such as hooking up its
        // buttons.
        root.SetActive(false);
        var ranked = root.AddComponent<RankedPanelController>();
        ranked.HttpClientFactory = () => http;
        ranked.applicationStateProvider = state;
        ranked.environmentProvider = backend.Environment;
        ranked.onlineUiController = online;
        ranked.matchmakingPanelController = matchmaking;
        ranked.loadoutPanelController = loadout;
        var panel = ranked.rankedPanelRoot = Child(root, "Panel");
        var match = ranked.matchPanel = Child(panel, "Match");
        var history = ranked.historyPanel = Child(panel, "History");
        var board = ranked.leaderboardPanel = Child(panel, "Leaderboard");
        var ranks = ranked.rankPanel = Child(panel, "Ranks");
        // The ladder starts hidden, so the first press of the view-ranks button shows it.
        ranks.SetActive(false);
        (ranked.matchTabButton, ranked.matchTabImage) = TabOf(panel, "Match Tab", Selected);
        (ranked.historyTabButton, ranked.historyTabImage) = TabOf(panel, "History Tab", Unselected);
        (ranked.leaderboardTabButton, ranked.leaderboardTabImage) = TabOf(panel, "Leaderboard Tab", Unselected);
        ranked.viewRanksButton = Child(match, "View Ranks").AddComponent<Button>();
        ranked.findOpponentButton = Child(match, "Find").AddComponent<Button>();
        ranked.changeLoadoutButton = Child(match, "Change").AddComponent<Button>();
        ranked.dismissButton = Child(panel, "Back").AddComponent<Button>();
        ranked.rankStatusText = Text(match, "Status");
        ranked.nextRankText = Text(match, "Next");
        ranked.rankRewardText = Text(match, "Reward");
        // Both sprites use the same white texture, so their names are what the row test tells wins
        // from losses by.
        ranked.winSprite = Sprite.Create(Texture2D.White, name: "win");
        ranked.lossSprite = Sprite.Create(Texture2D.White, name: "loss");
        var strip = Child(match, "Strip").AddComponent<RankedLoadoutStripView>();
        ranked.loadoutStripView = strip;
        ranked.noMatchHistoryText = Text(history, "No Matches");
        ranked.noSeasonHistoryText = Text(history, "No Seasons");
        // Each row gets just the image and the two name texts that the tests read.
        ranked.matchHistoryRows = Enumerable.Range(0, historyRows).Select(i =>
        {
            var row = Child(history, "Row " + i).AddComponent<RankedMatchHistoryRowView>();
            row.resultImage = row.GameObject.AddComponent<Image>();
            row.azurePlayerNameText = Text(row.GameObject, "Azure");
            row.crimsonPlayerNameText = Text(row.GameObject, "Crimson");
            return row;
        }).ToArray();
        ranked.seasonHistoryCards = Enumerable.Range(0, seasonCards).Select(i => Child(history, "Card " + i).AddComponent<RankedSeasonHistoryCardView>()).ToArray();
        ranked.leaderboardRows = Enumerable.Range(0, boardRows).Select(i =>
        {
            var row = Child(board, "Place " + i).AddComponent<RankedLeaderboardRowView>();
            row.playerNameText = Text(row.GameObject, "Name");
            row.winLossText = Text(row.GameObject, "WinLoss");
            row.ratioAndStreakText = Text(row.GameObject, "Ratio");
            return row;
        }).ToArray();
        // The hub is hidden before its root becomes active, so a test that finds the panel shown
        // knows that the controller opened it.
        panel.SetActive(false);
        root.SetActive(true);
        return new Rig(ranked, panel, match, history, board, ranks, matchmaking, cancel, loadout);
    }

    private GameObject Child(GameObject parent, string name) => scene.CreateObject(name, parent.Transform);

    private TextLabel Text(GameObject parent, string name) => Child(parent, name).AddComponent<TextLabel>();

    /// <summary>
    /// The colour is set on the image before the controller becomes active, because it is from
    /// these images that it learns its selected and unselected colours.
    /// </summary>
    private (Button, Image) TabOf(GameObject parent, string name, Color color)
    {
        var tab = Child(parent, name);
        var image = tab.AddComponent<Image>();
        image.Color = color;
        return (tab.AddComponent<Button>(), image);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Builds the hub's JSON answer with predictable entries. Matches with an even index are won,
    /// and the crimson name is left empty to bring out the fallback name. Place i has 3i wins, i
    /// losses and a streak of 2i, so place 1 reads 3, 1 and 2. The guidance is inserted as raw
    /// JSON, so passing "null" yields a JSON null and not a string.
    /// </summary>
    private static string Hub(int matches = 1, int seasons = 1, int places = 1, string guidance = "{\"nextRankId\":\"bronze_2\",\"rankUpRewardAmount\":1240,\"canRankUp\":true,\"winsToRankUp\":2}") =>
        "{\"rankState\":{\"rankId\":\"bronze_3\"},\"rankGuidance\":" + guidance
        + ",\"currentLoadout\":{\"wardenId\":\"missile\",\"krevlinSkinId\":\"ember_core\"}"
        + ",\"matchHistory\":[" + string.Join(",", Enumerable.Range(0, matches).Select(i =>
            $$$"""{"matchId":"m{{{i}}}","won":{{{(i % 2 == 0 ? "true" : "false")}}},"azurePlayer":{"playerId":"a","displayName":"Azure {{{i}}}"},"crimsonPlayer":{"playerId":"c","displayName":""}}"""))
        + "],\"seasonHistory\":[" + string.Join(",", Enumerable.Range(0, seasons).Select(_ => "{\"seasonId\":\"s\",\"rankId\":\"gold_2\"}"))
        + "],\"leaderboard\":[" + string.Join(",", Enumerable.Range(0, places).Select(i =>
            $$$"""{"playerId":"p{{{i}}}","displayName":"P{{{i}}}","rankId":"silver_4","wins":{{{3 * i}}},"losses":{{{i}}},"winStreak":{{{2 * i}}}}"""))
        + "]}";

    /// <summary>
    /// Reads the object's own flag and ignores its parents. Rows on the History panel can therefore
    /// be checked while the hub is on its Match tab and that panel is inactive.
    /// </summary>
    private static bool Shown(Component c) => c.GameObject.ActiveSelf;

    [Fact]
    public void Tabs_show_their_own_panel_and_take_the_scenes_selected_colour()
    {
        var rig = Build();
        // Opened without a refresh, so no answer has to be queued and the tabs are tested without
        // any load.
        rig.Ranked.OpenHub(refresh: false);
        Assert.Equal((true, false, false, RankedPanelController.RankedTab.Match), (rig.Match.ActiveSelf, rig.History.ActiveSelf, rig.Leaderboard.ActiveSelf, rig.Ranked.CurrentTab));

        rig.Ranked.historyTabButton!.OnClick.Invoke();
        Assert.Equal((false, true, false), (rig.Match.ActiveSelf, rig.History.ActiveSelf, rig.Leaderboard.ActiveSelf));
        Assert.Equal((Unselected, Selected, Unselected), (rig.Ranked.matchTabImage!.Color, rig.Ranked.historyTabImage!.Color, rig.Ranked.leaderboardTabImage!.Color));

        rig.Ranked.leaderboardTabButton!.OnClick.Invoke();
        Assert.Equal((false, false, true, RankedPanelController.RankedTab.Leaderboard), (rig.Match.ActiveSelf, rig.History.ActiveSelf, rig.Leaderboard.ActiveSelf, rig.Ranked.CurrentTab));
        Assert.Equal((Unselected, Unselected, Selected), (rig.Ranked.matchTabImage.Color, rig.Ranked.historyTabImage.Color, rig.Ranked.leaderboardTabImage.Color));

        rig.Ranked.matchTabButton!.OnClick.Invoke();
        Assert.Equal((true, false, false), (rig.Match.ActiveSelf, rig.History.ActiveSelf, rig.Leaderboard.ActiveSelf));

        // Opening again always lands on the Match tab.
        rig.Ranked.ShowHistory();
        rig.Ranked.OpenHub(refresh: false);
        Assert.Equal(RankedPanelController.RankedTab.Match, rig.Ranked.CurrentTab);
    }

    /// <summary>
    /// The button and ToggleRanks work on the same panel: one press shows the ladder and the direct
    /// call hides it again.
    /// </summary>
    [Fact]
    public void View_ranks_flips_the_ladder_panel()
    {
        var rig = Build();
        rig.Ranked.OpenHub(refresh: false);
        Assert.False(rig.Ranks.ActiveSelf);
        rig.Ranked.viewRanksButton!.OnClick.Invoke();
        Assert.True(rig.Ranked.IsRankPanelShown);
        rig.Ranked.ToggleRanks();
        Assert.False(rig.Ranks.ActiveSelf);
    }

    [Fact]
    public void The_hub_shows_guidance_next_rank_and_a_grouped_reward()
    {
        var rig = Build();
        // With the answer already queued, the whole load finishes inside OpenHub, which is why
        // LastRefresh can be checked on the next line without waiting.
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(Hub()));
        rig.Ranked.OpenHub();
        Assert.True(rig.Ranked.LastRefresh.IsCompletedSuccessfully);
        // The default guidance allows only ranking up, with 2 wins and a reward of 1240, so the
        // status has no second half and the reward is written "1,240".
        Assert.Equal(("Rank up in 2 consecutive wins", "Next Rank: Bronze 2", "1,240"),
            (rig.Ranked.rankStatusText!.Text, rig.Ranked.nextRankText!.Text, rig.Ranked.rankRewardText!.Text));

        // An empty next rank id means there is nothing above. The reward then shows a dash even
        // though the answer carries an amount of 100.
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(Hub(guidance: "{\"nextRankId\":\"\",\"rankUpRewardAmount\":100,\"canRankDown\":true,\"lossesToRankDown\":2}")));
        rig.Ranked.OpenHub();
        Assert.Equal(("Highest rank \u2022 Rank down in 2 consecutive losses", "Highest Rank", "\u2014"),
            (rig.Ranked.rankStatusText.Text, rig.Ranked.nextRankText.Text, rig.Ranked.rankRewardText.Text));

        // Missing guidance is kept apart from the top rank: both lines say that the data is
        // unavailable, and the earlier texts must not remain.
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(Hub(guidance: "null")));
        rig.Ranked.OpenHub();
        Assert.Equal(("Rank status unavailable", "Next rank unavailable", "\u2014"),
            (rig.Ranked.rankStatusText.Text, rig.Ranked.nextRankText.Text, rig.Ranked.rankRewardText.Text));
    }

    [Fact]
    public void Rows_show_the_first_entries_and_the_rest_are_cleared()
    {
        var rig = Build(historyRows: 8, seasonCards: 2, boardRows: 3);
        // More matches than rows and fewer places than rows: of 12 matches the first 8 are shown,
        // and of 3 leaderboard rows the third has no entry and is hidden.
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(Hub(matches: 12, seasons: 1, places: 2)));
        rig.Ranked.OpenHub();
        var rows = rig.Ranked.matchHistoryRows;
        Assert.All(rows, r => Assert.True(Shown(r)));
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "Azure " + i), rows.Select(r => r.azurePlayerNameText!.Text));
        Assert.All(rows, r => Assert.Equal(RankedMatchHistoryRowView.FallbackName, r.crimsonPlayerNameText!.Text));
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i % 2 == 0 ? "win" : "loss"), rows.Select(r => r.resultImage!.Sprite!.Name));
        Assert.False(rig.Ranked.noMatchHistoryText!.GameObject.ActiveSelf);

        // No rank library: a season card cannot show its rank and stays hidden.
        Assert.All(rig.Ranked.seasonHistoryCards, c => Assert.False(Shown(c)));
        // The empty text follows the data and not the visible cards: one season did arrive, so the
        // text stays hidden although no card is shown.
        Assert.False(rig.Ranked.noSeasonHistoryText!.GameObject.ActiveSelf);

        var board = rig.Ranked.leaderboardRows;
        Assert.Equal([true, true, false], board.Select(Shown));
        // The figure after "W/L" is wins divided by all games played. Place 1 has 3 wins and 1
        // loss, so 3 / 4 gives 0.75 and not 3.00, and with no games at all it is 0.00 instead of a
        // division by zero.
        Assert.Equal(("P0", "Wins: 0\nLosses: 0", "W/L: 0.00\nStreak: 0"), (board[0].playerNameText!.Text, board[0].winLossText!.Text, board[0].ratioAndStreakText!.Text));
        Assert.Equal(("Wins: 3\nLosses: 1", "W/L: 0.75\nStreak: 2"), (board[1].winLossText!.Text, board[1].ratioAndStreakText!.Text));
    }

    [Fact]
    public void An_empty_hub_shows_both_empty_texts_and_no_rows()
    {
        var rig = Build();
        // Filled first, so that the second answer, which leaves the lists out entirely, has rows
        // to clear. An absent list counts as an empty one.
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(Hub(matches: 3, places: 2)));
        rig.Ranked.OpenHub();
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok("{\"rankState\":{\"rankId\":\"bronze_3\"}}"));
        rig.Ranked.OpenHub();
        Assert.True(rig.Ranked.noMatchHistoryText!.GameObject.ActiveSelf);
        Assert.True(rig.Ranked.noSeasonHistoryText!.GameObject.ActiveSelf);
        Assert.All(rig.Ranked.matchHistoryRows, r => Assert.False(Shown(r)));
        Assert.All(rig.Ranked.leaderboardRows, r => Assert.False(Shown(r)));
    }

    /// <summary>
    /// Three ways to fail: an error status, a success with an empty body, and a success whose JSON
    /// is null. The last one can be parsed but holds no hub, so it gets a message of its own.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"error\":\"internal_error\"}", "Ranked hub data could not be loaded.")]
    [InlineData(200, "", "Ranked hub data could not be loaded.")]
    [InlineData(200, "null", "Ranked hub returned invalid data.")]
    public void A_failed_load_logs_a_warning_and_leaves_the_hub_cleared(int status, string body, string message)
    {
        var rig = Build();
        // A good load comes first, to prove that a failure also removes rows that were already on
        // screen.
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(Hub(matches: 3, places: 2)));
        rig.Ranked.OpenHub();
        Assert.True(Shown(rig.Ranked.matchHistoryRows[0]));

        http.Answers.Enqueue(_ => status == 200 ? ScriptedHttpClient.Ok(body) : ScriptedHttpClient.Status(status, body));
        // Capturing starts after the good load, so the lines below belong to the failing refresh.
        using var log = Log.Capture();
        rig.Ranked.OpenHub();
        // The refresh task ends successfully even though the load failed: the controller turns the
        // failure into a warning. The panel stays open with its empty text.
        Assert.True(rig.Ranked.LastRefresh.IsCompletedSuccessfully);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Ranked hub refresh failed: " + message);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.True(rig.Ranked.noMatchHistoryText!.GameObject.ActiveSelf);
        Assert.All(rig.Ranked.matchHistoryRows, r => Assert.False(Shown(r)));
        Assert.All(rig.Ranked.leaderboardRows, r => Assert.False(Shown(r)));
    }

    [Fact]
    public void An_unauthorised_answer_refreshes_the_session_once_and_asks_again()
    {
        var rig = Build();
        // Answers are taken in the order they were queued: the refusal for the first request, the
        // hub for the repeated one.
        http.Answers.Enqueue(_ => ScriptedHttpClient.Status(401));
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(Hub()));
        rig.Ranked.OpenHub();
        Assert.True(rig.Ranked.LastRefresh.IsCompletedSuccessfully);
        // The first request carries the old token and the repeat carries the new one. The new
        // token is also kept in the shared state, so later requests start with it.
        Assert.Equal(["Bearer access", "Bearer refreshed"], http.Requests.Select(r => r.Headers["Authorization"]));
        Assert.Equal(("refreshed", 1), (state.Session!.AccessToken, auth.Refreshes));
        Assert.Equal("Next Rank: Bronze 2", rig.Ranked.nextRankText!.Text);

        // A second refusal after the refresh is a plain failure: no endless refreshing.
        http.Requests.Clear();
        http.Answers.Enqueue(_ => ScriptedHttpClient.Status(401));
        http.Answers.Enqueue(_ => ScriptedHttpClient.Status(401));
        using var log = Log.Capture();
        rig.Ranked.OpenHub();
        // Two requests, the first try and one repeat. The refresh count is 2 because it runs on
        // from the first half of the test: one refresh there and one here.
        Assert.Equal(2, http.Requests.Count);
        Assert.Equal(2, auth.Refreshes);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Ranked hub refresh failed: Ranked hub data could not be loaded.");
    }

    [Fact]
    public void Without_a_session_the_hub_stays_hidden_and_the_online_screen_explains()
    {
        // Without a session OpenHub stops before it shows the panel or sends a request, and passes
        // the case to the online flow.
        var rig = Build(signedIn: false);
        rig.Ranked.OpenHub();
        Assert.False(rig.Panel.ActiveSelf);
        Assert.Equal(["session required"], online.Calls);
        Assert.Empty(http.Requests);
        Assert.False(RankedPanelController.HasAccountSession(null));
        Assert.True(RankedPanelController.HasAccountSession(Accounts.Session()));
    }

    [Fact]
    public void Find_opponent_hands_over_and_a_cancelled_search_comes_back_without_a_new_load()
    {
        var rig = Build();
        // Two matches, so that row 1 has a name that can be recognised after the search is
        // cancelled.
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(Hub(matches: 2)));
        rig.Ranked.OpenHub();
        rig.Ranked.findOpponentButton!.OnClick.Invoke();
        Assert.False(rig.Panel.ActiveSelf);
        Assert.Equal(["begin SingleBall"], online.Calls);

        // One press of the matchmaking panel's button must both cancel the online flow and bring
        // the hub back. The single request and the kept row show that the earlier data is reused.
        rig.CancelSearch.OnClick.Invoke();
        Assert.Equal(["begin SingleBall", "cancel"], online.Calls);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.Single(http.Requests);
        Assert.Equal("Azure 1", rig.Ranked.matchHistoryRows[1].azurePlayerNameText!.Text);

        // The game over's ranked-lobby action opens it with a new load.
        rig.Ranked.OpenHub();
        // No answer is queued for this second load, as the number of requests is all that matters
        // here.
        Assert.Equal(2, http.Requests.Count);
    }

    [Fact]
    public void A_newer_saved_loadout_shows_until_the_hub_answers_with_its_own()
    {
        var rig = Build();
        // This player's own loadout, saved on the device after the account's.
        PlayerLoadoutPrefs.Save(new AccountLoadout(Accounts.Account().Player.PlayerId, "barrage", null, "frost_core", null, null, null, null, Accounts.Now.AddDays(1)));
        // Holds the answer back, so the strip can be read while the load is still running. Until
        // then it shows the loadout saved on the device, dated one day after Accounts.Now.
        var held = http.Held = new TaskCompletionSource<JsonHttpResponse>();
        rig.Ranked.OpenHub();
        Assert.False(rig.Ranked.LastRefresh.IsCompleted);
        Assert.Equal(("barrage", "frost_core"), (rig.Ranked.loadoutStripView!.currentLoadout!.wardenId, rig.Ranked.loadoutStripView.currentLoadout.krevlinSkinId));

        held.SetResult(ScriptedHttpClient.Ok(Hub()));
        // Releasing the answer may finish the refresh on another thread, so the test waits, with a
        // limit that turns a hang into a failure.
        Assert.True(rig.Ranked.LastRefresh.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(("missile", "ember_core"), (rig.Ranked.loadoutStripView.currentLoadout!.wardenId, rig.Ranked.loadoutStripView.currentLoadout.krevlinSkinId));
    }

    [Fact]
    public void A_loadout_change_on_the_loadout_screen_reaches_the_strip()
    {
        var rig = Build();
        rig.Ranked.OpenHub(refresh: false);
        rig.Ranked.changeLoadoutButton!.OnClick.Invoke();
        Assert.True(rig.Loadout.IsOpen);
        // C# lets only the declaring class raise an event, so the test fetches the private field
        // behind it, which has the event's name. Renaming the event or giving it custom accessors
        // breaks this lookup. With no subscriber the field would be null and the call would throw,
        // so this also proves that the hub listens.
        var raise = typeof(LoadoutPanelController).GetField("LoadoutChanged", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        ((Action<AccountLoadout>)raise.GetValue(rig.Loadout)!).Invoke(new AccountLoadout("p", "capture", Accounts.Now));
        Assert.Equal("capture", rig.Ranked.loadoutStripView!.currentLoadout!.wardenId);
    }

    [Fact]
    public void Only_the_latest_refresh_applies_and_destroying_the_screen_ends_its_load_silently()
    {
        var rig = Build();
        // The first load is held while the second is answered from the queue, so the older answer
        // arrives last.
        var first = http.Held = new TaskCompletionSource<JsonHttpResponse>();
        rig.Ranked.OpenHub();
        var stale = rig.Ranked.LastRefresh;
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok(Hub(matches: 1)));
        rig.Ranked.OpenHub();
        first.SetResult(ScriptedHttpClient.Ok(Hub(matches: 3)));
        Assert.True(stale.Wait(TimeSpan.FromSeconds(30)));
        // The newer answer had one match and the stale one three. Had the stale answer been
        // applied, all three of these rows would be shown.
        Assert.Equal([true, false, false], rig.Ranked.matchHistoryRows.Take(3).Select(Shown));

        var last = http.Held = new TaskCompletionSource<JsonHttpResponse>();
        rig.Ranked.OpenHub();
        var running = rig.Ranked.LastRefresh;
        using var log = Log.Capture();
        // Destroyed while its load is still waiting; the frame lets the destruction take effect
        // before the error answer arrives.
        scene.Destroy(rig.Ranked.GameObject);
        Frames(1);
        last.SetResult(ScriptedHttpClient.Status(500));
        Assert.True(running.Wait(TimeSpan.FromSeconds(30)));
        // The same status 500 gives a warning on a living screen, so silence here shows that the
        // load ended with its screen.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_refresh_without_an_environment_is_logged_not_lost()
    {
        // The player is signed in but has no configuration, so the refresh fails before a request
        // can be made. The task must still complete, with the failure visible in the log.
        var rig = Build(withConfig: false);
        using var log = Log.Capture();
        rig.Ranked.OpenHub();
        Assert.True(rig.Ranked.LastRefresh.IsCompletedSuccessfully);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Ranked hub refresh failed: ", StringComparison.Ordinal));
        Assert.Empty(http.Requests);
    }

    [Fact]
    public void Back_home_hides_the_hub_and_returns_the_flow_home()
    {
        var rig = Build();
        // Assigned after Build, as this test alone needs it. The hub sits within online play, so
        // the root is active while the hub is open, and going back must hide both.
        var onlineRoot = rig.Ranked.onlineRoot = scene.CreateObject("Online Root");
        rig.Ranked.OpenHub(refresh: false);
        Assert.True(onlineRoot.ActiveSelf);
        rig.Ranked.dismissButton!.OnClick.Invoke();
        Assert.False(rig.Panel.ActiveSelf);
        Assert.False(onlineRoot.ActiveSelf);
    }
}

/// <summary>
/// Checks the screen as RankedScreenBuilder wires it into the game's flow, which the hand-wired
/// tests above cannot show.
/// </summary>
public sealed class RankedScreenBuilderTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new(playerClient: false);

    public void Dispose() => prefs.Dispose();

    [Fact]
    public void The_built_screen_is_the_flows_hub_with_its_pools_and_opens_from_online_play()
    {
        var scene = new Scene("Ranked build") { IsHeadless = true };
        var backend = StartupBackendBuilder.Build(scene, new AppEnvironmentConfig { supabaseUrl = "https://vaskdev.localhost", supabasePublishableKey = "k", apiBaseUrl = "https://localhost/vask-krevlin" });
        var match = GameSceneBuilder.BuildClient(scene);
        var ranked = RankedScreenBuilder.Build(scene, backend, match, loadout: null);
        var http = new ScriptedHttpClient();
        http.Answers.Enqueue(_ => ScriptedHttpClient.Ok("{\"rankState\":{\"rankId\":\"silver_4\"}}"));
        // Swapped in before the hub is first opened, so its load goes to the scripted client.
        ranked.HttpClientFactory = () => http;
        scene.Step(1f / 60f);

        // The link must hold in both directions: the flow opens this hub, and the hub uses the
        // flow's own matchmaking panel, whose cancel brings it back.
        Assert.Same(ranked, match.Flow.rankedPanelController);
        Assert.Same(match.Flow.matchmakingPanelController, ranked.matchmakingPanelController);
        Assert.Equal((RankedScreenBuilder.HistoryRows, RankedScreenBuilder.SeasonCards, RankedScreenBuilder.LeaderboardRows),
            (ranked.matchHistoryRows.Length, ranked.seasonHistoryCards.Length, ranked.leaderboardRows.Length));
        // The controller takes its selected and unselected colours from these two images, so equal
        // colours would leave the tabs looking alike.
        Assert.NotEqual(ranked.matchTabImage!.Color, ranked.historyTabImage!.Color);
        Assert.False(ranked.IsShown);

        // The state has no account yet, so choosing online play must not open the hub; the same
        // call succeeds once a session is applied below.
        match.Flow.SelectVsOnline();
        Assert.False(ranked.IsShown);

        // Ten years, or 315,360,000 seconds, keeps the session from expiring here, where the scene
        // has no TestClock. The "Bearer access" check below then sees the first token and not a
        // refreshed one.
        backend.State.State.Apply(Accounts.Session(expiresIn: 10L * 365 * 86400), Accounts.Account());
        match.Flow.SelectVsOnline();
        Assert.True(ranked.IsShown);
        Assert.True(ranked.LastRefresh.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal("Bearer access", Assert.Single(http.Requests).Headers["Authorization"]);
        Assert.False(ranked.IsRankPanelShown);
        ranked.viewRanksButton!.OnClick.Invoke();
        Assert.True(ranked.IsRankPanelShown);
        Assert.NotNull(ranked.loadoutStripView!.wardenSpriteBinder);
        Assert.Equal("Warden Preview Background", ranked.loadoutStripView.wardenImage!.Transform.Parent!.GameObject.Name);
    }

    /// <summary>
    /// In these two modes the builder still runs but must leave the flow without a hub. With the
    /// default options, as in the test above, the flow gets one.
    /// </summary>
    [Theory]
    [InlineData(OnlineConnectionMode.DirectServer)]
    [InlineData(OnlineConnectionMode.Relay)]
    public void With_the_online_screen_set_to_an_address_or_a_relay_code_online_play_skips_the_hub(OnlineConnectionMode mode)
    {
        var scene = new Scene("Ranked build, " + mode) { IsHeadless = true };
        var backend = StartupBackendBuilder.Build(scene, new AppEnvironmentConfig());
        // Only the mode differs from the default options, so the missing hub can be put down to
        // the mode alone.
        var match = GameSceneBuilder.BuildClient(scene, OnlineLaunchOptions.Default with { Mode = mode });
        RankedScreenBuilder.Build(scene, backend, match, loadout: null);
        Assert.Null(match.Flow.rankedPanelController);
    }
}
