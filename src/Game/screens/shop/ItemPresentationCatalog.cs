/*
 * Holds an array of item texts and a dictionary built from it, keyed by item type and id. OnEnable
 * fills the dictionary through Rebuild; TryGet fills it on demand while it is still empty. Once it
 * has content, a changed entries array is only seen after another Rebuild.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>The item texts that come with the build; the first entry of a key wins.</summary>
public sealed class ItemPresentationCatalog : DataAsset
{
    public ItemPresentationDefinition[] entries = Array.Empty<ItemPresentationDefinition>();

    private readonly Dictionary<ItemPresentationKey, ItemPresentationDefinition> definitionsByKey = new();

    protected override void OnEnable() => Rebuild(logDuplicates: true);

    public void Rebuild(bool logDuplicates)
        => FirstEntryTable.Fill(definitionsByKey, entries, e => e.IsValid, e => new ItemPresentationKey(e.ItemType, e.ItemId), e => e, "item presentation", logDuplicates);

    public bool TryGet(AccountEntitlementItemType itemType, string? itemId, out ItemPresentationDefinition? definition)
    {
        // Covers entries assigned after OnEnable had run on an empty array.
        if (definitionsByKey.Count == 0 && entries is { Length: > 0 })
        {
            Rebuild(logDuplicates: false);
        }

        return definitionsByKey.TryGetValue(new ItemPresentationKey(itemType, itemId), out definition);
    }
}
