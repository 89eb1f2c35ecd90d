/*
 * Holds one catalogue entry as read-only values, kept as given without validation, and derives
 * from them whether it can be bought.
 */
namespace VaskKrevlin.Game.Backend;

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
    /// A default-owned item is not for sale, nor is one with a blank currency or a cost of 0 or
    /// less.
    /// </summary>
    public bool IsPurchasable => !DefaultOwned && !string.IsNullOrWhiteSpace(CostCurrencyId) && CostAmount > 0;
}
