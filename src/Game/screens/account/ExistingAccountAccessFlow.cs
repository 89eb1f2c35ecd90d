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
    public const string ResendCountdownFormat = "Resend available in {0}s";
    public const string ResendText = "Resend if the code cannot be found.";
    public const string ConfirmingText = "Confirming code...";
    public const string RequestFailedText = "Unable to send a code. Check the address and try again.";
    public const string VerifyFailedText = "Unable to verify that code. Request a new code if needed.";
    public const string RestoringText = "Restoring account...";
    public const string CompletedText = "Account restored.";
    public const string MissingStateMessage = "Application state provider has not been assigned.";

    private readonly IAccountPanelBackend backend;
    private readonly Func<ApplicationState?> applicationState;
    private readonly Func<float> unscaledNow;
    private string code = string.Empty;
    private string? tooManyTries;

    public ExistingAccountAccessFlow(IAccountPanelBackend backend, Func<ApplicationState?> applicationState, Func<float> unscaledNow)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.applicationState = applicationState ?? throw new ArgumentNullException(nameof(applicationState));
        this.unscaledNow = unscaledNow ?? throw new ArgumentNullException(nameof(unscaledNow));
    }

    public float RequestCooldownSeconds { get; set; } = 60f;

    public State State { get; private set; } = State.Idle;

    public string PendingEmail { get; private set; } = string.Empty;

    /// <summary>Unscaled seconds since start; 0 when no cooldown runs.</summary>
    public float CooldownEndsAt { get; private set; }

    /// <summary>The e-mail field's text as typed.</summary>
    public string EmailText { get; set; } = string.Empty;

    /// <summary>The sanitised code; setting it sanitises.</summary>
    public string Code
    {
        get => code;
        set => code = OneTimeCodeEntry.Sanitize(value);
    }

    /// <summary>Raised after every change of state, so the panel refreshes.</summary>
    public event Action? Changed;

    /// <summary>Raised once the account is restored; the panel hides.</summary>
    public event Action? Completed;

    public string Email => EmailText.Trim();

    public bool IsBusy => State is State.RequestingCode or State.ConfirmingCode or State.RestoringAccount;

    public bool IsRequestPending => State is State.AwaitingCode or State.ConfirmingCode or State.VerifyFailed or State.RestoringAccount;

    public bool CodeReady => OneTimeCodeEntry.IsComplete(code);

    public bool CooldownActive => CooldownEndsAt > unscaledNow();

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
        State.AwaitingCode => CooldownActive ? string.Format(System.Globalization.CultureInfo.InvariantCulture, ResendCountdownFormat, OneTimeCodeEntry.SecondsLeft(CooldownEndsAt, unscaledNow())) : ResendText,
        State.ConfirmingCode => ConfirmingText,
        State.RequestFailed => tooManyTries ?? RequestFailedText,
        State.VerifyFailed => tooManyTries ?? VerifyFailedText,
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

        PendingEmail = email;
        CooldownEndsAt = OneTimeCodeEntry.CooldownEnd(unscaledNow(), RequestCooldownSeconds);
        code = string.Empty;
        SetState(State.RequestingCode);
        try
        {
            await backend.AccessClient.RequestEmailLoginOtpAsync(PendingEmail, cancellationToken);
            State = State.AwaitingCode;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            // Not logged: the address is the player's to correct, and a failed send may be retried at once.
            CooldownEndsAt = 0f;
            tooManyTries = OneTimeCodeEntry.TooManyTriesText(e);
            State = State.RequestFailed;
        }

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
        AuthSession session;
        try
        {
            session = await backend.AccessClient.VerifyEmailLoginOtpAsync(email, code, cancellationToken);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            tooManyTries = OneTimeCodeEntry.TooManyTriesText(e);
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
            tooManyTries = null;
        }

        State = state;
        Changed?.Invoke();
    }
}
