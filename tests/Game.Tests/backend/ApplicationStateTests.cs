/*
 * Checks the signed-in state of the game and the scene components that fill it at startup. The
 * first class exercises ApplicationState alone: Apply accepts a matching session and account and
 * publishes a snapshot, Clear publishes null. The second builds the startup handshake provider and
 * the state provider in a headless scene, with fakes for authentication, account and stored
 * session. There the privacy acknowledgement has to be given before the handshake starts, frames
 * drive it, and its result lands in the state. Time comes from a clock the tests move by hand, so
 * refresh and retry delays are exact.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Tests.Backend;

public sealed class ApplicationStateTests
{
    /// <summary>
    /// User ids are compared without regard to case, so the upper-case id is a valid pair and has a
    /// null error. The other two rows each break one link between session and account: the user, or
    /// whether it is anonymous.
    /// </summary>
    public static TheoryData<string, AuthSession, AccountBootstrapResult, string?> Pairs => new()
    {
        { "upper-case user id", Accounts.Session(Accounts.UserA.ToUpperInvariant()), Accounts.Account(), null },
        { "other user", Accounts.Session(Accounts.UserB), Accounts.Account(), "Authentication session and account belong to different users." },
        { "anonymous session, linked player", Accounts.Session(), Accounts.Account(anonymous: false), "Authentication session and account anonymous states do not match." },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ApplyChecksThePair(string name, AuthSession session, AccountBootstrapResult account, string? error)
    {
        var state = new ApplicationState();
        var events = new List<ApplicationStateSnapshot?>();
        state.Changed += events.Add;
        if (error == null)
        {
            var applied = state.Apply(session, account);
            // Apply returns the very snapshot it stores, and a successful call raises Changed
            // once.
            Assert.Same(state.Snapshot, applied);
            Assert.Single(events);
            return;
        }

        var e = Assert.Throws<ArgumentException>(() => state.Apply(session, account));
        // ArgumentException appends the parameter name to its message, hence the comparison of the
        // start only.
        Assert.True(e.Message.StartsWith(error, StringComparison.Ordinal), name);
        Assert.Equal("account", e.ParamName);
        // A refused pair leaves no trace: no event is raised and the state does not become ready.
        Assert.Empty(events);
        Assert.False(state.IsReady);
    }

    [Fact]
    public void ClearPublishesNull()
    {
        var state = new ApplicationState();
        state.Apply(Accounts.Session(), Accounts.Account());
        ApplicationStateSnapshot? last = null;
        var count = 0;
        // Subscribed after Apply, so the count of 1 belongs to Clear alone.
        state.Changed += s =>
        {
            last = s;
            count++;
        };
        state.Clear();
        Assert.Equal((1, (ApplicationStateSnapshot?)null, false), (count, last, state.IsReady));
    }

    [Theory]
    [InlineData("123456789", "#123456789")]
    [InlineData("", "---------")]
    [InlineData(null, "---------")]
    public void DisplayIds(string? code, string expected)
    {
        // A present code gets a "#" in front; a null or empty one gives nine dashes.
        Assert.Equal(expected, AccountPlayerCodeResolver.ResolveDisplayPlayerId(Accounts.Account(code: code).Player));
        // The cast picks the overload that takes a provider, as a bare null would not say which
        // one is meant.
        Assert.Equal("---------", AccountPlayerCodeResolver.ResolveDisplayPlayerId((ApplicationStateProvider?)null));
    }
}

/// <summary>The scene components together: consent, build failures, retries, and keeping the session fresh.</summary>
public sealed class StartupProvidersTests : IDisposable
{
    /// <summary>
    /// The preferences hold the privacy acknowledgement, so the scope is disposed after each test
    /// to keep one test's consent out of the next.
    /// </summary>
    private readonly StartupPrefsScope prefs = new();
    private readonly Scene scene = new("startup") { IsHeadless = true };
    private readonly MemorySessionRepository sessions = new() { Saved = Accounts.Session() };
    private readonly FakeAuthClient auth = new();
    private readonly FakeAccountClient account = new();
    private readonly ManualClock clock = new(Accounts.Now);
    private int handshakesBuilt;

    public StartupProvidersTests() => scene.Time.Clock = clock;

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// Builds the provider chain on an inactive object and activates it once the references are
    /// set. With withFactory false the handshake provider has to build its handshake from the given
    /// configuration, which is how a faulty configuration is reached; otherwise the factory puts
    /// the fakes in.
    /// </summary>
    private (StartupHandshakeProvider Handshake, ApplicationStateProvider State) Build(bool withFactory = true, AppEnvironmentConfig? config = null)
    {
        var root = scene.CreateObject("Backend");
        root.SetActive(false);
        var environment = root.AddComponent<AppEnvironmentProvider>();
        environment.config = config;
        var handshake = root.AddComponent<StartupHandshakeProvider>();
        handshake.environmentProvider = environment;
        if (withFactory)
        {
            handshake.HandshakeFactory = () =>
            {
                // Counts the handshakes built, which shows whether a start or a retry really made
                // a new one.
                handshakesBuilt++;
                return new StartupHandshake(new AuthSessionCoordinator(auth, sessions, utcNow: () => clock.GetUtcNow()), account, sessions, new DevicePrefsAccountDestructiveActionStateRepository(), () => clock.GetUtcNow());
            };
        }

        var state = root.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = handshake;
        using (Log.Capture())
        {
            root.SetActive(true);
        }

        return (handshake, state);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    [Fact]
    public void NothingHappensBeforeTheAcknowledgement()
    {
        var (handshake, state) = Build();
        Frames(10);
        // Ten frames without the acknowledgement neither build a handshake nor call the account
        // service.
        Assert.Equal((StartupHandshakeState.NotStarted, 0, 0), (handshake.State, handshakesBuilt, account.Bootstraps.Count));

        StartupPrivacyNoticePrefs.Acknowledge();
        Frames(3);
        Assert.True(state.IsReady);
        Assert.Equal(StartupHandshakeState.Succeeded, handshake.State);
    }

    [Fact]
    public async Task RetryAfterAWipeWaitsForTheAcknowledgementAgain()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        // The first bootstrap is answered with a rejected "account_not_found", which makes the
        // provider wipe local data; the acknowledgement checked below goes with it.
        account.Answers.Enqueue(_ => throw new AccountClientException(AccountClientFailure.Rejected, 404, "account_not_found", "Gone."));
        var (handshake, state) = Build();
        using (Log.Capture())
        {
            Frames(3);
        }

        Assert.Equal(StartupHandshakeState.Failed, handshake.State);
        Assert.False(StartupPrivacyNoticePrefs.HasAcknowledged);

        var retry = state.RetryStartupAsync(CancellationToken.None);
        Frames(10);
        // The retry stays open and counts as running, but the bootstrap count remains 1 until the
        // notice is acknowledged again.
        Assert.False(retry.IsCompleted);
        Assert.Equal(1, account.Bootstraps.Count);
        Assert.True(state.IsStartupHandshakeRunning);

        StartupPrivacyNoticePrefs.Acknowledge();
        // Frames and short delays take turns, so that both the work driven by the scene and the
        // awaited continuations can move on. The bound of 50 rounds ends the loop when the retry
        // does not finish.
        for (var i = 0; i < 50 && !retry.IsCompleted; i++)
        {
            Frames(1);
            await Task.Delay(5);
        }

        // Awaiting the finished task brings out any exception it holds.
        await retry;
        Assert.True(state.IsReady);
        Assert.Equal(2, account.Bootstraps.Count);
    }

    [Fact]
    public async Task RetryRules()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        var (handshake, state) = Build();
        // No frame has run yet, so the handshake is in its not-started state, which a retry
        // refuses.
        var notStarted = await Assert.ThrowsAsync<InvalidOperationException>(() => handshake.RetryAsync(CancellationToken.None));
        Assert.Equal("Startup can only be retried after failure or cancellation.", notStarted.Message);
        Frames(3);
        Assert.True(state.IsReady);
        var held = await Assert.ThrowsAsync<InvalidOperationException>(() => state.RetryStartupAsync(CancellationToken.None));
        Assert.Equal("An account session is already available.", held.Message);

        // Cleared (as after a deletion): a restart builds a new handshake.
        state.State.Clear();
        // No frame is stepped here: with the notice already acknowledged, the restart runs to its
        // end within the await.
        await state.RetryStartupAsync(CancellationToken.None);
        Assert.Equal(2, handshakesBuilt);
        Assert.True(state.IsReady);
    }

    [Fact]
    public void InvalidConfigurationIsAStartupFailure()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        // apiBaseUrl is left out, so validation fails while the handshake is being built. The
        // error must arrive as a startup failure through the state, the Failed event and the log,
        // not as an exception out of the frame.
        var (handshake, _) = Build(withFactory: false, config: new AppEnvironmentConfig { supabaseUrl = "https://vaskdev.localhost", supabasePublishableKey = "k" });
        Exception? failed = null;
        handshake.Failed += e => failed = e;
        using var log = Log.Capture();
        Frames(3);

        Assert.Equal(StartupHandshakeState.Failed, handshake.State);
        Assert.Equal("apiBaseUrl is missing.", failed?.Message);
        // The event and the Failure property give the same exception object.
        Assert.Same(failed, handshake.Failure);
        Assert.True(log.Contains(LogLevel.Error, "apiBaseUrl is missing."));
    }

    [Fact]
    public async Task SessionIsRefreshedBeforeItExpiresAndPublished()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        sessions.Saved = Accounts.Session(expiresIn: 3600);
        var (_, state) = Build();
        // The session lasts 3600 seconds and the margin is 300, so the refresh falls due at 3600 -
        // 300 = 3300 seconds.
        state.sessionRefreshMarginSeconds = 300;
        Frames(3);
        // Subscribed after startup, so the list holds only what is published later.
        var published = new List<AuthSession?>();
        state.Changed += s => published.Add(s?.Session);

        // One second before the refresh is due, nothing may be published.
        clock.Now = Accounts.Now.AddSeconds(3299);
        Frames(2);
        Assert.Empty(published);

        auth.Refresh = _ => Accounts.Session(expiresIn: 7200, token: "later");
        clock.Now = Accounts.Now.AddSeconds(3300);
        Frames(2);
        Assert.Equal(["later"], published.Select(s => s!.AccessToken));
        // The refreshed session is stored as well as published, so the next start would find the
        // new one.
        Assert.Equal("later", sessions.Saved!.AccessToken);

        // An unauthorised answer refreshes once and calls again with the new session.
        auth.Refresh = _ => Accounts.Session(expiresIn: 7200, token: "after401");
        var tokens = new List<string>();
        var answer = await state.CallWithSessionAsync((s, _) =>
        {
            tokens.Add(s.AccessToken);
            // The first call fails with 401 and the second returns 7. The recorded tokens show
            // that the second call was made with the refreshed session, not the one that was
            // refused.
            return tokens.Count == 1 ? throw new AccountClientException(AccountClientFailure.Unauthorized, 401, "", "Unauthorized.") : Task.FromResult(7);
        }, CancellationToken.None);
        Assert.Equal(7, answer);
        Assert.Equal(["later", "after401"], tokens);
        Assert.Equal("after401", state.Session!.AccessToken);
    }

    [Fact]
    public void FailedRefreshWaitsBeforeTryingAgain()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        var (_, state) = Build();
        Frames(3);
        auth.Refresh = _ => throw new AuthClientException(AuthClientFailure.Server, 500, "", "Down.");
        var before = auth.Refreshes;
        // The margin is reached at this time. The clock stands still during the ten frames, so any
        // attempt beyond the first would mean that the retry wait is not kept.
        clock.Now = Accounts.Now.AddSeconds(3500);
        using (Log.Capture())
        {
            Frames(10);
        }

        Assert.Equal(before + 1, auth.Refreshes);
        // Moving the clock by exactly the retry wait allows one more attempt; as that one fails
        // too, the second frame adds none.
        clock.Now = clock.Now.AddSeconds(state.sessionRefreshRetrySeconds);
        using (Log.Capture())
        {
            Frames(2);
        }

        Assert.Equal(before + 2, auth.Refreshes);
    }

    [Fact]
    public void AStateProviderThatAwakesLateShowsTheAccountAtOnce()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        var (handshake, _) = Build();
        var results = new List<string>();
        // Handlers run in the order they were added, and an exception from one keeps the later
        // ones from being called, so "second" is never added.
        handshake.Succeeded += _ => throw new InvalidOperationException("first handler");
        handshake.Succeeded += _ => results.Add("second");
        using var log = Log.Capture();
        Frames(3);

        // A throwing handler ends that delivery, is logged, and changes nothing about the run.
        Assert.Empty(results);
        Assert.True(log.Contains(LogLevel.Error, "first handler"));
        Assert.True(handshake.IsReady);

        var late = scene.CreateObject("Late");
        late.SetActive(false);
        var state = late.AddComponent<ApplicationStateProvider>();
        // The handshake succeeded before this provider existed, so its Succeeded event has passed.
        // On activation the provider has to take the finished result from the handshake itself.
        state.startupHandshakeProvider = handshake;
        late.SetActive(true);
        Assert.True(state.IsReady);
        Assert.Same(handshake.Result!.Account, state.Account);
    }

    [Fact]
    public void TheStandInCertificateIsTrustedInDevelopmentOnly()
    {
        // Development trust is process-wide. It is set first, so that the null below shows that
        // building with a Beta configuration removed it.
        BackendHttpTransport.UseDevelopmentTrust(new DevelopmentServiceTrust(
            System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(SelfSigned()), ["vaskdev.localhost"]));
        var beta = new AppEnvironmentConfig { environment = AppEnvironment.Beta, supabaseUrl = "https://vaskbeta.supabase.co", supabasePublishableKey = "k", apiBaseUrl = "https://api.example.com/vask-krevlin" };
        try
        {
            // No frame is stepped, so the trust has to be gone by the time activation returns.
            Build(config: beta);
            Assert.Null(BackendHttpTransport.DevelopmentTrust);
        }
        finally
        {
            // Restores the process-wide setting even if the assertion fails, or later tests would
            // inherit it.
            BackendHttpTransport.ClearDevelopmentTrust();
        }
    }

    /// <summary>
    /// Returns the encoded certificate without its private key. It is valid from a day before to a
    /// day after the current time, which leaves room around the moment of the run.
    /// </summary>
    private static byte[] SelfSigned()
    {
        using var key = System.Security.Cryptography.ECDsa.Create();
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=test", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return certificate.RawData;
    }

    /// <summary>
    /// Time moves only when a test sets Now; stepping frames does not advance it.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
