using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// The game's scene against the stand-in services, walked by a script into one state of the shop, loadout and
/// missions screens. VASK_ECONOMY_SAMPLE names the state: home, shop, detail, purchase, loadout, match, missions,
/// claim, toasts. VASK_ECONOMY_SAMPLE_PORT is the services' port (default 7443). With the services stopped the
/// same states show the offline texts.
/// </summary>
public sealed class EconomySample : ISampleScene
{
    public string Name => "economy";

    public Scene Build()
    {
        var game = BuildGame("Economy sample", "VASK_ECONOMY_SAMPLE_PORT");
        var driver = game.Scene.CreateObject("Economy Sample Driver").AddComponent<EconomySampleDriver>();
        driver.backend = game.Backend;
        driver.economy = game.Economy;
        driver.screens = game.Screens;
        driver.title = game.Title;
        driver.match = game.Match;
        driver.step = Application.GetEnvironmentVariable("VASK_ECONOMY_SAMPLE") ?? "shop";
        return game.Scene;
    }

    /// <summary>The game's scene with the economy screens, against the services on the port the variable names (default 7443).</summary>
    internal static EconomySampleGame BuildGame(string name, string portVariable)
    {
        var port = Application.GetEnvironmentVariable(portVariable) is { Length: > 0 } p ? p : "7443";
        var config = new AppEnvironmentConfig
        {
            environment = AppEnvironment.Development,
            supabaseUrl = "https://vaskdev.localhost:" + port,
            supabasePublishableKey = "vask-dev-publishable-key",
            apiBaseUrl = "https://localhost:" + port + "/vask-krevlin",
        };

        var scene = new Scene(name);
        scene.CreateObject("Root");
        var backend = StartupBackendBuilder.Build(scene, config);
        var economy = EconomyBackendBuilder.Build(scene, backend);
        var match = GameSceneBuilder.BuildClient(scene);
        var tracker = MissionTrackerBuilder.Attach(scene, match, economy.Missions, backend.State);
        var startup = StartupScreenBuilder.Build(scene, backend, match.Flow.homeMenuPanel, match.Manager);
        match.Manager.startupScreenController = startup.Title;
        var home = scene.FindObjectOfType<HomeMenuController>(includeInactive: true);
        var screens = EconomyScreensBuilder.Build(scene, backend, economy, match, tracker, home);
        return new EconomySampleGame(scene, backend, economy, match, startup.Title, home, screens);
    }
}

internal sealed record EconomySampleGame(
    Scene Scene, StartupBackend Backend, EconomyBackend Economy, MatchServices Match, StartupScreenController Title, HomeMenuController? Home, EconomyScreens Screens);
