using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.Game;

/// <summary>
/// Composes the game's scene in code by calling each feature's builder in order; the details live beside the
/// components they compose.
/// </summary>
public static class GameSceneBuilder
{
    public const string WindowTitle = "Vask Krevlin";

    /// <param name="environment">The backend to talk to; the build's environment asset when not given.</param>
    /// <param name="online">How the game goes online; the command line's choice when not given.</param>
    public static Scene Build(bool headless, AppEnvironmentConfig? environment = null, OnlineLaunchOptions? online = null)
    {
        var scene = new Scene("VaskKrevlin") { IsHeadless = headless };
        scene.CreateObject("Root");
        if (headless)
        {
            return scene;
        }

        var backend = StartupBackendBuilder.Build(scene, environment);
        var economy = EconomyBackendBuilder.Build(scene, backend);
        online ??= OnlineLaunchOptions.FromCommandLine(Application.CommandLineArgs);
        var match = BuildClient(scene, online);
        match.Flow.applicationStateProvider = new AccountPlayerCodeSource(backend.State);
        var missionTracker = MissionTrackerBuilder.Attach(scene, match, economy.Missions, backend.State);
        if (OnlinePlay.Find(scene) is { } play)
        {
            OnlinePlayBuilder.ConnectBackend(play, backend, missionTracker);
        }

        AttachSettings(scene, match);
        var startup = StartupScreenBuilder.Build(scene, backend, match.Flow.homeMenuPanel, match.Manager);
        match.Manager.startupScreenController = startup.Title;
        AccountPanelsBuilder.Build(scene, backend, startup.Title, scene.FindObjectOfType<HomeMenuController>(includeInactive: true));
        var economyScreens = EconomyScreensBuilder.Build(scene, backend, economy, match, missionTracker, scene.FindObjectOfType<HomeMenuController>(includeInactive: true));
        // The ranked hub is the lobby of matchmaking; a typed server address or a join code needs no account.
        if (online.Mode == OnlineConnectionMode.ProxyServer)
        {
            RankedScreenBuilder.Build(scene, backend, match, economyScreens.Loadout);
        }

        return scene;
    }

    /// <summary>
    /// The settings screen. It applies the saved volumes and graphics preset to the process-wide mixer and quality
    /// at start, so it belongs to the game's own scene rather than to every client scene.
    /// </summary>
    public static PlayerSettingsController AttachSettings(Scene scene, MatchServices match)
    {
        var settings = SettingsScreenBuilder.Build(scene, match.InterfaceAudio);
        settings.connectivityIndicators = scene.FindObjectsOfType<ConnectivityIndicatorView>(includeInactive: true).Select(v => (GameObject?)v.GameObject).ToList();
        match.Flow.homeMenuPanel?.GetComponent<HomeMenuController>()?.SetEntryAction(HomeMenuController.Settings, settings.OpenSettingsPanel);
        ScreenAudioBuilder.Attach(scene, match.InterfaceAudio);
        return settings;
    }

    /// <summary>The client's match scene: services, then the screens over them, then everything wakes.</summary>
    public static MatchServices BuildClient(Scene scene, OnlineLaunchOptions? online = null)
    {
        online ??= OnlineLaunchOptions.FromCommandLine(Application.CommandLineArgs);
        var match = MatchSceneBuilder.Build(scene);
        var play = OnlinePlayBuilder.Attach(match);
        var menu = HomeMenuBuilder.Build(scene, match.Flow, match.Manager);
        SelectionPanelsBuilder.Build(scene, match.Flow);
        var help = HelpScreensBuilder.Build(scene, match);
        menu.SetEntryAction(HomeMenuController.Help, help.Help.ShowHelpPanel);
        var gamePanel = GamePanelBuilder.Build(scene, match.Flow);
        AbilityHudBuilder.Build(scene, gamePanel.Transform, match.SnapshotService, match.SessionController, match.InputRouter);
        var sounds = new InterfaceScreenSounds(match.InterfaceAudio);
        GameOverPanelBuilder.Build(scene, match.Manager, match.Flow, match.Music).sfxAndUIAudioController = sounds;
        var profileArt = ProfileLibraryArt.LoadDefault();
        if (profileArt.Cosmetics is { } cosmetics)
        {
            PlayerProfileUtility.CurrentLibrary = () => new ProfileCosmeticCatalog(cosmetics);
        }

        var versus = MatchmakingPanelBuilder.Build(scene, match.Music, profileArt);
        versus.sfxAndUIAudioController = sounds;
        match.Flow.matchmakingPanelController = versus;
        var relay = RelayPlayBuilder.Attach(scene, match);
        OnlineScreensBuilder.Build(scene, match, new OnlineScreenServices(play.Coordinator, play.SessionBridge, play.Matchmaking, new RelayEntry(relay)), online.Mode, sounds);
        menu.SetEntryAction(HomeMenuController.Online, match.Flow.SelectVsOnline);
        online.AttachLocalServer(scene);
        ScreenAudioBuilder.Attach(scene, match.InterfaceAudio);
        match.Root.SetActive(true);
        return match;
    }
}
