namespace VaskKrevlin.Game.Backend;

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
