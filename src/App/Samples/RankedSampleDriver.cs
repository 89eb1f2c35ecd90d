/*
 * Walks from sign-in to one tab of the ranked hub. RunAsync waits for the account, enters the home
 * screen, presses Online there and, once the hub's refresh is done, switches to the tab that step
 * names.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.App.Samples;

/// <summary>Signs in, presses Online and picks the tab.</summary>
public sealed class RankedSampleDriver : SampleDriver
{
    public HomeMenuController? home;
    public RankedPanelController? ranked;
    public string step = "match";

    protected override async Task RunAsync()
    {
        try
        {
            var online = await WaitUntil(() => backend!.State.IsReady, 8);
            Log.Info("[RankedSample] " + (online ? "Signed in" : "Offline") + "; opening " + step + ".");
            title!.EnterHome();
            await Task.Delay(100);
            SkipTutorialOffer();
            home?.Press(HomeMenuController.Online);
            // Awaited before switching tabs, so the refresh is not still running when the tab
            // changes.
            await ranked!.LastRefresh;
            // "match" has no case: the hub stays as the Online entry opened it.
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
