/*
 * Carries the online flow from a start request to a connection attempt, and turns session and
 * matchmaking events into panel texts. BeginOnlineFlow branches on the connection mode: relay
 * signs in first, a direct server waits for a typed address, and the ranked mode goes straight on
 * to its search. JoinOnlineMatch starts the asynchronous work without awaiting it, so results
 * arrive later through the event handlers or, for the ranked search, through its own catch blocks.
 * The joining flag and the last error text are shared with the rest of the class, and ShowError is
 * the common exit for failures.
 */
using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Screens;

// Starting a flow, the join panel, the typed server address and the ranked search.
public sealed partial class OnlineUIController
{
    /// <summary>
    /// Counts flows: a new flow, a cancel or the way home moves it on, so an answer that comes back for an
    /// abandoned flow (a search whose last request was already in flight when the player cancelled) is dropped.
    /// </summary>
    private int flowVersion;

    /// <summary>Starts the online flow for the connection mode; online matches always use one ball, whatever is asked.</summary>
    public void BeginOnlineFlow(GameType gameType)
    {
        if (!CanShowOnlineUi)
        {
            return;
        }

        // Moved on before any panel opens or request starts, so a sign-in or search begun earlier
        // finds its saved number out of date.
        flowVersion++;
        pendingOnlineGameType = RankedGameType;
        switch (connectionMode)
        {
            case OnlineConnectionMode.Relay:
                StartSignInFlow();
                break;
            case OnlineConnectionMode.DirectServer:
                OpenJoinPanel();
                break;
            // In ProxyServer mode JoinOnlineMatch accepts an empty input, so the search starts
            // without a second press.
            default:
                OpenJoinPanel();
                JoinOnlineMatch();
                break;
        }
    }

