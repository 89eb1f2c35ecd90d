/*
 * Gives online end-to-end tests two servers to talk to. ServerProcess launches the game program as
 * a child process and collects its output, while StandIn hosts the backend services inside the
 * test process and is configured to launch the same program for matches. A test walks through
 * StandIn in order: NewPlayerAsync yields the bearer token, EnqueueAsync a ticket, FindMatchAsync
 * the session and player token, and ConnectAsync the game server's port. Both types hold operating
 * system resources, so a test must dispose them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Services;

namespace VaskKrevlin.Game.Tests.Online;

/// <summary>The real game-server program in its own process, on loopback; killed when the test ends.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    public ServerProcess(string[] args, Dictionary<string, string>? environment = null)
    {
        // The port is chosen before the child starts because it is passed on the command line, and
        // tests read the same value from Port.
        Port = FreeUdpPort();
        var start = new ProcessStartInfo(DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add(GameProgramPath);
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add($"--port={Port}");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Set before the caller's variables are copied in, so a test can override the loopback
        // address with its own entry.
        start.Environment["VASKKREVLIN_LISTEN_ADDRESS"] = "127.0.0.1";
        foreach (var pair in environment ?? new Dictionary<string, string>())
        {
            start.Environment[pair.Key] = pair.Value;
        }

        process = new Process { StartInfo = start };
        // Null data marks the end of a stream, not a line, so it is skipped. Both streams feed one
        // queue from background threads, which is why Lines is a concurrent collection; the order
        // between standard output and standard error lines is not guaranteed.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        process.Start();
        // Reading can begin only after Start. It also keeps the redirected pipes drained; a child
        // whose pipe fills up would block on its next write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public ushort Port { get; }

    public ConcurrentQueue<string> Lines { get; } = new();

    public bool HasLine(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// An empty variable counts as unset, and the plain name is then looked up through PATH.
    /// </summary>
    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";

    /// <summary>
    /// The program's assembly must lie beside the test assembly in the output directory.
    /// </summary>
    public static string GameProgramPath => Path.Combine(AppContext.BaseDirectory, "VaskKrevlin.dll");

    public void Dispose()
    {
        // Killing the whole tree also ends processes the child started. The wait is capped at five
        // seconds so a stuck child can't hang the run, and an InvalidOperationException from a
        // process that is no longer there must not fail the test.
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

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which is read back from the socket.
    /// The socket closes on return, leaving the port for the child to bind.
    /// </summary>
    public static ushort FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}

/// <summary>The stand-in services in this process, with the game servers it starts itself.</summary>
internal sealed class StandIn : IAsyncDisposable
{
    public const string PublishableKey = "e2e-publishable-key";

    private StandIn(StandInHost host)
    {
        Host = host;
        // The host must already be running here, since its certificate file and host names decide
        // which server this client accepts.
        var trust = DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, host.HostNames);
        Http = new HttpClient(BackendHttpTransport.CreateHandler(trust)) { Timeout = TimeSpan.FromSeconds(10) };
    }

    public StandInHost Host { get; }

    public HttpClient Http { get; }

    public static async Task<StandIn> StartAsync(Action<StandInOptions>? configure = null)
    {
        // The random suffix gives each instance its own data directory, so parallel tests don't
        // share state and DisposeAsync can delete it whole.
        var root = Path.Combine(Path.GetTempPath(), "vask-e2e-" + Guid.NewGuid().ToString("N"));
        var options = new StandInOptions
        {
            Port = 0,
            DataDirectory = root,
            JwtSecret = "e2e-secret-that-is-long-enough-for-hs256-signing",
            PublishableKey = PublishableKey,
            LogRequests = false,
            LogSink = _ => { },
            GameServerCommand = ServerProcess.DotnetHost,
            GameServerArguments = ServerProcess.GameProgramPath + " --headless",
            GameServersAtStart = 1,
            MaxGameServers = 1,
        };
        // Runs after the defaults, so a test may replace any of them. NewPlayerAsync sends the
        // PublishableKey constant, so that one should stay in step.
        configure?.Invoke(options);
        return new StandIn(await StandInHost.StartAsync(options));
    }

    /// <summary>A signed-in player with its account: the bearer token and the internal player id.</summary>
    public async Task<(string AccessToken, string PlayerId)> NewPlayerAsync()
    {
        // Signup comes first because bootstrap needs its access token; the player id exists only
        // in the bootstrap reply.
        using var signup = new HttpRequestMessage(HttpMethod.Post, Host.AuthUrl + "/auth/v1/signup") { Content = Json("{}") };
        signup.Headers.Add("apikey", PublishableKey);
        using var session = await SendJsonAsync(signup);
        var token = session.RootElement.GetProperty("access_token").GetString()!;
        using var bootstrap = Request(HttpMethod.Post, "/account/bootstrap", token, "{}");
        using var account = await SendJsonAsync(bootstrap);
        return (token, account.RootElement.GetProperty("player").GetProperty("playerId").GetString()!);
    }

    /// <summary>
    /// The path is appended as it is and needs its leading slash. A null bearer leaves out the
    /// Authorization header, which lets a test send an anonymous request.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, string? bearer, string? body = null)
    {
        var request = new HttpRequestMessage(method, Host.ApiBaseUrl + path);
        if (bearer != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        if (body != null)
        {
            request.Content = Json(body);
        }

        return request;
    }

    /// <summary>
    /// For calls that must succeed: any status outside 200-299 fails the test with path, status and
    /// body in the message. The caller disposes the returned document.
    /// </summary>
    public async Task<JsonDocument> SendJsonAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{request.RequestUri!.AbsolutePath} -> {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text);
    }

    /// <summary>
    /// For calls where a refusal is a valid outcome: the status is returned, not asserted. An empty
    /// body becomes {} because JsonDocument.Parse throws on empty text.
    /// </summary>
    public async Task<(int Status, JsonDocument Body)> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(string.IsNullOrEmpty(text) ? "{}" : text));
    }

    /// <summary>Enqueues and polls the ticket until a session and a player token are named.</summary>
    public async Task<(string SessionId, string PlayerToken, string TicketId)> FindMatchAsync(string bearer, string ticketId, TimeSpan timeout)
    {
        // Only polls, so the ticket must come from EnqueueAsync. Both properties have to be
        // present in each reply, but may be null or empty while the match is pending; one without
        // the other keeps the loop going.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            using var status = await SendJsonAsync(Request(HttpMethod.Get, "/matchmaking/status/" + ticketId, bearer));
            var session = status.RootElement.GetProperty("sessionId").GetString();
            var token = status.RootElement.GetProperty("playerToken").GetString();
            if (!string.IsNullOrEmpty(session) && !string.IsNullOrEmpty(token))
            {
                return (session, token, ticketId);
            }

            await Task.Delay(100);
        }

        throw new TimeoutException("No match.");
    }

    public async Task<string> EnqueueAsync(string bearer)
    {
        using var reply = await SendJsonAsync(Request(HttpMethod.Post, "/matchmaking/enqueue", bearer,
            """{"mode":"vask","region":"auto","clientVersion":"1.0.0","gameType":0,"ranked":true,"profile":{"displayName":"E2E","profileIconId":"","profileBorderId":"","rankId":"bronze_3"},"loadout":{"wardenId":"","wardenSkinId":"","krevlinSkinId":"","brickSkinId":"","wallSkinId":"","falloutSkinId":"","fieldSkinId":"","updatedAt":"2026-01-01T00:00:00.0000000Z"}}"""));
        // Either status is fine, since a match may already be made by the time the reply is
        // written.
        Assert.Contains(reply.RootElement.GetProperty("status").GetString(), new[] { "Queued", "Matched" });
        return reply.RootElement.GetProperty("ticketId").GetString()!;
    }

    /// <summary>Polls connect until the server is ready; the statuses seen on the way come back too.</summary>
    public async Task<(ushort Port, List<int> Statuses)> ConnectAsync(string bearer, string sessionId, string ticketId, string playerToken, TimeSpan timeout)
    {
        var statuses = new List<int>();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            // SendAsync is used because replies before readiness may be error statuses, which
            // SendJsonAsync would turn into a test failure. On return the last entry in the list
            // is the 200.
            var (status, body) = await SendAsync(Request(HttpMethod.Get,
                $"/sessions/{Uri.EscapeDataString(sessionId)}/connect?ticketId={Uri.EscapeDataString(ticketId)}&playerToken={Uri.EscapeDataString(playerToken)}", bearer));
            using (body)
            {
                statuses.Add(status);
                if (status == 200)
                {
                    Assert.Equal("127.0.0.1", body.RootElement.GetProperty("ip").GetString());
                    return ((ushort)body.RootElement.GetProperty("port").GetInt32(), statuses);
                }
            }

            await Task.Delay(100);
        }

        throw new TimeoutException("The server never became ready.");
    }

    public async Task<bool> WaitAsync(Func<bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (condition())
            {
                return true;
            }

            await Task.Delay(50);
        }

        // One last check catches a condition that came true during the final delay, and makes a
        // zero timeout still test it once.
        return condition();
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the host, and the directory last, once the host has stopped
        // using it. A directory that can't be deleted is left behind without failing the test.
        Http.Dispose();
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(Host.Options.DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");
}

internal static class BuildVersionOfTheGame
{
    /// <summary>Clients in this process speak with the game program's build version, as a real client build would.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Use() =>
        VaskKrevlin.Engine.Runtime.Application.Version = typeof(VaskKrevlin.App.Program).Assembly.GetName().Version?.ToString(3) ?? VaskKrevlin.Engine.Runtime.Application.Version;
}
