/*
 * Exercises AccountContentClient without a network: each test gives the client a StubHttpClient
 * with a canned status and body, calls one method, and checks either the recorded requests or the
 * parsed result. Replies are built as JSON objects by the helpers at the end of the class. The
 * table-driven tests let each row alter a fresh valid reply, so a row differs from an accepted
 * reply only by its own change. Failures are expected as AccountContentClientException with a
 * failure kind, a status and an error code, while bad arguments surface as ArgumentException
 * before a request goes out.
 */
using System.Text.Json.Nodes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

public sealed class AccountContentClientTests
{
    /// <summary>
    /// The scheme and the last path segment both matter: ConstructorChecks shows that the client
    /// refuses plain HTTP and a path that does not end in /vask-krevlin.
    /// </summary>
    private const string BaseUrl = "https://api.example.test/vask-krevlin";
    /// <summary>
    /// Contains hex letters, so changing it to upper case gives a different string for the same
    /// UUID. The case-insensitivity rows depend on that; an ID of digits alone would prove nothing.
    /// </summary>
    private const string PlayerId = "7c9e6679-7425-40de-944b-e07fc1f90ae7";
    private const string OtherPlayerId = "11111111-2222-3333-4444-555555555555";
    private const string AssignmentId = "aaaaaaaa-0000-4000-8000-000000000001";

    /// <summary>
    /// Shared with the AccountClient tests. The header check below expects its access token to be
    /// at.secret.sig, so changing the token there breaks the request table here.
    /// </summary>
    private static AuthSession Session() => AccountClientTests.Session();

    private static AccountContentClient Client(StubHttpClient stub) => new(BaseUrl, stub);

    /// <summary>
    /// Pins the wire format of the nine calls. The later header checks pick requests by position (4
    /// is the shop purchase, 8 the claim), so adding or moving a call means renumbering them.
    /// </summary>
    [Fact]
    public async Task RequestsUseTheTableOfPathsMethodsBodiesAndHeaders()
    {
        var stub = new StubHttpClient(200, "{}");
        // The trailing slash must be dropped by the client, since the expected URLs have a single
        // slash between the base and the path.
        var client = new AccountContentClient(BaseUrl + "/", stub);
        var session = Session();
        var stamp = new DateTimeOffset(2025, 1, 31, 9, 5, 0, TimeSpan.Zero);
        // The stub answers every call with an empty object, which lacks the fields the parsers
        // need. Swallow discards the resulting reply error, because only the outgoing request
        // matters here.
        await Swallow(client.GetInventoryAsync(session, PlayerId, CancellationToken.None));
        await Swallow(client.GetWardenCatalogAsync(CancellationToken.None));
        await Swallow(client.GetShopCatalogAsync(CancellationToken.None));
        await Swallow(client.PurchaseWardenAsync(session, PlayerId, "missile", "k1", CancellationToken.None));
        // The padding and the inner characters test two steps: the ID is trimmed to "ember core/x"
        // and then escaped to ember%20core%2Fx, so its slash cannot open a new path segment. The
        // key is trimmed as well.
        await Swallow(client.PurchaseShopItemAsync(session, PlayerId, "  ember core/x ", "  shop:key  ", CancellationToken.None));
        // The null skin goes out as "default" and " frost " goes out trimmed. The player "p" does
        // not appear in the expected body.
        await Swallow(client.UpdateLoadoutAsync(session, new AccountLoadout("p", "missile", " frost ", null, "b", "w", "f", "x", stamp), CancellationToken.None));
        await Swallow(client.GetActiveMissionsAsync(session, CancellationToken.None));
        await Swallow(client.UpdateMissionProgressAsync(session, [new MissionProgressUpdate(" " + AssignmentId + " ", 7)], CancellationToken.None));
        await Swallow(client.ClaimMissionAsync(session, " " + AssignmentId, "mission:x ", CancellationToken.None));

        // Tuples compare by value and the sequence by order, so this checks the number of
        // requests, their order and the exact JSON text, property order included. A GET has an
        // empty body, while a POST without data still sends "{}".
        Assert.Equal(
            [
                ("GET", BaseUrl + "/inventory", ""),
                ("GET", BaseUrl + "/catalog/wardens", ""),
                ("GET", BaseUrl + "/catalog/shop", ""),
                ("POST", BaseUrl + "/inventory/wardens/missile/purchase", "{}"),
                ("POST", BaseUrl + "/inventory/shop/ember%20core%2Fx/purchase", "{}"),
                ("PUT", BaseUrl + "/loadout", "{\"wardenId\":\"missile\",\"wardenSkinId\":\"frost\",\"krevlinSkinId\":\"default\",\"brickSkinId\":\"b\",\"wallSkinId\":\"w\",\"falloutSkinId\":\"f\",\"fieldSkinId\":\"x\",\"updatedAt\":\"2025-01-31T09:05:00.0000000Z\"}"),
                ("GET", BaseUrl + "/missions/active", ""),
                ("PUT", BaseUrl + "/missions/progress", "{\"updates\":[{\"assignmentId\":\"" + AssignmentId + "\",\"progress\":7}]}"),
                ("POST", BaseUrl + "/missions/" + AssignmentId + "/claim", "{}"),
            ],
            stub.Requests.Select(r => (r.Method, r.Url, r.Body)));

        // Header names are compared in order. The catalogue request at index 1 takes no session
        // and so carries no Authorization, and a GET carries no Content-Type.
        Assert.Equal(["Authorization", "Accept"], stub.Requests[0].Headers.Keys);
        Assert.Equal(["Accept"], stub.Requests[1].Headers.Keys);
        Assert.Equal(["Authorization", "Accept", "Content-Type", "Idempotency-Key"], stub.Requests[4].Headers.Keys);
        Assert.Equal("shop:key", stub.Requests[4].Headers["Idempotency-Key"]);
        Assert.Equal("mission:x", stub.Requests[8].Headers["Idempotency-Key"]);
        Assert.Equal("Bearer at.secret.sig", stub.Requests[5].Headers["Authorization"]);
        // The client was built without a timeout, so 15 seconds is the constructor's default
        // reaching each request.
        Assert.All(stub.Requests, r => Assert.Equal(15, r.TimeoutSeconds));
    }

