/*
 * Hands out sessions over two routes: sign-up creates an anonymous user with a first session, and
 * the token route trades a refresh token for a new session. Both test the API key, then the input,
 * and only then enter context.Store.Run. Successes are shaped by SessionBody and failures by
 * AuthError. No player account is made here; the bootstrap route in AccountEndpoints does that on
 * the user's first call.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace VaskKrevlin.Services;

/// <summary>The hosted-authentication stand-in: anonymous sign-up and the refresh-token grant.</summary>
internal static class AuthEndpoints
{
    public static void Map(WebApplication app, ServiceContext context)
    {
        app.MapPost("/auth/v1/signup", async (HttpRequest request) =>
        {
            if (!HasPublishableKey(request, context))
            {
                return AuthError(StatusCodes.Status401Unauthorized, "invalid_api_key");
            }

            if (await Respond.ReadObjectAsync(request) is null)
            {
                return AuthError(StatusCodes.Status400BadRequest, "validation_failed");
            }

            // The user and its session are written in one Run, and the reply is built afterwards
            // from the issued session alone.
            var issued = context.Store.Run(s => context.IssueSession(s, s.CreateUser(isAnonymous: true, context.NowText)));
            return Respond.Json(StatusCodes.Status200OK, SessionBody(issued));
        });

        app.MapPost("/auth/v1/token", async (HttpRequest request) =>
        {
            if (!HasPublishableKey(request, context))
            {
                return AuthError(StatusCodes.Status401Unauthorized, "invalid_api_key");
            }

            // A missing grant_type reads as empty text and is refused like any other grant.
            if (request.Query["grant_type"].ToString() != "refresh_token")
            {
                return AuthError(StatusCodes.Status400BadRequest, "unsupported_grant_type");
            }

            var body = await Respond.ReadObjectAsync(request);
            // A body that is not an object and a missing field both end as null, so one test below
            // covers them along with blank tokens.
            var token = body is { } b ? Respond.Text(b, "refresh_token") : null;
            if (string.IsNullOrWhiteSpace(token))
            {
                return AuthError(StatusCodes.Status400BadRequest, "validation_failed");
            }

            return context.Store.Run(s =>
            {
                // The store is searched by the token's hash, not its text. The same hash is used
                // to mark it, and a mark the store declines also counts as already used.
                var hash = context.Tokens.Hash(token);
                var stored = s.FindRefreshToken(hash);
                if (stored == null)
                {
                    return AuthError(StatusCodes.Status400BadRequest, "refresh_token_not_found");
                }

                // Single use: a token presented a second time is refused.
                if (stored.Value.Used || !s.MarkRefreshTokenUsed(hash, context.NowText))
                {
                    return AuthError(StatusCodes.Status400BadRequest, "refresh_token_already_used");
                }

                // The token is marked before its user is looked up, so one belonging to a deleted
                // user is spent as well.
                var user = s.FindUser(stored.Value.UserId);
                return user == null || ServiceContext.IsDeleted(s, user.Id)
                    ? AuthError(StatusCodes.Status400BadRequest, "user_not_found")
                    : Respond.Json(StatusCodes.Status200OK, SessionBody(context.IssueSession(s, user)));
            });
        });
    }

    /// <summary>
    /// FixedTimeEquals takes the same time wherever two keys of equal length differ; unequal
    /// lengths simply give false. A missing header is compared as empty text.
    /// </summary>
    private static bool HasPublishableKey(HttpRequest request, ServiceContext context)
    {
        var expected = Encoding.UTF8.GetBytes(context.Options.PublishableKey);
        var given = Encoding.UTF8.GetBytes(request.Headers["apikey"].ToString());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>
    /// The status is repeated in the body, and the message is derived from the code:
    /// "invalid_api_key" reads "invalid api key".
    /// </summary>
    internal static IResult AuthError(int status, string code) =>
        Respond.Json(status, new JsonObject { ["code"] = status, ["error_code"] = code, ["msg"] = code.Replace('_', ' ') });

    /// <summary>
    /// Expiry is given twice, as a lifetime in seconds and as a point in time. Audience and role
    /// are the same for guests, so is_anonymous is what tells them apart.
    /// </summary>
    private static JsonObject SessionBody(IssuedSession issued) => new()
    {
        ["access_token"] = issued.AccessToken,
        ["token_type"] = "bearer",
        ["expires_in"] = issued.LifetimeSeconds,
        ["expires_at"] = issued.ExpiresAt,
        ["refresh_token"] = issued.RefreshToken,
        ["user"] = new JsonObject
        {
            ["id"] = issued.User.Id,
            ["aud"] = "authenticated",
            ["role"] = "authenticated",
            ["email"] = issued.User.Email ?? string.Empty,
            ["is_anonymous"] = issued.User.IsAnonymous,
            ["created_at"] = issued.User.CreatedAt,
        },
    };
}
