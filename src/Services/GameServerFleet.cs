using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace VaskKrevlin.Services;

/// <summary>
/// Starts game-server processes the way a hosting provider would: each gets a provisioning request id and a
/// UDP port chosen here, so a server registering with that id is known to listen on that port on loopback.
/// Only processes started here are ever stopped here.
/// </summary>
internal sealed class GameServerFleet : IDisposable
{
    private readonly StandInOptions options;
    private readonly object gate = new();
    private readonly Dictionary<string, Provision> provisions = new(StringComparer.Ordinal);
    private string apiBaseUrl = string.Empty;
    private string certificatePath = string.Empty;
    private bool disposed;

    public GameServerFleet(StandInOptions options, string registrationToken)
    {
        this.options = options;
        RegistrationToken = registrationToken;
    }

    /// <summary>The secret the launched servers register with; never logged.</summary>
    public string RegistrationToken { get; }

    public bool CanLaunch => !string.IsNullOrWhiteSpace(options.GameServerCommand);

    public int Count
    {
        get
        {
            lock (gate)
            {
                return provisions.Values.Count(p => p.Process is not { HasExited: true });
            }
        }
    }

    /// <summary>The provisions whose process still runs (and those registered by hand).</summary>
    public List<Provision> Live()
    {
        lock (gate)
        {
            return provisions.Values.Where(p => p.Process is not { HasExited: true }).ToList();
        }
    }

    internal sealed record Provision(string RequestId, int Port, Process? Process, DateTimeOffset StartedAt);

    public void Configure(string baseUrl, string certificate)
    {
        apiBaseUrl = baseUrl;
        certificatePath = certificate;
    }

    /// <summary>A provisioning request that a test or an operator starts by hand, with a port it chose.</summary>
    public string Register(int port)
    {
        var id = "prov-" + Guid.NewGuid().ToString("N")[..12];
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
            if (provisions.TryGetValue(provisioningRequestId, out var provision))
            {
                port = provision.Port;
                return true;
            }
        }

        port = 0;
        return false;
    }

    /// <summary>Starts one more server process when the fleet has room; false when it has none or cannot launch.</summary>
    public bool TryLaunch()
    {
        if (!CanLaunch || string.IsNullOrEmpty(apiBaseUrl))
        {
            return false;
        }

        lock (gate)
        {
            if (disposed || provisions.Values.Count(p => p.Process is not { HasExited: true }) >= Math.Max(1, options.MaxGameServers))
            {
                return false;
            }

            var id = "prov-" + Guid.NewGuid().ToString("N")[..12];
            var port = FreeUdpPort();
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

            start.Environment["PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            start.Environment["VASKKREVLIN_API_BASE_URL"] = apiBaseUrl;
            start.Environment["VASKKREVLIN_PROVISIONING_REQUEST_ID"] = id;
            start.Environment["VASKKREVLIN_SERVER_REGISTRATION_TOKEN"] = RegistrationToken;
            start.Environment["VASKKREVLIN_DEVELOPMENT_CERTIFICATE"] = certificatePath;
            start.Environment["VASKKREVLIN_LISTEN_ADDRESS"] = "127.0.0.1";
            start.Environment["VASKKREVLIN_SERVER_NAME"] = "standin-" + id;
            start.Environment["VASKKREVLIN_REGION"] = "local";
            start.Environment["VASKKREVLIN_PROVIDER"] = "standin";
            start.Environment.Remove("VASKKREVLIN_DIRECT_SESSION");

            var logDirectory = Path.Combine(options.DataDirectory, "fleet");
            Directory.CreateDirectory(logDirectory);
            var log = new StreamWriter(Path.Combine(logDirectory, id + ".log"), append: false) { AutoFlush = true };
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.OutputDataReceived += (_, e) => Write(log, e.Data);
            process.ErrorDataReceived += (_, e) => Write(log, e.Data);
            process.Exited += (_, _) => Write(log, null, close: true);
            try
            {
                process.Start();
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                log.Dispose();
                process.Dispose();
                options.LogSink($"[StandInServices] Could not start a game server: {e.GetType().Name}.");
                return false;
            }

            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            provisions[id] = new Provision(id, port, process, options.Clock.GetUtcNow());
            options.LogSink($"[StandInServices] Started game server {id} on udp 127.0.0.1:{port} (pid {process.Id}).");
            return true;
        }
    }

    public void Dispose()
    {
        List<Process> started;
        lock (gate)
        {
            disposed = true;
            started = provisions.Values.Select(p => p.Process).OfType<Process>().ToList();
            provisions.Clear();
        }

        foreach (var process in started)
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }

            process.Dispose();
        }
    }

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

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
