/*
 * Turns a ball loadout's skin id into a loaded ball map, normalising the id first and using the
 * fallback map for unlisted ids.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Presentation;

public sealed class KrevlinVisualLibrary : SkinVisualLibrary<KrevlinVisualMap>
{
    public KrevlinVisualMap? Resolve(KrevlinVisualLoadout loadout) => ResolveSkin(KrevlinVisualLoadout.NormalizeSkinId(loadout.krevlinSkinId), LoadMap);

    public static KrevlinVisualMap? LoadMap(string address) => VisualAssetService.GetAsset<KrevlinVisualMap>(address, KrevlinVisualMap.Scope);
}
