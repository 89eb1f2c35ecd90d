using System.Diagnostics;
using VaskKrevlin.Services;

namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>
/// Ranked matchmaking to a dedicated server: the stand-in services run in this process with their fleet, which
/// starts real game-server processes; every player is told to connect to a proxy of their own in front of the server.
/// </summary>
public sealed class DirectDuelPath : StandInDuelPath
{
    /// <summary>The server's join deadline in the no-show ending, instead of 45 s.</summary>
    public const int ShortJoinDeadlineSeconds = 4;

    /// <summary>How long a silent server keeps its sessions, instead of 15 s, so the kill-server ending stays short.</summary>
    public const int ShortHeartbeatTimeoutSeconds = 3;

    private string firstServerId = string.Empty;

    public override string Name => "direct";

    public override IReadOnlyList<string> ClientArguments => ["--services-port", Host.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    public override async Task StartAsync(DuelOptions duel, CancellationToken cancellationToken)
    {
        Prepare(duel, "vask-duel-services-");
        var serverArguments = DuelClientProcess.GameProgramPath + " --headless";
        if (duel.Ending == DuelEnding.NoShow)
        {
            serverArguments += " --opponent-join-timeout=" + ShortJoinDeadlineSeconds;
        }

        var standIn = NewServicesOptions(DuelFolder);
        standIn.GameServerCommand = DuelClientProcess.DotnetHost;
        standIn.GameServerArguments = serverArguments;

        // The fleet keeps this many running and starts another when one exits: the kill-server ending checks it.
        standIn.GameServersAtStart = 1;
        standIn.MaxGameServers = 2;
        standIn.ServerHeartbeatTimeoutSeconds = duel.Ending == DuelEnding.KillServer ? ShortHeartbeatTimeoutSeconds : 15;
        standIn.ConnectPortFor = Proxies.PortFor;
        await StartServicesAsync(standIn, cancellationToken);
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

    public override void KillServer()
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

    public override async Task<(string? Failure, string Fields)> CheckRecordAsync(DuelEnding ending, DuelClientProcess winner, DuelClientProcess loser, CancellationToken cancellationToken)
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
}
