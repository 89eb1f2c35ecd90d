/*
 * Tests linking an email address to a guest account, and signing in by email, through
 * AccountAccessClient. The first tests run against the services of StandInFixture: they request a
 * code, read it from the host's mailbox, verify it and carry the session on to the account and
 * auth clients. The others give the client a StubHttpClient with a set reply, and pin the request
 * text, the headers, the checks made before sending and the failure reported for each kind of
 * reply.
 */
using System.Text.Json.Nodes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

/// <summary>
/// The xUnit collection shares one fixture among its tests and does not run them in parallel.
/// Because the mailbox outlives a test, addresses written here contain a new Guid, so that a code
/// from another test cannot be picked up.
/// </summary>
[Collection(StandInCollection.Name)]
public sealed class AccountAccessClientTests
{
    /// <summary>
    /// A constant because attribute arguments need one. It has to name the same user as
    /// AccountClientTests.Session, or the link replies expected to succeed would be rejected.
    /// </summary>
    private const string UserId = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private readonly StandInFixture services;

    public AccountAccessClientTests(StandInFixture services) => this.services = services;

    [Fact]
    public async Task LinkingMakesTheSameUserNonAnonymousThroughBothServices()
    {
        var (guest, before) = await services.NewGuestAsync();
        // Mixed case here and padding in the request below check that the address is normalised on
        // the way. The account ends up with the lower-case form.
        var email = $"Link-{Guid.NewGuid():N}@Example.Test";
        var access = services.Access();
        await access.RequestEmailLinkOtpAsync(guest, "  " + email + " ", CancellationToken.None);
        var code = services.Host.Mailbox.LatestCode(email);
        Assert.NotNull(code);

        var linked = await access.VerifyEmailLinkOtpAsync(guest, email, " " + code + " ", CancellationToken.None);
        Assert.Equal((guest.UserId, false), (linked.UserId, linked.IsAnonymous));
        // The session lasts about an hour. The range allows 100 seconds for a slow run and one
        // second for rounding at the upper end.
        Assert.InRange(linked.ExpiresAtUnixSeconds - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 3500, 3601);

        var account = await services.Account().BootstrapAsync(linked, CancellationToken.None);
        // Linking upgrades the guest in place: the player id from before the link must survive, or
        // the guest's progress would be left on another account.
        Assert.Equal(before.Player.PlayerId, account.Player.PlayerId);
        Assert.False(account.Player.IsAnonymous);
        Assert.Matches("^[0-9]{9}$", account.Player.PlayerCode);
        Assert.Equal(email.ToLowerInvariant(), account.Player.Email);

        // The anonymous flag stays off across refreshes.
        var refreshed = await services.Auth().RefreshSessionAsync(linked.RefreshToken, CancellationToken.None);
        Assert.False(refreshed.IsAnonymous);
        Assert.False((await services.Account().BootstrapAsync(refreshed, CancellationToken.None)).Player.IsAnonymous);

        // A code is single use.
        var reused = await Assert.ThrowsAsync<AccountClientException>(() => access.VerifyEmailLinkOtpAsync(guest, email, code, CancellationToken.None));
        // The reused code is well formed, so the 400 comes from the service and not from the
        // client's own input check.
        Assert.Equal((AccountClientFailure.Rejected, 400L, ""), (reused.Failure, reused.StatusCode, reused.ErrorCode));
    }

    [Fact]
    public async Task SigningInOnAnotherDeviceReachesTheSameAccount()
    {
        var (linked, email) = await services.NewLinkedAsync();
        var access = services.Access();
        // The code is requested with the upper-case address and then found and verified with the
        // original one, so both spellings must lead to the same account.
        await access.RequestEmailLoginOtpAsync(email.ToUpperInvariant(), CancellationToken.None);
        var session = await access.VerifyEmailLoginOtpAsync(email, services.Host.Mailbox.LatestCode(email), CancellationToken.None);
        Assert.Equal((linked.UserId, false), (session.UserId, session.IsAnonymous));
        // Signing in opens a session of its own instead of handing out the refresh token of the
        // linked one.
        Assert.NotEqual(linked.RefreshToken, session.RefreshToken);

        // An unknown address gets the same quiet answer and no code.
        var stranger = $"nobody-{Guid.NewGuid():N}@example.test";
        await access.RequestEmailLoginOtpAsync(stranger, CancellationToken.None);
        Assert.Null(services.Host.Mailbox.LatestCode(stranger));
        // Six digits pass the client's format check, so this refusal is the service's answer.
        var refused = await Assert.ThrowsAsync<AccountClientException>(() => access.VerifyEmailLoginOtpAsync(stranger, "123456", CancellationToken.None));
        Assert.Equal(AccountClientFailure.Rejected, refused.Failure);
    }

