using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Services.Tests;

/// <summary>
/// The client's start-up components against a stand-in of their own (its request log is theirs alone), as a
/// player's client: no request before the privacy acknowledgement, also after a wipe; short-lived sessions are
/// refreshed before they expire.
/// </summary>
public sealed class StartupAgainstStandInTests : IAsyncLifetime
{
    private readonly TestRuntime runtime = TestRuntime.Enter();

    private readonly string root = Path.Combine(Path.GetTempPath(), "vask-startup-standin-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> requests = new();
    private readonly bool wasHeadless = Application.IsHeadless;
    private StandInHost host = null!;
    private Scene scene = null!;

    // The services and the game read one clock the test moves, so token lives do not race the machine.
    private readonly ManualClock clock = new();

    public async Task InitializeAsync()
    {
        Prefs.UseDirectory(Path.Combine(root, "prefs"));
        PlayerProfilePrefs.UseDefaultRepository();
        Application.IsHeadless = false;
        host = await StandInHost.StartAsync(new StandInOptions
        {
            Port = 0,
            DataDirectory = Path.Combine(root, "services"),
            JwtSecret = "test-secret-that-is-long-enough-for-hs256-signing",
            PublishableKey = "startup-key",
            AccessTokenLifetimeSeconds = 4,
            Clock = clock,
            LogSink = line =>
            {
                lock (requests)
                {
                    requests.Add(line);
                }
            },
        });
    }

    public async Task DisposeAsync()
    {
        BackendHttpTransport.ClearDevelopmentTrust();
        Application.IsHeadless = wasHeadless;
        await host.DisposeAsync();
        Prefs.Reset();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string[] Requests()
    {
        lock (requests)
        {
            return requests.ToArray();
        }
    }

    private (StartupHandshakeProvider Handshake, ApplicationStateProvider State) Build(string? apiBaseUrl = null)
    {
        scene = new Scene("startup") { IsHeadless = true };
        scene.Time.Clock = clock;
        var backend = scene.CreateObject("Backend");
        backend.SetActive(false);
        var environment = backend.AddComponent<AppEnvironmentProvider>();
        environment.config = new AppEnvironmentConfig
        {
            environment = AppEnvironment.Development,
            supabaseUrl = host.AuthUrl,
            supabasePublishableKey = "startup-key",
            apiBaseUrl = apiBaseUrl ?? host.ApiBaseUrl,
        };
        var handshake = backend.AddComponent<StartupHandshakeProvider>();
        handshake.environmentProvider = environment;
        var state = backend.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = handshake;
        scene.OnMain(() => backend.SetActive(true));
        // The provider trusts whatever stand-in certificate it finds; this test's own stand-in is the one meant.
        BackendHttpTransport.UseDevelopmentTrust(DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, host.HostNames));
        return (handshake, state);
    }

    /// <summary>Runs frames (with the real clock) until the condition holds or the time is up.</summary>
    private async Task<bool> RunUntil(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            scene.Step(1f / 60f);
            if (condition())
            {
                return true;
            }

            await Task.Delay(10);
        }

        return condition();
    }

    [Fact]
    public async Task NoRequestBeforeTheAcknowledgementAlsoAfterAWipe()
    {
        var (handshake, state) = Build();
        Assert.False(await RunUntil(() => handshake.State != StartupHandshakeState.NotStarted, 0.5));
        Assert.Empty(Requests());

        // A client the player never consented for, built on its own, waits in the exchange too.
        var stray = new AccountClient(host.ApiBaseUrl, new EngineWebRequestJsonHttpClient());
        using var strayCancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => stray.BootstrapAsync(new AuthSession("a", "r", 4102444800, "0f8fad5b-d9cb-469f-a165-70867728950e", true), strayCancel.Token));
        Assert.Empty(Requests());

        StartupPrivacyNoticePrefs.Acknowledge();
        Assert.True(await RunUntil(() => state.IsReady, 30));
        Assert.Contains(Requests(), l => l.Contains("POST /auth/v1/signup -> 200", StringComparison.Ordinal));
        Assert.Contains(Requests(), l => l.Contains("/account/bootstrap -> 200", StringComparison.Ordinal));

        // A deletion on this device wipes the acknowledgement; the retry that follows waits for a new one.
        AccountDestructiveActionLocalCompletion.CompleteImmediateDeletion();
        scene.OnMain(state.State.Clear);
        var before = Requests().Length;
        var retry = Task.CompletedTask;
        scene.OnMain(() => retry = state.RetryStartupAsync(CancellationToken.None));
        Assert.False(await RunUntil(() => retry.IsCompleted, 0.5));
        Assert.Equal(before, Requests().Length);

        StartupPrivacyNoticePrefs.Acknowledge();
        Assert.True(await RunUntil(() => retry.IsCompleted, 30));
        await retry;
        Assert.True(state.IsReady);
        Assert.True(Requests().Length > before);
    }

    [Fact]
    public async Task InvalidConfigurationFailsTheStartWithoutARequest()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        Exception? failed = null;
        using var log = Log.Capture();
        var (handshake, state) = Build(apiBaseUrl: host.ApiBaseUrl.Replace("https:", "http:", StringComparison.Ordinal));
        handshake.Failed += e => failed = e;
        Assert.True(await RunUntil(() => handshake.State == StartupHandshakeState.Failed, 30));

        Assert.Equal("apiBaseUrl must use HTTPS.", handshake.Failure?.Message);
        Assert.Same(handshake.Failure, failed);
        Assert.True(log.Contains(LogLevel.Error, "apiBaseUrl must use HTTPS."));
        Assert.False(state.IsReady);
        Assert.Empty(Requests());
    }

    [Fact]
    public async Task ShortLivedSessionIsRefreshedBeforeItExpires()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        var (_, state) = Build();
        Assert.True(await RunUntil(() => state.IsReady, 30));
        var first = state.Session!;
        var published = new List<AuthSession>();
        state.Changed += s => published.Add(s!.Session);

        // The stand-in's tokens live 4 s; the refresh comes half way, before the old token expires.
        clock.Advance(TimeSpan.FromSeconds(2.5));
        Assert.True(await RunUntil(() => published.Count > 0, 30));
        Assert.True(clock.GetUtcNow() < first.ExpiresAtUtc);
        Assert.Equal(first.UserId, published[0].UserId);
        Assert.NotEqual(first.AccessToken, published[0].AccessToken);
        Assert.Contains(Requests(), l => l.Contains("POST /auth/v1/token -> 200", StringComparison.Ordinal));

        // Well past the first token's life, an account call still goes through.
        clock.Advance(TimeSpan.FromSeconds(4.5));
        Assert.False(await RunUntil(() => false, 0.2));
        Assert.True(clock.GetUtcNow() > first.ExpiresAtUtc);
        var account = new AccountClient(host.ApiBaseUrl, new EngineWebRequestJsonHttpClient());
        Task<AccountBootstrapResult> call = null!;
        scene.OnMain(() => call = state.CallWithSessionAsync(account.BootstrapAsync, CancellationToken.None));
        Assert.True(await RunUntil(() => call.IsCompleted, 30));
        Assert.Equal(first.UserId, (await call).Player.AuthUserId);
    }
}
