/*
 * Describes the calls the game makes to the account content service, so that callers such as the
 * loadout sync can run against a substitute client in tests. The catalogue calls take no session,
 * while calls that read or change a player's data need one.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>The content service: inventory, catalogues, purchases, loadout and missions.</summary>
public interface IAccountContentClient
{
    /// <summary>The inventory; a reply that names another player than <paramref name="expectedPlayerId"/> is refused.</summary>
    Task<AccountInventoryResult> GetInventoryAsync(AuthSession session, string expectedPlayerId, CancellationToken cancellationToken);

    Task<IReadOnlyList<WardenCatalogItem>> GetWardenCatalogAsync(CancellationToken cancellationToken);

    Task<IReadOnlyList<AccountShopCatalogItem>> GetShopCatalogAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Reuse the same idempotencyKey when retrying after an unclear outcome, since a new key counts
    /// as a new purchase; PurchaseIdempotencyKeys keeps it until the outcome is definite.
    /// </summary>
    Task<WardenPurchaseResult> PurchaseWardenAsync(AuthSession session, string expectedPlayerId, string wardenId, string idempotencyKey, CancellationToken cancellationToken);

    Task<WardenPurchaseResult> PurchaseShopItemAsync(AuthSession session, string expectedPlayerId, string itemId, string idempotencyKey, CancellationToken cancellationToken);

    /// <summary>
    /// Returns the loadout as the backend saved it, which the loadout sync checks against the
    /// signed-in player before storing it.
    /// </summary>
    Task<AccountLoadout> UpdateLoadoutAsync(AuthSession session, AccountLoadout loadout, CancellationToken cancellationToken);

    Task<ActiveMissionsResult> GetActiveMissionsAsync(AuthSession session, CancellationToken cancellationToken);

    Task<MissionProgressUpdateResult> UpdateMissionProgressAsync(AuthSession session, IReadOnlyList<MissionProgressUpdate> updates, CancellationToken cancellationToken);

    Task<MissionClaimResult> ClaimMissionAsync(AuthSession session, string assignmentId, string idempotencyKey, CancellationToken cancellationToken);
}
