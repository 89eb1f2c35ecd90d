using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// The game as the rest of the scene sees it: the current match settings, the match state and winner, and the
/// references to the match services. It sequences nothing itself; every operation that changes the course of
/// a match forwards to the match flow. Runtime actors live in <c>VaskKrevlinManager.Actors.cs</c>.
/// </summary>
public sealed partial class VaskKrevlinManager : Component, IMatchManager
{
    public const string MissingCameraError = "VaskKrevlinManager requires a camera tagged MainCamera.";

    /// <summary>Device input.</summary>
    public InputManager? inputManager;

    /// <summary>Per-slot input contexts.</summary>
    public LocalInputRouter? localInputRouter;

    public ServeCoordinator? serveCoordinator;
    public BallLifecycleCoordinator? ballLifecycleCoordinator;
    public MatchPresentationCoordinator? presentationCoordinator;

    /// <summary>Match composition root of the session layer.</summary>
    public NetworkLocalBootstrap? localNetworkBootstrap;

    /// <summary>Tick clock.</summary>
    public NetworkSimulationClock? simulationClock;

    /// <summary>Owner of the session configuration.</summary>
    public NetworkSessionController? sessionController;

    public RuntimeCompositionCoordinator? runtimeCompositionCoordinator;
    public MatchFlowCoordinator? matchFlowCoordinator;

    /// <summary>Title screen; without one, Exit quits the program.</summary>
    public IStartupScreen? startupScreenController;

    /// <summary>Minimum aim-stick length for a gamepad serve direction.</summary>
    public float gamepadLaunchAimThreshold = 0.5f;

    /// <summary>Minimum swipe length in screen pixels for a touch serve direction.</summary>
    public float touchSwipeLaunchThresholdPixels = 80f;

    private GameType gameType = GameType.SingleBall;
    private PlayerMode playerMode = PlayerMode.PvAI;
    private BoardType boardType = BoardType.Standard;
    private AIDifficulty aiDifficulty = AIDifficulty.Normal;
    private GameState currentState = GameState.Home;
    private BrickFaction winningFaction = BrickFaction.Neutral;
    private bool isMatchActive;
    private Camera? mainCamera;
    private NetworkSessionController? subscribedSessionController;

    /// <summary>Raised with the winner when a match ends.</summary>
    public event Action<BrickFaction>? MatchEnded;

    public GameType GameType => gameType;

    public PlayerMode PlayerMode => playerMode;

    public BoardType BoardType => boardType;

    public AIDifficulty AIDifficulty => aiDifficulty;

    public GameState CurrentState => currentState;

    public BrickFaction WinningFaction => winningFaction;

    public bool IsMatchActive => isMatchActive;

    public Camera? MainCameraRef => mainCamera;

    public NetworkLocalBootstrap? LocalNetworkBootstrap => localNetworkBootstrap;

    public NetworkSessionController? SessionController => sessionController;

    public NetworkSimulationClock? SimulationClock => simulationClock;

    public float GamepadLaunchAimThreshold => gamepadLaunchAimThreshold;

    public float TouchSwipeLaunchThresholdPixels => touchSwipeLaunchThresholdPixels;

    /// <summary>The top side is a human paddle rather than the AI paddle.</summary>
    public bool UsesTopPlayerPaddle => playerMode is PlayerMode.LocalPvP or PlayerMode.OnlinePvP;

    public bool UsesTopPlayerPaddleRuntime => UsesTopPlayerPaddle;

    public bool UsesLocalTopHumanInput => playerMode == PlayerMode.LocalPvP;

    public bool UsesLocalTopHumanInputRuntime => UsesLocalTopHumanInput;

    protected override void Awake()
    {
        // Camera.Main is one static for the whole process; the manager wants its own scene's camera.
        mainCamera = Scene?.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        if (mainCamera == null)
        {
            Log.Error(MissingCameraError, this);
            Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        subscribedSessionController = sessionController;
        if (subscribedSessionController != null)
        {
            subscribedSessionController.SessionConfigChanged += HandleSessionConfigChanged;
        }
    }

    protected override void OnDisable()
    {
        if (subscribedSessionController != null)
        {
            subscribedSessionController.SessionConfigChanged -= HandleSessionConfigChanged;
            subscribedSessionController = null;
        }
    }

    protected override void Update() => matchFlowCoordinator?.ProcessMatchFlowUpdate();

    public void StartConfiguredGame() => matchFlowCoordinator?.ContinueFromCurrentConfiguration();

    public void ApplyMatchConfiguration(PlayerMode configuredPlayerMode, GameType configuredGameType) =>
        matchFlowCoordinator?.ApplyMatchConfiguration(configuredPlayerMode, configuredGameType);

    public void StartRemoteOnlineMatch(ushort startTick) => matchFlowCoordinator?.StartRemoteOnlineMatch(startTick);

    public void ApplyRemoteGameOver(BrickFaction remoteWinningFaction) => matchFlowCoordinator?.ApplyRemoteGameOver(remoteWinningFaction);

    public void ApplyRemoteDisconnectGameOver() => matchFlowCoordinator?.ApplyRemoteDisconnectGameOver();

    /// <summary>The exit action of the interface: back to the title screen, or quit when there is none.</summary>
    public void ExitApplication()
    {
        if (startupScreenController == null)
        {
            QuitApplication();
            return;
        }

        matchFlowCoordinator?.ReturnToHome();
        startupScreenController.ShowStartupScreen();
    }

    public void QuitApplication() => Application.Quit();

    public void HandleSessionConfigChanged(NetworkSessionConfig config) => RefreshPerspective(force: false);

    public void SetMatchState(GameState state) => currentState = state;

    public void SetPlayerModeState(PlayerMode mode) => playerMode = mode;

    public void SetGameTypeState(GameType type) => gameType = type;

    public void SetBoardTypeState(BoardType board) => boardType = board;

    public void SetAIDifficultyState(AIDifficulty difficulty) => aiDifficulty = difficulty;

    public void SetWinningFaction(BrickFaction faction) => winningFaction = faction;

    public void SetMatchActiveState(bool active) => isMatchActive = active;

    public void NotifyMatchEnded(BrickFaction faction) => MatchEnded?.Invoke(faction);

    /// <summary>True only for the local slot of an online client, the one paddle that runs local prediction.</summary>
    public bool ShouldUsePredictedOnlineInputForSlot(NetworkPlayerSlot playerSlot) =>
        playerMode == PlayerMode.OnlinePvP
        && sessionController != null
        && sessionController.IsClientOnly
        && playerSlot == sessionController.LocalPlayerSlot;

    /// <summary>A component that belongs to a loaded scene (a template does not).</summary>
    public static bool IsSceneInstance(Component? component) =>
        component != null && !component.IsDestroyed && component.GameObject?.Scene != null;
}
