/*
 * Describes one item granted to a player, with its source and the time of the grant. It is a plain
 * value holder without setters.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class AccountEntitlement
{
    /// <summary>
    /// Stores the values as given, so any checking has to happen before construction.
    /// </summary>
    public AccountEntitlement(string entitlementId, string playerId, AccountEntitlementItemType itemType, string itemId, string source, DateTimeOffset grantedAtUtc)
    {
        EntitlementId = entitlementId;
        PlayerId = playerId;
        ItemType = itemType;
        ItemId = itemId;
        Source = source;
        GrantedAtUtc = grantedAtUtc;
    }

    public string EntitlementId { get; }

    public string PlayerId { get; }

    public AccountEntitlementItemType ItemType { get; }

    public string ItemId { get; }

    public string Source { get; }

    public DateTimeOffset GrantedAtUtc { get; }
}
