using System.Diagnostics;
using System.Globalization;

namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>
/// Peer-hosted through the relay: the stand-in services run in this process without a fleet; the first client
/// hosts a session and shares its join code through a file, the other joins with it; each one reaches the relay
/// through a proxy of its own. A relay match is nobody's ranked match: at the end nothing is recorded, and the
/// allocation must be freed.
/// </summary>
public sealed class RelayDuelPath : StandInDuelPath
{
    private string codeFile = string.Empty;

    public override string Name => "relay";

    public override IReadOnlyList<string> ClientArguments =>
        ["--services-port", Host.Port.ToString(CultureInfo.InvariantCulture), "--relay-code-file", codeFile];

    public override async Task StartAsync(DuelOptions duel, CancellationToken cancellationToken)
    {
        Prepare(duel, "vask-duel-relay-");
        Directory.CreateDirectory(DuelFolder);
        codeFile = Path.Combine(DuelFolder, "join-code");
        var standIn = NewServicesOptions(Path.Combine(DuelFolder, "services"));
        standIn.RelayPortFor = Proxies.PortFor;
        await StartServicesAsync(standIn, cancellationToken);
    }

    public override void KillServer() => throw new InvalidOperationException("A relay duel has no game server to kill.");

    public override async Task<(string? Failure, string Fields)> CheckRecordAsync(DuelEnding ending, DuelClientProcess winner, DuelClientProcess loser, CancellationToken cancellationToken)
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
}
