/*
 * Runs account deletion and return to guest as a state machine that knows nothing of widgets.
 * OpenAsync resets it and asks the backend about an action already scheduled; after that the
 * slider must reach the threshold before a press counts. ClickAsync is the entry for both buttons:
 * the first press selects an action and goes through BeginAsync, a further press on the same
 * action goes through ConfirmAsync, and ApplyConfirmationAsync turns the answer into scheduled,
 * failed or completed. State changes run through SetState or ResetTransient, which raise Changed
 * so that a listener reads View again. View is computed from the current fields on each read and
 * stores nothing.
 */
using System.Globalization;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using State = VaskKrevlin.Game.Screens.DestructiveActionsPanelController.DestructivePanelState;

namespace VaskKrevlin.Game.Screens;

/// <summary>What the destructive actions panel shows.</summary>
public readonly record struct DestructiveActionsView(
    bool SliderVisible,
    bool SliderInteractable,
    bool CodeVisible,
    bool CodeInteractable,
    bool CancelSelectionVisible,
    bool ReturnToGuestVisible,
    bool ReturnToGuestInteractable,
    string ReturnToGuestDescription,
    bool DeleteVisible,
    bool DeleteInteractable,
    string StatusText);

/// <summary>
/// Deleting the account or returning to guest, without a window: behind the unlock slider, confirmed by a code
/// for a linked account or by a second press for a guest; an action the backend schedules is kept on the device
/// and can be cancelled; an executed deletion wipes the device.
/// </summary>
public sealed class DestructiveActionsFlow
{
    public const float UnlockThreshold = 0.99f;
    public const string SliderText = "Slide to unlock destructive actions";
    public const string ReturnLinkedDescription = "Remove email access while preserving your progression and purchases. This account will no longer be recoverable on another device until you link it again.";
    public const string ReturnUnlinkedDescription = "No email is linked to this account.";
    public const string LoadingText = "Checking destructive action status...";
    public const string RequestingText = "Sending verification code...";
    public const string ConfirmingText = "Submitting destructive action...";
    /// <summary>
    /// Starts with a space because StatusText puts the action's name in front of it, as in "Account
    /// deletion is scheduled."
    /// </summary>
    public const string ScheduledSuffix = " is scheduled. The previous email address will be notified and may contest the request.";
    public const string FailedCodeText = "The destructive action failed. Check the code or try again.";
    public const string FailedLinkedText = "The destructive action failed. Try again.";
    public const string FailedText = "Account deletion failed. Try again.";
    public const string NoSessionText = "No account session is available. Return to the title screen to retry signing in, then try again.";
    public const string CompletedText = "Destructive action completed.";
    public const string GuestDeleteText = "Deleting this guest account is permanent. Press Delete again to continue.";
    public const string PressDeleteAgainText = "Press Delete again to continue.";
    public const string PressReturnAgainText = "Press Return to guest again to continue.";
    public const string UnlockGuestText = "Slide to unlock destructive actions. No email is linked to this account.";
    public const string UnlockRecentChangeText = "Slide to unlock destructive actions. Your email was changed recently. Destructive actions will be scheduled for 24 hours after request. The previous email address will be notified and may contest the request.";
    public const string UnlockText = "Slide to unlock destructive actions.";
    public const string CodeTextPrefix = "A verification code was sent to your mail. Enter the code to confirm ";
    /// <summary>
    /// Appended to the finished code sentence, hence the leading space; with 12 seconds left it
    /// adds " You can request another code in 12 seconds."
    /// </summary>
    public const string CodeCooldownFormat = " You can request another code in {0} seconds.";

    private readonly IAccountPanelBackend backend;
    /// <summary>
    /// Called again at each use and not cached, so a session or player that changes while the panel
    /// is open is seen at once. A null result counts as no session and no linked account.
    /// </summary>
    private readonly Func<ApplicationState?> applicationState;
    /// <summary>
    /// Two clocks are kept apart: this one measures the code cooldown in seconds, while utcNow is
    /// compared with the time of the last email change.
    /// </summary>
    private readonly Func<float> unscaledNow;
    private readonly Func<DateTimeOffset> utcNow;
    /// <summary>
    /// The device's record of a scheduled action. ApplyScheduled writes it; a successful
    /// cancellation or a completed return to guest clears it.
    /// </summary>
    private readonly DevicePrefsAccountDestructiveActionStateRepository pendingActions = new();
    private string code = string.Empty;
    /// <summary>
    /// Makes StatusText choose NoSessionText ahead of the other failure texts.
    /// </summary>
    private bool failedForNoSession;
    /// <summary>
    /// A refusal text derived from the last exception, or null. It lives only as long as the Failed
    /// state: SetState drops it on entering any other one.
    /// </summary>
    private string? tooManyTries;

