/*
 * Turns raw catalogue data into what the shop shows: the texts of an item and the sprite of a
 * currency. Both data assets keep a serialised entry array and a dictionary filled from it, either
 * in OnEnable or on the first lookup that finds the dictionary empty. The resolver asks the text
 * catalogue for a local entry, fills blank names and descriptions from the backend's texts, and
 * packs the result into a shop item. The icon catalogue stands apart from that path and writes
 * straight to an image. Later edits to an entry array show only after Rebuild runs again.
 */
using System.Globalization;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>Local display texts of one catalogue item; they win over the backend's texts.</summary>
[Serializable]
public sealed class ItemPresentationDefinition
{
    public AccountEntitlementItemType itemType;
    public string itemId = string.Empty;
    public string displayName = string.Empty;
    public string description = string.Empty;
    public string cooldownText = string.Empty;
    public string flavourText = string.Empty;

    public ItemPresentationDefinition()
    {
    }

    public ItemPresentationDefinition(AccountEntitlementItemType itemType, string itemId, string displayName, string description, string cooldownText, string flavourText)
    {
        this.itemType = itemType;
        this.itemId = itemId;
        this.displayName = displayName;
        this.description = description;
        this.cooldownText = cooldownText;
        this.flavourText = flavourText;
    }

    public AccountEntitlementItemType ItemType => itemType;

    public string ItemId => itemId;

    public string DisplayName => displayName;

    public string Description => description;

    public string CooldownText => cooldownText;

    public string FlavourText => flavourText;

    /// <summary>
    /// Entries with a blank id are skipped when the table is filled, so a lookup with a null or
    /// blank id finds nothing.
    /// </summary>
    public bool IsValid => !string.IsNullOrWhiteSpace(itemId);
}

/// <summary>
/// Pairs type with id, so the same id may appear once under each item type without counting as a
/// duplicate.
/// </summary>
public readonly struct ItemPresentationKey : IEquatable<ItemPresentationKey>
{
    public ItemPresentationKey(AccountEntitlementItemType itemType, string? itemId)
    {
        ItemType = itemType;
        ItemId = itemId ?? string.Empty;
    }

    public AccountEntitlementItemType ItemType { get; }

    public string ItemId { get; }

    /// <summary>
    /// A default struct bypasses the constructor and leaves ItemId null. Reading null as empty here
    /// and in GetHashCode keeps such a key equal to one built with a null id, with the same hash.
    /// </summary>
    public bool Equals(ItemPresentationKey other) => ItemType == other.ItemType && string.Equals(ItemId ?? string.Empty, other.ItemId ?? string.Empty, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ItemPresentationKey other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(ItemType, StringComparer.Ordinal.GetHashCode(ItemId ?? string.Empty));

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", ItemType, ItemId);
}

/// <summary>The item texts that come with the build; the first entry of a key wins.</summary>
public sealed class ItemPresentationCatalog : DataAsset
{
    public ItemPresentationDefinition[] entries = Array.Empty<ItemPresentationDefinition>();

    private readonly Dictionary<ItemPresentationKey, ItemPresentationDefinition> definitionsByKey = new();

    /// <summary>
    /// Duplicates are reported on this route, while the refill inside TryGet stays silent so that a
    /// lookup does not log them again.
    /// </summary>
    protected override void OnEnable() => Rebuild(logDuplicates: true);

    public void Rebuild(bool logDuplicates)
        => FirstEntryTable.Fill(definitionsByKey, entries, e => e.IsValid, e => new ItemPresentationKey(e.ItemType, e.ItemId), e => e, "item presentation", logDuplicates);

    public bool TryGet(AccountEntitlementItemType itemType, string? itemId, out ItemPresentationDefinition? definition)
    {
        // Covers a lookup that comes before the table is filled. Once the table holds anything
        // this check is skipped, so changed entries need an explicit Rebuild.
        if (definitionsByKey.Count == 0 && entries is { Length: > 0 })
        {
            Rebuild(logDuplicates: false);
        }

        return definitionsByKey.TryGetValue(new ItemPresentationKey(itemType, itemId), out definition);
    }
}

public readonly record struct ResolvedItemPresentation(string DisplayName, string Description, string CooldownText, string FlavourText);

/// <summary>Final texts of an item: the local entry, then the backend's texts, then the bare id.</summary>
public sealed class ItemPresentationResolver
{
    private readonly ItemPresentationCatalog? catalog;

    public ItemPresentationResolver(ItemPresentationCatalog? catalog) => this.catalog = catalog;

    /// <summary>
    /// Whitespace counts as missing for the first three candidates; finalFallback is returned
    /// unchecked. For example, (" ", null, "axe_01", "Weapon") gives "axe_01".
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
            // A local entry need not be complete: a blank name falls to the backend's name, then
            // the id, then the type name. Cooldown and flavour texts have no backend source, so
            // they come from the entry alone.
            return new ResolvedItemPresentation(
                ResolveText(entry.DisplayName, apiDisplayName, itemId, typeName),
                ResolveText(entry.Description, apiDescription, null, string.Empty),
                entry.CooldownText ?? string.Empty,
                entry.FlavourText ?? string.Empty);
        }

        // Without a local entry the type name moves up to third candidate. The backend description
        // is passed on as it is, with only null turned into an empty string.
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
        // The lookup pairs the item's own type with the visual id, and that id is also the name
        // fallback. The item still carries itemId as its identity, so the two can differ.
        var texts = Resolve(itemType, visual, apiDisplayName, apiDescription);
        return new ShopCatalogItem(category, itemType, itemId, sortGroupId, sortOrder, texts.DisplayName, texts.Description, texts.CooldownText,
            texts.FlavourText, costCurrencyId ?? string.Empty, costAmount, owned, purchasable, onSale, bundleGrants, visual, wardenId ?? string.Empty);
    }
}

