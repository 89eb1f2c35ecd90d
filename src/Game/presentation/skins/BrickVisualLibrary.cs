/*
 * Turns a brick loadout's skin id into a loaded brick map, normalising the id first and using the
 * fallback map for unlisted ids.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Presentation;

public sealed class BrickVisualLibrary : SkinVisualLibrary<BrickVisualMap>
{
    public BrickVisualMap? Resolve(BrickVisualLoadout loadout) => ResolveSkin(BrickVisualLoadout.NormalizeSkinId(loadout.brickSkinId), LoadMap);

    public static BrickVisualMap? LoadMap(string address) => VisualAssetService.GetAsset<BrickVisualMap>(address, BrickVisualMap.Scope);
}
