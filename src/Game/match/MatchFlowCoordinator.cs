/*
 * Turns the player's menu choices into a match setup held by the game manager: player mode, AI
 * difficulty, board and ball count. Against the AI the panels run difficulty, board, game type;
 * local two-player starts at the board; online play skips all three and opens the ranked hub, or
 * moves straight on when no hub is set. The panel route ends in SelectGameTypeAndContinue, which
 * stores the setup, copies it to the session and then continues from what the manager holds.
 * Without a manager the selection steps return and change nothing.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Sequences a match from the home menu to the game-over screen and back: the menu selections and match
/// configuration (this file), starting local matches (<c>.Start.cs</c>), the online match (<c>.Online.cs</c>),
/// and pause, stop, game over and the way home (<c>.Stop.cs</c>). It changes the game manager's state; nothing else does.
/// </summary>
public sealed partial class MatchFlowCoordinator : Component
{
    public const string OnlineUiMissingWarning = "Online UI controller has not been assigned.";
    public const string LocalRankId = "bronze_3";

    public VaskKrevlinManager? vaskKrevlinManager;
    public NetworkSimulationClock? simulationClock;
    public NetworkSessionController? sessionController;
    public RuntimeCompositionCoordinator? runtimeCompositionCoordinator;
    public ILocalPlayerCodeSource? applicationStateProvider;
    public IOnlineEntryFlow? onlineUiController;
    public IRankedHub? rankedPanelController;
    public IMatchMissionTracker? missionProgressTracker;
    public ITutorialFlow? tutorialFlowController;
    public IVersusSequence? matchmakingPanelController;
    public MusicController? musicController;
    public IGameOverScreen? gameOverPanelController;

    /// <summary>Game-type (one or two balls) selection.</summary>
    public GameObject? gameModeSelectPanel;
    public GameObject? homeMenuPanel;

    /// <summary>In-match overlay.</summary>
    public GameObject? gamePanel;
    public GameObject? gameOverPanel;
    public GameObject? boardTypeSelectPanel;
    public GameObject? aiDifficultySelectPanel;
    public GameObject? pausePanel;

    /// <summary>Pause button of every mode but local two-player.</summary>
    public GameObject? pauseButtonTopRight;

    /// <summary>Pause button of local two-player, between the two halves.</summary>
    public GameObject? pauseButtonCentre;

    private bool waitingForOnlineStartTick;
    private ushort onlineMatchStartTick;

    public bool WaitingForOnlineStartTick => waitingForOnlineStartTick;

    public void SelectVsAI() => SelectPlayerMode(PlayerMode.PvAI);

    public void SelectVsLocal() => SelectPlayerMode(PlayerMode.LocalPvP);

    public void SelectVsOnline() => SelectPlayerMode(PlayerMode.OnlinePvP);

    /// <summary>
    /// Stores the mode first, because later steps read it back from the manager instead of passing
    /// it along, then opens the first panel that mode needs.
    /// </summary>
    public void SelectPlayerMode(PlayerMode mode)
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        manager.SetPlayerModeState(mode);
        switch (mode)
        {
            case PlayerMode.OnlinePvP:
                // Online play shows no board or ball panel, so both values are set here. Without
                // this, a Small board with two balls from an earlier local match would carry over,
                // and its game type would reach BeginOnlineFlow.
                manager.SetBoardTypeState(BoardType.Standard);
                manager.SetGameTypeState(GameType.SingleBall);
                if (rankedPanelController != null)
                {
                    rankedPanelController.OpenHub();
                }
                else
                {
                    ContinueFromCurrentConfiguration();
                }

                break;
            case PlayerMode.LocalPvP:
                SetActive(boardTypeSelectPanel, true);
                break;
            // PvAI lands here, as would a mode without a case of its own.
            default:
                SetActive(aiDifficultySelectPanel, true);
                break;
        }

        // Runs after the mode is stored, so input is routed with the new mode in place. When
        // online play has no hub, ContinueFromCurrentConfiguration has already done this once.
        ConfigureInputRouter();
    }

    public void SelectEasyAI() => SelectAIDifficulty(AIDifficulty.Easy);

    public void SelectNormalAI() => SelectAIDifficulty(AIDifficulty.Normal);

    public void SelectHardAI() => SelectAIDifficulty(AIDifficulty.Hard);

    public void SelectAIDifficulty(AIDifficulty difficulty)
    {
        if (vaskKrevlinManager == null)
        {
            return;
        }

        // The choice is stored before the panels change; closing one and opening the next leaves a
        // single step of the menu on screen.
        vaskKrevlinManager.SetAIDifficultyState(difficulty);
        SetActive(aiDifficultySelectPanel, false);
        SetActive(boardTypeSelectPanel, true);
    }

    /// <summary>
    /// Hides the panel and leaves the stored player mode as it is; the next mode selection
    /// overwrites it.
    /// </summary>
    public void DismissAIDifficultyPanel() => SetActive(aiDifficultySelectPanel, false);

    public void SelectSmallBoard() => SelectBoardType(BoardType.Small);

    public void SelectStandardBoard() => SelectBoardType(BoardType.Standard);

    public void SelectExtendedBoard() => SelectBoardType(BoardType.Extended);

    public void SelectCrownBoard() => SelectBoardType(BoardType.Crown);

    public void SelectBoardType(BoardType board)
    {
        if (vaskKrevlinManager == null)
        {
            return;
        }

        // The board is kept in the manager until ApplyMatchConfiguration reads it back for the
        // session, so it must be stored before the game-type panel can be used.
        vaskKrevlinManager.SetBoardTypeState(board);
        SetActive(boardTypeSelectPanel, false);
        SetActive(gameModeSelectPanel, true);
    }

    public void DismissBoardTypePanel() => SetActive(boardTypeSelectPanel, false);

    public void SelectSingleBall() => SelectGameTypeAndContinue(GameType.SingleBall);

    public void SelectDualBall() => SelectGameTypeAndContinue(GameType.DualBall);

    public void SelectGameTypeAndContinue(GameType type)
    {
        if (vaskKrevlinManager == null)
        {
            return;
        }

        // The mode chosen at the first step is read back and passed in unchanged; the ball count
        // is the new part. This must precede ContinueFromCurrentConfiguration, which takes no
        // arguments and goes by the manager's state.
        ApplyMatchConfiguration(vaskKrevlinManager.PlayerMode, type);
        SetActive(gameModeSelectPanel, false);
        ContinueFromCurrentConfiguration();
    }

    public void DismissGameTypePanel() => SetActive(gameModeSelectPanel, false);

    /// <summary>
    /// Writes the setup to the manager, then mirrors it to the session if there is one. It starts
    /// nothing, so a caller can set up a match and continue later.
    /// </summary>
    public void ApplyMatchConfiguration(PlayerMode configuredPlayerMode, GameType configuredGameType)
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        manager.SetPlayerModeState(configuredPlayerMode);
        manager.SetGameTypeState(configuredGameType);
        if (configuredPlayerMode == PlayerMode.OnlinePvP)
        {
            // Online matches are on the Standard board whatever the last local match used.
            manager.SetBoardTypeState(BoardType.Standard);
        }

        // The board is read back from the manager, so this has to follow the online override
        // above: after a local match on the Small board, an online setup sends Standard.
        sessionController?.UpdateMatchConfig(configuredPlayerMode, configuredGameType, manager.BoardType,
            RuntimeCompositionCoordinator.MaxPlayersFor(configuredPlayerMode));
        ConfigureInputRouter();
        manager.RefreshPresentationState();
    }

    /// <summary>
    /// Branches on the stored mode: local modes start at once, while online play goes to the entry
    /// screen with the stored game type. The setup must be complete before this is called.
    /// </summary>
    public void ContinueFromCurrentConfiguration()
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        ConfigureInputRouter();
        if (manager.PlayerMode != PlayerMode.OnlinePvP)
        {
            StartGame();
            return;
        }

        if (onlineUiController != null)
        {
            onlineUiController.BeginOnlineFlow(manager.GameType);
        }
        else
        {
            // With no entry screen the online route ends here: a warning is logged and no match
            // starts.
            Log.Warning(OnlineUiMissingWarning);
        }
    }

    /// <summary>The local player's side: Red when the session's local slot is the top one.</summary>
    public BrickFaction ResolveLocalPlayerFaction() =>
        sessionController != null && sessionController.LocalPlayerSlot == NetworkPlayerSlot.Top ? BrickFaction.Red : BrickFaction.Blue;

    private void ConfigureInputRouter()
    {
        if (vaskKrevlinManager != null)
        {
            vaskKrevlinManager.ConfigureInputRouting();
        }
    }

    /// <summary>
    /// An unset panel is skipped, so the flow also runs with some of its panels missing.
    /// </summary>
    private static void SetActive(GameObject? panel, bool active) => panel?.SetActive(active);
}
