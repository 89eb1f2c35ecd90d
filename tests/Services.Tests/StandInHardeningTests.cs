using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

/// <summary>Requests an attacker or an unlucky client sends, answered by the stand-in without a server fault.</summary>
[Collection(StandInCollection.Name)]
public sealed class StandInHardeningTests
{
    /// <summary>
    /// Must equal the JwtSecret set in StandInFixture.Options. Otherwise the tokens from Sign would
    /// fail on their signature, and the expiry test would pass without testing the expiry.
    /// </summary>
    private const string Secret = "test-secret-that-is-long-enough-for-hs256-signing";
    private readonly StandInFixture services;

    public StandInHardeningTests(StandInFixture services) => this.services = services;

    /// <summary>
    /// A row holds the method, the path, the body and whether to send a token. Two bad texts times
    /// eight requests give 16 cases.
    /// </summary>
    public static TheoryData<string, string, string, bool> BadText()
    {
        var data = new TheoryData<string, string, string, bool>();
        // A lone escaped surrogate, and a raw 0xFF byte (written as \xFF and replaced when sending).
        foreach (var bad in new[] { "\\ud800", "\xFF" })
        {
            // The bad text is joined on and not written inside the literal, because a C# \x escape
            // takes up to four hex digits and would swallow a following letter such as the a in
            // "\xFFa".
            data.Add("POST", "/auth/v1/token?grant_type=refresh_token", "{\"refresh_token\":\"r" + bad + "\"}", false);
            data.Add("POST", "/auth/v1/signup", "{\"data\":{\"name\":\"" + bad + "\"}}", false);
            data.Add("PATCH", "/vask-krevlin/account/profile", "{\"displayName\":\"N" + bad + "\",\"displayNameUpdatedAt\":\"\",\"profileIconId\":\"\",\"profileBorderId\":\"\"}", true);
            data.Add("POST", "/vask-krevlin/account/delete/confirm", "{\"otp\":\"1" + bad + "\"}", true);
            data.Add("POST", "/vask-krevlin/account/email/link/request", "{\"email\":\"a" + bad + "@b.c\"}", true);
            data.Add("POST", "/vask-krevlin/account/email/login/request", "{\"email\":\"a" + bad + "@b.c\"}", false);
            data.Add("POST", "/vask-krevlin/account/email/login/verify", "{\"email\":\"a@b.c\",\"otp\":\"12345" + bad + "\"}", false);
            // Here the bad text sits in a property name, which has to be checked just like a
            // value.
            data.Add("POST", "/vask-krevlin/account/bootstrap", "{\"x" + bad + "\":1}", true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BadText))]
    public async Task TextThatIsNotUnicodeIsABadRequest(string method, string path, string body, bool signedIn)
    {
        var (session, _) = await services.NewGuestAsync();
        using var http = Raw(services.Host);
        // Sent as bytes, since StringContent would encode U+00FF as a valid two-byte character and
        // the raw 0xFF would never reach the host.
        using var request = new HttpRequestMessage(new HttpMethod(method), Url(services.Host, path)) { Content = new ByteArrayContent(Bytes(body)) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add("apikey", StandInFixture.PublishableKey);
        // With a token on the guarded routes the request gets past the sign-in check, so the
        // answer is about the body and not a 401.
        if (signedIn)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.AccessToken);
        }

        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The two route families name the field differently: error_code under /auth, error under
        // the account routes.
        Assert.True(reply.RootElement.TryGetProperty(path.StartsWith("/auth", StringComparison.Ordinal) ? "error_code" : "error", out _));
    }

    /// <summary>
    /// The expiry values are a number in quotes, a null, an array, and a number far beyond the
    /// range of a 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("\"9999999999\"")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("9.5e99")]
    public async Task ASignedTokenWithAStrangeExpiryIsUnauthorized(string exp)
    {
        var (session, _) = await services.NewGuestAsync();
        // The user is real and the signature is right, so the expiry is the only thing wrong. The
        // text is inserted as raw JSON, so the quoted case really becomes a string in the payload.
        var token = Sign($"{{\"sub\":\"{session.UserId}\",\"exp\":{exp}}}");
        // The session has an expiry field of its own, set to an ordinary future value; the strange
        // one exists only inside the token.
        var forged = new AuthSession(token, "r", 2_000_000_000, session.UserId, true);
        var denied = await Assert.ThrowsAsync<AccountClientException>(() => services.Account().BootstrapAsync(forged, CancellationToken.None));
        Assert.Equal((401L, "unauthorized"), (denied.StatusCode, denied.ErrorCode));
    }

    [Theory]
    [InlineData("/vask-krevlin/account/email/login/request", "text/plain", "error")]
    [InlineData("/vask-krevlin/account/email/login/request", "application/x-www-form-urlencoded", "error")]
    [InlineData("/vask-krevlin/account/email/login/request", null, "error")]
    [InlineData("/auth/v1/signup", "text/plain", "error_code")]
    public async Task BodiesThatAreNotJsonByTypeAreRefused(string path, string? type, string errorKey)
    {
        using var http = Raw(services.Host);
        // One body serves both routes: the login request reads the address, and the sign-up takes
        // the data object.
        using var request = new HttpRequestMessage(HttpMethod.Post, Url(services.Host, path)) { Content = new ByteArrayContent(Bytes("{\"email\":\"a@b.c\",\"data\":{}}")) };
        // A null type sends the bytes with no Content-Type header at all, which must be refused as
        // well.
        request.Content.Headers.ContentType = type == null ? null : new MediaTypeHeaderValue(type);
        request.Headers.Add("apikey", StandInFixture.PublishableKey);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.True(reply.RootElement.TryGetProperty(errorKey, out _));

        // JSON with a charset is JSON.
        using var json = new HttpRequestMessage(HttpMethod.Post, Url(services.Host, path)) { Content = new StringContent("{\"email\":\"a@b.c\",\"data\":{}}", Encoding.UTF8, "application/json") };
        json.Headers.Add("apikey", StandInFixture.PublishableKey);
        using var accepted = await http.SendAsync(json);
        Assert.True(accepted.IsSuccessStatusCode, accepted.StatusCode.ToString());

        // A read without a body is not judged by its declared type.
        using var read = new HttpRequestMessage(HttpMethod.Get, Url(services.Host, "/vask-krevlin/account/destructive/status")) { Content = new ByteArrayContent([]) };
        read.Content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        using var unauthorized = await http.SendAsync(read);
        // The request has no token, so 401 shows that it got past the content-type check to the
        // sign-in check.
        Assert.Equal(HttpStatusCode.Unauthorized, unauthorized.StatusCode);
    }

    [Fact]
    public async Task AServerFaultIsAnsweredInShapeAndLogged()
    {
        // Uses a host of its own, because the broken mailbox would spoil code delivery for every
        // test sharing the fixture.
        var directory = Path.Combine(Path.GetTempPath(), "vask-fault-" + Guid.NewGuid().ToString("N"));
        var log = new List<string>();
        // The mailbox cannot be written: a folder stands where its file goes.
        Directory.CreateDirectory(Path.Combine(directory, ServiceFiles.MailboxFileName));
        // Request logging is off, so the fault is the one thing expected in the log, as
        // Assert.Single requires below.
        var options = new StandInOptions { Port = 0, DataDirectory = directory, PublishableKey = "pk", LogRequests = false, LogSink = line => { lock (log) log.Add(line); } };
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            await using var host = await StandInHost.StartAsync(options);
            var http = StandInFixture.ClientFor(host);
            var guest = await new SupabaseAuthClient(host.AuthUrl, "pk", http).SignInAnonymouslyAsync(CancellationToken.None);
            var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer " + guest.AccessToken, ["Content-Type"] = "application/json" };
            // Goes through the exchange directly, since the account client would turn the 500 into
            // an exception and the test compares the exact body.
            var response = await http.SendAsync(new JsonHttpRequest(host.ApiBaseUrl + "/account/email/link/request", "POST", "{\"email\":\"secret-address@example.test\"}", 15, headers), CancellationToken.None);
            // The full body is compared, so any exception detail added to the answer fails the
            // test.
            Assert.Equal((500L, "{\"error\":\"internal_error\"}"), (response.StatusCode, response.Body));

            string[] lines;
            // The sink may be called from a host thread, so the list is copied under the lock that
            // guards its writes.
            lock (log) lines = log.ToArray();
            var line = Assert.Single(lines);
            Assert.StartsWith("[StandInServices] POST /vask-krevlin/account/email/link/request -> 500", line);
            Assert.DoesNotContain("secret-address", line);
            Assert.DoesNotContain(guest.AccessToken, line);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// A plain client that trusts the host's certificate but does no JSON or error mapping, so
    /// tests see status, headers and body as sent. The caller disposes it.
    /// </summary>
    internal static HttpClient Raw(StandInHost host) =>
        new(BackendHttpTransport.CreateHandler(DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, host.HostNames)));

    /// <summary>
    /// Paths outside /auth already start with /vask-krevlin, which ApiBaseUrl includes too, so the
    /// address is built from host name and port to avoid doubling that prefix.
    /// </summary>
    internal static string Url(StandInHost host, string path) =>
        path.StartsWith("/auth", StringComparison.Ordinal) ? host.AuthUrl + path : $"https://{host.Options.ApiHost}:{host.Port}{path}";

    /// <summary>UTF-8 of the text, except that U+00FF stands for a raw 0xFF byte.</summary>
    private static byte[] Bytes(string text)
    {
        // For example, "a", U+00FF, "b" splits into "a" and "b" and comes out as the bytes 61 FF
        // 62.
        var parts = text.Split('\xFF');
        var bytes = new List<byte>();
        for (var i = 0; i < parts.Length; i++)
        {
            // Adds the raw byte only between parts, so text without U+00FF passes through as plain
            // UTF-8.
            if (i > 0) bytes.Add(0xFF);
            bytes.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }

        return bytes.ToArray();
    }

    /// <summary>
    /// Builds a JWT signed with HS256: the encoded header and payload joined by a dot, then the
    /// HMAC of exactly that text. The payload is not checked, so a test can put any claim value in
    /// it.
    /// </summary>
    private static string Sign(string payload)
    {
        // JWT uses the URL form of Base64 without padding: the bytes FB FF give +/8= in plain
        // Base64 and -_8 here.
        static string Url64(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var unsigned = Url64(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}")) + "." + Url64(Encoding.UTF8.GetBytes(payload));
        return unsigned + "." + Url64(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), Encoding.ASCII.GetBytes(unsigned)));
    }
}

