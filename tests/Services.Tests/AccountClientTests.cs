using System.Text.Json.Nodes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. The tests still share
/// the fixture's hosts, so each one that talks to a host makes its own guest or linked account and
/// does not depend on what another test left there.
/// </summary>
[Collection(StandInCollection.Name)]
public sealed class AccountClientTests
{
    /// <summary>
    /// Session(), and the player inside Bootstrap(), both carry this id. A bootstrap reply is
    /// accepted only when its authUserId matches the session's user, so changing one side alone
    /// breaks the valid cases.
    /// </summary>
    private const string UserId = "0f8fad5b-d9cb-469f-a165-70867728950e";
    /// <summary>
    /// Ties the player, wallets, entitlements, rank state and loadout of a canned reply together.
    /// It contains letters, which the upper-case wallet case needs: an id of digits only would not
    /// change under ToUpperInvariant.
    /// </summary>
    private const string PlayerId = "7c9e6679-7425-40de-944b-e07fc1f90ae7";
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so state kept in the class
    /// would not carry over, while the fixture passed to the constructor lives longer than one
    /// test.
    /// </summary>
    private readonly StandInFixture services;

    public AccountClientTests(StandInFixture services) => this.services = services;

    [Fact]
    public async Task BootstrapCreatesTheAccountOnceAndProfileUpdatesKeepWhatIsNotSent()
    {
        // NewGuestAsync has already bootstrapped the account and hands back that first reply. This
        // is why Created is true here and false for the call made below with the same session.
        var (session, first) = await services.NewGuestAsync();
        Assert.True(first.Created);
        Assert.True(first.Player.IsAnonymous);
        Assert.Null(first.Player.PlayerCode);
        Assert.Equal(session.UserId, first.Player.AuthUserId);
        // Order() sorts the currency ids, so the check covers the exact set of starting wallets
        // without depending on the order in which the service lists them.
        Assert.Equal(["circuit_shard", "crown", "season_mark"], first.Wallets.Select(w => w.CurrencyId).Order());
        Assert.Contains(first.Entitlements, e => e.ItemType == AccountEntitlementItemType.Warden && e.ItemId == "equalizer");
        Assert.Equal("bronze_3", first.RankState.RankId);
        Assert.Equal(("equalizer", "default"), (first.Loadout.WardenId, first.Loadout.FieldSkinId));

        var account = services.Account();
        var second = await account.BootstrapAsync(session, CancellationToken.None);
        Assert.False(second.Created);
        Assert.Equal(first.Player.PlayerId, second.Player.PlayerId);

        var stamp = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        // The name is sent with spaces around it and must be stored as "Nova". The stamp is the
        // caller's, not the service's clock, so it can be compared exactly.
        var named = await account.UpdateProfileAsync(session, "  Nova  ", stamp, CancellationToken.None);
        Assert.Equal("Nova", named.Player.DisplayName);
        Assert.Equal(stamp, named.Player.DisplayNameUpdatedAtUtc);

        // An empty display name here means "leave it alone": the reply must still say "Nova".
        // Compare the blank name passed to UpdateProfileAsync below, which is an error because the
        // name is what that method exists to set.
        var dressed = await account.UpdateProfileCosmeticsAsync(session, "", "icon_b", null, stamp, CancellationToken.None);
        Assert.Equal("Nova", dressed.Player.DisplayName);

        var blank = await Assert.ThrowsAsync<ArgumentException>(() => account.UpdateProfileAsync(session, "   ", stamp, CancellationToken.None));
        // .NET appends " (Parameter 'displayName')" to the Message of an ArgumentException that
        // has a parameter name, so the expected text includes it.
        Assert.Equal(("displayName", "Display name is missing. (Parameter 'displayName')"), (blank.ParamName, blank.Message));
    }

    [Fact]
    public async Task TheStandInChecksEveryRequest()
    {
        var account = services.Account();
        var forged = new AuthSession("eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.e30.c2lnbmF0dXJl", "r", 2000000000, UserId, true);
        var denied = await Assert.ThrowsAsync<AccountClientException>(() => account.BootstrapAsync(forged, CancellationToken.None));
        Assert.Equal((AccountClientFailure.Unauthorized, 401L, "unauthorized", "Account authentication was rejected."), (denied.Failure, denied.StatusCode, denied.ErrorCode, denied.Message));

        var (session, _) = await services.NewGuestAsync();
        // The remaining checks use the bare HTTP client, because AccountClient builds its own
        // paths, headers and bodies and could not send these malformed requests.
        var http = services.Client();
        var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer " + session.AccessToken, ["Content-Type"] = "application/json" };
        // "[1]" is well-formed JSON but not an object, and the token is valid, so the 400 is about
        // the shape of the body and not about parsing or authentication.
        var badBody = await http.SendAsync(new JsonHttpRequest(services.Host.ApiBaseUrl + "/account/bootstrap", "POST", "[1]", 15, headers), CancellationToken.None);
        Assert.Equal((400L, "{\"error\":\"invalid_body\"}"), (badBody.StatusCode, badBody.Body));
        var unknown = await http.SendAsync(new JsonHttpRequest(services.Host.ApiBaseUrl + "/nowhere", "GET", "", 15, headers), CancellationToken.None);
        Assert.Equal(404L, unknown.StatusCode);
        // The header dictionary is empty, so no Authorization is sent. The answer is the same
        // "unauthorized" code that the rejected token gave through AccountClient above.
        var noToken = await http.SendAsync(new JsonHttpRequest(services.Host.ApiBaseUrl + "/account/destructive/status", "GET", "", 15, new Dictionary<string, string>()), CancellationToken.None);
        Assert.Equal((401L, "{\"error\":\"unauthorized\"}"), (noToken.StatusCode, noToken.Body));
    }

