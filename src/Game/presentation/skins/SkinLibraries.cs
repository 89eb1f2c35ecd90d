/*
 * Maps the skin ids of a player's loadouts to loaded visual maps. The brick, fallout, field and
 * ball libraries normalise their id and hand it to ResolveSkin in the shared base, which picks an
 * address and loads it through the LoadMap they pass in. The paddle library searches by Warden and
 * skin together, with an extra step to the Warden's default skin. Both kinds of search go through
 * SkinLibraryRules.Find, so list order decides between duplicate entries.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Assets;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Skin id to map address: the first entry whose skin id equals the loadout's (normalised, case kept) wins, else the
/// fallback map. A matching entry whose map does not load gives null.
/// </summary>
public abstract class SkinVisualLibrary<TMap> : DataAsset where TMap : DataAsset
{
    [Serializable]
    public sealed class Entry
    {
        public string skinId = "default";
        public string mapAddress = string.Empty;

        public string MapAddress => mapAddress;

        /// <summary>
        /// Compares exact characters: an entry "Neon" does not match the id "neon". The entry's own
        /// id is taken as authored, without normalising.
        /// </summary>
        public bool Matches(string? id) => string.Equals(skinId, id, StringComparison.Ordinal);
    }

    public string fallbackMapAddress = string.Empty;
    public Entry[] maps = Array.Empty<Entry>();

    /// <summary>
    /// Expects an id that is already normalised; the derived library does that before the call.
    /// </summary>
    protected TMap? ResolveSkin(string normalizedSkinId, Func<string, TMap?> load)
    {
        var hit = SkinLibraryRules.Find(maps, e => e.Matches(normalizedSkinId));
        // The fallback serves only when no entry matches. An entry with an empty address is still
        // a hit, and that empty address is what gets loaded.
        return load(hit != null ? hit.mapAddress : fallbackMapAddress);
    }
}

public sealed class BrickVisualLibrary : SkinVisualLibrary<BrickVisualMap>
{
    public BrickVisualMap? Resolve(BrickVisualLoadout loadout) => ResolveSkin(BrickVisualLoadout.NormalizeSkinId(loadout.brickSkinId), LoadMap);

    public static BrickVisualMap? LoadMap(string address) => VisualAssetService.GetAsset<BrickVisualMap>(address, BrickVisualMap.Scope);
}

public sealed class FalloutVisualLibrary : SkinVisualLibrary<FalloutVisualMap>
{
    public FalloutVisualMap? Resolve(FalloutVisualLoadout loadout) => ResolveSkin(FalloutVisualLoadout.NormalizeSkinId(loadout.falloutSkinId), LoadMap);

    public static FalloutVisualMap? LoadMap(string address) => VisualAssetService.GetAsset<FalloutVisualMap>(address, FalloutVisualMap.Scope);
}

public sealed class FieldVisualLibrary : SkinVisualLibrary<FieldVisualMap>
{
    public FieldVisualMap? Resolve(FieldVisualLoadout loadout) => ResolveSkin(FieldVisualLoadout.NormalizeSkinId(loadout.fieldSkinId), LoadMap);

    public static FieldVisualMap? LoadMap(string address) => VisualAssetService.GetAsset<FieldVisualMap>(address, FieldVisualMap.Scope);
}

public sealed class KrevlinVisualLibrary : SkinVisualLibrary<KrevlinVisualMap>
{
    public KrevlinVisualMap? Resolve(KrevlinVisualLoadout loadout) => ResolveSkin(KrevlinVisualLoadout.NormalizeSkinId(loadout.krevlinSkinId), LoadMap);

    public static KrevlinVisualMap? LoadMap(string address) => VisualAssetService.GetAsset<KrevlinVisualMap>(address, KrevlinVisualMap.Scope);
}

/// <summary>Paddle skins by Warden and skin: an exact pair, then the Warden's default skin, then the fallback map.</summary>
public sealed class WardenPaddleVisualLibrary : DataAsset
{
    [Serializable]
    public sealed class Entry
    {
        public string wardenId = "equalizer";
        public string skinId = "default";
        public string mapAddress = string.Empty;

        public string MapAddress => mapAddress;

        public bool Matches(string? warden, string? skin) =>
            string.Equals(wardenId, warden, StringComparison.Ordinal) && string.Equals(skinId, skin, StringComparison.Ordinal);
    }

    public string fallbackMapAddress = string.Empty;
    public Entry[] maps = Array.Empty<Entry>();

    public WardenPaddleVisualMap? Resolve(WardenVisualLoadout loadout)
    {
        // Both searches use the ids as the loadout's constructor leaves them, not the raw ones
        // passed in.
        var normalized = new WardenVisualLoadout(loadout.wardenId, loadout.wardenSkinId);
        // With entries only for equalizer/default and equalizer/neon, a loadout of equalizer/gold
        // misses the first search and gets the default entry from the second. A Warden with no
        // entries misses both and ends at the fallback map.
        var hit = SkinLibraryRules.Find(maps, e => e.Matches(normalized.wardenId, normalized.wardenSkinId))
            ?? SkinLibraryRules.Find(maps, e => e.Matches(normalized.wardenId, VaskSharedIds.Skins.Default));
        // The choice is made on entries before anything is loaded, so a chosen map that fails to
        // load does not lead on to the next candidate.
        return LoadMap(hit != null ? hit.mapAddress : fallbackMapAddress);
    }

    public static WardenPaddleVisualMap? LoadMap(string address) =>
        VisualAssetService.GetAsset<WardenPaddleVisualMap>(address, WardenPaddleVisualMap.Scope);
}

internal static class SkinLibraryRules
{
    /// <summary>The first entry that matches, skipping empty slots.</summary>
    public static TEntry? Find<TEntry>(TEntry[]? entries, Func<TEntry, bool> matches) where TEntry : class
    {
        // A null list counts as empty, so a library without entries goes straight to its fallback.
        foreach (var e in entries ?? Array.Empty<TEntry>())
        {
            if (e != null && matches(e))
            {
                return e;
            }
        }

        return null;
    }
}
