/*
 * Turns the command line into settings for the app and holds the checks made around a run. Parse
 * walks the arguments once, fills an AppOptions and returns null with a message at the first bad
 * value; an argument it has no case for goes to IsServerArgument, which recognises the dedicated
 * server's settings. HasDisplay and CanWrite are independent of the parsed options and answer
 * whether a window can be expected and whether a picture can be saved.
 */
using System.Globalization;

namespace VaskKrevlin.App;

internal sealed class AppOptions
{
    public const string UsageLine =
        "Usage: VaskKrevlin [--headless [--direct-session] [--port=N]] [--frames N] [--screenshot PATH] [--sample NAME] [--window WxH] [--preset NAME] [--online MODE] [--local-server [--port=N]] [--duel-client ...] [--help]";

    public const string NoDisplayMessage =
        "No display found: run the game on a desktop, or under a virtual one with xvfb-run -a dotnet run --project src/App; run the server with --headless.";

    // Built on use from the samples that exist, so the list cannot fall behind them.
    public static string HelpText => UsageLine + $$"""


          --headless         run without a window, as the dedicated game server (stop with Ctrl+C)
          --frames N         draw N frames and exit
          --screenshot PATH  save the last frame as a PNG (30 frames unless --frames is given)
          --sample NAME      open a small scene of one facility: {{string.Join(", ", Samples.SampleScenes.Names)}}
          --preset NAME      graphics preset for the court sample (Low, Performance, Balanced, Quality, Native)
          --start-tick N     views sample: start the match N ticks in
          --record-audio PATH  views sample: write the mix to a WAV file (on a machine without a sound device),
                             also when the run ends early
          --pulse            mascot sample: flash every mascot once a second
          --tour STEPS       tour sample: comma-separated steps for the scripted player (home, skip, accept, ...)
          --window WxH       window size in pixels (default 540x960)
          --online MODE      how the Online entry finds an opponent: matchmaking (default, through the
                             backend), direct (a typed server address) or relay (a join code)
          --local-server     also start a local game server with one session in this window (direct mode;
                             --port=N, --bottom-player-token=, --top-player-token=); it logs the addresses to type
          -h, --help         print this help
        {{DuelClient.HelpLines}}

        Server settings such as --port=7777 are read by the headless server.
        """;

    // Names of the dedicated server's own arguments, accepted as "--name=value" (or "name=value").
    private static readonly string[] ServerArgumentNames =
    [
        "port", "direct-session", "session-id", "bottom-player-id", "bottom-player-token", "top-player-id",
        "top-player-token", "game-type", "snapshot-rate", "match-seed", "bottom-manual-ability-kind",
        "top-manual-ability-kind", "opponent-join-timeout",
    ];

    public bool ShowHelp { get; private set; }

    public bool Headless { get; private set; }
    /// <summary>
    /// 0 means that no frame count was given, which is unambiguous because Parse refuses 0 as a
    /// value.
    /// </summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? Sample { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;

