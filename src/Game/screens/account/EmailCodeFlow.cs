using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// What both e-mail code flows are made of (linking an address, signing in with one): the backend they talk to,
/// the application state they publish to, the address and code as typed, the shared request and confirmation
/// steps, and their own state with its change event.
/// </summary>
public abstract class EmailCodeFlow<TState> where TState : struct, Enum
{
    protected EmailCodeFlow(IAccountPanelBackend backend, Func<ApplicationState?> applicationState, Func<float> unscaledNow, TState idle)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        ApplicationState = applicationState ?? throw new ArgumentNullException(nameof(applicationState));
        Steps = new OneTimeCodeSteps(unscaledNow);
        State = idle;
    }

    public float RequestCooldownSeconds { get => Steps.RequestCooldownSeconds; set => Steps.RequestCooldownSeconds = value; }

    public TState State { get; protected set; }

    public string PendingEmail => Steps.PendingEmail;

    /// <summary>Unscaled seconds since start; 0 when no cooldown runs.</summary>
    public float CooldownEndsAt => Steps.CooldownEndsAt;

    /// <summary>The e-mail field's text as typed.</summary>
    public string EmailText { get; set; } = string.Empty;

    /// <summary>The sanitised code; setting it sanitises.</summary>
    public string Code
    {
        get => Steps.Code;
        set => Steps.Code = value;
    }

    public bool CooldownActive => Steps.CooldownActive;

    /// <summary>Raised after every change of state, so the panel refreshes.</summary>
    public event Action? Changed;

    protected IAccountPanelBackend Backend { get; }

    protected Func<ApplicationState?> ApplicationState { get; }

    protected OneTimeCodeSteps Steps { get; }

    /// <summary>The states that show a refusal's too-many-tries text; every other state forgets it.</summary>
    protected abstract bool ShowsRefusal(TState state);

    protected void RaiseChanged() => Changed?.Invoke();

    protected void SetState(TState state)
    {
        if (!ShowsRefusal(state))
        {
            Steps.TooManyTries = null;
        }

        State = state;
        Changed?.Invoke();
    }
}