    /// <summary>
    /// Each row holds a label, a call, the parameter name the error must carry and the start of its
    /// message. An empty message marks a null-argument row, where only the parameter name is
    /// checked. The row with both a null session and an empty list fixes the order of the checks:
    /// the list is reported, not the session.
    /// </summary>
    public static TheoryData<string, Func<AccountContentClient, Task>, string, string> ArgumentCases => new()
    {
        { "blank shop item", c => c.PurchaseShopItemAsync(Session(), PlayerId, " ", "k", CancellationToken.None), "itemId", "Shop item ID is required." },
        { "blank Warden", c => c.PurchaseWardenAsync(Session(), PlayerId, "", "k", CancellationToken.None), "wardenId", "Warden ID is required." },
        { "blank purchase key", c => c.PurchaseShopItemAsync(Session(), PlayerId, "grid", "  ", CancellationToken.None), "idempotencyKey", "Idempotency key is required." },
        { "no signed-in player", c => c.PurchaseShopItemAsync(Session(), "", "grid", "k", CancellationToken.None), "expectedPlayerId", "Player ID is required." },
        { "null session", c => c.GetInventoryAsync(null!, PlayerId, CancellationToken.None), "session", "" },
        { "null loadout", c => c.UpdateLoadoutAsync(Session(), null!, CancellationToken.None), "loadout", "" },
        { "blank assignment", c => c.ClaimMissionAsync(Session(), "", "k", CancellationToken.None), "assignmentId", "Assignment ID is required." },
        { "blank claim key", c => c.ClaimMissionAsync(Session(), AssignmentId, "", CancellationToken.None), "idempotencyKey", "Idempotency key is required." },
        { "no updates", c => c.UpdateMissionProgressAsync(Session(), [], CancellationToken.None), "updates", "Mission progress update count must be between 1 and 64." },
        { "65 updates", c => c.UpdateMissionProgressAsync(Session(), Updates(65), CancellationToken.None), "updates", "Mission progress update count must be between 1 and 64." },
        { "null update list", c => c.UpdateMissionProgressAsync(Session(), null!, CancellationToken.None), "updates", "" },
        { "null update", c => c.UpdateMissionProgressAsync(Session(), [null!], CancellationToken.None), "updates", "Mission progress update is invalid." },
        { "blank update id", c => c.UpdateMissionProgressAsync(Session(), [new MissionProgressUpdate(" ", 1)], CancellationToken.None), "updates", "Mission progress update is invalid." },
        { "negative progress", c => c.UpdateMissionProgressAsync(Session(), [new MissionProgressUpdate(AssignmentId, -1)], CancellationToken.None), "updates", "Mission progress must be non-negative." },
        { "updates checked before the session", c => c.UpdateMissionProgressAsync(null!, [], CancellationToken.None), "updates", "Mission progress update count must be between 1 and 64." },
    };

