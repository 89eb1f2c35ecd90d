using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.App.Samples;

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
