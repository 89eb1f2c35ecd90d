using System.Diagnostics;
using System.Globalization;
using VaskKrevlin.Services;
using VaskKrevlin.Tools.UdpProxy;

namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>
/// Peer-hosted through the relay: the stand-in services run in this process without a fleet; the first client
/// hosts a session and shares its join code through a file, the other joins with it; each one reaches the relay
/// through a proxy of its own. A relay match is nobody's ranked match: at the end nothing is recorded, and the
/// allocation must be freed.
/// </summary>
public sealed class RelayDuelPath : IDuelPath
{
    private readonly DuelProxies proxies = new();
    private readonly DuelServiceLog serviceLog = new();
    private StandInHost? host;
    private string dataDirectory = string.Empty;
    private string codeFile = string.Empty;

    public string Name => "relay";

    public StandInHost Host => host ?? throw new InvalidOperationException("The duel's services have not started.");

    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string> { ["VASK_DEV_CERT"] = Host.CertificatePath };

    public IReadOnlyList<string> ClientArguments =>
        ["--services-port", Host.Port.ToString(CultureInfo.InvariantCulture), "--relay-code-file", codeFile];

    public async Task StartAsync(DuelOptions duel, CancellationToken cancellationToken)
    {
        proxies.Options = duel;
        dataDirectory = Path.Combine(Path.GetTempPath(), "vask-duel-relay-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataDirectory);
        codeFile = Path.Combine(dataDirectory, "join-code");
        host = await StandInHost.StartAsync(new StandInOptions
        {
            Port = 0,
            DataDirectory = Path.Combine(dataDirectory, "services"),
            JwtSecret = "duel-secret-that-is-long-enough-for-hs256-signing",
            LogRequests = false,
            LogSink = serviceLog.Add,
            RelayPortFor = proxies.PortFor,
        }, cancellationToken);
    }

    /// <summary>The proxy of the player with that relay player id (the clients print it as "relay-signed-in").</summary>
    public UdpFaultProxy? ProxyOf(string playerId) => proxies.Of(playerId);

    public void KillServer() => throw new InvalidOperationException("A relay duel has no game server to kill.");

    public async Task<(string? Failure, string Fields)> CheckRecordAsync(DuelEnding ending, DuelClientProcess winner, DuelClientProcess loser, CancellationToken cancellationToken)
    {
        var reason = ending == DuelEnding.Played ? "match_completed" : "opponent_disconnect";
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (Host.HostedSessionCount == 0)
            {
                var fields = $"reason={reason} recorded={Host.MatchResults.Count} allocations=0";
                return Host.MatchResults.Count == 0 ? (null, fields) : ("a relay match was recorded as a ranked result", fields);
            }

            await Task.Delay(200, cancellationToken);
        }

        return ($"the relay allocation was still held 30 s after the end ({ServiceLog(5)})", $"allocations={Host.HostedSessionCount}");
    }

    public string ServiceLog(int lines) => serviceLog.Tail(lines);

    public async ValueTask DisposeAsync()
    {
        proxies.Dispose();
        if (host != null)
        {
            await host.DisposeAsync();
        }

        DuelServiceLog.DeleteFolder(dataDirectory);
    }

}
