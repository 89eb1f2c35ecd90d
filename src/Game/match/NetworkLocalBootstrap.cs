using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Composition root of the tick machinery in a match scene: it links the session controller, clock, local loop,
/// sampler, playback, snapshot service and apply driver to each other and to the match's balls, paddles and
/// bricks, turns the session configuration into an authoritative simulation (with a bot of the chosen difficulty against the AI)
/// and ends the match in the game manager when the loop reports a result. It holds no match state itself.
/// </summary>
public sealed partial class NetworkLocalBootstrap : Component
{
    public const string LocalBotPlayerId = "local-ai";
    /// <summary>The behaviour version of the local bot at each difficulty, in the order of <see cref="AIDifficulty"/>.</summary>
    public static readonly IReadOnlyList<string> LocalBotBehaviourVersions = ["local-easy", "local-normal", "local-hard"];

    public VaskKrevlinManager? vaskKrevlinManager;
    public ILocalInputRouter? localInputRouter;
    public NetworkSessionController? sessionController;
    public NetworkSimulationClock? simulationClock;
    public NetworkSnapshotService? snapshotService;
    public NetworkLocalLoop? localLoop;
    public NetworkInputPlaybackService? inputPlaybackService;
    public NetworkGameplayInputAdapter? gameplayInputAdapter;
    public NetworkLocalInputSampler? localInputSampler;
    public NetworkSnapshotApplyDriver? snapshotApplyDriver;
    public NetworkAbilityProjectilePresenter? projectilePresenter;

    /// <summary>The serve coordinator the sampler asks for launch directions and paddle proposals.</summary>
    public IServeCoordinator? serveCoordinator;

    private IBallView?[] balls = [];
    private IPaddleView?[] paddles = [];
    private IBrickView?[] bricks = [];
    private NetworkLocalLoop? subscribedLoop;

    public bool IsUsingDataOnlySimulation => localLoop != null && localLoop.IsUsingDataOnlySimulation;

    public NetworkSnapshotService? SnapshotService => snapshotService;

    public IReadOnlyList<IBallView?> Balls => balls;

    public IReadOnlyList<IPaddleView?> Paddles => paddles;

    public IReadOnlyList<IBrickView?> Bricks => bricks;

    protected override void Awake() => WireServices();

    protected override void OnEnable() => WireServices();

    protected override void OnDisable()
    {
        if (subscribedLoop != null)
        {
            subscribedLoop.MatchCompleted -= HandleLocalMatchCompleted;
            subscribedLoop = null;
        }
    }

    /// <summary>Links the tick machinery; repeated wiring leaves one subscription to the loop's result.</summary>
    public void WireServices()
    {
        sessionController ??= GetComponentInParent<NetworkSessionController>();
        vaskKrevlinManager ??= GetComponentInParent<VaskKrevlinManager>();
        if (localLoop != null)
        {
            if (subscribedLoop != null)
            {
                subscribedLoop.MatchCompleted -= HandleLocalMatchCompleted;
            }

            localLoop.MatchCompleted -= HandleLocalMatchCompleted;
            localLoop.MatchCompleted += HandleLocalMatchCompleted;
            subscribedLoop = localLoop;
            localLoop.SetServices(simulationClock, snapshotService);
            localLoop.SetProjectilePresenter(projectilePresenter);
        }

        inputPlaybackService?.SetLocalLoop(localLoop);
        gameplayInputAdapter?.SetInputPlaybackService(inputPlaybackService);
        if (localInputSampler != null)
        {
            localInputSampler.SetServices(localInputRouter, simulationClock, localLoop);
            localInputSampler.SetPredictionDriver(snapshotApplyDriver);
            localInputSampler.sessionController ??= sessionController;
            localInputSampler.serveCoordinator ??= serveCoordinator;
        }

        if (snapshotApplyDriver != null)
        {
            snapshotApplyDriver.SetSnapshotService(snapshotService);
            snapshotService?.AttachObjectBindings(snapshotApplyDriver.ObjectBindings);
            snapshotApplyDriver.SetPredictionServices(sessionController, simulationClock);
        }

        ConfigureRuntimeObjects();
    }

    public void SetRuntimeObjects(IBallView?[]? updatedBalls, IPaddleView?[]? updatedPaddles, IBrickView?[]? updatedBricks)
    {
        balls = updatedBalls ?? [];
        paddles = updatedPaddles ?? [];
        bricks = updatedBricks ?? [];
        ConfigureRuntimeObjects();
    }

    /// <summary>Between matches: the simulation is cleared, the apply sequence and event ids reset, the lists emptied.</summary>
    public void ResetRuntimeObjects()
    {
        if (localLoop != null)
        {
            localLoop.SetTutorialSimulationPaused(false);
            localLoop.ClearAuthoritativeSimulation();
        }

        snapshotApplyDriver?.ResetSnapshotSequence();
        snapshotService?.ResetGameplayEventPresentation();
        SetRuntimeObjects([], [], []);
    }

