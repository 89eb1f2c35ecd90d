using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

/// <summary>
/// xUnit builds a new instance of this class for each test but hands over the one fixture of the
/// collection. Tests in the same collection do not run in parallel with each other.
/// </summary>
[Collection(StandInCollection.Name)]
public sealed class AuthClientTests
{
    /// <summary>
    /// Has to be a constant, because attribute arguments such as those of InlineData and the
    /// default value in SessionBody accept nothing else.
    /// </summary>
    private const string UserId = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private readonly StandInFixture services;

    public AuthClientTests(StandInFixture services) => this.services = services;

    [Fact]
    public async Task SignUpThenRefreshAgainstTheStandIn()
    {
        var auth = services.Auth();
        var session = await auth.SignInAnonymouslyAsync(CancellationToken.None);
        Assert.True(session.IsAnonymous);
        // The id must already be in canonical form, so converting it has to give back the same
        // text.
        Assert.Equal(session.UserId, Engine.Runtime.Uuid.ToCanonical(session.UserId));
        Assert.Equal(3, session.AccessToken.Split('.').Length);
        Assert.InRange(session.ExpiresAtUnixSeconds - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 3500, 3601);

        // This refresh must come before the reuse below, because it is what spends the first
        // token. The user stays the same while the refresh token is replaced.
        var refreshed = await auth.RefreshSessionAsync(session.RefreshToken, CancellationToken.None);
        Assert.Equal(session.UserId, refreshed.UserId);
        Assert.NotEqual(session.RefreshToken, refreshed.RefreshToken);

        // Refresh tokens are single use.
        var reused = await Assert.ThrowsAsync<AuthClientException>(() => auth.RefreshSessionAsync(session.RefreshToken, CancellationToken.None));
        Assert.Equal(AuthClientFailure.Rejected, reused.Failure);
        Assert.Equal(400, reused.StatusCode);
        Assert.Equal("refresh_token_already_used", reused.ErrorCode);

        // A token the service has not issued gets a different code from one that is already spent.
        var unknown = await Assert.ThrowsAsync<AuthClientException>(() => auth.RefreshSessionAsync("not-a-token", CancellationToken.None));
        Assert.Equal("refresh_token_not_found", unknown.ErrorCode);
    }

    [Fact]
    public async Task AWrongPublishableKeyIsRejected()
    {
        // The address is the working one, so the key is the only reason for the refusal.
        var auth = new SupabaseAuthClient(services.Host.AuthUrl, "wrong-key", services.Client());
        var error = await Assert.ThrowsAsync<AuthClientException>(() => auth.SignInAnonymouslyAsync(CancellationToken.None));
        Assert.Equal(AuthClientFailure.Rejected, error.Failure);
        Assert.Equal(401, error.StatusCode);
        Assert.Equal("invalid_api_key", error.ErrorCode);
    }

