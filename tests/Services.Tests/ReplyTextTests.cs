/*
 * Feeds canned replies through StubHttpClient to the sign-in and account clients and checks which
 * exception comes out. On a 200 reply a string that cannot be read must surface as the client's
 * own InvalidResponse failure. On an error reply the status decides the failure, and an unreadable
 * error code is only left out.
 */
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

/// <summary>
/// Replies whose JSON text escapes a lone surrogate ("\ud800") parse, but the string cannot be read; each client
/// must report that as its own invalid reply, never let the reader's error out.
/// </summary>
public sealed class ReplyTextTests
{
    private const string UserId = "0f8fad5b-d9cb-469f-a165-70867728950e";
    /// <summary>
    /// The doubled backslash puts the six characters of the JSON escape into the body, so the text
    /// itself is valid JSON and fails only when the string is read.
    /// </summary>
    private const string Broken = "\\ud800";

    private static readonly AuthSession Session = new("a", "r", 2000000000, UserId, false);

    /// <summary>
    /// Each row holds a name for the failure message, the client call, the exact exception type
    /// expected and the reply body. The broken string sits in a field that call needs, while the
    /// rest of the body is well formed.
    /// </summary>
    public static TheoryData<string, Func<IJsonHttpClient, Task>, Type, string> Cases => new()
    {
        {
            "sign-up token",
            http => new SupabaseAuthClient("https://p.example.test", "pk", http).SignInAnonymouslyAsync(CancellationToken.None),
            typeof(AuthClientException),
            "{\"access_token\":\"" + Broken + "\",\"refresh_token\":\"r\",\"expires_at\":2000000000,\"user\":{\"id\":\"" + UserId + "\",\"is_anonymous\":true}}"
        },
        {
            "account status",
            http => new AccountClient("https://api.example.test/vask-krevlin", http).GetDestructiveActionStatusAsync(Session, CancellationToken.None),
            typeof(AccountClientException),
            "{\"accountStatus\":\"" + Broken + "\"}"
        },
        {
            "access session",
            http => new AccountAccessClient("https://api.example.test", http).VerifyEmailLoginOtpAsync("a@b.test", "123456", CancellationToken.None),
            typeof(AccountClientException),
            "{\"session\":{\"accessToken\":\"a" + Broken + "\",\"refreshToken\":\"r\",\"expiresAt\":\"2030-01-01T00:00:00Z\",\"userId\":\"" + UserId + "\",\"isAnonymous\":false}}"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ABrokenStringIsAnInvalidReply(string name, Func<IJsonHttpClient, Task> call, Type errorType, string body)
    {
        var error = await Record.ExceptionAsync(() => call(new StubHttpClient(200, body)));
        // Compares exact types, so a derived exception, a reader's error or no exception at all
        // fails, with the case's name in the message.
        Assert.True(error?.GetType() == errorType, $"{name}: {error}");
        // The two exception types are read separately and brought to one shape; the last arm can
        // match no expected value.
        var (failure, status) = error switch
        {
            AuthClientException a => (a.Failure.ToString(), a.StatusCode),
            AccountClientException a => (a.Failure.ToString(), a.StatusCode),
            _ => (string.Empty, -1L),
        };
        Assert.Equal(("InvalidResponse", 200L), (failure, status));
    }

    [Fact]
    public async Task ABrokenErrorCodeIsDroppedAndTheStatusStillCounts()
    {
        // The unreadable error_code is passed over and the readable "code" beside it is used,
        // while 429 alone makes the failure RateLimited.
        var auth = new SupabaseAuthClient("https://p.example.test", "pk", new StubHttpClient(429, "{\"error_code\":\"" + Broken + "\",\"code\":\"over_limit\"}"));
        var authError = await Assert.ThrowsAsync<AuthClientException>(() => auth.SignInAnonymouslyAsync(CancellationToken.None));
        Assert.Equal((AuthClientFailure.RateLimited, "over_limit"), (authError.Failure, authError.ErrorCode));

        // With no other code in the body, the error code ends up empty instead of null.
        var account = new AccountClient("https://api.example.test/vask-krevlin", new StubHttpClient(401, "{\"error\":\"" + Broken + "\"}"));
        var accountError = await Assert.ThrowsAsync<AccountClientException>(() => account.BootstrapAsync(Session, CancellationToken.None));
        Assert.Equal((AccountClientFailure.Unauthorized, string.Empty), (accountError.Failure, accountError.ErrorCode));
    }
}
