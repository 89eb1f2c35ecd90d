using System.Globalization;
using VaskKrevlin.Tools.UdpProxy;

namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>
/// Duel tool: the stand-in services with their fleet, then two game clients as child processes that queue,
/// join and play one match to the ending asked for, with a lossy proxy in front of each client. Prints one line
/// per client with its figures and a last line that begins "duel ok" or "duel failed" with the reason.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        DuelOptions options;
        try
        {
            options = DuelOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DuelOptions.Usage);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };

        if (options.Matrix)
        {
            return await RunMatrixAsync(options, stop.Token);
        }

        var outcome = await DuelRun.RunAsync(options, Console.WriteLine, stop.Token);
        foreach (var client in outcome.Clients)
        {
            Console.WriteLine(DuelRun.Describe(client));
        }

        Console.WriteLine(outcome.Line);
        return outcome.Ok ? 0 : 1;
    }

    /// <summary>The performance table: each loss share against each round trip, both clients playing, the top one leaving at the end.</summary>
    private static async Task<int> RunMatrixAsync(DuelOptions options, CancellationToken token)
    {
        var failures = 0;
        Console.WriteLine($"Each run: both clients chase the ball, the top one leaves after {options.PlaySeconds:0} s of play (or the match ends first).");
        Console.WriteLine("| loss each way | round trip | client | up B/s | down B/s | replay p50 | replay p99 | corrections/min | max error | snapshots/s |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var loss in new[] { 0.0, 0.1, 0.3 })
        {
            foreach (var roundTrip in new[] { 0.0, 50.0, 100.0 })
            {
                var profile = new FaultProfile(Loss: loss, DelayMs: roundTrip / 2);
                var run = options with { Matrix = false, Measuring = true, Ending = DuelEnding.Leave, Upstream = profile, Downstream = profile };
                var outcome = await DuelRun.RunAsync(run, line => { }, token);
                if (!outcome.Ok)
                {
                    failures++;
                    Console.WriteLine($"| {loss:P0} | {roundTrip:0} ms | - | {outcome.Line} |");
                    continue;
                }

                foreach (var f in outcome.Clients)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {loss:P0} | {roundTrip:0} ms | {f.Name} | {f.UpBytesPerSecond:0} | {f.DownBytesPerSecond:0} | {f.ReplayP50} | {f.ReplayP99} | {f.CorrectionsPerMinute:0.0} | {f.MaxError:0.000} | {f.SnapshotsPerSecond:0.0} |"));
                }
            }
        }

        Console.WriteLine(failures == 0 ? "duel ok path=direct matrix=9" : $"duel failed path=direct matrix=9 reason=\"{failures} of 9 runs failed\"");
        return failures == 0 ? 0 : 1;
    }
}
