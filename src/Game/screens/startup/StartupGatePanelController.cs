/*
 * Links the start-up handshake and the account state to a small panel with retry, dismiss and
 * new-guest buttons. Awake checks the references, subscribes and then catches up with anything
 * that happened earlier. From there provider events and clicks change the model, whose Changed
 * event redraws the panel through ApplyView. Ready comes from the application state, not from a
 * retry that returns, and dismissal is a separate flag that hides the panel while the model stays
 * Failed.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The small panel over the title while the client connects: "Connecting...", the failure with Retry and
/// Dismiss, "Retrying...", and nothing once an account is loaded. Dismissing leaves the player offline.
/// </summary>
public sealed class StartupGatePanelController : Component
{
    public StartupHandshakeProvider? startupHandshakeProvider;
    public ApplicationStateProvider? applicationStateProvider;
    public GameObject? panel;
    public TextLabel? statusText;
    public Button? retryButton;
    public Button? dismissButton;

    /// <summary>Shown only while the device's sign-in is held after it came back for another player.</summary>
    public Button? newGuestButton;

    public string identityHeldMessage = "This device's sign-in came back for another player. Sign in with Switch account, or start as a new guest.";

    public string waitingMessage = "Connecting...";
    public string retryingMessage = "Retrying...";
    public string failedMessage = "Unable to connect. Check your connection and try again.";

    private StartupGateModel model = new();
    /// <summary>
    /// Cancelled in OnDestroy, so a retry still under way is told to stop when the panel goes away.
    /// </summary>
    private CancellationTokenSource lifetimeCancellation = new();
    private bool isDismissed;
    /// <summary>
    /// Set once Awake has finished subscribing; OnDestroy uses it to skip handlers that were never
    /// attached.
    /// </summary>
    private bool wired;

    public StartupGateState State => model.State;

    public bool IsReady => model.State == StartupGateState.Ready;

    /// <summary>
    /// Must run before Awake: swapping the model afterwards would leave HandleModelChanged attached
    /// to the old one.
    /// </summary>
    protected override void OnInstantiated()
    {
        model = new StartupGateModel();
        lifetimeCancellation = new CancellationTokenSource();
        isDismissed = false;
        wired = false;
    }

    protected override void Awake()
    {
        // The required references are checked before the first subscription, so a missing one
        // throws without leaving handlers behind. Only the new-guest button may be absent.
        var handshake = startupHandshakeProvider ?? throw new InvalidOperationException("Startup handshake provider has not been assigned.");
        var state = applicationStateProvider ?? throw new InvalidOperationException("Application state provider has not been assigned.");
        if (panel == null)
        {
            throw new InvalidOperationException("Startup gate panel has not been assigned.");
        }

        if (statusText == null)
        {
            throw new InvalidOperationException("Startup gate status text has not been assigned.");
        }

        var retry = retryButton ?? throw new InvalidOperationException("Startup gate retry button has not been assigned.");
        var dismiss = dismissButton ?? throw new InvalidOperationException("Startup gate dismiss button has not been assigned.");

        model.Changed += HandleModelChanged;
        state.Changed += HandleApplicationStateChanged;
        handshake.Failed += HandleStartupFailed;
        retry.OnClick.AddListener(HandleRetryClicked);
        dismiss.OnClick.AddListener(HandleDismissClicked);
        newGuestButton?.OnClick.AddListener(HandleNewGuestClicked);
        wired = true;

        // The providers may have finished or failed before this subscribed, and those events will
        // not come again, so their present state is read once. A loaded account outranks a failed
        // handshake.
        if (state.IsReady)
        {
            model.MarkReady();
        }
        else if (handshake.State == StartupHandshakeState.Failed)
        {
            model.MarkFailed(handshake.Failure ?? new InvalidOperationException("Startup failed without an exception."));
        }

        // Needed for the plain waiting case, where the model has not changed and so has raised no
        // event.
        ApplyView();
    }

    protected override void OnDestroy()
    {
        model.Changed -= HandleModelChanged;
        if (wired)
        {
            if (applicationStateProvider != null)
            {
                applicationStateProvider.Changed -= HandleApplicationStateChanged;
            }

            if (startupHandshakeProvider != null)
            {
                startupHandshakeProvider.Failed -= HandleStartupFailed;
            }

            retryButton?.OnClick.RemoveListener(HandleRetryClicked);
            dismissButton?.OnClick.RemoveListener(HandleDismissClicked);
            newGuestButton?.OnClick.RemoveListener(HandleNewGuestClicked);
        }

        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
    }

    internal void ApplyView()
    {
        var state = model.State;
        // Dismissal hides the panel in any state, which is why a new failure or a retry must clear
        // the flag.
        panel?.SetActive(state != StartupGateState.Ready && !isDismissed);
        retryButton?.GameObject.SetActive(state == StartupGateState.Failed);
        // A held sign-in is one kind of failure: it adds the new-guest button and swaps the
        // message, while Retry stays available.
        var held = state == StartupGateState.Failed && IsIdentityHeld(model.Failure);
        newGuestButton?.GameObject.SetActive(held);
        if (dismissButton != null)
        {
            dismissButton.Interactable = state == StartupGateState.Failed;
        }

        if (statusText != null)
        {
            statusText.Text = state switch
            {
                StartupGateState.Waiting => waitingMessage,
                StartupGateState.Retrying => retryingMessage,
                StartupGateState.Ready => string.Empty,
                StartupGateState.Failed => held ? identityHeldMessage : failedMessage,
                _ => throw new ArgumentOutOfRangeException(nameof(state), state, "Unknown start-up gate state."),
            };
        }
    }

    private void HandleModelChanged(StartupGateState state) => ApplyView();

    private void HandleApplicationStateChanged(ApplicationStateSnapshot? snapshot)
    {
        // A null snapshot is ignored, so losing the state does not move the gate back from Ready.
        if (snapshot != null)
        {
            model.MarkReady();
        }
    }

    private void HandleStartupFailed(Exception failure)
    {
        // Once an account is loaded, a late failure must not cover the title with the panel again.
        if (applicationStateProvider is { IsReady: true })
        {
            return;
        }

        // Cleared before the model changes, because MarkFailed redraws at once through Changed and
        // would otherwise keep the panel hidden.
        isDismissed = false;
        model.MarkFailed(failure);
    }

    private void HandleDismissClicked()
    {
        if (model.State != StartupGateState.Failed)
        {
            return;
        }

        // The model does not change here, so no event follows and the view has to be redrawn by
        // hand.
        isDismissed = true;
        ApplyView();
    }

    /// <summary>
    /// The task is discarded, so RetryAsync has to deal with its own exceptions.
    /// </summary>
    private void HandleRetryClicked() => _ = RetryAsync();

    private static bool IsIdentityHeld(Exception? failure) =>
        failure is AuthSessionCoordinatorException { Failure: AuthSessionCoordinatorFailure.IdentityMismatch };

    // The player's explicit choice: the held session is forgotten and the retry signs up a new guest.
    private void HandleNewGuestClicked()
    {
        // Checked again at the click, since going on gives up the held session. During a retry the
        // state is Retrying, and after an ordinary connection failure the mismatch test fails;
        // both stop here.
        if (model.State != StartupGateState.Failed || !IsIdentityHeld(model.Failure) || startupHandshakeProvider?.SessionCoordinator is not { } coordinator)
        {
            return;
        }

        // Must come before the retry, which would otherwise meet the same held session.
        coordinator.StartAsNewGuest();
        _ = RetryAsync();
    }

    private async Task RetryAsync()
    {
        // A second click during a retry ends here instead of reaching BeginRetry, which throws
        // unless the state is Failed.
        if (model.State != StartupGateState.Failed || startupHandshakeProvider == null)
        {
            return;
        }

        isDismissed = false;
        model.BeginRetry();
        try
        {
            // Success sets nothing here; the panel closes when the application state reports a
            // snapshot.
            await startupHandshakeProvider.RetryAsync(lifetimeCancellation.Token);
        }
        catch (OperationCanceledException) when (IsDestroyed)
        {
        }
        catch (Exception e)
        {
            // The handshake's Failed event may have marked the model already, and an account may
            // have loaded meanwhile; in both cases the exception is only logged. A cancellation
            // while the component still exists also lands here and counts as a failure.
            if (applicationStateProvider is not { IsReady: true } && model.State != StartupGateState.Failed)
            {
                model.MarkFailed(e);
            }

            ServiceProblemLog.Failed(StartupHandshakeProvider.SignInSubject, e, this);
        }
    }
}
