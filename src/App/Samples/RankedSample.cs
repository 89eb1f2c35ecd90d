using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// The game's scene against the stand-in services, signed in with the saved account (VASK_PREFS_DIR picks whose),
/// opened from the home menu's Online entry into one tab of the ranked hub. VASK_RANKED_SAMPLE names it: match,
/// history, leaderboard or ranks; VASK_RANKED_SAMPLE_PORT is the services' port (default 7443).
/// </summary>
public sealed class RankedSample : ISampleScene
{
    public string Name => "ranked";

    public Scene Build()
    {
        var game = EconomySample.BuildGame("Ranked sample", "VASK_RANKED_SAMPLE_PORT");
        var ranked = RankedScreenBuilder.Build(game.Scene, game.Backend, game.Match, game.Screens.Loadout);
        var driver = game.Scene.CreateObject("Ranked Sample Driver").AddComponent<RankedSampleDriver>();
        driver.backend = game.Backend;
        driver.title = game.Title;
        driver.home = game.Home;
        driver.ranked = ranked;
        driver.step = Application.GetEnvironmentVariable("VASK_RANKED_SAMPLE") ?? "match";
        return game.Scene;
    }
}

/// <summary>Signs in, presses Online and picks the tab.</summary>
public sealed class RankedSampleDriver : Component
{
    public StartupBackend? backend;
    public StartupScreenController? title;
    public HomeMenuController? home;
    public RankedPanelController? ranked;
    public string step = "match";

    protected override void Start()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        title?.RefreshPrivacyNotice();
        _ = RunAsync();
    }

    private async Task RunAsync()
    {
        try
        {
            var end = DateTime.UtcNow.AddSeconds(8);
            while (!backend!.State.IsReady && DateTime.UtcNow < end)
            {
                await Task.Delay(16);
            }

            Log.Info("[RankedSample] " + (backend.State.IsReady ? "Signed in" : "Offline") + "; opening " + step + ".");
            title!.EnterHome();
            await Task.Delay(100);
            // The one-time tutorial offer covers the home menu; a returning player has skipped it.
            Scene!.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == "Skip" && b.GameObject.ActiveInHierarchy)?.OnClick.Invoke();
            home?.Press(HomeMenuController.Online);
            await ranked!.LastRefresh;
            switch (step)
            {
                case "history":
                    ranked.ShowHistory();
                    break;
                case "leaderboard":
                    ranked.ShowLeaderboard();
                    break;
                case "ranks":
                    ranked.ToggleRanks();
                    break;
            }

            Log.Info("[RankedSample] Reached " + step + ".");
        }
        catch (Exception e)
        {
            Log.Exception(e, "[RankedSample]");
        }
    }
}
