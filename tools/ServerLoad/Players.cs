using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace VaskKrevlin.Tools.ServerLoad;

/// <summary>
/// Players of a game server as real UDP clients, each with its own socket: hello, then a scripted input every
/// frame and a ping whenever the last one came back. Run as "ServerLoad players"; prints one JSON line of
/// figures when done. Loopback only.
/// Usage: ServerLoad players --port P --sessions FIRST:COUNT [--naming load|direct] [--seconds S] [--measure-after W] [--reconnect]
/// Naming: "load" sessions are load-I with players load-I-bottom / load-I-top and tokens load-I-bottom-token /
/// load-I-top-token (what the load server hands out); "direct" are the headless server's direct sessions with their
/// development tokens (local-session-NN, local-bottom-NN, local-bottom-token-NN).
/// </summary>
internal static class Players
{
    public static int Run(string[] args)
    {
        var port = Cli.Int(args, "--port", 0);
        var range = Cli.Text(args, "--sessions") ?? "0:1";
        var parts = range.Split(':');
        var first = int.Parse(parts[0], CultureInfo.InvariantCulture);
        var count = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
        var naming = Cli.Text(args, "--naming") ?? "load";
        var seconds = Math.Clamp(Cli.Int(args, "--seconds", 20), 1, 3600);
        var measureAfter = Cli.Int(args, "--measure-after", 3);
        var reconnect = args.Contains("--reconnect");
        var build = Cli.Text(args, "--build") ?? System.Reflection.Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";
        if (port is < 1 or > 65535 || count is < 1 or > 1024)
        {
            Console.Error.WriteLine("players: --port 1..65535 and --sessions FIRST:COUNT with COUNT 1..1024");
            return 2;
        }

        var players = new List<PlayerClient>();
        var target = new IPEndPoint(IPAddress.Loopback, port);
        for (var i = first; i < first + count; i++)
        {
            foreach (var side in new[] { "bottom", "top" })
            {
                var (session, player, token) = Names(naming, i, side);
                players.Add(new PlayerClient(target, session, player, token, build, reconnect));
            }
        }

        // Receive every 4 ms so an echo is timed finely; inputs leave at 60 Hz.
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / 250);
        var next = clock.Elapsed;
        var measuring = false;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (!measuring && clock.Elapsed.TotalSeconds >= measureAfter)
            {
                measuring = true;
                foreach (var p in players)
                {
                    p.BeginMeasuring();
                }
            }

            var now = clock.Elapsed.TotalSeconds;
            foreach (var p in players)
            {
                p.Frame(now);
            }

            next += frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
            else if (-wait > frame)
            {
                next = clock.Elapsed;
            }
        }

        var measured = Math.Max(0.001, seconds - measureAfter);
        var echoes = players.SelectMany(p => p.Echoes).OrderBy(x => x).ToList();
        var summary = new Dictionary<string, object>
        {
            ["players"] = players.Count,
            ["welcomed"] = players.Count(p => p.EverWelcomed),
            ["welcomedFirstTry"] = players.Count(p => p.WelcomedFirstTry),
            ["rejected"] = players.Sum(p => p.Rejects),
            ["refusedAtConnect"] = players.Sum(p => p.RefusedAtConnect),
            ["timeouts"] = players.Sum(p => p.Timeouts),
            ["droppedOther"] = players.Sum(p => p.OtherDrops),
            ["gameOvers"] = players.Sum(p => p.GameOvers),
            ["maxInputGapMs"] = players.Count == 0 ? 0 : players.Max(p => p.MaxReportedInputGapMs),
            ["maxSnapshotGapMs"] = Math.Round(players.Count == 0 ? 0 : players.Max(p => p.MaxSnapshotGapMs), 1),
            ["echoP50Ms"] = Math.Round(Percentile(echoes, 0.5), 2),
            ["echoP99Ms"] = Math.Round(Percentile(echoes, 0.99), 2),
            ["echoMaxMs"] = Math.Round(echoes.Count == 0 ? 0 : echoes[^1], 2),
            ["pingsLost"] = players.Sum(p => p.PingsLost),
            ["datagramsInPerSecond"] = Math.Round(players.Sum(p => p.DatagramsIn) / measured),
            ["datagramsOutPerSecond"] = Math.Round(players.Sum(p => p.DatagramsOut) / measured),
            ["bytesInPerSecond"] = Math.Round(players.Sum(p => p.BytesIn) / measured),
            ["bytesOutPerSecond"] = Math.Round(players.Sum(p => p.BytesOut) / measured),
        };
        foreach (var p in players)
        {
            p.Dispose();
        }

        Console.WriteLine(JsonSerializer.Serialize(summary));
        return 0;
    }

    public static (string Session, string Player, string Token) Names(string naming, int index, string side)
    {
        if (naming == "direct")
        {
            var nn = (index + 1).ToString("00", CultureInfo.InvariantCulture);
            return ($"local-session-{nn}", $"local-{side}-{nn}", $"local-{side}-token-{nn}");
        }

        return ($"load-{index}", $"load-{index}-{side}", $"load-{index}-{side}-token");
    }

    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * q) - 1)];
}
