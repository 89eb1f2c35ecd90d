/*
 * Carries one entry of a bundle's contents, its type, ID and display name, set once in the
 * constructor and stored without checks.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>One item a bundle grants.</summary>
public sealed class AccountShopCatalogGrant
{
    public AccountShopCatalogGrant(AccountEntitlementItemType itemType, string itemId, string displayName)
    {
        ItemType = itemType;
        ItemId = itemId;
        DisplayName = displayName;
    }

    public AccountEntitlementItemType ItemType { get; }

    public string ItemId { get; }

    public string DisplayName { get; }
}
