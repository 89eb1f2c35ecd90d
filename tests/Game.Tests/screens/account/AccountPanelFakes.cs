/*
 * Supplies the account flow and panel tests with a hand-moved clock, a scriptable backend and
 * ready-made account records. PanelBackendFake plays the panel backend and both of its clients at
 * once, and its client methods all go through Answer, which records the call, waits on Gate if one
 * is set, and then uses a scripted answer or a default. PanelPlayers builds the players, actions
 * and application states that these defaults and the tests share.
 */
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Backend;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock
{
    /// <summary>
    /// Starts above zero, so a cooldown end that was reset to 0 already lies in the past.
    /// </summary>
    public float Now { get; set; } = 100f;
}

/// <summary>Backend answers the test holds open or settles, and the calls made.</summary>
internal sealed class PanelBackendFake : IAccountPanelBackend, IAccountAccessClient, IAccountClient
{
    /// <summary>
    /// Names in the order the calls began, with arguments appended after a colon where a call has
    /// them, such as "login-verify:123456". The same names are the keys of Answers.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>The next answer of each call name; a missing one answers at once with a default.</summary>
    public Dictionary<string, Func<object?>> Answers { get; } = new();

    /// <summary>When set, calls wait on it before answering (to see the busy states).</summary>
    public TaskCompletionSource? Gate { get; set; }

    /// <summary>
    /// Typed as the in-memory class so that tests can read Saved; the flows see it only through
    /// SessionRepository.
    /// </summary>
    public MemorySessionRepository Sessions { get; } = new();

    public IAccountClient AccountClient => this;

    public IAccountAccessClient AccessClient => this;

    public IAuthSessionRepository SessionRepository => Sessions;

    /// <summary>
    /// Returned by both verifications unless an answer is scripted. It can be replaced, so a test
    /// can check that this very object was saved and published.
    /// </summary>
    public AuthSession LinkedSession { get; set; } = Accounts.Session(Accounts.UserA, anonymous: false, token: "linked");

    /// <summary>
    /// The name is recorded before any waiting, so a call held by the gate is already visible in
    /// Calls. An answer that throws fails the returned task, as a failing service would.
    /// </summary>
    private async Task<T> Answer<T>(string name, Func<T> fallback)
    {
        Calls.Add(name);
        // The gate is copied once, so a call already waiting stays on its own source even after
        // the test sets Gate to null.
        if (Gate is { } gate)
        {
            await gate.Task;
        }

        // Remove takes the answer out as it is found: it serves one call, and the next call with
        // the same name gets the default. The name must match exactly, arguments included.
        if (Answers.Remove(name, out var answer))
        {
            return (T)answer()!;
        }

        return fallback();
    }

    /// <summary>
    /// There is no result to give, so the answer is null. The token is ignored throughout this
    /// class; a test that needs a cancellation throws it from a scripted answer.
    /// </summary>
    public Task RequestEmailLinkOtpAsync(AuthSession currentSession, string? email, CancellationToken cancellationToken) => Answer<object?>("link-request:" + email, () => null);

    public Task<AuthSession> VerifyEmailLinkOtpAsync(AuthSession currentSession, string? email, string? otp, CancellationToken cancellationToken) => Answer("link-verify:" + otp, () => LinkedSession);

    public Task RequestEmailLoginOtpAsync(string? email, CancellationToken cancellationToken) => Answer<object?>("login-request:" + email, () => null);

    public Task<AuthSession> VerifyEmailLoginOtpAsync(string? email, string? otp, CancellationToken cancellationToken) => Answer("login-verify:" + otp, () => LinkedSession);

    /// <summary>
    /// The default account follows the session it is asked for, both in user and in being a guest
    /// or not.
    /// </summary>
    public Task<AccountBootstrapResult> BootstrapAsync(AuthSession session, CancellationToken cancellationToken) =>
        Answer("bootstrap", () => Accounts.Account(session.UserId, anonymous: session.IsAnonymous));

    /// <summary>
    /// The time is part of the name, so a scripted rename must use the same UTC format to be found.
    /// </summary>
    public Task<AccountProfileUpdateResult> UpdateProfileAsync(AuthSession session, string displayName, DateTimeOffset displayNameUpdatedAtUtc, CancellationToken cancellationToken) =>
        Answer("rename:" + displayName + "@" + BackendTime.FormatUtc(displayNameUpdatedAtUtc), () => new AccountProfileUpdateResult(PanelPlayers.Player(displayName, displayNameUpdatedAtUtc)));