    [Fact]
    public async Task AnAddressCanBeLinkedToOneAccountOnly()
    {
        var (_, email) = await services.NewLinkedAsync();
        var (guest, _) = await services.NewGuestAsync();

        // The request is answered as for a free address; only the address's owner, holding the code, learns it is taken.
        await services.Access().RequestEmailLinkOtpAsync(guest, email, CancellationToken.None);
        // The code must be read after the request, since LatestCode returns the newest one for the
        // address. Status 409 tells a taken address from a bad code, which gives 400.
        var taken = await Assert.ThrowsAsync<AccountClientException>(() => services.Access().VerifyEmailLinkOtpAsync(guest, email, services.Host.Mailbox.LatestCode(email), CancellationToken.None));
        Assert.Equal((AccountClientFailure.Rejected, 409L), (taken.Failure, taken.StatusCode));
    }

    /// <summary>
    /// The address is trimmed and lower-cased, the code only trimmed. Bodies are compared as text,
    /// so the order of the properties counts too.
    /// </summary>
    [Theory]
    [InlineData("  Mixed.Case@Example.TEST ", "123456", "{\"email\":\"mixed.case@example.test\",\"otp\":\"123456\"}")]
    [InlineData("a@b.c", " 654321 ", "{\"email\":\"a@b.c\",\"otp\":\"654321\"}")]
    public async Task VerifyBodiesAreNormalised(string email, string otp, string body)
    {
        var stub = new StubHttpClient(200, Envelope(UserId, anonymous: false));
        await new AccountAccessClient("https://api.example.test/any/path/", stub).VerifyEmailLoginOtpAsync(email, otp, CancellationToken.None);
        var request = Assert.Single(stub.Requests);
        // The path of the base URL is kept and its trailing slash does not double up with the
        // route.
        Assert.Equal(("https://api.example.test/any/path/account/email/login/verify", body), (request.Url, request.Body));
        Assert.Equal(["Content-Type", "Accept"], request.Headers.Keys);
    }

    [Fact]
    public async Task LinkCallsCarryTheSessionAndLoginCallsDoNot()
    {
        // A 204 without a body counts as success for both request calls, as they have no session
        // to read.
        var stub = new StubHttpClient(204, "");
        var access = new AccountAccessClient("https://api.example.test/vask-krevlin", stub);
        await access.RequestEmailLinkOtpAsync(AccountClientTests.Session(), "a@b.c", CancellationToken.None);
        await access.RequestEmailLoginOtpAsync("a@b.c", CancellationToken.None);
        Assert.Equal(["Content-Type", "Accept", "Authorization"], stub.Requests[0].Headers.Keys);
        Assert.Equal("{\"email\":\"a@b.c\"}", stub.Requests[0].Body);
        Assert.EndsWith("/account/email/link/request", stub.Requests[0].Url);
        Assert.Equal(["Content-Type", "Accept"], stub.Requests[1].Headers.Keys);
    }

