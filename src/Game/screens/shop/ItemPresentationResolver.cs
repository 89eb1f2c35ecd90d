/*
 * Merges the local texts of ItemPresentationCatalog with those from the backend and builds the
 * shop items that screens show. Resolve looks up the local entry and lets ResolveText pick the
 * first usable text for each field. CreateCatalogItem runs Resolve on the id an item is shown as,
 * reorders the result for bundles, and packs it into a ShopCatalogItem.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

public readonly record struct ResolvedItemPresentation(string DisplayName, string Description, string CooldownText, string FlavourText);

/// <summary>Final texts of an item: the local entry, then the backend's texts, then the bare id.</summary>
public sealed class ItemPresentationResolver
{
    private readonly ItemPresentationCatalog? catalog;

    public ItemPresentationResolver(ItemPresentationCatalog? catalog) => this.catalog = catalog;

    /// <summary>
    /// Whitespace counts as missing, so (" ", null, "missile", "Warden") gives "missile". The final
    /// fallback is returned unchecked and may be empty.
    /// </summary>
    public static string ResolveText(string? primary, string? secondary, string? tertiary, string finalFallback)
    {
        if (!string.IsNullOrWhiteSpace(primary))
        {
            return primary;
        }

        if (!string.IsNullOrWhiteSpace(secondary))
        {
            return secondary;
        }

        return !string.IsNullOrWhiteSpace(tertiary) ? tertiary : finalFallback;
    }

    public ResolvedItemPresentation Resolve(AccountEntitlementItemType itemType, string? itemId, string? apiDisplayName, string? apiDescription)
    {
        var typeName = itemType.ToString();
        if (catalog != null && catalog.TryGet(itemType, itemId, out var entry) && entry != null)
        {
            // The name can fall through to the item id and then the type name, but the description
            // stops at an empty string, because an id would make no sense as a description.
            return new ResolvedItemPresentation(
                ResolveText(entry.DisplayName, apiDisplayName, itemId, typeName),
                ResolveText(entry.Description, apiDescription, null, string.Empty),
                entry.CooldownText ?? string.Empty,
                entry.FlavourText ?? string.Empty);
        }

        // Without a local entry the type name is the last resort for the name, so a blank id still
        // gives a label. Cooldown and flavour have no backend source and stay empty.
        return new ResolvedItemPresentation(ResolveText(apiDisplayName, itemId, typeName, string.Empty), apiDescription ?? string.Empty, string.Empty, string.Empty);
    }

    public ShopCatalogItem CreateCatalogItem(
        ShopCategory category,
        AccountEntitlementItemType itemType,
        string itemId,
        string sortGroupId,
        int sortOrder,
        string? apiDisplayName,
        string? apiDescription,
        string? costCurrencyId,
        int costAmount,
        bool owned,
        bool purchasable,
        bool onSale,
        IReadOnlyList<ShopBundleGrant>? bundleGrants,
        string? visualItemId,
        string? wardenId)
    {
        // Texts follow the visual id: a sale entry reads as the item it shows.
        var visual = string.IsNullOrWhiteSpace(visualItemId) ? itemId : visualItemId;
        var texts = Resolve(itemType, visual, apiDisplayName, apiDescription);
        // With a blank backend text the second argument keeps what Resolve found, so the bundle
        // falls back to the texts of the item it shows.
        if (category == ShopCategory.Bundle)
        {
            // A bundle shows one of its items, but it is not that item: its own name and description come first
            // (the tile of the Lancer bundle read "Lancer").
            texts = texts with
            {
                DisplayName = ResolveText(apiDisplayName, texts.DisplayName, null, string.Empty),
                Description = ResolveText(apiDescription, texts.Description, null, string.Empty),
            };
        }

        // The filled-in visual id is passed on, not the raw argument. An item created without one
        // therefore carries its own id there, which LoadoutPanelController relies on when it
        // equips and compares its defaults.
        return new ShopCatalogItem(category, itemType, itemId, sortGroupId, sortOrder, texts.DisplayName, texts.Description, texts.CooldownText,
            texts.FlavourText, costCurrencyId ?? string.Empty, costAmount, owned, purchasable, onSale, bundleGrants, visual, wardenId ?? string.Empty);
    }
}
