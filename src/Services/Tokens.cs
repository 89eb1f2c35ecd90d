/*
 * Issues and checks signed access tokens, makes refresh tokens, and supplies the UUID test and
 * generator used for ids. CreateAccessToken joins a fixed header and a JSON payload and appends
 * the result of Sign. ValidateAccessToken checks header, signature and payload in that order, so
 * no claim is parsed before the signature has matched. Signing and Hash share one secret, so
 * changing it invalidates issued tokens and stored hashes alike.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace VaskKrevlin.Services;

/// <summary>HS256 access tokens carrying the user in "sub", and random single-use refresh tokens stored as hashes.</summary>
internal sealed class TokenService
{
    private static readonly string Header = Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"));
    private readonly byte[] secret;

    public TokenService(byte[] secret) => this.secret = secret;

    public string CreateAccessToken(string userId, bool isAnonymous, long issuedAt, long expiresAt)
    {
        var payload = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["sub"] = userId,
            ["iat"] = issuedAt,
            ["exp"] = expiresAt,
            ["role"] = "authenticated",
            ["aud"] = "authenticated",
            ["is_anonymous"] = isAnonymous,
        });
        var unsigned = Header + "." + Base64Url(Encoding.UTF8.GetBytes(payload));
        return unsigned + "." + Base64Url(Sign(unsigned));
    }

    /// <summary>The user id of a valid, unexpired token; null for anything else.</summary>
    public string? ValidateAccessToken(string? token, long now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096)
        {
            return null;
        }

        var parts = token.Split('.');
        // The header is compared as encoded text, so a different algorithm, or the same fields in
        // another order, is refused here.
        if (parts.Length != 3 || parts[0] != Header)
        {
            return null;
        }

        var signature = FromBase64Url(parts[2]);
        // The signature covers the text as received, not re-serialized JSON. Arrays of different
        // length compare as false, so an empty signature fails too.
        if (signature == null || !CryptographicOperations.FixedTimeEquals(signature, Sign(parts[0] + "." + parts[1])))
        {
            return null;
        }

        var payload = FromBase64Url(parts[1]);
        if (payload == null)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(payload);
            var root = document.RootElement;
            // The kind checks come first because TryGetProperty throws on a non-object and
            // TryGetInt64 on a non-number. A token with exp 100 passes at 99 and is refused at
            // 100.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("exp", out var exp) || exp.ValueKind != JsonValueKind.Number || !exp.TryGetInt64(out var expiresAt)
                || expiresAt <= now)
            {
                return null;
            }

            var userId = sub.GetString();
            return Ids.IsCanonicalUuid(userId) ? userId : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a "sub" that is not valid text.
            return null;
        }
    }

    /// <summary>
    /// 32 random bytes become 43 characters once the padding is removed.
    /// </summary>
    public static string CreateRefreshToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>Refresh tokens and one-time codes are kept only as keyed hashes.</summary>
    public string Hash(string value) => Convert.ToHexString(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(value)));

    private byte[] Sign(string text) => HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(text));

    private static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding: 43 characters get one '=', 42 get two, 40 get none. A remainder of
        // 1 cannot be valid, and the decoder rejects it.
        s = s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '=');
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}

internal static class Ids
{
    public static bool IsCanonicalUuid(string? value)
    {
        if (value == null || value.Length != 36)
        {
            return false;
        }

        for (var i = 0; i < 36; i++)
        {
            var c = value[i];
            // Hyphens split the text into groups of 8, 4, 4, 4 and 12 digits; upper-case digits
            // pass as well.
            if (i is 8 or 13 or 18 or 23 ? c != '-' : !char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Format "D" gives the 36-character form that IsCanonicalUuid accepts.
    /// </summary>
    public static string NewUuid() => Guid.NewGuid().ToString("D");
}
