/*
 * Maps currency ids to sprites through a table built from the serialisable entries. Rebuild fills
 * the table, TryGetSprite reads it, and TryApply puts the result on an image. Ids are compared
 * ordinally, so a difference in case is a miss.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Screens;

/// <summary>The sprite of each currency id; the first entry of an id wins.</summary>
public sealed class CurrencyIconCatalog : DataAsset
{
    public CurrencyIconDefinition[] entries = Array.Empty<CurrencyIconDefinition>();

    private readonly Dictionary<string, Sprite> spritesByCurrencyId = new(StringComparer.Ordinal);

    protected override void OnEnable() => Rebuild(logDuplicates: true);

    public void Rebuild(bool logDuplicates)
        => FirstEntryTable.Fill(spritesByCurrencyId, entries, e => e.IsValid, e => e.currencyId, e => e.sprite!, "currency icon", logDuplicates);

    public bool TryGetSprite(string? currencyId, out Sprite? sprite)
    {
        // Covers entries assigned after OnEnable ran. A table that already holds something is not
        // refreshed here, so later edits to entries need a call to Rebuild.
        if (spritesByCurrencyId.Count == 0 && entries is { Length: > 0 })
        {
            Rebuild(logDuplicates: false);
        }

        sprite = null;
        return !string.IsNullOrWhiteSpace(currencyId) && spritesByCurrencyId.TryGetValue(currencyId, out sprite);
    }

    public bool TryApply(Image? image, string? currencyId)
    {
        // On a miss the image is left untouched; the caller decides whether to hide it.
        if (image == null || !TryGetSprite(currencyId, out var sprite))
        {
            return false;
        }

        image.Sprite = sprite;
        image.Color = Color.White;
        image.Enabled = true;
        return true;
    }
}
