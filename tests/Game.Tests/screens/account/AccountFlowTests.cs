/*
 * Drives the sign-in and e-mail link flows without a scene, through ClickAsync and the View they
 * derive from their state. One button serves both steps: it requests a code, then confirms it once
 * six digits are entered. PanelBackendFake answers the calls and records them, and ManualClock
 * moves the 60-second cooldown without real waiting. Scripted answers are used up by one call, so
 * a test can make a step fail once and then repeat it successfully.
 */
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Backend;
using AccessState = VaskKrevlin.Game.Screens.ExistingAccountAccessPanelController.ExistingAccountAccessState;
using LinkState = VaskKrevlin.Game.Screens.ProfilePanelController.EmailLinkFlowState;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>The sign-in and e-mail link flows as plain objects: their states, texts and the code cooldown.</summary>
public sealed class AccountFlowTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new();
    private readonly ManualClock clock = new();
    private readonly PanelBackendFake backend = new();

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// The state is handed over as a function and may be null, which stands for an application
    /// without a loaded state. The clock is also read on each call, so moving it changes the next
    /// View.
    /// </summary>
    private ExistingAccountAccessFlow SignIn(ApplicationState? state) => new(backend, () => state, () => clock.Now);

    private EmailLinkFlow Link(ApplicationState? state) => new(backend, () => state, () => clock.Now);

    /// <summary>
    /// Non-digits are dropped first and the rest is cut to six, so "1a2b3c4d5e6f7g" gives 123456
    /// and loses the 7. If the two Arabic-Indic digits of the last case counted, they would take
    /// the first two places and push out 5 and 6.
    /// </summary>
    public static TheoryData<string?, string> Codes => new()
    {
        { null, "" },
        { "12 34a5", "12345" },
        { "1a2b3c4d5e6f7g", "123456" },
        { "\u0661\u0662123456", "123456" }, // digits of other scripts are not the backend's digits
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void CodesKeepOnlySixAsciiDigits(string? typed, string kept)
    {
        Assert.Equal(kept, OneTimeCodeEntry.Sanitize(typed));
        // The Code setter has to apply the same filter, so a pasted text never stays in the flow
        // unfiltered.
        Assert.Equal(kept, new EmailLinkFlow(backend, () => null, () => 0f) { Code = typed! }.Code);
    }

    /// <summary>
    /// One sign-in from idle to completed, with a rejected code on the way, then the cooldown left
    /// over after success.
    /// </summary>
    [Fact]
    public async Task SignInWalksItsStatesAndPublishesTheAccount()
    {
        var state = new ApplicationState();
        var flow = SignIn(state);
        Assert.Equal((AccessState.Idle, ExistingAccountAccessFlow.IdleText), (flow.State, flow.View.StatusText));

        // Spaces alone send nothing.
        flow.EmailText = "   ";
        Assert.False(flow.View.ActionInteractable);
        await flow.ClickAsync(CancellationToken.None);
        Assert.Empty(backend.Calls);

        flow.EmailText = " warden@example.test ";
        // With the gate set, the request stays open and the busy state can be checked. The gate is
        // cleared before the await so that later calls answer at once.
        backend.Gate = new TaskCompletionSource();
        var request = flow.ClickAsync(CancellationToken.None);
        Assert.Equal((AccessState.RequestingCode, "Requesting code...", false), (flow.State, flow.View.StatusText, flow.View.EmailInteractable));
        backend.Gate.SetResult();
        backend.Gate = null;
        await request;

        // The address is locked; the button waits, labelled Request, for six digits or the cooldown.
        var view = flow.View;
        Assert.Equal((AccessState.AwaitingCode, false, true, "Request", false, "Resend available in 60s"),
            (flow.State, view.EmailInteractable, view.CodeInteractable, view.ActionLabel, view.ActionInteractable, view.StatusText));
        // The request was made at 100, so the cooldown ends at 160. At 159.2 there are 0.8 seconds
        // left, shown rounded up as 1s and not as 0s.
        clock.Now += 59.2f;
        Assert.Equal("Resend available in 1s", flow.View.StatusText);
        flow.Code = "12345";
        Assert.False(flow.View.ActionInteractable);
        // Six digits make the button usable although the cooldown is still running; the cooldown
        // holds back only new requests.
        flow.Code = "123456";
        Assert.Equal(("Confirm", true), (flow.View.ActionLabel, flow.View.ActionInteractable));

        // A rejected code keeps the address locked.
        backend.Answers["login-verify:123456"] = () => throw new AccountClientException(AccountClientFailure.Rejected, 400, "", "bad");
        await flow.ClickAsync(CancellationToken.None);
        Assert.Equal((AccessState.VerifyFailed, ExistingAccountAccessFlow.VerifyFailedText, false), (flow.State, flow.View.StatusText, flow.View.EmailInteractable));

        var completed = 0;
        flow.Completed += () => completed++;
        // The rejection was used up by the click before, so the same code now gets the default
        // answer and succeeds.
        await flow.ClickAsync(CancellationToken.None);
        Assert.Equal((AccessState.Completed, "Account restored.", 1), (flow.State, flow.View.StatusText, completed));
        Assert.Same(backend.LinkedSession, backend.Sessions.Saved);
        Assert.Same(backend.LinkedSession, state.Session);
        // The address was typed with spaces around it and is sent trimmed. The bootstrap appears
        // once, because a rejected code never gets as far as loading the account.
        Assert.Equal(["login-request:warden@example.test", "login-verify:123456", "login-verify:123456", "bootstrap"], backend.Calls);

        // Reopened after success: the address is free; a new request waits for the old cooldown.
        Assert.True(flow.View.EmailInteractable);
        Assert.False(flow.View.ActionInteractable);
        // The clock goes from 159.2 to 160.2, just past the end of the cooldown at 160.
        clock.Now += 1f;
        Assert.True(flow.View.ActionInteractable);
    }

    /// <summary>
    /// Each click fails or succeeds at a different step: the request, the account load, and the
    /// publishing to a state that is null throughout.
    /// </summary>
    [Fact]
    public async Task SignInFailuresAndTheirTexts()
    {
        var flow = SignIn(null);
        flow.EmailText = "warden@example.test";
        backend.Answers["login-request:warden@example.test"] = () => throw new AccountClientException(AccountClientFailure.Network, 0, "", "down");
        await flow.ClickAsync(CancellationToken.None);

        // A failed request clears the cooldown, so the player may retry at once.
        Assert.Equal((AccessState.RequestFailed, ExistingAccountAccessFlow.RequestFailedText, 0f, true),
            (flow.State, flow.View.StatusText, flow.CooldownEndsAt, flow.View.ActionInteractable));

        // The scripted network failure is gone, so this click gets its code and starts a cooldown
        // that ends at 160.
        await flow.ClickAsync(CancellationToken.None);
        flow.Code = "654321";
        // The code itself is accepted here and only the load after it fails. Nothing is saved,
        // which shows that the session is stored after the bootstrap and not before.
        backend.Answers["bootstrap"] = () => throw new AccountClientException(AccountClientFailure.Server, 500, "", "down");
        await flow.ClickAsync(CancellationToken.None);

        // A failed load keeps the device's previous session.
        Assert.Equal(AccessState.VerifyFailed, flow.State);
        Assert.Null(backend.Sessions.Saved);

        // Without an application state the session is saved and takes effect at the next start.
        await flow.ClickAsync(CancellationToken.None);
        Assert.Equal(AccessState.VerifyFailed, flow.State);
        Assert.Same(backend.LinkedSession, backend.Sessions.Saved);

        // After the cooldown the same address gets a new code.
        clock.Now += 61f;
        // The code must be emptied first: with six digits still entered, the click would confirm
        // instead of requesting.
        flow.Code = "";
        await flow.ClickAsync(CancellationToken.None);
        Assert.Equal(AccessState.AwaitingCode, flow.State);
        Assert.Equal("Resend available in 60s", flow.View.StatusText);
        // The new request was made at 161, so this lands exactly on the end of the cooldown at
        // 221, which already counts as over.
        clock.Now += 60f;
        Assert.Equal("Resend if the code cannot be found.", flow.View.StatusText);
    }

    /// <summary>
    /// When the flow's own token is cancelled, ClickAsync neither throws nor moves to
    /// RequestFailed; the state stays where the request left it.
    /// </summary>
    [Fact]
    public async Task CancelledByTheLifetimeEndsSilently()
    {
        var flow = SignIn(new ApplicationState());
        flow.EmailText = "warden@example.test";
        using var lifetime = new CancellationTokenSource();
        backend.Answers["login-request:warden@example.test"] = () =>
        {
            lifetime.Cancel();
            throw new OperationCanceledException(lifetime.Token);
        };
        await flow.ClickAsync(lifetime.Token);
        Assert.Equal(AccessState.RequestingCode, flow.State);
    }

    /// <summary>
    /// Links an address to a guest account: request, close during the cooldown, one rejected code,
    /// then success.
    /// </summary>
    [Fact]
    public async Task LinkFlowStatesTextsAndCooldown()
    {
        var state = PanelPlayers.State(linked: false);
        var flow = Link(state);
        Assert.Equal("Email not yet linked.", flow.View.StatusText);

        flow.EmailText = "new.warden@example.test";
        backend.Gate = new TaskCompletionSource();
        var request = flow.ClickAsync(CancellationToken.None);
        Assert.Equal(("Sending...", "Requesting code..."), (flow.View.ActionLabel, flow.View.StatusText));
        backend.Gate.SetResult();
        backend.Gate = null;
        await request;
        Assert.Equal((LinkState.AwaitingCode, "Resend available in 60s", false), (flow.State, flow.View.StatusText, flow.View.ActionInteractable));

        // Closing during the cooldown keeps the flow; the address typed stays.
        Assert.False(flow.ResetUnlessCoolingDown());
        Assert.Equal(("new.warden@example.test", LinkState.AwaitingCode), (flow.EmailText, flow.State));

        // Letters are dropped and the six digits 987654 remain, enough to turn the button to
        // Confirm.
        flow.Code = "9x8y7z6w5v4u";
        Assert.Equal(("987654", "Confirm", true), (flow.Code, flow.View.ActionLabel, flow.View.ActionInteractable));
        backend.Answers["link-verify:987654"] = () => throw new AccountClientException(AccountClientFailure.Rejected, 400, "", "bad");
        await flow.ClickAsync(CancellationToken.None);
        Assert.Equal((LinkState.VerifyFailed, "Failed. Check the code or request a new one.", true), (flow.State, flow.View.StatusText, flow.View.CodeInteractable));

        var linked = 0;
        flow.Linked += () => linked++;
        backend.LinkedSession = Accounts.Session(Accounts.UserA, anonymous: false, token: "linked");
        // The loaded player has to carry the new address: the flow clears its own EmailText on
        // success, so the masked status text can only come from the state.
        backend.Answers["bootstrap"] = () =>
        {
            var basis = Accounts.Account(Accounts.UserA, anonymous: false);
            return new AccountBootstrapResult(false, PanelPlayers.Player("Player", null, email: "new.warden@example.test", anonymous: false), basis.Wallets.ToArray(), basis.Entitlements.ToArray(), basis.RankState, basis.Loadout);
        };
        await flow.ClickAsync(CancellationToken.None);
        Assert.Equal((LinkState.Idle, "", "", 1), (flow.State, flow.EmailText, flow.Code, linked));
        Assert.Same(backend.LinkedSession, state.Session);
        Assert.Same(backend.LinkedSession, backend.Sessions.Saved);
        Assert.Equal("Linked to ne****en@example.test", flow.View.StatusText);
        // The clock has not moved since the request, so a reset is possible only because linking
        // ended the cooldown.
        Assert.True(flow.ResetUnlessCoolingDown());
    }

    [Fact]
    public async Task LinkFailures()
    {
        // Linking needs a signed-in session. Without a state the click fails at once and no call
        // reaches the backend.
        var flow = Link(null);
        flow.EmailText = "warden@example.test";
        await flow.ClickAsync(CancellationToken.None);
        Assert.Equal((LinkState.RequestFailed, EmailLinkFlow.NoSessionText), (flow.State, flow.View.StatusText));
        Assert.Empty(backend.Calls);

        var signedIn = Link(PanelPlayers.State(linked: false));
        signedIn.EmailText = "warden@example.test";
        backend.Answers["link-request:warden@example.test"] = () => throw new AccountClientException(AccountClientFailure.Rejected, 409, "", "taken");
        await signedIn.ClickAsync(CancellationToken.None);
        // The failed request sets the end of the cooldown back to 0, which lies before the clock's
        // 100, so the button works again immediately.
        Assert.Equal((LinkState.RequestFailed, "Failed. Check the email and try again.", 0f), (signedIn.State, signedIn.View.StatusText, signedIn.CooldownEndsAt));
        Assert.True(signedIn.View.ActionInteractable);
    }

    /// <summary>
    /// The first two and last two characters before the first @ are kept around four stars,
    /// whatever the length. Short names overlap: "abc" gives ab and bc, and "a" appears twice.
    /// Without an @, or with nothing on one side of it, the whole text becomes four stars.
    /// </summary>
    public static TheoryData<string?, string> Masks => new()
    {
        { "warden@example.test", "wa****en@example.test" },
        { "abc@x.io", "ab****bc@x.io" },
        { "ab@x.io", "ab****ab@x.io" },
        { "a@x.io", "a****a@x.io" },
        { "no-at-sign", "****" },
        { "@example.test", "****" },
        { "warden@", "****" },
        { null, "****" },
        { "a@b@c", "a****a@b@c" },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void MaskedEmail(string? email, string masked) => Assert.Equal(masked, ProfilePanelController.MaskEmail(email));
}
