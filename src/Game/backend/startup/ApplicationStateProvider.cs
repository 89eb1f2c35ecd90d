
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// Owns the application state in the scene: fills it from the start-up handshake, lets the title retry the
/// start-up, and keeps the session fresh while the game runs (ApplicationStateProvider.SessionRefresh.cs).
/// </summary>
public sealed partial class ApplicationStateProvider : Component
{
    /// <summary>The start-up handshake this state is filled from.</summary>
    public StartupHandshakeProvider? startupHandshakeProvider;

    private CancellationTokenSource lifetimeCancellation = new();
    private bool subscribed;

    public ApplicationState State { get; private set; } = new();

    public ApplicationStateSnapshot? Snapshot => State.Snapshot;

    public AuthSession? Session => State.Session;

    public AccountBootstrapResult? Account => State.Account;

    public bool IsReady => State.IsReady;

    public bool IsStartupHandshakeRunning => startupHandshakeProvider != null && startupHandshakeProvider.State == StartupHandshakeState.Running;

    public event Action<ApplicationStateSnapshot?>? Changed
    {
        add => State.Changed += value;
        remove => State.Changed -= value;
    }

    /// <summary>
    /// Starts the sign-in again when there is no session: the failed handshake runs again, otherwise a new one
    /// starts. Either way the run waits for the privacy acknowledgement first (the handshake provider holds it).
    /// </summary>
    public Task<StartupHandshakeResult> RetryStartupAsync(CancellationToken cancellationToken)
    {
        StartupHandshakeProvider handshake;
        try
        {
            handshake = CheckRetryAllowed();
        }
        catch (InvalidOperationException e)
        {
            return Task.FromException<StartupHandshakeResult>(e);
        }

        return handshake.State is StartupHandshakeState.Failed or StartupHandshakeState.Cancelled
            ? handshake.RetryAsync(cancellationToken)
            : handshake.RestartAsync(cancellationToken);
    }

    protected override void OnInstantiated()
    {
        State = new ApplicationState();
        lifetimeCancellation = new CancellationTokenSource();
        subscribed = false;
    }

    protected override void Awake()
    {
        if (startupHandshakeProvider == null)
        {
            throw new InvalidOperationException("Startup handshake provider has not been assigned.");
        }

        startupHandshakeProvider.Succeeded += HandleStartupSucceeded;
        subscribed = true;
        State.Changed += HandleStateChanged;
        if (startupHandshakeProvider.IsReady && startupHandshakeProvider.Result is { } result)
        {
            HandleStartupSucceeded(result);
        }
    }

    protected override void Update() => UpdateSessionRefresh();

    protected override void OnDestroy()
    {
        if (subscribed && startupHandshakeProvider != null && !startupHandshakeProvider.IsDestroyed)
        {
            startupHandshakeProvider.Succeeded -= HandleStartupSucceeded;
        }

        State.Changed -= HandleStateChanged;
        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
    }

    private StartupHandshakeProvider CheckRetryAllowed()
    {
        if (Session != null)
        {
            throw new InvalidOperationException("An account session is already available.");
        }

        var handshake = startupHandshakeProvider ?? throw new InvalidOperationException("Startup handshake provider has not been assigned.");
        if (handshake.State == StartupHandshakeState.Running)
        {
            throw new InvalidOperationException("Startup handshake is already running.");
        }

        return handshake;
    }

    private void HandleStartupSucceeded(StartupHandshakeResult result)
    {
        if (result.Account.Created)
        {
            PlayerProfilePrefs.SaveDefaultsForNewAccount();
        }

        State.Apply(result);
    }
}
