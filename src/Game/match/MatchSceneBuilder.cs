/*
 * Assembles the match scene in two passes and returns its parts as MatchServices. The first pass
 * creates objects and components, from the camera and session to the court, templates and spawn
 * points; the second sets the references that cross between them, which has to wait because the
 * manager and its coordinators point at one another. The root stays inactive throughout, so
 * components wake after the wiring is done. The camera size, field size and spawn heights are
 * separate numbers for one court, so a change of court size has to visit them all.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>The match's services as built by <see cref="MatchSceneBuilder"/>.</summary>
public sealed class MatchServices
{
    /// <summary>
    /// Still inactive when Build returns; activating it wakes the match, so that comes last.
    /// </summary>
    public required GameObject Root { get; init; }
    public required Camera Camera { get; init; }
    public required NetworkSessionController SessionController { get; init; }
    public required NetworkSimulationClock Clock { get; init; }
    public required NetworkLocalBootstrap Bootstrap { get; init; }
    public required RuntimeCompositionCoordinator Composition { get; init; }
    /// <summary>
    /// Build sets its manager, session, clock, composition and music. Its panels, the online and
    /// ranked screens, and the mission and tutorial references are left for the caller to fill in
    /// before Root is activated.
    /// </summary>
    public required MatchFlowCoordinator Flow { get; init; }
    public required VaskKrevlinManager Manager { get; init; }
    public required MusicController Music { get; init; }
    public required InputManager InputManager { get; init; }
    public required LocalInputRouter InputRouter { get; init; }
    public required NetworkSnapshotService SnapshotService { get; init; }
    public required NetworkLocalLoop LocalLoop { get; init; }
    public required ServeCoordinator ServeCoordinator { get; init; }
    public required MatchPresentationCoordinator PresentationCoordinator { get; init; }
    public required BallLifecycleCoordinator BallLifecycleCoordinator { get; init; }
    public required SFXAndUIAudioController InterfaceAudio { get; init; }
    public required CourtViews Court { get; init; }
    public required CourtVisualEventDriver CourtEvents { get; init; }
}

/// <summary>
/// Builds the match under one inactive root: camera, session and tick machinery, input, coordinators, the court
/// with its field, the ball and Warden templates with their spawn points, composition, flow, game manager, music
/// and interface audio, with their references. The caller activates the root
/// once the screens are wired, so every component wakes with its references in place.
/// </summary>
public static class MatchSceneBuilder
{
    /// <summary>
    /// Creation order follows what the builders take as arguments: the presentation coordinator
    /// exists before the court, the court before its field, and the manager before the templates
    /// are stored on it.
    /// </summary>
    public static MatchServices Build(Scene scene)
    {
        var root = scene.CreateObject("Match");
        // Must come before the first component is added. Under an active root, components would
        // wake one by one while their references were still null.
        root.SetActive(false);

        var cameraObject = scene.CreateObject("Main Camera", root.Transform);
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        // Twice 5.7 is 11.4, the height given to the field in BuildField; keep the two in step.
        camera.OrthographicSize = 5.7f;
        cameraObject.AddComponent<CourtCameraFit>();
        camera.BackgroundColor = new Color(0.025f, 0.02f, 0.04f);

        // The network components share one object but do not find each other here; the bootstrap
        // is handed most of them in the wiring below.
        var session = scene.CreateObject("Session", root.Transform);
        var sessionController = session.AddComponent<NetworkSessionController>();
        var clock = session.AddComponent<NetworkSimulationClock>();
        var snapshots = session.AddComponent<NetworkSnapshotService>();
        var loop = session.AddComponent<NetworkLocalLoop>();
        var playback = session.AddComponent<NetworkInputPlaybackService>();
        var adapter = session.AddComponent<NetworkGameplayInputAdapter>();
        var sampler = session.AddComponent<NetworkLocalInputSampler>();
        var applyDriver = session.AddComponent<NetworkSnapshotApplyDriver>();
        var projectiles = session.AddComponent<NetworkAbilityProjectilePresenter>();
        var bootstrap = session.AddComponent<NetworkLocalBootstrap>();

        var input = scene.CreateObject("Input", root.Transform);
        var inputManager = input.AddComponent<InputManager>();
        var router = input.AddComponent<LocalInputRouter>();
        router.inputManager = inputManager;
        router.sessionController = sessionController;

        var coordinators = scene.CreateObject("Match Coordinators", root.Transform);
        var serve = coordinators.AddComponent<ServeCoordinator>();
        var presentation = coordinators.AddComponent<MatchPresentationCoordinator>();
        var lifecycle = coordinators.AddComponent<BallLifecycleCoordinator>();
        // Projectiles get a parent of their own, apart from the coordinators and the session
        // object that holds their presenter.
        var projectileRoot = scene.CreateObject("Projectiles", root.Transform);
        projectiles.projectileRoot = projectileRoot.Transform;
        projectiles.snapshotService = snapshots;

        var game = scene.CreateObject("Game Manager", root.Transform);
        var manager = game.AddComponent<VaskKrevlinManager>();
        var flow = game.AddComponent<MatchFlowCoordinator>();
        var composition = scene.CreateObject("Runtime Composition", root.Transform).AddComponent<RuntimeCompositionCoordinator>();
        var music = MusicBuilder.Build(scene, root.Transform);
        var interfaceAudio = MatchAudioBuilder.BuildInterfaceAudio(scene, root.Transform);

        // The court is given the presentation coordinator, which is why the coordinators are
        // created first. That coordinator's own manager reference is still null at this point and
        // is set further down.
        var court = CourtBuilder.Build(scene, root.Transform, presentation);
        var (field, courtEvents) = BuildField(scene, court.Root.Transform);
        courtEvents.serveCoordinator = serve;
        // One material is fetched once and shared by the ball and both Warden templates, so a
        // change made to it shows on all three.
        var arcs = VisualAssetService.GetMaterial(VisualAssetKeyBuilder.BuildBattleKey("arcs", "material"), VisualAssetScope.BattleBall);
        // The manager receives these as prefabs together with the spawn points; Build itself
        // places no ball or Warden on the court.
        manager.vaskBallPrefab = BallBuilder.BuildTemplate("Krevlin", arcs);
        manager.playerPaddlePrefab = PaddleBuilder.BuildTemplate<PlayerPaddle>("Warden", BrickFaction.Blue, arcs);
        manager.aiPaddlePrefab = PaddleBuilder.BuildTemplate<AIPaddle>("AI Warden", BrickFaction.Red, arcs);
        // The two spawn points mirror each other about y = 0, the player below and the AI above.
        // On a field 11.4 high and centred on zero, the ends lie at 5.7 either way, which leaves
        // 1.1 behind each Warden.
        manager.playerSpawnPoint = SpawnPoint(scene, root.Transform, "Player Spawn", -4.6f);
        manager.aiSpawnPoint = SpawnPoint(scene, root.Transform, "AI Spawn", 4.6f);
        manager.vaskBrickGrid = court.Grid;
        courtEvents.vaskKrevlinManager = manager;
        // The mascot umpires from the halfway line, in the gutter outside the right wall.
        var mascot = ArbiterMascotBuilder.BuildWorld(scene, court.Root.Transform, new Vector3(2.86f, 0f, 0f), 0.15f);
        // The mood component needs both ends: the manager whose match it follows and the mascot
        // driver it acts on.
        var mood = mascot.GameObject.AddComponent<ArbiterMatchMood>();
        mood.manager = manager;
        mood.driver = mascot;

        // From here on references are assigned and no more objects are created, so the order of
        // these lines does not matter while the root is inactive. A component added above needs
        // its references here as well, since a missed one stays null without an error at this
        // point.
        manager.sessionController = sessionController;
        manager.simulationClock = clock;
        manager.localNetworkBootstrap = bootstrap;
        manager.runtimeCompositionCoordinator = composition;
        manager.matchFlowCoordinator = flow;
        manager.inputManager = inputManager;
        manager.localInputRouter = router;
        manager.serveCoordinator = serve;
        manager.presentationCoordinator = presentation;
        manager.ballLifecycleCoordinator = lifecycle;
        // The way back: the manager already points at these coordinators, and each of them reaches
        // the match through the manager.
        serve.vaskKrevlinManager = manager;
        presentation.vaskKrevlinManager = manager;
        lifecycle.vaskKrevlinManager = manager;
        // The bootstrap collects the session's parts, the input router and the serve coordinator,
        // and so is where the separate network components come together.
        bootstrap.vaskKrevlinManager = manager;
        bootstrap.sessionController = sessionController;
        bootstrap.simulationClock = clock;
        bootstrap.localInputRouter = router;
        bootstrap.snapshotService = snapshots;
        bootstrap.localLoop = loop;
        bootstrap.inputPlaybackService = playback;
        bootstrap.gameplayInputAdapter = adapter;
        bootstrap.localInputSampler = sampler;
        bootstrap.snapshotApplyDriver = applyDriver;
        bootstrap.projectilePresenter = projectiles;
        bootstrap.serveCoordinator = serve;
        // The composition receives the field controller, which the manager is not given here.
        composition.vaskKrevlinManager = manager;
        composition.presentationCoordinator = presentation;
        composition.ballLifecycleCoordinator = lifecycle;
        composition.serveCoordinator = serve;
        composition.fieldVisualController = field;
        // The flow and the manager must hold the same session, clock and composition; both are
        // given the same local variables.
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
            InputManager = inputManager,
            InputRouter = router,
            SnapshotService = snapshots,
            LocalLoop = loop,
            ServeCoordinator = serve,
            PresentationCoordinator = presentation,
            BallLifecycleCoordinator = lifecycle,
            InterfaceAudio = interfaceAudio,
            Court = court,
            CourtEvents = courtEvents,
        };
    }

    // The court's field: the local player's field skin, pulsed by the court events.
    private static (FieldVisualController Field, CourtVisualEventDriver Events) BuildField(Scene scene, Transform parent)
    {
        // Parented to the court's root, so the field moves with the court.
        var go = scene.CreateObject("Field", parent);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.DrawMode = SpriteDrawMode.Sliced;
        // Half the width is 2.6. The mascot stands at x = 2.86 under the same parent, 0.26 beyond
        // the edge of a centred field, so widening the field by more than that puts it on the
        // court.
        renderer.Size = new Vector2(5.2f, 11.4f);
        renderer.SortingLayerName = "Background";
        var field = go.AddComponent<FieldVisualController>();
        // The skin controller and the event driver act on this same renderer, so the pulse falls
        // on whichever skin is showing.
        field.spriteRenderer = renderer;
        var events = go.AddComponent<CourtVisualEventDriver>();
        events.targetRenderer = renderer;
        return (field, events);
    }

    /// <summary>
    /// Places the point on the centre line, x = 0, at a height relative to the parent rather than
    /// to the world.
    /// </summary>
    private static Transform SpawnPoint(Scene scene, Transform parent, string name, float y)
    {
        var point = scene.CreateObject(name, parent);
        point.Transform.LocalPosition = new Vector3(0f, y, 0f);
        return point.Transform;
    }
}
