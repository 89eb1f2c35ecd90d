/*
 * Turns a fallout loadout's skin id into a loaded fallout map, normalising the id first and using
 * the fallback map for unlisted ids.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Presentation;

public sealed class FalloutVisualLibrary : SkinVisualLibrary<FalloutVisualMap>
{
    public FalloutVisualMap? Resolve(FalloutVisualLoadout loadout) => ResolveSkin(FalloutVisualLoadout.NormalizeSkinId(loadout.falloutSkinId), LoadMap);

    public static FalloutVisualMap? LoadMap(string address) => VisualAssetService.GetAsset<FalloutVisualMap>(address, FalloutVisualMap.Scope);
}