    /// <summary>
    /// Covers a missing address and codes that are too short, too long, not numeric or empty. The
    /// last row holds six full-width digits, which char.IsDigit would accept, so only ASCII 0 to 9
    /// may pass.
    /// </summary>
    [Theory]
    [InlineData("", "123456")]
    [InlineData("   ", "123456")]
    [InlineData(null, "123456")]
    [InlineData("a@b.c", "12345")]
    [InlineData("a@b.c", "1234567")]
    [InlineData("a@b.c", "12345a")]
    [InlineData("a@b.c", "")]
    [InlineData("a@b.c", "１２３４５６")]
    public async Task LocalInputErrorsAreRejectedBeforeSending(string? email, string otp)
    {
        // The stub would answer with a valid session, so a rejection can only come from the local
        // check. The 400 is set by the client itself, as the empty request list confirms.
        var stub = new StubHttpClient(200, Envelope(UserId, anonymous: false));
        var error = await Assert.ThrowsAsync<AccountClientException>(() => new AccountAccessClient("https://api.example.test", stub).VerifyEmailLoginOtpAsync(email, otp, CancellationToken.None));
        Assert.Equal((AccountClientFailure.Rejected, 400L, "Account access request was rejected."), (error.Failure, error.StatusCode, error.Message));
        Assert.Empty(stub.Requests);
    }

    [Fact]
    public async Task AddressLengthLimit()
    {
        var stub = new StubHttpClient(204, "");
        var access = new AccountAccessClient("https://api.example.test", stub);
        var longest = new string('a', 248) + "@b.com";
        await access.RequestEmailLoginOtpAsync(longest, CancellationToken.None);
        await Assert.ThrowsAsync<AccountClientException>(() => access.RequestEmailLoginOtpAsync("a" + longest, CancellationToken.None));
        Assert.Single(stub.Requests);
    }

    /// <summary>
    /// User ids are compared without regard to case, so the upper-case row passes. A different
    /// user, or a session that is still anonymous, is rejected with 400 although the reply itself
    /// was a 200.
    /// </summary>
    [Theory]
    [InlineData(UserId, false, null)]
    [InlineData("0F8FAD5B-D9CB-469F-A165-70867728950E", false, null)]
    [InlineData("99999999-9999-4999-8999-999999999999", false, AccountClientFailure.Rejected)]
    [InlineData(UserId, true, AccountClientFailure.Rejected)]
    public async Task ALinkMustStayWithTheSameUser(string replyUser, bool anonymous, AccountClientFailure? failure)
    {
        var access = new AccountAccessClient("https://api.example.test", new StubHttpClient(200, Envelope(replyUser, anonymous)));
        var call = access.VerifyEmailLinkOtpAsync(AccountClientTests.Session(anonymous: true), "a@b.c", "123456", CancellationToken.None);
        if (failure == null)
        {
            // The id is returned as the reply spelled it, not lower-cased.
            Assert.Equal(replyUser, (await call).UserId);
        }
        else
        {
            Assert.Equal((failure.Value, 400L), await ErrorOf(call));
        }
    }

    /// <summary>
    /// A login has to end in a linked account, so an anonymous session is refused even in a
    /// well-formed 200 reply.
    /// </summary>
    [Fact]
    public async Task AnAnonymousLoginIsRejected() =>
        Assert.Equal((AccountClientFailure.Rejected, 400L), await ErrorOf(new AccountAccessClient("https://api.example.test", new StubHttpClient(200, Envelope(UserId, anonymous: true))).VerifyEmailLoginOtpAsync("a@b.c", "123456", CancellationToken.None)));

