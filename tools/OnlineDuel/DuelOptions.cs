using System.Globalization;
using VaskKrevlin.Tools.UdpProxy;

namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>How a duel ends.</summary>
public enum DuelEnding
{
    /// <summary>Played to the crown: one client chases the ball, the other keeps out of its way.</summary>
    Played,

    /// <summary>The top client leaves the match from the game after a while.</summary>
    Leave,

    /// <summary>The top client's process is killed once the match has begun, in its start countdown.</summary>
    KillTop,

    /// <summary>The game server's process is killed mid-match.</summary>
    KillServer,

    /// <summary>One client is matched and never joins; the server's join deadline ends the match.</summary>
    NoShow,
}

/// <summary>What one duel does; parsed from the tool's command line or built by a test.</summary>
public sealed record DuelOptions
{
    public const string Usage =
        "Usage: OnlineDuel [--path direct|relay] [--ending played|leave|kill-top|kill-server|no-show] [--play-seconds S]\n" +
        "                  [--loss P] [--delay-ms MS] [--jitter-ms MS] [--reorder P] [--duplicate P]\n" +
        "                  [--up-loss P] [--down-loss P] [--up-delay-ms MS] [--down-delay-ms MS] [--up-jitter-ms MS]\n" +
        "                  [--down-jitter-ms MS] [--up-reorder P] [--down-reorder P] [--up-duplicate P] [--down-duplicate P]\n" +
        "                  [--limit S] [--seed N] [--matrix] [--verbose]\n" +
        "Faults apply each way unless a direction is named (up = client to server). --matrix plays the performance\n" +
        "table: 0, 10 and 30 % loss each way, and 0, 50 and 100 ms round trip, each for --play-seconds (default 20).\n" +
        "--path relay: the two clients meet by join code through the game services' relay (the first hosts); it has\n" +
        "no server to kill and no join deadline, so kill-server and no-show are the direct path's alone.";

    /// <summary>The connection path: "direct" (matchmaking to a dedicated server) or "relay" (a join code and the relay).</summary>
    public string PathName { get; init; } = "direct";

    public DuelEnding Ending { get; init; } = DuelEnding.Played;

    /// <summary>For the leave and kill-server endings: seconds of play before the top client leaves (or the server is killed).</summary>
    public double PlaySeconds { get; init; } = 8;

    public FaultProfile Upstream { get; init; } = FaultProfile.None;

    public FaultProfile Downstream { get; init; } = FaultProfile.None;

    /// <summary>The whole duel ends as failed after this long.</summary>
    public double LimitSeconds { get; init; } = 300;

    public int Seed { get; init; } = 1;

    public bool Matrix { get; init; }

    /// <summary>A run for the figures: how the match ended is not checked, only that both clients report.</summary>
    public bool Measuring { get; init; }

    /// <summary>Echo every line the clients print.</summary>
    public bool Verbose { get; init; }

    public static readonly string[] Paths = ["direct", "relay"];

    public static DuelOptions Parse(string[] args)
    {
        var options = new DuelOptions();
        double loss = 0, delay = 0, jitter = 0, reorder = 0, duplicate = 0;
        double? upLoss = null, downLoss = null, upDelay = null, downDelay = null, upJitter = null, downJitter = null;
        double? upReorder = null, downReorder = null, upDuplicate = null, downDuplicate = null;
        var playSecondsGiven = false;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(name + " needs a value.");
            double Number() => double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException(name + " needs a number.");
            switch (name)
            {
                case "--path":
                    var path = Value();
                    options = Array.IndexOf(Paths, path) >= 0 ? options with { PathName = path } : throw new ArgumentException($"--path must be one of {string.Join(", ", Paths)}.");
                    break;
                case "--ending":
                    options = options with { Ending = ParseEnding(Value()) };
                    break;
                case "--play-seconds":
                    options = options with { PlaySeconds = Number() };
                    playSecondsGiven = true;
                    break;
                case "--loss": loss = Number(); break;
                case "--delay-ms": delay = Number(); break;
                case "--jitter-ms": jitter = Number(); break;
                case "--reorder": reorder = Number(); break;
                case "--duplicate": duplicate = Number(); break;
                case "--up-loss": upLoss = Number(); break;
                case "--down-loss": downLoss = Number(); break;
                case "--up-delay-ms": upDelay = Number(); break;
                case "--down-delay-ms": downDelay = Number(); break;
                case "--up-jitter-ms": upJitter = Number(); break;
                case "--down-jitter-ms": downJitter = Number(); break;
                case "--up-reorder": upReorder = Number(); break;
                case "--down-reorder": downReorder = Number(); break;
                case "--up-duplicate": upDuplicate = Number(); break;
                case "--down-duplicate": downDuplicate = Number(); break;
                case "--limit":
                    options = options with { LimitSeconds = Number() };
                    break;
                case "--seed":
                    options = options with { Seed = (int)Number() };
                    break;
                case "--matrix":
                    options = options with { Matrix = true };
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                default:
                    throw new ArgumentException("Unknown option " + name + ".");
            }
        }

        var up = new FaultProfile(upLoss ?? loss, upDelay ?? delay, upJitter ?? jitter, upReorder ?? reorder, upDuplicate ?? duplicate);
        var down = new FaultProfile(downLoss ?? loss, downDelay ?? delay, downJitter ?? jitter, downReorder ?? reorder, downDuplicate ?? duplicate);
        up.Validate("upstream");
        down.Validate("downstream");
        if (options.PathName == "relay" && options.Ending is DuelEnding.KillServer or DuelEnding.NoShow)
        {
            throw new ArgumentException("--path relay has no " + Name(options.Ending) + " ending.");
        }

        if (options.Matrix && !playSecondsGiven)
        {
            options = options with { PlaySeconds = 20 };
        }

        return options with { Upstream = up, Downstream = down };
    }

    public static DuelEnding ParseEnding(string text) => text switch
    {
        "played" => DuelEnding.Played,
        "leave" => DuelEnding.Leave,
        "kill-top" => DuelEnding.KillTop,
        "kill-server" => DuelEnding.KillServer,
        "no-show" => DuelEnding.NoShow,
        _ => throw new ArgumentException("--ending must be played, leave, kill-top, kill-server or no-show."),
    };

    public static string Name(DuelEnding ending) => ending switch
    {
        DuelEnding.Played => "played",
        DuelEnding.Leave => "leave",
        DuelEnding.KillTop => "kill-top",
        DuelEnding.KillServer => "kill-server",
        _ => "no-show",
    };
}
