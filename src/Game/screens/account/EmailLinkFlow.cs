using System.Globalization;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using State = VaskKrevlin.Game.Screens.ProfilePanelController.EmailLinkFlowState;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// Linking an e-mail address to the signed-in account, without a window: a code to the address, then the
/// account's new session for the same user, saved and published.
/// </summary>
public sealed class EmailLinkFlow
{
    public const string RequestingStatusText = "Requesting code...";
    public const string ConfirmingStatusText = "Confirming code...";
    public const string RequestFailedText = "Failed. Check the email and try again.";
    public const string VerifyFailedText = "Failed. Check the code or request a new one.";
    public const string NoSessionText = "Not signed in. Return to the title screen to sign in, then try again.";
    public const string LinkedPrefix = "Linked to ";

    private readonly IAccountPanelBackend backend;
    private readonly Func<ApplicationState?> applicationState;
    private readonly Func<float> unscaledNow;
    private string code = string.Empty;
    private string? tooManyTries;
    private bool failedForNoSession;

    public EmailLinkFlow(IAccountPanelBackend backend, Func<ApplicationState?> applicationState, Func<float> unscaledNow)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.applicationState = applicationState ?? throw new ArgumentNullException(nameof(applicationState));
        this.unscaledNow = unscaledNow ?? throw new ArgumentNullException(nameof(unscaledNow));
    }

    public float RequestCooldownSeconds { get; set; } = 60f;

    public State State { get; private set; } = State.Idle;

    public string PendingEmail { get; private set; } = string.Empty;

    public float CooldownEndsAt { get; private set; }

    public string EmailText { get; set; } = string.Empty;

    public string Code
    {
        get => code;
        set => code = OneTimeCodeEntry.Sanitize(value);
    }

    public event Action? Changed;

    /// <summary>Raised after a link, with the new session applied; the card refreshes.</summary>
    public event Action? Linked;

    public bool IsBusy => State is State.RequestingCode or State.ConfirmingCode;

    public bool IsRequestPending => State is State.AwaitingCode or State.ConfirmingCode or State.VerifyFailed;

    public bool CodeConfirmable => OneTimeCodeEntry.IsComplete(code) && State is State.AwaitingCode or State.VerifyFailed;

    public bool CooldownActive => CooldownEndsAt > unscaledNow();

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
        var email = applicationState()?.Account?.Player.Email;
        return string.IsNullOrWhiteSpace(email) ? ProfilePanelController.LinkNotLinkedText : LinkedPrefix + ProfilePanelController.MaskEmail(email);
    }

    /// <summary>Back to the start, unless a cooldown still runs: a request in progress survives closing the panel.</summary>
    public bool ResetUnlessCoolingDown()
    {
        if (CooldownActive)
        {
            return false;
        }

        Reset();
        return true;
    }

    public void Reset()
    {
        PendingEmail = string.Empty;
        CooldownEndsAt = 0f;
        State = State.Idle;
        EmailText = string.Empty;
        code = string.Empty;
        failedForNoSession = false;
        Changed?.Invoke();
    }

    public async Task ClickAsync(CancellationToken cancellationToken)
    {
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
                return failedForNoSession ? NoSessionText : tooManyTries ?? RequestFailedText;
            case State.VerifyFailed:
                return tooManyTries ?? VerifyFailedText;
        }

        if (CooldownActive)
        {
            return string.Format(CultureInfo.InvariantCulture, ExistingAccountAccessFlow.ResendCountdownFormat, OneTimeCodeEntry.SecondsLeft(CooldownEndsAt, unscaledNow()));
        }

        return State == State.AwaitingCode ? ExistingAccountAccessFlow.ResendText : LinkedStatus();
    }

    private AuthSession? SessionOrFail()
    {
        var session = applicationState()?.Session;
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
        if (email.Length == 0 || CooldownActive)
        {
            return;
        }

        failedForNoSession = false;
        PendingEmail = email;
        CooldownEndsAt = OneTimeCodeEntry.CooldownEnd(unscaledNow(), RequestCooldownSeconds);
        code = string.Empty;
        SetState(State.RequestingCode);
        try
        {
            await backend.AccessClient.RequestEmailLinkOtpAsync(session, PendingEmail, cancellationToken);
            State = State.AwaitingCode;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            CooldownEndsAt = 0f;
            tooManyTries = OneTimeCodeEntry.TooManyTriesText(e);
            State = State.RequestFailed;
        }

        Changed?.Invoke();
    }

    private async Task ConfirmAsync(CancellationToken cancellationToken)
    {
        if (SessionOrFail() is not { } session || !OneTimeCodeEntry.IsComplete(code))
        {
            return;
        }

        var email = string.IsNullOrWhiteSpace(PendingEmail) ? EmailText.Trim() : PendingEmail;
        SetState(State.ConfirmingCode);
        try
        {
            var linked = await backend.AccessClient.VerifyEmailLinkOtpAsync(session, email, code, cancellationToken);
            var account = await backend.AccountClient.BootstrapAsync(linked, cancellationToken);
            backend.SessionRepository.Save(linked);
            applicationState()?.Apply(linked, account);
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

        Reset();
        Linked?.Invoke();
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
