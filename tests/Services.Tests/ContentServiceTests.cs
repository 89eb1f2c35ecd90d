using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

[Collection(StandInCollection.Name)]
public sealed class ContentServiceTests
{
    private readonly StandInFixture services;

    public ContentServiceTests(StandInFixture services) => this.services = services;

    /// <summary>
    /// Uses the fixture's transport unless a test passes its own, as the dropped-reply test does.
    /// </summary>
    private AccountContentClient Content(IJsonHttpClient? http = null) => new(services.Host.ApiBaseUrl, http ?? services.Client());

    [Fact]
    public async Task ANewPlayerBuysAWardenSkinWithTheStartingWalletAndWearsIt()
    {
        var content = Content();
        var catalogue = await content.GetShopCatalogAsync(CancellationToken.None);
        // Every Warden, a skin of each Warden, and skins of every court element that can wear one.
        Assert.Equal(["equalizer", "missile", "barrage", "capture", "disruptor"], catalogue.Where(i => i.Category == ShopCategory.Wardens).Select(i => i.ItemId));
        Assert.Equal(["equalizer", "missile", "barrage", "capture", "disruptor"], catalogue.Where(i => i.Category == ShopCategory.WardenSkins).Select(i => i.WardenId));
        // Walls draw only their default look, so no wall skin is sold.
        foreach (var type in new[] { AccountEntitlementItemType.KrevlinSkin, AccountEntitlementItemType.BrickSkin, AccountEntitlementItemType.FalloutSkin, AccountEntitlementItemType.FieldSkin })
        {
            Assert.Contains(catalogue, i => i.ItemType == type && i.Category != ShopCategory.Sale);
        }

        Assert.Contains(catalogue, i => i.Category == ShopCategory.Bundle && i.Grants.Count == 2);
        // The shop sells only entries that name what they grant: every priced entry is for sale.
        Assert.All(catalogue.Where(i => !i.DefaultOwned), i => Assert.True(VaskKrevlin.Game.Screens.ShopPanelController.IsPurchasable(i), i.ItemId));
        Assert.Contains(catalogue, i => i.Category == ShopCategory.Sale && i.OnSale);
        Assert.Equal("Nemesis", catalogue[0].DisplayName);
        var wardens = await content.GetWardenCatalogAsync(CancellationToken.None);
        // The first Warden is the only one not for sale.
        Assert.Equal([false, true, true, true, true], wardens.Select(w => w.IsPurchasable));

        var (session, account) = await services.NewGuestAsync();
        Assert.Equal(500, Shards(account.Wallets));
        var skin = catalogue.Single(i => i.ItemId == "equalizer_ember");
        var bought = await content.PurchaseShopItemAsync(session, account.Player.PlayerId, skin.ItemId, "shop:WardenSkins:equalizer_ember:1", CancellationToken.None);
        // The expected balance is worked out from the catalogue price, so this test survives a
        // price change as long as 500 still covers it.
        Assert.Equal((true, false, 500 - skin.CostAmount), (bought.Purchased, bought.IdempotentReplay, Shards(bought.Inventory.Wallets)));
        Assert.Contains(bought.Inventory.Entitlements, e => e.ItemType == AccountEntitlementItemType.WardenSkin && e.ItemId == "equalizer_ember");

        // The stamp lies a minute ahead of the clock, so a reply stamped with the server's current
        // time would not match it below.
        var stamp = DateTimeOffset.UtcNow.AddMinutes(1);
        // The loadout stores the visual id, ember, and not the shop's item id, equalizer_ember.
        var worn = bought.Inventory.Loadout.WithWardenSkinId(skin.VisualItemId, stamp);
        var saved = await content.UpdateLoadoutAsync(session, worn, CancellationToken.None);
        // The Warden was not set here: equalizer comes from the guest's starting loadout, which is
        // why a skin for it can be worn at once.
        Assert.Equal((account.Player.PlayerId, "equalizer", "ember", BackendTime.FormatUtc(stamp)), (saved.PlayerId, saved.WardenId, saved.WardenSkinId, BackendTime.FormatUtc(saved.UpdatedAtUtc)));
        var inventory = await content.GetInventoryAsync(session, account.Player.PlayerId, CancellationToken.None);
        Assert.Equal("ember", inventory.Loadout.WardenSkinId);
        // A fresh bootstrap goes through another client, so the skin must have been stored by the
        // server and not just echoed in the update's reply.
        Assert.Equal("ember", (await services.Account().BootstrapAsync(session, CancellationToken.None)).Loadout.WardenSkinId);
    }

