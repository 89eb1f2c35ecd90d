/*
 * Reads inventory, catalogues and missions from the content service and sends purchases, loadout
 * changes, mission progress and claims. Each call checks its arguments, builds a request with or
 * without the session's token, gets the body through SendAsync and hands it to ParseJson with a
 * parser for that reply. Replies are read strictly: one bad entry rejects the whole reply. Service
 * failures surface as AccountContentClientException, while bad arguments and cancellation keep
 * their own exception types. Nothing is cached or retried here, so the caller chooses idempotency
 * keys and decides when to repeat a call.
 */
using System.Text.Json;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>REST client of the backend's content service. Stateless after construction.</summary>
public sealed class AccountContentClient : IAccountContentClient
{
    public const int DefaultTimeoutSeconds = 15;
    /// <summary>
    /// Counted in characters, and applied to successful bodies as well as to those searched for an
    /// error code.
    /// </summary>
    public const int MaxResponseLength = 262144;
    /// <summary>
    /// The same limit is written out in the exception text of UpdateMissionProgressAsync, so change
    /// both together.
    /// </summary>
    public const int MaxMissionProgressUpdates = 64;

    /// <summary>A client for the app environment's API; throws while no environment is assigned.</summary>
    public static IAccountContentClient ForEnvironment(AppEnvironmentProvider? environmentProvider, int timeoutSeconds)
    {
        // Checked here to give a clear message, since the provider is read on the next step for
        // the API address.
        if (environmentProvider == null)
        {
            throw new InvalidOperationException("App environment provider has not been assigned.");
        }

        return new AccountContentClient(environmentProvider.Config.ApiBaseUrl, new EngineWebRequestJsonHttpClient(), timeoutSeconds);
    }

    private const string InvalidReplyMessage = "Account content service returned an invalid response.";

    private readonly IJsonHttpClient httpClient;
    private readonly string baseUrl;
    private readonly int timeoutSeconds;
    private readonly TimeProvider clock;

    public AccountContentClient(string apiBaseUrl, IJsonHttpClient httpClient, int timeoutSeconds = DefaultTimeoutSeconds, TimeProvider? clock = null)
    {
        // The value returned by the validator, not the raw argument, becomes the prefix of all
        // request addresses.
        var validated = AccountClient.ValidateBaseUrl(apiBaseUrl);
        if (timeoutSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "Account content timeout must be positive.");
        }