    [Fact]
    public async Task AGuestDeletesAtOnceAndIsThenUnknown()
    {
        var (session, _) = await services.NewGuestAsync();
        var account = services.Account();
        var request = await account.RequestDeleteAccountAsync(session, CancellationToken.None);
        // The cast gives the null a type; without it the compiler could not work out the type of
        // the expected tuple.
        Assert.Equal((true, false, (string?)null), (request.Accepted, request.RequiresOtp, request.Email));

        // A guest has no address to mail a code to, so RequiresOtp was false and an empty code is
        // enough to confirm.
        var confirmed = await account.ConfirmDeleteAccountAsync(session, "", CancellationToken.None);
        Assert.True(confirmed.Executed);
        Assert.Equal(AccountDestructiveActionType.DeleteAccount, confirmed.Action!.ActionType);
        Assert.Equal(AccountDestructiveActionStatus.Completed, confirmed.Action.Status);
        Assert.Equal(AccountStatus.Deleted, confirmed.Player!.Status);
        Assert.Null(confirmed.Session);

        // The old access token still gets past authentication, so the failure is a 404 for the
        // missing account and not a 401. Bootstrap must not quietly create a new account for a
        // deleted user.
        var gone = await Assert.ThrowsAsync<AccountClientException>(() => account.BootstrapAsync(session, CancellationToken.None));
        Assert.Equal((AccountClientFailure.Rejected, 404L, "account_not_found"), (gone.Failure, gone.StatusCode, gone.ErrorCode));
    }

    [Fact]
    public async Task ALinkedAccountConfirmsDeletionWithTheMailedCode()
    {
        var (session, email) = await services.NewLinkedAsync();
        var account = services.Account();
        var request = await account.RequestDeleteAccountAsync(session, CancellationToken.None);
        Assert.Equal((true, email), (request.RequiresOtp, request.Email));

        // Picks a code that is sure to be wrong. If the mailed code happens to be "000000" it
        // sends "111111", otherwise "000000"; a fixed guess could match by chance and delete the
        // account.
        var wrong = await Assert.ThrowsAsync<AccountClientException>(() => account.ConfirmDeleteAccountAsync(session, "000000" == services.Host.Mailbox.LatestCode(email) ? "111111" : "000000", CancellationToken.None));
        Assert.Equal((AccountClientFailure.Rejected, "invalid_otp"), (wrong.Failure, wrong.ErrorCode));

        // The failed attempt must not end the request: the latest mailed code still confirms it.
        var confirmed = await account.ConfirmDeleteAccountAsync(session, services.Host.Mailbox.LatestCode(email), CancellationToken.None);
        Assert.True(confirmed.Executed);
        Assert.Equal(AccountStatus.Deleted, confirmed.Player!.Status);

        // The session ends with the account, and the address is free for another account.
        var ended = await Assert.ThrowsAsync<AuthClientException>(() => services.Auth().RefreshSessionAsync(session.RefreshToken, CancellationToken.None));
        Assert.Equal(AuthClientFailure.Rejected, ended.Failure);
        var (guest, _) = await services.NewGuestAsync();
        // There is no assertion because the call itself is the check: it would throw if the
        // address were still held by the deleted account.
        await services.Access().RequestEmailLinkOtpAsync(guest, email, CancellationToken.None);
    }

