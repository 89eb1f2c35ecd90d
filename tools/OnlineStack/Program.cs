using System.Diagnostics;
using System.Globalization;

namespace VaskKrevlin.Tools.OnlineStack;

/// <summary>
/// The local online stack on one machine: the stand-in services with their fleet of game servers, and two game
/// windows, each with its own preference, data and log folders (two windows on one folder would be one guest
/// account, which the game server refuses as a duplicate player). With --scripted both windows play one whole
/// online match (one follows the ball, the other keeps away from it), save screenshots of each screen on the way,
/// then show the error panel once the services are stopped; the run fails when a screenshot is missing.
/// </summary>
public static class Program
{
    private const string Usage =
        "Usage: dotnet run --project tools/OnlineStack -- [--scripted] [--port N] [--shots DIR] [--folder DIR] [--window WxH] [--minutes N]";

    private static readonly string[] Screens =
        ["lobby", "hub", "searching", "match-found", "playing", "game-over", "back-in-lobby", "hub-history", "hub-leaderboard", "error"];

    private static readonly List<Process> Started = new();

    public static int Main(string[] args)
    {
        var scripted = args.Contains("--scripted");
        var port = Option(args, "--port") ?? "7443";
        var window = Option(args, "--window") ?? "540x960";
        var minutes = double.Parse(Option(args, "--minutes") ?? "10", CultureInfo.InvariantCulture);
        if (args.Contains("--help") || args.Contains("-h") || !ushort.TryParse(port, out _))
        {
            Console.WriteLine(Usage);
            return args.Contains("--help") || args.Contains("-h") ? 0 : 2;
        }

        var repo = FindRepository();
        var folder = Path.GetFullPath(Option(args, "--folder") ?? Path.Combine(repo, ".data", "online-stack"));
        var shots = Path.GetFullPath(Option(args, "--shots") ?? Path.Combine(folder, "screenshots"));
        var signals = Path.Combine(folder, "signals");
        if (Directory.Exists(signals))
        {
            Directory.Delete(signals, recursive: true);
        }

        Directory.CreateDirectory(signals);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            StopAll();
            Environment.Exit(130);
        };

