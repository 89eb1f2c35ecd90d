/*
 * Checks the start-up gate's state rules on a bare model, then runs the title, privacy notice,
 * gate and boot fade in a headless scene over fake account services. Most screen tests save their
 * preferences first, then call Build, which swaps in a handshake over the fakes, and then Frames,
 * which steps the scene so that start-up work can run. Buttons are pressed through OnClick.Invoke,
 * and outcomes are read from label texts, active flags and the bootstraps the fake account client
 * recorded. What is saved or queued before Build and the first step decides what the screens show,
 * so that order matters.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Backend;

namespace VaskKrevlin.Game.Tests.Screens;

public sealed class StartupGateModelTests
{
    /// <summary>
    /// Takes one model through refusal, failure, retry and ready while a list records Changed. The
    /// refused calls come after the subscription, so the final list, which starts with Failed, also
    /// proves that they raise no event.
    /// </summary>
    [Fact]
    public void StateTable()
    {
        var model = new StartupGateModel();
        var changes = new List<StartupGateState>();
        model.Changed += changes.Add;
        Assert.Equal("Startup can only be retried after failure.", Assert.Throws<InvalidOperationException>(model.BeginRetry).Message);
        Assert.Equal("failure", Assert.Throws<ArgumentNullException>(() => model.MarkFailed(null!)).ParamName);

        var first = new InvalidOperationException("first");
        var second = new InvalidOperationException("second");
        // A second failure replaces the stored exception but raises no second Changed, since the
        // state is already Failed. MarkReady below is repeated for the same reason: five accepted
        // calls leave three entries in the list.
        model.MarkFailed(first);
        model.MarkFailed(second);
        Assert.Same(second, model.Failure);
        Assert.True(model.CanRetry);
        model.BeginRetry();
        Assert.Null(model.Failure);
        model.MarkReady();
        model.MarkReady();
        Assert.Equal([StartupGateState.Failed, StartupGateState.Retrying, StartupGateState.Ready], changes);
        Assert.True(model.IsReady);
    }
}

/// <summary>The title, the privacy notice and the gate over fake backend services.</summary>
public sealed class StartupScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the scope, scene and fakes
    /// here are not shared between cases.
    /// </summary>
    private readonly StartupPrefsScope prefs = new();
    private readonly Scene scene = new("title") { IsHeadless = true };
    /// <summary>
    /// The coordinator and the handshake both receive this one repository, so a session stored by
    /// one is seen by the other.
    /// </summary>
    private readonly MemorySessionRepository sessions = new();
    // Refreshes keep the signed-up user, as a real service does; another user would hold the identity.
    private readonly FakeAuthClient auth = new() { Refresh = _ => Accounts.Session(Accounts.UserB, token: "refreshed") };
    /// <summary>
    /// Answers queues replies to be used in turn, Held keeps a bootstrap open until its task
    /// settles, and Bootstraps lists the calls made.
    /// </summary>
    private readonly FakeAccountClient account = new();
    /// <summary>
    /// Capturing starts with the test instance, before Build, so lines logged while the screens are
    /// being built are caught too.
    /// </summary>
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        prefs.Dispose();
    }

    /// <summary>
    /// Builds the screens over an empty environment configuration. HandshakeFactory must be
    /// replaced before the first frame: with the default factory the handshake fails on this
    /// configuration with "supabaseUrl is missing.", as AGateAwakeAfterAFailureStartsFailed shows.
    /// </summary>
    private StartupScreens Build()
    {
        var backend = StartupBackendBuilder.Build(scene, new AppEnvironmentConfig());
        // The coordinator's clock is pinned to Accounts.Now, so its time checks do not depend on
        // when the tests run.
        backend.Handshake.HandshakeFactory = () => new StartupHandshake(new AuthSessionCoordinator(auth, sessions, utcNow: () => Accounts.Now), account, sessions, new DevicePrefsAccountDestructiveActionStateRepository());
        return StartupScreenBuilder.Build(scene, backend, scene.CreateObject("Home Menu"));
    }

    /// <summary>
    /// Advances scene time by count sixtieths of a second without waiting for real time; 30 frames
    /// are half a second to the scene.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Finds a label by object name, hidden ones included. First throws when no label matches, so a
    /// renamed object fails the test here.
    /// </summary>
    private static string Text(StartupScreens s, string name) =>
        s.Title.GameObject.GetComponentsInChildren<TextLabel>(includeInactive: true).First(t => t.GameObject.Name == name).Text;

    /// <summary>
    /// The root narrows the search: Start is looked up under the title, Continue under the notice.
    /// </summary>
    private static Button Button(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.GameObject.Name == name);

    /// <summary>
    /// Inactive objects must be searched as well, because tests look the gate up again after it has
    /// been hidden.
    /// </summary>
    private static GameObject Gate(StartupScreens s) => s.Title.GameObject.GetComponentsInChildren<Image>(includeInactive: true).First(i => i.GameObject.Name == "Start-up Gate").GameObject;

    private static GameObject Notice(StartupScreens s) => s.Title.GameObject.GetComponentsInChildren<Image>(includeInactive: true).First(i => i.GameObject.Name == "Privacy Notice").GameObject;

    /// <summary>
    /// With no acknowledgement saved, five frames pass without a bootstrap. Continue saves version
    /// 1, hides the notice and enables Start at once, and the account is requested only in the
    /// frames after that.
    /// </summary>
    [Fact]
    public void FirstStartShowsTheNoticeUntilContinue()
    {
        var s = Build();
        var start = Button(s.Title.GameObject, "Start");
        Frames(5);
        Assert.True(Notice(s).ActiveSelf);
        Assert.False(start.Interactable);
        // No account is loaded yet, so the name and the player id are placeholders.
        Assert.Equal("Welcome, Player", Text(s, "Welcome"));
        Assert.Equal("---------", Text(s, "Player Id"));
        Assert.Empty(account.Bootstraps);

        // Start before the acknowledgement only shows the notice again.
        s.Title.EnterHome();
        Assert.False(StartupScreenController.HasEnteredHome);
        Assert.False(s.HomeMenuPanel!.ActiveSelf);

        Button(Notice(s), "Continue").OnClick.Invoke();
        Assert.Equal(1, Prefs.GetInt(StartupPrivacyNoticePrefs.AcknowledgedVersionKey));
        Assert.False(Notice(s).ActiveSelf);
        Assert.True(start.Interactable);
        Frames(3);
        Assert.Single(account.Bootstraps);
        Assert.False(Gate(s).ActiveSelf);
        Assert.Equal(StartupGateState.Ready, s.Gate.State);
    }

    /// <summary>
    /// Continue saves version 1. A higher saved value, such as 2, still counts as acknowledged,
    /// while 0 and -1 bring the notice up.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    public void SavedNoticeValue(int saved, bool shown)
    {
        // Saved before Build, and no frame is stepped afterwards: the notice's visibility is
        // already settled when Build returns.
        Prefs.SetInt(StartupPrivacyNoticePrefs.AcknowledgedVersionKey, saved);
        var s = Build();
        Assert.Equal(shown, Notice(s).ActiveSelf);
    }

    /// <summary>
    /// The first two cases share a usable address and differ only in whether the browser opens. The
    /// last two, an empty address and one with a javascript scheme, must never reach OpenUrl,
    /// although the browser would have opened.
    /// </summary>
    [Theory]
    [InlineData("https://localhost:7443/privacy", false, "No browser could be opened. The privacy policy is at https://localhost:7443/privacy")]
    [InlineData("https://localhost:7443/privacy", true, "")]
    [InlineData("", true, StartupScreenController.NoPolicyText)]
    [InlineData("javascript:alert(1)", true, StartupScreenController.NoPolicyText)]
    public void ThePolicyButtonOpensTheEnvironmentsPageOrSaysWhereItIs(string address, bool browserOpens, string shown)
    {
        // Repeats the wiring of Build because the configuration has to carry this case's address.
        var backend = StartupBackendBuilder.Build(scene, new AppEnvironmentConfig { privacyPolicyUrl = address });
        backend.Handshake.HandshakeFactory = () => new StartupHandshake(new AuthSessionCoordinator(auth, sessions, utcNow: () => Accounts.Now), account, sessions, new DevicePrefsAccountDestructiveActionStateRepository());
        var s = StartupScreenBuilder.Build(scene, backend, scene.CreateObject("Home Menu"));
        var opened = new List<string>();
        // Stands in for the browser. Its return value tells the title whether a page opened, and
        // so whether the address has to be shown as text.
        s.Title.OpenUrl = url =>
        {
            opened.Add(url);
            return browserOpens;
        };
        Button(Notice(s), "Privacy policy").OnClick.Invoke();
        Assert.Equal(shown, Text(s, "Policy Address"));
        // A refused address leaves the list empty; a usable one is tried exactly once, even when
        // no browser opens.
        Assert.Equal(shown == StartupScreenController.NoPolicyText ? [] : [address], opened);
    }

    /// <summary>
    /// The queued account has created set to false, which turns the greeting from "Welcome" into
    /// "Welcome back".
    /// </summary>
    [Fact]
    public void GreetingFollowsTheAccount()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        account.Answers.Enqueue(x => Accounts.Account(x.UserId, created: false, code: null));
        var s = Build();
        Frames(3);
        Assert.Equal("Welcome back, Player", Text(s, "Welcome"));
    }

    /// <summary>
    /// The title has to follow the application state when another screen replaces the account. No
    /// frame is stepped after the sign-in completes, so the greeting must change as the state is
    /// applied.
    /// </summary>
    [Fact]
    public async Task AfterSwitchingAccountTheTitleGreetsTheAccountSignedIn()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        account.Answers.Enqueue(x => Accounts.Account(x.UserId, created: false, code: null));
        var s = Build();
        Frames(3);
        Assert.Equal("Welcome back, Player", Text(s, "Welcome"));

        // The switch-account panel signs in to another player's account, renamed on another device.
        var other = new AccountPlayer("9b2d5c11-7e34-4a8e-b1f0-2c6d8e4a9f10", "987654321", Accounts.UserA, "kestrel@example.test", null, null,
            "Kestrel", Accounts.Now.AddDays(-3), false, AccountStatus.Active, Accounts.Now, Accounts.Now, Accounts.Now);
        var backend = new PanelBackendFake();
        // Only the bootstrap is scripted; the code request and the verification take the fake's
        // default answers.
        backend.Answers["bootstrap"] = () => new AccountBootstrapResult(false, other, [], [], new AccountRankState(other.PlayerId, "s1", "bronze_3", 0, false, Accounts.Now, Accounts.Now),
            new AccountLoadout(other.PlayerId, "equalizer", Accounts.Now));
        // The flow must publish to the scene's own state, the one the title reads, or the greeting
        // would not move.
        var provider = scene.FindObjectOfType<ApplicationStateProvider>()!;
        var flow = new ExistingAccountAccessFlow(backend, () => provider.State, () => 10f) { EmailText = "kestrel@example.test" };
        // The first click requests a code and the second, once six digits are entered, verifies it
        // and loads the account.
        await flow.ClickAsync(CancellationToken.None);
        flow.Code = "123456";
        await flow.ClickAsync(CancellationToken.None);
        Assert.Equal(ExistingAccountAccessPanelController.ExistingAccountAccessState.Completed, flow.State);

        Assert.Equal("Welcome back, Kestrel", Text(s, "Welcome"));
        // The saved time is the account's own name change, three days before Accounts.Now, not the
        // moment of signing in.
        Assert.Equal(Accounts.Now.AddDays(-3), PlayerProfileDisplayNameSyncPrefs.LoadUpdatedAtUtc());
    }

    /// <summary>
    /// Follows the gate from connecting to failed, through a retry that fails as well, to
    /// dismissal. Dismissing works only in the failed state; during the retry the press leaves the
    /// gate up.
    /// </summary>
    [Fact]
    public void GateFailsRetriesAndDismisses()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        account.Answers.Enqueue(_ => throw new AccountClientException(AccountClientFailure.Network, 0, "", "Unreachable."));
        var s = Build();
        var status = s.Gate.statusText!;
        Assert.Equal("Connecting...", status.Text);
        Assert.False(s.Gate.dismissButton!.Interactable);
        Frames(3);

        Assert.Equal((StartupGateState.Failed, "Unable to connect. Check your connection and try again."), (s.Gate.State, status.Text));
        Assert.True(s.Gate.retryButton!.GameObject.ActiveSelf);
        Assert.True(s.Gate.dismissButton.Interactable);

        // The retry is held by a bootstrap that has not answered yet, so "Retrying..." can be seen.
        var hold = new TaskCompletionSource<AccountBootstrapResult>();
        account.Held = hold.Task;
        s.Gate.retryButton.OnClick.Invoke();
        Assert.Equal((StartupGateState.Retrying, "Retrying..."), (s.Gate.State, status.Text));
        Assert.False(s.Gate.retryButton.GameObject.ActiveSelf);
        s.Gate.dismissButton.OnClick.Invoke();
        Assert.True(Gate(s).ActiveSelf);

        hold.SetException(new AccountClientException(AccountClientFailure.Server, 503, "", "Down."));
        Frames(3);
        Assert.Equal(StartupGateState.Failed, s.Gate.State);
        s.Gate.dismissButton.OnClick.Invoke();
        Assert.False(Gate(s).ActiveSelf);

        // Dismissed, the title still works offline.
        s.Title.EnterHome();
        Assert.True(StartupScreenController.HasEnteredHome);
        Assert.True(s.HomeMenuPanel!.ActiveSelf);
    }

    /// <summary>
    /// Counts bootstraps: the failed first start is one, the retry on showing the title again is
    /// two, and further showings add none, either while that retry runs or after it succeeds.
    /// </summary>
    [Fact]
    public void ShowingTheTitleAgainRetriesOnce()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        account.Answers.Enqueue(_ => throw new AccountClientException(AccountClientFailure.Network, 0, "", "Unreachable."));
        var s = Build();
        Frames(3);
        Assert.Single(account.Bootstraps);
        var entered = 0;
        void Count() => entered++;
        StartupScreenController.EnteredHome += Count;
        // EnteredHome is static, so the handler has to come off even when an assertion throws;
        // otherwise it would outlive this test.
        try
        {
            s.Title.EnterHome();
            Assert.Equal(1, entered);
        }
        finally
        {
            StartupScreenController.EnteredHome -= Count;
        }

        // The retry is held open: showing the title again meanwhile starts no second one.
        var hold = new TaskCompletionSource<AccountBootstrapResult>();
        account.Held = hold.Task;
        s.Title.ShowStartupScreen();
        Assert.False(StartupScreenController.HasEnteredHome);
        Assert.True(s.Title.IsRetryingAccountSession);
        s.Title.ShowStartupScreen();
        Frames(3);
        Assert.Equal(2, account.Bootstraps.Count);

        hold.SetResult(Accounts.Account(Accounts.UserB));
        Frames(3);
        Assert.False(s.Title.IsRetryingAccountSession);
        Assert.Equal("Welcome back, Player", Text(s, "Welcome"));
        s.Title.ShowStartupScreen();
        Frames(2);
        Assert.Equal(2, account.Bootstraps.Count);
        // From the first case, which asks for a retry, changing either flag turns the answer to
        // false.
        Assert.True(StartupScreenController.ShouldRetryAccountSession(true, null, false));
        Assert.False(StartupScreenController.ShouldRetryAccountSession(false, null, false));
        Assert.False(StartupScreenController.ShouldRetryAccountSession(true, null, true));
    }

    /// <summary>
    /// The wipe also removes the acknowledgement, so the notice returns. The single bootstrap
    /// counted after five frames is the one from the first start: the new attempt waits for
    /// Continue.
    /// </summary>
    [Fact]
    public void AfterAWipeTheNoticeReturnsAndNothingIsSentUntilContinue()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        var s = Build();
        Frames(3);
        Assert.Equal(StartupGateState.Ready, s.Gate.State);

        // As after a deletion on this device: everything wiped, the state cleared, the title shown again.
        AccountDestructiveActionLocalCompletion.CompleteImmediateDeletion();
        s.Title.applicationStateProvider!.State.Clear();
        s.Title.ShowStartupScreen();
        Frames(5);
        Assert.True(Notice(s).ActiveSelf);
        Assert.False(Button(s.Title.GameObject, "Start").Interactable);
        Assert.Single(account.Bootstraps);

        // The waiting retry wakes on the acknowledgement (its continuation may run off this thread here).
        Button(Notice(s), "Continue").OnClick.Invoke();
        // A fixed number of frames could run out before a continuation on another thread is done.
        // The loop stops as soon as the state is ready, and after 30 seconds of real time it gives
        // up so that the assertions fail rather than the test hanging.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!s.Title.applicationStateProvider.IsReady && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            Frames(1);
            Thread.Sleep(5);
        }

        Assert.Equal(2, account.Bootstraps.Count);
        Assert.True(s.Title.applicationStateProvider.IsReady);
    }

    [Fact]
    public void AFailureAfterTheAccountLoadedIsIgnored()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        var s = Build();
        Frames(3);
        s.Gate.dismissButton!.OnClick.Invoke();
        // RaiseFailed is not public, so it is reached by name. Renaming it makes GetMethod return
        // null and breaks this test at run time, not at compile time.
        var raise = typeof(StartupHandshakeProvider).GetMethod("RaiseFailed", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        raise.Invoke(s.Gate.startupHandshakeProvider, [new InvalidOperationException("late")]);
        Assert.Equal(StartupGateState.Ready, s.Gate.State);
        Assert.False(Gate(s).ActiveSelf);
    }

    /// <summary>
    /// The handshake fails before the gate exists, so the gate cannot have heard the event and must
    /// read the handshake's current state when it is built. The default factory is kept here
    /// because its missing setting supplies the failure.
    /// </summary>
    [Fact]
    public void AGateAwakeAfterAFailureStartsFailed()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        var backend = StartupBackendBuilder.Build(scene, new AppEnvironmentConfig());
        Frames(2);
        Assert.Equal(StartupHandshakeState.Failed, backend.Handshake.State);
        var s = StartupScreenBuilder.Build(scene, backend);
        Assert.Equal(StartupGateState.Failed, s.Gate.State);
        Assert.Equal("supabaseUrl is missing.", backend.Handshake.Failure?.Message);
        Assert.True(s.Gate.dismissButton!.Interactable);
    }

    /// <summary>
    /// Both stale keys are saved before Build, which prunes them. The fade starts opaque, is about
    /// half gone after 30 frames (0.5 s) and has switched its panel off by frame 65 (about 1.08 s).
    /// </summary>
    [Fact]
    public void BootPrunesFadesAndLabels()
    {
        Prefs.SetInt("profile.nameIndex", 3);
        Prefs.SetString("proxy.playerId", "x");
        var s = Build();
        Assert.True(log.Contains(LogLevel.Information, "Pruned stale DevicePrefs key: profile.nameIndex"));
        Assert.False(Prefs.HasKey("proxy.playerId"));
        Assert.Equal("Vask Krevlin Beta " + Application.Version, s.Boot.versionText!.Text);
        var fade = s.Boot.fadePanel!;
        Assert.Equal(1f, fade.Color.A);
        Frames(30);
        Assert.InRange(fade.Color.A, 0.45f, 0.55f);
        Frames(35);
        Assert.False(fade.GameObject.ActiveSelf);
    }
}
