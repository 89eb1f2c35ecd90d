/*
 * Handles the relay path: signing in, offering the choice between hosting and joining, creating a
 * session and starting the match once an opponent is there. StartSignInFlow and HostOnlineMatch
 * launch relay calls without awaiting them, and the handlers at the end move the panels on when
 * the relay raises its events. One host button serves two steps: RefreshHostPrimaryButton derives
 * its label and whether it can be pressed from relay and session state, and
 * HandleHostPrimaryAction checks the same relay flag on a press.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Online;

namespace VaskKrevlin.Game.Screens;

// The relay way: hosted sign-in, hosting with a join code, joining by one.
public sealed partial class OnlineUIController
{
    private void StartSignInFlow()
    {
        if (connectionMode != OnlineConnectionMode.Relay)
        {
            OpenJoinPanel();
            return;
        }

        if (relay == null)
        {
            return;
        }

        SetStatus(OnlineMessages.SigningIn);
        ApplyUIState(OnlineUIState.SigningIn);
        // The flow number is passed by value, so a sign-in that finishes after a cancel or a new
        // start opens no panel.
        ScreenTasks.Observe(SignInAsync(relay, flowVersion), "Relay sign-in");
    }

    private async Task SignInAsync(IRelayEntry entry, int version)
    {
        try
        {
            await entry.EnsureInitializedAndSignedInAsync();
            if (version == flowVersion)
            {
                ShowSessionChoice();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // The service raises no failure event for a sign-in its caller awaits: without this the panel
            // would stay on "Signing in..." for good.
            ServiceProblemLog.Warn("Relay sign-in failed: ", e);
            // The failure is logged in either case; only the panel depends on the flow still being
            // current.
            if (version == flowVersion)
            {
                ShowError(OnlineMessages.ForPlayer(e), true);
            }
        }
    }

    public void OpenHostPanel()
    {
        if (!CanShowOnlineUi)
        {
            return;
        }

        if (connectionMode != OnlineConnectionMode.Relay)
        {
            OpenJoinPanel();
            return;
        }

        SetStatus(OnlineMessages.ReadyToHost);
        ApplyUIState(OnlineUIState.Hosting);
    }

    public void HandleHostPrimaryAction()
    {
        if (relay != null && relay.CanHostStartMatch)
        {
            SetStatus(OnlineMessages.StartingMatch);
            relay.ConfirmHostStartMatch();
            RefreshHostPrimaryButton();
            return;
        }

        HostOnlineMatch();
    }

    public void HostOnlineMatch()
    {
        if (relay == null || !CanShowOnlineUi)
        {
            return;
        }

        // Set before ApplyUIState, whose refresh then disables the button, so a second press
        // cannot ask for another session. It is cleared when the session is created, on an error
        // or on a cancel.
        isCreatingHostSession = true;
        SetStatus(OnlineMessages.CreatingRelaySession);
        ApplyUIState(OnlineUIState.Hosting);
        // Failures come back as the relay's failure events.
        ScreenTasks.Observe(relay.HostOnlinePvPAsync(pendingOnlineGameType), "Relay host");
    }

    public void RefreshHostPrimaryButton()
    {
        if (hostPrimaryButton == null)
        {
            return;
        }

        var canStart = relay != null && relay.CanHostStartMatch;
        // False only while this side holds a relay session in the lobby. A host without an
        // opponent thus has canStart and idle both false: the button shows the waiting label and
        // is disabled.
        var idle = !(sessionController != null && sessionController.NetworkMode == NetworkMode.Relay && sessionController.IsAuthority
            && sessionController.SessionState == NetworkSessionState.Lobby);
        SetText(hostPrimaryButtonLabel, canStart ? OnlineMessages.StartMatchLabel : idle ? OnlineMessages.CreateMatchLabel : OnlineMessages.WaitingLabel);
        // Only the waiting text is replaced, so a status such as the one for a starting match
        // stays.
        if (canStart && onlineStatusText != null && onlineStatusText.Text == OnlineMessages.WaitingForOpponent)
        {
            SetStatus(OnlineMessages.OpponentConnected);
        }

        hostPrimaryButton.Interactable = canStart || (idle && !isCreatingHostSession);
    }

    private void HandleSignedIn()
    {
        // The relay also signs in on its own at start; that must not open the online screens over the menu.
        if (connectionMode == OnlineConnectionMode.Relay && currentState == OnlineUIState.SigningIn)
        {
            // SignInAsync opens the same choice when its await ends. Once the state has left
            // SigningIn, a later event does nothing here.
            ShowSessionChoice();
        }
    }

    private void HandleBootstrapFailed(string message) => ShowError(message, true);

    private void HandleRelayTransportFailed(string message) => ShowError(message, true);

    private void HandleHostSessionCreated(RelayConnectionInfo info)
    {
        // Cleared before ApplyUIState, because the button refresh there reads it.
        isCreatingHostSession = false;
        SetText(hostJoinCodeText, info.JoinCode ?? string.Empty);
        SetText(hostSessionIdText, info.SessionId ?? string.Empty);
        SetStatus(OnlineMessages.WaitingForOpponent);
        ApplyUIState(OnlineUIState.Hosting);
    }

    private void HandleRemotePeerConnected()
    {
        SetStatus(OnlineMessages.OpponentConnected);
        RefreshHostPrimaryButton();
    }

    private void HandleClientSessionJoined(RelayConnectionInfo info)
    {
        isJoiningSession = false;
        // Shows the code of the joined session without raising the input's change event.
        joinCodeInput?.SetTextWithoutNotify(info.JoinCode ?? string.Empty);
        SetJoinStatus(OnlineMessages.ConnectedWaitingForHost);
        ApplyUIState(OnlineUIState.Joining);
    }
}
