using System.Text.Json;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Screens;
using AccessState = VaskKrevlin.Game.Screens.ExistingAccountAccessPanelController.ExistingAccountAccessState;
using DState = VaskKrevlin.Game.Screens.DestructiveActionsPanelController.DestructivePanelState;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Services.Tests;

/// <summary>
/// The account panels' flows against stand-ins of their own, each "device" a preference folder of its own:
/// link, sign in elsewhere, rename and cosmetics, schedule and cancel, return to guest; and the three mended
/// faults (newer name wins, due actions asked of the backend, the identity hold).
/// </summary>
public sealed class AccountPanelsAgainstStandInTests : IAsyncLifetime
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the runtime is entered before
    /// wasHeadless reads Application below. Keep this field first.
    /// </summary>
    private readonly TestRuntime runtime = TestRuntime.Enter();

    private const string ProjectRef = "vaskdev";
    /// <summary>
    /// xUnit creates a new instance for each test, so each test has its own folder for devices and
    /// server data.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vask-panels-" + Guid.NewGuid().ToString("N"));
    private readonly bool wasHeadless = Application.IsHeadless;
    /// <summary>
    /// Written by both servers and read by the tests, so it is touched only under its own lock.
    /// </summary>
    private readonly List<string> log = new();
    private StandInHost immediate = null!;
    private StandInHost scheduled = null!;
    /// <summary>
    /// The clock handed to the flows. No test advances it, so nothing in a flow can depend on this
    /// time passing.
    /// </summary>
    private float now = 10f;

    public async Task InitializeAsync()
    {
        Application.IsHeadless = true;
        // The device folder is chosen before anything can read preferences, so a test never starts
        // on another test's saved data.
        UseDevice("a");
        immediate = await StandInHost.StartAsync(Options("immediate", 0));
        scheduled = await StandInHost.StartAsync(Options("scheduled", 3600));
    }

    public async Task DisposeAsync()
    {
        Application.IsHeadless = wasHeadless;
        // The servers keep their data under root, so they are stopped before the folder is
        // deleted.
        await immediate.DisposeAsync();
        await scheduled.DisposeAsync();
        Prefs.Reset();
        try
        {
            // A file that is still in use raises IOException. It is ignored so that a leftover
            // temporary folder does not fail a test that passed.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so both servers can run side by side. The delay
    /// applies to deletion and to return to guest alike: 0 makes an action due at once, 3600 an
    /// hour later. With no resend wait, a test can ask for several codes in a row.
    /// </summary>
    private StandInOptions Options(string name, int delay) => new()
    {
        Port = 0,
        DataDirectory = Path.Combine(root, name),
        JwtSecret = "test-secret-that-is-long-enough-for-hs256-signing",
        PublishableKey = StandInFixture.PublishableKey,
        DeleteDelaySeconds = delay,
        ReturnToGuestDelaySeconds = delay,
        OtpResendSeconds = 0,
        LogRequests = true,
        LogSink = line =>
        {
            // Requests are served on other threads, and List is not safe for concurrent writes.
            lock (log)
            {
                log.Add(line);
            }
        },
    };

    /// <summary>
    /// Counts lines from both servers since the test began. Tests therefore compare a count taken
    /// before a step with one taken after it, not with a fixed number.
    /// </summary>
    private int Logged(string fragment)
    {
        lock (log)
        {
            return log.Count(l => l.Contains(fragment, StringComparison.Ordinal));
        }
    }

    /// <summary>Switches to the saved preferences of another device.</summary>
    private void UseDevice(string name)
    {
        // Changes the folder for the whole process. The profile repository is then reset so that
        // it works on the new folder and not on the previous device.
        Prefs.UseDirectory(Path.Combine(root, "device-" + name));
        PlayerProfilePrefs.UseDefaultRepository();
    }

    /// <summary>
    /// Real clients pointed at one server, with the session repository of the current device. The
    /// repository is keyed by ProjectRef alone, not by server or instance.
    /// </summary>
    private sealed class Backend(StandInHost host) : IAccountPanelBackend
    {
        public IAccountClient AccountClient { get; } = new AccountClient(host.ApiBaseUrl, StandInFixture.ClientFor(host));

        public IAccountAccessClient AccessClient { get; } = new AccountAccessClient(host.ApiBaseUrl, StandInFixture.ClientFor(host));

        public IAuthSessionRepository SessionRepository { get; } = new DevicePrefsAuthSessionRepository(ProjectRef);
    }

    private static SupabaseAuthClient Auth(StandInHost host) => new(host.AuthUrl, StandInFixture.PublishableKey, StandInFixture.ClientFor(host));

    /// <summary>A new guest signed in on the current device, its session saved and published.</summary>
    private static async Task<ApplicationState> GuestAsync(StandInHost host, Backend backend)
    {
        // Three steps that leave the device as a finished startup would: sign in, load the
        // account, then save the session and publish both in the state. The flows read the state,
        // and the handshake reads the saved session.
        var session = await Auth(host).SignInAnonymouslyAsync(CancellationToken.None);
        var account = await backend.AccountClient.BootstrapAsync(session, CancellationToken.None);
        backend.SessionRepository.Save(session);
        var state = new ApplicationState();
        state.Apply(session, account);
        return state;
    }

    /// <summary>
    /// Links a guest to a new random address and returns it. The same click does different work by
    /// state: the first sends the code and moves to AwaitingCode, the second submits it and returns
    /// to Idle.
    /// </summary>
    private async Task<string> LinkAsync(StandInHost host, Backend backend, ApplicationState state)
    {
        var email = $"warden-{Guid.NewGuid():N}@example.test";
        var flow = new EmailLinkFlow(backend, () => state, () => now) { EmailText = email };
        await flow.ClickAsync(CancellationToken.None);
        Assert.Equal(ProfilePanelController.EmailLinkFlowState.AwaitingCode, flow.State);
        // If no mail arrived, the code becomes empty and the state assertion below fails, rather
        // than a null entering the flow.
        flow.Code = host.Mailbox.LatestCode(email) ?? string.Empty;
        await flow.ClickAsync(CancellationToken.None);
        Assert.Equal(ProfilePanelController.EmailLinkFlowState.Idle, flow.State);
        Assert.Equal("Linked to " + ProfilePanelController.MaskEmail(email), flow.LinkedStatus());
        return email;
    }

    /// <summary>
    /// Reads the player straight from the server, past the client's parsing and the device's saved
    /// profile, so the test sees what the server really holds.
    /// </summary>
    private async Task<JsonElement> RawPlayerAsync(StandInHost host, AuthSession session)
    {
        var request = new JsonHttpRequest(host.ApiBaseUrl + "/account/bootstrap", "POST", "{}", 15,
            new Dictionary<string, string> { ["Authorization"] = "Bearer " + session.AccessToken, ["Content-Type"] = "application/json" });
        var reply = await StandInFixture.ClientFor(host).SendAsync(request, CancellationToken.None);
        using var document = JsonDocument.Parse(reply.Body);
        // The document is disposed on return, and an element read after that would throw. Clone
        // detaches it.
        return document.RootElement.GetProperty("player").Clone();
    }

    [Fact]
    public async Task LinkSignInElsewhereEditTheProfileAndReturnToGuest()
    {
        var backendA = new Backend(immediate);
        var stateA = await GuestAsync(immediate, backendA);
        var guestUser = stateA.Session!.UserId;
        var email = await LinkAsync(immediate, backendA, stateA);
        Assert.False(stateA.Session!.IsAnonymous);
        // Linking turns the guest into a permanent account under the same user ID, so what the
        // guest had stays with it.
        Assert.Equal(guestUser, stateA.Session.UserId);
        Assert.True(backendA.SessionRepository.TryLoad(out var savedA) && !savedA.IsAnonymous);

        var library = VisualAssetService.GetAsset<ProfileCosmeticLibrary>("profile/default/cosmetic-library", VisualAssetScope.ProfileIconSelection);
        var editorA = new ProfileEditor(() => library);
        editorA.EnsureLoaded(stateA.Account!.Player);
        // Dated ten minutes back so that the rename on device B is clearly newer. The server
        // compares these times, not the order in which requests arrive.
        var renamedAt = DateTimeOffset.UtcNow.AddMinutes(-10);
        Assert.True(editorA.TryRename("Kestrel", renamedAt, out var name));
        await editorA.SendRenameAsync(backendA.AccountClient, stateA.Session, name, renamedAt);

        // A fresh device signs in with the address and gets the same account.
        UseDevice("b");
        var backendB = new Backend(immediate);
        var stateB = new ApplicationState();
        // Starts from an empty ApplicationState; the flow itself must fill in the session and the
        // account.
        var signIn = new ExistingAccountAccessFlow(backendB, () => stateB, () => now) { EmailText = email };
        await signIn.ClickAsync(CancellationToken.None);
        signIn.Code = immediate.Mailbox.LatestCode(email) ?? string.Empty;
        await signIn.ClickAsync(CancellationToken.None);
        Assert.Equal(AccessState.Completed, signIn.State);
        // The user ID is the one device A had as a guest, and the name is the one sent from A, so
        // B reached the same account and not a copy.
        Assert.Equal((guestUser, email, "Kestrel"), (stateB.Session!.UserId, stateB.Account!.Player.Email, stateB.Account.Player.DisplayName));
        Assert.True(backendB.SessionRepository.TryLoad(out var savedB) && savedB.UserId == guestUser);

        // Renamed later on B; A then changes icon and border. A's older name must not undo B's rename.
        var editorB = new ProfileEditor(() => library);
        editorB.EnsureLoaded(stateB.Account.Player);
        Assert.Equal("Kestrel", editorB.Current.displayName);
        var laterAt = DateTimeOffset.UtcNow;
        Assert.True(editorB.TryRename("Osprey", laterAt, out var later));
        await editorB.SendRenameAsync(backendB.AccountClient, stateB.Session, later, laterAt);

        // Back to A's folder before its editor is used again. That editor still holds "Kestrel"
        // and has not heard of "Osprey".
        UseDevice("a");
        Assert.True(editorA.SelectPending(ProfileCosmeticType.Icon, "arbiter_crown"));
        Assert.True(editorA.SelectPending(ProfileCosmeticType.Border, "wardens_pledge_c"));
        editorA.ConfirmCosmetics();
        Assert.True(await editorA.SendCosmeticsAsync(backendA.AccountClient, stateA.Session));
        var player = await RawPlayerAsync(immediate, stateA.Session);
        // The new icon and border are stored while the name stays "Osprey": A's "Kestrel" is ten
        // minutes older and loses.
        Assert.Equal(("Osprey", "arbiter_crown", "wardens_pledge_c"),
            (player.GetProperty("displayName").GetString(), player.GetProperty("profileIconId").GetString(), player.GetProperty("profileBorderId").GetString()));

        // A rename sends empty icon and border, which leave them as they are.
        await editorA.SendRenameAsync(backendA.AccountClient, stateA.Session, "Merlin", DateTimeOffset.UtcNow);
        player = await RawPlayerAsync(immediate, stateA.Session);
        Assert.Equal(("Merlin", "arbiter_crown"), (player.GetProperty("displayName").GetString(), player.GetProperty("profileIconId").GetString()));
        Assert.Equal("Merlin", editorA.Current.displayName);

        // Return to guest, confirmed with the mailed code: the device goes on as a new guest.
        var destructive = new DestructiveActionsFlow(backendA, () => stateA, () => now);
        await destructive.OpenAsync(CancellationToken.None);
        // The slider must be moved fully across before the click counts as a request for the
        // action.
        destructive.SetSlider(1f);
        // A linked account confirms by mailed code: the first click sends it and the second, with
        // the code filled in, carries out the action.
        await destructive.ClickAsync(AccountDestructiveActionType.ReturnToGuest, CancellationToken.None);
        Assert.Equal(DState.AwaitingCode, destructive.State);
        destructive.Code = immediate.Mailbox.LatestCode(email) ?? string.Empty;
        await destructive.ClickAsync(AccountDestructiveActionType.ReturnToGuest, CancellationToken.None);
        Assert.Equal(DState.Completed, destructive.State);
        Assert.True(stateA.Session!.IsAnonymous);
        // The device receives a new guest identity and not the one that was linked. The next check
        // shows that this identity is also what was saved for the next start.
        Assert.NotEqual(guestUser, stateA.Session.UserId);
        Assert.True(backendA.SessionRepository.TryLoad(out var guestAgain) && guestAgain.UserId == stateA.Session.UserId);
    }

    [Fact]
    public async Task GuestDeletionWipesTheDevice()
    {
        var backend = new Backend(immediate);
        var state = await GuestAsync(immediate, backend);
        // Set beforehand so that its absence at the end proves that the wipe cleared the
        // preferences too, not just the session.
        StartupPrivacyNoticePrefs.Acknowledge();
        var flow = new DestructiveActionsFlow(backend, () => state, () => now);
        var wiped = false;
        flow.DeviceWiped += () => wiped = true;
        await flow.OpenAsync(CancellationToken.None);
        flow.SetSlider(1f);
        // A guest has no address to mail, so a second click takes the place of the code. The count
        // shows that the first click sends no delete request.
        var before = Logged("/account/delete/");
        await flow.ClickAsync(AccountDestructiveActionType.DeleteAccount, CancellationToken.None);
        Assert.Equal((DState.AwaitingFinalConfirmation, before), (flow.State, Logged("/account/delete/")));
        await flow.ClickAsync(AccountDestructiveActionType.DeleteAccount, CancellationToken.None);
        Assert.True(wiped);
        Assert.Null(state.Session);
        Assert.False(StartupPrivacyNoticePrefs.HasAcknowledged);
        Assert.False(backend.SessionRepository.TryLoad(out _));
    }

    /// <summary>A linked account on the scheduling stand-in with a deletion scheduled through the panel's flow.</summary>
    private async Task<(Backend Backend, ApplicationState State, AccountDestructiveActionLocalState Local)> ScheduleDeletionAsync()
    {
        // Uses the delayed server, so the confirmed deletion stays scheduled. It leaves the action
        // in two places, on the server and as a copy on the device, and the tests below make those
        // two disagree.
        var backend = new Backend(scheduled);
        var state = await GuestAsync(scheduled, backend);
        var email = await LinkAsync(scheduled, backend, state);
        var flow = new DestructiveActionsFlow(backend, () => state, () => now);
        await flow.OpenAsync(CancellationToken.None);
        flow.SetSlider(1f);
        await flow.ClickAsync(AccountDestructiveActionType.DeleteAccount, CancellationToken.None);
        flow.Code = scheduled.Mailbox.LatestCode(email) ?? string.Empty;
        await flow.ClickAsync(AccountDestructiveActionType.DeleteAccount, CancellationToken.None);
        Assert.Equal(DState.Scheduled, flow.State);
        Assert.StartsWith("Account deletion is scheduled.", flow.View.StatusText, StringComparison.Ordinal);
        Assert.True(new DevicePrefsAccountDestructiveActionStateRepository().TryLoad(out var local));

        // Opened again, the panel finds it on the backend.
        var reopened = new DestructiveActionsFlow(backend, () => state, () => now);
        await reopened.OpenAsync(CancellationToken.None);
        Assert.Equal((DState.Scheduled, AccountDestructiveActionType.DeleteAccount), (reopened.State, reopened.SelectedAction));
        return (backend, state, local);
    }

    /// <summary>
    /// Gives the same chosen clock to the session coordinator and to the handshake, so a test can
    /// move the device's time. The server keeps real time, and that difference is what the
    /// due-action tests rely on.
    /// </summary>
    private StartupHandshake Handshake(StandInHost host, DateTimeOffset clock, Backend backend)
    {
        var coordinator = new AuthSessionCoordinator(Auth(host), backend.SessionRepository, utcNow: () => clock);
        return new StartupHandshake(coordinator, backend.AccountClient, backend.SessionRepository, new DevicePrefsAccountDestructiveActionStateRepository(), () => clock);
    }

    [Fact]
    public async Task ScheduledDeletionIsCancelledAndTheDueCopyIsNotApplied()
    {
        var (backend, state, local) = await ScheduleDeletionAsync();
        var flow = new DestructiveActionsFlow(backend, () => state, () => now);
        await flow.OpenAsync(CancellationToken.None);
        // Cancelling through the panel clears both sides: the flow returns to Idle and the
        // device's copy is gone.
        await flow.CancelSelectionAsync(CancellationToken.None);
        Assert.Equal(DState.Idle, flow.State);
        Assert.False(new DevicePrefsAccountDestructiveActionStateRepository().TryLoad(out _));

        // Cancelled elsewhere while this device still holds its copy: once due by the device clock it is asked
        // about, found cancelled, and dropped; the device keeps its account.
        var pending = new DevicePrefsAccountDestructiveActionStateRepository();
        var again = await ScheduleDeletionAsync();
        // Goes to the client directly, past the flow, so the server drops the action while the
        // device keeps its copy.
        await again.Backend.AccountClient.CancelDestructiveActionAsync(again.State.Session!, CancellationToken.None);
        StartupPrivacyNoticePrefs.Acknowledge();
        // Two hours is past the one-hour delay, so the copy looks due on the device. The handshake
        // must ask the server first, or it would wipe an account whose deletion was cancelled.
        var result = await Handshake(scheduled, DateTimeOffset.UtcNow.AddHours(2), again.Backend).ExecuteAsync(CancellationToken.None);
        Assert.Equal(again.State.Session!.UserId, result.Session.UserId);
        Assert.True(StartupPrivacyNoticePrefs.HasAcknowledged);
        Assert.False(pending.TryLoad(out _));
        Assert.NotNull(local);
    }

    [Fact]
    public async Task DueCopyWaitsWhileTheBackendStillHoldsItAndAppliesWhenUnreachable()
    {
        var (backend, state, local) = await ScheduleDeletionAsync();
        StartupPrivacyNoticePrefs.Acknowledge();
        var pending = new DevicePrefsAccountDestructiveActionStateRepository();

        // The device clock runs ahead; the backend says it is not yet due, so nothing is wiped.
        var result = await Handshake(scheduled, local.ExecuteAfterUtc.AddMinutes(1), backend).ExecuteAsync(CancellationToken.None);
        Assert.Equal(state.Session!.UserId, result.Session.UserId);
        Assert.True(pending.TryLoad(out var kept) && kept.ActionId == local.ActionId);

        // With the backend out of reach, the device's own clock decides, as before.
        var closed = new AccountClient("https://api.localhost:1/vask-krevlin", StandInFixture.ClientFor(scheduled), timeoutSeconds: 2);
        var offline = new StartupHandshake(
            new AuthSessionCoordinator(Auth(scheduled), backend.SessionRepository, utcNow: () => local.ExecuteAfterUtc.AddMinutes(1)),
            closed, backend.SessionRepository, pending, () => local.ExecuteAfterUtc.AddMinutes(1));
        // Runs only the due-action step, since a full handshake would go on to need the server.
        // True means that the action was applied, and the cleared notice and copy confirm it.
        Assert.True(await offline.ApplyConfirmedDueActionAsync(CancellationToken.None));
        Assert.False(StartupPrivacyNoticePrefs.HasAcknowledged);
        Assert.False(pending.TryLoad(out _));
    }

    [Fact]
    public async Task IdentityMismatchKeepsRefusingUntilThePlayerSignsIn()
    {
        var backend = new Backend(immediate);
        var auth = Auth(immediate);
        var first = await auth.SignInAnonymouslyAsync(CancellationToken.None);
        var other = await auth.SignInAnonymouslyAsync(CancellationToken.None);

        // The saved session's refresh comes back for someone else.
        backend.SessionRepository.Save(new AuthSession(first.AccessToken, other.RefreshToken, DateTimeOffset.UtcNow.AddSeconds(30).ToUnixTimeSeconds(), first.UserId, true));
        var handshake = Handshake(immediate, DateTimeOffset.UtcNow, backend);
        var e = await Assert.ThrowsAsync<AuthSessionCoordinatorException>(() => handshake.ExecuteAsync(CancellationToken.None));
        Assert.Equal(AuthSessionCoordinatorFailure.IdentityMismatch, e.Failure);

        // Counted after the first refusal. The two further attempts must add no sign-up and no
        // refresh, so the hold is remembered and refuses without asking the server or silently
        // creating a new guest.
        var signUps = Logged("POST /auth/v1/signup");
        var refreshes = Logged("POST /auth/v1/token");
        for (var i = 0; i < 2; i++)
        {
            await Assert.ThrowsAsync<AuthSessionCoordinatorException>(() => handshake.ExecuteAsync(CancellationToken.None));
        }

        Assert.Equal((signUps, refreshes), (Logged("POST /auth/v1/signup"), Logged("POST /auth/v1/token")));

        // Signing in with an address lifts the hold: the handshake restores that session.
        var backendGuest = new Backend(immediate);
        var state = await GuestAsync(immediate, backendGuest);
        var email = await LinkAsync(immediate, backendGuest, state);
        backend.SessionRepository.Save(first);
        // Sets the hold directly, so this part does not depend on how the mismatch above arose.
        backend.SessionRepository.HoldIdentity();
        // The state factory returns a new object on each call, so nothing carries over in memory;
        // the handshake below can learn of the sign-in only from the saved session.
        var signIn = new ExistingAccountAccessFlow(backend, () => new ApplicationState(), () => now) { EmailText = email };
        await signIn.ClickAsync(CancellationToken.None);
        signIn.Code = immediate.Mailbox.LatestCode(email) ?? string.Empty;
        await signIn.ClickAsync(CancellationToken.None);
        Assert.Equal(AccessState.Completed, signIn.State);
        Assert.False(backend.SessionRepository.IsIdentityHeld);
        var restored = await Handshake(immediate, DateTimeOffset.UtcNow, backend).ExecuteAsync(CancellationToken.None);
        // Restored means that the saved session was used and no guest was created. The user ID
        // matches the account linked through backendGuest, not the first guest saved above.
        Assert.Equal((AuthSessionResolution.Restored, state.Session!.UserId), (restored.InitialSessionResolution, restored.Session.UserId));

        // Or the player starts as a new guest.
        backend.SessionRepository.HoldIdentity();
        ((AuthSessionCoordinator)Handshake(immediate, DateTimeOffset.UtcNow, backend).SessionCoordinator).StartAsNewGuest();
        var guest = await Handshake(immediate, DateTimeOffset.UtcNow, backend).ExecuteAsync(CancellationToken.None);
        Assert.Equal(AuthSessionResolution.CreatedAnonymous, guest.InitialSessionResolution);
    }
}