    [Theory]
    [MemberData(nameof(ArgumentCases))]
    public async Task ArgumentErrorsComeThroughTheTaskAndSendNothing(string name, Func<AccountContentClient, Task> call, string parameter, string message)
    {
        var stub = new StubHttpClient(200, "{}");
        // The call is made outside the assertion on purpose of the contract: a method that threw
        // at once, rather than through its task, would fail the test here.
        var task = call(Client(stub));
        // ThrowsAnyAsync also accepts derived types such as ArgumentNullException; ThrowsAsync
        // would demand ArgumentException exactly.
        var error = await Assert.ThrowsAnyAsync<ArgumentException>(() => task);
        // Assert.True is used for its message argument, so a failing row reports its label. The
        // other table tests do the same.
        Assert.True(parameter == error.ParamName, name);
        if (message.Length > 0)
        {
            // Only the start is compared, because ArgumentException.Message appends the parameter
            // name to the given text.
            Assert.StartsWith(message, error.Message);
        }

        Assert.Empty(stub.Requests);
    }

    /// <summary>
    /// Upper edge of the allowed count: 64 passes here and 65 is refused in ArgumentCases. The
    /// reply lists no missions and is still accepted, so the client does not demand a state for
    /// each update sent.
    /// </summary>
    [Fact]
    public async Task SixtyFourUpdatesAreSent()
    {
        var stub = new StubHttpClient(200, "{\"missions\":[]}");
        var result = await Client(stub).UpdateMissionProgressAsync(Session(), Updates(64), CancellationToken.None);
        Assert.Empty(result.Missions);
        Assert.Single(stub.Requests);
    }

    /// <summary>
    /// 401, 429 and the 5xx codes have kinds of their own, and the listed 4xx codes share Rejected.
    /// A status outside the map is an unexpected response even when it is a 4xx: 402 gives
    /// InvalidResponse, not Rejected.
    /// </summary>
    [Theory]
    [InlineData(401, AccountClientFailure.Unauthorized, "Account authentication was rejected.")]
    [InlineData(400, AccountClientFailure.Rejected, "Account content request was rejected.")]
    [InlineData(403, AccountClientFailure.Rejected, "Account content request was rejected.")]
    [InlineData(404, AccountClientFailure.Rejected, "Account content request was rejected.")]
    [InlineData(409, AccountClientFailure.Rejected, "Account content request was rejected.")]
    [InlineData(422, AccountClientFailure.Rejected, "Account content request was rejected.")]
    [InlineData(429, AccountClientFailure.RateLimited, "Account content request was rate limited.")]
    [InlineData(500, AccountClientFailure.Server, "Account content service failed.")]
    [InlineData(503, AccountClientFailure.Server, "Account content service failed.")]
    [InlineData(402, AccountClientFailure.InvalidResponse, "Account content service returned an unexpected response.")]
    [InlineData(302, AccountClientFailure.InvalidResponse, "Account content service returned an unexpected response.")]
    [InlineData(0, AccountClientFailure.InvalidResponse, "Account content service returned an unexpected response.")]
    public async Task StatusMap(long status, AccountClientFailure failure, string message)
    {
        // The stub reports transport result 3 for statuses from 400 up and 1 below, so 302 and 0
        // test the status map itself and not a transport error. The body's error code is expected
        // in each row, those two included.
        var client = Client(new StubHttpClient(status, "{\"error\":\"insufficient_currency\"}", status >= 400 ? 3 : 1));
        var error = await Assert.ThrowsAsync<AccountContentClientException>(() => client.GetShopCatalogAsync(CancellationToken.None));
        Assert.Equal((failure, status, "insufficient_currency", message), (error.Failure, error.StatusCode, error.ErrorCode, error.Message));
    }

