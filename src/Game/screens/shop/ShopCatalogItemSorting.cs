using VaskKrevlin.Core;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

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
