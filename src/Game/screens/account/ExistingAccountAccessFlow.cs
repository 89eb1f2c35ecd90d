/*
 * Signs the device in to an existing account through one button: ClickAsync first requests a code
 * for the typed address and then, with six digits in, verifies it. Verification gives a session,
 * with which the account is loaded; after that the session is saved, the account is applied to the
 * application state and Completed is raised. View is computed from State and Steps on each read,
 * so it holds nothing of its own. Failures become RequestFailed or VerifyFailed, from which the
 * same button tries again.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using State = VaskKrevlin.Game.Screens.ExistingAccountAccessPanelController.ExistingAccountAccessState;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The sign-in flow of the switch-account panel, without a window: an e-mail, a one-time code, the account's
/// session saved as the device's and published to the application state.
/// </summary>
public sealed class ExistingAccountAccessFlow : EmailCodeFlow<State>
{
    public const string IdleText = "Enter the email linked to your account.";
    public const string RequestingText = "Requesting code...";
    public const string ResendCountdownFormat = OneTimeCodeSteps.ResendCountdownFormat;
    public const string ResendText = "Resend if the code cannot be found.";
    public const string ConfirmingText = "Confirming code...";
    public const string RequestFailedText = "Unable to send a code. Check the address and try again.";
    public const string VerifyFailedText = "Unable to verify that code. Request a new code if needed.";
    public const string RestoringText = "Restoring account...";
    public const string CompletedText = "Account restored.";
    public const string MissingStateMessage = "Application state provider has not been assigned.";

    public ExistingAccountAccessFlow(IAccountPanelBackend backend, Func<ApplicationState?> applicationState, Func<float> unscaledNow)
        : base(backend, applicationState, unscaledNow, State.Idle)
    {
    }

    /// <summary>Raised once the account is restored; the panel hides.</summary>
    public event Action? Completed;

    public string Email => EmailText.Trim();

    public bool IsBusy => State is State.RequestingCode or State.ConfirmingCode or State.RestoringAccount;

    /// <summary>
    /// RestoringAccount is both pending and busy, so the two fields and the button stay locked
    /// while the account loads.
    /// </summary>
    public bool IsRequestPending => State is State.AwaitingCode or State.ConfirmingCode or State.VerifyFailed or State.RestoringAccount;

    public bool CodeReady => Steps.CodeReady;

    public EmailCodePanelView View
    {
        get
        {
            // A refused code keeps its six digits, so the button still confirms. Deleting one
            // digit turns it into a request, enabled once the cooldown has ended.
            var confirmable = IsRequestPending && CodeReady;
            return new EmailCodePanelView(
                EmailInteractable: !IsBusy && !IsRequestPending,
                CodeInteractable: IsRequestPending && !IsBusy,
                ActionLabel: confirmable ? ExistingAccountAccessPanelController.ConfirmText : ExistingAccountAccessPanelController.SendRequestText,
                ActionInteractable: !IsBusy && ((!string.IsNullOrWhiteSpace(EmailText) && !CooldownActive) || confirmable),
                StatusText: StatusText());
        }
    }

    /// <summary>The action button: confirms six digits of a pending request, else requests a code.</summary>
    public async Task ClickAsync(CancellationToken cancellationToken)
    {
        if (IsBusy)
        {
            return;
        }

        try
        {
            if (IsRequestPending && CodeReady)
            {
                await VerifyAsync(cancellationToken);
            }
            else
            {
                await RequestAsync(cancellationToken);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // Errors from loading or saving the account land here, since that work runs outside
            // Steps. VerifyFailed keeps the request pending, so the code field opens again and the
            // player can retry.
            Log.Exception(e, nameof(ExistingAccountAccessPanelController));
            SetState(State.VerifyFailed);
        }
    }

    /// <summary>
    /// A rate-limited refusal replaces the panel's failure text: with 120 seconds to wait, it says
    /// to try again in 2 minutes.
    /// </summary>
    private string StatusText() => State switch
    {
        State.RequestingCode => RequestingText,
        State.AwaitingCode => CooldownActive ? Steps.CountdownText() : ResendText,
        State.ConfirmingCode => ConfirmingText,
        State.RequestFailed => Steps.TooManyTries ?? RequestFailedText,
        State.VerifyFailed => Steps.TooManyTries ?? VerifyFailedText,
        State.RestoringAccount => RestoringText,
        State.Completed => CompletedText,
        _ => IdleText,
    };

    private async Task RequestAsync(CancellationToken cancellationToken)
    {
        // Read once, so the address recorded as pending is the same one the code is sent to.
        var email = Email;
        if (email.Length == 0 || CooldownActive)
        {
            return;
        }

        Steps.BeginRequest(email);
        SetState(State.RequestingCode);
        // A failure is not logged: the address is the player's to correct, and a failed send may be retried at once.
        var sent = await Steps.SendAsync(t => Backend.AccessClient.RequestEmailLoginOtpAsync(email, t), cancellationToken);
        State = sent ? State.AwaitingCode : State.RequestFailed;
        RaiseChanged();
    }

    private async Task VerifyAsync(CancellationToken cancellationToken)
    {
        // The code was sent to the pending address, so that one is verified; the typed address
        // serves only when none is recorded.
        var email = string.IsNullOrWhiteSpace(PendingEmail) ? Email : PendingEmail;
        if (email.Length == 0 || !CodeReady)
        {
            return;
        }

        SetState(State.ConfirmingCode);
        // An error in the call comes back as null, apart from the caller's own cancellation, which
        // is thrown on to ClickAsync and ends there quietly.
        var session = await Steps.ConfirmAsync((code, t) => Backend.AccessClient.VerifyEmailLoginOtpAsync(email, code, t), cancellationToken);
        if (session == null)
        {
            SetState(State.VerifyFailed);
            return;
        }

        SetState(State.RestoringAccount);
        var account = await Backend.AccountClient.BootstrapAsync(session, cancellationToken);

        // Saved only once the account has loaded, so a failed load leaves the device's previous session.
        Backend.SessionRepository.Save(session);
        // Read before Apply publishes the new account, because the comparison below needs the
        // player who was signed in until now.
        var current = ApplicationState();
        // The account's name is adopted when no player was loaded before or when the player
        // differs; signing in again as the same player skips it.
        if (current?.Account?.Player is not { } previous || !Uuid.SameValue(previous.PlayerId, account.Player.PlayerId))
        {
            PlayerProfilePrefs.AdoptAccountName(account.Player);
        }

        var state = current ?? throw new InvalidOperationException(MissingStateMessage);

        state.Apply(session, account);
        // The state changes before the event, so handlers of Completed find the flow already
        // finished.
        SetState(State.Completed);
        Completed?.Invoke();
    }

    /// <summary>
    /// Matches the two states in which StatusText prefers Steps.TooManyTries to its own text.
    /// </summary>
    protected override bool ShowsRefusal(State state) => state is State.RequestFailed or State.VerifyFailed;
}