    /// <summary>Turns the session configuration into the loop's authoritative simulation, starting at the given tick or the current one.</summary>
    public bool ConfigureAuthoritativeSimulation(ushort? startTick = null)
    {
        if (localLoop == null || sessionController == null || simulationClock == null)
        {
            return false;
        }

        if (!sessionController.IsAuthority)
        {
            localLoop.ClearAuthoritativeSimulation();
            return true;
        }

        var session = sessionController.SessionConfig;
        var config = session.ToServerConfig();
        config.botConfigs = ResolveBotConfigs(session, vaskKrevlinManager?.AIDifficulty ?? AIDifficulty.Normal);
        simulationClock.SetTickRate(session.tickRate == 0 ? (byte)60 : session.tickRate);
        simulationClock.SetAutomaticRun(true);
        localLoop.SetTickProcessingEnabled(true);
        localLoop.ConfigureAuthoritativeSimulation(config, startTick ?? simulationClock.CurrentTick);
        return localLoop.IsUsingDataOnlySimulation;
    }

    // One bindings object shared by the snapshot service and the apply driver, so both see the same views.
    private void ConfigureRuntimeObjects()
    {
        var bindings = new NetworkSnapshotObjectBindings(balls, paddles, bricks);
        snapshotService?.AttachObjectBindings(bindings);
        snapshotApplyDriver?.AttachObjectBindings(bindings);
    }

    /// <summary>The session's bots, or one Top bot of the chosen difficulty for a match against the AI that names none.</summary>
    public static ServerBotConfig[] ResolveBotConfigs(NetworkSessionConfig config, AIDifficulty difficulty = AIDifficulty.Normal)
    {
        if (config.botConfigs is { Length: > 0 })
        {
            return config.botConfigs;
        }

        if (config.playerMode != PlayerMode.PvAI)
        {
            return [];
        }

        return
        [
            new ServerBotConfig
            {
                playerSlot = NetworkPlayerSlot.Top,
                playerId = LocalBotPlayerId,
                fixedElo = 1000,
                rankId = null,
                behaviourVersion = LocalBotBehaviourVersions[(int)ResolveDifficulty(difficulty)],
                wardenId = ResolveWardenId(config.topManualAbilityKind),
                wardenSkinId = null,
                behaviour = ResolveBotBehaviour(difficulty),
            },
        ];
    }

    /// <summary>The bot's settings for a difficulty; an unknown value plays as Normal.</summary>
    public static ServerBotBehaviourSettings ResolveBotBehaviour(AIDifficulty difficulty) => ResolveDifficulty(difficulty) switch
    {
        AIDifficulty.Easy => BotDifficultySettings.Easy(),
        AIDifficulty.Hard => BotDifficultySettings.Hard(),
        _ => BotDifficultySettings.Normal(),
    };

    private static AIDifficulty ResolveDifficulty(AIDifficulty difficulty) =>
        Enum.IsDefined(difficulty) ? difficulty : AIDifficulty.Normal;

    public static string ResolveWardenId(WardenAbilityKind abilityKind) => abilityKind switch
    {
        WardenAbilityKind.Missile => VaskSharedIds.Wardens.Missile,
        WardenAbilityKind.Barrage => VaskSharedIds.Wardens.Barrage,
        WardenAbilityKind.Capture => VaskSharedIds.Wardens.Capture,
        WardenAbilityKind.Disrupt => VaskSharedIds.Wardens.Disruptor,
        _ => VaskSharedIds.Wardens.Equalizer,
    };

    /// <summary>Loop result handler: ends the match in the game manager, unless it is no longer running.</summary>
    public void HandleLocalMatchCompleted(BrickFaction winningFaction)
    {
        if (vaskKrevlinManager != null && vaskKrevlinManager.IsMatchActive)
        {
            vaskKrevlinManager.ApplyRemoteGameOver(winningFaction);
        }
    }
}

// Clock and loop control for the match flow and the tutorial.
public sealed partial class NetworkLocalBootstrap : ITutorialSimulationHooks
{
    /// <summary>Whenever a match stops: the clock stops running and the loop stops processing ticks.</summary>
    public void StopSimulationTickProcessing()
    {
        simulationClock?.SetAutomaticRun(false);
        localLoop?.SetTickProcessingEnabled(false);
    }

    public void SetTutorialSimulationPaused(bool isPaused) => localLoop?.SetTutorialSimulationPaused(isPaused);

    public void SetTutorialPaddleFrozen(NetworkPlayerSlot playerSlot, bool isFrozen) => localLoop?.SetTutorialPaddleFrozen(playerSlot, isFrozen);

    public void BeginTutorialFalloutAvoidance(NetworkPlayerSlot playerSlot, float leftTargetX, float rightTargetX, float leftWallX, float rightWallX) =>
        localLoop?.BeginTutorialFalloutAvoidance(playerSlot, leftTargetX, rightTargetX, leftWallX, rightWallX);

    public void EndTutorialFalloutAvoidance() => localLoop?.EndTutorialFalloutAvoidance();

    public void LaunchTutorialHeldBall(NetworkPlayerSlot servingPlayerSlot) => localLoop?.LaunchTutorialHeldBall(servingPlayerSlot);

    public void LaunchTutorialNeutralBall(System.Numerics.Vector2 launchDirection) => localLoop?.LaunchTutorialNeutralBall(launchDirection);
}
