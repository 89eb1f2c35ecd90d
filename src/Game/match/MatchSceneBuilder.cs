using System.Numerics;
using VaskKrevlin.Engine;

namespace VaskKrevlin.Game.Match;

/// <summary>The match's services as built by <see cref="MatchSceneBuilder"/>.</summary>
public sealed class MatchServices
{
    public required GameObject Root { get; init; }
    public required Camera Camera { get; init; }
    public required NetworkSessionController SessionController { get; init; }
    public required NetworkSimulationClock Clock { get; init; }
    public required NetworkLocalBootstrap Bootstrap { get; init; }
    public required RuntimeCompositionCoordinator Composition { get; init; }
    public required MatchFlowCoordinator Flow { get; init; }
    public required VaskKrevlinManager Manager { get; init; }
    public required MusicController Music { get; init; }
}

/// <summary>
/// Builds the match's service objects under one inactive root: camera, session controller, clock, local
/// bootstrap, composition, flow, game manager and music, with their references. The caller activates the root
/// once the screens are wired, so every component wakes with its references in place.
/// </summary>
public static class MatchSceneBuilder
{
    public static MatchServices Build(Scene scene)
    {
        var root = scene.CreateObject("Match");
        root.SetActive(false);

        var cameraObject = scene.CreateObject("Main Camera", root.Transform);
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5.4f;
        camera.BackgroundColor = new Color(0.025f, 0.02f, 0.04f);

        var session = scene.CreateObject("Session", root.Transform);
        var sessionController = session.AddComponent<NetworkSessionController>();
        var clock = session.AddComponent<NetworkSimulationClock>();
        var bootstrap = session.AddComponent<NetworkLocalBootstrap>();

        var game = scene.CreateObject("Game Manager", root.Transform);
        var manager = game.AddComponent<VaskKrevlinManager>();
        var flow = game.AddComponent<MatchFlowCoordinator>();
        var composition = scene.CreateObject("Runtime Composition", root.Transform).AddComponent<RuntimeCompositionCoordinator>();
        var music = MusicBuilder.Build(scene, root.Transform);

        manager.sessionController = sessionController;
        manager.simulationClock = clock;
        manager.localNetworkBootstrap = bootstrap;
        manager.runtimeCompositionCoordinator = composition;
        manager.matchFlowCoordinator = flow;
        bootstrap.vaskKrevlinManager = manager;
        bootstrap.sessionController = sessionController;
        bootstrap.simulationClock = clock;
        composition.vaskKrevlinManager = manager;
        flow.vaskKrevlinManager = manager;
        flow.sessionController = sessionController;
        flow.simulationClock = clock;
        flow.runtimeCompositionCoordinator = composition;
        flow.musicController = music;

        return new MatchServices
        {
            Root = root,
            Camera = camera,
            SessionController = sessionController,
            Clock = clock,
            Bootstrap = bootstrap,
            Composition = composition,
            Flow = flow,
            Manager = manager,
            Music = music,
        };
    }
}
