using VaskKrevlin.Services;
using VaskKrevlin.Tools.UdpProxy;

namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>
/// What both paths set up alike: stand-in services in this process in a temporary folder of their own, their log
/// kept for a failure's reason, and one fault proxy per player in front of whatever that player is sent to.
/// </summary>
public abstract class StandInDuelPath : IDuelPath
{
    private readonly DuelServiceLog serviceLog = new();
    private StandInHost? host;

    /// <summary>The duel's temporary folder, removed at the end.</summary>
    protected string DuelFolder { get; private set; } = string.Empty;

    protected DuelProxies Proxies { get; } = new();

    public abstract string Name { get; }

    public StandInHost Host => host ?? throw new InvalidOperationException("The duel's services have not started.");

    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string> { ["VASK_DEV_CERT"] = Host.CertificatePath };

    public abstract IReadOnlyList<string> ClientArguments { get; }

    public abstract Task StartAsync(DuelOptions options, CancellationToken cancellationToken);

    /// <summary>The proxy of the player with that id (the relay path's clients print theirs as "relay-signed-in").</summary>
    public UdpFaultProxy? ProxyOf(string playerId) => Proxies.Of(playerId);

    public abstract void KillServer();

    public abstract Task<(string? Failure, string Fields)> CheckRecordAsync(DuelEnding ending, DuelClientProcess winner, DuelClientProcess loser, CancellationToken cancellationToken);

    public string ServiceLog(int lines) => serviceLog.Tail(lines);

    public async ValueTask DisposeAsync()
    {
        Proxies.Dispose();
        if (host != null)
        {
            await host.DisposeAsync();
        }

        DuelServiceLog.DeleteFolder(DuelFolder);
    }

    /// <summary>Names the duel's folder and gives the new proxies the duel's faults.</summary>
    protected void Prepare(DuelOptions duel, string folderPrefix)
    {
        Proxies.Options = duel;
        DuelFolder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N")[..8]);
    }

    /// <summary>Services options every duel starts from: a free port, quiet requests, the log kept here.</summary>
    protected StandInOptions NewServicesOptions(string dataDirectory) => new()
    {
        Port = 0,
        DataDirectory = dataDirectory,
        JwtSecret = "duel-secret-that-is-long-enough-for-hs256-signing",
        LogRequests = false,
        LogSink = serviceLog.Add,
    };

    protected async Task StartServicesAsync(StandInOptions options, CancellationToken cancellationToken) =>
        host = await StandInHost.StartAsync(options, cancellationToken);
}
