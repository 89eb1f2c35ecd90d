/*
 * Defines the data that passes between the content service and the game for catalogues and
 * purchases, plus the mapping between shop categories and their wire text. The records take their
 * values in the constructor and expose them through get-only properties, without validating them.
 * Category text is converted through one name table, indexed by the enum's numeric value. A
 * purchase answer carries the whole inventory along with its outcome flags.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>Shop categories, with their wire strings (exact, case-sensitive).</summary>
public enum ShopCategory : byte
{
    /// <summary>
    /// Each number is an index into ShopCategoryWireStrings.Names, so a new or moved category needs
    /// its text at the same position there. The member name itself goes into purchase idempotency
    /// keys, for example "shop:WardenSkins:...", so renaming one changes those keys.
    /// </summary>
    Wardens = 0,
    WardenSkins = 1,
    KrevlinSkins = 2,
    BrickSkins = 3,
    Icons = 4,
    IconBorders = 5,
    Fallout = 6,
    Walls = 7,
    Field = 8,
    Bundle = 9,
    Sale = 10,
}

public static class ShopCategoryWireStrings
{
    /// <summary>
    /// Order must follow the ShopCategory numbers: "bundle" sits at index 9 because Bundle is 9. A
    /// swap here would still compile but send and read the wrong category.
    /// </summary>
    private static readonly string[] Names =
        ["wardens", "warden_skins", "krevlin_skins", "brick_skins", "icons", "icon_borders", "fallout", "walls", "field", "bundle", "sale"];

    /// <summary>
    /// Looks the text up by number, so WardenSkins (1) gives "warden_skins". A value cast from a
    /// number beyond 10 throws IndexOutOfRangeException.
    /// </summary>
    public static string ToWire(this ShopCategory category) => Names[(int)category];

    /// <summary>
    /// Searches the same table that ToWire reads, so one edit to Names changes both directions.
    /// </summary>
    public static bool TryParse(string? text, out ShopCategory category) => AccountWireStrings.TryParse(Names, text, out category);
}

/// <summary>One entry of the Warden catalogue.</summary>
public sealed class WardenCatalogItem
{
    public WardenCatalogItem(string wardenId, string displayName, string? costCurrencyId, int costAmount, bool defaultOwned)
    {
        WardenId = wardenId;
        DisplayName = displayName;
        CostCurrencyId = costCurrencyId;
        CostAmount = costAmount;
        DefaultOwned = defaultOwned;
    }

    public string WardenId { get; }

    public string DisplayName { get; }

    public string? CostCurrencyId { get; }

    public int CostAmount { get; }

    public bool DefaultOwned { get; }

    /// <summary>
    /// Needs a currency and a price above zero as well as not being owned by default: a cost of 0
    /// or a blank currency gives false. It knows nothing of what the player already owns.
    /// </summary>
    public bool IsPurchasable => !DefaultOwned && !string.IsNullOrWhiteSpace(CostCurrencyId) && CostAmount > 0;
}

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
        // Keeps a read-only view over the passed array, not a copy, so the caller should not
        // change the array afterwards.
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

    public string? CostCurrencyId { get; }

    public int CostAmount { get; }

    public bool DefaultOwned { get; }

    public bool OnSale { get; }

    public IReadOnlyList<AccountShopCatalogGrant> Grants { get; }
}

/// <summary>The answer to a purchase: the inventory afterwards, and whether the backend repeated an earlier answer.</summary>
public sealed class WardenPurchaseResult
{
    public WardenPurchaseResult(AccountInventoryResult inventory, bool purchased, bool idempotentReplay)
    {
        Inventory = inventory;
        Purchased = purchased;
        IdempotentReplay = idempotentReplay;
    }

    public AccountInventoryResult Inventory { get; }

    public bool Purchased { get; }

    public bool IdempotentReplay { get; }
}
