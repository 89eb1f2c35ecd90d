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

        public bool Matches(string? id) => string.Equals(skinId, id, StringComparison.Ordinal);
    }

    public string fallbackMapAddress = string.Empty;
    public Entry[] maps = Array.Empty<Entry>();

    protected TMap? ResolveSkin(string normalizedSkinId, Func<string, TMap?> load)
    {
        var hit = SkinLibraryRules.Find(maps, e => e.Matches(normalizedSkinId));
        return load(hit != null ? hit.mapAddress : fallbackMapAddress);
    }
}
