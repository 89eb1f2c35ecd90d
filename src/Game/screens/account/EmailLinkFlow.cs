/*
 * Drives linking an e-mail address to the signed-in account as a small state machine that a panel
 * draws from View. ClickAsync is its one action: it confirms a code when a request is pending and
 * six digits are in, and requests one otherwise. Steps holds the requested address, the cooldown
 * and the code, while State selects the texts and what is enabled. A confirmed code yields a new
 * session, which is saved and applied before the flow resets and raises Linked. Both paths need a
 * session in the application state and end in RequestFailed without one.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using State = VaskKrevlin.Game.Screens.ProfilePanelController.EmailLinkFlowState;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// Linking an e-mail address to the signed-in account, without a window: a code to the address, then the
/// account's new session for the same user, saved and published.
/// </summary>
public sealed class EmailLinkFlow : EmailCodeFlow<State>
{
    public const string RequestingStatusText = "Requesting code...";
    public const string ConfirmingStatusText = "Confirming code...";
    public const string RequestFailedText = "Failed. Check the email and try again.";
    public const string VerifyFailedText = "Failed. Check the code or request a new one.";
    public const string NoSessionText = "Not signed in. Return to the title screen to sign in, then try again.";
    public const string LinkedPrefix = "Linked to ";

    /// <summary>
    /// Tells a RequestFailed caused by a missing session from one caused by a failed send, as both
    /// share that state. Reset clears it, and so does a request that really starts.
    /// </summary>
    private bool failedForNoSession;

    public EmailLinkFlow(IAccountPanelBackend backend, Func<ApplicationState?> applicationState, Func<float> unscaledNow)
        : base(backend, applicationState, unscaledNow, State.Idle)
    {
    }

    /// <summary>Raised after a link, with the new session applied; the card refreshes.</summary>
    public event Action? Linked;

    public bool IsBusy => State is State.RequestingCode or State.ConfirmingCode;

    /// <summary>
    /// Stays true in VerifyFailed, so the address remains locked and the code field open for
    /// another attempt at the same request.
    /// </summary>
    public bool IsRequestPending => State is State.AwaitingCode or State.ConfirmingCode or State.VerifyFailed;

    /// <summary>
    /// The "or" joins the two state patterns, not the two conditions, so six digits are needed in
    /// either state. In VerifyFailed with five digits this is false, and a click asks for a new
    /// code instead.
    /// </summary>
    public bool CodeConfirmable => Steps.CodeReady && State is State.AwaitingCode or State.VerifyFailed;

    /// <summary>
    /// Requesting waits for the cooldown but confirming does not: ten seconds into a 60-second
    /// cooldown, the button is disabled at five digits and enabled at six.
    /// </summary>
    public EmailCodePanelView View => new(
        EmailInteractable: !IsBusy && !IsRequestPending,
        CodeInteractable: !IsBusy && IsRequestPending,
        ActionLabel: State switch
        {
            State.ConfirmingCode => ProfilePanelController.LinkConfirmingText,
            State.RequestingCode => ProfilePanelController.LinkRequestingText,
            _ => CodeConfirmable ? ProfilePanelController.LinkConfirmText : ProfilePanelController.LinkSendRequestText,
        },
        ActionInteractable: !IsBusy && (CodeConfirmable || (!string.IsNullOrWhiteSpace(EmailText) && !CooldownActive)),
        StatusText: StatusText());

    /// <summary>"Linked to " and the masked address, or the not-linked text.</summary>
    public string LinkedStatus()
    {
        var email = ApplicationState()?.Account?.Player.Email;
        return string.IsNullOrWhiteSpace(email) ? ProfilePanelController.LinkNotLinkedText : LinkedPrefix + ProfilePanelController.MaskEmail(email);
    }

    /// <summary>Back to the start, unless a cooldown still runs: a request in progress survives closing the panel.</summary>
    public bool ResetUnlessCoolingDown()
    {
        if (CooldownActive)
        {
            return false;
        }

        // A failed send has already set the cooldown to zero, so the flow starts afresh after one.
        Reset();
        return true;
    }

    public void Reset()
    {
        Steps.Reset();
        State = State.Idle;
        EmailText = string.Empty;
        failedForNoSession = false;
        RaiseChanged();
    }

    public async Task ClickAsync(CancellationToken cancellationToken)
    {
        // The busy states are set before the first await, so a second click during a call is
        // dropped here.
        if (IsBusy)
        {
            return;
        }

        try
        {
            if (CodeConfirmable)
            {
                await ConfirmAsync(cancellationToken);
            }
            else
            {
                await RequestAsync(cancellationToken);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // Failed sends and refused codes do not arrive here, since Steps turns them into false
            // or null. This takes what is thrown around those calls, for example by a handler of
            // Linked.
            Log.Exception(e, nameof(ProfilePanelController));
            SetState(State.RequestFailed);
        }
    }

    private string StatusText()
    {
        switch (State)
        {
            case State.RequestingCode:
                return RequestingStatusText;
            case State.ConfirmingCode:
                return ConfirmingStatusText;
            case State.RequestFailed:
                // Without a session there was no address to check; saying so is what the player can act on.
                return failedForNoSession ? NoSessionText : Steps.TooManyTries ?? RequestFailedText;
            case State.VerifyFailed:
                return Steps.TooManyTries ?? VerifyFailedText;
        }

        // With a cooldown ending at 160 and the clock at 130.5, the 29.5 seconds left show as 30;
        // at exactly 160 the cooldown is over.
        if (CooldownActive)
        {
            return Steps.CountdownText();
        }

        return State == State.AwaitingCode ? ExistingAccountAccessFlow.ResendText : LinkedStatus();
    }

    /// <summary>
    /// When this returns null it has already moved the flow to RequestFailed, so callers only need
    /// to return.
    /// </summary>
    private AuthSession? SessionOrFail()
    {
        var session = ApplicationState()?.Session;
        if (session == null)
        {
            failedForNoSession = true;
            SetState(State.RequestFailed);
        }

        return session;
    }

    private async Task RequestAsync(CancellationToken cancellationToken)
    {
        if (SessionOrFail() is not { } session)
        {
            return;
        }

        var email = EmailText.Trim();
        // Repeats the button's conditions, because ClickAsync can be called whatever the button
        // shows.
        if (email.Length == 0 || CooldownActive)
        {
            return;
        }

        failedForNoSession = false;
        Steps.BeginRequest(email);
        SetState(State.RequestingCode);
        // AccessClient is read inside the delegate, so an error in creating the client also counts
        // as a failed send and ends the cooldown.
        var sent = await Steps.SendAsync(t => Backend.AccessClient.RequestEmailLinkOtpAsync(session, email, t), cancellationToken);
        State = sent ? State.AwaitingCode : State.RequestFailed;
        RaiseChanged();
    }

    private async Task ConfirmAsync(CancellationToken cancellationToken)
    {
        if (SessionOrFail() is not { } session || !Steps.CodeReady)
        {
            return;
        }

        // The code belongs to the address it was requested for, so that one is preferred to the
        // field's text.
        var email = string.IsNullOrWhiteSpace(PendingEmail) ? EmailText.Trim() : PendingEmail;
        SetState(State.ConfirmingCode);
        // The new session is kept only with its account loaded: a failed load is a failed confirmation here.
        var linked = await Steps.ConfirmAsync(async (code, t) =>
        {
            // These calls run inside Steps.ConfirmAsync, so an error in any of them, saving
            // included, comes back as null and shows as VerifyFailed; only the caller's own
            // cancellation is thrown on.
            var linkedSession = await Backend.AccessClient.VerifyEmailLinkOtpAsync(session, email, code, t);
            var account = await Backend.AccountClient.BootstrapAsync(linkedSession, t);
            Backend.SessionRepository.Save(linkedSession);
            ApplicationState()?.Apply(linkedSession, account);
            return linkedSession;
        }, cancellationToken);
        if (linked == null)
        {
            SetState(State.VerifyFailed);
            return;
        }

        // Reset comes first, so handlers of Linked find the flow idle and its address and code
        // cleared.
        Reset();
        Linked?.Invoke();
    }

    /// <summary>
    /// These are the two states in which StatusText reads Steps.TooManyTries; keep the two in step.
    /// </summary>
    protected override bool ShowsRefusal(State state) => state is State.RequestFailed or State.VerifyFailed;
}