    [Fact]
    public async Task RequestsCarryTheHeadersAndBodiesInOrder()
    {
        // One stub answers both calls with the same body and records them in order: Requests[0] is
        // the sign-up and Requests[1] the refresh.
        var stub = new StubHttpClient(200, SessionBody(expiresAt: 2000000000));
        // The three trailing slashes must be trimmed, or the expected addresses below would
        // contain extra ones before auth/v1.
        var auth = new SupabaseAuthClient("https://proj.example.test///", "pk", stub);
        await auth.SignInAnonymouslyAsync(CancellationToken.None);
        await auth.RefreshSessionAsync("rt", CancellationToken.None);

        Assert.Equal("https://proj.example.test/auth/v1/signup", stub.Requests[0].Url);
        Assert.Equal("{\"data\":{}}", stub.Requests[0].Body);
        Assert.Equal("https://proj.example.test/auth/v1/token?grant_type=refresh_token", stub.Requests[1].Url);
        Assert.Equal("{\"refresh_token\":\"rt\"}", stub.Requests[1].Body);
        Assert.All(stub.Requests, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal(15, r.TimeoutSeconds);
            // Sequences are compared in order, so moving a header fails the test just as dropping
            // one does.
            Assert.Equal(["apikey", "Authorization", "Content-Type", "Accept"], r.Headers.Keys);
            // The publishable key is also the bearer value, on the refresh as well: that call
            // proves itself by the refresh token in its body, not by an access token.
            Assert.Equal("Bearer pk", r.Headers["Authorization"]);
        });
    }

    /// <summary>
    /// Status and transport result together choose the failure. Not every 4xx is a rejection: 429
    /// has its own kind, and 404 counts as an unexpected response. A 200 still fails when the
    /// result is 4.
    /// </summary>
    [Theory]
    [InlineData(500, 3, AuthClientFailure.Server, "Authentication service failed.")]
    [InlineData(503, 3, AuthClientFailure.Server, "Authentication service failed.")]
    [InlineData(400, 3, AuthClientFailure.Rejected, "Authentication request was rejected.")]
    [InlineData(401, 3, AuthClientFailure.Rejected, "Authentication request was rejected.")]
    [InlineData(403, 3, AuthClientFailure.Rejected, "Authentication request was rejected.")]
    [InlineData(422, 3, AuthClientFailure.Rejected, "Authentication request was rejected.")]
    [InlineData(429, 3, AuthClientFailure.RateLimited, "Authentication was rate limited.")]
    [InlineData(404, 3, AuthClientFailure.InvalidResponse, "Authentication returned an unexpected response.")]
    [InlineData(302, 1, AuthClientFailure.InvalidResponse, "Authentication returned an unexpected response.")]
    [InlineData(0, 2, AuthClientFailure.Network, "Authentication could not reach the server.")]
    [InlineData(200, 4, AuthClientFailure.InvalidResponse, "Authentication response could not be processed.")]
    public async Task FailureModel(long status, int result, AuthClientFailure failure, string message)
    {
        // Each row sends the same readable error code, so whether it reaches the exception depends
        // on the status and result alone.
        var auth = new SupabaseAuthClient("https://p.example.test", "pk", new StubHttpClient(status, "{\"error_code\":\"some_code\"}", result));
        var error = await Assert.ThrowsAsync<AuthClientException>(() => auth.SignInAnonymouslyAsync(CancellationToken.None));
        Assert.Equal(failure, error.Failure);
        Assert.Equal(status, error.StatusCode);
        Assert.Equal(message, error.Message);
        // The code is kept for result 3 and for result 1 with a status other than 200. So the 302
        // row yields some_code, while the rows with results 2 and 4 yield an empty string.
        Assert.Equal(result == 3 || (result == 1 && status != 200) ? "some_code" : string.Empty, error.ErrorCode);
    }

    [Fact]
    public async Task ATransportErrorIsANetworkFailureAndCancellationPassesThrough()
    {
        // The stub throws instead of replying, so there is no status to report and the exception
        // carries 0.
        var broken = new SupabaseAuthClient("https://p.example.test", "pk", new StubHttpClient(_ => throw new InvalidOperationException("boom")));
        var error = await Assert.ThrowsAsync<AuthClientException>(() => broken.SignInAnonymouslyAsync(CancellationToken.None));
        Assert.Equal((AuthClientFailure.Network, 0L, "Authentication transport failed."), (error.Failure, error.StatusCode, error.Message));

        // The stub would answer with a valid session, so the exceptions below can come only from
        // the cancelled token and the blank argument. Cancellation must not be wrapped in an
        // AuthClientException, or callers would take it for a network failure.
        var auth = new SupabaseAuthClient("https://p.example.test", "pk", new StubHttpClient(200, SessionBody()));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => auth.RefreshSessionAsync("rt", new CancellationToken(canceled: true)));
        var blank = await Assert.ThrowsAsync<ArgumentException>(() => auth.RefreshSessionAsync("  ", CancellationToken.None));
        Assert.Equal("refreshToken", blank.ParamName);
    }

    /// <summary>
    /// A usable error_code wins over code. One with a space, or one that is too long, is skipped in
    /// favour of code. A numeric code does not spoil a good error_code, and a body that is not JSON
    /// gives an empty code rather than a parsing error.
    /// </summary>
    [Theory]
    [InlineData("{\"error_code\":\"bad_jwt\",\"code\":\"other\"}", "bad_jwt")]
    [InlineData("{\"error_code\":\"has space\",\"code\":\"fallback\"}", "fallback")]
    [InlineData("{\"error_code\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\",\"code\":\"fallback\"}", "fallback")]
    [InlineData("{\"error_code\":\"weak_password\",\"code\":400}", "weak_password")]
    [InlineData("{\"code\":\"only.code-1\"}", "only.code-1")]
    [InlineData("not json", "")]
    [InlineData("", "")]
    public async Task ErrorCodesAreSanitised(string body, string expected)
    {
        var auth = new SupabaseAuthClient("https://p.example.test", "pk", new StubHttpClient(400, body));
        var error = await Assert.ThrowsAsync<AuthClientException>(() => auth.SignInAnonymouslyAsync(CancellationToken.None));
        Assert.Equal(expected, error.ErrorCode);
    }

    [Fact]
    public async Task ExpiryComesFromExpiresAtThenExpiresIn()
    {
        var now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);
        // The fixed clock makes the result exact. The relative lifetime would give 1,700,000,060,
        // so the expected value shows that expires_at wins.
        var both = new SupabaseAuthClient("https://p.example.test", "pk", new StubHttpClient(200, SessionBody(expiresAt: 1_800_000_000, expiresIn: 60)), 15, () => now);
        Assert.Equal(1_800_000_000, (await both.SignInAnonymouslyAsync(CancellationToken.None)).ExpiresAtUnixSeconds);

        // An expires_at of 0 counts as absent, so the expiry is the clock plus the lifetime:
        // 1,700,000,000 + 3600.
        var relative = new SupabaseAuthClient("https://p.example.test", "pk", new StubHttpClient(200, SessionBody(expiresAt: 0, expiresIn: 3600)), 15, () => now);
        Assert.Equal(1_700_003_600, (await relative.SignInAnonymouslyAsync(CancellationToken.None)).ExpiresAtUnixSeconds);
    }

    /// <summary>
    /// A null message marks a reply that must be accepted. User ids need the hyphenated form, in
    /// either case, without braces or spaces. With both expiry values 0 there is no expiry at all;
    /// 999999999999999 lies beyond the dates .NET can represent; and long.MaxValue seconds cannot
    /// be added to the current time without overflow.
    /// </summary>
    [Theory]
    [InlineData(true, UserId, 2000000000L, 0L, null)]
    [InlineData(false, UserId, 2000000000L, 0L, "Authentication returned an invalid response.")]
    [InlineData(true, "0F8FAD5B-D9CB-469F-A165-70867728950E", 2000000000L, 0L, null)]
    [InlineData(true, "{0f8fad5b-d9cb-469f-a165-70867728950e}", 2000000000L, 0L, "Authentication returned an invalid session.")]
    [InlineData(true, "0f8fad5bd9cb469fa16570867728950e", 2000000000L, 0L, "Authentication returned an invalid session.")]
    [InlineData(true, " 0f8fad5b-d9cb-469f-a165-70867728950e ", 2000000000L, 0L, "Authentication returned an invalid session.")]
    [InlineData(true, UserId, 0L, 0L, "Authentication returned an invalid response.")]
    [InlineData(true, UserId, 999999999999999L, 0L, "Authentication returned an invalid session.")]
    [InlineData(true, UserId, 0L, long.MaxValue, "Authentication returned an invalid expiry.")]
    public async Task SignUpRepliesAreChecked(bool anonymous, string userId, long expiresAt, long expiresIn, string? message)
    {
        var auth = new SupabaseAuthClient("https://p.example.test", "pk", new StubHttpClient(200, SessionBody(userId, anonymous, expiresAt, expiresIn)));
        if (message == null)
        {
            // The comparison is case-sensitive, so the upper-case id must come back as it was
            // sent.
            Assert.Equal(userId, (await auth.SignInAnonymouslyAsync(CancellationToken.None)).UserId);
            return;
        }

        var error = await Assert.ThrowsAsync<AuthClientException>(() => auth.SignInAnonymouslyAsync(CancellationToken.None));
        Assert.Equal((AuthClientFailure.InvalidResponse, 200L, message), (error.Failure, error.StatusCode, error.Message));
    }

    [Fact]
    public async Task ANonAnonymousRefreshIsAccepted()
    {
        // The same reply is refused on sign-up, which must yield a guest. A refresh accepts it,
        // because the session may belong to a full account.
        var auth = new SupabaseAuthClient("https://p.example.test", "pk", new StubHttpClient(200, SessionBody(anonymous: false)));
        Assert.False((await auth.RefreshSessionAsync("rt", CancellationToken.None)).IsAnonymous);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task ReplySizeIsCheckedBeforeParsing(int extra, bool accepted)
    {
        var body = SessionBody();
        // Pads the JSON to the limit plus extra. Dropping the closing brace removes 1 character,
        // the pad field's opening adds 8 and its end adds 2, a net 9, which is why 9 is
        // subtracted. The body stays valid JSON, so only its length can cause the refusal.
        body = body[..^1] + ",\"pad\":\"" + new string('x', SupabaseAuthClient.MaxResponseLength - body.Length - 9 + extra) + "\"}";
        var auth = new SupabaseAuthClient("https://p.example.test", "pk", new StubHttpClient(200, body));
        if (accepted)
        {
            Assert.Equal(SupabaseAuthClient.MaxResponseLength, body.Length);
            await auth.SignInAnonymouslyAsync(CancellationToken.None);
        }
        else
        {
            var error = await Assert.ThrowsAsync<AuthClientException>(() => auth.SignInAnonymouslyAsync(CancellationToken.None));
            Assert.Equal("Authentication response exceeded the allowed size.", error.Message);
        }
    }

    /// <summary>
    /// On Unix, .NET can read a rooted path such as /auth/v1 as an absolute file address, yet it
    /// must still be reported as invalid and not as lacking HTTPS.
    /// </summary>
    [Theory]
    [InlineData("", "Supabase URL is invalid.")]
    [InlineData("not a url", "Supabase URL is invalid.")]
    [InlineData("/auth/v1", "Supabase URL is invalid.")]
    [InlineData("http://p.example.test", "Supabase URL must use HTTPS.")]
    public void ConstructorChecksTheUrl(string url, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => new SupabaseAuthClient(url, "pk", new StubHttpClient(200, "{}")));
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith(message, error.Message);
        Assert.Equal("supabaseUrl", error.ParamName);
    }

    [Fact]
    public void SessionRulesAndRefreshMargin()
    {
        // The session expires at 1000. A five-minute margin moves the refresh point to 1000 - 300
        // = 700, and both limits are inclusive: 700 already needs a refresh and 1000 is already
        // expired.
        var session = new AuthSession("a", "r", 1000, UserId, true);
        Assert.False(session.RequiresRefresh(DateTimeOffset.FromUnixTimeSeconds(699), TimeSpan.FromMinutes(5)));
        Assert.True(session.RequiresRefresh(DateTimeOffset.FromUnixTimeSeconds(700), TimeSpan.FromMinutes(5)));
        Assert.False(session.IsExpired(DateTimeOffset.FromUnixTimeSeconds(999)));
        Assert.True(session.IsExpired(DateTimeOffset.FromUnixTimeSeconds(1000)));
        Assert.Throws<ArgumentOutOfRangeException>(() => session.RequiresRefresh(DateTimeOffset.UnixEpoch, TimeSpan.FromSeconds(-1)));
        Assert.Equal("accessToken", Assert.Throws<ArgumentException>(() => new AuthSession(" ", "r", 1, UserId, true)).ParamName);
        Assert.Equal("refreshToken", Assert.Throws<ArgumentException>(() => new AuthSession("a", "", 1, UserId, true)).ParamName);
        Assert.Equal("expiresAtUnixSeconds", Assert.Throws<ArgumentOutOfRangeException>(() => new AuthSession("a", "r", 0, UserId, true)).ParamName);
        // A trailing newline is a case of its own, because $ in a .NET regular expression also
        // matches just before a final newline.
        Assert.Equal("userId", Assert.Throws<ArgumentException>(() => new AuthSession("a", "r", 1, UserId + "\n", true)).ParamName);
    }

    /// <summary>
    /// Builds a complete session reply whose defaults pass every sign-up check, so a test changes
    /// only the value it is about. Only double quotes in userId are escaped; a backslash or line
    /// break there could make the JSON invalid.
    /// </summary>
    internal static string SessionBody(string userId = UserId, bool anonymous = true, long expiresAt = 2000000000, long expiresIn = 0) =>
        $"{{\"access_token\":\"at.secret.sig\",\"refresh_token\":\"rt-secret\",\"expires_in\":{expiresIn},\"expires_at\":{expiresAt},\"user\":{{\"id\":\"{userId.Replace("\"", "\\\"")}\",\"is_anonymous\":{(anonymous ? "true" : "false")}}}}}";
}