    public DestructiveActionsFlow(IAccountPanelBackend backend, Func<ApplicationState?> applicationState, Func<float> unscaledNow, Func<DateTimeOffset>? utcNow = null)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.applicationState = applicationState ?? throw new ArgumentNullException(nameof(applicationState));
        this.unscaledNow = unscaledNow ?? throw new ArgumentNullException(nameof(unscaledNow));
        this.utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
    }

    public float RequestCooldownSeconds { get; set; } = 60f;

    public State State { get; private set; } = State.Idle;

    /// <summary>
    /// Carries meaning only together with HasSelectedAction, since a reset puts the enum's default
    /// value here and that alone doesn't tell "nothing chosen" from a choice.
    /// </summary>
    public AccountDestructiveActionType SelectedAction { get; private set; }

    public bool HasSelectedAction { get; private set; }

    /// <summary>
    /// Set from the backend's answer to the request, not from whether the account is linked. It
    /// decides between the code field and a plain second press, and which failure text is shown.
    /// </summary>
    public bool RequiresOtp { get; private set; }

    public float CooldownEndsAt { get; private set; }

    public float SliderValue { get; private set; }

    /// <summary>
    /// Input is sanitised on the way in, so the stored text can differ from what was typed. Setting
    /// it doesn't raise Changed; the caller has to refresh its own display.
    /// </summary>
    public string Code
    {
        get => code;
        set => code = OneTimeCodeEntry.Sanitize(value);
    }

    public event Action? Changed;

    /// <summary>Raised once an executed deletion has cleared the application state and wiped the device.</summary>
    public event Action? DeviceWiped;

    public AccountPlayer? Player => applicationState()?.Account?.Player;

    /// <summary>
    /// Needs both a player not marked anonymous and a non-blank email. A missing player, or a named
    /// one with an empty email, is treated as a guest.
    /// </summary>
    public bool IsLinked => Player is { IsAnonymous: false } p && !string.IsNullOrWhiteSpace(p.Email);

    /// <summary>
    /// The three states in which a backend call is running. ClickAsync ignores presses during them,
    /// and View disables the slider, the code field and both action buttons.
    /// </summary>
    public bool IsBusy => State is State.Loading or State.RequestingCode or State.Confirming;

    public bool IsUnlocked => SliderValue >= UnlockThreshold;

    public bool IsScheduled => State == State.Scheduled;

    /// <summary>
    /// The "or" joins the two state patterns, so RequiresOtp applies to both: Failed without a
    /// required code gives false. Failed is included so that a refused code can be corrected and
    /// sent again.
    /// </summary>
    public bool IsCodeEntry => RequiresOtp && State is State.AwaitingCode or State.Failed;

    public bool CodeReady => OneTimeCodeEntry.IsComplete(code);

    public bool CooldownActive => CooldownEndsAt > unscaledNow();

    /// <summary>
    /// True for 24 hours after an email change: changed at 10:00, it holds until just before 10:00
    /// the next day and is false at 10:00 exactly. With no player or no recorded change it is
    /// false.
    /// </summary>
    public bool RecentEmailChangeHold => Player?.EmailChangedAtUtc is { } changed && changed.AddHours(24) > utcNow();

    /// <summary>Takes the slider's value; from the unlock threshold up it snaps to 1. Returns the value to show.</summary>
    public float SetSlider(float value)
    {
        // Clamp would let NaN through, so a non-finite value becomes 0 and leaves the panel
        // locked. As examples, 1.4 becomes 1 and -0.2 becomes 0.
        SliderValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        // Snapping spares the user from hitting the very end: 0.995 is stored as 1, while 0.98
        // stays as it is and remains locked.
        if (SliderValue >= UnlockThreshold)
        {
            SliderValue = 1f;
        }

        Changed?.Invoke();
        return SliderValue;
    }

    public DestructiveActionsView View
    {
        get
        {
            // IsLinked and IsUnlocked are read once here, so every flag and text in the returned
            // view rests on the same answer.
            var linked = IsLinked;
            var unlocked = IsUnlocked;
            var notBusyNotScheduled = !IsBusy && !IsScheduled;
            // With nothing selected both actions are offered; once one is selected only that one
            // stays visible. In the scheduled state the slider value is 0, so the slider shows but
            // is disabled and both buttons are hidden, leaving the cancel button.
            var returnSelected = HasSelectedAction && SelectedAction == AccountDestructiveActionType.ReturnToGuest;
            var deleteSelected = HasSelectedAction && SelectedAction == AccountDestructiveActionType.DeleteAccount;
            var codeShown = IsCodeEntry && linked && HasSelectedAction;
            return new DestructiveActionsView(
                SliderVisible: !unlocked,
                SliderInteractable: !IsBusy && !unlocked && !IsScheduled,
                CodeVisible: codeShown,
                CodeInteractable: codeShown && !IsBusy,
                CancelSelectionVisible: IsScheduled || HasSelectedAction,
                ReturnToGuestVisible: unlocked && (!HasSelectedAction || returnSelected),
                // A linked account the backend lets go without a code confirms by a second press, as a guest does.
                ReturnToGuestInteractable: notBusyNotScheduled && ((linked && unlocked && !HasSelectedAction)
                    || (returnSelected && IsCodeEntry && CodeReady)
                    || (returnSelected && State == State.AwaitingFinalConfirmation)),
                ReturnToGuestDescription: linked ? ReturnLinkedDescription : ReturnUnlinkedDescription,
                DeleteVisible: unlocked && (!HasSelectedAction || deleteSelected),
                DeleteInteractable: notBusyNotScheduled && ((!HasSelectedAction && unlocked)
                    || (deleteSelected && State == State.AwaitingFinalConfirmation)
                    || (deleteSelected && IsCodeEntry && CodeReady)),
                StatusText: StatusText(linked));
        }
    }

    /// <summary>
    /// Forgets the selection, code, cooldown and slider position, which locks the panel again. It
    /// writes State directly and raises Changed once at the end, so listeners never see a
    /// half-reset flow. The stored pending action is left alone.
    /// </summary>
    public void ResetTransient()
    {
        State = State.Idle;
        HasSelectedAction = false;
        SelectedAction = default;
        RequiresOtp = false;
        CooldownEndsAt = 0f;
        SliderValue = 0f;
        code = string.Empty;
        failedForNoSession = false;
        Changed?.Invoke();
    }

    /// <summary>On opening: a fresh start, then the backend's word on an action already scheduled.</summary>
    public async Task OpenAsync(CancellationToken cancellationToken)
    {
        ResetTransient();
        if (SessionOrFail() is not { } session)
        {
            return;
        }

        // Loading counts as busy, so nothing can be selected until the backend has said whether an
        // action is already pending.
        SetState(State.Loading);
        try
        {
            var status = await backend.AccountClient.GetDestructiveActionStatusAsync(session, cancellationToken);
            if (status?.Action is { IsPending: true } action)
            {
                // The status answer carries no replacement session, hence null.
                ApplyScheduled(action, null);
            }
            else
            {
                ResetTransient();
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            LogAccountError("Loading destructive action status failed.", e);
            // A failed status check is only logged. The panel goes back to Idle and stays usable.
            SetState(State.Idle);
        }
    }

    /// <summary>
    /// Serves as both "choose" and "confirm". Press Delete once and BeginAsync runs; press it again
    /// and ConfirmAsync runs; press the other action in between and nothing happens until the
    /// selection is cancelled.
    /// </summary>
    public async Task ClickAsync(AccountDestructiveActionType action, CancellationToken cancellationToken)
    {
        if (IsBusy)
        {
            return;
        }

        if (HasSelectedAction)
        {
            if (action == SelectedAction)
            {
                await ConfirmAsync(cancellationToken);
            }

            return;
        }

        await BeginAsync(action, cancellationToken);
    }

    /// <summary>
    /// Has two meanings depending on state. Before anything is scheduled it is a local reset with
    /// no backend call; in Scheduled it asks the backend to cancel.
    /// </summary>
    public async Task CancelSelectionAsync(CancellationToken cancellationToken)
    {
        if (State != State.Scheduled)
        {
            ResetTransient();
            return;
        }

        if (SessionOrFail() is not { } session)
        {
            return;
        }

        // Confirming marks the flow busy while the cancellation runs, so ClickAsync ignores
        // presses.
        SetState(State.Confirming);
        try
        {
            await backend.AccountClient.CancelDestructiveActionAsync(session, cancellationToken);
            // The device record is cleared only after the backend call has returned, so a failed
            // cancellation keeps it.
            pendingActions.Clear();
            ResetTransient();
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            LogAccountError("Cancelling destructive action failed.", e);
            SetState(State.Failed);
        }
    }

    /// <summary>
    /// States with a fixed text are answered first. Idle and the two awaiting states fall through
    /// to the texts that depend on selection and link.
    /// </summary>
    private string StatusText(bool linked)
    {
        switch (State)
        {
            case State.Loading:
                return LoadingText;
            case State.RequestingCode:
                return RequestingText;
            case State.Confirming:
                return ConfirmingText;
            case State.Scheduled:
                return (SelectedAction == AccountDestructiveActionType.DeleteAccount ? "Account deletion" : "Return to Guest") + ScheduledSuffix;
            case State.Failed:
                // The most specific reason wins: no session, then too many tries, then a text by
                // kind of confirmation. A linked account that needed no code gets
                // FailedLinkedText, a guest gets FailedText.
                return failedForNoSession ? NoSessionText : tooManyTries ?? (RequiresOtp ? FailedCodeText : linked ? FailedLinkedText : FailedText);
            case State.Completed:
                return CompletedText;
        }

        if (HasSelectedAction)
        {
            // A guest can only have selected deletion, because BeginAsync turns away return to
            // guest for unlinked accounts; that is why the text needs no check of the action.
            if (!linked)
            {
                return GuestDeleteText;
            }

            if (!RequiresOtp && State == State.AwaitingFinalConfirmation)
            {
                return SelectedAction == AccountDestructiveActionType.DeleteAccount ? PressDeleteAgainText : PressReturnAgainText;
            }

            if (RequiresOtp)
            {
                var text = CodeTextPrefix + (SelectedAction == AccountDestructiveActionType.DeleteAccount ? "account deletion" : "return to guest") + ".";
                // The seconds are worked out on each read, so the countdown moves only if the
                // caller keeps reading View.
                return CooldownActive
                    ? text + string.Format(CultureInfo.InvariantCulture, CodeCooldownFormat, OneTimeCodeEntry.SecondsLeft(CooldownEndsAt, unscaledNow()))
                    : text;
            }
        }
        else if (!linked)
        {
            return UnlockGuestText;
        }

        return RecentEmailChangeHold ? UnlockRecentChangeText : UnlockText;
    }

    private async Task BeginAsync(AccountDestructiveActionType action, CancellationToken cancellationToken)
    {
        var linked = IsLinked;
        // Repeats the conditions View uses to enable the buttons, so a call that doesn't come from
        // an enabled button is dropped without a state change.
        if (!IsUnlocked || (action == AccountDestructiveActionType.ReturnToGuest && !linked))
        {
            return;
        }

        SelectedAction = action;
        HasSelectedAction = true;
        if (action == AccountDestructiveActionType.DeleteAccount && !linked)
        {
            // A guest has no address to confirm with: the second press is the confirmation, nothing is sent yet.
            SetState(State.AwaitingFinalConfirmation);
            return;
        }

        if (SessionOrFail() is not { } session)
        {
            return;
        }

        // The cooldown starts before the request goes out, so it is already in force when the code
        // text first appears. The catch below sets it back to 0, as a failed request should not
        // make the user wait.
        CooldownEndsAt = OneTimeCodeEntry.CooldownEnd(unscaledNow(), RequestCooldownSeconds);
        code = string.Empty;
        SetState(State.RequestingCode);
        try
        {
            var client = backend.AccountClient;
            var answer = action == AccountDestructiveActionType.DeleteAccount
                ? await client.RequestDeleteAccountAsync(session, cancellationToken)
                : await client.RequestReturnToGuestAsync(session, cancellationToken);
            RequiresOtp = answer.RequiresOtp;
            // Without a required code a linked account joins the guest path, where the second
            // press confirms.
            SetState(RequiresOtp ? State.AwaitingCode : State.AwaitingFinalConfirmation);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            LogAccountError("Requesting destructive action failed.", e);
            // Must be set before SetState, which raises Changed at once and has listeners read the
            // failure text.
            tooManyTries = OneTimeCodeEntry.TooManyTriesText(e);
            CooldownEndsAt = 0f;
            SetState(State.Failed);
        }
    }

    private async Task ConfirmAsync(CancellationToken cancellationToken)
    {
        if (SessionOrFail() is not { } session)
        {
            return;
        }

        // An incomplete code leaves state and text untouched, so the user can go on typing.
        if (RequiresOtp && !CodeReady)
        {
            return;
        }

        SetState(State.Confirming);
        try
        {
            var client = backend.AccountClient;
            // An action that needs no code is confirmed with an empty one, whatever was typed
            // earlier.
            var otp = RequiresOtp ? code : string.Empty;
            var answer = SelectedAction == AccountDestructiveActionType.DeleteAccount
                ? await client.ConfirmDeleteAccountAsync(session, otp, cancellationToken)
                : await client.ConfirmReturnToGuestAsync(session, otp, cancellationToken);
            await ApplyConfirmationAsync(answer, cancellationToken);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            LogAccountError("Confirming destructive action failed.", e);
            tooManyTries = OneTimeCodeEntry.TooManyTriesText(e);
            SetState(State.Failed);
        }
    }

    /// <summary>
    /// Exceptions thrown here land in ConfirmAsync's catch and end in Failed. Pending is checked
    /// before Executed, so an answer with a pending action is never carried out on the device.
    /// </summary>
    private async Task ApplyConfirmationAsync(AccountDestructiveActionConfirmationResult? answer, CancellationToken cancellationToken)
    {
        if (answer == null)
        {
            throw new InvalidOperationException("Account service returned no destructive action result.");
        }

        if (answer.Action is { IsPending: true } pending)
        {
            ApplyScheduled(pending, answer.Session);
            return;
        }

        if (!answer.Executed)
        {
            SetState(State.Failed);
            return;
        }

        if (SelectedAction == AccountDestructiveActionType.ReturnToGuest)
        {
            var session = answer.Session ?? throw new InvalidOperationException("Return to Guest completed without a replacement session.");
            // Saved before the bootstrap call, so the replacement session is already stored if
            // that call fails.
            backend.SessionRepository.Save(session);
            var account = await backend.AccountClient.BootstrapAsync(session, cancellationToken);
            applicationState()?.Apply(session, account);
            pendingActions.Clear();
            // Has to come before SetState: the reset sets Idle and would wipe out Completed.
            ResetTransient();
            SetState(State.Completed);
            return;
        }

        CompleteDeletionOnDevice();
    }

    /// <summary>
    /// The event comes last, so its handlers find the application state cleared, the local wipe
    /// done and the flow reset. Deletion thus ends in Idle, not in Completed.
    /// </summary>
    private void CompleteDeletionOnDevice()
    {
        applicationState()?.Clear();
        AccountDestructiveActionLocalCompletion.CompleteImmediateDeletion();
        ResetTransient();
        DeviceWiped?.Invoke();
    }

    /// <summary>
    /// Reached both from opening the panel and from a confirmation the backend chose to delay.
    /// Setting the selection gives StatusText the action to name, and the slider goes back to 0 so
    /// that cancelling ends in a locked panel.
    /// </summary>
    private void ApplyScheduled(AccountDestructiveAction action, AuthSession? replacement)
    {
        SelectedAction = action.ActionType;
        HasSelectedAction = true;
        RequiresOtp = false;
        // Saved again without a replacement, the store keeps the one saved with the confirmation.
        pendingActions.Save(action, replacement);
        SliderValue = 0f;
        SetState(State.Scheduled);
    }

    /// <summary>
    /// Returns the session, or null after moving to Failed; callers simply return on null because
    /// the failure is already shown.
    /// </summary>
    private AuthSession? SessionOrFail()
    {
        var session = applicationState()?.Session;
        if (session == null)
        {
            failedForNoSession = true;
            SetState(State.Failed);
        }

        return session;
    }

    /// <summary>
    /// Raises Changed even when the state stays the same, since other fields may have changed.
    /// Fields the view depends on must be set before the call.
    /// </summary>
    private void SetState(State state)
    {
        if (state != State.Failed)
        {
            tooManyTries = null;
        }

        State = state;
        Changed?.Invoke();
    }

    /// <summary>
    /// Account client failures are logged with their failure kind, status and error code; other
    /// exceptions go to Log.Exception with the context.
    /// </summary>
    private static void LogAccountError(string context, Exception e)
    {
        if (e is AccountClientException a)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} Failure={1}; StatusCode={2}; ", context, a.Failure, a.StatusCode)
                + "ErrorCode=" + a.ErrorCode + "; Message=" + a.Message);
            return;
        }

        Log.Exception(e, context);
    }
}
