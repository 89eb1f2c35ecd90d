using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// The whole game with a scripted player, for looking at screens a player reaches by hand: "--tour STEPS" runs
/// comma-separated steps in order (home, skip, accept, help, single, dual, almanac, settings, damage-off, music-0,
/// close-settings, vs-ai, tutorial-until:STAGE, tutorial-final, play-tutorial, and the online ones of
/// <c>TourDriver.Online.cs</c>). A step that waits (the tutorial ones, wait:...) holds the tour until it is met.
/// </summary>
public sealed class TourSample : ISampleScene
{
    public string Name => "tour";

    public Scene Build()
    {
        var scene = GameSceneBuilder.Build(headless: false, ServicesOnPort(Application.GetEnvironmentVariable(ServicesPortVariable)));
        var steps = ReadArgument("--tour") ?? "home";
        scene.CreateObject("Tour").AddComponent<TourDriver>().steps = new Queue<string>(steps.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return scene;
    }

    /// <summary>Names the stand-in services' port when they do not run on the build's own (a second stack on one machine).</summary>
    public const string ServicesPortVariable = "VASK_TOUR_SERVICES_PORT";

    private static AppEnvironmentConfig? ServicesOnPort(string? port) =>
        string.IsNullOrWhiteSpace(port) ? null : AccountSample.StandInEnvironment(port);

    private static string? ReadArgument(string name)
    {
        var args = Environment.GetCommandLineArgs();
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == name)
            {
                return args[i + 1];
            }
        }

        return null;
    }
}