    [Fact]
    public async Task ReturnToGuestHandsOverANewGuestSession()
    {
        var (session, email) = await services.NewLinkedAsync();
        var account = services.Account();
        var request = await account.RequestReturnToGuestAsync(session, CancellationToken.None);
        Assert.True(request.RequiresOtp);

        // Reading the code from the mailbox after the request matters, since the request is what
        // sends it.
        var confirmed = await account.ConfirmReturnToGuestAsync(session, services.Host.Mailbox.LatestCode(email), CancellationToken.None);
        Assert.True(confirmed.Executed);
        var guest = confirmed.Session!;
        Assert.True(guest.IsAnonymous);
        Assert.NotEqual(session.UserId, guest.UserId);
        // The reply carries a session but no player, so the client cannot compare the two. The
        // "session only" entry in ConfirmationCases covers the same shape with a canned reply.
        Assert.Null(confirmed.Player);

        // The replacement session works with both halves of the stand-in; its account is a new guest's.
        var refreshed = await services.Auth().RefreshSessionAsync(guest.RefreshToken, CancellationToken.None);
        var fresh = await account.BootstrapAsync(refreshed, CancellationToken.None);
        // Created is true, so the confirmation handed over only a session; the guest's account
        // comes into being with this first bootstrap.
        Assert.True(fresh.Created && fresh.Player.IsAnonymous);

        // A guest has nothing to return from.
        var again = await Assert.ThrowsAsync<AccountClientException>(() => account.RequestReturnToGuestAsync(guest, CancellationToken.None));
        // The call uses the guest session from before the refresh, and it gets a 409 rather than a
        // 401: refreshing did not invalidate the earlier access token.
        Assert.Equal((409L, "already_guest"), (again.StatusCode, again.ErrorCode));
    }

    [Fact]
    public async Task ScheduledActionsShowInStatusAndCanBeCancelled()
    {
        // This host puts confirmed actions off instead of running them at once. It has to be
        // passed to both NewGuestAsync and Account, so that the session is issued by the same host
        // that the client calls.
        var host = services.ScheduledHost;
        var (session, _) = await services.NewGuestAsync(host);
        var account = services.Account(host);

        var idle = await account.GetDestructiveActionStatusAsync(session, CancellationToken.None);
        Assert.Equal((AccountStatus.Active, (AccountDestructiveAction?)null), (idle.AccountStatus, idle.Action));
        // Cancelling when nothing is scheduled returns null and does not throw, so callers need no
        // status check first.
        Assert.Null(await account.CancelDestructiveActionAsync(session, CancellationToken.None));

        await account.RequestDeleteAccountAsync(session, CancellationToken.None);
        var scheduled = await account.ConfirmDeleteAccountAsync(session, "", CancellationToken.None);
        Assert.False(scheduled.Executed);
        Assert.True(scheduled.Action!.IsPending);
        // The action is due about one hour after confirmation. The range leaves a minute on either
        // side because the service reads the clock before the test does.
        Assert.InRange(scheduled.Action.ExecuteAfterUtc - DateTimeOffset.UtcNow, TimeSpan.FromMinutes(59), TimeSpan.FromMinutes(61));

        var status = await account.GetDestructiveActionStatusAsync(session, CancellationToken.None);
        // A confirmed but pending deletion shows as Deleting, and the same ActionId proves that
        // status reports the action just scheduled. Cancelling it below must bring the account
        // back to Active.
        Assert.Equal((AccountStatus.Deleting, scheduled.Action.ActionId), (status.AccountStatus, status.Action!.ActionId));

        var cancelled = await account.CancelDestructiveActionAsync(session, CancellationToken.None);
        Assert.Equal(AccountDestructiveActionStatus.Cancelled, cancelled!.Status);
        Assert.Equal(AccountStatus.Active, (await account.GetDestructiveActionStatusAsync(session, CancellationToken.None)).AccountStatus);
    }

    [Fact]
    public async Task RequestsUseTheTableOfPathsMethodsAndHeaders()
    {
        // The stub answers each call with "{}" and records the requests. The calls below must stay
        // in this order, because the checks look up requests by position: 0 is the bootstrap and 3
        // is the status call.
        var stub = new StubHttpClient(200, "{}");
        // The trailing slash is deliberate: the expected URLs have a single slash before
        // "account", so the client has to remove or absorb it.
        var account = new AccountClient("https://api.example.test/vask-krevlin/", stub);
        var session = Session();
        await Swallow(account.BootstrapAsync(session, CancellationToken.None));
        // UpdateProfileAsync sends empty icon and border ids along with the name, which the
        // service takes as "not changed". The time goes out in UTC with seven decimals: 09:05
        // becomes "09:05:00.0000000Z".
        await Swallow(account.UpdateProfileAsync(session, " Nova ", new DateTimeOffset(2025, 1, 31, 9, 5, 0, TimeSpan.Zero), CancellationToken.None));
        // A null code is sent as an empty string, so the "otp" key is present in the body even
        // when there is no code.
        await Swallow(account.ConfirmReturnToGuestAsync(session, null, CancellationToken.None));
        await Swallow(account.GetDestructiveActionStatusAsync(session, CancellationToken.None));

        Assert.Equal(
            [
                ("POST", "https://api.example.test/vask-krevlin/account/bootstrap", "{}"),
                ("PATCH", "https://api.example.test/vask-krevlin/account/profile", "{\"displayName\":\"Nova\",\"displayNameUpdatedAt\":\"2025-01-31T09:05:00.0000000Z\",\"profileIconId\":\"\",\"profileBorderId\":\"\"}"),
                ("POST", "https://api.example.test/vask-krevlin/account/return-to-guest/confirm", "{\"otp\":\"\"}"),
                ("GET", "https://api.example.test/vask-krevlin/account/destructive/status", ""),
            ],
            stub.Requests.Select(r => (r.Method, r.Url, r.Body)));
        // This compares the keys in order as well as by name, so adding the headers in another
        // sequence fails the test.
        Assert.Equal(["Authorization", "Content-Type", "Accept"], stub.Requests[0].Headers.Keys);
        // A request without a body carries no content type.
        Assert.Equal(["Authorization", "Accept"], stub.Requests[3].Headers.Keys);
        Assert.Equal("Bearer at.secret.sig", stub.Requests[3].Headers["Authorization"]);
    }

