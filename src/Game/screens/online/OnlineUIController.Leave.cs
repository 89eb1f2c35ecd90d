using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

// Leaving: cancel, back, the way home, retry, and the ranked screen's missing-session error.
public sealed partial class OnlineUIController
{
    /// <summary>Abandons any online flow and hides the screens.</summary>
    public void CancelOnlineFlow()
    {
        flowVersion++;
        DropPendingRemoteStart();
        CancelRankedSearch();
        LeaveCurrentSession();
        isCreatingHostSession = false;
        isJoiningSession = false;
        ApplyUIState(OnlineUIState.Hidden);
    }

    /// <summary>Stops a ranked search and takes its ticket off the queue; with no ticket out it only stops the search.</summary>
    private void CancelRankedSearch()
    {
        if (connectionMode == OnlineConnectionMode.ProxyServer && proxyMatchmakingService != null)
        {
            ScreenTasks.Observe(CancelMatchmakingAsync(proxyMatchmakingService), "Ranked matchmaking cancel");
        }
    }

    private static async Task CancelMatchmakingAsync(Game.Online.ProxyMatchmakingService matchmaking)
    {
        try
        {
            await matchmaking.CancelMatchmakingAsync();
        }
        catch (Exception e)
        {
            ServiceProblemLog.Warn(OnlineMessages.CancelWarning, e);
        }
    }

    public void ShowRankedSessionRequired() => ShowError(OnlineMessages.SessionRequired, false);

    public void BackToOnlineChoice()
    {
        if (!CanShowOnlineUi)
        {
            return;
        }

        if (connectionMode == OnlineConnectionMode.Relay)
        {
            ApplyUIState(OnlineUIState.SessionChoice);
        }
        else
        {
            BackToHome();
        }
    }

    public void BackToHome()
    {
        flowVersion++;
        DropPendingRemoteStart();
        // A search left running would still be matched, and its match dropped with the opponent waiting for us.
        CancelRankedSearch();
        matchmakingPanelController?.HideSearching();
        sfxAndUIAudioController?.PlayMatchmakingExit();
        musicController?.PlayMenuMusic();
        if (!LeaveCurrentSession())
        {
            vaskMatchFlowCoordinator?.ReturnToHome();
        }

        ApplyUIState(OnlineUIState.Hidden);
    }

    public void BackFromOnlineError()
    {
        // Without an account session the ranked lobby would answer with this same error again, for ever.
        var lobbyWouldRefuse = lastErrorMessage == OnlineMessages.SessionRequired;
        if (connectionMode == OnlineConnectionMode.ProxyServer && CanShowOnlineUi && vaskMatchFlowCoordinator != null && !lobbyWouldRefuse)
        {
            vaskMatchFlowCoordinator.ReturnToRankedLobby();
            return;
        }

        BackToHome();
    }

    public void RetryOnlineFlow()
    {
        if (!canRetryLastError)
        {
            return;
        }

        BeginOnlineFlow(RankedGameType);
    }

    /// <summary>The player pressed cancel while searching: without a ranked screen to take it, the flow ends here.</summary>
    private void HandleSearchCancelled()
    {
        if (vaskMatchFlowCoordinator?.rankedPanelController == null)
        {
            CancelOnlineFlow();
        }
    }

    /// <summary>Leaves the relay or dedicated match the session is in; false when it is in neither.</summary>
    private bool LeaveCurrentSession()
    {
        switch (sessionController?.NetworkMode)
        {
            case NetworkMode.Relay when relay != null:
                relay.LeaveOnlineMatch();
                return true;
            case NetworkMode.DedicatedServer when dedicatedOnlineSessionBridge != null:
                dedicatedOnlineSessionBridge.LeaveDedicatedMatch();
                return true;
            default:
                return false;
        }
    }
}