        baseUrl = validated;
        ArgumentNullException.ThrowIfNull(httpClient);
        this.httpClient = httpClient;
        this.timeoutSeconds = timeoutSeconds;
        // Used to stamp the active missions result; a substitute clock makes that stamp
        // predictable.
        this.clock = clock ?? TimeProvider.System;
    }

    public async Task<AccountInventoryResult> GetInventoryAsync(AuthSession session, string expectedPlayerId, CancellationToken cancellationToken)
    {
        // Runs before the request is built, so a malformed player ID fails without any network
        // traffic. As the method is async, the exception appears when the task is awaited.
        var expected = RequireExpectedPlayer(expectedPlayerId);
        var request = CreateAuthorizedRequest(session, "GET", "/inventory", string.Empty, null);
        var body = await SendAsync(request, cancellationToken);
        // The expected player goes into the parser, which refuses an inventory that belongs to a
        // different player.
        return ParseJson(body, root => ParseInventory(root, expected));
    }

    /// <summary>
    /// Needs no session: catalogue requests carry no Authorization header.
    /// </summary>
    public async Task<IReadOnlyList<WardenCatalogItem>> GetWardenCatalogAsync(CancellationToken cancellationToken)
    {
        var body = await SendAsync(CreatePublicRequest("/catalog/wardens"), cancellationToken);
        return ParseJson(body, ParseWardenCatalog);
    }

    public async Task<IReadOnlyList<AccountShopCatalogItem>> GetShopCatalogAsync(CancellationToken cancellationToken)
    {
        var body = await SendAsync(CreatePublicRequest("/catalog/shop"), cancellationToken);
        return ParseJson(body, ParseShopCatalog);
    }

    /// <summary>
    /// Warden and shop purchases differ in path and argument texts alone. The parameter's name is
    /// passed along so that an ArgumentException names the argument of this public method and not
    /// the helper's.
    /// </summary>
    public Task<WardenPurchaseResult> PurchaseWardenAsync(AuthSession session, string expectedPlayerId, string wardenId, string idempotencyKey, CancellationToken cancellationToken) =>
        PurchaseAsync(session, expectedPlayerId, wardenId, nameof(wardenId), "Warden ID is required.", "/inventory/wardens/", idempotencyKey, cancellationToken);

    public Task<WardenPurchaseResult> PurchaseShopItemAsync(AuthSession session, string expectedPlayerId, string itemId, string idempotencyKey, CancellationToken cancellationToken) =>
        PurchaseAsync(session, expectedPlayerId, itemId, nameof(itemId), "Shop item ID is required.", "/inventory/shop/", idempotencyKey, cancellationToken);

    /// <summary>
    /// Sends all seven item choices with the loadout's own update time, then returns the loadout
    /// parsed from the reply. The caller should continue with that returned value, since it
    /// reflects the service's answer.
    /// </summary>
    public async Task<AccountLoadout> UpdateLoadoutAsync(AuthSession session, AccountLoadout loadout, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(loadout);
        var requestBody = BackendJson.WriteObject(w =>
        {
            w.WriteText("wardenId", loadout.WardenId);
            w.WriteText("wardenSkinId", loadout.WardenSkinId);
            w.WriteText("krevlinSkinId", loadout.KrevlinSkinId);
            w.WriteText("brickSkinId", loadout.BrickSkinId);
            w.WriteText("wallSkinId", loadout.WallSkinId);
            w.WriteText("falloutSkinId", loadout.FalloutSkinId);
            w.WriteText("fieldSkinId", loadout.FieldSkinId);
            w.WriteText("updatedAt", BackendTime.FormatUtc(loadout.UpdatedAtUtc));
        });
        var request = CreateAuthorizedRequest(session, "PUT", "/loadout", requestBody, null);
        var body = await SendAsync(request, cancellationToken);
        return ParseJson(body, root =>
        {
            var obj = AccountReplyRules.RequireObject(BackendJson.GetObject(root, "loadout"), "Loadout");
            // The player ID is read first because ParseLoadout takes it as an argument.
            var playerId = AccountReplyRules.ParseRequiredUuid(BackendJson.GetString(obj, "playerId"), "Loadout player");
            return AccountReplyRules.ParseLoadout(obj, playerId);
        });
    }

    public async Task<ActiveMissionsResult> GetActiveMissionsAsync(AuthSession session, CancellationToken cancellationToken)
    {
        var request = CreateAuthorizedRequest(session, "GET", "/missions/active", string.Empty, null);
        var body = await SendAsync(request, cancellationToken);
        return ParseJson(body, root =>
        {
            var list = AccountReplyRules.RequireArray(root, "missions");
            var daily = AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(root, "dailyPeriodId"), "Daily period");
            var weekly = AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(root, "weeklyPeriodId"), "Weekly period");
            var catalogVersion = BackendJson.GetInt32(root, "catalogVersion");
            // ToArray makes the parsing happen now. A lazy sequence would run after ParseJson had
            // disposed the document, outside the catch that translates format errors.
            var missions = list.EnumerateArray().Select(element => ParseMission(element)).ToArray();
            // The time is taken from the local clock once the missions have been parsed, not from
            // the reply.
            return new ActiveMissionsResult(catalogVersion, daily, weekly, missions, clock.GetUtcNow());
        });
    }

    /// <summary>
    /// Checks and copies the whole batch before sending, so one bad entry stops all of it. The
    /// reply is turned into states without being matched against the assignments that were sent.
    /// </summary>
    public async Task<MissionProgressUpdateResult> UpdateMissionProgressAsync(AuthSession session, IReadOnlyList<MissionProgressUpdate> updates, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(updates);
        // An empty batch is an error, not a silent success: 0 and 65 both throw, 1 and 64 pass.
        if (updates.Count is 0 or > MaxMissionProgressUpdates)
        {
            throw new ArgumentOutOfRangeException(nameof(updates), updates.Count, "Mission progress update count must be between 1 and 64.");
        }

        var entries = new List<(string AssignmentId, int Progress)>(updates.Count);
        foreach (var update in updates)
        {
            if (update == null || string.IsNullOrWhiteSpace(update.AssignmentId))
            {
                throw new ArgumentException("Mission progress update is invalid.", nameof(updates));
            }

            if (update.Progress < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(updates), update.Progress, "Mission progress must be non-negative.");
            }

            // The trimmed copy is what gets written below, so " a " is sent as "a".
            entries.Add((update.AssignmentId.Trim(), update.Progress));
        }

        var requestBody = BackendJson.WriteObject(w =>
        {
            w.WriteStartArray("updates");
            foreach (var (assignmentId, progress) in entries)
            {
                w.WriteStartObject();
                w.WriteText("assignmentId", assignmentId);
                w.WriteNumber("progress", progress);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
        var request = CreateAuthorizedRequest(session, "PUT", "/missions/progress", requestBody, null);
        var body = await SendAsync(request, cancellationToken);
        return ParseJson(body, root =>
        {
            var list = AccountReplyRules.RequireArray(root, "missions");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var states = new List<MissionProgressState>();
            foreach (var element in list.EnumerateArray())
            {
                AccountReplyRules.RequireObject(element, "Mission state");
                var progress = AccountReplyRules.ParseNonNegative(element, "progress");
                var target = AccountReplyRules.ParseNonNegative(element, "target");
                var assignmentId = AccountReplyRules.ParseRequiredUuid(BackendJson.GetString(element, "assignmentId"), "Assignment");
                // Assignment IDs are the identity of a state, so a repeat would leave two answers
                // for one mission; the whole reply is refused instead of letting one of them win.
                if (!seen.Add(assignmentId))
                {
                    throw new BackendFormatException("An assignment appears twice.");
                }

                // Progress is capped at the target: 12 of 10 is stored as 10 of 10, so consumers
                // never see more than complete.
                states.Add(new MissionProgressState(
                    assignmentId,
                    Math.Min(progress, target),
                    target,
                    AccountReplyRules.ParseOptionalTimestamp(BackendJson.GetString(element, "completedAt"), "Completion time"),
                    AccountReplyRules.ParseOptionalTimestamp(BackendJson.GetString(element, "claimedAt"), "Claim time")));
            }

            return new MissionProgressUpdateResult(states.ToArray());
        });
    }

    /// <summary>
    /// The key identifies one claim attempt. A caller repeating a claim whose outcome is unknown
    /// should pass the same key, as this client generates none itself.
    /// </summary>
    public async Task<MissionClaimResult> ClaimMissionAsync(AuthSession session, string assignmentId, string idempotencyKey, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(assignmentId))
        {
            throw new ArgumentException("Assignment ID is required.", nameof(assignmentId));
        }

        if (string.IsNullOrWhiteSpace(idempotencyKey))
        {
            throw new ArgumentException("Idempotency key is required.", nameof(idempotencyKey));
        }

        // Escaping keeps the ID within one path segment: "a/b" becomes "a%2Fb" and cannot change
        // the route.
        var path = "/missions/" + Uri.EscapeDataString(assignmentId.Trim()) + "/claim";
        // The body is an empty JSON object, not an empty string, which also causes the
        // Content-Type header to be set.
        var request = CreateAuthorizedRequest(session, "POST", path, "{}", new Dictionary<string, string> { ["Idempotency-Key"] = idempotencyKey.Trim() });
        var body = await SendAsync(request, cancellationToken);
        return ParseJson(body, root =>
        {
            // ParseMission accepts a nullable element, so a reply without a "mission" object fails
            // as a format error.
            var mission = ParseMission(BackendJson.GetObject(root, "mission"));
            var balanceAfter = AccountReplyRules.ParseNonNegative(root, "balanceAfter");
            return new MissionClaimResult(mission, BackendJson.GetBool(root, "rewardGranted"), balanceAfter);
        });
    }

    /// <summary>
    /// Shared path of both purchase calls. All arguments are checked before the request is built,
    /// so a mistake here cannot lead to a purchase being sent.
    /// </summary>
    private async Task<WardenPurchaseResult> PurchaseAsync(
        AuthSession session,
        string expectedPlayerId,
        string id,
        string idName,
        string idMessage,
        string pathPrefix,
        string idempotencyKey,
        CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            throw new ArgumentException(idMessage, idName);
        }

        if (string.IsNullOrWhiteSpace(idempotencyKey))
        {
            throw new ArgumentException("Idempotency key is required.", nameof(idempotencyKey));
        }

        // Settled before sending: the reply is later compared with this ID, and finding it
        // malformed only after the purchase would lose the result.
        var expected = RequireExpectedPlayer(expectedPlayerId);
        var path = pathPrefix + Uri.EscapeDataString(id.Trim()) + "/purchase";
        var request = CreateAuthorizedRequest(session, "POST", path, "{}", new Dictionary<string, string> { ["Idempotency-Key"] = idempotencyKey.Trim() });
        var body = await SendAsync(request, cancellationToken);
        // The reply contains the complete inventory beside the two flags, so it goes through the
        // same ownership check as GetInventoryAsync and the caller needs no second request.
        return ParseJson(body, root => new WardenPurchaseResult(
            ParseInventory(root, expected),
            BackendJson.GetBool(root, "purchased"),
            BackendJson.GetBool(root, "idempotentReplay")));
    }

    /// <summary>
    /// Gives the canonical form of the ID; text that cannot be converted comes back as null and
    /// turns into an ArgumentException.
    /// </summary>
    private static string RequireExpectedPlayer(string expectedPlayerId) =>
        Uuid.ToCanonical(expectedPlayerId) ?? throw new ArgumentException("Player ID is required.", nameof(expectedPlayerId));

    // The reply's own loadout names its player; that player must also be the signed-in one, or a reply meant for
    // someone else would be folded into this account.
    private static AccountInventoryResult ParseInventory(JsonElement root, string expectedPlayerId)
    {
        var wallets = AccountReplyRules.RequireArray(root, "wallets");
        var entitlements = AccountReplyRules.RequireArray(root, "entitlements");
        var loadout = AccountReplyRules.RequireObject(BackendJson.GetObject(root, "loadout"), "Loadout");
        var playerId = AccountReplyRules.ParseRequiredUuid(BackendJson.GetString(loadout, "playerId"), "Loadout player");
        // Must come before the parsing below, which uses this player ID for wallets, entitlements
        // and loadout alike.
        AccountReplyRules.EnsureSameUuid(playerId, expectedPlayerId, "Reply player");
        return new AccountInventoryResult(
            AccountReplyRules.ParseWallets(wallets, playerId),
            AccountReplyRules.ParseEntitlements(entitlements, playerId),
            AccountReplyRules.ParseLoadout(loadout, playerId));
    }

    /// <summary>
    /// Keeps the order of the reply. An empty "wardens" array gives an empty list, whereas a faulty
    /// entry throws and discards those already read.
    /// </summary>
    private static IReadOnlyList<WardenCatalogItem> ParseWardenCatalog(JsonElement root)
    {
        var list = AccountReplyRules.RequireArray(root, "wardens");
        var result = new List<WardenCatalogItem>();
        foreach (var element in list.EnumerateArray())
        {
            AccountReplyRules.RequireObject(element, "Warden");
            var cost = AccountReplyRules.ParseNonNegative(element, "costAmount");
            var wardenId = AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(element, "wardenId"), "Warden");
            var name = AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(element, "displayName"), "Warden name");
            // The ID is passed through unchanged, while the display name comes from the resolver,
            // which receives the service's name as its second argument.
            result.Add(new WardenCatalogItem(
                wardenId,
                WardenAbilityDisplayNames.ResolveWardenId(wardenId, name),
                AccountReplyRules.ParseOptionalIdentifier(BackendJson.GetString(element, "costCurrencyId"), "Currency"),
                cost,
                BackendJson.GetBool(element, "defaultOwned")));
        }

        return result.AsReadOnly();
    }

    /// <summary>
    /// Reads each item with its grants nested inside. Required texts, types and the category must
    /// all be valid; the warden and currency IDs are the optional ones.
    /// </summary>
    private static IReadOnlyList<AccountShopCatalogItem> ParseShopCatalog(JsonElement root)
    {
        var list = AccountReplyRules.RequireArray(root, "items");
        var result = new List<AccountShopCatalogItem>();
        foreach (var element in list.EnumerateArray())
        {
            AccountReplyRules.RequireObject(element, "Shop item");
            var cost = AccountReplyRules.ParseNonNegative(element, "costAmount");
            var grantList = AccountReplyRules.RequireArray(element, "grants");
            var grants = new List<AccountShopCatalogGrant>();
            foreach (var grant in grantList.EnumerateArray())
            {
                AccountReplyRules.RequireObject(grant, "Grant");
                var grantType = AccountReplyRules.ParseItemType(BackendJson.GetString(grant, "itemType"));
                var grantId = AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(grant, "itemId"), "Grant item");
                var grantName = AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(grant, "displayName"), "Grant name");
                // Only warden grants get their name from the resolver; other types keep the name
                // the service sent.
                if (grantType == AccountEntitlementItemType.Warden)
                {
                    grantName = WardenAbilityDisplayNames.ResolveWardenId(grantId, grantName);
                }

                grants.Add(new AccountShopCatalogGrant(grantType, grantId, grantName));
            }

            var itemId = AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(element, "itemId"), "Shop item");
            var name = AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(element, "displayName"), "Shop item name");
            var itemType = AccountReplyRules.ParseItemType(BackendJson.GetString(element, "itemType"));
            // An unknown category fails the whole catalogue, so a category added on the service
            // must be known to ShopCategoryWireStrings before this parser can read it.
            if (!ShopCategoryWireStrings.TryParse(BackendJson.GetString(element, "category"), out var category))
            {
                throw new BackendFormatException("Shop category is unknown.");
            }

            var wardenId = AccountReplyRules.ParseOptionalIdentifier(BackendJson.GetString(element, "wardenId"), "Warden");
            var currency = AccountReplyRules.ParseOptionalIdentifier(BackendJson.GetString(element, "costCurrencyId"), "Currency");
            var visualItemId = AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(element, "visualItemId"), "Visual item");
            var sortGroupId = AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(element, "sortGroupId"), "Sort group");
            var description = AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(element, "description"), "Description");
            // Same rule as for grants, keyed by the item's own ID and not by the optional wardenId
            // field.
            if (itemType == AccountEntitlementItemType.Warden)
            {
                name = WardenAbilityDisplayNames.ResolveWardenId(itemId, name);
            }

            result.Add(new AccountShopCatalogItem(
                itemId,
                itemType,
                category,
                wardenId,
                visualItemId,
                sortGroupId,
                BackendJson.GetInt32(element, "sortOrder"),
                name,
                description,
                currency,
                cost,
                BackendJson.GetBool(element, "defaultOwned"),
                BackendJson.GetBool(element, "onSale"),
                grants.ToArray()));
        }

        return result.AsReadOnly();
    }

    /// <summary>
    /// Used for the active list and for the claim reply, so both follow the same rules. The
    /// nullable parameter lets callers pass the result of an object lookup directly and leaves the
    /// missing case to RequireObject.
    /// </summary>
    internal static AccountMission ParseMission(JsonElement? maybe)
    {
        var obj = AccountReplyRules.RequireObject(maybe, "Mission");
        var definitionObject = AccountReplyRules.RequireObject(BackendJson.GetObject(obj, "definition"), "Mission definition");
        var target = AccountReplyRules.ParseNonNegative(obj, "target");
        var progress = AccountReplyRules.ParseNonNegative(obj, "progress");
        var definition = ParseDefinition(definitionObject);
        // Progress is capped with the assignment's own target, not the one in its definition: 7
        // with a target of 5 gives 5, and a target of 0 gives 0.
        return new AccountMission(
            AccountReplyRules.ParseRequiredUuid(BackendJson.GetString(obj, "assignmentId"), "Assignment"),
            definition,
            AccountReplyRules.ParseTimestamp(BackendJson.GetString(obj, "startsAt"), "Mission start"),
            AccountReplyRules.ParseTimestamp(BackendJson.GetString(obj, "endsAt"), "Mission end"),
            Math.Min(progress, target),
            target,
            AccountReplyRules.ParseOptionalTimestamp(BackendJson.GetString(obj, "completedAt"), "Completion time"),
            AccountReplyRules.ParseOptionalTimestamp(BackendJson.GetString(obj, "claimedAt"), "Claim time"));
    }

    private static AccountMissionDefinition ParseDefinition(JsonElement obj)
    {
        var catalogVersion = BackendJson.GetInt32(obj, "catalogVersion");
        // Versions start at 1, so 0 and negative numbers are refused here.
        if (catalogVersion <= 0)
        {
            throw new BackendFormatException("Mission catalogue version must be positive.");
        }

        var target = AccountReplyRules.ParseNonNegative(obj, "target");
        var reward = AccountReplyRules.ParseNonNegative(obj, "rewardAmount");
        return new AccountMissionDefinition(
            AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(obj, "id"), "Mission definition"),
            catalogVersion,
            AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(obj, "periodKind"), "Period kind"),
            AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(obj, "family"), "Family"),
            AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(obj, "tier"), "Tier"),
            AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(obj, "metric"), "Metric"),
            target,
            AccountReplyRules.ParseRequiredIdentifier(BackendJson.GetString(obj, "rewardCurrencyId"), "Reward currency"),
            reward,
            BackendJson.GetInt32(obj, "sortOrder"));
    }

    private JsonHttpRequest CreatePublicRequest(string path) =>
        new(baseUrl + path, "GET", string.Empty, timeoutSeconds, new Dictionary<string, string> { ["Accept"] = "application/json" });

    /// <summary>
    /// Builds the headers afresh for each request from the session passed in, so a refreshed token
    /// takes effect on the next call without rebuilding the client.
    /// </summary>
    private JsonHttpRequest CreateAuthorizedRequest(AuthSession session, string method, string path, string? body, IReadOnlyDictionary<string, string>? extraHeaders)
    {
        ArgumentNullException.ThrowIfNull(session);
        body ??= string.Empty;
        var headers = new Dictionary<string, string>
        {
            ["Authorization"] = "Bearer " + session.AccessToken,
            ["Accept"] = "application/json",
        };
        // A GET is sent with an empty body and therefore gets no Content-Type.
        if (body.Length > 0)
        {
            headers["Content-Type"] = "application/json";
        }

        if (extraHeaders != null)
        {
            foreach (var pair in extraHeaders)
            {
                // Header names ignore case but this dictionary does not. Without removing the old
                // entry, an extra "accept" would sit beside "Accept" and the request would carry
                // both; here the extra one replaces it.
                var existing = headers.Keys.FirstOrDefault(k => string.Equals(k, pair.Key, StringComparison.OrdinalIgnoreCase));
                if (existing != null)
                {
                    headers.Remove(existing);
                }

                headers[pair.Key] = pair.Value;
            }
        }

        return new JsonHttpRequest(baseUrl + path, method, body, timeoutSeconds, headers);
    }

    /// <summary>
    /// Returns the body of a successful response within the size limit and throws otherwise. The
    /// null and transport checks come before IsSuccess, so that a broken connection is reported as
    /// Network and not classified by its status.
    /// </summary>
    private async Task<string> SendAsync(JsonHttpRequest request, CancellationToken cancellationToken)
    {
        // Stops an already cancelled call before it reaches the transport, so a purchase or claim
        // is not sent needlessly.
        cancellationToken.ThrowIfCancellationRequested();
        JsonHttpResponse? response;
        try
        {
            response = await httpClient.SendAsync(request, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception)
        {
            // Replaces the transport's exception without attaching it, so callers see just this
            // fixed message and the Network kind.
            throw new AccountContentClientException(AccountClientFailure.Network, 0, string.Empty, "Account content transport failed.");
        }

        if (response == null)
        {
            throw new AccountContentClientException(AccountClientFailure.InvalidResponse, 0, string.Empty, "Account content service returned no response.");
        }

        if (response.Result == JsonHttpResponse.ResultDataProcessingError)
        {
            throw new AccountContentClientException(AccountClientFailure.InvalidResponse, response.StatusCode, string.Empty, "Account content response could not be processed.");
        }

        if (response.Result == JsonHttpResponse.ResultConnectionError)
        {
            throw new AccountContentClientException(AccountClientFailure.Network, response.StatusCode, string.Empty, "Account content service could not be reached.");
        }

        if (!response.IsSuccess)
        {
            // The error code is read from the body before the exception is built; if none can be
            // read, the status still decides the kind.
            throw StatusError(response.StatusCode, ExtractErrorCode(response.Body));
        }

        // Applies to successful bodies; failed ones meet the same limit inside ExtractErrorCode.
        if (response.Body.Length > MaxResponseLength)
        {
            throw new AccountContentClientException(AccountClientFailure.InvalidResponse, response.StatusCode, string.Empty, "Account content response is too large.");
        }

        return response.Body;
    }

    /// <summary>
    /// Shares the status rules of AccountStatusMap but uses its own texts and exception type. For
    /// example, 409 becomes Rejected with "Account content request was rejected."
    /// </summary>
    internal static AccountContentClientException StatusError(long status, string errorCode)
    {
        var failure = AccountStatusMap.Classify(status);
        var message = failure switch
        {
            AccountClientFailure.Server => "Account content service failed.",
            AccountClientFailure.Rejected => "Account content request was rejected.",
            AccountClientFailure.Unauthorized => "Account authentication was rejected.",
            AccountClientFailure.RateLimited => "Account content request was rate limited.",
            _ => "Account content service returned an unexpected response.",
        };
        return new AccountContentClientException(failure, status, errorCode, message);
    }

    /// <summary>The backend's "error" value exactly as sent; blank when the body is not a JSON object or too large to read.</summary>
    internal static string ExtractErrorCode(string? body)
    {
        if (string.IsNullOrWhiteSpace(body) || body.Length > MaxResponseLength || !BackendJson.TryParseObject(body, out var document))
        {
            return string.Empty;
        }

        using (document)
        {
            return BackendJson.GetStringLenient(document.RootElement, "error");
        }
    }

    /// <summary>
    /// Owns the JSON document while parse runs. The delegate must return finished objects, because
    /// elements kept beyond this method refer to a disposed document.
    /// </summary>
    private static T ParseJson<T>(string body, Func<JsonElement, T> parse)
    {
        if (!BackendJson.TryParseObject(body, out var document))
        {
            // Status 0 is used although the HTTP call succeeded, since the body alone is passed in
            // here and the status is no longer at hand.
            throw new AccountContentClientException(AccountClientFailure.InvalidResponse, 0, string.Empty, InvalidReplyMessage);
        }

        using (document)
        {
            try
            {
                return parse(document.RootElement);
            }
            catch (BackendFormatException)
            {
                // The parser's detailed text is dropped in favour of one general message, so
                // callers handle a single exception type. Other exception types pass through
                // unchanged.
                throw new AccountContentClientException(AccountClientFailure.InvalidResponse, 0, string.Empty, InvalidReplyMessage);
            }
        }
    }
}
