/*
 * Pairs an item type with an item id so that the same id under two types, such as "default", gives
 * two different dictionary keys.
 */
using System.Globalization;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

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
    /// A default struct value skips the constructor and leaves ItemId null, so null counts as empty
    /// here and in GetHashCode; equal keys must hash alike.
    /// </summary>
    public bool Equals(ItemPresentationKey other) => ItemType == other.ItemType && string.Equals(ItemId ?? string.Empty, other.ItemId ?? string.Empty, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ItemPresentationKey other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(ItemType, StringComparer.Ordinal.GetHashCode(ItemId ?? string.Empty));

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", ItemType, ItemId);
}
