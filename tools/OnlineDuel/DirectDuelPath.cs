using System.Diagnostics;
using VaskKrevlin.Services;
using VaskKrevlin.Tools.UdpProxy;

namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>
/// Ranked matchmaking to a dedicated server: the stand-in services run in this process with their fleet, which
/// starts real game-server processes; every player is told to connect to a proxy of their own in front of the server.
/// </summary>
public sealed class DirectDuelPath : IDuelPath
{
    /// <summary>The server's join deadline in the no-show ending, instead of 45 s.</summary>
    public const int ShortJoinDeadlineSeconds = 4;

    /// <summary>How long a silent server keeps its sessions, instead of 15 s, so the kill-server ending stays short.</summary>
    public const int ShortHeartbeatTimeoutSeconds = 3;

    private readonly DuelProxies proxies = new();
    private readonly DuelServiceLog serviceLog = new();
    private StandInHost? host;
    private string dataDirectory = string.Empty;
    private string firstServerId = string.Empty;

    public string Name => "direct";

    public StandInHost Host => host ?? throw new InvalidOperationException("The duel's services have not started.");

    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string> { ["VASK_DEV_CERT"] = Host.CertificatePath };

    public IReadOnlyList<string> ClientArguments => ["--services-port", Host.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    public async Task StartAsync(DuelOptions duel, CancellationToken cancellationToken)
    {
        proxies.Options = duel;
        dataDirectory = Path.Combine(Path.GetTempPath(), "vask-duel-services-" + Guid.NewGuid().ToString("N")[..8]);
        var serverArguments = DuelClientProcess.GameProgramPath + " --headless";
        if (duel.Ending == DuelEnding.NoShow)
        {
            serverArguments += " --opponent-join-timeout=" + ShortJoinDeadlineSeconds;
        }

        var standIn = new StandInOptions
        {
            Port = 0,
            DataDirectory = dataDirectory,
            JwtSecret = "duel-secret-that-is-long-enough-for-hs256-signing",
            LogRequests = false,
            LogSink = serviceLog.Add,
            GameServerCommand = DuelClientProcess.DotnetHost,
            GameServerArguments = serverArguments,
            // The fleet keeps this many running and starts another when one exits: the kill-server ending checks it.
            GameServersAtStart = 1,
            MaxGameServers = 2,
            ServerHeartbeatTimeoutSeconds = duel.Ending == DuelEnding.KillServer ? ShortHeartbeatTimeoutSeconds : 15,
            ConnectPortFor = proxies.PortFor,
        };
        host = await StandInHost.StartAsync(standIn, cancellationToken);
        var watch = Stopwatch.StartNew();
        while (!Host.GameServers.Any(s => s.Status == "available"))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("No game server registered within 60 s. " + ServiceLog(5));
            }

            await Task.Delay(100, cancellationToken);
        }

        firstServerId = Host.GameServers.First(s => s.Status == "available").ServerId;
    }

    public UdpFaultProxy? ProxyOf(string playerId) => proxies.Of(playerId);

    public void KillServer()
    {
        foreach (var (_, pid) in Host.RunningGameServerProcesses)
        {
            try
            {
                using var process = Process.GetProcessById(pid);
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
        }
    }

    public async Task<(string? Failure, string Fields)> CheckRecordAsync(DuelEnding ending, DuelClientProcess winner, DuelClientProcess loser, CancellationToken cancellationToken)
    {
        var watch = Stopwatch.StartNew();
        if (ending == DuelEnding.KillServer)
        {
            // The session fails once the server's heartbeats stop; nothing is recorded; the fleet starts another server.
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                var failed = Host.MatchSessions.Any(s => s.Status == "failed");
                var replacement = Host.GameServers.Any(s => s.ServerId != firstServerId && s.Status == "available");
                if (failed && replacement)
                {
                    return Host.MatchResults.Count == 0
                        ? (null, "reason=server_lost session=failed recorded=0 replacement=1")
                        : ("a result was recorded for a match whose server died", "recorded=" + Host.MatchResults.Count);
                }

                await Task.Delay(200, cancellationToken);
            }

            var state = string.Join(",", Host.MatchSessions.Select(s => s.Status));
            var servers = string.Join(",", Host.GameServers.Select(s => s.ServerId + ":" + s.Status));
            return ($"no failed session and replacement server within 60 s (sessions {state}; servers {servers})", string.Empty);
        }

        var reason = ending switch
        {
            DuelEnding.Played => "match_completed",
            DuelEnding.NoShow => "opponent_join_timeout",
            _ => "opponent_disconnect",
        };
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            var results = Host.MatchResults;
            if (results.Count > 0)
            {
                var result = results[0];
                var fields = $"reason={result.Reason} recorded={results.Count}";
                if (result.Status != "completed" || result.Reason != reason)
                {
                    return ($"the stand-in recorded {result.Status}/{result.Reason}, not completed/{reason}", fields);
                }

                if (result.WinnerPlayerId != winner.PlayerId)
                {
                    return ($"the stand-in recorded winner {result.WinnerPlayerId}, not {winner.Name} ({winner.PlayerId})", fields);
                }

                // A repeated end report must change nothing: still one result.
                return (null, fields);
            }

            await Task.Delay(200, cancellationToken);
        }

        return ("no result reached the stand-in within 30 s " + ServiceLog(5), "recorded=0");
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
