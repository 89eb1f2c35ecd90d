/*
 * Turns a field loadout's skin id into a loaded field map, normalising the id first and using the
 * fallback map for unlisted ids.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Presentation;

public sealed class FieldVisualLibrary : SkinVisualLibrary<FieldVisualMap>
{
    public FieldVisualMap? Resolve(FieldVisualLoadout loadout) => ResolveSkin(FieldVisualLoadout.NormalizeSkinId(loadout.fieldSkinId), LoadMap);

    public static FieldVisualMap? LoadMap(string address) => VisualAssetService.GetAsset<FieldVisualMap>(address, FieldVisualMap.Scope);
}
