using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace VaskKrevlin.Services;

/// <summary>
/// The stand-in authentication service and game backend in one process, on the loopback address only, over
/// HTTPS with a certificate generated into its data folder.
/// </summary>
public sealed class StandInHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Store store;

    /// <summary>Applies the matchmaker's time-outs (a silent server's sessions fail) even while nobody calls.</summary>
    private Timer? sweepTimer;

    private StandInHost(WebApplication app, Store store, StandInOptions options, X509Certificate2 certificate, DevelopmentMailbox mailbox, int port)
    {
        this.app = app;
        this.store = store;
        Options = options;
        Certificate = certificate;
        Mailbox = mailbox;
        Port = port;
    }

    public StandInOptions Options { get; }

    private Matchmaker? matchmaker;
    private RelayServer? relay;
    private HostedGameServices? gameServices;

    /// <summary>The UDP port of the game services' relay.</summary>
    public int RelayPort => relay?.Port ?? 0;

    /// <summary>The hosted game-services base URL (sessions, join codes, relay allocations).</summary>
    public string GameServicesUrl => $"https://{Options.ApiHost}:{Port}{GameServicesEndpoints.Base}";

    /// <summary>Hosted multiplayer sessions that still hold a relay allocation.</summary>
    public int HostedSessionCount => gameServices?.SessionCount ?? 0;

    /// <summary>Frames the relay passed on, and frames it refused (bad length, or nobody to take them).</summary>
    public (long Forwarded, long Dropped) RelayFrames => relay == null ? (0, 0) : (relay.ForwardedFrames, relay.DroppedFrames);

    internal HostedGameServices? GameServices => gameServices;

    /// <summary>Every mapped route as (method, pattern), so a test can check each one's guard.</summary>
    internal IReadOnlyList<(string Method, string Pattern)> Routes =>
        app.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods ?? []).Select(m => (m, e.RoutePattern.RawText ?? string.Empty)))
            .ToList();

    /// <summary>The registered game servers as their last heartbeats left them.</summary>
    public IReadOnlyList<GameServerView> GameServers => matchmaker?.Servers() ?? Array.Empty<GameServerView>();

    /// <summary>The matched sessions and where each stands.</summary>
    public IReadOnlyList<MatchSessionView> MatchSessions => matchmaker?.Sessions() ?? Array.Empty<MatchSessionView>();

    /// <summary>Applies the matchmaker's time-outs now rather than at the next timer tick (tests with a manual clock).</summary>
    public void SweepMatchmaking() => matchmaker?.Sweep();

    /// <summary>The match results the game servers reported.</summary>
    public IReadOnlyList<MatchResultView> MatchResults => matchmaker?.Results() ?? Array.Empty<MatchResultView>();

    /// <summary>Game-server processes started by the services and still running.</summary>
    public int RunningGameServers => matchmaker?.Fleet.Live().Count(p => p.Process != null) ?? 0;

    /// <summary>Provisioning request and process id of each game server the services started that still runs.</summary>
    public IReadOnlyList<(string ProvisioningRequestId, int ProcessId)> RunningGameServerProcesses =>
        matchmaker?.Fleet.Live().Where(p => p.Process != null).Select(p => (p.RequestId, p.Process!.Id)).ToList() ?? new List<(string, int)>();

    /// <summary>Names a game server started by hand on a loopback UDP port; it registers with the returned id.</summary>
    public string RegisterProvision(int udpPort) => matchmaker!.Fleet.Register(udpPort);

    /// <summary>The secret game servers register with; never logged.</summary>
    internal string ServerRegistrationToken => matchmaker!.Fleet.RegistrationToken;

    /// <summary>The certificate the services present (public part in <see cref="CertificatePath"/>).</summary>
    public X509Certificate2 Certificate { get; }

    public string CertificatePath => Path.Combine(Options.DataDirectory, ServiceFiles.PublicCertificateFileName);

    public DevelopmentMailbox Mailbox { get; }

    public int Port { get; }

    /// <summary>The hosted-authentication project URL (bare).</summary>
    public string AuthUrl => $"https://{Options.AuthHost}:{Port}";

    /// <summary>The game API base URL.</summary>
    public string ApiBaseUrl => $"https://{Options.ApiHost}:{Port}/vask-krevlin";

    /// <summary>The API as the fleet's servers on this machine reach it: by name on loopback, else at the listen address.</summary>
    public string ServerApiBaseUrl =>
        Options.ListenIPAddress.Equals(IPAddress.Loopback) || Options.ListenIPAddress.Equals(IPAddress.Any) ? ApiBaseUrl : $"https://{Options.ListenAddress}:{Port}/vask-krevlin";

    /// <summary>Host names that must reach this machine (its advertised address; loopback by default).</summary>
    public IReadOnlyList<string> HostNames => HostNamesOf(Options).Where(h => !IPAddress.TryParse(h, out _)).ToList();

    public static async Task<StandInHost> StartAsync(StandInOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        options.DataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(options.DataDirectory);

        X509Certificate2 certificate;
        byte[] secret;
        Store store;
        using (ServiceFiles.LockFirstStart(options.DataDirectory, TimeSpan.FromSeconds(30)))
        {
            certificate = ServiceFiles.LoadOrCreateCertificate(options.DataDirectory, HostNamesOf(options), options.Clock.GetUtcNow());
            secret = ServiceFiles.LoadOrCreateSecret(options.DataDirectory, options.JwtSecret);
            store = new Store(Path.Combine(options.DataDirectory, ServiceFiles.DatabaseFileName));
        }

        var mailbox = new DevelopmentMailbox(Path.Combine(options.DataDirectory, ServiceFiles.MailboxFileName));
        var context = new ServiceContext(options, store, new TokenService(secret), mailbox);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = options.DataDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            kestrel.Listen(options.ListenIPAddress, options.Port, listen => listen.UseHttps(certificate));
        });

        var app = builder.Build();
        RequestPipeline.Use(app, options);

        AuthEndpoints.Map(app, context);
        AccountEndpoints.Map(app, context);
        AccessEndpoints.Map(app, context);
        ContentEndpoints.Map(app, context);
        MissionEndpoints.Map(app, context);
        PrivacyPage.Map(app);
        var registrationToken = string.IsNullOrEmpty(options.ServerRegistrationToken)
            ? Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24))
            : options.ServerRegistrationToken;
        var fleet = new GameServerFleet(options, registrationToken);
        var matchmaker = new Matchmaker(options, fleet);
        MatchmakingEndpoints.Map(app, context, matchmaker);
        RankedEndpoints.Map(app, context);
        var gameServices = new HostedGameServices(options);
        RelayServer? relay = null;
        GameServicesEndpoints.Map(app, gameServices, () => relay!.Port, options);
        app.MapFallback(() => Respond.Error(StatusCodes.Status404NotFound, "not_found"));

        try
        {
            relay = new RelayServer(gameServices, IPAddress.Loopback, options.RelayPort, options.LogSink);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            relay?.Dispose();
            await app.DisposeAsync();
            store.Dispose();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        var host = new StandInHost(app, store, options, certificate, mailbox, port) { matchmaker = matchmaker, relay = relay, gameServices = gameServices };
        // The fleet starts its minimum of servers itself, and starts them again when they exit.
        host.sweepTimer = new Timer(_ => matchmaker.Sweep(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        fleet.Configure(host.ServerApiBaseUrl, host.CertificatePath);

        return host;
    }

    /// <summary>Runs until the process is asked to stop.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (sweepTimer != null)
        {
            await sweepTimer.DisposeAsync();
        }

        matchmaker?.Fleet.Dispose();
        relay?.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        store.Dispose();
        Certificate.Dispose();
    }

    /// <summary>Every name and address the certificate must carry: the service hosts and where players reach them.</summary>
    private static List<string> HostNamesOf(StandInOptions options)
    {
        var names = new List<string> { "localhost", options.AuthHost, options.ApiHost, options.AdvertisedAddress };
        if (!options.ListenIPAddress.Equals(IPAddress.Any) && !options.ListenIPAddress.Equals(IPAddress.IPv6Any))
        {
            names.Add(options.ListenAddress);
        }

        return names.Distinct(StringComparer.OrdinalIgnoreCase).ToList();
    }
}
