using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Wraps the hosted game services for the relay path: initialisation, anonymous sign-in, a host session with a relay
/// allocation, joining by code, and leaving. It holds at most one active session; creating or joining first leaves it.
/// </summary>
public sealed class RelayBootstrapService : Component
{
    public const string SessionType = "KrevlinRelay";

    /// <summary>Scene setting: the remote players a host accepts.</summary>
    public int maxConnections = 1;

    /// <summary>Scene setting: the relay protocol's name (udp, dtls or wss); anything else means dtls.</summary>
    public string connectionType = "dtls";

    /// <summary>Scene setting: sign in on awake (after the privacy notice, like every backend call).</summary>
    public bool initializeOnAwake;

    /// <summary>Scene setting: the game services' address; blank puts them beside the environment's game API.</summary>
    public string gameServicesUrl = string.Empty;

    /// <summary>The services used; built on first use from the environment when the scene sets none.</summary>
    public IHostedGameServices? hostedGameServices;

    public AppEnvironmentProvider? appEnvironmentProvider;

    public event Action? ServicesInitialized;
    public event Action? SignedIn;
    public event Action<string>? BootstrapFailed;

    public IHostedSession? ActiveSession { get; set; }

    public bool IsServicesInitialized => hostedGameServices?.IsInitialized ?? false;

    public bool IsSignedIn => hostedGameServices?.IsSignedIn ?? false;

    public string PlayerId => hostedGameServices?.PlayerId ?? string.Empty;

    /// <summary>A session is being deleted or left right now (the services have not answered yet).</summary>
    public bool IsLeaving => leavesInFlight > 0;

    private int leavesInFlight;

    /// <summary>The awake run's task, for tests; null when the scene does not sign in on awake.</summary>
    internal Task? AwakeRun { get; private set; }

    protected override void Awake()
    {
        appEnvironmentProvider = ComponentResolver.ResolveFromSelfOrParents(this, appEnvironmentProvider);
        if (initializeOnAwake)
        {
            AwakeRun = RunOnAwakeAsync();
        }
    }

    private async Task RunOnAwakeAsync()
    {
        try
        {
            // Signing in is a backend call like any other: nothing goes out before the privacy notice is acknowledged.
            await BackendConsentGate.WaitAsync(CancellationToken.None);
            await EnsureInitializedAndSignedInAsync();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public async Task EnsureInitializedAndSignedInAsync()
    {
        var services = Services();
        if (!services.IsInitialized)
        {
            await services.InitializeAsync();
            ServicesInitialized?.Invoke();
        }

        if (!services.IsSignedIn)
        {
            await services.SignInAnonymouslyAsync();
            SignedIn?.Invoke();
        }
    }

    /// <summary>The relay protocol named by <see cref="connectionType"/>; a name that is none of them gives DTLS.</summary>
    public RelayProtocol ResolveProtocol() =>
        // Names only: the enum parser would also take numbers and comma lists ("udp,wss" as WSS).
        (connectionType ?? string.Empty).Trim().ToUpperInvariant() switch
        {
            "UDP" => RelayProtocol.Udp,
            "WSS" => RelayProtocol.Wss,
            _ => RelayProtocol.Dtls,
        };

    public async Task<RelayConnectionInfo> CreateHostSessionAsync()
    {
        try
        {
            await LeaveActiveSessionAsync();
            await EnsureInitializedAndSignedInAsync();
            var handler = new RelayNetworkCaptureHandler();
            var options = new HostedSessionOptions(SessionType, Guid.NewGuid().ToString("N"), maxConnections + 1, ResolveProtocol(), handler);
            var session = await Services().CreateSessionAsync(options);
            ActiveSession = session;
            return BuildConnectionInfo(session, handler, isHost: true);
        }
        catch (Exception e)
        {
            Report(e);
            throw;
        }
    }

    public async Task<RelayConnectionInfo> JoinClientSessionAsync(string joinCode)
    {
        try
        {
            await LeaveActiveSessionAsync();
            await EnsureInitializedAndSignedInAsync();
            var code = NormalizeJoinCode(joinCode);
            if (code.Length == 0)
            {
                throw new ArgumentException("Join code is required.");
            }

            var handler = new RelayNetworkCaptureHandler();
            var session = await Services().JoinSessionByCodeAsync(code, new HostedJoinOptions(SessionType, ResolveProtocol(), handler));
            ActiveSession = session;
            return BuildConnectionInfo(session, handler, isHost: false);
        }
        catch (Exception e)
        {
            Report(e);
            throw;
        }
    }

    /// <summary>A typed code as the services expect it: trimmed, upper case in the invariant culture.</summary>
    public static string NormalizeJoinCode(string? joinCode) => (joinCode ?? string.Empty).Trim().ToUpper(CultureInfo.InvariantCulture);

    public async Task LeaveActiveSessionAsync()
    {
        var session = ActiveSession;
        ActiveSession = null;
        if (session == null)
        {
            return;
        }

        leavesInFlight++;
        try
        {
            if (session.IsHost)
            {
                await session.DeleteAsync();
            }
            else
            {
                await session.LeaveAsync();
            }
        }
        catch (Exception e)
        {
            ServiceProblemLog.Warn("Relay session cleanup failed: ", e);
        }
        finally
        {
            leavesInFlight--;
        }
    }

    private RelayConnectionInfo BuildConnectionInfo(IHostedSession? session, RelayNetworkCaptureHandler handler, bool isHost)
    {
        if (session == null)
        {
            throw new InvalidOperationException("Multiplayer session creation returned null.");
        }

        if (handler.LastConfiguration is not { Kind: RelayNetworkKind.Relay, RelayServerData: { } serverData })
        {
            throw new InvalidOperationException("Multiplayer session did not provide relay network configuration.");
        }

        var playerId = string.IsNullOrWhiteSpace(session.CurrentPlayerId) ? PlayerId : session.CurrentPlayerId;
        return new RelayConnectionInfo(session.Id, session.Code, playerId, serverData, isHost);
    }

    private IHostedGameServices Services()
    {
        if (hostedGameServices != null)
        {
            return hostedGameServices;
        }

        if (appEnvironmentProvider == null)
        {
            throw new InvalidOperationException("App environment provider has not been assigned.");
        }

        var url = string.IsNullOrWhiteSpace(gameServicesUrl) ? HostedGameServicesClient.UrlBeside(appEnvironmentProvider.Config.ApiBaseUrl) : gameServicesUrl.Trim();
        hostedGameServices = new HostedGameServicesClient(url, new EngineWebRequestJsonHttpClient(), Application.Version);
        return hostedGameServices;
    }

    private void Report(Exception e)
    {
        Log.Error("Relay bootstrap failed: " + e.Message + "\n" + e.StackTrace);
        BootstrapFailed?.Invoke(e.Message);
    }
}