/// <summary>A clock the test moves by hand; background loops of the services read it too.</summary>
internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// The test thread and the host's threads share the time, and a DateTimeOffset is too large to
    /// be read or written in one step, so both sides take this lock.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Starts at the real time and then stands still until Advance is called.
    /// </summary>
    private DateTimeOffset now = DateTimeOffset.UtcNow;

    /// <summary>
    /// Only the current time is replaced. Timers and timestamps taken from this provider still
    /// follow the system clock, so Advance does not fire them.
    /// </summary>
    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
        {
            return now;
        }
    }

    public void Advance(TimeSpan step)
    {
        lock (gate)
        {
            now += step;
        }
    }
}

/// <summary>
/// Runs apart from the shared fixture, because moving the clock needs a host that no other test is
/// using.
/// </summary>
public sealed class DeletedAccountTests
{
    [Fact]
    public async Task ADeletedAccountsTokensAreRefusedAndItsAddressIsFreedWhenTheDeletionFallsDue()
    {
        var directory = Path.Combine(Path.GetTempPath(), "vask-deleted-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        // Deletions fall due after 60 seconds, and the zero resend wait lets several codes be
        // requested for one address while the clock stands still.
        var options = new StandInOptions { Port = 0, DataDirectory = directory, PublishableKey = "pk", LogRequests = false, DeleteDelaySeconds = 60, OtpResendSeconds = 0, Clock = clock };
        try
        {
            await using var host = await StandInHost.StartAsync(options);
            var http = StandInFixture.ClientFor(host);
            var auth = new SupabaseAuthClient(host.AuthUrl, "pk", http);
            var account = new AccountClient(host.ApiBaseUrl, http);
            var access = new AccountAccessClient(host.ApiBaseUrl, http);
            async Task<AuthSession> Guest()
            {
                var session = await auth.SignInAnonymouslyAsync(CancellationToken.None);
                await account.BootstrapAsync(session, CancellationToken.None);
                return session;
            }

            // A guest whose deletion has fallen due: its old token neither links an address nor reaches the account.
            var guest = await Guest();
            await account.RequestDeleteAccountAsync(guest, CancellationToken.None);
            await account.ConfirmDeleteAccountAsync(guest, "", CancellationToken.None);
            // One second past the delay, with no call by the guest in between.
            clock.Advance(TimeSpan.FromSeconds(61));
            var link = await Assert.ThrowsAsync<AccountClientException>(() => access.RequestEmailLinkOtpAsync(guest, "after-delete@example.test", CancellationToken.None));
            Assert.Equal((AccountClientFailure.Unauthorized, 401L), (link.Failure, link.StatusCode));
            var profile = await Assert.ThrowsAsync<AccountClientException>(() => account.UpdateProfileAsync(guest, "Ghost", clock.GetUtcNow(), CancellationToken.None));
            Assert.Equal(401L, profile.StatusCode);
            var gone = await Assert.ThrowsAsync<AccountClientException>(() => account.BootstrapAsync(guest, CancellationToken.None));
            // Bootstrap answers differently from the other calls: 404 with account_not_found,
            // where linking and profile changes give 401.
            Assert.Equal((404L, "account_not_found"), (gone.StatusCode, gone.ErrorCode));
            // The refresh token has to be dead too, or the deleted guest could obtain a new access
            // token.
            await Assert.ThrowsAsync<AuthClientException>(() => auth.RefreshSessionAsync(guest.RefreshToken, CancellationToken.None));

            // A linked account whose deletion falls due while its player is away frees the address for another.
            const string email = "reused@example.test";
            var owner = await Guest();
            await access.RequestEmailLinkOtpAsync(owner, email, CancellationToken.None);
            // Linking returns a new session, which replaces the guest's so that the deletion below
            // is made by the linked account.
            owner = await access.VerifyEmailLinkOtpAsync(owner, email, host.Mailbox.LatestCode(email), CancellationToken.None);
            await account.RequestDeleteAccountAsync(owner, CancellationToken.None);
            // Reads the mailbox again after the deletion request, whose code is now the latest;
            // the linking code was used up above.
            await account.ConfirmDeleteAccountAsync(owner, host.Mailbox.LatestCode(email), CancellationToken.None);
            // The owner makes no call after this, so the address has to be freed by the passing of
            // time alone.
            clock.Advance(TimeSpan.FromSeconds(61));

            var newcomer = await Guest();
            await access.RequestEmailLinkOtpAsync(newcomer, email, CancellationToken.None);
            var linked = await access.VerifyEmailLinkOtpAsync(newcomer, email, host.Mailbox.LatestCode(email), CancellationToken.None);
            // Linking keeps the newcomer's user id, so the address was attached to that account
            // and did not revive the deleted one.
            Assert.Equal(newcomer.UserId, linked.UserId);
            await access.RequestEmailLoginOtpAsync(email, CancellationToken.None);
            var signedIn = await access.VerifyEmailLoginOtpAsync(email, host.Mailbox.LatestCode(email), CancellationToken.None);
            // Signing in by the address must now lead to its new holder.
            Assert.Equal(newcomer.UserId, signedIn.UserId);
            // The former owner's token stays refused even though the address is in use again.
            Assert.Equal(401L, (await Assert.ThrowsAsync<AccountClientException>(() => account.UpdateProfileAsync(owner, "Ghost", clock.GetUtcNow(), CancellationToken.None))).StatusCode);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}

public sealed class OneTimeCodeLimitTests
{
    [Fact]
    public async Task WrongCodesUseUpTheirCodeAndAreLimitedPerClientWhetherOrNotACodeExists()
    {
        var directory = Path.Combine(Path.GetTempPath(), "vask-otp-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        // Allows 12 wrong codes per client and keeps the default resend wait, which the 429 below
        // depends on.
        var options = new StandInOptions { Port = 0, DataDirectory = directory, PublishableKey = "pk", LogRequests = false, Clock = clock, OtpMaxFailuresPerClient = 12 };
        try
        {
            await using var host = await StandInHost.StartAsync(options);
            var http = StandInFixture.ClientFor(host);
            var guest = await new SupabaseAuthClient(host.AuthUrl, "pk", http).SignInAnonymouslyAsync(CancellationToken.None);
            await new AccountClient(host.ApiBaseUrl, http).BootstrapAsync(guest, CancellationToken.None);
            var access = new AccountAccessClient(host.ApiBaseUrl, http);
            const string email = "limit@example.test";
            // Turns the outcome into a value: null when the code is accepted, otherwise the
            // failure and status, so refusals can be compared in one assertion.
            async Task<(AccountClientFailure, long)?> Verify(string address, string code)
            {
                try
                {
                    await access.VerifyEmailLinkOtpAsync(guest, address, code, CancellationToken.None);
                    return null;
                }
                catch (AccountClientException e)
                {
                    return (e.Failure, e.StatusCode);
                }
            }

            await access.RequestEmailLinkOtpAsync(guest, email, CancellationToken.None);
            var code = host.Mailbox.LatestCode(email)!;
            var wrong = code == "000000" ? "111111" : "000000";
            // Five wrong guesses use up the code; they also count as failures 1 to 5 for this
            // client.
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal((AccountClientFailure.Rejected, 400L), await Verify(email, wrong));
            }

            // The guessed-at code is dead, even when right, and no new code comes before the resend wait.
            Assert.Equal((AccountClientFailure.Rejected, 400L), await Verify(email, code));
            // Using up a code does not shorten the wait, so guessing cannot be continued by simply
            // asking for another code.
            var resend = await Assert.ThrowsAsync<AccountClientException>(() => access.RequestEmailLinkOtpAsync(guest, email, CancellationToken.None));
            Assert.Equal(429L, resend.StatusCode);

            // Addresses that were never asked for count against the client: 5 + 1 + 5 wrong here, then 1 more.
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal((AccountClientFailure.Rejected, 400L), await Verify("never-asked@example.test", wrong));
            }

            // Failure 12 still gets the ordinary 400, since the limit allows 12.
            Assert.Equal((AccountClientFailure.Rejected, 400L), await Verify("third@example.test", wrong));
            // Attempt 13 is over the limit, even though this address has had no attempt before, so
            // the count follows the client and not the address.
            Assert.Equal((AccountClientFailure.RateLimited, 429L), await Verify("fourth@example.test", wrong));

            // Once the resend wait and the client's window have passed, a fresh code for the guessed-at address works.
            clock.Advance(TimeSpan.FromMinutes(16));
            await access.RequestEmailLinkOtpAsync(guest, email, CancellationToken.None);
            Assert.Null(await Verify(email, host.Mailbox.LatestCode(email)!));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Compares whole answers, since a different status or body would tell a caller whether an
    /// address has an account.
    /// </summary>
    [Fact]
    public async Task KnownAndUnknownAddressesGetTheSameAnswers()
    {
        var directory = Path.Combine(Path.GetTempPath(), "vask-same-" + Guid.NewGuid().ToString("N"));
        var options = new StandInOptions { Port = 0, DataDirectory = directory, PublishableKey = "pk", LogRequests = false };
        try
        {
            await using var host = await StandInHost.StartAsync(options);
            var http = StandInFixture.ClientFor(host);
            var auth = new SupabaseAuthClient(host.AuthUrl, "pk", http);
            var access = new AccountAccessClient(host.ApiBaseUrl, http);
            var owner = await auth.SignInAnonymouslyAsync(CancellationToken.None);
            await access.RequestEmailLinkOtpAsync(owner, "known@example.test", CancellationToken.None);
            // Verifying the link makes this address known to the host; the other one is never
            // linked.
            await access.VerifyEmailLinkOtpAsync(owner, "known@example.test", host.Mailbox.LatestCode("known@example.test"), CancellationToken.None);

            // Sends the same six requests for any address and returns path, status and body of
            // each as one text, so two runs can be compared line by line.
            async Task<string> Answers(string email)
            {
                var seen = new List<string>();
                async Task Send(string path, string body, AuthSession? session)
                {
                    var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json" };
                    // A null session leaves the header out, as for a caller who is not signed in.
                    if (session != null)
                    {
                        headers["Authorization"] = "Bearer " + session.AccessToken;
                    }

                    var response = await http.SendAsync(new JsonHttpRequest(host.ApiBaseUrl + path, "POST", body, 15, headers), CancellationToken.None);
                    seen.Add($"{path} {response.StatusCode} {response.Body}");
                }

                // Each run signs in a guest of its own, so the link requests of one run do not
                // count against the guest of the other.
                var guest = await auth.SignInAnonymouslyAsync(CancellationToken.None);
                // Comes first, to cover a guess made before any sign-in code was requested.
                await Send("/account/email/login/verify", $"{{\"email\":\"{email}\",\"otp\":\"000000\"}}", null);
                await Send("/account/email/login/request", $"{{\"email\":\"{email}\"}}", null);
                // Repeated at once to run into the resend wait, which must also look the same for
                // both addresses.
                await Send("/account/email/login/request", $"{{\"email\":\"{email}\"}}", null);
                await Send("/account/email/login/verify", $"{{\"email\":\"{email}\",\"otp\":\"000000\"}}", null);
                await Send("/account/email/link/request", $"{{\"email\":\"{email}\"}}", guest);
                await Send("/account/email/link/request", $"{{\"email\":\"{email}\"}}", guest);
                return string.Join("\n", seen);
            }

            var known = await Answers("known@example.test");
            var unknown = await Answers("unknown@example.test");
            // An answer may repeat the address it was sent, so the names are made equal before
            // comparing.
            Assert.Equal(known, unknown.Replace("unknown@", "known@", StringComparison.Ordinal));
            // Makes sure the repeated request really was refused, so the comparison covers the
            // rate-limited answer too.
            Assert.Contains("login/request 429", known);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
