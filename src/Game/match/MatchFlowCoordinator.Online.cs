using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

// The online match: its start at the server's tick and its end when the server is lost. Apart from the local
// paths because here the simulation runs elsewhere and this device only predicts it.
public sealed partial class MatchFlowCoordinator
{
    public const string OnlinePrepareError = "The online match could not prepare its simulation runtime.";

    /// <summary>An online match was started here and has not stopped; before it there is no match to end.</summary>
    public bool IsRemoteMatchRunning => vaskKrevlinManager is { PlayerMode: PlayerMode.OnlinePvP, IsMatchActive: true };

    public void StartRemoteOnlineMatch(ushort startTick)
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        manager.SetBoardTypeState(BoardType.Standard);
        if (sessionController != null)
        {
            // The configuration carries no board: online matches are on the Standard board, and the prediction copy
            // is built from this configuration (the dedicated-client default is another board, without abilities).
            var config = sessionController.SessionConfig;
            sessionController.UpdateMatchConfig(config.playerMode, config.gameType, BoardType.Standard, config.maxPlayers);
        }

        ShowMatchPanels(manager);
        manager.ConfigureBoard(BoardType.Standard);
        var composition = runtimeCompositionCoordinator;
        var created = composition?.EnsureRuntimeActors() ?? false;
        manager.RefreshPerspective(created);
        // A relay host simulates the match itself: its ball waits for the start tick the joiner was sent.
        if (composition == null || !composition.ConfigureLocalNetworkSimulation(startTick))
        {
            Log.Error(OnlinePrepareError);
            return;
        }

        // Snapshots applied before this (none should be) belong to no match: the copy is built anew from the next one.
        manager.LocalNetworkBootstrap?.snapshotApplyDriver?.ResetSnapshotSequence();
        SetTimeScale(1f);
        manager.SetMatchState(GameState.Starting);
        manager.SetWinningFaction(BrickFaction.Neutral);
        manager.SetMatchActiveState(true);
        missionProgressTracker?.BeginMatch(true);
        composition.BeginMatchPresentation();
        musicController?.PlayBattleMusic();
        waitingForOnlineStartTick = false;
        composition.ConfigureBallAvailability();
        composition.InitialiseLocalPaddles(online: true);
        onlineMatchStartTick = startTick;
        waitingForOnlineStartTick = true;
    }

    /// <summary>Called by the manager each frame: an online match begins when the clock reaches its start tick.</summary>
    public void ProcessMatchFlowUpdate()
    {
        // Ticks wrap: a start at 64 seen from 65000 lies 600 ticks ahead, not behind.
        if (!waitingForOnlineStartTick || simulationClock == null || CoreMath.TickDelta(simulationClock.CurrentTick, onlineMatchStartTick) < 0)
        {
            return;
        }

        waitingForOnlineStartTick = false;
        if (vaskKrevlinManager != null && vaskKrevlinManager.IsMatchActive)
        {
            SetPauseButtonsForCurrentMode();
            vaskKrevlinManager.SetMatchState(GameState.Playing);
        }
    }

    /// <summary>
    /// The server or host is gone: the winner already known, else the local player's side. An online match that
    /// was never started here has nothing to end (the connection's failure is reported instead), and a winner
    /// declared without the server's result is shown but not counted as won.
    /// </summary>
    public void ApplyRemoteDisconnectGameOver()
    {
        var manager = vaskKrevlinManager;
        if (manager == null || manager.CurrentState == GameState.GameOver)
        {
            return;
        }

        if (manager.PlayerMode == PlayerMode.OnlinePvP && !manager.IsMatchActive)
        {
            Log.Info("[MatchFlowCoordinator] The connection ended before the online match started; there is no match to end.");
            return;
        }

        var known = manager.WinningFaction != BrickFaction.Neutral;
        var winner = known ? manager.WinningFaction : ResolveLocalPlayerFaction();
        ApplyGameOver(winner, resultConfirmed: known);
    }
}
