/*
 * Checks the destructive actions flow and the profile editor without a scene, by calling their
 * methods and comparing state, view texts and the calls recorded by the backend fake. The flow
 * goes from the slider to a first press that selects an action, then to a code or a second press,
 * and ends wiped, completed, scheduled or failed. The editor tests cover which name wins on
 * loading and what is sent after a rename. Preferences on the device are shared state here, held
 * in a scope that Dispose closes after each test.
 */
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Backend;
using DState = VaskKrevlin.Game.Screens.DestructiveActionsPanelController.DestructivePanelState;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>The destructive actions flow and the profile model as plain objects.</summary>
public sealed class DestructiveAndProfileTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new();
    /// <summary>
    /// Only the code resend countdown is moved by this clock; the flow's calendar time is the fixed
    /// Accounts.Now.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly PanelBackendFake backend = new();
    /// <summary>
    /// A separate repository object, not handed to the flow. It sees what the flow saves because
    /// both work on the device preferences, so it can check what was really stored.
    /// </summary>
    private readonly DevicePrefsAccountDestructiveActionStateRepository pending = new();

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// The state is passed as a delegate, so the flow asks for it when needed, and null stands for
    /// no application state at all.
    /// </summary>
    private DestructiveActionsFlow Flow(ApplicationState? state) => new(backend, () => state, () => clock.Now, () => Accounts.Now);

    /// <summary>
    /// Columns are the value slid to, the value SetSlider returns, and whether the actions show.
    /// From 0.99 up the value snaps to 1, so 0.995 gives 1 while 0.98 is kept. NaN becomes 0, which
    /// leaves the actions locked.
    /// </summary>
    public static TheoryData<float, float, bool> Slides => new()
    {
        { 0.5f, 0.5f, false },
        { 0.98f, 0.98f, false },
        { 0.99f, 1f, true },
        { 0.995f, 1f, true },
        { float.NaN, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void SliderSnapsAtTheThreshold(float slid, float shown, bool actionsShown)
    {
        var flow = Flow(PanelPlayers.State(linked: true));
        Assert.Equal(shown, flow.SetSlider(slid));
        var view = flow.View;
        // The slider and the two actions swap places: exactly when the actions are visible, the
        // slider is not.
        Assert.Equal((actionsShown, actionsShown, !actionsShown), (view.DeleteVisible, view.ReturnToGuestVisible, view.SliderVisible));
    }

    [Fact]
    public async Task GuestDeletesWithASecondPressAndTheDeviceIsWiped()
    {
        var state = PanelPlayers.State(linked: false);
        var flow = Flow(state);
        await flow.OpenAsync(CancellationToken.None);
        Assert.Equal((DState.Idle, DestructiveActionsFlow.UnlockGuestText), (flow.State, flow.View.StatusText));
        flow.SetSlider(1f);

        var view = flow.View;
        Assert.Equal((false, "No email is linked to this account.", true), (view.ReturnToGuestInteractable, view.ReturnToGuestDescription, view.DeleteInteractable));
        // A guest has no email to detach from, so this click must be ignored even though it
        // reaches the flow directly, past the disabled button.
        await flow.ClickAsync(AccountDestructiveActionType.ReturnToGuest, CancellationToken.None);
        Assert.False(flow.HasSelectedAction);

        // The first press only selects the action and asks again. The call list still holds just
        // the status load from opening, so nothing has been sent for deletion yet.
        await flow.ClickAsync(AccountDestructiveActionType.DeleteAccount, CancellationToken.None);
        Assert.Equal((DState.AwaitingFinalConfirmation, DestructiveActionsFlow.GuestDeleteText, true, false),
            (flow.State, flow.View.StatusText, flow.View.DeleteInteractable, flow.View.ReturnToGuestVisible));
        Assert.Equal(["status"], backend.Calls);

        // Set here so that the check at the end means something: the acknowledgement can only be
        // false there if the wipe cleared it.
        StartupPrivacyNoticePrefs.Acknowledge();
        var wiped = 0;
        flow.DeviceWiped += () => wiped++;
        await flow.ClickAsync(AccountDestructiveActionType.DeleteAccount, CancellationToken.None);
        // A guest's confirmation goes out with no code after the colon, and with no request call
        // before it.
        Assert.Equal(["status", "delete-confirm:"], backend.Calls);
        Assert.Equal(1, wiped);
        Assert.Null(state.Session);
        Assert.False(StartupPrivacyNoticePrefs.HasAcknowledged);
    }

    [Fact]
    public async Task LinkedAccountConfirmsWithACode()
    {
        var flow = Flow(PanelPlayers.State(linked: true));
        flow.SetSlider(1f);
        Assert.Equal(DestructiveActionsFlow.ReturnLinkedDescription, flow.View.ReturnToGuestDescription);
        // For a linked account the first press leads to a code being mailed. Delete then stays
        // disabled until a full code is typed, and the other action is hidden.
        await flow.ClickAsync(AccountDestructiveActionType.DeleteAccount, CancellationToken.None);

        var view = flow.View;
        Assert.Equal((DState.AwaitingCode, true, true, false, false), (flow.State, view.CodeVisible, view.CodeInteractable, view.DeleteInteractable, view.ReturnToGuestVisible));
        Assert.Equal("A verification code was sent to your mail. Enter the code to confirm account deletion. You can request another code in 60 seconds.", view.StatusText);
        // Moving the clock by the full 60 seconds drops the waiting sentence. The view is read
        // again, since the text depends on the time at which it is built.
        clock.Now += 60f;
        Assert.Equal("A verification code was sent to your mail. Enter the code to confirm account deletion.", flow.View.StatusText);

        // The other action does nothing while one is selected; six digits enable Delete.
        await flow.ClickAsync(AccountDestructiveActionType.ReturnToGuest, CancellationToken.None);
        flow.Code = "12345";
        Assert.False(flow.View.DeleteInteractable);
        flow.Code = "123456";
        Assert.True(flow.View.DeleteInteractable);

        // The fake looks answers up by call name plus code, so only a confirmation with 123456 is
        // refused. The code field stays usable after the refusal, which lets the same flow try
        // again from Failed without a new request.
        backend.Answers["delete-confirm:123456"] = () => throw new AccountClientException(AccountClientFailure.Rejected, 400, "invalid_otp", "bad");
        await flow.ClickAsync(AccountDestructiveActionType.DeleteAccount, CancellationToken.None);
        Assert.Equal((DState.Failed, DestructiveActionsFlow.FailedCodeText, true), (flow.State, flow.View.StatusText, flow.View.CodeInteractable));

        // The backend schedules it: kept on the device, cancellable, the slider back at 0 and disabled.
        backend.Answers["delete-confirm:123456"] = () => new AccountDestructiveActionConfirmationResult(PanelPlayers.Action(AccountDestructiveActionType.DeleteAccount, AccountDestructiveActionStatus.Pending), false, null, null);
        await flow.ClickAsync(AccountDestructiveActionType.DeleteAccount, CancellationToken.None);
        view = flow.View;
        Assert.Equal((DState.Scheduled, "Account deletion is scheduled. The previous email address will be notified and may contest the request."), (flow.State, view.StatusText));
        Assert.Equal((true, false, true, 0f), (view.SliderVisible, view.SliderInteractable, view.CancelSelectionVisible, flow.SliderValue));
        Assert.True(pending.TryLoad(out var saved));
        Assert.Equal(AccountDestructiveActionType.DeleteAccount, saved.ActionType);

        // Cancelling must clear both the selection in the flow and the stored action, or the
        // device would still hold a pending deletion.
        await flow.CancelSelectionAsync(CancellationToken.None);
        Assert.Equal((DState.Idle, false), (flow.State, flow.HasSelectedAction));
        Assert.False(pending.TryLoad(out _));
    }

    [Fact]
    public async Task ScheduledFoundOnOpeningAndReturnToGuestExecuted()
    {
        // The email change lies two hours before Accounts.Now, which is recent enough for the flow
        // to show its recent-change text instead of the usual one.
        var state = PanelPlayers.State(linked: true, emailChangedAt: Accounts.Now.AddHours(-2));
        var flow = Flow(state);
        Assert.Equal(DestructiveActionsFlow.UnlockRecentChangeText, flow.View.StatusText);

        // The pending action comes from the backend, not from a press, so opening alone must put
        // the flow in Scheduled with the slider locked and cancelling offered.
        backend.Answers["status"] = () => new AccountDestructiveActionStatusResult(AccountStatus.Active, PanelPlayers.Action(AccountDestructiveActionType.ReturnToGuest, AccountDestructiveActionStatus.Pending));
        await flow.OpenAsync(CancellationToken.None);
        Assert.Equal((DState.Scheduled, "Return to Guest is scheduled. The previous email address will be notified and may contest the request.", false, true),
            (flow.State, flow.View.StatusText, flow.View.SliderInteractable, flow.View.CancelSelectionVisible));

        // A network failure while cancelling ends in Failed with the linked account's text; the
        // exception does not reach the caller.
        backend.Answers["cancel"] = () => throw new AccountClientException(AccountClientFailure.Network, 0, "", "down");
        await flow.CancelSelectionAsync(CancellationToken.None);
        Assert.Equal((DState.Failed, DestructiveActionsFlow.FailedLinkedText), (flow.State, flow.View.StatusText));

        await flow.OpenAsync(CancellationToken.None);
        flow.SetSlider(1f);
        // The first click asks for the action and the second confirms it with the six digits set
        // in between.
        await flow.ClickAsync(AccountDestructiveActionType.ReturnToGuest, CancellationToken.None);
        flow.Code = "111111";
        await flow.ClickAsync(AccountDestructiveActionType.ReturnToGuest, CancellationToken.None);
        Assert.Equal((DState.Completed, DestructiveActionsFlow.CompletedText), (flow.State, flow.View.StatusText));
        // The guest session replaces the old one in two places, the running application state and
        // the saved sessions. Checking only one would miss a player who returns to the old account
        // after a restart.
        Assert.Equal(("guest", Accounts.UserB), (state.Session!.AccessToken, backend.Sessions.Saved!.UserId));
    }

    [Fact]
    public async Task WithoutASessionNothingIsSent()
    {
        // With no state there is no session to send with, so opening fails before any backend call
        // is made.
        var flow = Flow(null);
        await flow.OpenAsync(CancellationToken.None);
        Assert.Equal((DState.Failed, DestructiveActionsFlow.NoSessionText), (flow.State, flow.View.StatusText));
        Assert.Empty(backend.Calls);

        // A failed status load is logged and leaves the panel usable.
        var signedIn = Flow(PanelPlayers.State(linked: true));
        backend.Answers["status"] = () => throw new AccountClientException(AccountClientFailure.Server, 503, "down", "down");
        await signedIn.OpenAsync(CancellationToken.None);
        Assert.Equal(DState.Idle, signedIn.State);
    }

    [Fact]
    public async Task LinkedWithoutACodeConfirmsOnASecondPress()
    {
        var flow = Flow(PanelPlayers.State(linked: true));
        flow.SetSlider(1f);
        // This answer to the request makes the flow skip the code: the field stays hidden and the
        // same button stays enabled for a second press, which confirms without a code.
        backend.Answers["return-request"] = () => new AccountDestructiveActionRequestResult(true, false, null);
        await flow.ClickAsync(AccountDestructiveActionType.ReturnToGuest, CancellationToken.None);
        Assert.Equal((DState.AwaitingFinalConfirmation, true, false), (flow.State, flow.View.ReturnToGuestInteractable, flow.View.CodeVisible));
        await flow.ClickAsync(AccountDestructiveActionType.ReturnToGuest, CancellationToken.None);
        Assert.Contains("return-confirm:", backend.Calls);
    }

    /// <summary>
    /// A tie goes to the server. A server name without a time loses only when a local time is
    /// saved; with neither, the server's name is taken.
    /// </summary>
    public static TheoryData<string, int?, int?, string> NameRules => new()
    {
        // case, server name time (minutes from now, null: none), local name time (null: none saved), name kept
        { "server later", 5, 0, "Server" },
        { "equal times", 0, 0, "Server" },
        { "server earlier", -5, 0, "Local" },
        { "server without time, none local", null, null, "Server" },
        { "server without time, local saved", null, 0, "Local" },
    };

    [Theory]
    [MemberData(nameof(NameRules))]
    public void NewerNameWins(string name, int? serverMinutes, int? localMinutes, string kept)
    {
        PlayerProfilePrefs.Save(new Core.PlayerProfileSnapshot("Local", "arbiter_core", "wardens_pledge_a", "bronze_3"));
        // For a null the time is left unsaved, which is a different case from a saved time equal
        // to now.
        if (localMinutes is { } local)
        {
            PlayerProfileDisplayNameSyncPrefs.SaveUpdatedAtUtc(Accounts.Now.AddMinutes(local));
        }

        var editor = new ProfileEditor(() => null);
        editor.EnsureLoaded(PanelPlayers.Player("Server", serverMinutes is { } m ? Accounts.Now.AddMinutes(m) : null));
        Assert.True(kept == editor.Current.displayName, name);
        // The x arguments match neither name, so getting Server or Local back shows that the
        // winner was written to the device and not only kept in the editor.
        Assert.Equal(kept, PlayerProfilePrefs.Load("x", "x", "x", "x").displayName);
    }

    [Fact]
    public void AWipedDeviceIsReadAgainNotOverwrittenWithTheOldProfile()
    {
        var editor = new ProfileEditor(() => null);
        editor.EnsureLoaded(null);
        Assert.True(editor.TryRename("Kestrel", Accounts.Now, out _));

        // The wipe happens outside the editor, which still holds Kestrel in memory. Loaded must
        // turn false by itself so that the next EnsureLoaded reads the emptied device instead of
        // saving the old name back.
        AccountDestructiveActionLocalCompletion.CompleteImmediateDeletion();
        Assert.False(editor.Loaded);
        editor.EnsureLoaded(null);
        Assert.Equal("Player", editor.Current.displayName);
        Assert.Equal("Player", PlayerProfilePrefs.Load("x", "x", "x", "x").displayName);
        // The rename time has to go with the name. A leftover time would make the default name
        // look newer than a server name.
        Assert.Equal(DateTimeOffset.MinValue, PlayerProfileDisplayNameSyncPrefs.LoadUpdatedAtUtc());
    }

    [Fact]
    public async Task RenameAndCosmeticsSendTheNameWithItsOwnTime()
    {
        // The first icon and the border match the default profile checked below; arbiter_crown is
        // the one other icon that can be chosen.
        var library = new ProfileCosmeticLibrary
        {
            entries =
            [
                new ProfileCosmeticEntry { type = ProfileCosmeticType.Icon, id = "arbiter_core", spriteAddress = "a" },
                new ProfileCosmeticEntry { type = ProfileCosmeticType.Icon, id = "arbiter_crown", spriteAddress = "b" },
                new ProfileCosmeticEntry { type = ProfileCosmeticType.Border, id = "wardens_pledge_a", spriteAddress = "c" },
            ],
        };
        var editor = new ProfileEditor(() => library);
        editor.EnsureLoaded(null);
        Assert.Equal(("Player", "arbiter_core", "wardens_pledge_a"), (editor.Current.displayName, editor.Current.profileIconId, editor.Current.profileBorderId));

        Assert.False(editor.TryRename("   ", Accounts.Now, out _));
        Assert.Equal("Player", editor.Current.displayName);
        // Half an hour before Accounts.Now, so that sending the current time by mistake would give
        // a different string in the recorded calls.
        var renamedAt = Accounts.Now.AddMinutes(-30);
        // The name is trimmed on acceptance: renamed holds Kestrel without the spaces, and that is
        // what gets sent.
        Assert.True(editor.TryRename("  Kestrel ", renamedAt, out var renamed));
        await editor.SendRenameAsync(backend, Accounts.Session(), renamed, renamedAt);

        // An icon the library does not hold is ignored.
        Assert.False(editor.SelectPending(ProfileCosmeticType.Icon, "not_in_library"));
        // Selecting only marks the icon as pending; ConfirmCosmetics is what moves it into the
        // current profile.
        Assert.True(editor.SelectPending(ProfileCosmeticType.Icon, "arbiter_crown"));
        editor.ConfirmCosmetics();
        Assert.Equal("arbiter_crown", editor.Current.profileIconId);

        // Not sent for a guest; for a linked account the name goes with the time of the rename, not now.
        Assert.False(await editor.SendCosmeticsAsync(backend, Accounts.Session(anonymous: true)));
        Assert.True(await editor.SendCosmeticsAsync(backend, Accounts.Session(anonymous: false)));
        Assert.Equal(
            ["rename:Kestrel@" + BackendTime.FormatUtc(renamedAt), "cosmetics:Kestrel@" + BackendTime.FormatUtc(renamedAt) + ":arbiter_crown:wardens_pledge_a"],
            backend.Calls);
    }
}
