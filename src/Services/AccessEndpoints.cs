/*
 * Maps four POST routes under the account e-mail path: one request/verify pair attaches an address
 * to the signed-in user, the other signs in by address. Each handler reads and normalizes its body
 * first, then does its lookups, code check and writes inside one Store.Run callback. The two
 * halves of a pair meet only through the purpose string and the address handed to TrySendOtp and
 * CheckOtp, so both halves must build them alike. A successful verify answers with a new session.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace VaskKrevlin.Services;

/// <summary>E-mail link and e-mail sign-in by one-time code.</summary>
internal static class AccessEndpoints
{
    /// <summary>
    /// Inclusive and measured after trimming: 254 characters pass, 255 are refused.
    /// </summary>
    private const int MaxEmailLength = 254;

    public static void Map(WebApplication app, ServiceContext context)
    {
        var root = AccountEndpoints.Base + "/account/email";

        app.MapPost(root + "/link/request", async (HttpRequest request) =>
        {
            var user = request.SignedInUser();

            if (await ReadEmailAsync(request) is not { } email)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_email");
            }

            return context.Store.Run(s =>
            {
                // Only an anonymous user can link; anyone else gets 409 before a code is sent.
                if (!user.IsAnonymous)
                {
                    return Respond.Error(StatusCodes.Status409Conflict, "already_linked");
                }

                // An address already in use is told only after its code is verified, so only its owner learns it.
                return context.TrySendOtp(s, "link:" + user.Id, email, out var wait)
                    ? Results.NoContent()
                    : Respond.RateLimited(wait);
            });
        }).RequireSignedIn(context);

        app.MapPost(root + "/link/verify", async (HttpRequest request) =>
        {
            var user = request.SignedInUser();

            if (await ReadVerifyAsync(request) is not { } input)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_otp");
            }

            return context.Store.Run(s =>
            {
                // The purpose carries the user id, so a code requested under one account is
                // checked under that account only. An accepted result does not match the pattern
                // and falls through.
                if (context.CheckOtp(s, "link:" + user.Id, input.Email, input.Otp, ServiceContext.ClientOf(request)) is { IsAccepted: false } problem)
                {
                    return Respond.OtpProblem(problem);
                }

                // Must come before LinkUserEmail, since this lookup does not exclude the caller.
                if (s.FindUserByEmail(input.Email) != null)
                {
                    return Respond.Error(StatusCodes.Status409Conflict, "email_in_use");
                }

                s.LinkUserEmail(user.Id, input.Email);
                // The captured user was read before the link; the session is issued from the
                // record as stored after it.
                var linked = s.FindUser(user.Id)!;
                // A user without a player is still linked; only the player's copy of the address
                // is skipped.
                if (s.FindPlayerByUser(user.Id) is { } player)
                {
                    // The right-hand sides read the old player: going from a@b to c@d stores a@b
                    // as PreviousEmail and stamps EmailChangedAt. An existing PlayerCode is kept.
                    s.UpdatePlayer(player with
                    {
                        Email = input.Email,
                        PreviousEmail = player.Email,
                        // A first address is no change: only replacing one puts destructive actions on hold.
                        EmailChangedAt = string.IsNullOrEmpty(player.Email) ? player.EmailChangedAt : context.NowText,
                        PlayerCode = player.PlayerCode ?? AccountEndpoints.NewPlayerCode(s),
                        UpdatedAt = context.NowText,
                    });
                }

                return Respond.Json(StatusCodes.Status200OK, SessionEnvelope(context.IssueSession(s, linked)));
            });
        }).RequireSignedIn(context);

        app.MapPost(root + "/login/request", async (HttpRequest request) =>
        {
            if (await ReadEmailAsync(request) is not { } email)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_email");
            }

            return context.Store.Run(s =>
            {
                // Runs first so that the lookups below see the outcome of actions already due.
                AccountEndpoints.ProcessAllDueActions(s, context);
                // The same answers whether or not the address has an account: a code is kept either way, and
                // sent only to an account's address.
                var user = s.FindUserByEmail(email);
                // No user gives false and a deleted player gives false, but a user with no player
                // gives true, because null also satisfies the "is not" pattern.
                var known = user != null && s.FindPlayerByUser(user.Id) is not { Status: "deleted" };
                return context.TrySendOtp(s, "login", email, out var wait, deliver: known)
                    ? Results.NoContent()
                    : Respond.RateLimited(wait);
            });
        });

        app.MapPost(root + "/login/verify", async (HttpRequest request) =>
        {
            if (await ReadVerifyAsync(request) is not { } input)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_otp");
            }

            return context.Store.Run(s =>
            {
                AccountEndpoints.ProcessAllDueActions(s, context);
                if (context.CheckOtp(s, "login", input.Email, input.Otp, ServiceContext.ClientOf(request)) is { IsAccepted: false } problem)
                {
                    return Respond.OtpProblem(problem);
                }

                var user = s.FindUserByEmail(input.Email);
                // Codes are kept for unknown addresses too, so an accepted code can still find no
                // user; the answer then equals the one for malformed input.
                return user == null
                    ? Respond.Error(StatusCodes.Status400BadRequest, "invalid_otp")
                    : Respond.Json(StatusCodes.Status200OK, SessionEnvelope(context.IssueSession(s, user)));
            });
        });
    }

    private static JsonObject SessionEnvelope(IssuedSession issued) => new()
    {
        ["session"] = new JsonObject
        {
            ["accessToken"] = issued.AccessToken,
            ["refreshToken"] = issued.RefreshToken,
            // Date-time text here, unlike the account service's Unix seconds.
            ["expiresAt"] = ServiceContext.Time(DateTimeOffset.FromUnixTimeSeconds(issued.ExpiresAt)),
            ["userId"] = issued.User.Id,
            ["isAnonymous"] = issued.User.IsAnonymous,
        },
    };

    /// <summary>
    /// Null stands for both an unreadable body and an unusable address, so callers give one error
    /// for either.
    /// </summary>
    private static async Task<string?> ReadEmailAsync(HttpRequest request) =>
        await Respond.ReadObjectAsync(request) is { } body ? NormalizeEmail(Respond.Text(body, "email")) : null;

    private static async Task<(string Email, string Otp)?> ReadVerifyAsync(HttpRequest request)
    {
        if (await Respond.ReadObjectAsync(request) is not { } body)
        {
            return null;
        }

        var email = NormalizeEmail(Respond.Text(body, "email"));
        var otp = Respond.Text(body, "otp")?.Trim();
        // The code stays text, so "012345" keeps its leading zero; IsAsciiDigit refuses digits of
        // other scripts.
        if (email == null || otp == null || otp.Length != 6 || !otp.All(char.IsAsciiDigit))
        {
            return null;
        }

        return (email, otp);
    }

    /// <summary>Lower-case, one "@" with text on both sides, no white space or control characters.</summary>
    private static string? NormalizeEmail(string? email)
    {
        // Normalizing here lets " A@B " at request and "a@b" at verify name the same address.
        var value = email?.Trim().ToLowerInvariant();
        if (string.IsNullOrEmpty(value) || value.Length > MaxEmailLength || value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            return null;
        }

        var at = value.IndexOf('@');
        return at > 0 && at == value.LastIndexOf('@') && at < value.Length - 1 ? value : null;
    }
}
