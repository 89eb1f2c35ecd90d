/*
 * Turns the skin ids of a loadout into visual map assets. Each library holds entries that pair ids
 * with a map address, plus a fallback address; Resolve chooses one address and the static LoadMap
 * fetches it through VisualAssetService in the map type's own scope. The libraries keyed by skin
 * id alone share SkinLibraryRules.Resolve, while the paddle library runs its own two passes
 * because its key is a Warden and a skin. No result is stored here, so each Resolve scans and
 * loads again, and it can return null when the chosen map does not load.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine;

namespace VaskKrevlin.Game.Presentation;

/// <summary>Skin id to map address; the first entry that matches exactly wins, else the fallback map.</summary>
public sealed class BrickVisualLibrary : DataAsset
{
    [Serializable]
    public sealed class Entry
    {
        public string skinId = "default";
        public string mapAddress = string.Empty;

        public string MapAddress => mapAddress;

        /// <summary>
        /// Ordinal comparison is case-sensitive: an entry for "ember" does not match "Ember".
        /// </summary>
        public bool Matches(string? id) => string.Equals(skinId, id, StringComparison.Ordinal);
    }

    public string fallbackMapAddress = string.Empty;
    /// <summary>
    /// Order matters, since the scan stops at the first match; a null array or null elements are
    /// tolerated.
    /// </summary>
    public Entry[] maps = Array.Empty<Entry>();

    /// <summary>
    /// The loadout's id is normalized before the comparison but the entry's is not, so entries must
    /// hold ids in normalized form.
    /// </summary>
    public BrickVisualMap? Resolve(BrickVisualLoadout loadout) =>
        SkinLibraryRules.Resolve(maps, e => e.Matches(BrickVisualLoadout.NormalizeSkinId(loadout.brickSkinId)), e => e.mapAddress, fallbackMapAddress, LoadMap);

    public static BrickVisualMap? LoadMap(string address) => VisualAssetService.GetAsset<BrickVisualMap>(address, BrickVisualMap.Scope);
}

/// <summary>
/// Its Entry has the same shape as the other single-id libraries' but is a separate type, so a
/// change to the matching rule has to be repeated in each.
/// </summary>
public sealed class FalloutVisualLibrary : DataAsset
{
    [Serializable]
    public sealed class Entry
    {
        public string skinId = "default";
        public string mapAddress = string.Empty;

        public string MapAddress => mapAddress;

        public bool Matches(string? id) => string.Equals(skinId, id, StringComparison.Ordinal);
    }

    public string fallbackMapAddress = string.Empty;
    public Entry[] maps = Array.Empty<Entry>();

    public FalloutVisualMap? Resolve(FalloutVisualLoadout loadout) =>
        SkinLibraryRules.Resolve(maps, e => e.Matches(FalloutVisualLoadout.NormalizeSkinId(loadout.falloutSkinId)), e => e.mapAddress, fallbackMapAddress, LoadMap);

    public static FalloutVisualMap? LoadMap(string address) => VisualAssetService.GetAsset<FalloutVisualMap>(address, FalloutVisualMap.Scope);
}

public sealed class FieldVisualLibrary : DataAsset
{
    [Serializable]
    public sealed class Entry
    {
        public string skinId = "default";
        public string mapAddress = string.Empty;

        public string MapAddress => mapAddress;

        public bool Matches(string? id) => string.Equals(skinId, id, StringComparison.Ordinal);
    }

    public string fallbackMapAddress = string.Empty;
    public Entry[] maps = Array.Empty<Entry>();

    /// <summary>
    /// Of two entries for the same field skin only the first is ever used, even if its map fails to
    /// load.
    /// </summary>
    public FieldVisualMap? Resolve(FieldVisualLoadout loadout) =>
        SkinLibraryRules.Resolve(maps, e => e.Matches(FieldVisualLoadout.NormalizeSkinId(loadout.fieldSkinId)), e => e.mapAddress, fallbackMapAddress, LoadMap);

    public static FieldVisualMap? LoadMap(string address) => VisualAssetService.GetAsset<FieldVisualMap>(address, FieldVisualMap.Scope);
}

public sealed class KrevlinVisualLibrary : DataAsset
{
    [Serializable]
    public sealed class Entry
    {
        public string skinId = "default";
        public string mapAddress = string.Empty;

        public string MapAddress => mapAddress;

        public bool Matches(string? id) => string.Equals(skinId, id, StringComparison.Ordinal);
    }

    public string fallbackMapAddress = string.Empty;
    public Entry[] maps = Array.Empty<Entry>();

    public KrevlinVisualMap? Resolve(KrevlinVisualLoadout loadout) =>
        SkinLibraryRules.Resolve(maps, e => e.Matches(KrevlinVisualLoadout.NormalizeSkinId(loadout.krevlinSkinId)), e => e.mapAddress, fallbackMapAddress, LoadMap);

    /// <summary>
    /// Handed to the shared rule as its loader, for matched and fallback addresses alike.
    /// </summary>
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

        /// <summary>
        /// Both ids must match exactly; the fall back to a Warden's default skin is made in
        /// Resolve, not here.
        /// </summary>
        public bool Matches(string? warden, string? skin) =>
            string.Equals(wardenId, warden, StringComparison.Ordinal) && string.Equals(skinId, skin, StringComparison.Ordinal);
    }

    public string fallbackMapAddress = string.Empty;
    public Entry[] maps = Array.Empty<Entry>();

    public WardenPaddleVisualMap? Resolve(WardenVisualLoadout loadout)
    {
        // The comparisons use the ids as this constructor leaves them, not the fields of the
        // loadout passed in.
        var normalized = new WardenVisualLoadout(loadout.wardenId, loadout.wardenSkinId);
        var list = maps ?? Array.Empty<Entry>();
        foreach (var e in list)
        {
            if (e != null && e.Matches(normalized.wardenId, normalized.wardenSkinId))
            {
                // Returned even when null: a matched map that does not load does not fall through
                // to the default skin.
                return LoadMap(e.mapAddress);
            }
        }

        // A separate pass, because a default entry listed before the exact one would win in a
        // single loop. With entries missile/default and missile/frost, in that order,
        // missile/frost gets its own map, missile/volt gets missile/default, and a Warden with no
        // entries gets the fallback.
        foreach (var e in list)
        {
            if (e != null && e.Matches(normalized.wardenId, VaskSharedIds.Skins.Default))
            {
                return LoadMap(e.mapAddress);
            }
        }

        return LoadMap(fallbackMapAddress);
    }

    public static WardenPaddleVisualMap? LoadMap(string address) =>
        VisualAssetService.GetAsset<WardenPaddleVisualMap>(address, WardenPaddleVisualMap.Scope);
}

/// <summary>
/// Works through delegates because the Entry types share no base type or interface.
/// </summary>
internal static class SkinLibraryRules
{
    /// <summary>A matching entry whose map does not load gives null: the fallback is only for no match at all.</summary>
    public static TMap? Resolve<TEntry, TMap>(TEntry[]? entries, Func<TEntry, bool> matches, Func<TEntry, string> address,
        string fallback, Func<string, TMap?> load) where TEntry : class where TMap : class
    {
        foreach (var e in entries ?? Array.Empty<TEntry>())
        {
            // The null check comes first, since the callers' delegates use the entry without
            // checking it.
            if (e != null && matches(e))
            {
                return load(address(e));
            }
        }

        // Reached when the array is null, empty or without a match; the fallback address is passed
        // on as it is, even if blank.
        return load(fallback);
    }
}
