/*
 * Holds the Warden and skin ids under their JSON names and builds the same shape from an
 * AccountLoadout.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>The Warden and skins a player brings.</summary>
public sealed class RankedPlayerLoadout
{
    public string? wardenId;
    public string? wardenSkinId;
    public string? krevlinSkinId;
    public string? brickSkinId;
    public string? wallSkinId;
    public string? falloutSkinId;
    public string? fieldSkinId;

    /// <summary>
    /// A null loadout gives null. The ids are copied one by one, so a field added above stays unset
    /// until it is listed here.
    /// </summary>
    public static RankedPlayerLoadout? FromAccountLoadout(AccountLoadout? loadout) => loadout == null ? null : new RankedPlayerLoadout
    {
        wardenId = loadout.WardenId,
        wardenSkinId = loadout.WardenSkinId,
        krevlinSkinId = loadout.KrevlinSkinId,
        brickSkinId = loadout.BrickSkinId,
        wallSkinId = loadout.WallSkinId,
        falloutSkinId = loadout.FalloutSkinId,
        fieldSkinId = loadout.FieldSkinId,
    };
}