    [Fact]
    public async Task TheSameKeyAnswersTheFirstPurchaseAgain()
    {
        var (session, account) = await services.NewGuestAsync();
        var content = Content();
        var first = await content.PurchaseWardenAsync(session, account.Player.PlayerId, "missile", "warden-key", CancellationToken.None);
        // The padded key must count as the same key, so spaces around it cannot turn a retry into
        // a second purchase.
        var again = await content.PurchaseWardenAsync(session, account.Player.PlayerId, "missile", " warden-key ", CancellationToken.None);
        Assert.Equal((true, false, 100), (first.Purchased, first.IdempotentReplay, Shards(first.Inventory.Wallets)));
        // The missile costs 400, which takes 500 down to 100. The repeat still reports a purchase
        // but is marked as a replay, and the balance stays at 100.
        Assert.Equal((true, true, 100), (again.Purchased, again.IdempotentReplay, Shards(again.Inventory.Wallets)));

        // A key is tied to its first request. Using it for another item is an error, not a replay
        // of the Warden purchase.
        var reused = await Assert.ThrowsAsync<AccountContentClientException>(() => content.PurchaseShopItemAsync(session, account.Player.PlayerId, "grid", "warden-key", CancellationToken.None));
        Assert.Equal((409L, "idempotency_key_reused"), (reused.StatusCode, reused.ErrorCode));

        // A key is the player's own: another player's identical key is a purchase of its own.
        var (other, otherAccount) = await services.NewGuestAsync();
        var theirs = await content.PurchaseWardenAsync(other, otherAccount.Player.PlayerId, "missile", "warden-key", CancellationToken.None);
        Assert.False(theirs.IdempotentReplay);
    }

    [Fact]
    public async Task ARetryAfterADroppedReplyBuysOnce()
    {
        var (session, account) = await services.NewGuestAsync();
        // Only the first reply is lost. The purchase itself reaches the server.
        var dropping = new DroppingHttpClient(services.Client()) { DropNextReply = true };
        var content = Content(dropping);
        var keys = new PurchaseIdempotencyKeys();
        var playerId = account.Player.PlayerId;

        // Makes one attempt the way a caller should: take the key first, send, then report the
        // outcome to keys in either case. KeyFor returns the same key until Complete settles it,
        // and Complete keeps the key when the error leaves the outcome unknown.
        async Task<WardenPurchaseResult?> AttemptAsync()
        {
            var key = keys.KeyFor(playerId, ShopCategory.KrevlinSkins, "ember_core");
            try
            {
                var result = await content.PurchaseShopItemAsync(session, playerId, "ember_core", key, CancellationToken.None);
                keys.Complete(playerId, ShopCategory.KrevlinSkins, "ember_core", null);
                return result;
            }
            catch (AccountContentClientException e)
            {
                keys.Complete(playerId, ShopCategory.KrevlinSkins, "ember_core", e);
                return null;
            }
        }

        // The attempt looks failed to the caller although the server has already sold the item, so
        // the key must stay pending.
        Assert.Null(await AttemptAsync());
        Assert.True(keys.HasPending(playerId, ShopCategory.KrevlinSkins, "ember_core"));
        var retried = await AttemptAsync();
        // The item costs 200, so 300 shows a single charge; paying twice would leave 100. The
        // replay flag shows that the first request did go through.
        Assert.Equal((true, true, 300), (retried!.Purchased, retried.IdempotentReplay, Shards(retried.Inventory.Wallets)));
        // Two attempts give exactly two sends, so the client does not retry by itself.
        Assert.Equal(2, dropping.Keys.Count);
        Assert.Equal(dropping.Keys[0], dropping.Keys[1]);
        Assert.StartsWith("shop:KrevlinSkins:ember_core:", dropping.Keys[0]);
        // The key has four parts separated by colons, and the last, of 32 characters, tells
        // separate purchases of one item apart.
        Assert.Equal(32, dropping.Keys[0].Split(':')[3].Length);

        // Settled: the next purchase of the item is a new one.
        Assert.False(keys.HasPending(playerId, ShopCategory.KrevlinSkins, "ember_core"));
        Assert.NotEqual(dropping.Keys[0], keys.KeyFor(playerId, ShopCategory.KrevlinSkins, "ember_core"));
    }

