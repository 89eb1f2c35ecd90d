/*
 * Picks the paddle map for a Warden's loadout by searching the entries in two passes and loading
 * the winning address, or the fallback one, in the paddle scope.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Assets;

namespace VaskKrevlin.Game.Presentation;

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
        var normalized = new WardenVisualLoadout(loadout.wardenId, loadout.wardenSkinId);
        // The whole array is searched for the exact pair before the default skin is tried, so a
        // default entry listed earlier cannot hide a specific one listed later.
        var hit = SkinLibraryRules.Find(maps, e => e.Matches(normalized.wardenId, normalized.wardenSkinId))
            ?? SkinLibraryRules.Find(maps, e => e.Matches(normalized.wardenId, VaskSharedIds.Skins.Default));
        // A hit is final: if its map does not load, the fallback address is not tried.
        return LoadMap(hit != null ? hit.mapAddress : fallbackMapAddress);
    }

    public static WardenPaddleVisualMap? LoadMap(string address) =>
        VisualAssetService.GetAsset<WardenPaddleVisualMap>(address, WardenPaddleVisualMap.Scope);
}
