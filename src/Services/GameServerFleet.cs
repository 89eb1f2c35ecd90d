using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace VaskKrevlin.Services;

/// <summary>
/// Starts game-server processes the way a hosting provider would: each gets a provisioning request id and a
/// UDP port chosen here, so a server registering with that id is known to listen on that port. Only processes
/// started here are ever stopped here. A server that exits soon after its start holds the next start back, for
/// longer with each failure in a row; the fleet never runs more than its cap, keeps its minimum running, says
/// why each server exited, and ends its servers when it stops. Each server also watches the pipe the fleet
/// holds open on its standard input, so none outlives a fleet that was killed.
/// </summary>
internal sealed class GameServerFleet : IDisposable
{
    /// <summary>Tells a server to stop when its standard input closes: the fleet's process is gone.</summary>
    public const string StopWithInputVariable = "VASKKREVLIN_STOP_WITH_STDIN";

    private const int KeptErrorLines = 6;

    private readonly StandInOptions options;
    private readonly object gate = new();
    private readonly Dictionary<string, Provision> provisions = new(StringComparer.Ordinal);
    private readonly Timer keeper;
    private readonly TimeSpan checkPeriod;
    private string apiBaseUrl = string.Empty;
    private string certificatePath = string.Empty;
    private bool disposed;
    private int failedStartsInRow;
    private DateTimeOffset nextStartAllowed = DateTimeOffset.MinValue;

    public GameServerFleet(StandInOptions options, string registrationToken)
    {
        this.options = options;
        RegistrationToken = registrationToken;
        checkPeriod = TimeSpan.FromSeconds(Math.Max(0.05, options.GameServerCheckIntervalSeconds));
        keeper = new Timer(_ => KeepMinimum(), null, Timeout.InfiniteTimeSpan, checkPeriod);
    }

    /// <summary>The secret the launched servers register with; never logged.</summary>
    public string RegistrationToken { get; }

    public bool CanLaunch => !string.IsNullOrWhiteSpace(options.GameServerCommand);

    /// <summary>Processes started so far (the ones that exited included).</summary>
    public int Starts { get; private set; }

    /// <summary>Processes that exited on their own.</summary>
    public int Exits { get; private set; }

