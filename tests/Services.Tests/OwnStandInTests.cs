using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

/// <summary>
/// A test class's own stand-in, started for each test in a folder of its own on a clock the test moves, with an
/// HTTPS client that trusts it and every line it logs. A class sets what it needs beyond the defaults in
/// <see cref="Configure"/>.
/// </summary>
public abstract class OwnStandInTests : IAsyncLifetime
{
    protected readonly string directory;
    private protected readonly ManualClock clock = new();
    protected readonly List<string> log = new();
    protected StandInHost host = null!;
    protected HttpClient http = null!;

    protected OwnStandInTests(string folderPrefix) => directory = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));

    protected abstract void Configure(StandInOptions options);

    public async Task InitializeAsync()
    {
        host = await StartAsync(Configure);
        var trust = DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, host.HostNames);
        http = new HttpClient(BackendHttpTransport.CreateHandler(trust));
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await host.DisposeAsync();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The services on this test's folder and clock, logging every request into <see cref="log"/>.</summary>
    protected Task<StandInHost> StartAsync(Action<StandInOptions> configure)
    {
        var options = new StandInOptions
        {
            Port = 0,
            DataDirectory = directory,
            PublishableKey = StandInFixture.PublishableKey,
            JwtSecret = "test-secret-that-is-long-enough-for-hs256-signing",
            Clock = clock,
            LogRequests = true,
            LogSink = line => { lock (log) { log.Add(line); } },
        };
        configure(options);
        return StandInHost.StartAsync(options);
    }

    /// <summary>One request with an optional JSON body, bearer and extra header; an empty answer reads as {}.</summary>
    protected async Task<(HttpStatusCode Status, JsonElement Body)> Exchange(HttpMethod method, string url, string? body, string? bearer, (string, string)? header = null)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body != null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        if (bearer != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        if (header is { } h)
        {
            request.Headers.Add(h.Item1, h.Item2);
        }

        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonDocument.Parse(string.IsNullOrEmpty(text) ? "{}" : text).RootElement.Clone());
    }
}
