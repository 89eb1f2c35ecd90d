/*
 * Checks the order in which shop items are listed, and the fallbacks of the item record and
 * category table. Item builds a catalog entry from just the fields that affect sorting, and Sorted
 * runs the in-place sort on a copy and returns ids for comparison. Warden items follow the roster
 * among themselves, other items use group, order and name, and ties keep their incoming order.
 */
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.Game.Tests.Screens;

public sealed class ShopCatalogItemSortingTests
{
    /// <summary>
    /// The name defaults to the id, so items that differ in nothing else still sort by id; tests
    /// that need real ties must pass the same name.
    /// </summary>
    private static ShopCatalogItem Item(
        string id,
        AccountEntitlementItemType type = AccountEntitlementItemType.KrevlinSkin,
        string group = "g",
        int order = 0,
        string? name = null,
        string? warden = null,
        string? visual = null,
        ShopCategory category = ShopCategory.KrevlinSkins) =>
        new(category, type, id, group, order, name ?? id, "d", "", "", "circuit_shard", 10, false, true, false, null, visual, warden ?? string.Empty);

    private static List<string> Sorted(params ShopCatalogItem[] items)
    {
        var list = items.ToList();
        ShopCatalogItemSorting.Sort(list);
        return list.Select(i => i.ItemId).ToList();
    }

    [Fact]
    public void WardensFollowTheRosterEachFollowedByItsOwnSkins()
    {
        var w = AccountEntitlementItemType.Warden;
        var s = AccountEntitlementItemType.WardenSkin;
        // The roster beats the sort order: equalizer leads despite its 99. Skins come after their
        // own warden, ordered by number, so equalizer_b (2) precedes equalizer_a (5). Wardens
        // missing from the roster go last, and blank_skin precedes zeta although it was passed in
        // later.
        Assert.Equal(
            ["equalizer", "equalizer_b", "equalizer_a", "missile", "missile_x", "disruptor", "blank_skin", "zeta"],
            Sorted(
                Item("zeta", w, visual: "zeta"),
                Item("missile_x", s, warden: "missile", order: 1),
                Item("disruptor", w, visual: "disruptor"),
                Item("equalizer_a", s, warden: "equalizer", order: 5),
                Item("blank_skin", s, warden: ""),
                Item("missile", w, visual: "missile", order: 9),
                Item("equalizer_b", s, warden: "equalizer", order: 2),
                Item("equalizer", w, visual: "equalizer", order: 99)));
    }

    [Fact]
    public void OtherItemsGoBySortGroupThenOrderThenOrdinalName()
    {
        // Group outranks order, so b0 comes last with order 0. Ordinal comparison puts "Zulu"
        // before "alpha", because capitals have lower character codes.
        Assert.Equal(
            ["a1", "upper", "lower", "b0"],
            Sorted(
                Item("b0", group: "b", order: 0),
                Item("lower", group: "a", order: 2, name: "alpha"),
                Item("upper", group: "a", order: 2, name: "Zulu"),
                Item("a1", group: "a", order: 1)));
    }

    [Fact]
    public void AWardenAmongOtherKindsComparesBySortGroupOnly()
    {
        // Roster rank plays no part between a warden and another kind of item: "a_sale" sorts
        // before "bundles", so the skin leads.
        Assert.Equal(
            ["skin", "missile"],
            Sorted(
                Item("missile", AccountEntitlementItemType.Warden, group: "bundles", visual: "missile", category: ShopCategory.Bundle),
                Item("skin", group: "a_sale", category: ShopCategory.Sale)));
    }

    [Fact]
    public void TiesKeepTheirOrderInEveryCategory()
    {
        // Items equal under every key, across categories, in many orders: each sort keeps the order it was given.
        var ties = new[]
        {
            Item("k1", name: "Same"), Item("k2", name: "Same"), Item("k3", name: "Same"),
            Item("s1", AccountEntitlementItemType.WardenSkin, warden: "missile", name: "Same", category: ShopCategory.WardenSkins),
            Item("s2", AccountEntitlementItemType.WardenSkin, warden: "missile", name: "Same", category: ShopCategory.WardenSkins),
            Item("f1", AccountEntitlementItemType.FieldSkin, group: "g", name: "Same", category: ShopCategory.Field),
        };
        // The fixed seed makes every run use the same 50 shuffles, so a failure can be repeated.
        // List.Sort gives no promise about equal items, so stability has to come from the sorter.
        var random = new Random(7);
        for (var round = 0; round < 50; round++)
        {
            var shuffled = ties.OrderBy(_ => random.Next()).ToList();
            var sorted = shuffled.ToList();
            ShopCatalogItemSorting.Sort(sorted);
            // Warden items and the rest are compared separately, so the test says nothing about
            // how the two kinds interleave.
            var expectedGroupOrder = shuffled.Where(i => !ShopCatalogItemSorting.IsWardenItem(i)).Select(i => i.ItemId).ToList();
            Assert.Equal(expectedGroupOrder, sorted.Where(i => !ShopCatalogItemSorting.IsWardenItem(i)).Select(i => i.ItemId).ToList());
            Assert.Equal(shuffled.Where(ShopCatalogItemSorting.IsWardenItem).Select(i => i.ItemId), sorted.Where(ShopCatalogItemSorting.IsWardenItem).Select(i => i.ItemId));
        }
    }

    [Fact]
    public void RecordsAndCategoryTable()
    {
        // A blank visual id falls back to the item id, and null grants read as an empty list.
        var item = new ShopCatalogItem(ShopCategory.Sale, AccountEntitlementItemType.FieldSkin, "sale_nebula", "sale", 0, "N", "D", "", "", "c", 1, false, true, true, null, "  ", "");
        Assert.Equal(("sale_nebula", 0, false), (item.VisualItemId, item.BundleGrants.Count, item.IsBundle));
        // Its grant list is empty, so being a bundle does not depend on having grants.
        var bundle = new ShopCatalogItem(ShopCategory.Bundle, AccountEntitlementItemType.Warden, "b", "b", 0, "N", "D", "", "", "c", 1, false, true, false, [], "missile", "");
        Assert.True(bundle.IsBundle);

        Assert.Equal(11, ShopCategoryBundles.All.Count);
        Assert.Equal("Wardens", ShopCategoryBundles.Get(ShopCategory.WardenSkins).DisplayName);
        Assert.Equal(("Court", "field"), (ShopCategoryBundles.Get(ShopCategory.Field).DisplayName, ShopCategoryBundles.Get(ShopCategory.Field).PlaceholderItemId));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ShopCategoryBundles.Get((ShopCategory)11));
        Assert.Equal("category", error.ParamName);
        // Just the start is compared, because ArgumentOutOfRangeException appends the parameter
        // name to its message.
        Assert.StartsWith("Unknown shop category.", error.Message);
    }
}