    /// <summary>The panel's start button: the online flow in online play, the configured local game otherwise.</summary>
    public void HandlePrimaryStartPressed()
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        if (manager.PlayerMode == PlayerMode.OnlinePvP)
        {
            BeginOnlineFlow(manager.GameType);
        }
        else
        {
            manager.StartConfiguredGame();
        }
    }

    public void OpenJoinPanel()
    {
        if (!CanShowOnlineUi)
        {
            return;
        }

        // The input is set up again on each opening because connectionMode is a public field and
        // may have changed since the last time.
        ConfigureJoinInputForCurrentMode();
        SetJoinStatus(ModeTexts.JoinPrompt);
        ApplyUIState(OnlineUIState.Joining);
    }

    public void ShowSessionChoice()
    {
        ConfigureJoinInputForCurrentMode();
        var texts = ModeTexts;
        // The mode's texts supply the panel state as well as the wording, so the mode decides
        // which panel follows a sign-in.
        SetStatus(texts.SessionChoiceText);
        ApplyUIState(texts.SessionChoiceState);
    }

    public void JoinOnlineMatch()
    {
        if (!CanShowOnlineUi)
        {
            return;
        }

        // A missing input field counts as empty text, and so does one holding only spaces. Outside
        // ProxyServer mode both end in the error below.
        var text = joinCodeInput?.Text.Trim() ?? string.Empty;
        if (connectionMode != OnlineConnectionMode.ProxyServer && text.Length == 0)
        {
            ShowError(connectionMode == OnlineConnectionMode.DirectServer ? OnlineMessages.HostAndPortRequired : OnlineMessages.JoinCodeRequired, true);
            return;
        }

        // Set before ApplyUIState, whose button refresh reads it and disables the join button
        // during the attempt. The error exits below go through ShowError, which clears it again.
        isJoiningSession = true;
        SetJoinStatus(ModeTexts.ProgressText);
        ApplyUIState(OnlineUIState.Joining);
        switch (connectionMode)
        {
            case OnlineConnectionMode.DirectServer:
                if (dedicatedSessionCoordinator == null)
                {
                    ShowError(OnlineMessages.DedicatedUnavailable, true);
                    return;
                }

                if (!TryParseDedicatedConnectionInfo(text, pendingOnlineGameType, out var info))
                {
                    ShowError(OnlineMessages.AddressInvalid, true);
                    return;
                }

                // Failures come back as the coordinator's event and the session state.
                ScreenTasks.Observe(dedicatedSessionCoordinator.ConnectToDedicatedServerAsync(info, 0f), "Dedicated server connect");
                break;
            case OnlineConnectionMode.ProxyServer:
                ScreenTasks.Observe(BeginProxyServerFlowAsync(), "Ranked matchmaking");
                break;
            default:
                if (relay != null)
                {
                    ScreenTasks.Observe(relay.JoinOnlinePvPAsync(text, pendingOnlineGameType), "Relay join");
                }

                break;
        }
    }

    /// <summary>
    /// Reads "host:port" or "host:port|session|player|token": the host and port split at the port's colon, the
    /// last one (so an IPv6 literal keeps its own), every part trimmed; the three extra parts must all be present.
    /// </summary>
    public static bool TryParseDedicatedConnectionInfo(string? connectionTarget, GameType gameType, out DedicatedServerConnectInfo info)
    {
        // Assigned up front so that every false return leaves a defined value: empty texts, port 0
        // and the requested game type.
        info = new DedicatedServerConnectInfo(string.Empty, 0, string.Empty, string.Empty, string.Empty, gameType);
        // Null is read as an empty string, which gives one empty part and is refused at the colon
        // check.
        var parts = (connectionTarget ?? string.Empty).Split('|');
        // Only the short form (1 part) and the full form (4 parts) pass; "host:7000|abc" has 2
        // parts and is refused instead of losing its extra part.
        if (parts.Length != 1 && parts.Length != 4)
        {
            return false;
        }

        var address = parts[0].Trim();
        var colon = address.LastIndexOf(':');
        // Refuses a missing colon (-1), an empty host (0) and an empty port (colon in last place).
        // In "[::1]:7777" the last colon is at index 5, which gives host "[::1]" and port "7777".
        if (colon <= 0 || colon == address.Length - 1)
        {
            return false;
        }

        var host = address[..colon].Trim();
        // NumberStyles.None accepts digits alone, and ushort ends at 65535, so "+80", "7 0" and
        // "70000" are all refused.
        if (host.Length == 0 || !ushort.TryParse(address[(colon + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port))
        {
            return false;
        }

        if (parts.Length == 1)
        {
            // The copy keeps the empty session, player and token set at the top, and the game
            // type.
            info = info with { host = host, port = port };
            return true;
        }

        var session = parts[1].Trim();
        var player = parts[2].Trim();
        var token = parts[3].Trim();
        // A blank part is refused even when the count is right: "h:1||p|t" has four parts but no
        // session.
        if (session.Length == 0 || player.Length == 0 || token.Length == 0)
        {
            return false;
        }

        info = new DedicatedServerConnectInfo(host, port, session, player, token, gameType);
        return true;
    }

    /// <summary>The ranked search: matchmaking names a server, then the coordinator connects to it.</summary>
    public async Task BeginProxyServerFlowAsync()
    {
        if (proxyMatchmakingService == null)
        {
            ShowError(OnlineMessages.MatchmakingUnavailable, true);
            return;
        }

        // Checked before the request, so the player is not queued for a match that nothing here
        // could connect to.
        if (dedicatedSessionCoordinator == null)
        {
            ShowError(OnlineMessages.DedicatedUnavailable, true);
            return;
        }

        // Read before the first await, so it is the number of the flow that began this search. If
        // that is 4 and the player cancels, flowVersion becomes 5, and both the answer and a late
        // failure are dropped.
        var version = flowVersion;
        matchmakingPanelController?.ShowSearching();
        try
        {
            var info = await proxyMatchmakingService.RequestDedicatedServerConnectInfoAsync();
            if (version != flowVersion)
            {
                return;
            }

            SetJoinStatus(OnlineMessages.ConnectingToMatchServer);
            // Awaited inside the same try, so an exception from connecting is reported the same
            // way as one from the search.
            await dedicatedSessionCoordinator.ConnectToDedicatedServerAsync(info, proxyMatchmakingService.ServerConnectTimeoutSeconds);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // A failure of an abandoned search must not open the error panel over the menu or over
            // a newer flow.
            if (version != flowVersion)
            {
                return;
            }

            var shown = OnlineMessages.ForPlayer(e);
            // When the player is shown the exception's own message, a one-line warning is enough.
            // When the text was replaced for the player, the whole exception goes to the log,
            // since the screen no longer tells the cause.
            if (shown == e.Message)
            {
                Log.Warning("Ranked matchmaking failed: " + e.Message);
            }
            else
            {
                Log.Exception(e, "Ranked matchmaking");
            }

            // ShowError comes after this so that the error panel is the final state, even if
            // cancelling raises SearchCancelled, whose handler can hide the screens.
            matchmakingPanelController?.CancelSearching();
            ShowError(shown, true);
        }
    }

    public void RefreshJoinButton()
    {
        if (joinPrimaryButton == null)
        {
            return;
        }

        // A client already in the lobby has nothing left to join, so its button is hidden, not
        // just disabled.
        var waitingInLobby = sessionController != null && sessionController.IsOnline && sessionController.IsClientOnly
            && sessionController.SessionState == NetworkSessionState.Lobby;
        var shown = connectionMode != OnlineConnectionMode.ProxyServer && !waitingInLobby;
        joinPrimaryButton.GameObject.SetActive(shown);
        if (shown)
        {
            joinPrimaryButton.Interactable = !isJoiningSession;
        }
    }

    private void HandleProxyMatchmakingStatusChanged(string text)
    {
        // The handlers stay subscribed in every mode, so the mode is checked here.
        if (connectionMode != OnlineConnectionMode.ProxyServer)
        {
            return;
        }

        matchmakingPanelController?.SetSearchingStatus(text);
        if (onlineJoinPanel != null && onlineJoinPanel.ActiveInHierarchy)
        {
            SetJoinStatus(text);
        }
    }

    private void HandleProxyMatchFound(NetworkMatchDescriptor descriptor)
    {
        // Only the news of the match is used. The connection itself follows in
        // BeginProxyServerFlowAsync, when its awaited request returns.
        if (connectionMode == OnlineConnectionMode.ProxyServer)
        {
            matchmakingPanelController?.SetSearchingStatus(OnlineMessages.MatchFoundPreparing);
        }
    }

    private void HandleDedicatedPlayerCountChanged(int count)
    {
        if (connectionMode != OnlineConnectionMode.Relay && onlineJoinPanel != null && onlineJoinPanel.ActiveInHierarchy)
        {
            SetJoinStatus(count > 0 ? OnlineMessages.ConnectedWaitingForOpponent : OnlineMessages.ConnectingToDedicatedServer);
        }
    }

    private void HandleSessionStateChanged(NetworkSessionState state)
    {
        // Done before the switch because the buttons depend on the session state, including states
        // that have no case below.
        RefreshPrimaryButtons();
        switch (state)
        {
            case NetworkSessionState.InMatch:
                ApplyUIState(OnlineUIState.Hidden);
                break;
            case NetworkSessionState.Offline:
            case NetworkSessionState.Disconnected:
                // A match-found sequence that ends after the session is gone then finds no start
                // to carry out.
                DropPendingRemoteStart();
                // A lone player whose match ended (a win by the opponent's absence) keeps no searching overlay.
                matchmakingPanelController?.HideSearching();
                if (CanShowOnlineUi)
                {
                    ApplyUIState(OnlineUIState.Hidden);
                }

                break;
            case NetworkSessionState.Lobby:
                if (connectionMode != OnlineConnectionMode.Relay && sessionController != null
                    && sessionController.NetworkMode == NetworkMode.DedicatedServer && sessionController.IsClientOnly)
                {
                    // The server has admitted this client, so the attempt is over. Clearing the
                    // old error keeps a later failure without a message from showing the text of
                    // an earlier one.
                    lastErrorMessage = string.Empty;
                    isJoiningSession = false;
                    SetJoinStatus(OnlineMessages.ConnectedWaitingForOpponent);
                    ApplyUIState(OnlineUIState.Joining);
                    matchmakingPanelController?.ShowSearching();
                }

                break;
            case NetworkSessionState.Failed:
                DropPendingRemoteStart();
                // The overlay draws over the online panels: a failed connect must not leave "Searching..." over its error.
                matchmakingPanelController?.HideSearching();
                // The state carries no message of its own, so a text left by an earlier ShowError,
                // such as one from HandleSessionFailed, is kept in place of the general one.
                ShowError(string.IsNullOrWhiteSpace(lastErrorMessage) ? OnlineMessages.SessionFailed : lastErrorMessage, true);
                break;
        }
    }

    /// <summary>
    /// Serves both the relay's and the dedicated coordinator's failure event.
    /// </summary>
    private void HandleSessionFailed(string message) => ShowError(message, true);
}
