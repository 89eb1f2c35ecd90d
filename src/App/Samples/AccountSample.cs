using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// The game's own scene signed in to running stand-in services, walked by a script into one state of the
/// account panels, to look at or capture. VASK_ACCOUNT_SAMPLE names the state (see <see cref="AccountSampleDriver"/>),
/// VASK_ACCOUNT_SAMPLE_PORT the services' port (default 7443) and VASK_ACCOUNT_SAMPLE_MAILBOX their mailbox file.
/// </summary>
public sealed class AccountSample : ISampleScene
{
    public string Name => "account";

    /// <summary>The development environment of stand-in services on this machine's given port.</summary>
    public static AppEnvironmentConfig StandInEnvironment(string port) => new()
    {
        environment = AppEnvironment.Development,
        supabaseUrl = "https://vaskdev.localhost:" + port,
        supabasePublishableKey = "vask-dev-publishable-key",
        apiBaseUrl = "https://localhost:" + port + "/vask-krevlin",
    };

    public Scene Build()
    {
        var port = Application.GetEnvironmentVariable("VASK_ACCOUNT_SAMPLE_PORT") is { Length: > 0 } p ? p : "7443";
        var config = StandInEnvironment(port);

        var scene = new Scene("Account sample");
        scene.CreateObject("Root");
        var backend = StartupBackendBuilder.Build(scene, config);
        var match = GameSceneBuilder.BuildClient(scene);
        var startup = StartupScreenBuilder.Build(scene, backend, match.Flow.homeMenuPanel, match.Manager);
        match.Manager.startupScreenController = startup.Title;
        var panels = AccountPanelsBuilder.Build(scene, backend, startup.Title, scene.FindObjectOfType<HomeMenuController>(includeInactive: true));

        var driver = scene.CreateObject("Account Sample Driver").AddComponent<AccountSampleDriver>();
        driver.backend = backend;
        driver.title = startup.Title;
        driver.panels = panels;
        driver.config = config;
        driver.step = Application.GetEnvironmentVariable("VASK_ACCOUNT_SAMPLE") ?? "signin-request";
        driver.mailbox = Application.GetEnvironmentVariable("VASK_ACCOUNT_SAMPLE_MAILBOX") ?? Path.Combine(".data", "services", "mailbox.txt");
        return scene;
    }
}
