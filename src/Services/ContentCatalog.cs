/*
 * Defines the shop's fixed contents and answers lookups on them. Build fills Items once, when the
 * static class is initialised, turning each Warden into a shop entry and adding skins, profile
 * cosmetics, a bundle and a sale entry. An entry has an item id, which is bought and looked up,
 * and a visual id, which a loadout wears; IsKnownSkin tests the second.
 */
namespace VaskKrevlin.Services;

/// <summary>
/// ItemId is the id of a catalogue item, not a visual id: the Frost skin is granted as
/// "missile_frost", while a loadout names it "frost".
/// </summary>
internal sealed record CatalogGrant(string ItemType, string ItemId, string DisplayName);

/// <summary>One shop entry. The skin ids (visual item ids) are those the game's generated art is made for.</summary>
internal sealed record CatalogItem(
    string ItemId,
    string ItemType,
    string Category,
    string? WardenId,
    string VisualItemId,
    string SortGroupId,
    int SortOrder,
    string DisplayName,
    string Description,
    string? CostCurrencyId,
    int CostAmount,
    bool DefaultOwned,
    bool OnSale,
    CatalogGrant[] Grants)
{
    /// <summary>What a purchase grants: the listed grants, or the item itself.</summary>
    public IEnumerable<CatalogGrant> Granted => Grants.Length > 0 ? Grants : [new CatalogGrant(ItemType, ItemId, DisplayName)];

    /// <summary>
    /// All three conditions must hold. The equalizer is owned by default and has no currency, so it
    /// fails; the missile at 400 shards passes.
    /// </summary>
    public bool IsPurchasable => !DefaultOwned && !string.IsNullOrEmpty(CostCurrencyId) && CostAmount > 0;
}

internal sealed record CatalogWarden(string WardenId, string DisplayName, string? CostCurrencyId, int CostAmount, bool DefaultOwned);

/// <summary>
/// The stand-in's fixed catalogue: every Warden, a skin for each Warden, and skins for the ball, the bricks, the
/// fallout lines and the field, plus profile cosmetics, a bundle and a sale entry.
/// </summary>
internal static class ContentCatalog
{
    public const int CatalogVersion = 1;
    /// <summary>
    /// Must equal the first entry of AccountEndpoints.Currencies, since that is the wallet a new
    /// account holds.
    /// </summary>
    public const string Shards = "circuit_shard";

