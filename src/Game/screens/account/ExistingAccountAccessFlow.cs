using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using State = VaskKrevlin.Game.Screens.ExistingAccountAccessPanelController.ExistingAccountAccessState;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The sign-in flow of the switch-account panel, without a window: an e-mail, a one-time code, the account's
/// session saved as the device's and published to the application state.
/// </summary>
public sealed class ExistingAccountAccessFlow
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

    private readonly IAccountPanelBackend backend;
    private readonly Func<ApplicationState?> applicationState;
    private readonly OneTimeCodeSteps steps;

    public ExistingAccountAccessFlow(IAccountPanelBackend backend, Func<ApplicationState?> applicationState, Func<float> unscaledNow)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.applicationState = applicationState ?? throw new ArgumentNullException(nameof(applicationState));
        steps = new OneTimeCodeSteps(unscaledNow);
    }

    public float RequestCooldownSeconds { get => steps.RequestCooldownSeconds; set => steps.RequestCooldownSeconds = value; }

    public State State { get; private set; } = State.Idle;

    public string PendingEmail => steps.PendingEmail;

    /// <summary>Unscaled seconds since start; 0 when no cooldown runs.</summary>
    public float CooldownEndsAt => steps.CooldownEndsAt;

    /// <summary>The e-mail field's text as typed.</summary>
    public string EmailText { get; set; } = string.Empty;

    /// <summary>The sanitised code; setting it sanitises.</summary>
    public string Code
    {
        get => steps.Code;
        set => steps.Code = value;
    }

    /// <summary>Raised after every change of state, so the panel refreshes.</summary>
    public event Action? Changed;

    /// <summary>Raised once the account is restored; the panel hides.</summary>
    public event Action? Completed;

    public string Email => EmailText.Trim();

    public bool IsBusy => State is State.RequestingCode or State.ConfirmingCode or State.RestoringAccount;

    public bool IsRequestPending => State is State.AwaitingCode or State.ConfirmingCode or State.VerifyFailed or State.RestoringAccount;

    public bool CodeReady => steps.CodeReady;

    public bool CooldownActive => steps.CooldownActive;

    public EmailCodePanelView View
    {
        get
        {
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
            Log.Exception(e, nameof(ExistingAccountAccessPanelController));
            SetState(State.VerifyFailed);
        }
    }

    private string StatusText() => State switch
    {
        State.RequestingCode => RequestingText,
        State.AwaitingCode => CooldownActive ? steps.CountdownText() : ResendText,
        State.ConfirmingCode => ConfirmingText,
        State.RequestFailed => steps.TooManyTries ?? RequestFailedText,
        State.VerifyFailed => steps.TooManyTries ?? VerifyFailedText,
        State.RestoringAccount => RestoringText,
        State.Completed => CompletedText,
        _ => IdleText,
    };

    private async Task RequestAsync(CancellationToken cancellationToken)
    {
        var email = Email;
        if (email.Length == 0 || CooldownActive)
        {
            return;
        }

        steps.BeginRequest(email);
        SetState(State.RequestingCode);
        // A failure is not logged: the address is the player's to correct, and a failed send may be retried at once.
        var sent = await steps.SendAsync(t => backend.AccessClient.RequestEmailLoginOtpAsync(email, t), cancellationToken);
        State = sent ? State.AwaitingCode : State.RequestFailed;
        Changed?.Invoke();
    }

    private async Task VerifyAsync(CancellationToken cancellationToken)
    {
        var email = string.IsNullOrWhiteSpace(PendingEmail) ? Email : PendingEmail;
        if (email.Length == 0 || !CodeReady)
        {
            return;
        }

        SetState(State.ConfirmingCode);
        var session = await steps.ConfirmAsync((code, t) => backend.AccessClient.VerifyEmailLoginOtpAsync(email, code, t), cancellationToken);
        if (session == null)
        {
            SetState(State.VerifyFailed);
            return;
        }

        SetState(State.RestoringAccount);
        var account = await backend.AccountClient.BootstrapAsync(session, cancellationToken);

        // Saved only once the account has loaded, so a failed load leaves the device's previous session.
        backend.SessionRepository.Save(session);
        var current = applicationState();
        if (current?.Account?.Player is not { } previous || !Uuid.SameValue(previous.PlayerId, account.Player.PlayerId))
        {
            PlayerProfilePrefs.AdoptAccountName(account.Player);
        }

        var state = current ?? throw new InvalidOperationException(MissingStateMessage);

        state.Apply(session, account);
        SetState(State.Completed);
        Completed?.Invoke();
    }

    private void SetState(State state)
    {
        if (state is not (State.RequestFailed or State.VerifyFailed))
        {
            steps.TooManyTries = null;
        }

        State = state;
        Changed?.Invoke();
    }
}
