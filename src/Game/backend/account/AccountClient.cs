/*
 * Sends account requests over HTTPS and turns the JSON replies into checked result objects. The
 * public methods build a body and pass it to SendAccountRequestAsync, which adds the session's
 * token, sends the request and validates the response; Parse then reads the returned text.
 * Deleting the account and returning to guest each take two calls, a request and then a
 * confirmation, and share the same two private helpers. Nothing changes after construction, so the
 * session comes in with each call. Replies that break the format rules surface as
 * AccountClientException with InvalidResponse.
 */
using System.Text.Json;

namespace VaskKrevlin.Game.Backend;

/// <summary>REST client of the backend's account service.</summary>
public sealed class AccountClient : IAccountClient
{
    public const int DefaultTimeoutSeconds = 15;
    /// <summary>
    /// Counts characters of the decoded string, not bytes: 256 * 1024 = 262144. A body of exactly
    /// this length is accepted, and one character more is refused before parsing.
    /// </summary>
    public const int MaxResponseLength = 262144;
    public const int MaxIdentifierLength = AccountReplyRules.MaxIdentifierLength;

    private const string InvalidDataMessage = "Account service returned invalid account data.";

    private readonly IJsonHttpClient httpClient;
    private readonly string bootstrapUrl;
    private readonly string profileUrl;
    private readonly string deleteRequestUrl;
    private readonly string deleteConfirmUrl;
    private readonly string returnToGuestRequestUrl;
    private readonly string returnToGuestConfirmUrl;
    private readonly string destructiveCancelUrl;
    private readonly string destructiveStatusUrl;
    private readonly int timeoutSeconds;

    public AccountClient(string apiBaseUrl, IJsonHttpClient httpClient, int timeoutSeconds = DefaultTimeoutSeconds)
    {
        // The checked base comes back without trailing slashes, so each path below can start with
        // its own slash: a base ending in /vask-krevlin/ gives /vask-krevlin/account/bootstrap,
        // with no double slash.
        var baseUrl = ValidateBaseUrl(apiBaseUrl);
        if (timeoutSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "Account timeout must be positive.");
        }