    /// <summary>
    /// A string error is passed on unaltered, whatever its length or characters. A number, an array
    /// at the root or an empty body gives an empty code, and the status still decides the failure,
    /// so an unreadable error body does not hide the 409.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":\"has space and <b>markup</b>\"}", "has space and <b>markup</b>")]
    [InlineData("{\"error\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\"}", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("{\"error\":7}", "")]
    [InlineData("[\"error\"]", "")]
    [InlineData("", "")]
    public async Task ErrorCodesAreCarriedAsSent(string body, string code)
    {
        var client = Client(new StubHttpClient(409, body, 3));
        var error = await Assert.ThrowsAsync<AccountContentClientException>(() => client.GetShopCatalogAsync(CancellationToken.None));
        Assert.Equal(code, error.ErrorCode);
    }

    /// <summary>
    /// The status reported depends on where the failure arises. Result 4 keeps the HTTP status,
    /// 200, but a reply that arrives and then cannot be parsed reports 0. The parse rows cover an
    /// empty body, a wrong root type, cut-off JSON and an object without items.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "", AccountClientFailure.Network, 0L, "Account content service could not be reached.")]
    [InlineData(4, 200, "{}", AccountClientFailure.InvalidResponse, 200L, "Account content response could not be processed.")]
    [InlineData(1, 200, "", AccountClientFailure.InvalidResponse, 0L, "Account content service returned an invalid response.")]
    [InlineData(1, 200, "[]", AccountClientFailure.InvalidResponse, 0L, "Account content service returned an invalid response.")]
    [InlineData(1, 200, "{\"items\":", AccountClientFailure.InvalidResponse, 0L, "Account content service returned an invalid response.")]
    [InlineData(1, 200, "{}", AccountClientFailure.InvalidResponse, 0L, "Account content service returned an invalid response.")]
    public async Task TransportOutcomes(int result, long status, string body, AccountClientFailure failure, long reported, string message)
    {
        var client = Client(new StubHttpClient(status, body, result));
        var error = await Assert.ThrowsAsync<AccountContentClientException>(() => client.GetShopCatalogAsync(CancellationToken.None));
        Assert.Equal((failure, reported, "", message), (error.Failure, error.StatusCode, error.ErrorCode, error.Message));
    }

    [Fact]
    public async Task TransportErrorsCancellationAndOversizedReplies()
    {
        // An exception from the HTTP layer is wrapped as a Network failure with status 0, so
        // callers need to catch only the client's own exception type.
        var broken = Client(new StubHttpClient(_ => throw new HttpRequestException("down")));
        var error = await Assert.ThrowsAsync<AccountContentClientException>(() => broken.GetShopCatalogAsync(CancellationToken.None));
        Assert.Equal((AccountClientFailure.Network, 0L, "Account content transport failed."), (error.Failure, error.StatusCode, error.Message));

        // A null reply also becomes a client exception with its own message, not a
        // NullReferenceException.
        var none = Client(new StubHttpClient(_ => null));
        Assert.Equal("Account content service returned no response.", (await Assert.ThrowsAsync<AccountContentClientException>(() => none.GetShopCatalogAsync(CancellationToken.None))).Message);

        var stub = new StubHttpClient(200, "{}");
        // The token is cancelled before the call. Cancellation comes out as
        // OperationCanceledException and is not wrapped as a client failure, and the empty request
        // list shows that the purchase never left.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Client(stub).PurchaseShopItemAsync(Session(), PlayerId, "grid", "k", new CancellationToken(true)));
        Assert.Empty(stub.Requests);

        // Trailing spaces are legal in JSON, so the padded body would parse; only its length, one
        // over the limit, can cause the refusal. This failure keeps status 200, unlike a parse
        // failure.
        var huge = Client(new StubHttpClient(200, "{\"items\":[]}".PadRight(AccountContentClient.MaxResponseLength + 1)));
        var tooBig = await Assert.ThrowsAsync<AccountContentClientException>(() => huge.GetShopCatalogAsync(CancellationToken.None));
        Assert.Equal((AccountClientFailure.InvalidResponse, 200L, "Account content response is too large."), (tooBig.Failure, tooBig.StatusCode, tooBig.Message));
        // A body of exactly MaxResponseLength is accepted, so the limit is inclusive.
        Assert.Empty(await Client(new StubHttpClient(200, "{\"items\":[]}".PadRight(AccountContentClient.MaxResponseLength))).GetShopCatalogAsync(CancellationToken.None));
    }

    /// <summary>
    /// An empty URL in a row stands for the valid BaseUrl, so that row fails on its timeout of 0
    /// alone. The other two rows use a valid timeout and fail on the URL.
    /// </summary>
    [Theory]
    [InlineData("", "Account content timeout must be positive.", 0)]
    [InlineData("http://api.example.test/vask-krevlin", "API base URL must use HTTPS.", 15)]
    [InlineData("https://api.example.test/other", "API base URL must end with /vask-krevlin.", 15)]
    public void ConstructorChecks(string url, string message, int timeout)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => new AccountContentClient(url.Length == 0 ? BaseUrl : url, new StubHttpClient(200, "{}"), timeout));
        Assert.StartsWith(message, error.Message);
        // Does not depend on the row: a valid URL with a null HTTP client must name httpClient.
        Assert.Equal("httpClient", Assert.Throws<ArgumentNullException>(() => new AccountContentClient(BaseUrl, null!)).ParamName);
    }

    /// <summary>
    /// Each row edits a complete reply, and the flag says whether it is still accepted. The "reply
    /// for another player" row agrees with itself throughout, so it can be refused only by
    /// comparing it with the player the caller expected. The rows that change one part show that
    /// wallets and entitlements are checked too, not just the loadout.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, bool> PurchaseCases => new()
    {
        { "valid", _ => { }, true },
        { "reply player in upper case", b => b["loadout"]!["playerId"] = PlayerId.ToUpperInvariant(), true },
        { "reply for another player", b => { b["loadout"]!["playerId"] = OtherPlayerId; b["wallets"]![0]!["playerId"] = OtherPlayerId; b["entitlements"]![0]!["playerId"] = OtherPlayerId; }, false },
        { "wallets of another player than the loadout", b => b["wallets"]![0]!["playerId"] = OtherPlayerId, false },
        { "entitlement of another player", b => b["entitlements"]![0]!["playerId"] = OtherPlayerId, false },
        { "no loadout", b => b.Remove("loadout"), false },
        { "no wallets", b => b.Remove("wallets"), false },
        { "no entitlements", b => b.Remove("entitlements"), false },
        { "loadout player not a UUID", b => b["loadout"]!["playerId"] = "player-1", false },
    };

    [Theory]
    [MemberData(nameof(PurchaseCases))]
    public async Task PurchaseRepliesNameTheSignedInPlayer(string name, Action<JsonObject> change, bool valid)
    {
        // A fresh object for each row, since the change edits it in place. The two purchase flags
        // are added on top of the inventory, and the same body then serves GetInventoryAsync,
        // which accepts the extra fields.
        var body = Inventory();
        body["purchased"] = true;
        body["idempotentReplay"] = true;
        change(body);
        var client = Client(new StubHttpClient(200, body.ToJsonString()));
        if (valid)
        {
            var result = await client.PurchaseShopItemAsync(Session(), PlayerId, "grid", "k", CancellationToken.None);
            // For the row whose reply has the ID in upper case, this also shows that the parsed ID
            // comes back in lower case.
            Assert.Equal((true, true, PlayerId, 480), (result.Purchased, result.IdempotentReplay, result.Inventory.Loadout.PlayerId, result.Inventory.Wallets[0].Balance));
            // The expected player may be given in upper case too; the comparison treats both
            // spellings as one player.
            var inventory = await client.GetInventoryAsync(Session(), PlayerId.ToUpperInvariant(), CancellationToken.None);
            // The reply holds " ember " with spaces, so the parser trims skin IDs.
            Assert.Equal("ember", inventory.Loadout.WardenSkinId);
            return;
        }

        // HTTP succeeded with 200, yet the failure reports status 0, as it does for a body that
        // cannot be parsed.
        var error = await Assert.ThrowsAsync<AccountContentClientException>(() => client.PurchaseShopItemAsync(Session(), PlayerId, "grid", "k", CancellationToken.None));
        Assert.True((AccountClientFailure.InvalidResponse, 0L, "Account content service returned an invalid response.") == (error.Failure, error.StatusCode, error.Message), name);
        // The plain inventory call applies the same ownership and completeness rules as the
        // purchase.
        await Assert.ThrowsAsync<AccountContentClientException>(() => client.GetInventoryAsync(Session(), PlayerId, CancellationToken.None));
    }

    [Fact]
    public async Task LoadoutReplyIsParsedWithItsOwnPlayer()
    {
        // The reply names a player other than the one sent, and it is accepted. Unlike the
        // inventory calls, UpdateLoadoutAsync takes no expected player, so a caller who needs that
        // match must compare the IDs.
        var reply = new JsonObject { ["loadout"] = Loadout(OtherPlayerId) };
        var loadout = await Client(new StubHttpClient(200, reply.ToJsonString())).UpdateLoadoutAsync(Session(), new AccountLoadout(PlayerId, "equalizer", DateTimeOffset.UnixEpoch), CancellationToken.None);
        // The reply has no fieldSkinId, and a missing skin is read as "default".
        Assert.Equal((OtherPlayerId, "ember", "default"), (loadout.PlayerId, loadout.WardenSkinId, loadout.FieldSkinId));
        await Assert.ThrowsAsync<AccountContentClientException>(() => Client(new StubHttpClient(200, "{}")).UpdateLoadoutAsync(Session(), loadout, CancellationToken.None));
    }

    /// <summary>
    /// The last value is the expected name, or null when the whole catalogue must be refused. The
    /// ID "missile" yields the built-in name "Lancer" over the reply's "Zeta Prime"; "zeta" and
    /// "Missile" match no built-in, because the lookup is case-sensitive, and keep the reply's
    /// name.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string?> WardenCatalogCases => new()
    {
        { "built-in name wins", _ => { }, "Lancer" },
        { "unknown Warden keeps its name", w => w["wardenId"] = "zeta", "Zeta Prime" },
        { "case matters for built-ins", w => w["wardenId"] = "Missile", "Zeta Prime" },
        { "blank currency is none", w => w["costCurrencyId"] = " ", "Lancer" },
        { "name of 129", w => w["displayName"] = new string('n', 129), null },
        { "blank name", w => w["displayName"] = "", null },
        { "negative cost", w => w["costAmount"] = -1, null },
    };

    [Theory]
    [MemberData(nameof(WardenCatalogCases))]
    public async Task WardenCatalogue(string name, Action<JsonObject> change, string? displayName)
    {
        var warden = new JsonObject { ["wardenId"] = "missile", ["displayName"] = "Zeta Prime", ["costCurrencyId"] = "circuit_shard", ["costAmount"] = 400, ["defaultOwned"] = false };
        change(warden);
        var client = Client(new StubHttpClient(200, new JsonObject { ["wardens"] = new JsonArray(warden) }.ToJsonString()));
        if (displayName == null)
        {
            await Assert.ThrowsAsync<AccountContentClientException>(() => client.GetWardenCatalogAsync(CancellationToken.None));
            return;
        }

        // Assert.Single returns the one element, so this checks the count and fetches the item
        // together.
        var item = Assert.Single(await client.GetWardenCatalogAsync(CancellationToken.None));
        Assert.True(displayName == item.DisplayName, name);
        // An item can be bought exactly when it has a currency. In the blank-currency row both
        // sides are false, although costAmount is still 400.
        Assert.Equal(item.CostCurrencyId != null, item.IsPurchasable);
    }

    /// <summary>
    /// Lengths are tested on both sides of the limit: a description of 128 characters passes and
    /// 129 fails. Categories and item types must match exactly, so "Bundle" is refused where
    /// "bundle" is accepted. An empty grants array is valid, but a missing one is not.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, bool> ShopItemCases => new()
    {
        { "valid", _ => { }, true },
        { "empty grants", i => i["grants"] = new JsonArray(), true },
        { "description of 128", i => i["description"] = new string('d', 128), true },
        { "any sort order", i => i["sortOrder"] = -5, true },
        { "blank Warden is none", i => i["wardenId"] = "", true },
        { "description of 129", i => i["description"] = new string('d', 129), false },
        { "blank description", i => i["description"] = " ", false },
        { "negative cost", i => i["costAmount"] = -1, false },
        { "no grants", i => i.Remove("grants"), false },
        { "unknown category", i => i["category"] = "hats", false },
        { "category in other case", i => i["category"] = "Bundle", false },
        { "unknown item type", i => i["itemType"] = "hat", false },
        { "grant of unknown type", i => i["grants"]![0]!["itemType"] = "hat", false },
        { "grant without a name", i => i["grants"]![0]!["displayName"] = "", false },
        { "blank visual item", i => i["visualItemId"] = "", false },
        { "blank sort group", i => i["sortGroupId"] = "", false },
    };

    [Theory]
    [MemberData(nameof(ShopItemCases))]
    public async Task ShopCatalogue(string name, Action<JsonObject> change, bool valid)
    {
        var item = ShopItem();
        change(item);
        // A catalogue version of 0 is accepted here, unlike the version inside a mission
        // definition.
        var client = Client(new StubHttpClient(200, new JsonObject { ["catalogVersion"] = 0, ["items"] = new JsonArray(item) }.ToJsonString()));
        if (!valid)
        {
            var error = await Assert.ThrowsAsync<AccountContentClientException>(() => client.GetShopCatalogAsync(CancellationToken.None));
            Assert.True(error.Failure == AccountClientFailure.InvalidResponse, name);
            return;
        }

        var parsed = Assert.Single(await client.GetShopCatalogAsync(CancellationToken.None));
        // These values hold for each valid row, including the one with a blank wardenId: the item
        // type and the visual item are read from fields of their own.
        Assert.Equal((ShopCategory.Bundle, AccountEntitlementItemType.Warden, "missile"), (parsed.Category, parsed.ItemType, parsed.VisualItemId));
        // A Warden item and a Warden grant take the built-in names.
        Assert.Equal("Lancer Starter", parsed.DisplayName);
        // The empty-grants row is valid too and has no first element to look at.
        if (parsed.Grants.Count > 0)
        {
            // The grant's own name in the reply is "Rocket"; the built-in name replaces it.
            Assert.Equal("Lancer", parsed.Grants[0].DisplayName);
        }
    }

    /// <summary>
    /// Both items have the type warden and the wardenId missile, yet only the one in the wardens
    /// category with itemId missile takes the built-in name. The bundle keeps "Lancer Starter", so
    /// the type alone must not trigger the replacement. The reply also omits catalogVersion and is
    /// still accepted.
    /// </summary>
    [Fact]
    public async Task ShopCatalogueKeepsTheReplyOrderAndBuiltInWardenNames()
    {
        var second = ShopItem();
        second["itemId"] = "missile";
        second["displayName"] = "Whatever";
        second["category"] = "wardens";
        var client = Client(new StubHttpClient(200, new JsonObject { ["items"] = new JsonArray(ShopItem(), second) }.ToJsonString()));
        var items = await client.GetShopCatalogAsync(CancellationToken.None);
        Assert.Equal([("starter_bundle", "Lancer Starter"), ("missile", "Lancer")], items.Select(i => (i.ItemId, i.DisplayName)));
    }

    /// <summary>
    /// The last value is the expected progress, or null when the reply must be refused. Progress is
    /// capped at the mission's target: 9 against a target of 5 gives 5. A blank completion time
    /// means not completed, but text that is no date is an error.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, int?> MissionCases => new()
    {
        { "valid", _ => { }, 3 },
        { "progress above target is held at the target", m => m["progress"] = 9, 5 },
        { "blank completion is none", m => m["completedAt"] = "", 3 },
        { "negative progress", m => m["progress"] = -1, null },
        { "negative target", m => m["target"] = -1, null },
        { "definition catalogue version 0", m => m["definition"]!["catalogVersion"] = 0, null },
        { "no definition", m => m.Remove("definition"), null },
        { "assignment not a UUID", m => m["assignmentId"] = "abc", null },
        { "no end", m => m.Remove("endsAt"), null },
        { "unreadable claim time", m => m["claimedAt"] = "soon", null },
        { "blank metric", m => m["definition"]!["metric"] = "", null },
        { "negative reward", m => m["definition"]!["rewardAmount"] = -1, null },
    };

    [Theory]
    [MemberData(nameof(MissionCases))]
    public async Task ActiveMissions(string name, Action<JsonObject> change, int? progress)
    {
        var mission = Mission();
        change(mission);
        var reply = new JsonObject { ["catalogVersion"] = 0, ["dailyPeriodId"] = "daily-2026-01-05", ["weeklyPeriodId"] = "weekly-2026-01-04", ["missions"] = new JsonArray(mission) };
        var loaded = new DateTimeOffset(2026, 1, 5, 10, 0, 0, TimeSpan.Zero);
        // The clock is passed by name, which leaves the timeout at its default. LoadedAtUtc comes
        // from this clock and not from the reply, so the test can expect an exact value.
        var client = new AccountContentClient(BaseUrl, new StubHttpClient(200, reply.ToJsonString()), clock: new FixedClock(loaded));
        if (progress == null)
        {
            await Assert.ThrowsAsync<AccountContentClientException>(() => client.GetActiveMissionsAsync(Session(), CancellationToken.None));
            return;
        }

        var set = await client.GetActiveMissionsAsync(Session(), CancellationToken.None);
        var parsed = Assert.Single(set.Missions);
        Assert.True(progress == parsed.Progress, name);
        Assert.Equal((0, "daily-2026-01-05", loaded, AssignmentId), (set.CatalogVersion, set.DailyPeriodId, set.LoadedAtUtc, parsed.AssignmentId));
        // The assignment's target is 5 and its definition's is 3, so this shows that the parsed
        // mission takes its own target.
        Assert.Equal(("daily", "match_completion", 5, 20), (parsed.Definition.PeriodKind, parsed.Definition.Metric, parsed.Target, parsed.Definition.RewardAmount));
    }

    [Fact]
    public async Task ProgressRepliesAndClaims()
    {
        // One state covers several rules: the upper-case ID comes back in lower case, progress 9
        // is held at the target 5, the completion time is read, and the blank claim time becomes
        // null.
        var state = new JsonObject { ["assignmentId"] = AssignmentId.ToUpperInvariant(), ["progress"] = 9, ["target"] = 5, ["completedAt"] = "2026-01-05T10:00:00Z", ["claimedAt"] = "" };
        var reply = new JsonObject { ["missions"] = new JsonArray(state) };
        var result = await Client(new StubHttpClient(200, reply.ToJsonString())).UpdateMissionProgressAsync(Session(), [new MissionProgressUpdate(AssignmentId, 9)], CancellationToken.None);
        var parsed = Assert.Single(result.Missions);
        Assert.Equal((AssignmentId, 5, 5, true, false), (parsed.AssignmentId, parsed.Progress, parsed.Target, parsed.CompletedAtUtc.HasValue, parsed.ClaimedAtUtc.HasValue));

        // DeepClone is needed because a JsonNode can have only one parent and state already sits
        // in the first reply. The two entries spell one UUID in different cases, so they count as
        // duplicates and the reply is refused.
        var twice = new JsonObject { ["missions"] = new JsonArray(state.DeepClone(), new JsonObject { ["assignmentId"] = AssignmentId, ["progress"] = 1, ["target"] = 5 }) };
        await Assert.ThrowsAsync<AccountContentClientException>(() => Client(new StubHttpClient(200, twice.ToJsonString())).UpdateMissionProgressAsync(Session(), [new MissionProgressUpdate(AssignmentId, 9)], CancellationToken.None));

        var claim = new JsonObject { ["mission"] = Mission(), ["rewardGranted"] = true, ["balanceAfter"] = 520 };
        var claimed = await Client(new StubHttpClient(200, claim.ToJsonString())).ClaimMissionAsync(Session(), AssignmentId, "mission:k", CancellationToken.None);
        Assert.Equal((true, 520, AssignmentId), (claimed.RewardGranted, claimed.BalanceAfter, claimed.Mission.AssignmentId));
        // Edits the object used above. That is harmless to the earlier call, which was given the
        // serialised text, and it leaves the negative balance as the only reason for refusal.
        claim["balanceAfter"] = -1;
        await Assert.ThrowsAsync<AccountContentClientException>(() => Client(new StubHttpClient(200, claim.ToJsonString())).ClaimMissionAsync(Session(), AssignmentId, "k", CancellationToken.None));
    }

    /// <summary>
    /// Pads the index to twelve digits to form distinct UUIDs: 7 ends in 000000000007. The index is
    /// also the progress, so the first update sends 0, the lowest value allowed.
    /// </summary>
    private static List<MissionProgressUpdate> Updates(int count) =>
        Enumerable.Range(0, count).Select(i => new MissionProgressUpdate($"aaaaaaaa-0000-4000-8000-{i:D12}", i)).ToList();

    /// <summary>
    /// Ignores only the client's reply and transport failures. An argument error or a cancellation
    /// still escapes and fails the test, so a call that was never sent cannot pass unnoticed.
    /// </summary>
    private static async Task Swallow(Task task)
    {
        try
        {
            await task;
        }
        catch (AccountContentClientException)
        {
        }
    }

    /// <summary>
    /// Leaves out the other skins and pads the Warden skin with spaces, so the tests can see both
    /// the default and the trimming.
    /// </summary>
    private static JsonObject Loadout(string playerId) => new() { ["playerId"] = playerId, ["wardenId"] = "equalizer", ["wardenSkinId"] = " ember ", ["updatedAt"] = "2025-01-31T09:05:00Z" };

    /// <summary>
    /// Builds new nodes on each call, which lets a row change or remove parts without affecting
    /// other rows. Wallet, entitlement and loadout all name PlayerId, as the ownership check
    /// requires.
    /// </summary>
    private static JsonObject Inventory() => new()
    {
        ["wallets"] = new JsonArray(new JsonObject { ["playerId"] = PlayerId, ["currencyId"] = "circuit_shard", ["balance"] = 480, ["updatedAt"] = "2025-01-31T09:05:00Z" }),
        ["entitlements"] = new JsonArray(new JsonObject { ["entitlementId"] = "aaaaaaaa-0000-0000-0000-000000000001", ["playerId"] = PlayerId, ["itemType"] = "field_skin", ["itemId"] = "grid", ["source"] = "purchase", ["grantedAt"] = "2025-01-31T09:05:00Z" }),
        ["loadout"] = Loadout(PlayerId),
    };

    /// <summary>
    /// A valid bundle whose grant is named "Rocket", unlike the built-in "Lancer", so a test can
    /// tell which name was used.
    /// </summary>
    private static JsonObject ShopItem() => new()
    {
        ["itemId"] = "starter_bundle",
        ["itemType"] = "warden",
        ["category"] = "bundle",
        ["wardenId"] = "missile",
        ["visualItemId"] = "missile",
        ["sortGroupId"] = "bundles",
        ["sortOrder"] = 3,
        ["displayName"] = "Lancer Starter",
        ["description"] = "Lancer with its Frost skin.",
        ["costCurrencyId"] = "circuit_shard",
        ["costAmount"] = 550,
        ["defaultOwned"] = false,
        ["onSale"] = false,
        ["grants"] = new JsonArray(new JsonObject { ["itemType"] = "warden", ["itemId"] = "missile", ["displayName"] = "Rocket" }),
    };

    /// <summary>
    /// Progress 3 lies below the mission's target of 5 but equals the definition's target of 3, so
    /// a parser that mixed the two targets would give a different result.
    /// </summary>
    private static JsonObject Mission() => new()
    {
        ["assignmentId"] = AssignmentId,
        ["definition"] = new JsonObject
        {
            ["id"] = "daily_play_3", ["catalogVersion"] = 1, ["periodKind"] = "daily", ["family"] = "play_matches", ["tier"] = "easy",
            ["metric"] = "match_completion", ["target"] = 3, ["rewardCurrencyId"] = "circuit_shard", ["rewardAmount"] = 20, ["sortOrder"] = 1,
        },
        ["startsAt"] = "2026-01-05T00:00:00Z",
        ["endsAt"] = "2026-01-06T00:00:00Z",
        ["progress"] = 3,
        ["target"] = 5,
        ["completedAt"] = "",
        ["claimedAt"] = "",
    };
}

/// <summary>
/// Returns the same instant until Now is set, and replaces only GetUtcNow; timers and timestamps
/// keep the behaviour of TimeProvider.
/// </summary>
internal sealed class FixedClock : TimeProvider
{
    public FixedClock(DateTimeOffset now) => Now = now;

    public DateTimeOffset Now { get; set; }

    public override DateTimeOffset GetUtcNow() => Now;
}
