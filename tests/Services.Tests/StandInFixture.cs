/*
 * Provides the running services and ready-made clients that the tests in the collection share,
 * plus a canned exchange for tests that need no server. xUnit creates one StandInFixture for the
 * collection, awaits InitializeAsync before its tests and DisposeAsync after them. The helpers
 * build on each other: NewLinkedAsync starts from NewGuestAsync, which uses Auth and then Account,
 * and each takes an optional host that defaults to Host. Accounts and log lines therefore pile up
 * across tests, so tests should work with accounts of their own.
 */
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

/// <summary>
/// Two stand-in service processes in this test process, each on a free loopback port with its own data folder:
/// one that carries destructive actions out at once, one that schedules them an hour ahead.
/// </summary>
public sealed class StandInFixture : IAsyncLifetime
{
    /// <summary>
    /// The random suffix keeps test runs on the same machine out of each other's data.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vask-standin-" + Guid.NewGuid().ToString("N"));

    public StandInHost Host { get; private set; } = null!;

    public StandInHost ScheduledHost { get; private set; } = null!;

    public const string PublishableKey = "test-publishable-key";

    public async Task InitializeAsync()
    {
        Host = await StandInHost.StartAsync(Options("immediate", 0));
        ScheduledHost = await StandInHost.StartAsync(Options("scheduled", 3600));
    }

    public async Task DisposeAsync()
    {
        // Both hosts must stop before their folders under root are deleted.
        await Host.DisposeAsync();
        await ScheduledHost.DisposeAsync();
        try
        {
            // Cleanup is best effort: a file still in use leaves the folder behind and does not
            // fail the run.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>An exchange that trusts exactly the given host's certificate and maps its host names to loopback.</summary>
    public static IJsonHttpClient ClientFor(StandInHost host)
    {
        var trust = DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, host.HostNames);
        return new EngineWebRequestJsonHttpClient(new HttpMessageInvoker(BackendHttpTransport.CreateHandler(trust)));
    }

    public IJsonHttpClient Client() => ClientFor(Host);

    /// <summary>
    /// Each call builds a new client. The exchange must come from the same host as the URL, because
    /// it trusts only that host's certificate.
    /// </summary>
    public SupabaseAuthClient Auth(StandInHost? host = null) =>
        new((host ?? Host).AuthUrl, PublishableKey, ClientFor(host ?? Host));

    public AccountClient Account(StandInHost? host = null) => new((host ?? Host).ApiBaseUrl, ClientFor(host ?? Host));

    public AccountAccessClient Access(StandInHost? host = null) => new((host ?? Host).ApiBaseUrl, ClientFor(host ?? Host));

    /// <summary>A fresh guest with its account created.</summary>
    public async Task<(AuthSession Session, AccountBootstrapResult Account)> NewGuestAsync(StandInHost? host = null)
    {
        var session = await Auth(host).SignInAnonymouslyAsync(CancellationToken.None);
        var account = await Account(host).BootstrapAsync(session, CancellationToken.None);
        return (session, account);
    }

    /// <summary>A guest linked to a new e-mail address; returns the linked session.</summary>
    public async Task<(AuthSession Session, string Email)> NewLinkedAsync(StandInHost? host = null)
    {
        // Resolved once, so the sign-in, the link request and the mailbox all belong to the same
        // host.
        var h = host ?? Host;
        var (guest, _) = await NewGuestAsync(h);
        // A random address for each call keeps codes and links of different tests apart on the
        // shared host.
        var email = $"player-{Guid.NewGuid():N}@example.test";
        var access = Access(h);
        await access.RequestEmailLinkOtpAsync(guest, email, CancellationToken.None);
        var code = h.Mailbox.LatestCode(email) ?? throw new InvalidOperationException("No code was delivered.");
        var linked = await access.VerifyEmailLinkOtpAsync(guest, email, code, CancellationToken.None);
        return (linked, email);
    }

    /// <summary>
    /// The zero resend wait lets tests ask for codes back to back. The signing secret is fixed
    /// because StandInHardeningTests signs tokens with the same value; change both together.
    /// </summary>
    private StandInOptions Options(string name, int delay) => new()
    {
        Port = 0,
        DataDirectory = Path.Combine(root, name),
        JwtSecret = "test-secret-that-is-long-enough-for-hs256-signing",
        PublishableKey = PublishableKey,
        DeleteDelaySeconds = delay,
        ReturnToGuestDelaySeconds = delay,
        OtpResendSeconds = 0,
        LogRequests = true,
        LogSink = line =>
        {
            lock (serviceLog)
            {
                serviceLog.Add(line);
            }
        },
    };

    /// <summary>
    /// Filled by the sinks of both hosts, whose requests may run on several threads, so it is
    /// touched only under its own lock.
    /// </summary>
    private readonly List<string> serviceLog = new();

    /// <summary>Every line the stand-ins logged so far.</summary>
    public IReadOnlyList<string> ServiceLog
    {
        get
        {
            lock (serviceLog)
            {
                // Returns a copy, so a caller can loop over it while the hosts keep logging.
                return serviceLog.ToArray();
            }
        }
    }
}

[CollectionDefinition(Name)]
public sealed class StandInCollection : ICollectionFixture<StandInFixture>
{
    public const string Name = "Stand-in services";
}

/// <summary>A canned exchange: answers from a function and remembers every request.</summary>
internal sealed class StubHttpClient : IJsonHttpClient
{
    private readonly Func<JsonHttpRequest, JsonHttpResponse?> answer;

    public StubHttpClient(Func<JsonHttpRequest, JsonHttpResponse?> answer) => this.answer = answer;

    /// <summary>
    /// With no explicit result one is derived from the status: 404 gives 3 and 200 gives 1. Any
    /// result from 0 up is used as given.
    /// </summary>
    public StubHttpClient(long status, string body, int result = -1)
        : this(_ => new JsonHttpResponse(status, result >= 0 ? result : status is >= 400 ? 3 : 1, body, null))
    {
    }

    public List<JsonHttpRequest> Requests { get; } = new();

    /// <summary>
    /// Not an async method, so a cancelled token throws at the call itself, and that request is
    /// neither recorded nor answered.
    /// </summary>
    public Task<JsonHttpResponse> SendAsync(JsonHttpRequest request, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        // Recorded before the answer is computed, so a request whose answer function throws is
        // still listed.
        Requests.Add(request);
        return Task.FromResult(answer(request)!);
    }
}