    [Fact]
    public async Task RefusalsCarryTheCodesTheShopMatches()
    {
        var (session, account) = await services.NewGuestAsync();
        var content = Content();
        var playerId = account.Player.PlayerId;
        var keys = new PurchaseIdempotencyKeys();

        // Expects the purchase to fail and the failure to settle its key. The category only
        // selects the entry in keys, since the purchase call is not given it, so Sale serves for
        // every item here. Passing who replaces the session but keeps the player id.
        async Task<AccountContentClientException> Refused(string itemId, AuthSession? who = null)
        {
            var key = keys.KeyFor(playerId, ShopCategory.Sale, itemId);
            var error = await Assert.ThrowsAsync<AccountContentClientException>(() => content.PurchaseShopItemAsync(who ?? session, playerId, itemId, key, CancellationToken.None));
            keys.Complete(playerId, ShopCategory.Sale, itemId, error);
            Assert.False(keys.HasPending(playerId, ShopCategory.Sale, itemId));
            return error;
        }

        // The player has 500 shards and owns no missile, so each call fails for its own reason:
        // the price, the missing Warden, an unknown id, and an entry that is not for sale.
        Assert.Equal((AccountClientFailure.Rejected, 409L, "insufficient_currency"), Describe(await Refused("disruptor")));
        Assert.Equal((AccountClientFailure.Rejected, 409L, "required_warden_not_owned"), Describe(await Refused("missile_frost")));
        Assert.Equal((AccountClientFailure.Rejected, 404L, "shop_item_not_found"), Describe(await Refused("no_such_item")));
        Assert.Equal((AccountClientFailure.Rejected, 409L, "item_not_purchasable"), Describe(await Refused("equalizer")));
        // Keeps the real user id and a distant expiry, so the session object is valid and the
        // token alone causes the refusal. That failure is Unauthorized, which callers can tell
        // apart from a Rejected purchase.
        var forged = new AuthSession("eyJhbGciOiJIUzI1NiJ9.e30.c2ln", "r", 2000000000, session.UserId, true);
        var expired = await Refused("grid", forged);
        Assert.Equal((AccountClientFailure.Unauthorized, 401L, "unauthorized", "Account authentication was rejected."), (expired.Failure, expired.StatusCode, expired.ErrorCode, expired.Message));

        // A refusal charged nothing.
        Assert.Equal(500, Shards((await content.GetInventoryAsync(session, playerId, CancellationToken.None)).Wallets));

        // The bundle brings its own Warden, so its skin needs none owned beforehand.
        var bundle = await content.PurchaseShopItemAsync(session, playerId, "starter_bundle", "bundle-key", CancellationToken.None);
        Assert.Contains(bundle.Inventory.Entitlements, e => e.ItemId == "missile_frost");
        // The bundle costs 450, which leaves 50 of the untouched 500.
        Assert.Equal((true, 50), (bundle.Inventory.Entitlements.Any(e => e.ItemType == AccountEntitlementItemType.Warden && e.ItemId == "missile"), Shards(bundle.Inventory.Wallets)));
    }