    public static readonly CatalogWarden[] Wardens =
    [
        new("equalizer", "Nemesis", null, 0, true),
        new("missile", "Lancer", Shards, 400, false),
        new("barrage", "Ripper", Shards, 600, false),
        new("capture", "Cradle", Shards, 800, false),
        new("disruptor", "Hexer", Shards, 1000, false),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, and Build reads Wardens, so
    /// this has to stay below it.
    /// </summary>
    public static readonly CatalogItem[] Items = Build();

    /// <summary>
    /// Matches case exactly and gives null for an unknown id. The first match wins, so a duplicate
    /// id would hide the later entry.
    /// </summary>
    public static CatalogItem? FindItem(string itemId) => Items.FirstOrDefault(i => string.Equals(i.ItemId, itemId, StringComparison.Ordinal));

    /// <summary>
    /// Same exact match as FindItem, over the Wardens themselves.
    /// </summary>
    public static CatalogWarden? FindWarden(string wardenId) => Wardens.FirstOrDefault(w => string.Equals(w.WardenId, wardenId, StringComparison.Ordinal));

    /// <summary>Skin ids a loadout may name for one item type: "default" and every catalogue skin of that type.</summary>
    public static bool IsKnownSkin(string itemType, string skinId) =>
        skinId == "default" || Items.Any(i => i.ItemType == itemType && i.VisualItemId == skinId) || Withdrawn.Contains((itemType, skinId));

    /// <summary>
    /// Skins no longer sold but still worn by accounts that bought them. The wall skin is off sale until walls
    /// can wear one.
    /// </summary>
    private static readonly HashSet<(string ItemType, string SkinId)> Withdrawn = [("wall_skin", "chrome")];

    private static CatalogItem[] Build()
    {
        var items = new List<CatalogItem>();
        // One counter runs through the whole method, so SortOrder equals the position in the list:
        // Wardens 0 to 4, their skins 5 to 9, the ten Skin entries 10 to 19, the bundle 20 and the
        // sale 21. An entry inserted in between shifts all that follow.
        var order = 0;
        foreach (var w in Wardens)
        {
            items.Add(new CatalogItem(w.WardenId, "warden", "wardens", w.WardenId, w.WardenId, "wardens", order++, w.DisplayName,
                w.DefaultOwned ? "The Warden every player starts with." : "A Warden with its own ability.", w.CostCurrencyId, w.CostAmount, w.DefaultOwned, false, []));
        }

        (string Warden, string Skin, string Name, int Cost)[] wardenSkins =
        [
            ("equalizer", "ember", "Nemesis Ember", 250),
            ("missile", "frost", "Lancer Frost", 300),
            ("barrage", "volt", "Ripper Volt", 300),
            ("capture", "tide", "Cradle Tide", 350),
            ("disruptor", "void", "Hexer Void", 350),
        ];
        foreach (var (warden, skin, name, cost) in wardenSkins)
        {
            // Joining Warden and skin keeps item ids unique, as in "missile_frost", while the
            // visual id stays the bare "frost".
            items.Add(new CatalogItem(warden + "_" + skin, "warden_skin", "warden_skins", warden, skin, "warden_skins", order++, name,
                "A new look for the Warden's cap and beam.", Shards, cost, false, false, []));
        }

        items.Add(Skin("ember_core", "krevlin_skin", "krevlin_skins", "Ember Core", "A Krevlin that burns hot.", 200));
        items.Add(Skin("frost_core", "krevlin_skin", "krevlin_skins", "Frost Core", "A Krevlin of cold light.", 300));
        items.Add(Skin("circuit", "brick_skin", "brick_skins", "Circuit", "Nodes etched with circuitry.", 250));
        items.Add(Skin("obsidian", "brick_skin", "brick_skins", "Obsidian", "Nodes of dark glass.", 400));
        items.Add(Skin("neon_line", "fallout_skin", "fallout", "Neon Line", "A bright fallout line.", 150));
        items.Add(Skin("ember_line", "fallout_skin", "fallout", "Ember Line", "A smouldering fallout line.", 200));
        items.Add(Skin("grid", "field_skin", "field", "Grid", "A court drawn on a grid.", 300));
        items.Add(Skin("nebula", "field_skin", "field", "Nebula", "A court among the stars.", 500));
        items.Add(Skin("arbiter_crown", "profile_icon", "icons", "Arbiter Crown", "A crowned profile icon.", 150));
        items.Add(Skin("wardens_pledge_c", "profile_border", "icon_borders", "Warden's Pledge III", "A gilded profile border.", 150));

        // Its type is "warden", but Granted uses the two listed grants instead of the entry
        // itself. Their ids must match those built above. The price is 450 against 400 + 300
        // bought singly.
        items.Add(new CatalogItem("starter_bundle", "warden", "bundle", "missile", "missile", "bundles", order++, "Lancer Starter",
            "Lancer with its Frost skin.", Shards, 450, false, false,
            [new CatalogGrant("warden", "missile", "Lancer"), new CatalogGrant("warden_skin", "missile_frost", "Lancer Frost")]));
        // A separate item id with the same visual as the regular Nebula. It grants "nebula", so a
        // buyer at 350 owns the same item as one who paid 500.
        items.Add(new CatalogItem("sale_nebula", "field_skin", "sale", null, "nebula", "sale", order++, "Nebula (Sale)",
            "The Nebula court for less.", Shards, 350, false, true, [new CatalogGrant("field_skin", "nebula", "Nebula")]));
        return items.ToArray();

        // Shares the running order counter, so the calls must stay in display order. The id serves
        // as item and visual id alike and the category as sort group; with no grants listed, a
        // purchase grants the item itself.
        CatalogItem Skin(string id, string type, string category, string name, string description, int cost) =>
            new(id, type, category, null, id, category, order++, name, description, Shards, cost, false, false, []);
    }
}

internal sealed record MissionDefinitionRow(string Id, string PeriodKind, string Family, string Tier, string Metric, int Target, int RewardAmount, int SortOrder);