    /// <summary>
    /// Only the listed statuses count as Rejected; a 402 falls through to InvalidResponse like 302
    /// and 0, even though it is an error status with a readable code. The code from the body is
    /// passed on whatever the failure kind, and the message is fixed per kind and never includes
    /// the service's own text.
    /// </summary>
    [Theory]
    [InlineData(401, AccountClientFailure.Unauthorized, "Account authentication was rejected.")]
    [InlineData(400, AccountClientFailure.Rejected, "Account request was rejected.")]
    [InlineData(403, AccountClientFailure.Rejected, "Account request was rejected.")]
    [InlineData(404, AccountClientFailure.Rejected, "Account request was rejected.")]
    [InlineData(409, AccountClientFailure.Rejected, "Account request was rejected.")]
    [InlineData(422, AccountClientFailure.Rejected, "Account request was rejected.")]
    [InlineData(429, AccountClientFailure.RateLimited, "Account request was rate limited.")]
    [InlineData(500, AccountClientFailure.Server, "Account service failed.")]
    [InlineData(503, AccountClientFailure.Server, "Account service failed.")]
    [InlineData(402, AccountClientFailure.InvalidResponse, "Account service returned an unexpected response.")]
    [InlineData(302, AccountClientFailure.InvalidResponse, "Account service returned an unexpected response.")]
    [InlineData(0, AccountClientFailure.InvalidResponse, "Account service returned an unexpected response.")]
    public async Task StatusMap(long status, AccountClientFailure failure, string message)
    {
        // The stub's last argument is the transport result. A status of 400 or more comes with
        // result 3 and lower ones with 1, so the map is exercised under both.
        var account = new AccountClient("https://api.example.test/vask-krevlin", new StubHttpClient(status, "{\"error\":\"insufficient_currency\"}", status >= 400 ? 3 : 1));
        var error = await Assert.ThrowsAsync<AccountClientException>(() => account.BootstrapAsync(Session(), CancellationToken.None));
        Assert.Equal((failure, status, "insufficient_currency", message), (error.Failure, error.StatusCode, error.ErrorCode, error.Message));
    }

    /// <summary>
    /// The transport result is judged before the body: result 4 fails even with status 200 and a
    /// body of "{}". Blank bodies and unparsable or non-object JSON get different messages. The
    /// original status is kept, so a 200 can still accompany a failure, while the error code is
    /// empty throughout.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "", AccountClientFailure.Network, 0L, "Account service could not be reached.")]
    [InlineData(4, 200, "{}", AccountClientFailure.InvalidResponse, 200L, "Account response could not be processed.")]
    [InlineData(1, 200, "", AccountClientFailure.InvalidResponse, 200L, "Account service returned an invalid response.")]
    [InlineData(1, 204, "  ", AccountClientFailure.InvalidResponse, 204L, "Account service returned an invalid response.")]
    [InlineData(1, 200, "[]", AccountClientFailure.InvalidResponse, 200L, "Account service returned invalid account data.")]
    [InlineData(1, 200, "{\"player\":", AccountClientFailure.InvalidResponse, 200L, "Account service returned invalid account data.")]
    public async Task TransportOutcomes(int result, long status, string body, AccountClientFailure failure, long reported, string message)
    {
        var account = new AccountClient("https://api.example.test/vask-krevlin", new StubHttpClient(status, body, result));
        var error = await Assert.ThrowsAsync<AccountClientException>(() => account.BootstrapAsync(Session(), CancellationToken.None));
        Assert.Equal((failure, reported, "", message), (error.Failure, error.StatusCode, error.ErrorCode, error.Message));
    }

