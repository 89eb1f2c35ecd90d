using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Match;

// Pause and resume, stopping a match, the game over and the way back home.
public sealed partial class MatchFlowCoordinator
{
    public void PauseGame()
    {
        var manager = vaskKrevlinManager;
        if (manager == null || manager.CurrentState is not (GameState.Starting or GameState.Playing))
        {
            return;
        }

        SetActive(pausePanel, true);
        manager.SetMatchState(GameState.Paused);
        SetActive(pauseButtonTopRight, false);
        SetActive(pauseButtonCentre, false);
        // Time scale 0 stops the fixed step and with it the local tick clock; an online match runs on.
        if (manager.PlayerMode != PlayerMode.OnlinePvP)
        {
            SetTimeScale(0f);
        }

        musicController?.DuckBattleVolume();
    }

    public void ResumeGame()
    {
        var manager = vaskKrevlinManager;
        if (manager == null || manager.CurrentState != GameState.Paused)
        {
            return;
        }

        if (manager.PlayerMode != PlayerMode.OnlinePvP)
        {
            SetTimeScale(1f);
        }

        SetActive(pausePanel, false);
        var local = manager.PlayerMode == PlayerMode.LocalPvP;
        SetActive(pauseButtonTopRight, !local);
        SetActive(pauseButtonCentre, local);
        manager.SetMatchState(GameState.Playing);
        musicController?.RestoreBattleVolume();
    }

    public void SetPauseButtonsForCurrentMode()
    {
        SetActive(pausePanel, false);
        var local = vaskKrevlinManager != null && vaskKrevlinManager.PlayerMode == PlayerMode.LocalPvP;
        SetActive(pauseButtonTopRight, !local);
        SetActive(pauseButtonCentre, local);
    }

    public void StopMatch(GameState endState)
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        SetTimeScale(1f);
        waitingForOnlineStartTick = false;
        manager.SetMatchActiveState(false);
        manager.SetMatchState(endState);
        manager.LocalNetworkBootstrap?.StopSimulationTickProcessing();
        runtimeCompositionCoordinator?.EndMatchPresentation();
        manager.LocalNetworkBootstrap?.ResetRuntimeObjects();
    }

    /// <summary>The end of every match: local ones come here from the local loop, online ones from the bridges.</summary>
    public void ApplyRemoteGameOver(BrickFaction winner) => ApplyGameOver(winner, resultConfirmed: true);

    /// <summary>
    /// Ends the match with a winner on the screen. Only a confirmed result (the simulation's own) counts for the
    /// missions as won; a winner declared when the server was lost counts as a match played.
    /// </summary>
    private void ApplyGameOver(BrickFaction winner, bool resultConfirmed)
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        // A repeated result for a match already over (a resent message) must not replay the result screen.
        if (manager.CurrentState == GameState.GameOver && !manager.IsMatchActive)
        {
            return;
        }

        manager.SetWinningFaction(winner);
        Log.Info($"[MatchFlowCoordinator] Match over: {winner} won.");
        StopMatch(GameState.GameOver);
        manager.NotifyMatchEnded(winner);
        missionProgressTracker?.CompleteMatch(resultConfirmed ? winner : BrickFaction.Neutral);
        ShowGameOver(winner);
    }

    public void ShowGameOver(BrickFaction winner)
    {
        var manager = vaskKrevlinManager;
        if (manager == null || gameOverPanelController == null)
        {
            return;
        }

        gameOverPanelController.ShowGameOver(winner, LocalPlayerWon(manager.PlayerMode, winner));
    }

    public bool LocalPlayerWon(PlayerMode mode, BrickFaction winner) => mode switch
    {
        PlayerMode.PvAI => winner == BrickFaction.Blue,
        PlayerMode.LocalPvP => true,
        _ => winner == ResolveLocalPlayerFaction(),
    };

    public void ReturnToHome()
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        CancelLocalPresentation();
        tutorialFlowController?.AbortTutorial();
        missionProgressTracker?.DiscardMatchProgress();
        StopMatch(GameState.Home);
        manager.SetWinningFaction(BrickFaction.Neutral);
        runtimeCompositionCoordinator?.ReturnBallsToHome();
        runtimeCompositionCoordinator?.ReleaseBattleVisuals();
        SetActive(gamePanel, false);
        SetActive(gameOverPanel, false);
        SetActive(pausePanel, false);
        SetActive(homeMenuPanel, true);
        musicController?.PlayMenuMusic();
    }

    public void ReturnToRankedLobby()
    {
        if (vaskKrevlinManager == null || vaskKrevlinManager.PlayerMode != PlayerMode.OnlinePvP)
        {
            return;
        }

        if (onlineUiController != null)
        {
            onlineUiController.CancelOnlineFlow();
            if (gameOverPanel != null && gameOverPanel.ActiveInHierarchy)
            {
                ReturnToHome();
            }
        }
        else
        {
            ReturnToHome();
        }

        rankedPanelController?.OpenHub();
    }
}