    [Fact]
    public async Task TheLoadoutTakesOnlyOwnedItems()
    {
        var (session, account) = await services.NewGuestAsync();
        var content = Content();
        var loadout = account.Loadout;
        var now = DateTimeOffset.UtcNow;
        // The nebula skin exists but is not owned, which gives 409. The ids below do not fit any
        // valid loadout and give 400 or invalid_loadout instead.
        var notOwned = await Assert.ThrowsAsync<AccountContentClientException>(() => content.UpdateLoadoutAsync(session, loadout.WithFieldSkinId("nebula", now), CancellationToken.None));
        Assert.Equal((409L, "item_not_owned"), (notOwned.StatusCode, notOwned.ErrorCode));
        var unknown = await Assert.ThrowsAsync<AccountContentClientException>(() => content.UpdateLoadoutAsync(session, loadout.WithWardenId("zeta", now), CancellationToken.None));
        Assert.Equal((400L, "invalid_loadout"), (unknown.StatusCode, unknown.ErrorCode));
        // The frost skin belongs to the missile, while this loadout still has the equalizer, so
        // the pair is invalid whatever the player owns.
        var wrongWarden = await Assert.ThrowsAsync<AccountContentClientException>(() => content.UpdateLoadoutAsync(session, loadout.WithWardenSkinId("frost", now), CancellationToken.None));
        Assert.Equal("invalid_loadout", wrongWarden.ErrorCode);

        // Buying the sale entry grants the field skin itself.
        await content.PurchaseShopItemAsync(session, account.Player.PlayerId, "sale_nebula", "sale-key", CancellationToken.None);
        // The same change that was refused above now succeeds. The shop entry is sale_nebula, but
        // the loadout names the skin it grants, nebula.
        var saved = await content.UpdateLoadoutAsync(session, loadout.WithFieldSkinId("nebula", now), CancellationToken.None);
        Assert.Equal("nebula", saved.FieldSkinId);
    }

    [Fact]
    public async Task AReplyForAnotherPlayerIsRefused()
    {
        var (session, _) = await services.NewGuestAsync();
        var (_, other) = await services.NewGuestAsync();
        // The session belongs to one guest and the player id to another. The failure is
        // InvalidResponse and not Rejected: the client must not hand over data that is not for the
        // player it asked about.
        var error = await Assert.ThrowsAsync<AccountContentClientException>(() => Content().GetInventoryAsync(session, other.Player.PlayerId, CancellationToken.None));
        Assert.Equal((AccountClientFailure.InvalidResponse, 0L), (error.Failure, error.StatusCode));
        var purchase = await Assert.ThrowsAsync<AccountContentClientException>(() => Content().PurchaseShopItemAsync(session, other.Player.PlayerId, "grid", "k-other", CancellationToken.None));
        Assert.Equal(AccountClientFailure.InvalidResponse, purchase.Failure);
        // An unreadable reply is no definite outcome: the key stays for the retry.
        Assert.False(PurchaseIdempotencyKeys.IsDefiniteFailure(purchase));
    }

    /// <summary>
    /// Puts the three values in one tuple, so a failed assertion shows them all together.
    /// </summary>
    private static (AccountClientFailure, long, string) Describe(AccountContentClientException e) => (e.Failure, e.StatusCode, e.ErrorCode);

    /// <summary>
    /// Single throws when the currency is missing or listed twice, so each balance check also
    /// proves that there is exactly one such wallet.
    /// </summary>
    private static int Shards(IReadOnlyList<AccountWalletBalance> wallets) => wallets.Single(w => w.CurrencyId == "circuit_shard").Balance;
}

/// <summary>Sends every request, but can lose the reply of the next one, as a dropped connection would.</summary>
internal sealed class DroppingHttpClient : IJsonHttpClient
{
    private readonly IJsonHttpClient inner;

    public DroppingHttpClient(IJsonHttpClient inner) => this.inner = inner;

    /// <summary>
    /// Works once: SendAsync clears it when it drops a reply, so the next request gets its answer.
    /// </summary>
    public bool DropNextReply { get; set; }

    /// <summary>
    /// Holds the key of every request that carried one, in sending order, including the request
    /// whose reply was lost.
    /// </summary>
    public List<string> Keys { get; } = new();

    public async Task<JsonHttpResponse> SendAsync(JsonHttpRequest request, CancellationToken cancellationToken)
    {
        if (request.Headers.TryGetValue("Idempotency-Key", out var key))
        {
            Keys.Add(key);
        }

        // The request must finish before the reply is thrown away. Throwing earlier would imitate
        // a request that never arrived, and the retry would then be a first purchase and not a
        // replay.
        var response = await inner.SendAsync(request, cancellationToken);
        if (DropNextReply)
        {
            DropNextReply = false;
            throw new HttpRequestException("The connection was reset.");
        }

        return response;
    }
}
