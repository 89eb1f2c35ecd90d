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

    public bool IsBundle => Category == ShopCategory.Bundle;

    public IReadOnlyList<ShopBundleGrant> BundleGrants { get; }
}

/// <summary>The fixed description of one shop category.</summary>
public readonly struct ShopCategoryBundle
{
    public ShopCategoryBundle(ShopCategory category, string displayName, string placeholderItemId, string placeholderDescription)
    {
        Category = category;
        DisplayName = displayName;
        PlaceholderItemId = placeholderItemId;
        PlaceholderDescription = placeholderDescription;
    }

    public ShopCategory Category { get; }

    /// <summary>Label of the selection header when nothing is selected.</summary>
    public string DisplayName { get; }

    public string PlaceholderItemId { get; }

    public string PlaceholderDescription { get; }
}

public static class ShopCategoryBundles
{
    public static readonly IReadOnlyList<ShopCategoryBundle> All = Array.AsReadOnly(new[]
    {
        new ShopCategoryBundle(ShopCategory.Wardens, "Wardens", "wardens", "No Warden catalogue entries are available right now."),
        new ShopCategoryBundle(ShopCategory.WardenSkins, "Wardens", "warden-skins", "No Warden skin catalogue entries are available right now."),
        new ShopCategoryBundle(ShopCategory.Bundle, "Bundles", "bundles", "No bundle catalogue entries are available right now."),
        new ShopCategoryBundle(ShopCategory.KrevlinSkins, "Krevlin", "krevlin-skins", "No Krevlin skin catalogue entries are available right now."),
        new ShopCategoryBundle(ShopCategory.BrickSkins, "Node", "brick-skins", "No Node skin catalogue entries are available right now."),
        new ShopCategoryBundle(ShopCategory.Icons, "Profile Icon", "icons", "No profile icon catalogue entries are available right now."),
        new ShopCategoryBundle(ShopCategory.IconBorders, "Profile Border", "icon-borders", "No profile border catalogue entries are available right now."),
        new ShopCategoryBundle(ShopCategory.Fallout, "Fallout", "fallout", "No Fallout cosmetic catalogue entries are available right now."),
        new ShopCategoryBundle(ShopCategory.Walls, "Wall", "walls", "No wall cosmetic catalogue entries are available right now."),
        new ShopCategoryBundle(ShopCategory.Field, "Court", "field", "No Court skin catalogue entries are available right now."),
        new ShopCategoryBundle(ShopCategory.Sale, "Sale", "sale", "No sale catalogue entries are available right now."),
    });

    /// <summary>
    /// Whether an item is the stand-in tile of an empty category. It carries no visual of its own (its id is the
    /// category's name), so it gets no preview rather than a failed load of a Warden called "wardens".
    /// </summary>
    public static bool IsPlaceholder(ShopCatalogItem? item)
    {
        if (item == null || item.Purchasable || item.SortOrder != int.MaxValue)
        {
            return false;
        }

        foreach (var bundle in All)
        {
            if (bundle.Category == item.Category && string.Equals(bundle.PlaceholderItemId, item.ItemId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public static ShopCategoryBundle Get(ShopCategory category)
    {
        foreach (var bundle in All)
        {
            if (bundle.Category == category)
            {
                return bundle;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(category), category, "Unknown shop category.");
    }
}

/// <summary>
/// The one order of every item list the shop and the loadout show: Wardens by roster, each followed by its own
/// skins; everything else by sort group, sort order and name.
/// </summary>
public static class ShopCatalogItemSorting
{
    /// <summary>
    /// Sorts in place. Stable: items equal under every key keep their order, so ties never swap between runs
    /// (an unstable sort could show two equal tiles in a different order on each load).
    /// </summary>
    public static void Sort(List<ShopCatalogItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var sorted = items.Select((item, index) => (item, index)).ToArray();
        Array.Sort(sorted, (a, b) =>
        {
            var result = Compare(a.item, b.item);
            return result != 0 ? result : a.index.CompareTo(b.index);
        });
        for (var i = 0; i < sorted.Length; i++)
        {
            items[i] = sorted[i].item;
        }
    }

    public static int Compare(ShopCatalogItem? left, ShopCatalogItem? right)
    {
        if (ReferenceEquals(left, right))
        {
            return 0;
        }

        if (left == null)
        {
            return -1;
        }

        if (right == null)
        {
            return 1;
        }

        if (IsWardenItem(left) && IsWardenItem(right))
        {
            return CompareWardens(left, right);
        }

        var group = string.CompareOrdinal(left.SortGroupId, right.SortGroupId);
        return group != 0 ? group : CompareWithinGroup(left, right);
    }

    public static bool IsWardenItem(ShopCatalogItem item) =>
        item.ItemType is AccountEntitlementItemType.Warden or AccountEntitlementItemType.WardenSkin;

    public static string ResolveWardenId(ShopCatalogItem item) =>
        (item.ItemType == AccountEntitlementItemType.WardenSkin ? item.WardenId : item.VisualItemId) ?? string.Empty;

    public static int ResolveRosterOrder(string? wardenId)
    {
        var roster = VaskSharedIds.Wardens.LaunchRoster;
        for (var i = 0; i < roster.Count; i++)
        {
            if (string.Equals(roster[i], wardenId, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return int.MaxValue;
    }

    public static int ResolveWardenTypeOrder(ShopCatalogItem item) => item.ItemType == AccountEntitlementItemType.Warden ? 0 : 1;

    public static int CompareWardens(ShopCatalogItem left, ShopCatalogItem right)
    {
        var leftKey = ResolveWardenId(left);
        var rightKey = ResolveWardenId(right);
        var roster = ResolveRosterOrder(leftKey).CompareTo(ResolveRosterOrder(rightKey));
        if (roster != 0)
        {
            return roster;
        }

        var keys = string.CompareOrdinal(leftKey, rightKey);
        if (keys != 0)
        {
            return keys;
        }

        var type = ResolveWardenTypeOrder(left).CompareTo(ResolveWardenTypeOrder(right));
        return type != 0 ? type : CompareWithinGroup(left, right);
    }

    public static int CompareWithinGroup(ShopCatalogItem left, ShopCatalogItem right)
    {
        var order = left.SortOrder.CompareTo(right.SortOrder);
        return order != 0 ? order : string.CompareOrdinal(left.DisplayName, right.DisplayName);
    }
}
