using System.Collections;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// Runs the start-up handshake in the scene: builds it from the environment configuration, starts it once the
/// backend consent gate opens, lets screens retry or restart it, and reports success and failure.
/// </summary>
public sealed class StartupHandshakeProvider : Component
{
    public const int BackendTimeoutSeconds = 15;

    /// <summary>Where the backend clients take their configuration from.</summary>
    public AppEnvironmentProvider? environmentProvider;

    private CancellationTokenSource lifetimeCancellation = new();
    private StartupHandshakeRunner? runner;
    private Exception? buildFailure;
    private bool waitingForConsent;

    public event Action<StartupHandshakeResult>? Succeeded;

    public event Action<Exception>? Failed;

    /// <summary>Builds the handshake instead of the environment (tests).</summary>
    internal Func<IStartupHandshake>? HandshakeFactory { get; set; }

    /// <summary>
    /// Running also while a run waits for the consent gate, so nobody starts a second one. A handshake that could
    /// not even be built counts as failed: the gate must be able to say so.
    /// </summary>
    public StartupHandshakeState State =>
        waitingForConsent ? StartupHandshakeState.Running
        : runner?.State ?? (buildFailure != null ? StartupHandshakeState.Failed : StartupHandshakeState.NotStarted);

    public StartupHandshakeResult? Result => runner?.Result;

    public Exception? Failure => runner?.Failure ?? (runner == null ? buildFailure : null);

    public bool IsReady => State == StartupHandshakeState.Succeeded;

    /// <summary>The session coordinator of the current handshake, or null before one was built.</summary>
    public IAuthSessionCoordinator? SessionCoordinator => (runner?.Handshake as StartupHandshake)?.SessionCoordinator;

    public Task<StartupHandshakeResult> RetryAsync(CancellationToken cancellationToken)
    {
        var state = State;
        if (state is not (StartupHandshakeState.Failed or StartupHandshakeState.Cancelled))
        {
            return Task.FromException<StartupHandshakeResult>(new InvalidOperationException("Startup can only be retried after failure or cancellation."));
        }

        return RunThroughProviderAsync(replaceRunner: false, cancellationToken);
    }

    public Task<StartupHandshakeResult> RestartAsync(CancellationToken cancellationToken)
    {
        if (State == StartupHandshakeState.Running)
        {
            return Task.FromException<StartupHandshakeResult>(new InvalidOperationException("Startup handshake is already running."));
        }

        return RunThroughProviderAsync(replaceRunner: true, cancellationToken);
    }

    protected override void OnInstantiated()
    {
        lifetimeCancellation = new CancellationTokenSource();
        runner = null;
        buildFailure = null;
        waitingForConsent = false;
    }

    protected override void Start()
    {
        StartRoutine(StartWhenConsented());
    }

    protected override void OnDestroy()
    {
        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
    }

    private IEnumerator StartWhenConsented()
    {
        // Checked every frame, so the handshake begins in the frame after the player acknowledges.
        while (!BackendConsentGate.IsOpen)
        {
            if (lifetimeCancellation.IsCancellationRequested)
            {
                yield break;
            }

            yield return null;
        }

        _ = RunFirstStartAsync();
    }

    private async Task RunFirstStartAsync()
    {
        try
        {
            await RunThroughProviderAsync(replaceRunner: false, CancellationToken.None);
        }
        catch (OperationCanceledException) when (IsDestroyed)
        {
        }
        catch (Exception e)
        {
            ServiceProblemLog.Failed(SignInSubject, e, this);
        }
    }

    /// <summary>What the start-up handshake's failures are logged as, by every screen that runs it.</summary>
    public const string SignInSubject = "Sign-in";

    private async Task<StartupHandshakeResult> RunThroughProviderAsync(bool replaceRunner, CancellationToken cancellationToken)
    {
        if (IsDestroyed)
        {
            throw new OperationCanceledException("The start-up handshake provider was destroyed.");
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, lifetimeCancellation.Token);
        var token = linked.Token;

        // A retry waits for the acknowledgement exactly as the first start does, also after a wipe withdrew it.
        if (!BackendConsentGate.IsOpen)
        {
            waitingForConsent = true;
            try
            {
                await BackendConsentGate.WaitAsync(token);
            }
            finally
            {
                waitingForConsent = false;
            }
        }

        if (replaceRunner || runner == null)
        {
            try
            {
                runner = new StartupHandshakeRunner(BuildHandshake());
                buildFailure = null;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Reported like any failed start, or the gate would wait on "Connecting..." for ever.
                runner = null;
                buildFailure = e;
                // Building it calls nothing outside: any failure here is a fault of ours.
                Log.Exception(e, "Startup handshake could not be built");
                RaiseFailed(e);
                throw;
            }
        }

        StartupHandshakeResult result;
        try
        {
            result = await runner.RunAsync(token);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e)
        {
            RaiseFailed(e);
            throw;
        }

        ServiceProblemLog.Succeeded(SignInSubject);
        Log.Info("Startup handshake succeeded. SessionResolution=" + result.InitialSessionResolution
            + "; AccountCreated=" + (result.Account.Created ? "True" : "False")
            + "; RefreshedAfterUnauthorized=" + (result.RefreshedAfterUnauthorized ? "True" : "False") + ".");
        try
        {
            Succeeded?.Invoke(result);
        }
        catch (Exception e)
        {
            Log.Exception(e, ToString());
        }

        return result;
    }

    private void RaiseFailed(Exception failure)
    {
        try
        {
            Failed?.Invoke(failure);
        }
        catch (Exception e)
        {
            Log.Exception(e, ToString());
        }
    }

    private IStartupHandshake BuildHandshake()
    {
        if (HandshakeFactory != null)
        {
            return HandshakeFactory();
        }

        if (environmentProvider == null)
        {
            throw new InvalidOperationException("App environment provider has not been assigned.");
        }

        var config = environmentProvider.Config;
        var http = new EngineWebRequestJsonHttpClient();
        var auth = new SupabaseAuthClient(config.SupabaseUrl, config.SupabasePublishableKey, http, BackendTimeoutSeconds);
        var sessions = new DevicePrefsAuthSessionRepository(config.SupabaseProjectRef);
        var coordinator = new AuthSessionCoordinator(auth, sessions);
        var account = new AccountClient(config.ApiBaseUrl, http, BackendTimeoutSeconds);
        return new StartupHandshake(coordinator, account, sessions, new DevicePrefsAccountDestructiveActionStateRepository());
    }
}
