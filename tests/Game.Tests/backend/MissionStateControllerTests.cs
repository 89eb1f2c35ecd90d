/*
 * Runs MissionStateController in a headless scene with fake services and a settable clock.
 * Activation with a signed-in session publishes the cached missions, loads the server's set, and
 * uploads local progress the server lacks; a completed upload can lead to a claim, which refreshes
 * the account and the missions. Failed uploads and some failed claims are tried again after a
 * growing wait measured on the scene clock. Tests set the service answers, call Build, then step
 * frames before checking the controller, the stores and the recorded requests.
 */
using System.Text;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Backend;

public sealed class MissionStateControllerTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new(playerClient: false);
    private readonly Scene scene = new("missions") { IsHeadless = true };
    private readonly TestClock clock = new(Missions.Now);
    private readonly FakeContentClient content = new();
    private readonly FakeAccountClient accounts = new();
    private readonly List<ActiveMissionsResult?> published = new();
    private ApplicationStateProvider state = null!;
    private MissionStateController missions = null!;

    /// <summary>
    /// The clock is replaced before Build activates the controller, so its retry times can be
    /// compared with Missions.Now exactly.
    /// </summary>
    public MissionStateControllerTests() => scene.Time.Clock = clock;

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// Makes a three-part token whose middle part is unpadded base64url JSON. Changing the tag
    /// gives a different token with the same subject, as a token refresh does.
    /// </summary>
    private static string Token(string? subject, string tag = "1") =>
        "eyJhbGciOiJIUzI1NiJ9." + (subject == null ? "e30" : Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"sub\":\"" + subject + "\",\"t\":\"" + tag + "\"}")).TrimEnd('=').Replace('+', '-').Replace('/', '_')) + ".sig";

    /// <summary>
    /// The subject and the user id are separate values: the mission cache is keyed by the subject,
    /// the account by the user id.
    /// </summary>
    private static AuthSession Session(string? subject = "user-a", string tag = "1", string user = Accounts.UserA) =>
        new(Token(subject, tag), "refresh", Missions.Now.ToUnixTimeSeconds() + 3600, user, true);

    private void Build(AuthSession? session = null)
    {
        var root = scene.CreateObject("Backend");
        // The object stays inactive while it is wired up, because activation starts the controller
        // and it needs the state provider and client factories by then.
        root.SetActive(false);
        var handshake = root.AddComponent<StartupHandshakeProvider>();
        state = root.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = handshake;
        if (session != null)
        {
            // Applied before activation, so the controller finds the player already signed in.
            state.State.Apply(session, Accounts.Account(session.UserId));
        }

        missions = root.AddComponent<MissionStateController>();
        missions.applicationStateProvider = state;
        missions.ContentClientFactory = () => content;
        missions.AccountClientFactory = () => accounts;
        // Subscribed before activation, otherwise the cached set, which is the first one
        // published, would be missed.
        missions.ActiveMissionsChanged += published.Add;
        using (Log.Capture())
        {
            root.SetActive(true);
        }
    }

    /// <summary>
    /// Lets the controller work through replies and follow-up requests before the asserts. Tests
    /// that expect something not to repeat step ten frames, giving an unwanted second request time
    /// to show.
    /// </summary>
    private void Frames(int count = 3)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Answers an upload with the progress sent less shortBy, so 6 with shortBy 2 is answered as 4.
    /// The completion time is set once the answered value reaches the target, so the target passed
    /// here has to match the mission's.
    /// </summary>
    private static Task<MissionProgressUpdateResult> Echo(IReadOnlyList<MissionProgressUpdate> updates, int shortBy = 0, int target = 5) =>
        Task.FromResult(new MissionProgressUpdateResult(updates.Select(u => new MissionProgressState(u.AssignmentId, u.Progress - shortBy, target, u.Progress - shortBy >= target ? Missions.Now : null, null)).ToArray()));

    [Fact]
    public void ActivationRestoresTheCacheWithoutExpiredMissionsThenRefreshes()
    {
        var live = Missions.Mission(Missions.Id(1), target: 5);
        var ended = Missions.Mission(Missions.Id(2), endsAt: Missions.Now.AddSeconds(-1));
        MissionAssignmentCache.Save("user-a", Missions.Set("d", "w", live, ended));
        MissionProgressStore.SetProgress(Missions.Id(2), 2);
        var server = new TaskCompletionSource<ActiveMissionsResult>();
        // The reply is held open so that the state restored from the cache can be checked on its
        // own.
        content.ActiveMissions = () => server.Task;

        Build(Session());
        Frames();
        Assert.Equal([Missions.Id(1)], published[0]!.Missions.Select(m => m.AssignmentId));
        // Saved progress goes with the expired mission, and the trimmed set is written back to the
        // cache.
        Assert.Equal(0, MissionProgressStore.GetProgress(Missions.Id(2)));
        Assert.True(MissionAssignmentCache.TryLoad("user-a", out var resaved) && resaved!.Missions.Count == 1);
        Assert.True(missions.IsLoading);

        // The server's set replaces it; saved progress of a mission the server no longer has is stale.
        MissionProgressStore.SetProgress(Missions.Id(1), 4);
        content.UploadProgress = u => Echo(u);
        scene.OnMain(() => server.SetResult(Missions.Set("d", "w", Missions.Mission(Missions.Id(3), target: 5))));
        Frames();
        Assert.False(missions.IsLoading);
        Assert.Equal([Missions.Id(3)], missions.CurrentMissions!.Missions.Select(m => m.AssignmentId));
        Assert.Equal(0, MissionProgressStore.GetProgress(Missions.Id(1)));
        // Mission 1 had 4 saved, but the server's set no longer contains it, so its progress was
        // cleared instead of sent.
        Assert.Empty(content.ProgressUploads);
    }

    [Fact]
    public void AnUploadSendsSavedProgressAndAnEchoAtOrAboveItDeletesIt()
    {
        content.ActiveMissions = () => Task.FromResult(Missions.Set("d", "w", Missions.Mission(Missions.Id(1), progress: 1, target: 5), Missions.Mission(Missions.Id(2), target: 5, claimed: true)));
        // Saved 9 against a target of 5 is sent as 5. The echo of 5 is compared with that clamped
        // value, not with 9, so the saved progress counts as delivered and is deleted.
        MissionProgressStore.SetProgress(Missions.Id(1), 9);
        MissionProgressStore.SetProgress(Missions.Id(2), 3);
        content.UploadProgress = u => Echo(u);
        Build(Session());
        Frames();
        var upload = Assert.Single(content.ProgressUploads);
        // Clamped to the target; claimed missions send nothing.
        Assert.Equal([(Missions.Id(1), 5)], upload.Select(u => (u.AssignmentId, u.Progress)));
        Assert.Equal(0, MissionProgressStore.GetProgress(Missions.Id(1)));
        // Both values come from the upload's answer, merged into the current set without another
        // load; the loaded set had progress 1 and no completion time.
        Assert.Equal((5, true), (missions.CurrentMissions!.Missions[0].Progress, missions.CurrentMissions.Missions[0].CompletedAtUtc.HasValue));
    }

    [Fact]
    public void AShortAnswerEndsTheUploadAndItIsTriedAgainAfterABackOff()
    {
        PlayerSettingsPrefs.SetAutoClaimMissionsOnClear(false);
        content.ActiveMissions = () => Task.FromResult(Missions.Set("d", "w", Missions.Mission(Missions.Id(1), target: 10)));
        MissionProgressStore.SetProgress(Missions.Id(1), 6);
        // Sends 6 and is told 4. The answer falls short, so 6 stays saved, and it must not be sent
        // again at once or the controller would upload on frame after frame.
        content.UploadProgress = u => Echo(u, shortBy: 2, target: 10);
        Build(Session());
        Frames(10);
        Assert.Single(content.ProgressUploads);
        Assert.False(missions.IsSyncingProgress);
        Assert.Equal(6, MissionProgressStore.GetProgress(Missions.Id(1)));
        // The first wait is 5 seconds.
        Assert.Equal(Missions.Now.AddSeconds(5), missions.UploadRetryAtUtc);

        clock.Now = Missions.Now.AddSeconds(5);
        Frames();
        Assert.Equal(2, content.ProgressUploads.Count);
        // The retry at 5 seconds also falls short, and the doubled wait of 10 seconds is added to
        // it: 5 + 10 = 15.
        Assert.Equal(Missions.Now.AddSeconds(15), missions.UploadRetryAtUtc);

        // New progress from a match goes out at once; an answer in full ends the back-off.
        content.UploadProgress = u => Echo(u, target: 10);
        // The clock still stands at 5 seconds while the retry is due at 15, so only the
        // notification can cause the third upload.
        scene.OnMain(() =>
        {
            MissionProgressStore.SetProgress(Missions.Id(1), 7);
            missions.NotifyLocalProgressChanged();
        });
        Frames();
        Assert.Equal(3, content.ProgressUploads.Count);
        Assert.Null(missions.UploadRetryAtUtc);
        Assert.Equal(0, MissionProgressStore.GetProgress(Missions.Id(1)));
    }

    [Fact]
    public void AnAnswerThatLeavesAnAssignmentOutAlsoEnds()
    {
        content.ActiveMissions = () => Task.FromResult(Missions.Set("d", "w", Missions.Mission(Missions.Id(1), target: 10)));
        MissionProgressStore.SetProgress(Missions.Id(1), 6);
        // An empty answer confirms nothing for the mission that was sent, so it is handled like a
        // short one: a single upload, then a wait.
        content.UploadProgress = _ => Task.FromResult(new MissionProgressUpdateResult([]));
        Build(Session());
        Frames(10);
        Assert.Single(content.ProgressUploads);
        Assert.NotNull(missions.UploadRetryAtUtc);
    }

    [Fact]
    public void ACompletedUploadClaimsWithAutoClaimThenRefreshesTheAccountAndMissions()
    {
        // The server has 4 of 5 and the saved progress is 5, so the upload completes the mission
        // and starts the chain of claim, account refresh and mission reload.
        var set = Missions.Set("d", "w", Missions.Mission(Missions.Id(1), progress: 4, target: 5));
        content.ActiveMissions = () => Task.FromResult(set);
        MissionProgressStore.SetProgress(Missions.Id(1), 5);
        content.UploadProgress = u => Echo(u);
        // The claim also changes what the next load returns; otherwise the reload would bring the
        // mission back unclaimed.
        content.Claim = id =>
        {
            set = Missions.Set("d", "w", Missions.Mission(id, progress: 5, target: 5, completed: true, claimed: true));
            return Task.FromResult(new MissionClaimResult(set.Missions[0], true, 520));
        };
        var rich = Accounts.Account();
        accounts.Answers.Enqueue(s => new AccountBootstrapResult(false, rich.Player, [new AccountWalletBalance(rich.Player.PlayerId, "circuit_shard", 520, Missions.Now)], [], rich.RankState, rich.Loadout));
        Build(Session());
        Frames();

        var claim = Assert.Single(content.Claims);
        Assert.Equal(Missions.Id(1), claim.AssignmentId);
        Assert.Matches("^mission:" + Missions.Id(1) + ":[0-9a-f]{32}$", claim.Key);
        Assert.Equal(520, state.Account!.Wallets.Single().Balance);
        Assert.True(missions.CurrentMissions!.Missions[0].IsClaimed);
        // One load on activation and one after the claim.
        Assert.Equal(2, content.ActiveMissionLoads);
        Assert.False(missions.IsClaiming || missions.IsLoading || missions.IsSyncingProgress || missions.LastRefreshFailed);
    }

    [Fact]
    public void ClaimsAreRefusedWhileUploadingAndClaimAllStillRefreshes()
    {
        PlayerSettingsPrefs.SetAutoClaimMissionsOnClear(false);
        var upload = new TaskCompletionSource<MissionProgressUpdateResult>();
        var claimable = Missions.Mission(Missions.Id(1), progress: 5, target: 5, completed: true);
        // Mission 1 can be claimed while mission 2 has progress to send, so an upload and a claim
        // compete.
        content.ActiveMissions = () => Task.FromResult(Missions.Set("d", "w", claimable, Missions.Mission(Missions.Id(2), target: 5)));
        MissionProgressStore.SetProgress(Missions.Id(2), 1);
        content.UploadProgress = _ => upload.Task;
        content.Claim = id => Task.FromResult(new MissionClaimResult(claimable, true, 520));
        Build(Session());
        Frames();
        Assert.True(missions.IsSyncingProgress);
        // A claimable mission is still reported during the upload, although a request to claim it
        // is refused.
        Assert.True(missions.HasClaimableMission());
        // The refused request is dropped, not queued: only one claim is recorded even after the
        // upload ends and ClaimAll runs.
        scene.OnMain(() => missions.RequestClaim(claimable));
        Frames();
        Assert.Empty(content.Claims);

        scene.OnMain(() => upload.SetResult(new MissionProgressUpdateResult([new MissionProgressState(Missions.Id(2), 1, 5, null, null)])));
        Frames();
        // The next load leaves mission 1 out, so the second ClaimAll finds nothing to claim.
        content.ActiveMissions = () => Task.FromResult(Missions.Set("d", "w", Missions.Mission(Missions.Id(2), progress: 1, target: 5)));
        var loads = content.ActiveMissionLoads;
        scene.OnMain(() => missions.ClaimAll());
        Frames();
        Assert.Single(content.Claims);
        // Claiming is followed by one mission load and one account bootstrap.
        Assert.Equal((loads + 1, 1), (content.ActiveMissionLoads, accounts.Bootstraps.Count));

        // Nothing claimable: the account and the missions are refreshed all the same.
        scene.OnMain(() => missions.ClaimAll());
        Frames();
        Assert.Single(content.Claims);
        Assert.Equal((loads + 2, 2), (content.ActiveMissionLoads, accounts.Bootstraps.Count));
    }

    /// <summary>
    /// Network and server failures may pass, so the claim is asked again. A rejection is an answer,
    /// so it is not repeated.
    /// </summary>
    [Theory]
    [InlineData(AccountClientFailure.Network, true)]
    [InlineData(AccountClientFailure.Server, true)]
    [InlineData(AccountClientFailure.Rejected, false)]
    public void AClaimTheServiceCouldNotTakeIsAskedAgainWithTheBackOff(AccountClientFailure failure, bool retried)
    {
        PlayerSettingsPrefs.SetAutoClaimMissionsOnClear(false);
        var claimable = Missions.Mission(Missions.Id(1), progress: 5, target: 5, completed: true);
        content.ActiveMissions = () => Task.FromResult(Missions.Set("d", "w", claimable));
        // The first two calls fail and the third succeeds, which is enough to see both the wait
        // growing and its end.
        var failures = 2;
        content.Claim = _ => failures-- > 0
            ? Task.FromException<MissionClaimResult>(new AccountContentClientException(failure, failure == AccountClientFailure.Rejected ? 409 : 0, "", "Down."))
            : Task.FromResult(new MissionClaimResult(claimable, true, 520));
        Build(Session());
        Frames();
        scene.OnMain(() => missions.RequestClaim(claimable));
        Frames();
        Assert.True(missions.LastRefreshFailed);
        // The wait is also the sign of a planned retry: after a rejection the time stays null.
        Assert.Equal(retried ? Missions.Now.AddSeconds(5) : null, missions.ClaimRetryAtUtc);

        // Not before the wait; then again, and after a second failure twice as long.
        clock.Now = Missions.Now.AddSeconds(4);
        Frames();
        Assert.Single(content.Claims);
        clock.Now = Missions.Now.AddSeconds(5);
        Frames();
        // The retry goes out at exactly the planned time. A rejected claim stays at one request,
        // and its case ends here.
        Assert.Equal(retried ? 2 : 1, content.Claims.Count);
        if (!retried)
        {
            return;
        }

        // As with uploads, the second wait is twice the first: 5 + 10 = 15 seconds after
        // Missions.Now.
        Assert.Equal(Missions.Now.AddSeconds(15), missions.ClaimRetryAtUtc);
        clock.Now = Missions.Now.AddSeconds(15);
        Frames();
        Assert.Equal(3, content.Claims.Count);
        Assert.Null(missions.ClaimRetryAtUtc);
        Assert.False(missions.LastRefreshFailed);
        Assert.Equal(3, content.Claims.Select(c => c.Key).Distinct().Count());
    }

    [Fact]
    public void ATokenRefreshOfTheSameAccountKeepsTheSetAndAnotherAccountDropsTheOldReply()
    {
        // Left unanswered until another account has signed in, so that the reply arrives late.
        var first = new TaskCompletionSource<ActiveMissionsResult>();
        content.ActiveMissions = () => first.Task;
        Build(Session("user-a", "1"));
        Frames();
        Assert.Equal(1, content.ActiveMissionLoads);

        // The token text differs but its subject is the same, so this is the same account and no
        // new load starts.
        scene.OnMain(() => state.State.Apply(Session("user-a", "2"), state.Account!));
        Frames();
        Assert.Equal(1, content.ActiveMissionLoads);

        // Another account signs in while the first refresh still runs: its reply is dropped.
        var second = new TaskCompletionSource<ActiveMissionsResult>();
        content.ActiveMissions = () => second.Task;
        scene.OnMain(() => state.State.Apply(Session("user-b", "1", Accounts.UserB), Accounts.Account(Accounts.UserB)));
        Frames();
        // The new account's load starts without waiting for the one still open.
        Assert.Equal(2, content.ActiveMissionLoads);
        scene.OnMain(() => first.SetResult(Missions.Set("old", "w", Missions.Mission(Missions.Id(9)))));
        Frames();
        // The late reply belongs to user-a and must not appear under user-b.
        Assert.Null(missions.CurrentMissions);
        scene.OnMain(() => second.SetResult(Missions.Set("new", "w", Missions.Mission(Missions.Id(8)))));
        Frames();
        Assert.Equal("new", missions.CurrentMissions!.DailyPeriodId);
        Assert.True(MissionAssignmentCache.TryLoad("user-b", out _));
        // The dropped reply is not cached for its own account either; only the second reply was
        // saved.
        Assert.False(MissionAssignmentCache.TryLoad("user-a", out _));

        // Signing out publishes no set.
        scene.OnMain(() => state.State.Clear());
        // Checked without stepping further frames, so the empty set has to be published as the
        // state is cleared.
        Assert.Null(published[^1]);
        Assert.False(missions.HasActiveAccount);
    }

    /// <summary>
    /// The tokens fail in different ways: too few parts, a payload with characters outside the
    /// base64 alphabet, and one that decodes but yields no subject. Reading the subject returns
    /// null for them instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("opaque-token")]
    [InlineData("onepart")]
    [InlineData("a.!!!.c")]
    [InlineData("a.YWJjZA.c")]
    public void ATokenWithoutASubjectIsItsOwnIdentityAndNothingIsCached(string token)
    {
        Assert.Null(MissionStateController.ReadTokenSubject(token));
        content.ActiveMissions = () => Task.FromResult(Missions.Set("d", "w", Missions.Mission(Missions.Id(1))));
        Build(new AuthSession(token, "r", Missions.Now.ToUnixTimeSeconds() + 3600, Accounts.UserA, true));
        Frames();
        Assert.NotNull(missions.CurrentMissions);
        // The cache key is built from the subject, so without one nothing may be written under the
        // prefix.
        Assert.DoesNotContain(((FilePreferenceStoreBase)Prefs.Store).Keys, k => k.StartsWith(MissionAssignmentCache.CacheKeyPrefix, StringComparison.Ordinal));
        // The user id is unchanged, but with no subject the whole token serves as the identity.
        // One added character therefore counts as another account and starts a second load.
        scene.OnMain(() => state.State.Apply(new AuthSession(token + "x", "r", Missions.Now.ToUnixTimeSeconds() + 3600, Accounts.UserA, true), state.Account!));
        Frames();
        Assert.Equal(2, content.ActiveMissionLoads);
    }

    [Fact]
    public void SubjectsAreReadFromTheTokenPayload()
    {
        Assert.Equal("user-a", MissionStateController.ReadTokenSubject(Token("user-a")));
        // Five characters leave a remainder of 1 when split into groups of four, which no base64
        // text can have.
        Assert.Throws<FormatException>(() => MissionStateController.DecodeBase64Url("abcde"));
        // Three characters lack one padding sign; the decoder has to add it to get the two bytes.
        Assert.Equal("ab", Encoding.ASCII.GetString(MissionStateController.DecodeBase64Url("YWI")));
    }

    [Fact]
    public void AFailedRefreshIsLoggedAndFlagged()
    {
        // The failure happens in the load that activation starts, where no caller can catch it, so
        // the log line and the flag are what remains of it.
        content.ActiveMissions = () => Task.FromException<ActiveMissionsResult>(new AccountContentClientException(AccountClientFailure.Network, 0, "", "Account content transport failed."));
        using var log = Log.Capture();
        Build(Session());
        Frames();
        Assert.True(missions.LastRefreshFailed);
        Assert.True(log.Contains(LogLevel.Warning, "Account content transport failed."));
        // An empty set is still a successful answer and clears the flag.
        content.ActiveMissions = () => Task.FromResult(Missions.Set("d", "w"));
        var refresh = Task.CompletedTask;
        // The refresh is started on the scene's main thread and its task kept, so its completion
        // can be checked once the frames have run.
        scene.OnMain(() => refresh = missions.RefreshFromServerAsync(CancellationToken.None));
        Frames();
        Assert.True(refresh.IsCompletedSuccessfully);
        Assert.False(missions.LastRefreshFailed);
    }
}
