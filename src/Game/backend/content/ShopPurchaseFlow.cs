namespace VaskKrevlin.Game.Backend;

/// <summary>
/// One shop purchase for the signed-in player, as the shop screen runs it: the item's idempotency key is kept
/// until the purchase has a definite outcome, the call goes out with a fresh session, and the reply must name the
/// signed-in player before its inventory is folded into the account.
/// </summary>
public sealed class ShopPurchaseFlow
{
    private readonly IAccountContentClient client;
    private readonly ApplicationStateProvider provider;

    public ShopPurchaseFlow(IAccountContentClient client, ApplicationStateProvider provider, PurchaseIdempotencyKeys? keys = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(provider);
        this.client = client;
        this.provider = provider;
        Keys = keys ?? new PurchaseIdempotencyKeys();
    }

    public PurchaseIdempotencyKeys Keys { get; }

    /// <summary>Buys the item; errors come through the task (no account: an invalid-operation error).</summary>
    public async Task<WardenPurchaseResult> PurchaseAsync(ShopCategory category, string itemId, CancellationToken cancellationToken)
    {
        var snapshot = provider.Snapshot ?? throw new InvalidOperationException("No account session is available.");
        var playerId = snapshot.PlayerId;
        var key = Keys.KeyFor(playerId, category, itemId);
        try
        {
            var result = await provider.CallWithSessionAsync((s, t) => client.PurchaseShopItemAsync(s, playerId, itemId, key, t), cancellationToken);
            Keys.Complete(playerId, category, itemId, null);
            return result;
        }
        catch (Exception e)
        {
            Keys.Complete(playerId, category, itemId, e);
            throw;
        }
    }

    /// <summary>Folds a purchase's inventory into the account, when the account is still the one it was bought for.</summary>
    public static bool ApplyInventory(ApplicationStateProvider provider, AccountInventoryResult inventory)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentNullException.ThrowIfNull(inventory);
        if (provider.Snapshot is not { } current || !VaskKrevlin.Engine.Runtime.Uuid.SameValue(current.PlayerId, inventory.Loadout.PlayerId))
        {
            return false;
        }

        provider.State.Apply(current.Session, current.Account.WithInventory(inventory));
        return true;
    }
}
