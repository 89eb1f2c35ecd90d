using System.Globalization;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// The idempotency key of each shop purchase, kept per player and item until the purchase has a definite outcome.
/// A new key on every click would let a retry after a lost reply buy the item twice; the same key makes the
/// backend answer the first result again.
/// </summary>
public sealed class PurchaseIdempotencyKeys
{
    private readonly Dictionary<(string PlayerId, ShopCategory Category, string ItemId), string> pending = new();

    /// <summary>The key of an unsettled purchase of the item, or a new one "shop:{category}:{item}:{uuid}".</summary>
    public string KeyFor(string playerId, ShopCategory category, string itemId)
    {
        var slot = Slot(playerId, category, itemId);
        if (!pending.TryGetValue(slot, out var key))
        {
            key = string.Format(CultureInfo.InvariantCulture, "shop:{0}:{1}:{2}", category, itemId, Uuid.NewCompact());
            pending[slot] = key;
        }

        return key;
    }

    public bool HasPending(string playerId, ShopCategory category, string itemId) => pending.ContainsKey(Slot(playerId, category, itemId));

    /// <summary>
    /// Records how an attempt ended: a success (null error) or a refusal settles the key, so the next purchase of
    /// the item is a new one; an outcome that may hide an applied purchase keeps it for the retry.
    /// </summary>
    public void Complete(string playerId, ShopCategory category, string itemId, Exception? error)
    {
        if (error == null || IsDefiniteFailure(error))
        {
            pending.Remove(Slot(playerId, category, itemId));
        }
    }

    public void Clear() => pending.Clear();

    /// <summary>True when the backend surely did not apply the purchase: it refused it, or nothing was sent.</summary>
    public static bool IsDefiniteFailure(Exception error) => error switch
    {
        AccountContentClientException content => content.Failure is AccountClientFailure.Rejected or AccountClientFailure.Unauthorized or AccountClientFailure.RateLimited,
        OperationCanceledException => false,
        ArgumentException or InvalidOperationException => true,
        _ => false,
    };

    private static (string, ShopCategory, string) Slot(string playerId, ShopCategory category, string itemId) =>
        ((playerId ?? string.Empty).Trim().ToLowerInvariant(), category, (itemId ?? string.Empty).Trim());
}
