/*
 * Holds one shop entry whose properties are set only in the constructor. Values are stored as
 * passed, with no range or text checks; the one exception is a null grants argument, which becomes
 * an empty list.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>One shop entry as the backend sends it.</summary>
public sealed class AccountShopCatalogItem
{
    public AccountShopCatalogItem(
        string itemId,
        AccountEntitlementItemType itemType,
        ShopCategory category,
        string? wardenId,
        string visualItemId,
        string sortGroupId,
        int sortOrder,
        string displayName,
        string description,
        string? costCurrencyId,
        int costAmount,
        bool defaultOwned,
        bool onSale,
        AccountShopCatalogGrant[] grants)
    {
        ItemId = itemId;
        ItemType = itemType;
        Category = category;
        WardenId = wardenId;
        VisualItemId = visualItemId;
        SortGroupId = sortGroupId;
        SortOrder = sortOrder;
        DisplayName = displayName;
        Description = description;
        CostCurrencyId = costCurrencyId;
        CostAmount = costAmount;
        DefaultOwned = defaultOwned;
        OnSale = onSale;
        // Wraps the array without copying it, so a later write to the caller's array shows through
        // Grants. Null gives an empty list, which lets readers loop without a null check.
        Grants = Array.AsReadOnly(grants ?? []);
    }

    public string ItemId { get; }

    public AccountEntitlementItemType ItemType { get; }

    public ShopCategory Category { get; }

    /// <summary>The Warden a skin belongs to.</summary>
    public string? WardenId { get; }

    /// <summary>The item whose visuals the entry shows.</summary>
    public string VisualItemId { get; }

    public string SortGroupId { get; }

    public int SortOrder { get; }

    public string DisplayName { get; }

    public string Description { get; }

    /// <summary>
    /// May be null, so check it before treating CostAmount as a price.
    /// </summary>
    public string? CostCurrencyId { get; }

    public int CostAmount { get; }

    public bool DefaultOwned { get; }

    public bool OnSale { get; }

    public IReadOnlyList<AccountShopCatalogGrant> Grants { get; }
}
