using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace VaskKrevlin.Services;

/// <summary>What every endpoint shares: settings, the store, tokens, the mailbox and the clock.</summary>
internal sealed class ServiceContext
{
    public ServiceContext(StandInOptions options, Store store, TokenService tokens, DevelopmentMailbox mailbox)
    {
        Options = options;
        Store = store;
        Tokens = tokens;
        Mailbox = mailbox;
    }

    public StandInOptions Options { get; }

    public Store Store { get; }

    public TokenService Tokens { get; }

    public DevelopmentMailbox Mailbox { get; }

    public DateTimeOffset Now => Options.Clock.GetUtcNow();

    public string NowText => Time(Now);

    public static string Time(DateTimeOffset value) => value.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A new access token and a new single-use refresh token (stored as its hash) for the user.</summary>
    public IssuedSession IssueSession(Store store, UserRow user)
    {
        var now = Now.ToUnixTimeSeconds();
        var expiresAt = now + Options.AccessTokenLifetimeSeconds;
        var refresh = TokenService.CreateRefreshToken();
        store.AddRefreshToken(Tokens.Hash(refresh), user.Id, NowText);
        return new IssuedSession(Tokens.CreateAccessToken(user.Id, user.IsAnonymous, now, expiresAt), refresh, expiresAt, Options.AccessTokenLifetimeSeconds, user);
    }

    /// <summary>The user of a valid bearer token whose account has not been deleted, or null.</summary>
    public UserRow? Authenticate(HttpRequest request) => Authenticate(request, allowDeleted: false);

    /// <summary>
    /// The user of a valid bearer token, or null. A signed token outlives its account, so the account is looked up
    /// each time; <paramref name="allowDeleted"/> lets the few answers that report a deletion see it.
    /// </summary>
    public UserRow? Authenticate(HttpRequest request, bool allowDeleted)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            return null;
        }

        var userId = Tokens.ValidateAccessToken(header["Bearer ".Length..].Trim(), Now.ToUnixTimeSeconds());
        if (userId == null)
        {
            return null;
        }

        return Store.Run(s =>
        {
            AccountEndpoints.ProcessAllDueActions(s, this);
            var user = s.FindUser(userId);
            return user != null && (allowDeleted || !IsDeleted(s, user.Id)) ? user : null;
        });
    }

    public static bool IsDeleted(Store store, string userId) => store.FindPlayerByUser(userId) is { Status: "deleted" };

    /// <summary>
    /// Sends a new six-digit code unless one went to the same place too recently. Without <paramref name="deliver"/>
    /// a code is kept but sent nowhere, so an address without an account is answered like one with.
    /// </summary>
    public bool TrySendOtp(Store store, string purpose, string email, out int retryAfterSeconds, bool deliver = true)
    {
        var existing = store.FindOtp(purpose, email);
        var resendAt = existing == null ? Now : DateTimeOffset.Parse(existing.CreatedAt, CultureInfo.InvariantCulture).AddSeconds(Options.OtpResendSeconds);
        if (resendAt > Now)
        {
            retryAfterSeconds = Math.Max(1, (int)Math.Ceiling((resendAt - Now).TotalSeconds));
            return false;
        }

        retryAfterSeconds = 0;

        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        store.PutOtp(new OtpRow(purpose, email, Tokens.Hash(purpose + "|" + email + "|" + code), Time(Now.AddSeconds(Options.OtpLifetimeSeconds)), 0, NowText));
        if (deliver)
        {
            Mailbox.Deliver(email, purpose, code, Now);
        }

        return true;
    }

    /// <summary>The caller a verification limit counts against: its network address.</summary>
    public static string ClientOf(HttpRequest request) => request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Checks a code; a right code is used up. Wrong tries use up the code they were made against (it is dead after
    /// <see cref="StandInOptions.OtpMaxFailuresPerCode"/> of them), so a stranger guessing at an address cannot keep
    /// its owner out: a fresh code, within the resend limit, works. Wrong tries are also counted per client over a
    /// window, whether or not a code exists, and refused with "rate_limited" once spent.
    /// </summary>
    public OtpCheck CheckOtp(Store store, string purpose, string email, string code, string client)
    {
        var since = Time(Now.AddSeconds(-Options.OtpFailureWindowSeconds));
        var clientScope = "client:" + client;
        if (store.CountOtpFailures(clientScope, since) >= Options.OtpMaxFailuresPerClient)
        {
            var oldest = store.OldestOtpFailure(clientScope, since);
            var freedAt = oldest != null
                ? DateTimeOffset.Parse(oldest, CultureInfo.InvariantCulture).AddSeconds(Options.OtpFailureWindowSeconds)
                : Now.AddSeconds(Options.OtpFailureWindowSeconds);
            return new OtpCheck("rate_limited", Math.Max(1, (int)Math.Ceiling((freedAt - Now).TotalSeconds)));
        }

        var row = store.FindOtp(purpose, email);
        string? problem = null;
        if (row == null)
        {
            // The same answer as a wrong code, so a request tells nothing about the address.
            problem = "invalid_otp";
        }
        else if (DateTimeOffset.Parse(row.ExpiresAt, CultureInfo.InvariantCulture) <= Now)
        {
            store.DeleteOtp(purpose, email);
            problem = "otp_expired";
        }
        else
        {
            var expected = Encoding.ASCII.GetBytes(row.CodeHash);
            var given = Encoding.ASCII.GetBytes(Tokens.Hash(purpose + "|" + email + "|" + code));

            // A spent code stays stored, dead, so the resend limit still sees it.
            if (row.Attempts >= Options.OtpMaxFailuresPerCode || !CryptographicOperations.FixedTimeEquals(expected, given))
            {
                store.CountOtpAttempt(purpose, email);
                problem = "invalid_otp";
            }
        }

        if (problem != null)
        {
            store.AddOtpFailure(clientScope, NowText, since);
            return new OtpCheck(problem, 0);
        }

        store.DeleteOtp(purpose, email);
        return OtpCheck.Accepted;
    }
}

internal sealed record IssuedSession(string AccessToken, string RefreshToken, long ExpiresAt, long LifetimeSeconds, UserRow User);
