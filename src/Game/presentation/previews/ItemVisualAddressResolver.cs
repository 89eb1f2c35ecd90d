/*
 * Maps an item and a requested scope to the address of its preview sprite. Resolve picks the
 * sprite key by item type, and ResolveScope fills in a scope for that type when the caller passes
 * Undefined. ResolveWarden takes the same path once IsDefaultSkin has chosen between the plain
 * warden and one of its skins. No state is kept and no sprite is loaded here; an item without a
 * preview comes back as the default address, whose IsValid is false.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Presentation;

public static class ItemVisualAddressResolver
{
    public static ItemVisualAddress Resolve(AccountEntitlementItemType itemType, string? itemId, string? wardenId, VisualAssetScope requestedScope)
    {
        if (string.IsNullOrWhiteSpace(itemId))
        {
            return default;
        }

        // A brick skin is previewed by its Tier3 sprite: with an Undefined scope the result is
        // that key in BattleBricks, and with another scope that scope is kept. A warden skin needs
        // both ids for its key, so a blank warden id gives the default address.
        return itemType switch
        {
            AccountEntitlementItemType.Warden => new(VisualAssetKeyBuilder.BuildBattleWardenCapSpriteKey(itemId), ResolveScope(requestedScope, VisualAssetScope.BattlePaddle)),
            AccountEntitlementItemType.WardenSkin => string.IsNullOrWhiteSpace(wardenId)
                ? default
                : new(VisualAssetKeyBuilder.BuildBattleWardenCapSpriteKey(wardenId, itemId), ResolveScope(requestedScope, VisualAssetScope.BattlePaddle)),
            AccountEntitlementItemType.KrevlinSkin => new(VisualAssetKeyBuilder.BuildBattleKrevlinPreviewSpriteKey(itemId), ResolveScope(requestedScope, VisualAssetScope.BattleBall)),
            AccountEntitlementItemType.BrickSkin => new(VisualAssetKeyBuilder.BuildBattleBrickSpriteKey(BrickTier.Tier3, itemId), ResolveScope(requestedScope, VisualAssetScope.BattleBricks)),
            AccountEntitlementItemType.ProfileIcon => new(VisualAssetKeyBuilder.BuildProfileIconSpriteKey(itemId), ResolveScope(requestedScope, VisualAssetScope.ProfileIconSelection)),
            AccountEntitlementItemType.ProfileBorder => new(VisualAssetKeyBuilder.BuildProfileBorderSpriteKey(itemId), ResolveScope(requestedScope, VisualAssetScope.ProfileBorderSelection)),
            AccountEntitlementItemType.FalloutSkin => new(VisualAssetKeyBuilder.BuildBattleFalloutPreviewSpriteKey(itemId), ResolveScope(requestedScope, VisualAssetScope.BattleFallout)),
            AccountEntitlementItemType.WallSkin => new(VisualAssetKeyBuilder.BuildBattleWallSpriteKey("default"), ResolveScope(requestedScope, VisualAssetScope.BattleWall)),
            AccountEntitlementItemType.FieldSkin => new(VisualAssetKeyBuilder.BuildBattleFieldSpriteKey(itemId), ResolveScope(requestedScope, VisualAssetScope.BattleField)),
            _ => default,
        };
    }

    /// <summary>
    /// The item id changes with the case: warden "a" with no skin resolves item "a" as a Warden,
    /// while skin "s" resolves item "s" as a WardenSkin of "a".
    /// </summary>
    public static ItemVisualAddress ResolveWarden(string? wardenId, string? wardenSkinId, VisualAssetScope requestedScope) =>
        IsDefaultSkin(wardenSkinId)
            ? Resolve(AccountEntitlementItemType.Warden, wardenId, wardenId, requestedScope)
            : Resolve(AccountEntitlementItemType.WardenSkin, wardenSkinId, wardenId, requestedScope);

    public static VisualAssetScope ResolveScope(VisualAssetScope requestedScope, VisualAssetScope defaultScope) =>
        requestedScope == VisualAssetScope.Undefined ? defaultScope : requestedScope;

    /// <summary>
    /// Null, blank and DefaultSkinId count as the same choice. The comparison is ordinal, so an id
    /// that differs in case is treated as a separate skin.
    /// </summary>
    internal static bool IsDefaultSkin(string? skinId) =>
        string.IsNullOrWhiteSpace(skinId) || string.Equals(skinId, VisualAssetKeyBuilder.DefaultSkinId, StringComparison.Ordinal);
}
