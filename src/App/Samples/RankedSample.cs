using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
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
