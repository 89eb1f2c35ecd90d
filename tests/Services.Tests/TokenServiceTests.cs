/*
 * Checks what TokenService issues and what it refuses, using only strings and explicit times, so
 * no real clock is involved. The first test issues a token, decodes its first two segments through
 * Pad and asks for validation on either side of the expiry. The second builds bad tokens, some of
 * them by hand with Url64, and expects null for each one rather than an exception.
 */
using System.Text;
using System.Text.Json;

namespace VaskKrevlin.Services.Tests;

public class TokenServiceTests
{
    private static readonly byte[] Secret = Encoding.UTF8.GetBytes("test-secret-that-is-long-enough-for-hs256-signing");
    private const string User = "0b1d3f5e-7a9c-4e2b-8d6f-1a3c5e7b9d0f";

    /// <summary>
    /// Base64url without padding: one byte 0x61 encodes to "YQ==" and becomes "YQ". Pad undoes
    /// this.
    /// </summary>
    private static string Url64(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [Fact]
    public void Issued_tokens_carry_the_same_claims_and_check_until_they_expire()
    {
        var tokens = new TokenService(Secret);
        var token = tokens.CreateAccessToken(User, isAnonymous: true, issuedAt: 1000, expiresAt: 4600);
        var parts = token.Split('.');
        using var header = JsonDocument.Parse(Convert.FromBase64String(Pad(parts[0])));
        using var payload = JsonDocument.Parse(Convert.FromBase64String(Pad(parts[1])));
        Assert.Equal("HS256", header.RootElement.GetProperty("alg").GetString());
        // The names are sorted before comparison, so the claims' order in the payload is free, but
        // a missing or extra claim fails.
        Assert.Equal(
            new[] { "aud", "exp", "iat", "is_anonymous", "role", "sub" },
            payload.RootElement.EnumerateObject().Select(p => p.Name).Order().ToArray());
        Assert.Equal(4600, payload.RootElement.GetProperty("exp").GetInt64());
        Assert.True(payload.RootElement.GetProperty("is_anonymous").GetBoolean());

        // The expiry is exclusive: a token expiring at 4600 still yields its user at 4599 and null
        // at 4600.
        Assert.Equal(User, tokens.ValidateAccessToken(token, 4599));
        Assert.Null(tokens.ValidateAccessToken(token, 4600));
    }

    [Fact]
    public void Tokens_of_another_secret_unsigned_or_altered_are_refused()
    {
        var tokens = new TokenService(Secret);
        var other = new TokenService(Encoding.UTF8.GetBytes("another-secret-that-is-long-enough-for-hs256"));
        // The distant expiry keeps age from being the cause of a refusal at time 1.
        var foreign = other.CreateAccessToken(User, false, 0, 9_999_999_999);
        Assert.Null(tokens.ValidateAccessToken(foreign, 1));

        var good = tokens.CreateAccessToken(User, false, 0, 9_999_999_999).Split('.');
        var none = Url64(Encoding.UTF8.GetBytes("{\"alg\":\"none\",\"typ\":\"JWT\"}")) + "." + good[1] + ".";
        Assert.Null(tokens.ValidateAccessToken(none, 1));

        // The payload is swapped for one expiring later while the good token's header and
        // signature stay.
        var altered = good[0] + "." + Url64(Encoding.UTF8.GetBytes($"{{\"sub\":\"{User}\",\"exp\":99999999999}}")) + "." + good[2];
        Assert.Null(tokens.ValidateAccessToken(altered, 1));
        Assert.Null(tokens.ValidateAccessToken("not.a.token", 1));
        Assert.Null(tokens.ValidateAccessToken(new string('a', 5000), 1));
    }

    private static string Pad(string s)
    {
        // Standard Base64 needs a length divisible by four: 6 characters get (4 - 2) % 4 = 2
        // signs, while 8 get (4 - 0) % 4 = 0.
        s = s.Replace('-', '+').Replace('_', '/');
        return s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '=');
    }
}