    [Fact]
    public async Task TransportErrorsCancellationAndOversizedReplies()
    {
        // An exception from the transport must reach callers as AccountClientException, with
        // status 0 because no reply arrived.
        var broken = new AccountClient("https://api.example.test/vask-krevlin", new StubHttpClient(_ => throw new HttpRequestException("down")));
        var error = await Assert.ThrowsAsync<AccountClientException>(() => broken.BootstrapAsync(Session(), CancellationToken.None));
        Assert.Equal((AccountClientFailure.Network, 0L, "Account transport failed."), (error.Failure, error.StatusCode, error.Message));

        var none = new AccountClient("https://api.example.test/vask-krevlin", new StubHttpClient(_ => null));
        Assert.Equal("Account service returned no response.", (await Assert.ThrowsAsync<AccountClientException>(() => none.BootstrapAsync(Session(), CancellationToken.None))).Message);

        var stub = new StubHttpClient(200, "{}");
        // The token is cancelled before the call. ThrowsAnyAsync also accepts derived types such
        // as TaskCanceledException. Cancellation must not be wrapped in AccountClientException,
        // and the empty request list shows that nothing was sent.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => new AccountClient("https://api.example.test/vask-krevlin", stub).BootstrapAsync(Session(), new CancellationToken(true)));
        Assert.Empty(stub.Requests);

        // Trailing spaces are legal after a JSON value, so the padded body would parse as a valid
        // bootstrap; one character over the limit is all that makes it fail.
        var huge = new StubHttpClient(200, Bootstrap().ToJsonString().PadRight(AccountClient.MaxResponseLength + 1));
        var tooBig = await Assert.ThrowsAsync<AccountClientException>(() => new AccountClient("https://api.example.test/vask-krevlin", huge).BootstrapAsync(Session(), CancellationToken.None));
        Assert.Equal("Account service returned an invalid response.", tooBig.Message);
        // The limit holds for error replies too, but there it costs only the code: the call still
        // fails as an AccountClientException, with an empty ErrorCode instead of "too_long".
        var oversizedError = new StubHttpClient(400, "{\"error\":\"too_long\"}".PadRight(AccountClient.MaxResponseLength + 1), 3);
        Assert.Equal("", (await Assert.ThrowsAsync<AccountClientException>(() => new AccountClient("https://api.example.test/vask-krevlin", oversizedError).BootstrapAsync(Session(), CancellationToken.None))).ErrorCode);
    }

