/*
 * Serves the catalogue, inventory, purchase and loadout routes from ContentCatalog and the store.
 * Map creates the content tables before it registers the routes. Signed-in handlers go through
 * WithPlayer, which finds the account and hands its work the store and the player row. Both
 * purchase routes end in PurchaseAsync and differ only in which catalogue entry they let through.
 * The loadout route turns the body into an array ordered by slot, which CheckLoadout tests before
 * the update is written. Replies are built by reading the store again after the write.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace VaskKrevlin.Services;

/// <summary>The content service: inventory, the two catalogues, purchases and the loadout.</summary>
internal static class ContentEndpoints
{
    private const string Base = AccountEndpoints.Base;
    /// <summary>
    /// Applies to each trimmed loadout value, the timestamp included: 128 characters pass, 129
    /// refuse the whole body.
    /// </summary>
    private const int MaxIdentifierLength = 128;

    public static void Map(WebApplication app, ServiceContext context)
    {
        // Purchases read and write content_purchases, so the tables must exist before the first
        // request.
        ContentTables.Ensure(context.Store);

        app.MapGet(Base + "/catalog/wardens", () => Respond.Json(StatusCodes.Status200OK, new JsonObject
        {
            ["wardens"] = new JsonArray(ContentCatalog.Wardens.Select(w => (JsonNode)new JsonObject
            {
                ["wardenId"] = w.WardenId,
                ["displayName"] = w.DisplayName,
                ["costCurrencyId"] = w.CostCurrencyId ?? string.Empty,
                ["costAmount"] = w.CostAmount,
                ["defaultOwned"] = w.DefaultOwned,
            }).ToArray()),
        }));

        app.MapGet(Base + "/catalog/shop", () => Respond.Json(StatusCodes.Status200OK, new JsonObject
        {
            ["catalogVersion"] = ContentCatalog.CatalogVersion,
            ["items"] = new JsonArray(ContentCatalog.Items.Select(i => (JsonNode)ItemJson(i)).ToArray()),
        }));

        app.MapGet(Base + "/inventory", (HttpRequest request) =>
            WithPlayer(context, request, (s, player) => Respond.Json(StatusCodes.Status200OK, InventoryJson(s, player.PlayerId)))).RequireSignedIn(context);

        app.MapPost(Base + "/inventory/shop/{itemId}/purchase", (HttpRequest request, string itemId) =>
            PurchaseAsync(context, request, itemId, ContentCatalog.FindItem(itemId), "shop_item_not_found")).RequireSignedIn(context);

        app.MapPost(Base + "/inventory/wardens/{wardenId}/purchase", (HttpRequest request, string wardenId) =>
        {
            // Only entries with both this type and this category can be bought here. The id of a
            // skin becomes null and ends in warden_not_found, even though the catalogue has it.
            var item = ContentCatalog.FindItem(wardenId) is { ItemType: "warden", Category: "wardens" } found ? found : null;
            return PurchaseAsync(context, request, wardenId, item, "warden_not_found");
        }).RequireSignedIn(context);

        app.MapPut(Base + "/loadout", async (HttpRequest request) =>
        {
            if (await Respond.ReadObjectAsync(request) is not { } body)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
            }

            // The order is a contract. Positions 0 to 6 are the slots that CheckLoadout and the
            // update read by index, and updatedAt must stay at 7.
            string[] keys = ["wardenId", "wardenSkinId", "krevlinSkinId", "brickSkinId", "wallSkinId", "falloutSkinId", "fieldSkinId", "updatedAt"];
            var values = keys.Select(k => Respond.Text(body, k)?.Trim()).ToArray();
            // A null for one key refuses the whole loadout, so a client cannot send only the slots
            // it changed. Empty text passes here and is handled below.
            if (values.Any(v => v == null || v.Length > MaxIdentifierLength))
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_loadout");
            }

            // A time without an offset is read as UTC: 12:00 stays 12:00 UTC, while 12:00+02:00 is
            // 10:00 UTC.
            if (!DateTimeOffset.TryParse(values[7], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var updatedAt))
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_timestamp");
            }

            // An empty skin slot means "default", which CheckLoadout accepts without ownership.
            // Position 0 is left as sent, because a loadout must name a real warden.
            var loadout = values.Take(7).Select((v, i) => i > 0 && v!.Length == 0 ? "default" : v!).ToArray();
            return WithPlayer(context, request, (s, player) =>
            {
                // The check runs inside the same Run callback as the update and returns before it,
                // so a refused loadout changes nothing.
                if (CheckLoadout(s, player.PlayerId, loadout) is { } problem)
                {
                    return problem;
                }

                // Changes the player's existing row and inserts none. The stored updated_at is the
                // client's time, not the server's.
                s.Execute(
                    """
                    UPDATE loadouts SET warden_id = $w, warden_skin_id = $ws, krevlin_skin_id = $k, brick_skin_id = $b,
                        wall_skin_id = $wall, fallout_skin_id = $f, field_skin_id = $field, updated_at = $at
                    WHERE player_id = $p
                    """,
                    ("$w", loadout[0]), ("$ws", loadout[1]), ("$k", loadout[2]), ("$b", loadout[3]), ("$wall", loadout[4]),
                    ("$f", loadout[5]), ("$field", loadout[6]), ("$at", ServiceContext.Time(updatedAt)), ("$p", player.PlayerId));
                return Respond.Json(StatusCodes.Status200OK, new JsonObject { ["loadout"] = AccountEndpoints.LoadoutJson(s, player.PlayerId) });
            });
        }).RequireSignedIn(context);
    }

    /// <summary>Runs work for the signed-in player's live account (the endpoint requires sign-in); 404 without an account.</summary>
    internal static IResult WithPlayer(ServiceContext context, HttpRequest request, Func<Store, PlayerRow, IResult> work)
    {
        var user = request.SignedInUser();
        return context.Store.Run(s =>
        {
            var player = s.FindPlayerByUser(user.Id);
            // An account marked deleted gets the same answer as a missing one, so the work is
            // never run for it.
            return player == null || player.Status == "deleted" ? Respond.Error(StatusCodes.Status404NotFound, "account_not_found") : work(s, player);
        });
    }

    /// <summary>
    /// Checks run in a fixed order: earlier use of the key, unknown item, not purchasable,
    /// everything owned, missing warden, balance. Refusals are not recorded, so a player who lacked
    /// currency can send the same key again once the wallet is filled. The requestedId is the id
    /// from the route and is what gets recorded, while item is null when the route found no match.
    /// </summary>
    private static async Task<IResult> PurchaseAsync(ServiceContext context, HttpRequest request, string requestedId, CatalogItem? item, string notFoundCode)
    {
        // The body only has to be readable as an object; none of its fields are used.
        if (await Respond.ReadObjectAsync(request) is null)
        {
            return Respond.Error(StatusCodes.Status400BadRequest, "invalid_body");
        }

        // A missing header reads as empty text and gets the same refusal as a blank one.
        var key = request.Headers["Idempotency-Key"].ToString().Trim();
        if (key.Length == 0 || key.Length > 256)
        {
            return Respond.Error(StatusCodes.Status400BadRequest, "idempotency_key_required");
        }

        return WithPlayer(context, request, (s, player) =>
        {
            // A key that was already applied answers its first outcome again, so a retry after a lost reply buys once.
            if (ContentTables.FindPurchase(s, player.PlayerId, key) is { } earlier)
            {
                // A key belongs to the item it was first used for. Sending it with another id is a
                // conflict, and the comparison is case-sensitive.
                if (!string.Equals(earlier.ItemId, requestedId, StringComparison.Ordinal))
                {
                    return Respond.Error(StatusCodes.Status409Conflict, "idempotency_key_reused");
                }

                // Only the purchased flag comes from the recorded row. The inventory is read now,
                // so it also shows what changed since the first reply.
                return Respond.Json(StatusCodes.Status200OK, PurchaseJson(s, player.PlayerId, earlier.Purchased, replay: true));
            }

            // Tested after the replay, so a key that was already applied still gets its answer
            // when the item is no longer in the catalogue.
            if (item == null)
            {
                return Respond.Error(StatusCodes.Status404NotFound, notFoundCode);
            }

            if (!item.IsPurchasable)
            {
                return Respond.Error(StatusCodes.Status409Conflict, "item_not_purchasable");
            }

            var owned = s.Entitlements(player.PlayerId).Select(e => (e.ItemType, e.ItemId)).ToHashSet();
            var granted = item.Granted.ToArray();
            // Buys nothing only when every grant is owned, and records that outcome under the key
            // with purchased false. A bundle of two with one owned goes on and costs the full
            // CostAmount.
            if (granted.All(g => owned.Contains((g.ItemType, g.ItemId))))
            {
                ContentTables.RecordPurchase(s, player.PlayerId, key, requestedId, purchased: false, context.NowText);
                return Respond.Json(StatusCodes.Status200OK, PurchaseJson(s, player.PlayerId, purchased: false, replay: false));
            }

            // A skin needs its warden, either owned already or granted by the same entry, so a
            // bundle of a warden and its skin passes. A skin whose catalogue entry names no warden
            // is refused.
            foreach (var grant in granted.Where(g => g.ItemType == "warden_skin"))
            {
                var warden = ContentCatalog.FindItem(grant.ItemId)?.WardenId;
                var wardenOwned = warden != null && (owned.Contains(("warden", warden)) || granted.Any(g => g.ItemType == "warden" && g.ItemId == warden));
                if (!wardenOwned)
                {
                    return Respond.Error(StatusCodes.Status409Conflict, "required_warden_not_owned");
                }
            }

            var balance = s.Wallets(player.PlayerId).FirstOrDefault(w => w.CurrencyId == item.CostCurrencyId).Balance;
            // A balance equal to the price is enough: 100 against 100 leaves 0, while 99 is
            // refused.
            if (balance < item.CostAmount)
            {
                return Respond.Error(StatusCodes.Status409Conflict, "insufficient_currency");
            }

            // One time is shared by the wallet, the grants and the purchase row, so they can be
            // matched later.
            var now = context.NowText;
            // SetWallet is given the new total, not the difference: a balance of 500 and a price
            // of 120 passes 380.
            s.SetWallet(player.PlayerId, item.CostCurrencyId!, balance - item.CostAmount, now);
            foreach (var grant in granted)
            {
                s.Grant(player.PlayerId, grant.ItemType, grant.ItemId, "purchase", now);
            }

            // The key must be recorded with the charge and the grants; without this row a retry
            // would not be recognised as a replay.
            ContentTables.RecordPurchase(s, player.PlayerId, key, requestedId, purchased: true, now);
            return Respond.Json(StatusCodes.Status200OK, PurchaseJson(s, player.PlayerId, purchased: true, replay: false));
        });
    }

    /// <summary>Null when the player may wear the loadout; otherwise the refusal.</summary>
    internal static IResult? CheckLoadout(Store s, string playerId, string[] loadout)
    {
        // Ownership is matched on type and id together, so an id owned as one type does not unlock
        // the same id as another.
        var owned = s.Entitlements(playerId).Select(e => (e.ItemType, e.ItemId)).ToHashSet();
        var wardenId = loadout[0];
        // An unknown id is a bad request, while a known warden that is not owned is a conflict.
        // Wardens owned by default need no entitlement.
        if (ContentCatalog.FindWarden(wardenId) is not { } warden)
        {
            return Respond.Error(StatusCodes.Status400BadRequest, "invalid_loadout");
        }

        if (!warden.DefaultOwned && !owned.Contains(("warden", wardenId)))
        {
            return Respond.Error(StatusCodes.Status409Conflict, "item_not_owned");
        }

        if (loadout[1] != "default")
        {
            // The slot holds the skin's VisualItemId, but entitlements are kept by ItemId, so the
            // catalogue entry is needed to translate. Matching on the warden also refuses a skin
            // made for a different one.
            var skin = ContentCatalog.Items.FirstOrDefault(i => i.ItemType == "warden_skin" && i.WardenId == wardenId && i.VisualItemId == loadout[1]);
            if (skin == null)
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_loadout");
            }

            if (!owned.Contains(("warden_skin", skin.ItemId)))
            {
                return Respond.Error(StatusCodes.Status409Conflict, "item_not_owned");
            }
        }

        // The order must match positions 2 to 6 of the loadout: i = 0 checks loadout[2] as a
        // krevlin_skin and i = 4 checks loadout[6] as a field_skin. Unlike warden skins, these
        // slots hold the entitlement's own id.
        string[] types = ["krevlin_skin", "brick_skin", "wall_skin", "fallout_skin", "field_skin"];
        for (var i = 0; i < types.Length; i++)
        {
            var skinId = loadout[i + 2];
            if (skinId == "default")
            {
                continue;
            }

            if (!ContentCatalog.IsKnownSkin(types[i], skinId))
            {
                return Respond.Error(StatusCodes.Status400BadRequest, "invalid_loadout");
            }

            if (!owned.Contains((types[i], skinId)))
            {
                return Respond.Error(StatusCodes.Status409Conflict, "item_not_owned");
            }
        }

        return null;
    }

    /// <summary>
    /// A missing warden or currency is sent as empty text, so clients find the field as a string in
    /// every item.
    /// </summary>
    private static JsonObject ItemJson(CatalogItem i) => new()
    {
        ["itemId"] = i.ItemId,
        ["itemType"] = i.ItemType,
        ["category"] = i.Category,
        ["wardenId"] = i.WardenId ?? string.Empty,
        ["visualItemId"] = i.VisualItemId,
        ["sortGroupId"] = i.SortGroupId,
        ["sortOrder"] = i.SortOrder,
        ["displayName"] = i.DisplayName,
        ["description"] = i.Description,
        ["costCurrencyId"] = i.CostCurrencyId ?? string.Empty,
        ["costAmount"] = i.CostAmount,
        ["defaultOwned"] = i.DefaultOwned,
        ["onSale"] = i.OnSale,
        // Every entry names what it grants: the shop sells only entries that grant something.
        ["grants"] = new JsonArray(i.Granted.Select(g => (JsonNode)new JsonObject
        {
            ["itemType"] = g.ItemType,
            ["itemId"] = g.ItemId,
            ["displayName"] = g.DisplayName,
        }).ToArray()),
    };

    /// <summary>
    /// Call it after the writes, since it reads the inventory from the store. With both flags
    /// false, the player already owned everything; with replay true, purchased repeats the first
    /// outcome.
    /// </summary>
    private static JsonObject PurchaseJson(Store s, string playerId, bool purchased, bool replay)
    {
        var body = InventoryJson(s, playerId);
        body["purchased"] = purchased;
        body["idempotentReplay"] = replay;
        return body;
    }

    internal static JsonObject InventoryJson(Store s, string playerId) => new()
    {
        ["wallets"] = AccountEndpoints.WalletsJson(s, playerId),
        ["entitlements"] = AccountEndpoints.EntitlementsJson(s, playerId),
        ["loadout"] = AccountEndpoints.LoadoutJson(s, playerId),
    };
}

/// <summary>
/// The outcome kept under an idempotency key. ItemId is the id the client asked for, and Purchased
/// is false when everything was owned already.
/// </summary>
internal sealed record PurchaseRow(string ItemId, bool Purchased);