    /// <summary>
    /// On success error is empty and the result is not null; on failure it is the other way round.
    /// A repeated option overwrites the earlier value.
    /// </summary>
    public static AppOptions? Parse(string[] args, out string error)
    {
        var o = new AppOptions();
        error = string.Empty;
        // Kept until the loop is over, because --headless or --sample may come later and makes
        // unknown arguments acceptable: "--foo --headless" passes, "--foo" alone does not.
        string? unknown = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // The match is exact, including case. "--frames=30" does not reach the --frames case
            // but goes to the default branch, so these options take their value as a separate
            // argument.
            switch (a)
            {
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    // NumberStyles.None admits digits alone, so "-5", "+5" and " 5" fail, as does
                    // a number too large for an int. The ++i inside the condition moves past the
                    // value, and the length test before it guards that read.
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number.";
                        return null;
                    }

                    o.Frames = n;
                    break;
                case "--screenshot":
                    // Looks ahead without moving; the index advances below, once the value has
                    // been accepted.
                    if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
                    {
                        error = "--screenshot needs a file path.";
                        return null;
                    }

                    o.ScreenshotPath = args[++i];
                    break;
                case "--sample":
                    if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
                    {
                        error = "--sample needs a sample scene name.";
                        return null;
                    }

                    o.Sample = args[++i];
                    break;
                case "--preset":
                    // Read by the court sample: a graphics preset name for this run.
                    if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
                    {
                        error = "--preset needs a graphics preset name (Low, Performance, Balanced, Quality, Native).";
                        return null;
                    }

                    // The value is not stored here, but it has to be stepped over, or the next
                    // round would report the preset name as an unknown option.
                    i++;
                    break;
                case "--online":
                    // Checks the mode so that a mistake stops the start with a list of valid
                    // names. The parsed mode is discarded, and the value is skipped below like the
                    // preset's.
                    if (i + 1 >= args.Length || !Game.Screens.OnlineLaunchOptions.TryParseMode(args[i + 1], out _))
                    {
                        error = "--online needs a mode: " + string.Join(", ", Game.Screens.OnlineLaunchOptions.ModeNames) + ".";
                        return null;
                    }

                    i++;
                    break;
                // Nothing to store; the case keeps the flag from being reported as unknown. Its
                // companions such as --port=N are let through by IsServerArgument.
                case "--local-server":
                    break;
                case "--window":
                {
                    // A missing value becomes an empty array, so it fails the length test and gets
                    // the same message as a malformed one. The separator is a lower-case x:
                    // "540x960" gives two parts, "540X960" gives one and is refused.
                    var size = i + 1 < args.Length ? args[++i].Split('x') : [];
                    // The length test must come first, since the parts are read by index after it.
                    // Both sides may run from 64 to 8192, limits included.
                    if (size.Length != 2
                        || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 64 || h < 64 || w > 8192 || h > 8192)
                    {
                        error = "--window needs a size like 540x960.";
                        return null;
                    }

                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                }

                default:
                    if (!IsServerArgument(a))
                    {
                        // Keeps the first unknown argument, the one the message will name.
                        unknown ??= a;
                    }

                    break;
            }
        }

        // The headless server and the samples read their own arguments; a windowed game has no use for an unknown one.
        if (unknown != null && !o.Headless && o.Sample == null)
        {
            error = $"Unknown option {unknown}.";
            return null;
        }

        if (o.ScreenshotPath != null && o.Frames == 0)
        {
            // Done after the loop, so the order of --screenshot and --frames does not matter.
            o.Frames = 30;
        }

        return o;
    }

    /// <summary>
    /// Tells whether an argument has the form of a server setting; the value itself is not
    /// examined. Letter case is ignored and the leading dashes are optional. "--port=7777" and
    /// "port=7777" match, "--port" without a value does not.
    /// </summary>
    public static bool IsServerArgument(string argument)
    {
        var name = argument.StartsWith("--", StringComparison.Ordinal) ? argument[2..] : argument;
        var equals = name.IndexOf('=');
        var key = equals >= 0 ? name[..equals] : name;
        // The one name that counts as a plain flag, so it is tested before the loop, which demands
        // an equals sign.
        if (key.Equals("direct-session", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        // The dash in the prefix test matters: "session-id-1=a" has the key "session-id-1", which
        // starts with "session-id-" and matches, while "session-id1=a" does not. The part after
        // the dash is not checked to be a number.
        foreach (var known in ServerArgumentNames)
        {
            // Indexed direct sessions add "-N" to the name (for example --session-id-1=...).
            if (equals >= 0 && (key.Equals(known, StringComparison.OrdinalIgnoreCase)
                || key.StartsWith(known + "-", StringComparison.OrdinalIgnoreCase)))
            {
                return true;
            }
        }

        return false;
    }

    public static bool HasDisplay()
    {
        // On other systems a display is assumed and nothing is looked up.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        // Either variable is enough, X11 or Wayland. An empty value counts as unset, and no
        // connection is tried.
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Checks up front that the picture can be written, so a long run does not end in a lost screenshot.</summary>
    public static bool CanWrite(string path, out string error)
    {
        error = string.Empty;
        try
        {
            var full = Path.GetFullPath(path);
            // Tested separately so that a folder gets a plain message and not the system's error
            // for opening it as a file.
            if (Directory.Exists(full))
            {
                error = "it is a folder.";
                return false;
            }

            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                // Missing parent folders are created and stay in place, even if the later steps
                // fail.
                Directory.CreateDirectory(folder);
            }

            // Must be read before the open, which creates a missing file. OpenOrCreate does not
            // truncate, so a picture already there keeps its content through the check.
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write))
            {
            }

            if (!existed)
            {
                // Removes the empty file left by the check; one that existed before is kept.
                File.Delete(full);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Path and access problems become a false result with the system's message; other
            // exception types go on to the caller.
            error = e.Message;
            return false;
        }
    }
}
