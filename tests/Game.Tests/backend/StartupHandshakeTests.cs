/*
 * Covers the startup handshake from saved session to bootstrapped account, and the runner that
 * wraps it with a state. The tests queue answers on the fake account client, run the handshake,
 * and read the result together with what the fakes recorded and what is left in the preferences.
 * They fix three rules: one refresh and one retry after an unauthorised answer, a local wipe only
 * in particular cases, and a success that the runner remembers. The clock is fixed at Accounts.Now
 * throughout.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Tests.Backend;

public sealed class StartupHandshakeTests : IDisposable
{
    /// <summary>
    /// Must stay the first field: initialisers run in textual order, and the preference-backed
    /// repository below should be created with this test's stores already in place.
    /// </summary>
    private readonly StartupPrefsScope prefs = new();
    /// <summary>
    /// Starts with a session that has an hour left, so the handshake can restore it without a
    /// sign-up or an early refresh.
    /// </summary>
    private readonly MemorySessionRepository sessions = new() { Saved = Accounts.Session() };
    private readonly FakeAuthClient auth = new();
    private readonly FakeAccountClient account = new();
    private readonly DevicePrefsAccountDestructiveActionStateRepository actions = new();

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// Each call makes a new handshake and coordinator over the same fakes, so saved sessions,
    /// queued answers and counts carry over between calls in one test.
    /// </summary>
    private StartupHandshake Handshake() =>
        new(new AuthSessionCoordinator(auth, sessions, utcNow: () => Accounts.Now), account, sessions, actions, () => Accounts.Now);

    private static AccountClientException Unauthorized() => new(AccountClientFailure.Unauthorized, 401, "", "Unauthorized.");

    private static AccountClientException Rejected(string code) => new(AccountClientFailure.Rejected, 404, code, "Rejected.");

    [Fact]
    public async Task UnauthorisedThenRefreshed()
    {
        // Only the first bootstrap is refused. The queue is then empty, so the retry gets the
        // fake's default account.
        account.Answers.Enqueue(_ => throw Unauthorized());
        var result = await Handshake().ExecuteAsync(CancellationToken.None);

        Assert.True(result.RefreshedAfterUnauthorized);
        Assert.Equal(AuthSessionResolution.Restored, result.InitialSessionResolution);
        Assert.Equal("refreshed", result.Session.AccessToken);
        Assert.Equal(["access", "refreshed"], account.Bootstraps.Select(s => s.AccessToken));
        // The refreshed session has to be stored, or the next start would begin again with the
        // refused one.
        Assert.Same(result.Session, sessions.Saved);
    }

    [Fact]
    public async Task UnauthorisedTwiceFailsWithoutAThirdTry()
    {
        // Kept in a variable so the test can tell that the second failure comes out, not the first
        // or a wrapper around it.
        var second = Unauthorized();
        account.Answers.Enqueue(_ => throw Unauthorized());
        account.Answers.Enqueue(_ => throw second);

        Assert.Same(second, await Assert.ThrowsAsync<AccountClientException>(() => Handshake().ExecuteAsync(CancellationToken.None)));
        Assert.Equal(2, account.Bootstraps.Count);
        Assert.Equal(1, auth.Refreshes);
    }

    /// <summary>
    /// An account_not_found answer wipes local data when it meets the first bootstrap. The same
    /// code after a refresh, or another code at any point, leaves the data alone.
    /// </summary>
    public static TheoryData<string, bool, string, bool> NotFoundCases => new()
    {
        // case, answered to the second bootstrap (after a refresh), error code, wiped
        { "first, account_not_found", false, "account_not_found", true },
        { "first, other code", false, "player_banned", false },
        { "second, account_not_found", true, "account_not_found", false },
    };

    [Theory]
    [MemberData(nameof(NotFoundCases))]
    public async Task AccountNotFoundWipesOnlyOnTheFirstBootstrap(string name, bool second, string code, bool wiped)
    {
        // Two separate traces of local data, the acknowledged notice and a profile value, show
        // whether the wipe took place.
        StartupPrivacyNoticePrefs.Acknowledge();
        Prefs.SetString("profile.displayName", "Kept");
        if (second)
        {
            // This refusal uses up the first bootstrap, so the rejection queued next is met by the
            // retry.
            account.Answers.Enqueue(_ => throw Unauthorized());
        }

        account.Answers.Enqueue(_ => throw Rejected(code));
        var e = await Assert.ThrowsAsync<AccountClientException>(() => Handshake().ExecuteAsync(CancellationToken.None));

        Assert.Equal(code, e.ErrorCode);
        Assert.True(wiped == !StartupPrivacyNoticePrefs.HasAcknowledged, name);
        Assert.Equal(!wiped, Prefs.HasKey("profile.displayName"));
    }

    [Fact]
    public async Task DueLocalDeletionWipesBeforeTheSessionIsResolved()
    {
        // The session repository here is the real one, so the wipe reaches it.
        var saved = new DevicePrefsAuthSessionRepository("vaskdev");
        saved.Save(Accounts.Session());
        StartupPrivacyNoticePrefs.Acknowledge();
        // The times in the action equal the handshake's clock, so the deletion is due at the very
        // moment it runs.
        var due = new AccountDestructiveAction("a1", "p1", AccountDestructiveActionType.DeleteAccount, AccountDestructiveActionStatus.Pending, Accounts.Now, 0, null, Accounts.Now, Accounts.Now, null);
        actions.Save(due, null);

        var handshake = new StartupHandshake(new AuthSessionCoordinator(auth, saved, utcNow: () => Accounts.Now), account, saved, actions, () => Accounts.Now);
        var result = await handshake.ExecuteAsync(CancellationToken.None);

        // Had the session been resolved first, the saved UserA session would have been restored. A
        // new anonymous UserB shows that the wipe had already removed it.
        Assert.Equal(AuthSessionResolution.CreatedAnonymous, result.InitialSessionResolution);
        Assert.Equal(Accounts.UserB, result.Session.UserId);
        Assert.False(StartupPrivacyNoticePrefs.HasAcknowledged);
        // The pending action is gone too, so it cannot wipe the new identity on the next start.
        Assert.False(actions.TryLoad(out _));
    }

    [Fact]
    public async Task RunnerStates()
    {
        var runner = new StartupHandshakeRunner(Handshake());
        account.Answers.Enqueue(_ => throw Rejected("nope"));
        await Assert.ThrowsAsync<AccountClientException>(() => runner.RunAsync(CancellationToken.None));
        Assert.Equal(StartupHandshakeState.Failed, runner.State);
        Assert.IsType<AccountClientException>(runner.Failure);

        // A failed runner can be run again. The queue is empty by now, so this attempt gets the
        // default account.
        var result = await runner.RunAsync(CancellationToken.None);
        Assert.Equal((StartupHandshakeState.Succeeded, (Exception?)null), (runner.State, runner.Failure));
        Assert.Same(result, await runner.RunAsync(CancellationToken.None));
        // One failed and one successful bootstrap. The third run handed back the remembered result
        // without calling the service.
        Assert.Equal(2, account.Bootstraps.Count);

        // A fresh runner is needed, since the first has succeeded and would return its stored
        // result.
        var cancelledRunner = new StartupHandshakeRunner(Handshake());
        using var cancel = new CancellationTokenSource();
        // Cancels during the bootstrap yet still returns an account. The fake ignores the token,
        // so the handshake or its runner has to notice the cancellation after the answer arrives.
        account.Answers.Enqueue(_ =>
        {
            cancel.Cancel();
            return Accounts.Account();
        });
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelledRunner.RunAsync(cancel.Token));
        Assert.Equal(StartupHandshakeState.Cancelled, cancelledRunner.State);
        // Cancellation is not recorded as a failure, unlike the rejection above.
        Assert.Null(cancelledRunner.Failure);
    }
}