/// <summary>
/// One currency id and its sprite, as stored in the icon catalogue's entry array.
/// </summary>
[Serializable]
public sealed class CurrencyIconDefinition
{
    public string currencyId = string.Empty;
    public Sprite? sprite;

    public CurrencyIconDefinition()
    {
    }

    public CurrencyIconDefinition(string currencyId, Sprite? sprite)
    {
        this.currencyId = currencyId;
        this.sprite = sprite;
    }

    /// <summary>
    /// Rebuild relies on the sprite check here when it stores e.sprite as non-null.
    /// </summary>
    public bool IsValid => !string.IsNullOrWhiteSpace(currencyId) && sprite != null;
}

/// <summary>The sprite of each currency id; the first entry of an id wins.</summary>
public sealed class CurrencyIconCatalog : DataAsset
{
    public CurrencyIconDefinition[] entries = Array.Empty<CurrencyIconDefinition>();

    /// <summary>
    /// Ordinal comparison makes ids case-sensitive: "Gold" and "gold" are two currencies.
    /// </summary>
    private readonly Dictionary<string, Sprite> spritesByCurrencyId = new(StringComparer.Ordinal);

    protected override void OnEnable() => Rebuild(logDuplicates: true);

    public void Rebuild(bool logDuplicates)
        => FirstEntryTable.Fill(spritesByCurrencyId, entries, e => e.IsValid, e => e.currencyId, e => e.sprite!, "currency icon", logDuplicates);

    public bool TryGetSprite(string? currencyId, out Sprite? sprite)
    {
        if (spritesByCurrencyId.Count == 0 && entries is { Length: > 0 })
        {
            Rebuild(logDuplicates: false);
        }

        // Assigned up front because a blank id short-circuits the next line before TryGetValue can
        // set the out parameter.
        sprite = null;
        return !string.IsNullOrWhiteSpace(currencyId) && spritesByCurrencyId.TryGetValue(currencyId, out sprite);
    }

    /// <summary>
    /// Returns false without touching the image when there is no image or no sprite for the id, so
    /// whatever it showed before stays and the caller must handle that case.
    /// </summary>
    public bool TryApply(Image? image, string? currencyId)
    {
        if (image == null || !TryGetSprite(currencyId, out var sprite))
        {
            return false;
        }

        image.Sprite = sprite;
        // Colour and enabled state are set along with the sprite so that earlier values on a
        // reused image do not carry over.
        image.Color = Color.White;
        image.Enabled = true;
        return true;
    }
}