        try
        {
            foreach (var project in new[] { "src/App", "src/Services" })
            {
                if (Run(repo, "dotnet", ["build", project, "-v", "q", "-nologo"]) != 0)
                {
                    Console.Error.WriteLine($"The build of {project} failed.");
                    return 1;
                }
            }

            var appDll = Path.Combine(repo, "src", "App", "bin", "Debug", "net10.0", "VaskKrevlin.dll");
            var servicesDll = Path.Combine(repo, "src", "Services", "bin", "Debug", "net10.0", "VaskKrevlin.Services.dll");
            var servicesFolder = Path.Combine(folder, "services");
            if (appDll.Contains(' '))
            {
                Console.Error.WriteLine("The stand-in's fleet cannot start a game server from a path with spaces: " + appDll);
                return 1;
            }

            var services = Start(repo, "services", Path.Combine(folder, "services.log"), new Dictionary<string, string>(),
                servicesDll,
                "--Services:Port=" + port,
                "--Services:DataDirectory=" + servicesFolder,
                "--Services:GameServerCommand=dotnet",
                // The fleet splits its arguments at spaces.
                "--Services:GameServerArguments=" + appDll + " --headless",
                "--Services:GameServersAtStart=1",
                // Both windows must find each other, not a bot, however long the first one waits.
                "--Services:BotOpponentAfterSeconds=0");
            if (!WaitForLine(Path.Combine(folder, "services.log"), "Press Ctrl+C to stop.", TimeSpan.FromSeconds(90), services))
            {
                Console.Error.WriteLine("The stand-in services did not start; see " + Path.Combine(folder, "services.log"));
                return 1;
            }

            Console.WriteLine($"Stand-in services on https://127.0.0.1:{port} (data in {servicesFolder}).");
            var windows = new[] { ("a", true), ("b", false) }
                .Select(w => StartWindow(repo, appDll, folder, shots, signals, servicesFolder, port, window, w.Item1, scripted ? Script(w.Item1, w.Item2) : null))
                .ToArray();
            Console.WriteLine(scripted
                ? "Two windows play one online match; screenshots go to " + shots
                : "Two game windows are open; close both (or press Ctrl+C) to stop the stack.");

            var deadline = DateTime.UtcNow.AddMinutes(minutes);
            if (scripted)
            {
                // Once both windows are back in the lobby the services stop, so each can show the error panel.
                if (!WaitFor(() => File.Exists(Path.Combine(signals, "a-done")) && File.Exists(Path.Combine(signals, "b-done")), deadline, windows))
                {
                    Console.Error.WriteLine("The match did not finish in time; see the window logs in " + folder);
                    return 1;
                }

                Stop(services);
                File.WriteAllText(Path.Combine(signals, "services-stopped"), string.Empty);
            }

            WaitFor(() => windows.All(w => w.HasExited), scripted ? deadline : DateTime.MaxValue, []);
            if (!scripted)
            {
                return 0;
            }

            var missing = new[] { "a", "b" }.SelectMany(w => Screens.Select(s => Path.Combine(shots, w, s + ".png"))).Where(p => !File.Exists(p)).ToList();
            foreach (var shot in Directory.EnumerateFiles(shots, "*.png", SearchOption.AllDirectories).Order())
            {
                Console.WriteLine("screenshot " + Path.GetRelativePath(shots, shot));
            }

            if (missing.Count > 0)
            {
                Console.Error.WriteLine("Missing screenshots: " + string.Join(", ", missing.Select(p => Path.GetRelativePath(shots, p))));
                return 1;
            }

            Console.WriteLine("One online match played between two windows; both sides' screenshots are in " + shots);
            return 0;
        }
        finally
        {
            StopAll();
        }
    }

    /// <summary>
    /// The steps of one scripted window: the ranked hub, matchmaking, a whole match, back to the refreshed hub and its
    /// tabs, then a search with the services gone.
    /// </summary>
    public static string Script(string name, bool wins) => string.Join(',',
        "home", "skip", "wait:signed-in", "name:" + (wins ? "Ana" : "Bruno"), "sleep:1", "shot:lobby", "online", "wait:hub", "sleep:0.5", "shot:hub", "find", "wait:searching",
        "shot:searching", "wait:cards", "shot:match-found", "wait:playing", "wait:connectivity", "sleep:2", "shot:playing",
        wins ? "play:win" : "play:lose", "wait:game-over", "shot:game-over", "sleep:1", "lobby", "wait:hub", "sleep:1", "shot:back-in-lobby",
        "tab:history", "sleep:0.5", "shot:hub-history", "tab:leaderboard", "sleep:0.5", "shot:hub-leaderboard", "tab:match",
        "signal:" + name + "-done", "until:services-stopped", "find", "wait:error", "sleep:0.5", "shot:error", "quit");

    private static Process StartWindow(string repo, string appDll, string folder, string shots, string signals, string servicesFolder,
        string port, string window, string name, string? script)
    {
        var own = Path.Combine(folder, "window-" + name);
        var environment = new Dictionary<string, string>
        {
            ["VASK_PREFS_DIR"] = Path.Combine(own, "prefs"),
            ["VASK_DATA_DIR"] = Path.Combine(own, "data"),
            ["VASK_LOG_DIR"] = Path.Combine(own, "logs"),
            ["VASK_DEV_CERT"] = Path.Combine(servicesFolder, "service-cert.pem"),
            ["VASK_TOUR_SERVICES_PORT"] = port,
            ["VASK_TOUR_SHOTS"] = Path.Combine(shots, name),
            ["VASK_TOUR_SIGNALS"] = signals,
        };
        foreach (var path in environment.Values.Where(v => v.StartsWith(own, StringComparison.Ordinal)))
        {
            Directory.CreateDirectory(path);
        }

        return Start(repo, "window " + name, Path.Combine(own, "out.txt"), environment,
            appDll, "--sample", "tour", "--tour", script ?? ",", "--window", window);
    }

    private static Process Start(string directory, string what, string logPath, Dictionary<string, string> environment, params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(logPath)!);
        var log = new StreamWriter(logPath) { AutoFlush = true };
        var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + what + ".");
        process.OutputDataReceived += (_, e) => Write(log, e.Data);
        process.ErrorDataReceived += (_, e) => Write(log, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lock (Started)
        {
            Started.Add(process);
        }

        Console.WriteLine($"started {what} (process {process.Id}), log {logPath}");
        return process;
    }

    private static void Write(StreamWriter log, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (log)
        {
            log.WriteLine(line);
        }
    }

    private static int Run(string directory, string file, string[] arguments)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = directory, UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        process.WaitForExit();
        return process.ExitCode;
    }

    private static bool WaitForLine(string path, string text, TimeSpan timeout, Process process) =>
        WaitFor(() => File.Exists(path) && ReadShared(path).Contains(text, StringComparison.Ordinal), DateTime.UtcNow + timeout, [process]);

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Waits for the condition; false at the deadline or when one of the processes that must stay up has ended.</summary>
    private static bool WaitFor(Func<bool> condition, DateTime deadline, Process[] mustRun)
    {
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            if (mustRun.Any(p => p.HasExited))
            {
                return false;
            }

            Thread.Sleep(250);
        }

        return false;
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }

    private static void StopAll()
    {
        lock (Started)
        {
            foreach (var process in Started)
            {
                try
                {
                    Stop(process);
                }
                catch (InvalidOperationException)
                {
                }
            }
        }
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VaskKrevlin.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Run the stack from inside the repository.");
    }
}
