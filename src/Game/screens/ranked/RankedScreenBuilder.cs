/*
 * Assembles the ranked screen's object tree in code and hands the finished parts to one
 * RankedPanelController. Build creates the canvas hidden, fills the controller's fields from the
 * scene and the two service bundles, then runs one helper per panel, each of which returns the
 * root object it built. The helpers also write their labels, images, buttons and row views
 * straight into the controller they receive, so it has to exist before they run. Rows and cards
 * are created once in fixed numbers and start without player data, which arrives later through
 * their Apply methods. The controller's object stays inactive until its fields are set.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// Builds the ranked screen over the home menu and below the loadout screen it opens: the header with its three
/// tabs, the Match panel, the History panel, the Leaderboard panel and the ladder the view-ranks button shows.
/// </summary>
public static class RankedScreenBuilder
{
    public const int SortingOrder = 22;
    /// <summary>
    /// The rows run downwards from HeadingY while the "Past seasons" heading stands at a fixed
    /// -385, so a larger count pushes the last rows towards that heading.
    /// </summary>
    public const int HistoryRows = 8;
    /// <summary>
    /// The cards are centred with i - 1.5, which is the middle of four; another count needs another
    /// offset to stay centred.
    /// </summary>
    public const int SeasonCards = 4;
    public const int LeaderboardRows = 10;

    /// <summary>
    /// Also the background of the View ranks, Change loadout and Close buttons, so a change here
    /// reaches beyond the tabs.
    /// </summary>
    private static readonly Color TabColor = new(0.12f, 0.15f, 0.27f, 0.95f);
    private static readonly Color TabSelected = new(0.28f, 0.44f, 0.9f, 0.98f);
    private static readonly Color RowColor = new(0.08f, 0.1f, 0.19f, 0.92f);
    private static readonly Color Gold = new(1f, 0.84f, 0.42f);

    /// <summary>
    /// Distance between tab centres. Each tab is 10 units narrower, so 290 wide tabs at -300, 0 and
    /// 300 leave a 10 unit gap.
    /// </summary>
    private const float TabStep = 300f;
    private const float RowWidth = ScreenKit.TallContentWidth;
    /// <summary>
    /// Shared start line of the History and Leaderboard headings; their rows are placed relative to
    /// it, so moving it moves both lists.
    /// </summary>
    private const float HeadingY = ScreenKit.TallTabsY - 90f;

    /// <summary>
    /// The three required arguments are checked before anything is created, so a null leaves the
    /// scene untouched. A null loadout is accepted and simply stored in the controller.
    /// </summary>
    public static RankedPanelController Build(Scene scene, StartupBackend backend, MatchServices match, LoadoutPanelController? loadout)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(match);
        var art = ProfileLibraryArt.LoadDefault();
        // May be null. The ladder is then still built with its rank names, because RankBadge.Show
        // returns false without touching the images.
        var ranks = VisualAssetService.GetAsset<RankVisualLibrary>(ProfileLibraryArt.RankLibraryAddress, VisualAssetScope.RankVisuals);

        var canvas = ScreenKit.Screen(scene, "Ranked", SortingOrder);
        // Hidden before its content is added, so nothing half built is drawn and the components
        // added below it do not wake before their fields are set.
        canvas.GameObject.SetActive(false);
        // Created before the glass panel so that it lies behind it; the order of siblings is the
        // drawing order.
        ScreenKit.Fill(scene, "Backdrop", canvas.Transform, new Color(0.02f, 0.02f, 0.05f, 0.97f));
        var body = ScreenKit.GlassPanel(scene, "Panel", canvas.Transform, ScreenKit.TallPanelSize, Vector2.Zero).Transform;

        // The controller lives under its own root and not under the canvas, so hiding the canvas
        // does not disable the controller that has to show it again.
        var holder = DefaultControls.CreateObject(scene, "Ranked Controller", scene.CreateObject("Ranked Screen").Transform);
        // Adding a component to an active object would enable it at once, with its fields still
        // empty. The object is switched on again after the last panel is assigned.
        holder.SetActive(false);
        var ranked = holder.AddComponent<RankedPanelController>();
        ranked.applicationStateProvider = backend.State;
        ranked.environmentProvider = backend.Environment;
        ranked.matchFlowCoordinator = match.Flow;
        // Looked up once, here. The matchmaking and online screens must already be in the scene,
        // though they may be inactive, or these references stay empty.
        ranked.matchmakingPanelController = scene.FindObjectOfType<MatchmakingPanelController>(includeInactive: true);
        // The online screen has a canvas of its own, so its root is not this screen's to show.
        var online = scene.FindObjectOfType<OnlineUIController>(includeInactive: true);
        ranked.onlineUiController = online;
        ranked.loadoutPanelController = loadout;
        ranked.rankVisualLibrary = ranks;
        ranked.rankedPanelRoot = canvas.GameObject;
        // The two result sprites are drawn at run time and shared by the history rows, which
        // receive them through Apply.
        ranked.winSprite = Sprite.Create(ResultTexture(won: true), name: "ranked win");
        ranked.lossSprite = Sprite.Create(ResultTexture(won: false), name: "ranked loss");

        // Header, tabs and every tab's content stay on the glass inside the tall panel's frame.
        ScreenKit.TallTitle(scene, body, "RANKED", 0f);
        ranked.dismissButton = ScreenKit.TallBack(scene, body);
        (ranked.matchTabButton, ranked.matchTabImage) = Tab(scene, body, "Match", -TabStep, TabSelected);
        (ranked.historyTabButton, ranked.historyTabImage) = Tab(scene, body, "History", 0f, TabColor);
        (ranked.leaderboardTabButton, ranked.leaderboardTabImage) = Tab(scene, body, "Leaderboard", TabStep, TabColor);

        // The panels write into the controller while they are built, and the returned root is what
        // the controller can show or hide as a tab's content.
        ranked.matchPanel = BuildMatchPanel(scene, body, ranked);
        ranked.historyPanel = BuildHistoryPanel(scene, body, ranked, art);
        ranked.leaderboardPanel = BuildLeaderboardPanel(scene, body, ranked, art);
        // Parented to the canvas instead of the glass body and created last, so the ladder covers
        // the header and tabs too.
        ranked.rankPanel = BuildRankPanel(scene, canvas.Transform, ranked, ranks);

        // From here on the controller may run: its references, rows and panels are in place.
        holder.SetActive(true);

        // The hub is the lobby of matchmade play. A typed address or a relay code needs no account, so with the
        // online screen set to either, Online goes straight to it, as the server-address and relay steps expect.
        if (online == null || online.connectionMode == OnlineConnectionMode.ProxyServer)
        {
            match.Flow.rankedPanelController = ranked;
        }

        return ranked;
    }

    /// <summary>
    /// Returns the button together with its background image, so the controller can recolour the
    /// tab without searching for it. The click argument is null: no action is attached here.
    /// </summary>
    private static (Button, Image) Tab(Scene scene, Transform parent, string label, float x, Color color)
    {
        var button = ScreenKit.Button(scene, "Tab " + label, parent, label, new Vector2(TabStep - 10f, ScreenKit.TallTabHeight), new Vector2(x, ScreenKit.TallTabsY), null, color);
        button.Interactable = true;
        // Relies on ScreenKit.Button giving the button a label child; without one this line
        // throws. The search includes inactive objects because the canvas is still hidden.
        button.GetComponentInChildren<TextLabel>(includeInactive: true)!.FontSize = 34f;
        return (button, (Image)button.TargetGraphic!);
    }

    /// <summary>
    /// An empty container stretched over its parent. Positions inside it are therefore measured
    /// against the same area as the parent's own children, and one SetActive call hides the whole
    /// group.
    /// </summary>
    private static GameObject Section(Scene scene, Transform parent, string name)
    {
        var section = DefaultControls.CreateObject(scene, name, parent);
        section.Rect().Stretch();
        return section;
    }

    private static TextLabel Muted(Scene scene, Transform parent, string name, string text, float size, Vector2 position, Vector2 box)
    {
        var label = ScreenKit.Text(scene, name, parent, text, size, position, box);
        label.Color = ScreenKit.Theme.MutedText;
        return label;
    }

    /// <summary>
    /// Builds the content of the Match tab. Texts that depend on the player start empty or with the
    /// "no reward" text, and the controller gets a reference to each one it has to fill.
    /// </summary>
    private static GameObject BuildMatchPanel(Scene scene, Transform body, RankedPanelController ranked)
    {
        var panel = Section(scene, body, "Match Panel").Transform;
        ranked.currentLeagueImage = ScreenKit.Picture(scene, "League", panel, new Vector2(260f, 260f), new Vector2(0f, 410f));
        ranked.currentRankNumberImage = ScreenKit.Picture(scene, "Rank Number", panel, new Vector2(100f, 100f), new Vector2(0f, 225f));
        ranked.rankStatusText = ScreenKit.Text(scene, "Rank Status", panel, string.Empty, 33f, new Vector2(0f, 130f), new Vector2(RowWidth - 20f, 96f));
        ranked.nextRankText = ScreenKit.Text(scene, "Next Rank", panel, string.Empty, 46f, new Vector2(0f, 55f), new Vector2(RowWidth - 20f, 70f), bold: true);
        Muted(scene, panel, "Reward Caption", "Rank-up reward", 34f, new Vector2(-110f, -20f), new Vector2(340f, 56f));
        var icons = EconomyScreensBuilder.CreateCurrencyIcons();
        var icon = ScreenKit.Picture(scene, "Reward Icon", panel, new Vector2(56f, 56f), new Vector2(100f, -20f));
        // A missing "season_mark" icon is tolerated: the picture just gets no sprite and the rest
        // of the panel is built as usual.
        if (icons.TryGetSprite("season_mark", out var mark))
        {
            icon.Sprite = mark;
        }

        // Starts with the controller's own "no reward" text, so the caption beside it is never
        // left without a value before data arrives.
        ranked.rankRewardText = ScreenKit.Text(scene, "Reward", panel, RankedPanelController.NoRewardText, 40f, new Vector2(200f, -20f), new Vector2(140f, 60f), bold: true);
        ranked.rankRewardText.Color = Gold;
        ranked.viewRanksButton = ScreenKit.Button(scene, "View Ranks", panel, "View ranks", new Vector2(360f, 90f), new Vector2(0f, -120f), null, TabColor);
        ranked.viewRanksButton.Interactable = true;

        Muted(scene, panel, "Loadout Caption", "Your loadout", 32f, new Vector2(0f, -215f), new Vector2(600f, 48f));
        // The order matters: the strip below takes its images by index. "Node" at index 2 becomes
        // brickImage and "Court" at index 3 becomes fieldImage, so reordering the names means
        // reordering that assignment.
        string[] names = ["Warden", "Krevlin", "Node", "Court", "Wall", "Fallout"];
        var images = new Image[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Centres six tiles around 0: i = 0 gives -355 and i = 5 gives 355. With 128 wide
            // tiles and a step of 142, 14 units stay free between neighbours.
            var x = (i - 2.5f) * 142f;
            images[i] = DefaultControls.CreateImage(scene, names[i] + " Preview", panel, Color.White, new Vector2(128f, 128f));
            images[i].RectTransform.AnchoredPosition = new Vector2(x, -315f);
            Muted(scene, panel, names[i] + " Caption", names[i], 24f, new Vector2(x, -400f), new Vector2(140f, 34f));
        }

        // The strip's Awake passes these images on to be prepared. Since the canvas is inactive,
        // Awake waits until after the assignment that follows; on an active object it would find
        // them null.
        var strip = panel.GameObject.AddComponent<RankedLoadoutStripView>();
        (strip.wardenImage, strip.krevlinImage, strip.brickImage, strip.fieldImage, strip.wallImage, strip.falloutImage) =
            (images[0], images[1], images[2], images[3], images[4], images[5]);
        ranked.loadoutStripView = strip;

        ranked.changeLoadoutButton = ScreenKit.Button(scene, "Change Loadout", panel, "Change loadout", new Vector2(420f, 100f), new Vector2(0f, -530f), null, TabColor);
        ranked.changeLoadoutButton.Interactable = true;
        ranked.findOpponentButton = ScreenKit.Button(scene, "Find Opponent", panel, "Find opponent", new Vector2(640f, 150f), new Vector2(0f, -710f), null,
            new Color(0.12f, 0.3f, 0.66f, 0.95f));
        ranked.findOpponentButton.Interactable = true;
        // The main action of the tab gets a larger label than the button's default size; like the
        // tabs, it needs the label child to exist.
        ranked.findOpponentButton.GetComponentInChildren<TextLabel>(includeInactive: true)!.FontSize = 52f;
        return panel.GameObject;
    }

    /// <summary>
    /// Builds the History tab as two blocks, matches above and seasons below. Each block has a
    /// fixed pool of views and a text for the case that there is nothing to list.
    /// </summary>
    private static GameObject BuildHistoryPanel(Scene scene, Transform body, RankedPanelController ranked, ProfileLibraryArt art)
    {
        var panel = Section(scene, body, "History Panel").Transform;
        ScreenKit.Text(scene, "Matches Heading", panel, "Recent matches", 40f, new Vector2(0f, HeadingY), new Vector2(RowWidth, 60f), bold: true);
        // Stands at the same height as the first match row, so the message takes the place of the
        // list when it is empty.
        ranked.noMatchHistoryText = Muted(scene, panel, "No Matches", "No ranked matches yet.", 32f,
            new Vector2(0f, HeadingY - 78f), new Vector2(RowWidth - 20f, 50f));
        var rows = new RankedMatchHistoryRowView[HistoryRows];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows are 96 high and 104 apart, which leaves 8 units between them. The eighth row, i
            // = 7, lies at HeadingY - 78 - 728 = HeadingY - 806.
            rows[i] = HistoryRow(scene, panel, i, new Vector2(0f, HeadingY - 78f - i * 104f), art);
        }

        ranked.matchHistoryRows = rows;
        ScreenKit.Text(scene, "Seasons Heading", panel, "Past seasons", 40f, new Vector2(0f, -385f), new Vector2(RowWidth, 60f), bold: true);
        ranked.noSeasonHistoryText = Muted(scene, panel, "No Seasons", "No past seasons yet.", 32f, new Vector2(0f, -450f), new Vector2(RowWidth - 20f, 50f));
        var cards = new RankedSeasonHistoryCardView[SeasonCards];
        for (var i = 0; i < cards.Length; i++)
        {
            var card = DefaultControls.CreateImage(scene, "Season " + (i + 1), panel, RowColor, new Vector2(200f, 240f), 18f);
            // Four cards at -330, -110, 110 and 330; each is 200 wide, so 20 units separate them.
            card.RectTransform.AnchoredPosition = new Vector2((i - 1.5f) * 220f, -575f);
            card.RaycastTarget = false;
            var view = card.GameObject.AddComponent<RankedSeasonHistoryCardView>();
            view.leagueImage = ScreenKit.Picture(scene, "League", card.Transform, new Vector2(150f, 150f), new Vector2(0f, 30f));
            view.rankNumberImage = ScreenKit.Picture(scene, "Rank Number", card.Transform, new Vector2(64f, 64f), new Vector2(0f, -80f));
            cards[i] = view;
        }

        ranked.seasonHistoryCards = cards;
        return panel.GameObject;
    }

    /// <summary>
    /// Lays one match out from left to right: result, Azure picture and name, "vs", Crimson name
    /// and picture. The sides are mirrored, so both names stand next to the centre. Names stay
    /// empty until the view's Apply runs.
    /// </summary>
    private static RankedMatchHistoryRowView HistoryRow(Scene scene, Transform parent, int index, Vector2 position, ProfileLibraryArt art)
    {
        var row = DefaultControls.CreateImage(scene, "Match " + (index + 1), parent, RowColor, new Vector2(RowWidth, 96f), 16f);
        row.RectTransform.AnchoredPosition = position;
        // The row is display only; taking it out of hit testing keeps its background from catching
        // presses.
        row.RaycastTarget = false;
        var view = row.GameObject.AddComponent<RankedMatchHistoryRowView>();
        view.resultImage = ScreenKit.Picture(scene, "Result", row.Transform, new Vector2(76f, 76f), new Vector2(-408f, 0f));
        view.azureIdentityView = Identity(scene, row.Transform, "Azure", new Vector2(-318f, 0f), ScreenKit.Azure, art);
        view.azurePlayerNameText = ScreenKit.Text(scene, "Azure Name", row.Transform, string.Empty, 32f, new Vector2(-143f, 0f), new Vector2(260f, 60f));
        Muted(scene, row.Transform, "Versus", "vs", 30f, Vector2.Zero, new Vector2(60f, 50f));
        view.crimsonPlayerNameText = ScreenKit.Text(scene, "Crimson Name", row.Transform, string.Empty, 32f, new Vector2(160f, 0f), new Vector2(260f, 60f));
        view.crimsonIdentityView = Identity(scene, row.Transform, "Crimson", new Vector2(352f, 0f), ScreenKit.Crimson, art);
        return view;
    }

    /// <summary>
    /// Builds the Leaderboard tab's fixed set of rows and gives the controller their views in order
    /// from top to bottom.
    /// </summary>
    private static GameObject BuildLeaderboardPanel(Scene scene, Transform body, RankedPanelController ranked, ProfileLibraryArt art)
    {
        var panel = Section(scene, body, "Leaderboard Panel").Transform;
        ScreenKit.Text(scene, "Leaderboard Heading", panel, "This season", 40f, new Vector2(0f, HeadingY), new Vector2(RowWidth, 60f), bold: true);
        var rows = new RankedLeaderboardRowView[LeaderboardRows];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = DefaultControls.CreateImage(scene, "Place " + (i + 1), panel, RowColor, new Vector2(RowWidth, 104f), 16f);
            // Rows are 104 high and 116 apart, leaving 12 units. The tenth row, i = 9, lies at
            // HeadingY - 88 - 1044 = HeadingY - 1132.
            row.RectTransform.AnchoredPosition = new Vector2(0f, HeadingY - 88f - i * 116f);
            row.RaycastTarget = false;
            // The place number is written once and belongs to the row, not the player: the view
            // has no reference to it. Entries must therefore be applied in ranking order, the
            // first one to row 0.
            var place = ScreenKit.Text(scene, "Place", row.Transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 36f,
                new Vector2(-418f, 0f), new Vector2(56f, 60f), bold: true);
            place.Color = i == 0 ? Gold : ScreenKit.Theme.MutedText;
            var view = row.GameObject.AddComponent<RankedLeaderboardRowView>();
            view.identityView = Identity(scene, row.Transform, "Player", new Vector2(-340f, 0f), ScreenKit.Violet, art);
            view.playerNameText = ScreenKit.Text(scene, "Name", row.Transform, string.Empty, 32f, new Vector2(-160f, 0f), new Vector2(250f, 60f));
            view.winLossText = ScreenKit.Text(scene, "Wins Losses", row.Transform, string.Empty, 26f, new Vector2(45f, 0f), new Vector2(170f, 90f));
            view.ratioAndStreakText = ScreenKit.Text(scene, "Ratio Streak", row.Transform, string.Empty, 26f, new Vector2(225f, 0f), new Vector2(170f, 90f));
            view.leagueImage = ScreenKit.Picture(scene, "League", row.Transform, new Vector2(84f, 84f), new Vector2(360f, 6f));
            // The small number is placed over the lower right corner of the league picture, and
            // created after it so that it is drawn on top.
            view.rankNumberImage = ScreenKit.Picture(scene, "Rank Number", row.Transform, new Vector2(40f, 40f), new Vector2(410f, -28f));
            rows[i] = view;
        }

        ranked.leaderboardRows = rows;
        return panel.GameObject;
    }

    /// <summary>The ladder of every rank, lowest first, over the screen; the same button hides it again.</summary>
    private static GameObject BuildRankPanel(Scene scene, Transform canvas, RankedPanelController ranked, RankVisualLibrary? ranks)
    {
        var overlay = Section(scene, canvas, "Rank Panel");
        // Fills the overlay behind the ladder, so the ranked screen is dimmed while the ranks are
        // shown.
        ScreenKit.Fill(scene, "Dim", overlay.Transform, ScreenKit.Dim);
        var body = ScreenKit.GlassPanel(scene, "Ladder", overlay.Transform, new Vector2(900f, 1380f), Vector2.Zero).Transform;
        // Its frame runs about 80 units deep at the top and bottom: the title and Close sit inside it.
        ScreenKit.Text(scene, "Title", body, "RANKS", 56f, new Vector2(0f, 545f), new Vector2(600f, 80f), bold: true);
        var ladder = VaskSharedIds.Ranks.SeasonalLadder;
        for (var i = 0; i < ladder.Count; i++)
        {
            // Highest first, down the left column and on down the right one.
            var place = ladder.Count - 1 - i;
            var x = place < 7 ? -200f : 200f;
            // Seven ranks fit in a column. Place 0 is at (-200, 440), place 6 at (-200, -412) and
            // place 7 starts the right column at (200, 440). Two columns hold fourteen; a
            // fifteenth would land on place 7 again.
            var y = 440f - (place % 7) * 142f;
            var league = ScreenKit.Picture(scene, "League " + ladder[i], body, new Vector2(96f, 96f), new Vector2(x - 110f, y));
            var number = ScreenKit.Picture(scene, "Number " + ladder[i], body, new Vector2(44f, 44f), new Vector2(x - 55f, y - 30f));
            // Hidden beforehand because RankBadge.Show leaves the images alone when it cannot
            // resolve the rank. When it can, it switches the number on for ranks that have a tier
            // sprite.
            number.GameObject.SetActive(false);
            RankBadge.Show(ranks, ladder[i], league, number);
            var name = ScreenKit.Text(scene, "Name " + ladder[i], body, RankedPanelController.FormatRank(ladder[i]), 34f, new Vector2(x + 60f, y), new Vector2(220f, 56f));
            name.Alignment = TextAnchor.MiddleLeft;
        }

        // Unlike the other buttons, this one gets its action here: it calls the controller's
        // toggle, which by then knows the panel through rankPanel.
        ScreenKit.Button(scene, "Close", body, "Close", new Vector2(300f, 84f), new Vector2(0f, -545f), ranked.ToggleRanks, TabColor);
        // The ladder starts closed. It has an active flag of its own, separate from the canvas, so
        // opening the screen does not open it.
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>A small round profile picture: icon, border and the name's initial while there is no icon.</summary>
    private static ProfileIdentityView Identity(Scene scene, Transform parent, string name, Vector2 position, Color faction, ProfileLibraryArt art)
    {
        // A corner radius of 40 on an 80 by 80 image makes a full circle. The faction colour is
        // kept but slightly transparent.
        var disc = DefaultControls.CreateImage(scene, name + " Identity", parent, new Color(faction.R, faction.G, faction.B, 0.85f), new Vector2(80f, 80f), 40f);
        disc.RectTransform.AnchoredPosition = position;
        disc.RaycastTarget = false;
        var icon = ScreenKit.Picture(scene, "Icon", disc.Transform, new Vector2(74f, 74f), Vector2.Zero);
        // At 90 units against the disc's 80, the border reaches 5 units past the rim on each side,
        // while the 74 unit icon stays inside it.
        var border = ScreenKit.Picture(scene, "Border", disc.Transform, new Vector2(90f, 90f), Vector2.Zero);
        // Neither picture has a sprite yet, so both are switched off to avoid drawing blank
        // squares over the disc.
        icon.Enabled = false;
        border.Enabled = false;
        var view = disc.GameObject.AddComponent<ProfileIdentityView>();
        view.cosmeticLibrary = art.Cosmetics;
        view.rankVisualLibrary = art.Ranks;
        view.profileIconImage = icon;
        view.profileBorderImage = border;
        (view.profileIconSpriteBinder, view.profileIconMaterialBinder) = ProfileArtBinding.AddBinders(icon, VisualAssetScope.ProfileIconSelection);
        (view.profileBorderSpriteBinder, view.profileBorderMaterialBinder) = ProfileArtBinding.AddBinders(border, VisualAssetScope.ProfileBorderSelection);
        view.initialText = ScreenKit.Text(scene, "Initial", disc.Transform, string.Empty, 40f, Vector2.Zero, new Vector2(80f, 80f), bold: true);
        view.hideMissingImages = true;
        return view;
    }

    /// <summary>A rounded square with a check mark (won) or a cross (lost), in the game's green and crimson.</summary>
    private static Texture2D ResultTexture(bool won)
    {
        var fill = won ? new Color(0.16f, 0.7f, 0.4f) : new Color(0.85f, 0.22f, 0.16f);
        return TextureGenerators.FromFunction(64, 64, won ? "ranked win" : "ranked loss", (u, v) =>
        {
            // Alpha comes from the distance to the square's edge, with a narrow soft band that
            // smooths the rounded corners.
            var cover = TextureGenerators.Coverage(TextureGenerators.RoundedRectDistance(u, v, new Vector2(0.46f, 0.46f), 0.14f), 0.02f);
            // Rows run top down in the texture: y grows upward here.
            var x = u - 0.5f;
            var y = 0.5f - v;
            float mark;
            if (won)
            {
                // Two strokes: down-right from the left, then up-right to the top corner.
                var a = Segment(x, y, new Vector2(-0.24f, 0.02f), new Vector2(-0.06f, -0.18f));
                // Starts exactly where the first stroke ends, at (-0.06, -0.18), so the check mark
                // has no gap at its corner.
                var b = Segment(x, y, new Vector2(-0.06f, -0.18f), new Vector2(0.26f, 0.2f));
                // The smaller distance wins, which joins the two strokes into one shape. The cross
                // below uses the same rule for its diagonals.
                mark = MathF.Min(a, b);
            }
            else
            {
                mark = MathF.Min(Segment(x, y, new Vector2(-0.2f, -0.2f), new Vector2(0.2f, 0.2f)), Segment(x, y, new Vector2(-0.2f, 0.2f), new Vector2(0.2f, -0.2f)));
            }

            // Turns distance into stroke strength: full up to about 0.048, nothing from 0.065 on,
            // and a ramp between them that smooths the edge. A distance of 0.055 gives 0.01 x 60 =
            // 0.6.
            var stroke = Math.Clamp((0.065f - mark) * 60f, 0f, 1f);
            // Moves each channel from the fill towards white by the stroke strength. For the green
            // fill at 0.6, red becomes 0.16 + 0.84 x 0.6 = 0.664.
            var r = fill.R + (1f - fill.R) * stroke;
            var g = fill.G + (1f - fill.G) * stroke;
            var b2 = fill.B + (1f - fill.B) * stroke;
            return new Color(r, g, b2, cover);
        });
    }

    /// <summary>
    /// Distance from a point to the stretch between a and b. The ends must differ, because the
    /// squared length is the divisor; the strokes above meet that.
    /// </summary>
    private static float Segment(float x, float y, Vector2 a, Vector2 b)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        // Position of the nearest point along the line, held to the stretch itself. For the point
        // (0.3, 0.3) and the stroke from (-0.2, -0.2) to (0.2, 0.2) the raw value is 1.25, so the
        // end b counts and the distance is about 0.141.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