    public Task<AccountProfileUpdateResult> UpdateProfileCosmeticsAsync(AuthSession session, string? displayName, string? profileIconId, string? profileBorderId, DateTimeOffset updatedAtUtc, CancellationToken cancellationToken) =>
        Answer($"cosmetics:{displayName}@{BackendTime.FormatUtc(updatedAtUtc)}:{profileIconId}:{profileBorderId}", () => new AccountProfileUpdateResult(PanelPlayers.Player(displayName, updatedAtUtc)));

    /// <summary>
    /// The second value is true for a linked session and false for a guest; the return-to-guest
    /// request below answers true for both.
    /// </summary>
    public Task<AccountDestructiveActionRequestResult> RequestDeleteAccountAsync(AuthSession session, CancellationToken cancellationToken) =>
        Answer("delete-request", () => new AccountDestructiveActionRequestResult(true, !session.IsAnonymous, null));

    public Task<AccountDestructiveActionConfirmationResult> ConfirmDeleteAccountAsync(AuthSession session, string? otp, CancellationToken cancellationToken) =>
        Answer("delete-confirm:" + otp, () => new AccountDestructiveActionConfirmationResult(PanelPlayers.Action(AccountDestructiveActionType.DeleteAccount, AccountDestructiveActionStatus.Completed), true, null, null));

    public Task<AccountDestructiveActionRequestResult> RequestReturnToGuestAsync(AuthSession session, CancellationToken cancellationToken) =>
        Answer("return-request", () => new AccountDestructiveActionRequestResult(true, true, null));

    /// <summary>
    /// Unlike the deletion above, this result carries a session, a new one for UserB, for the
    /// caller to go on with.
    /// </summary>
    public Task<AccountDestructiveActionConfirmationResult> ConfirmReturnToGuestAsync(AuthSession session, string? otp, CancellationToken cancellationToken) =>
        Answer("return-confirm:" + otp, () => new AccountDestructiveActionConfirmationResult(PanelPlayers.Action(AccountDestructiveActionType.ReturnToGuest, AccountDestructiveActionStatus.Completed), true, null, Accounts.Session(Accounts.UserB, token: "guest")));

    public Task<AccountDestructiveAction?> CancelDestructiveActionAsync(AuthSession session, CancellationToken cancellationToken) =>
        Answer<AccountDestructiveAction?>("cancel", () => PanelPlayers.Action(AccountDestructiveActionType.DeleteAccount, AccountDestructiveActionStatus.Cancelled));

    public Task<AccountDestructiveActionStatusResult> GetDestructiveActionStatusAsync(AuthSession session, CancellationToken cancellationToken) =>
        Answer("status", () => new AccountDestructiveActionStatusResult(AccountStatus.Active, null));
}

internal static class PanelPlayers
{
    /// <summary>
    /// Shared by Player and Action, so that an action belongs to the player it is tested with.
    /// </summary>
    public const string PlayerId = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";

    /// <summary>
    /// The address and the anonymous flag are independent, so a linked player needs both set; the
    /// defaults give a guest without an address.
    /// </summary>
    public static AccountPlayer Player(string? name, DateTimeOffset? nameAt, string userId = Accounts.UserA, string? email = null, bool anonymous = true, DateTimeOffset? emailChangedAt = null) =>
        new(PlayerId, anonymous ? null : "123456789", userId, email, null, emailChangedAt, name, nameAt, anonymous, AccountStatus.Active, Accounts.Now, Accounts.Now, Accounts.Now);

    public static AccountDestructiveAction Action(AccountDestructiveActionType type, AccountDestructiveActionStatus status, string id = "5a1f3c9e-0000-4000-8000-000000000001") =>
        new(id, PlayerId, type, status, Accounts.Now.AddHours(24), 0, null, Accounts.Now, Accounts.Now, null);

    /// <summary>An application state signed in as a guest, or with a linked address.</summary>
    public static ApplicationState State(bool linked, DateTimeOffset? emailChangedAt = null)
    {
        var state = new ApplicationState();
        var session = Accounts.Session(Accounts.UserA, anonymous: !linked);
        // Wallets, entitlements, rank and loadout come from the standard account; only the player
        // is replaced, to control the address and its change time. Session, account and player
        // must agree on being anonymous, so all three derive it from linked.
        var basis = Accounts.Account(Accounts.UserA, anonymous: !linked);
        var player = Player("Player", null, email: linked ? "warden@example.test" : null, anonymous: !linked, emailChangedAt: emailChangedAt);
        state.Apply(session, new AccountBootstrapResult(false, player, basis.Wallets.ToArray(), basis.Entitlements.ToArray(), basis.RankState, basis.Loadout));
        return state;
    }
}
