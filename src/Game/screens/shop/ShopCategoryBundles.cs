/*
 * Gives each listed shop category its fallback label and the id and text of the tile shown when it
 * has no entries. The shop panel builds that tile from the result of Get, and IsPlaceholder later
 * recognises it by looking in the same table. The two sides therefore depend on each other: the
 * tile must keep the table's id, its category, the highest sort order and a false purchase flag.
 */
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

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
    /// <summary>
    /// One entry per category, read-only and shared. A new category needs its entry here, because
    /// Get throws for a category it cannot find.
    /// </summary>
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

        // No default entry is returned, so a category missing from the table shows up at once
        // instead of under another category's label.
        throw new ArgumentOutOfRangeException(nameof(category), category, "Unknown shop category.");
    }
}