    /// <summary>
    /// The first number goes to the stub as its result, and the last column is the status reported
    /// to the caller. A 200 reply with broken JSON, an empty body, a blank or pre-1970 expiry, or a
    /// user id that is no GUID becomes InvalidResponse and keeps its 200. In the rows with result 3
    /// the status decides the failure.
    /// </summary>
    [Theory]
    [InlineData(1, 200, "not json", AccountClientFailure.InvalidResponse, 200L)]
    [InlineData(1, 200, "{\"session\":{\"accessToken\":\"a\",\"refreshToken\":\"r\",\"userId\":\"" + UserId + "\",\"expiresAt\":\"\"}}", AccountClientFailure.InvalidResponse, 200L)]
    [InlineData(1, 200, "{\"session\":{\"accessToken\":\"a\",\"refreshToken\":\"r\",\"userId\":\"" + UserId + "\",\"expiresAt\":\"1969-01-01T00:00:00Z\"}}", AccountClientFailure.InvalidResponse, 200L)]
    [InlineData(1, 200, "{\"session\":{\"accessToken\":\"a\",\"refreshToken\":\"r\",\"userId\":\"bad\",\"expiresAt\":\"2030-01-01T00:00:00Z\"}}", AccountClientFailure.InvalidResponse, 200L)]
    [InlineData(1, 200, "", AccountClientFailure.InvalidResponse, 200L)]
    [InlineData(2, 0, "", AccountClientFailure.Network, 0L)]
    [InlineData(4, 200, "{}", AccountClientFailure.InvalidResponse, 200L)]
    [InlineData(3, 401, "{\"error\":\"unauthorized\"}", AccountClientFailure.Unauthorized, 401L)]
    [InlineData(3, 429, "", AccountClientFailure.RateLimited, 429L)]
    [InlineData(3, 500, "", AccountClientFailure.Server, 500L)]
    [InlineData(3, 409, "", AccountClientFailure.Rejected, 409L)]
    public async Task VerifyFailures(int result, long status, string body, AccountClientFailure failure, long reported)
    {
        var access = new AccountAccessClient("https://api.example.test", new StubHttpClient(status, body, result));
        var error = await Assert.ThrowsAsync<AccountClientException>(() => access.VerifyEmailLoginOtpAsync("a@b.c", "123456", CancellationToken.None));
        // ErrorCode stays empty in every row, including the 401 whose body has an "error"
        // property.
        Assert.Equal((failure, reported, ""), (error.Failure, error.StatusCode, error.ErrorCode));
    }

    [Fact]
    public async Task ExpiryTextBecomesUnixSeconds()
    {
        // 02:00 at offset +02:00 is midnight UTC. Ignoring the offset would put the expiry 7200
        // seconds too late.
        var body = new JsonObject { ["session"] = new JsonObject { ["accessToken"] = "a", ["refreshToken"] = "r", ["userId"] = UserId, ["expiresAt"] = "2030-01-01T02:00:00+02:00", ["isAnonymous"] = false } };
        var session = await new AccountAccessClient("https://api.example.test", new StubHttpClient(200, body.ToJsonString())).VerifyEmailLoginOtpAsync("a@b.c", "123456", CancellationToken.None);
        Assert.Equal(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), session.ExpiresAtUnixSeconds);
    }

    /// <summary>
    /// The constructor itself refuses a bad URL, before any call is made. StartsWith is used
    /// because ArgumentException can append the parameter name to its message.
    /// </summary>
    [Theory]
    [InlineData("http://api.example.test", "API base URL must use HTTPS.")]
    [InlineData("https://u@api.example.test", "API base URL must not contain credentials, a query, or a fragment.")]
    [InlineData("https://api.example.test/#x", "API base URL must not contain credentials, a query, or a fragment.")]
    [InlineData(" ", "API base URL is invalid.")]
    [InlineData("/api", "API base URL is invalid.")]
    public void BaseUrlRules(string url, string message) =>
        Assert.StartsWith(message, Assert.Throws<ArgumentException>(() => new AccountAccessClient(url, new StubHttpClient(200, "{}"))).Message);

    /// <summary>
    /// Takes a call that has already started and awaits it inside ThrowsAsync, which fails the test
    /// if the call succeeds or throws another type, derived ones included.
    /// </summary>
    private static async Task<(AccountClientFailure, long)> ErrorOf(Task call)
    {
        var error = await Assert.ThrowsAsync<AccountClientException>(() => call);
        return (error.Failure, error.StatusCode);
    }

    /// <summary>
    /// Builds the reply of a successful verification. Only the user id and the anonymous flag vary,
    /// so a rejected reply can be traced to one of those two.
    /// </summary>
    private static string Envelope(string userId, bool anonymous) =>
        new JsonObject { ["session"] = new JsonObject { ["accessToken"] = "a", ["refreshToken"] = "r", ["expiresAt"] = "2030-01-01T00:00:00.0000000Z", ["userId"] = userId, ["isAnonymous"] = anonymous } }.ToJsonString();
}