    /// <summary>Processes still running, and servers registered by hand.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return provisions.Values.Count(p => p.IsLive);
            }
        }
    }

    /// <summary>The provisions whose process still runs (and those registered by hand).</summary>
    public List<Provision> Live()
    {
        lock (gate)
        {
            return provisions.Values.Where(p => p.IsLive).ToList();
        }
    }

    internal sealed record Provision(string RequestId, int Port, Process? Process, DateTimeOffset StartedAt)
    {
        /// <summary>The newest lines the server wrote to its error output, for the line that says why it exited.</summary>
        public Queue<string> LastErrors { get; } = new();

        public bool Registered { get; set; }

        public bool Exited { get; set; }

        public bool IsLive => Process == null || !Exited;
    }

    /// <summary>Where servers report and the certificate they trust; the keeper starts once the fleet knows both.</summary>
    public void Configure(string baseUrl, string certificate)
    {
        apiBaseUrl = baseUrl;
        certificatePath = certificate;
        if (options.GameServersAtStart > 0 && CanLaunch)
        {
            keeper.Change(TimeSpan.Zero, checkPeriod);
        }
    }

    /// <summary>A provisioning request that a test or an operator starts by hand, with a port it chose.</summary>
    public string Register(int port)
    {
        var id = NewRequestId();
        lock (gate)
        {
            provisions[id] = new Provision(id, port, null, options.Clock.GetUtcNow());
        }

        return id;
    }

    public bool TryGetPort(string provisioningRequestId, out int port)
    {
        lock (gate)
        {
            if (provisions.TryGetValue(provisioningRequestId, out var provision) && provision.IsLive)
            {
                port = provision.Port;
                return true;
            }
        }

        port = 0;
        return false;
    }

    /// <summary>The server of this request registered: it started well, so failed starts no longer count.</summary>
    public void MarkRegistered(string provisioningRequestId)
    {
        lock (gate)
        {
            if (provisions.TryGetValue(provisioningRequestId, out var provision))
            {
                provision.Registered = true;
                failedStartsInRow = 0;
                nextStartAllowed = DateTimeOffset.MinValue;
            }
        }
    }

    /// <summary>
    /// Starts one more server process when the fleet has room and no failed start holds it back; false when it
    /// has no room, is waiting, or cannot launch.
    /// </summary>
    public bool TryLaunch() => TryLaunch(Math.Max(1, options.MaxGameServers));

    /// <summary>Starts one more server while fewer than <paramref name="limit"/> run.</summary>
    private bool TryLaunch(int limit)
    {
        if (!CanLaunch || string.IsNullOrEmpty(apiBaseUrl))
        {
            return false;
        }

        lock (gate)
        {
            var now = options.Clock.GetUtcNow();
            if (disposed || provisions.Values.Count(p => p.IsLive) >= Math.Min(limit, Math.Max(1, options.MaxGameServers)) || now < nextStartAllowed)
            {
                return false;
            }

            var id = NewRequestId();
            var port = FreeUdpPort(IPAddress.Parse(options.GameServerListenAddress));
            var start = ResolveStartInfo();
            start.Environment["PORT"] = port.ToString(CultureInfo.InvariantCulture);
            start.Environment["VASKKREVLIN_API_BASE_URL"] = apiBaseUrl;
            start.Environment["VASKKREVLIN_PROVISIONING_REQUEST_ID"] = id;
            start.Environment["VASKKREVLIN_SERVER_REGISTRATION_TOKEN"] = RegistrationToken;
            start.Environment["VASKKREVLIN_DEVELOPMENT_CERTIFICATE"] = certificatePath;
            start.Environment["VASKKREVLIN_LISTEN_ADDRESS"] = options.GameServerListenAddress;
            start.Environment["VASKKREVLIN_SERVER_NAME"] = "standin-" + id;
            start.Environment["VASKKREVLIN_REGION"] = "local";
            start.Environment["VASKKREVLIN_PROVIDER"] = "standin";
            start.Environment[StopWithInputVariable] = "1";
            start.Environment.Remove("VASKKREVLIN_DIRECT_SESSION");

            var logDirectory = Path.Combine(options.DataDirectory, "fleet");
            Directory.CreateDirectory(logDirectory);
            var logPath = Path.Combine(logDirectory, id + ".log");
            var log = new StreamWriter(logPath, append: false) { AutoFlush = true };
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            var provision = new Provision(id, port, process, now);
            process.OutputDataReceived += (_, e) => Write(log, e.Data);
            process.ErrorDataReceived += (_, e) =>
            {
                Write(log, e.Data);
                if (e.Data != null)
                {
                    lock (provision.LastErrors)
                    {
                        provision.LastErrors.Enqueue(e.Data);
                        while (provision.LastErrors.Count > KeptErrorLines)
                        {
                            provision.LastErrors.Dequeue();
                        }
                    }
                }
            };
            process.Exited += (_, _) => OnExited(provision, log, logPath);
            Starts++;
            try
            {
                process.Start();
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                log.Dispose();
                process.Dispose();
                HoldBackAfterFailedStart(now);
                options.LogSink($"[StandInServices] Could not start a game server ({options.GameServerCommand}): {e.Message}");
                return false;
            }

            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            provisions[id] = provision;
            options.LogSink($"[StandInServices] Started game server {id} on udp {options.GameServerListenAddress}:{port} (pid {process.Id}).");
            return true;
        }
    }

    /// <summary>Ends every server started here: first by closing its input (it stops itself), then by force.</summary>
    public void Dispose()
    {
        List<Process> started;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            started = provisions.Values.Where(p => p.Process != null && !p.Exited).Select(p => p.Process!).ToList();
        }

        keeper.Dispose();
        foreach (var process in started)
        {
            try
            {
                process.StandardInput.Close();
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
            }
        }

        var deadline = Stopwatch.StartNew();
        foreach (var process in started)
        {
            try
            {
                var left = (int)Math.Max(0, 5000 - deadline.ElapsedMilliseconds);
                if (!process.WaitForExit(left))
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
        }

        lock (gate)
        {
            provisions.Clear();
        }

        foreach (var process in started)
        {
            process.Dispose();
        }
    }

    /// <summary>The program and arguments one server starts with.</summary>
    private ProcessStartInfo ResolveStartInfo()
    {
        var start = new ProcessStartInfo(options.GameServerCommand)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var argument in options.GameServerArguments.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    private void OnExited(Provision provision, StreamWriter log, string logPath)
    {
        var process = provision.Process!;

        // A server that fails at once can exit before its start has begun reading its output, and then the wait
        // below would not wait for the lines; the start holds the gate until the reading has begun.
        lock (gate)
        {
        }

        int code;
        try
        {
            // Waits for the last output lines too.
            process.WaitForExit();
            code = process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            code = -1;
        }

        Write(log, null, close: true);
        string errors;
        lock (provision.LastErrors)
        {
            errors = provision.LastErrors.Count == 0 ? "no error output" : "last error output: " + string.Join(" | ", provision.LastErrors);
        }

        bool stopping;
        var now = options.Clock.GetUtcNow();
        var ran = now - provision.StartedAt;
        var failedStart = false;
        lock (gate)
        {
            stopping = disposed;
            provision.Exited = true;
            Exits++;
            provisions.Remove(provision.RequestId);
            if (!stopping && !provision.Registered && ran < TimeSpan.FromSeconds(Math.Max(1, options.GameServerStartupGraceSeconds)))
            {
                failedStart = true;
                HoldBackAfterFailedStart(now);
            }
            else if (!stopping)
            {
                failedStartsInRow = 0;
            }
        }

        if (!stopping)
        {
            var wait = failedStart ? string.Create(CultureInfo.InvariantCulture, $"; next start in {(nextStartAllowed - now).TotalSeconds:F0} s") : string.Empty;
            options.LogSink(string.Create(CultureInfo.InvariantCulture,
                $"[StandInServices] Game server {provision.RequestId} (pid {SafeId(process)}) exited with code {code} after {ran.TotalSeconds:F1} s{wait}; {errors} (log: {logPath})"));
        }

        process.Dispose();
    }

    /// <summary>Caller holds the gate.</summary>
    private void HoldBackAfterFailedStart(DateTimeOffset now)
    {
        failedStartsInRow++;
        var first = Math.Max(0.01, options.GameServerRestartDelaySeconds);
        var delay = Math.Min(Math.Max(first, options.GameServerMaxRestartDelaySeconds), first * Math.Pow(2, Math.Min(failedStartsInRow - 1, 16)));
        nextStartAllowed = now + TimeSpan.FromSeconds(delay);
    }

    /// <summary>Starts servers while the fleet runs fewer than its minimum (a start that is held back waits).</summary>
    internal void KeepMinimum()
    {
        try
        {
            // The timer's calls overlap when a start takes longer than its period, so the minimum is checked
            // under the same lock as the start (a check outside it let two calls start a server each).
            while (!disposed && TryLaunch(options.GameServersAtStart))
            {
            }
        }
        catch (Exception e)
        {
            // The timer must keep running: one failed look is logged and the next one tries again. A failed start is
            // handled in TryLaunch, so what lands here is a fault of ours and is logged whole, with its stack.
            options.LogSink($"[StandInServices] Keeping the game servers running failed: {e}");
        }
    }

    private static string SafeId(Process process)
    {
        try
        {
            return process.Id.ToString(CultureInfo.InvariantCulture);
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    private static string NewRequestId() => "prov-" + Guid.NewGuid().ToString("N")[..12];

    private static void Write(StreamWriter log, string? line, bool close = false)
    {
        lock (log)
        {
            try
            {
                if (line != null)
                {
                    log.WriteLine(line);
                }

                if (close)
                {
                    log.Dispose();
                }
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private static int FreeUdpPort(IPAddress address)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(address, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
