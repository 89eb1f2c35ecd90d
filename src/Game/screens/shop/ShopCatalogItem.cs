/*
 * Holds the immutable data from which a shop or loadout tile is drawn: ids, display texts, price,
 * flags and the grants a purchase gives. The constructor sets each value once and nothing here
 * changes it later, so a change in ownership or price means building a new item. Backend grant
 * records enter through ShopBundleGrant.From. The id that is bought and the id that is drawn are
 * kept apart, so an entry can borrow another item's look.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>One item a bundle grants, as the shop shows it.</summary>
public sealed class ShopBundleGrant
{
    public ShopBundleGrant(AccountEntitlementItemType itemType, string itemId, string displayName)
    {
        ItemType = itemType;
        ItemId = itemId;
        DisplayName = displayName;
    }

    public AccountEntitlementItemType ItemType { get; }

    public string ItemId { get; }

    public string DisplayName { get; }

    public static ShopBundleGrant From(AccountShopCatalogGrant grant) => new(grant.ItemType, grant.ItemId, grant.DisplayName);
}

/// <summary>One tile's item: texts already resolved for display, with ownership and purchase flags.</summary>
public sealed class ShopCatalogItem
{
    public ShopCatalogItem(
        ShopCategory category,
        AccountEntitlementItemType itemType,
        string itemId,
        string sortGroupId,
        int sortOrder,
        string displayName,
        string description,
        string cooldownText,
        string flavourText,
        string costCurrencyId,
        int costAmount,
        bool owned,
        bool purchasable,
        bool onSale,
        IReadOnlyList<ShopBundleGrant>? bundleGrants,
        string? visualItemId,
        string wardenId)
    {
        Category = category;
        ItemType = itemType;
        ItemId = itemId;
        // A null, empty or blank visual id falls back to the catalogue id, so an item without a
        // look of its own is drawn under ItemId.
        VisualItemId = string.IsNullOrWhiteSpace(visualItemId) ? itemId : visualItemId;
        WardenId = wardenId;
        SortGroupId = sortGroupId;
        SortOrder = sortOrder;
        DisplayName = displayName;
        Description = description;
        CooldownText = cooldownText;
        FlavourText = flavourText;
        CostCurrencyId = costCurrencyId;
        CostAmount = costAmount;
        Owned = owned;
        Purchasable = purchasable;
        OnSale = onSale;
        // The list is copied and wrapped read-only, so later changes to the caller's list do not
        // reach the item. Null becomes an empty list, which lets readers skip a null check.
        BundleGrants = bundleGrants == null ? Array.Empty<ShopBundleGrant>() : Array.AsReadOnly(bundleGrants.ToArray());
    }

    public ShopCategory Category { get; }

    public AccountEntitlementItemType ItemType { get; }

    /// <summary>Catalogue id; used for purchase and ownership.</summary>
    public string ItemId { get; }

    /// <summary>Selects the preview and the presentation texts.</summary>
    public string VisualItemId { get; }

    /// <summary>For a Warden skin, the Warden it belongs to; may be blank.</summary>
    public string WardenId { get; }

    public string SortGroupId { get; }

    /// <summary>
    /// Lower values come first within a sort group. int.MaxValue is also one of the marks by which
    /// ShopCategoryBundles.IsPlaceholder knows the tile of an empty category.
    /// </summary>
    public int SortOrder { get; }

    public string DisplayName { get; }

    public string Description { get; }

    public string CooldownText { get; }

    public string FlavourText { get; }

    public string CostCurrencyId { get; }

    public int CostAmount { get; }

    public bool Owned { get; }

    public bool Purchasable { get; }

    public bool OnSale { get; }

    /// <summary>
    /// Decided by category alone; an item of another category can carry entries in BundleGrants
    /// too.
    /// </summary>
    public bool IsBundle => Category == ShopCategory.Bundle;

    public IReadOnlyList<ShopBundleGrant> BundleGrants { get; }
}
