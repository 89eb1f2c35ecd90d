using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace VaskKrevlin.Services;

/// <summary>
/// HS256 access tokens carrying the user in "sub", signed and checked by the JSON Web Token library, and random
/// single-use refresh tokens stored as hashes.
/// </summary>
internal sealed class TokenService
{
    private readonly byte[] secret;
    private readonly SymmetricSecurityKey key;
    private readonly SigningCredentials credentials;
    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };

    public TokenService(byte[] secret)
    {
        this.secret = secret;
        key = new SymmetricSecurityKey(secret);
        credentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256);
    }

    public string CreateAccessToken(string userId, bool isAnonymous, long issuedAt, long expiresAt) =>
        handler.CreateToken(new SecurityTokenDescriptor
        {
            Claims = new Dictionary<string, object>
            {
                ["sub"] = userId,
                ["iat"] = issuedAt,
                ["exp"] = expiresAt,
                ["role"] = "authenticated",
                ["aud"] = "authenticated",
                ["is_anonymous"] = isAnonymous,
            },
            SigningCredentials = credentials,
        });

    /// <summary>The user id of a valid, unexpired token; null for anything else.</summary>
    public string? ValidateAccessToken(string? token, long now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096)
        {
            return null;
        }

        var parameters = new TokenValidationParameters
        {
            IssuerSigningKey = key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ValidateIssuer = false,
            ValidateAudience = false,
            ValidateIssuerSigningKey = true,
            // The services' own clock decides, not the machine's: tests move it by hand.
            ValidateLifetime = false,
            RequireExpirationTime = false,
            RequireSignedTokens = true,
        };

        TokenValidationResult result;
        try
        {
            result = handler.ValidateTokenAsync(token, parameters).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is ArgumentException or FormatException or SecurityTokenException)
        {
            return null;
        }

        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt
            || !string.Equals(jwt.Alg, SecurityAlgorithms.HmacSha256, StringComparison.Ordinal))
        {
            return null;
        }

        // The library reads "exp" leniently (text passes as a number), so its JSON kind is checked here:
        // it must be a whole number of seconds still ahead, and "sub" one text.
        try
        {
            using var payload = System.Text.Json.JsonDocument.Parse(Base64UrlEncoder.DecodeBytes(jwt.EncodedPayload));
            var root = payload.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object
                || !root.TryGetProperty("sub", out var sub) || sub.ValueKind != System.Text.Json.JsonValueKind.String
                || !root.TryGetProperty("exp", out var exp) || exp.ValueKind != System.Text.Json.JsonValueKind.Number
                || !exp.TryGetInt64(out var expiresAt) || expiresAt <= now)
            {
                return null;
            }

            var userId = sub.GetString();
            return Ids.IsCanonicalUuid(userId) ? userId : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    public static string CreateRefreshToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>Refresh tokens and one-time codes are kept only as keyed hashes.</summary>
    public string Hash(string value) => Convert.ToHexString(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(value)));

    private static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