        bootstrapUrl = baseUrl + "/account/bootstrap";
        profileUrl = baseUrl + "/account/profile";
        deleteRequestUrl = baseUrl + "/account/delete/request";
        deleteConfirmUrl = baseUrl + "/account/delete/confirm";
        returnToGuestRequestUrl = baseUrl + "/account/return-to-guest/request";
        returnToGuestConfirmUrl = baseUrl + "/account/return-to-guest/confirm";
        destructiveCancelUrl = baseUrl + "/account/destructive/cancel";
        destructiveStatusUrl = baseUrl + "/account/destructive/status";
        ArgumentNullException.ThrowIfNull(httpClient);
        this.httpClient = httpClient;
        this.timeoutSeconds = timeoutSeconds;
    }

    /// <summary>Checks an account-service base URL and returns it without trailing slashes.</summary>
    internal static string ValidateBaseUrl(string apiBaseUrl)
    {
        if (string.IsNullOrWhiteSpace(apiBaseUrl) || !BackendUrl.TryParseAbsolute(apiBaseUrl.Trim(), out var uri))
        {
            throw new ArgumentException("API base URL is invalid.", nameof(apiBaseUrl));
        }

        // Requests carry the access token in a header, and plain HTTP would send it unencrypted.
        if (!string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("API base URL must use HTTPS.", nameof(apiBaseUrl));
        }

        if (uri.UserInfo.Length > 0)
        {
            throw new ArgumentException("API base URL must not contain credentials.", nameof(apiBaseUrl));
        }

        // Endpoint paths are appended to the end of the text, so after a query or fragment they
        // would become part of it instead of the path.
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new ArgumentException("API base URL must not contain a query or fragment.", nameof(apiBaseUrl));
        }

        // Trailing slashes are ignored but case counts: /api/vask-krevlin/ passes, while
        // /Vask-Krevlin and /vask-krevlin/v1 fail.
        if (!uri.AbsolutePath.TrimEnd('/').EndsWith("/vask-krevlin", StringComparison.Ordinal))
        {
            throw new ArgumentException("API base URL must end with /vask-krevlin.", nameof(apiBaseUrl));
        }

        // Returns the caller's own text, trimmed, rather than the form the parsed URI would print.
        return apiBaseUrl.Trim().TrimEnd('/');
    }

    /// <summary>
    /// Loads the whole account in one call. The reply must contain all five sections and describe
    /// the same user as the session; otherwise the call fails as a whole and no partial result is
    /// returned.
    /// </summary>
    public async Task<AccountBootstrapResult> BootstrapAsync(AuthSession session, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(session);
        cancellationToken.ThrowIfCancellationRequested();
        var body = await SendAccountRequestAsync(bootstrapUrl, "POST", "{}", session, cancellationToken);
        return Parse(body, root =>
        {
            // The player is parsed first because its PlayerId is handed to the parsers of the
            // other sections below.
            var player = AccountReplyRules.ParsePlayer(AccountReplyRules.RequireObject(BackendJson.GetObject(root, "player"), "Player"));
            var wallets = AccountReplyRules.RequireArray(root, "wallets");
            var entitlements = AccountReplyRules.RequireArray(root, "entitlements");
            var rankState = AccountReplyRules.RequireObject(BackendJson.GetObject(root, "rankState"), "Rank state");
            var loadout = AccountReplyRules.RequireObject(BackendJson.GetObject(root, "loadout"), "Loadout");
            // Ties the reply to the session that asked for it, so another user's account is not
            // taken for this one.
            AccountReplyRules.EnsureSameUuid(player.AuthUserId, session.UserId, "Player user");
            // A guest session must get a guest player, and a registered session a registered one.
            // A mismatch either way is treated as invalid data.
            if (player.IsAnonymous != session.IsAnonymous)
            {
                throw new BackendFormatException("Player anonymity does not match the session.");
            }

            return new AccountBootstrapResult(
                BackendJson.GetBool(root, "created"),
                player,
                AccountReplyRules.ParseWallets(wallets, player.PlayerId),
                AccountReplyRules.ParseEntitlements(entitlements, player.PlayerId),
                AccountReplyRules.ParseRankState(rankState, player.PlayerId),
                AccountReplyRules.ParseLoadout(loadout, player.PlayerId));
        });
    }

    /// <summary>
    /// Changes the display name only. A blank name is refused before anything is sent, and
    /// surrounding spaces are trimmed off.
    /// </summary>
    public async Task<AccountProfileUpdateResult> UpdateProfileAsync(AuthSession session, string displayName, DateTimeOffset displayNameUpdatedAtUtc, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (string.IsNullOrWhiteSpace(displayName))
        {
            throw new ArgumentException("Display name is missing.", nameof(displayName));
        }

        // The icon and border ids go out as empty strings, since this call has no values for them.
        var body = ProfileBody(displayName.Trim(), displayNameUpdatedAtUtc, string.Empty, string.Empty);
        return ParseProfileUpdateResult(await SendAccountRequestAsync(profileUrl, "PATCH", body, session, cancellationToken), session);
    }

    /// <summary>
    /// Uses the same endpoint and body as UpdateProfileAsync, but hands the name, icon and border
    /// to the writer as given: a null or blank name is not refused here, and nothing is trimmed.
    /// </summary>
    public async Task<AccountProfileUpdateResult> UpdateProfileCosmeticsAsync(AuthSession session, string? displayName, string? profileIconId, string? profileBorderId, DateTimeOffset updatedAtUtc, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(session);
        var body = ProfileBody(displayName, updatedAtUtc, profileIconId, profileBorderId);
        return ParseProfileUpdateResult(await SendAccountRequestAsync(profileUrl, "PATCH", body, session, cancellationToken), session);
    }

    /// <summary>
    /// First of two steps. The result's RequiresOtp tells the caller whether the backend wants a
    /// code passed to ConfirmDeleteAccountAsync.
    /// </summary>
    public Task<AccountDestructiveActionRequestResult> RequestDeleteAccountAsync(AuthSession session, CancellationToken cancellationToken) =>
        SendDestructiveRequestAsync(deleteRequestUrl, session, cancellationToken);

    public Task<AccountDestructiveActionConfirmationResult> ConfirmDeleteAccountAsync(AuthSession session, string? otp, CancellationToken cancellationToken) =>
        SendDestructiveConfirmAsync(deleteConfirmUrl, session, otp, cancellationToken);

    public Task<AccountDestructiveActionRequestResult> RequestReturnToGuestAsync(AuthSession session, CancellationToken cancellationToken) =>
        SendDestructiveRequestAsync(returnToGuestRequestUrl, session, cancellationToken);

    /// <summary>
    /// Second step of the return to guest. The result may hold a new session with a different user
    /// id, which the caller has to take over from the one passed in.
    /// </summary>
    public Task<AccountDestructiveActionConfirmationResult> ConfirmReturnToGuestAsync(AuthSession session, string? otp, CancellationToken cancellationToken) =>
        SendDestructiveConfirmAsync(returnToGuestConfirmUrl, session, otp, cancellationToken);

    /// <summary>
    /// The action in the reply is optional, so callers must handle null.
    /// </summary>
    public async Task<AccountDestructiveAction?> CancelDestructiveActionAsync(AuthSession session, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(session);
        var body = await SendAccountRequestAsync(destructiveCancelUrl, "POST", "{}", session, cancellationToken);
        return Parse(body, root => AccountReplyRules.ParseOptionalDestructiveAction(BackendJson.GetObject(root, "action")));
    }

    public async Task<AccountDestructiveActionStatusResult> GetDestructiveActionStatusAsync(AuthSession session, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(session);
        // The empty body also keeps SendAccountRequestAsync from adding a Content-Type header to
        // this GET.
        var body = await SendAccountRequestAsync(destructiveStatusUrl, "GET", string.Empty, session, cancellationToken);
        return Parse(body, root => new AccountDestructiveActionStatusResult(
            AccountReplyRules.ParseAccountStatus(BackendJson.GetString(root, "accountStatus")),
            AccountReplyRules.ParseOptionalDestructiveAction(BackendJson.GetObject(root, "action"))));
    }

    /// <summary>The backend's error code if it is at most 64 letters, digits, '-', '.' or '_'; otherwise blank.</summary>
    public static string SanitizeErrorCode(string? code) => SupabaseAuthClient.SanitizeErrorCode(code);

    /// <summary>
    /// Reads the code from a failed response on a best-effort basis. A null, blank, overlong or
    /// non-object body gives an empty string instead of an exception, so the HTTP status can still
    /// be reported as the failure.
    /// </summary>
    internal static string ExtractErrorCode(string? body)
    {
        if (string.IsNullOrWhiteSpace(body) || body.Length > MaxResponseLength || !BackendJson.TryParseObject(body, out var document))
        {
            return string.Empty;
        }

        // The code must be read before the document is disposed, because its elements are unusable
        // afterwards.
        using (document)
        {
            return SanitizeErrorCode(BackendJson.GetStringLenient(document.RootElement, "error"));
        }
    }

    /// <summary>
    /// Shared body of both profile updates. The timestamp is written as displayNameUpdatedAt even
    /// when the caller is changing cosmetics.
    /// </summary>
    private static string ProfileBody(string? displayName, DateTimeOffset updatedAtUtc, string? iconId, string? borderId) =>
        BackendJson.WriteObject(w =>
        {
            w.WriteText("displayName", displayName);
            w.WriteText("displayNameUpdatedAt", BackendTime.FormatUtc(updatedAtUtc));
            w.WriteText("profileIconId", iconId);
            w.WriteText("profileBorderId", borderId);
        });

    private static AccountProfileUpdateResult ParseProfileUpdateResult(string body, AuthSession session) =>
        Parse(body, root =>
        {
            var player = AccountReplyRules.ParsePlayer(AccountReplyRules.RequireObject(BackendJson.GetObject(root, "player"), "Player"));
            // The session passed in is the reference: a reply about any other user is rejected as
            // invalid data.
            AccountReplyRules.EnsureSameUuid(player.AuthUserId, session.UserId, "Player user");
            return new AccountProfileUpdateResult(player);
        });

    /// <summary>
    /// Shared first step of both destructive actions; only the URL differs.
    /// </summary>
    private async Task<AccountDestructiveActionRequestResult> SendDestructiveRequestAsync(string url, AuthSession session, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(session);
        var body = await SendAccountRequestAsync(url, "POST", "{}", session, cancellationToken);
        return Parse(body, root =>
        {
            // A successful HTTP status is not enough. Parse turns this exception into
            // InvalidResponse, so a result that reaches the caller has Accepted set to true.
            if (!BackendJson.GetBool(root, "accepted"))
            {
                throw new BackendFormatException("The request was not accepted.");
            }

            return new AccountDestructiveActionRequestResult(true, BackendJson.GetBool(root, "requiresOtp"), AccountReplyRules.NormalizeOptionalText(BackendJson.GetString(root, "email")));
        });
    }

    /// <summary>
    /// Shared second step of both destructive actions. The otp is not checked here, as the request
    /// step may have said that none is required.
    /// </summary>
    private async Task<AccountDestructiveActionConfirmationResult> SendDestructiveConfirmAsync(string url, AuthSession session, string? otp, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(session);
        var requestBody = BackendJson.WriteObject(w => w.WriteText("otp", otp));
        var body = await SendAccountRequestAsync(url, "POST", requestBody, session, cancellationToken);
        return Parse(body, root => ParseConfirmation(root, session));
    }

    /// <summary>
    /// Player and session are each optional in a confirmation, which gives four combinations. Which
    /// ids are compared depends on which of the two are present.
    /// </summary>
    private static AccountDestructiveActionConfirmationResult ParseConfirmation(JsonElement root, AuthSession requestSession)
    {
        var action = AccountReplyRules.ParseOptionalDestructiveAction(BackendJson.GetObject(root, "action"));
        var executed = BackendJson.GetBool(root, "executed");
        var playerObject = BackendJson.GetObject(root, "player");
        var sessionObject = BackendJson.GetObject(root, "session");
        // An object whose string fields are all blank counts as absent, just like a missing one. A
        // single filled field makes it present, and then it has to parse as a full player.
        var playerEmpty = playerObject is not { } p || AccountReplyRules.PlayerStringKeys.All(k => string.IsNullOrWhiteSpace(BackendJson.GetString(p, k)));
        // The same idea for the session, with an expiry of zero or less counting as blank. Blank
        // texts with expiresAt 0 mean no session; blank texts with expiresAt 5 mean a session that
        // must go through ParseSession.
        var sessionEmpty = sessionObject is not { } s
            || (string.IsNullOrWhiteSpace(BackendJson.GetString(s, "accessToken"))
                && string.IsNullOrWhiteSpace(BackendJson.GetString(s, "refreshToken"))
                && string.IsNullOrWhiteSpace(BackendJson.GetString(s, "userId"))
                && BackendJson.GetInt64(s, "expiresAt") <= 0);

        if (playerEmpty)
        {
            // Value can be read because sessionEmpty is true whenever the object is missing.
            var replacement = sessionEmpty ? null : ParseSession(sessionObject!.Value);
            return new AccountDestructiveActionConfirmationResult(action, executed, null, replacement);
        }

        var player = AccountReplyRules.ParsePlayer(playerObject!.Value);
        if (sessionEmpty)
        {
            // Without a replacement session the caller keeps the current one, so the player must
            // still belong to the requesting user.
            AccountReplyRules.EnsureSameUuid(player.AuthUserId, requestSession.UserId, "Player user");
            return new AccountDestructiveActionConfirmationResult(action, executed, player, null);
        }

        var session = ParseSession(sessionObject!.Value);
        // With a replacement session the user id may have changed, so the player is compared with
        // the new session and not with the requesting one.
        AccountReplyRules.EnsureSameUuid(session.UserId, player.AuthUserId, "Session user");
        return new AccountDestructiveActionConfirmationResult(action, executed, player, session);
    }

    private static AuthSession ParseSession(JsonElement obj)
    {
        // The constructor below receives the parsed id rather than the raw text from the reply.
        var userId = AccountReplyRules.ParseRequiredUuid(BackendJson.GetString(obj, "userId"), "Session user");
        try
        {
            return new AuthSession(
                BackendJson.GetString(obj, "accessToken"),
                BackendJson.GetString(obj, "refreshToken"),
                BackendJson.GetInt64(obj, "expiresAt"),
                userId,
                BackendJson.GetBool(obj, "isAnonymous"));
        }
        catch (ArgumentException)
        {
            // A session the backend sent that cannot be used is bad account data, not a caller's mistake.
            throw new BackendFormatException("Session values are invalid.");
        }
    }

    /// <summary>
    /// Runs a reply parser and gives callers one exception type for bad data, whether the text is
    /// not a JSON object or a rule inside the parser failed. Only BackendFormatException is
    /// translated; other exceptions from the parser pass through.
    /// </summary>
    private static T Parse<T>(string body, Func<JsonElement, T> parse)
    {
        if (!BackendJson.TryParseObject(body, out var document))
        {
            // Only the body reaches this method, so the status is given as a fixed 200; the
            // response has already passed the success check.
            throw new AccountClientException(AccountClientFailure.InvalidResponse, 200, string.Empty, InvalidDataMessage);
        }

        // The document is disposed on return, so results must hold copied values and never a
        // JsonElement from it.
        using (document)
        {
            try
            {
                return parse(document.RootElement);
            }
            catch (BackendFormatException)
            {
                throw new AccountClientException(AccountClientFailure.InvalidResponse, 200, string.Empty, InvalidDataMessage);
            }
        }
    }

    private async Task<string> SendAccountRequestAsync(string url, string method, string body, AuthSession session, CancellationToken cancellationToken)
    {
        var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer " + session.AccessToken };
        // Content-Type describes a body, so it is left out when there is none.
        if (body.Length > 0)
        {
            headers["Content-Type"] = "application/json";
        }

        headers["Accept"] = "application/json";
        var request = new JsonHttpRequest(url, method, body, timeoutSeconds, headers);

        var response = await AccountStatusMap.SendAsync(httpClient, request, "Account transport failed.", cancellationToken);

        ValidateTransportResponse(response);
        // Validation throws on a null response, so the body can be read here without another
        // check.
        return response!.Body;
    }

    /// <summary>
    /// The order matters: the transport result is looked at before the HTTP status, so a lost
    /// connection is reported as Network instead of being mapped from a status code. The body is
    /// checked last, once the response counts as a success.
    /// </summary>
    private static void ValidateTransportResponse(JsonHttpResponse? response)
    {
        if (response == null)
        {
            // Status 0 stands for no HTTP status, as there was no response to take one from.
            throw new AccountClientException(AccountClientFailure.InvalidResponse, 0, string.Empty, "Account service returned no response.");
        }

        if (response.Result == JsonHttpResponse.ResultDataProcessingError)
        {
            throw new AccountClientException(AccountClientFailure.InvalidResponse, response.StatusCode, string.Empty, "Account response could not be processed.");
        }

        if (response.Result == JsonHttpResponse.ResultConnectionError)
        {
            throw new AccountClientException(AccountClientFailure.Network, response.StatusCode, string.Empty, "Account service could not be reached.");
        }

        if (!response.IsSuccess)
        {
            // The failure kind is worked out from the status, together with any error code found
            // in the body.
            throw AccountStatusMap.Create(response.StatusCode, ExtractErrorCode(response.Body), AccountStatusMap.AccountMessages, response.Body);
        }

        // Each endpoint is expected to answer with JSON, so a success with an empty body is a
        // failure too.
        if (string.IsNullOrWhiteSpace(response.Body) || response.Body.Length > MaxResponseLength)
        {
            throw new AccountClientException(AccountClientFailure.InvalidResponse, response.StatusCode, string.Empty, "Account service returned an invalid response.");
        }
    }
}