    /// <summary>
    /// A code is either kept whole or replaced by an empty string; it is not trimmed, escaped or
    /// cut short. The long run of "a" uses only permitted characters, so its length is what gets it
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("insufficient_currency", "insufficient_currency")]
    [InlineData("has space", "")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "")]
    [InlineData("code-1.v2_x", "code-1.v2_x")]
    [InlineData("<b>", "")]
    public void ErrorCodesAreSanitised(string code, string expected) =>
        Assert.Equal(expected, AccountClient.ExtractErrorCode(new JsonObject { ["error"] = code }.ToJsonString()));

    /// <summary>
    /// Each entry changes a valid reply in one respect and says whether it must still be accepted.
    /// Ids compare without regard to case, so an upper-case player id matches and an upper-case
    /// entitlement id counts as a duplicate, but status words must match exactly. Limits are tested
    /// on both sides: 128 characters pass and 129 fail. Accepted entries must keep createdAt at
    /// 09:05 UTC, as 11:05+02:00 does, because the test checks that value for all of them.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, bool> BootstrapCases => new()
    {
        { "valid", _ => { }, true },
        { "timestamp without offset is UTC", b => b["player"]!["createdAt"] = "2025-01-31T09:05:00", true },
        { "+02:00 offset", b => b["player"]!["createdAt"] = "2025-01-31T11:05:00+02:00", true },
        { "wallet player in upper case", b => b["wallets"]![0]!["playerId"] = PlayerId.ToUpperInvariant(), true },
        { "identifier of 128", b => b["loadout"]!["wardenId"] = new string('w', 128), true },
        { "blank skin becomes default", b => b["loadout"]!["krevlinSkinId"] = " ", true },
        { "unknown keys ignored", b => b["extra"] = new JsonArray(1, 2), true },
        { "missing rankState", b => b.Remove("rankState"), false },
        { "missing wallets", b => b.Remove("wallets"), false },
        { "anonymous player for a linked session", b => { b["player"]!["isAnonymous"] = true; b["player"]!["playerCode"] = ""; }, false },
        { "player of another user", b => b["player"]!["authUserId"] = "11111111-2222-3333-4444-555555555555", false },
        { "duplicate currency", b => b["wallets"]!.AsArray().Add(Wallet("circuit_shard")), false },
        { "entitlement twice in other case", b => b["entitlements"]!.AsArray().Add(Entitlement("AAAAAAAA-0000-0000-0000-000000000001")), false },
        { "player code of 8 digits", b => b["player"]!["playerCode"] = "12345678", false },
        { "player code with a letter", b => b["player"]!["playerCode"] = "12345678a", false },
        { "identifier of 129", b => b["loadout"]!["wardenId"] = new string('w', 129), false },
        { "blank required identifier", b => b["wallets"]![0]!["currencyId"] = "  ", false },
        { "UUID with spaces", b => b["player"]!["playerId"] = " " + PlayerId + " ", false },
        { "UUID with a trailing newline", b => b["player"]!["playerId"] = PlayerId + "\n", false },
        { "UUID in braces", b => b["player"]!["playerId"] = "{" + PlayerId + "}", false },
        { "status in other case", b => b["player"]!["accountStatus"] = "Active", false },
        { "unknown item type", b => b["entitlements"]![0]!["itemType"] = "hat", false },
        { "negative balance", b => b["wallets"]![0]!["balance"] = -1, false },
        { "balance as text", b => b["wallets"]![0]!["balance"] = "10", false },
        { "date in a culture's short form", b => b["player"]!["createdAt"] = "1/2/2025", false },
        { "loadout of another player", b => b["loadout"]!["playerId"] = "11111111-2222-3333-4444-555555555555", false },
    };

    [Theory]
    [MemberData(nameof(BootstrapCases))]
    public async Task BootstrapRepliesAreValidated(string name, Action<JsonObject> change, bool valid)
    {
        // The reply is built anew for each case, so one case's change cannot leak into the next.
        var body = Bootstrap();
        change(body);
        var account = new AccountClient("https://api.example.test/vask-krevlin", new StubHttpClient(200, body.ToJsonString()));
        if (valid)
        {
            var result = await account.BootstrapAsync(Session(), CancellationToken.None);
            Assert.Equal(PlayerId, result.Player.PlayerId);
            Assert.Equal(new DateTimeOffset(2025, 1, 31, 9, 5, 0, TimeSpan.Zero), result.Player.CreatedAtUtc);
            // The offset needs its own check, because DateTimeOffset equality compares instants
            // only: 11:05+02:00 equals 09:05Z, so the line above would pass without conversion to
            // UTC.
            Assert.Equal(TimeSpan.Zero, result.Player.CreatedAtUtc.Offset);
            // Bootstrap() leaves krevlinSkinId out, so this covers the missing value in most cases
            // and the blank one in the case that sets it to a space.
            Assert.Equal("default", result.Loadout.KrevlinSkinId);
            return;
        }

        var error = await Assert.ThrowsAsync<AccountClientException>(() => account.BootstrapAsync(Session(), CancellationToken.None));
        // Assert.True is used instead of Assert.Equal because it takes a message, which puts the
        // case's name in the failure output.
        Assert.True((AccountClientFailure.InvalidResponse, 200L) == (error.Failure, error.StatusCode), name);
    }

    /// <summary>
    /// The last column is the user expected in the returned session, null when no session is
    /// expected, or the word "invalid" when the reply must be refused. With a session in the reply,
    /// a player must belong to that session's user, who need not be the caller; without one, the
    /// player must be the caller. An empty session object counts as no session. So a player for
    /// UserId passes alone but fails beside a session for the 9999 user.
    /// </summary>
    public static TheoryData<string, Func<JsonObject>, string?> ConfirmationCases => new()
    {
        { "session only: returned without a user check", () => new JsonObject { ["executed"] = true, ["session"] = SessionJson("99999999-9999-4999-8999-999999999999") }, "99999999-9999-4999-8999-999999999999" },
        { "player and session of one user", () => new JsonObject { ["player"] = Player("99999999-9999-4999-8999-999999999999"), ["session"] = SessionJson("99999999-9999-4999-8999-999999999999") }, "99999999-9999-4999-8999-999999999999" },
        { "player only, of the caller", () => new JsonObject { ["player"] = Player(UserId), ["session"] = new JsonObject() }, null },
        { "player and session of different users", () => new JsonObject { ["player"] = Player(UserId), ["session"] = SessionJson("99999999-9999-4999-8999-999999999999") }, "invalid" },
        { "player only, of someone else", () => new JsonObject { ["player"] = Player("99999999-9999-4999-8999-999999999999") }, "invalid" },
        { "session with a blank access token", () => new JsonObject { ["session"] = SessionJson(UserId, accessToken: "") }, "invalid" },
        { "session with no expiry", () => new JsonObject { ["session"] = SessionJson(UserId, expiresAt: 0) }, "invalid" },
        { "action with status in other case", () => new JsonObject { ["action"] = Action("Pending") }, "invalid" },
    };

    [Theory]
    [MemberData(nameof(ConfirmationCases))]
    public async Task ConfirmationRepliesPairPlayerAndSession(string name, Func<JsonObject> reply, string? sessionUser)
    {
        var account = new AccountClient("https://api.example.test/vask-krevlin", new StubHttpClient(200, reply().ToJsonString()));
        if (sessionUser == "invalid")
        {
            var error = await Assert.ThrowsAsync<AccountClientException>(() => account.ConfirmReturnToGuestAsync(Session(), "123456", CancellationToken.None));
            // The status stays 200 because the service did answer; only the content was refused.
            Assert.True(error.Failure == AccountClientFailure.InvalidResponse && error.StatusCode == 200, name);
            return;
        }

        var result = await account.ConfirmReturnToGuestAsync(Session(), "123456", CancellationToken.None);
        Assert.Equal(sessionUser, result.Session?.UserId);
    }

    /// <summary>
    /// A missing action, a null one, and one with a blank id and zero attempts all mean "nothing
    /// was scheduled" and give null. An action with an attempt count of 1 but no id is not empty,
    /// so it is treated as a broken reply and throws.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("{\"action\":null}", false)]
    [InlineData("{\"action\":{\"actionId\":\" \",\"attemptCount\":0}}", false)]
    [InlineData("{\"action\":{\"attemptCount\":1}}", true)]
    public async Task CancelWithNoActionGivesNull(string body, bool invalid)
    {
        var account = new AccountClient("https://api.example.test/vask-krevlin", new StubHttpClient(200, body));
        if (invalid)
        {
            await Assert.ThrowsAsync<AccountClientException>(() => account.CancelDestructiveActionAsync(Session(), CancellationToken.None));
        }
        else
        {
            Assert.Null(await account.CancelDestructiveActionAsync(Session(), CancellationToken.None));
        }
    }

    [Fact]
    public async Task ActionRulesTrimAndKeepOptionalTimes()
    {
        // An action that is already processing still counts as pending. Blank text in the optional
        // fields, set below, must come back as null and not as an empty string or a failed date.
        var action = Action("processing");
        action["lastError"] = "   ";
        action["completedAt"] = "";
        var account = new AccountClient("https://api.example.test/vask-krevlin", new StubHttpClient(200, new JsonObject { ["accountStatus"] = "deleting", ["action"] = action }.ToJsonString()));
        var status = await account.GetDestructiveActionStatusAsync(Session(), CancellationToken.None);
        Assert.Equal((AccountStatus.Deleting, true, (string?)null, (DateTimeOffset?)null), (status.AccountStatus, status.Action!.IsPending, status.Action.LastError, status.Action.CompletedAtUtc));

        // A 200 reply saying "accepted": false is treated as invalid data and throws, so a caller
        // that gets a result back can rely on the request having been accepted.
        var notAccepted = new AccountClient("https://api.example.test/vask-krevlin", new StubHttpClient(200, "{\"accepted\":false}"));
        Assert.Equal("Account service returned invalid account data.", (await Assert.ThrowsAsync<AccountClientException>(() => notAccepted.RequestDeleteAccountAsync(Session(), CancellationToken.None))).Message);
    }

    /// <summary>
    /// The path must end in exactly "/vask-krevlin", with case respected; one trailing slash and
    /// extra segments in front are allowed. "/api/vask-krevlin" is listed because .NET on Unix
    /// parses a leading slash as an absolute file path, yet the message must be the same on every
    /// platform.
    /// </summary>
    [Theory]
    [InlineData("https://api.example.test/vask-krevlin/", null)]
    [InlineData("https://api.example.test/base/vask-krevlin", null)]
    [InlineData("https://api.example.test/vask-krevlin/more", "API base URL must end with /vask-krevlin.")]
    [InlineData("https://api.example.test/Vask-Krevlin", "API base URL must end with /vask-krevlin.")]
    [InlineData("http://api.example.test/vask-krevlin", "API base URL must use HTTPS.")]
    [InlineData("https://user:pw@api.example.test/vask-krevlin", "API base URL must not contain credentials.")]
    [InlineData("https://api.example.test/vask-krevlin?x=1", "API base URL must not contain a query or fragment.")]
    [InlineData("vask-krevlin", "API base URL is invalid.")]
    [InlineData("/api/vask-krevlin", "API base URL is invalid.")]
    public void BaseUrlRules(string url, string? message)
    {
        if (message == null)
        {
            _ = new AccountClient(url, new StubHttpClient(200, "{}"));
            return;
        }

        var error = Assert.Throws<ArgumentException>(() => new AccountClient(url, new StubHttpClient(200, "{}")));
        // Cuts off the " (Parameter ...)" suffix that .NET adds to the message; the parameter name
        // is compared separately.
        Assert.Equal((message, "apiBaseUrl"), (error.Message.Split(" (Parameter")[0], error.ParamName));
    }

    [Fact]
    public void LoadoutAndInventoryCopies()
    {
        var stamp = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var loadout = new AccountLoadout(PlayerId, "missile", " fire ", null, "b", "w", "f", "x", DateTimeOffset.UnixEpoch);
        // The constructor trims skin ids, so " fire " is already clean before any copy is made.
        Assert.Equal("fire", loadout.WardenSkinId);
        var changed = loadout.WithKrevlinSkinId("  ", stamp);
        // A blank skin falls back to "default", as it does in a parsed reply. The stamp replaces
        // the old update time, and the other warden fields are carried over.
        Assert.Equal(("default", stamp, "missile", "fire"), (changed.KrevlinSkinId, changed.UpdatedAtUtc, changed.WardenId, changed.WardenSkinId));

        var account = new AccountBootstrapResult(true, new AccountPlayer(PlayerId, null, UserId, null, null, null, null, null, true, AccountStatus.Active, stamp, stamp, stamp), [new AccountWalletBalance(PlayerId, "crown", 1, stamp)], [], new AccountRankState(PlayerId, "s", "bronze_3", 0, false, stamp, stamp), loadout);
        var folded = account.WithInventory(new AccountInventoryResult([], [], changed));
        // The inventory replaces the old lists instead of merging with them: one wallet goes in
        // and none come out. Created also turns from true to false, since a folded result no
        // longer describes a fresh bootstrap.
        Assert.Equal((false, 0, "default"), (folded.Created, folded.Wallets.Count, folded.Loadout.KrevlinSkinId));
        Assert.Equal("inventory", Assert.Throws<ArgumentException>(() => account.WithInventory(null!)).ParamName);
    }

    /// <summary>
    /// Lets a test look at the request when the stub's reply may be refused. Only
    /// AccountClientException is ignored, so an argument error or any other exception still fails
    /// the test.
    /// </summary>
    private static async Task Swallow(Task task)
    {
        try
        {
            await task;
        }
        catch (AccountClientException)
        {
        }
    }

    /// <summary>
    /// The default is a linked session, which matches the isAnonymous value of false in Player();
    /// bootstrap refuses an anonymous player for such a session.
    /// </summary>
    internal static AuthSession Session(bool anonymous = false) => new("at.secret.sig", "rt-secret", 2000000000, UserId, anonymous);

    /// <summary>
    /// Optional fields are deliberately untidy, with spaces around the email and empty strings for
    /// the previous address and its time, so every valid case also shows that these are tolerated.
    /// The player code has the required nine digits.
    /// </summary>
    private static JsonObject Player(string authUserId) => new()
    {
        ["playerId"] = PlayerId,
        ["playerCode"] = "123456789",
        ["authUserId"] = authUserId,
        ["email"] = " a@b.test ",
        ["previousEmail"] = "",
        ["emailChangedAt"] = "",
        ["displayName"] = "Nova",
        ["displayNameUpdatedAt"] = "2025-01-31T09:05:00.0000000Z",
        ["isAnonymous"] = false,
        ["accountStatus"] = "active",
        ["lastSeenAt"] = "2025-01-31T09:05:00Z",
        ["createdAt"] = "2025-01-31T09:05:00Z",
        ["updatedAt"] = "2025-01-31T09:05:00Z",
    };

    private static JsonObject Wallet(string currency) => new() { ["playerId"] = PlayerId, ["currencyId"] = currency, ["balance"] = 5, ["updatedAt"] = "2025-01-31T09:05:00Z" };

    /// <summary>
    /// The id is a parameter so that a case can add the same entitlement again in another letter
    /// case.
    /// </summary>
    private static JsonObject Entitlement(string id) => new() { ["entitlementId"] = id, ["playerId"] = PlayerId, ["itemType"] = "warden", ["itemId"] = "equalizer", ["source"] = "default", ["grantedAt"] = "2025-01-31T09:05:00Z" };

    /// <summary>
    /// Builds new nodes on every call, which also matters because a JsonNode can have only one
    /// parent. The loadout omits several skins on purpose, so the defaults for missing values are
    /// exercised.
    /// </summary>
    private static JsonObject Bootstrap() => new()
    {
        ["created"] = true,
        ["player"] = Player(UserId),
        ["wallets"] = new JsonArray(Wallet("circuit_shard"), Wallet("crown")),
        ["entitlements"] = new JsonArray(Entitlement("aaaaaaaa-0000-0000-0000-000000000001")),
        ["rankState"] = new JsonObject { ["playerId"] = PlayerId, ["seasonId"] = "season_1", ["rankId"] = "bronze_3", ["lossStreak"] = 2, ["createdAt"] = "2025-01-31T09:05:00Z", ["updatedAt"] = "2025-01-31T09:05:00Z" },
        ["loadout"] = new JsonObject { ["playerId"] = PlayerId, ["wardenId"] = "equalizer", ["wardenSkinId"] = " ember ", ["updatedAt"] = "2025-01-31T09:05:00Z" },
    };

    /// <summary>
    /// The defaults form a session the client accepts. The token and expiry are parameters because
    /// a blank token or an expiry of 0 must each make the whole confirmation reply invalid.
    /// </summary>
    private static JsonObject SessionJson(string userId, string accessToken = "at", long expiresAt = 2000000000) => new()
    {
        ["accessToken"] = accessToken,
        ["refreshToken"] = "rt",
        ["expiresAt"] = expiresAt,
        ["userId"] = userId,
        ["isAnonymous"] = true,
    };

    /// <summary>
    /// Leaves out the optional lastError and completedAt, which the test of action rules adds as
    /// blanks. The status is passed as raw text so that a wrongly cased word such as "Pending" can
    /// be sent.
    /// </summary>
    private static JsonObject Action(string status) => new()
    {
        ["actionId"] = "aaaaaaaa-0000-0000-0000-000000000009",
        ["playerId"] = PlayerId,
        ["actionType"] = "return_to_guest",
        ["status"] = status,
        ["executeAfter"] = "2025-02-01T00:00:00Z",
        ["attemptCount"] = 0,
        ["createdAt"] = "2025-01-31T09:05:00Z",
        ["updatedAt"] = "2025-01-31T09:05:00Z",
    };
}
