/*
 * Finds the battle material of an item and hands out a UI copy of it for menu previews. Resolve
 * chooses a lookup by item type; the skin lookups load a visual library, resolve a map from it and
 * ask the matching material cache for the battle material. ResolvePreviewMaterial then turns that
 * into a copy, kept in a dictionary that belongs to the current EngineContext, so repeated
 * requests share one copy. Copies stay alive until Clear runs or a later request for a new copy
 * finds that they or their battle materials were destroyed.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Presentation;

/// <summary>The material that makes a menu preview look like the item in battle: a UI copy of the skin's runtime material.</summary>
public static class ItemVisualMaterialResolver
{
    public const string LiteKeyword = "_VASK_LITE";
    public static readonly string PreviewFactionId = "_PreviewFaction";
    public static readonly string UiPreviewId = "_UiPreview";

    // The preview copies of one runtime context.
    private sealed class PreviewMaterialsState
    {
        /// <summary>
        /// Maps a battle material to its preview copy. Keys are compared by reference, so two
        /// separate materials with the same contents get separate copies.
        /// </summary>
        public readonly Dictionary<Material, Material> Value = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Looked up through the current context on each access, so code must not hold on to the
    /// dictionary across a change of context.
    /// </summary>
    private static Dictionary<Material, Material> PreviewMaterials => EngineContext.Current.Part(static _ => new PreviewMaterialsState()).Value;

    /// <summary>Preview copies alive now (leak checks).</summary>
    public static int PreviewMaterialCount => PreviewMaterials.Count;

    public static Material? Resolve(AccountEntitlementItemType itemType, string? itemId, string? wardenId, VisualAssetScope scope)
    {
        if (string.IsNullOrWhiteSpace(itemId))
        {
            return null;
        }

        // A Warden item is itself the warden, so a null wardenId falls back to itemId; a blank but
        // non-null one does not and ends in null. Types without a case here, such as ProfileIcon,
        // get no material although they do have a sprite address.
        var battle = itemType switch
        {
            AccountEntitlementItemType.Warden => ResolveWarden(wardenId ?? itemId, VisualAssetKeyBuilder.DefaultSkinId, scope),
            AccountEntitlementItemType.WardenSkin => ResolveWarden(wardenId, itemId, scope),
            AccountEntitlementItemType.KrevlinSkin => ResolveKrevlin(itemId, scope),
            AccountEntitlementItemType.BrickSkin => ResolveBrick(itemId, scope),
            AccountEntitlementItemType.FalloutSkin => ResolveFallout(itemId, scope),
            AccountEntitlementItemType.FieldSkin => ResolveField(itemId, scope),
            AccountEntitlementItemType.WallSkin => VisualAssetService.GetMaterial(VisualAssetKeyBuilder.BuildBattleWallMaterialKey(),
                ResolveScope(scope, VisualAssetScope.BattleWall)),
            _ => null,
        };
        // A null battle material passes through as null, so a failed lookup needs no check here.
        return ResolvePreviewMaterial(battle);
    }

    public static Material? ResolveWarden(string? wardenId, string? skinId, VisualAssetScope scope)
    {
        if (string.IsNullOrWhiteSpace(wardenId))
        {
            return null;
        }

        // The scope decides where the library is loaded from; Undefined becomes BattlePaddle, the
        // same fallback the sprite address uses for wardens.
        var library = VisualAssetService.GetAsset<WardenPaddleVisualLibrary>(VisualAssetKeyBuilder.BuildBattlePaddleVisualLibraryKey(),
            ResolveScope(scope, VisualAssetScope.BattlePaddle));
        var map = library?.Resolve(new WardenVisualLoadout(wardenId, skinId));
        // The cache gives two materials and the first is taken, to go with the cap sprite that the
        // address resolver picks. This is the battle material itself; the UI copy is made later by
        // ResolvePreviewMaterial.
        return WardenPaddleVisualMaterialCache.TryResolve(map, out var cap, out _) ? cap : null;
    }

    public static Material? ResolveBrick(string? skinId, VisualAssetScope scope)
    {
        var library = VisualAssetService.GetAsset<BrickVisualLibrary>(VisualAssetKeyBuilder.BuildBattleBrickVisualLibraryKey(),
            ResolveScope(scope, VisualAssetScope.BattleBricks));
        // Without a library the map is null, and the cache's TryResolve decides the outcome.
        var map = library?.Resolve(new BrickVisualLoadout(skinId));
        // Tier3 must match the tier used for the brick sprite address, or the preview would pair
        // the sprite of one tier with the material of another.
        return BrickVisualMaterialCache.TryResolve(map, BrickTier.Tier3, out _, out var material) ? material : null;
    }

    public static Material? ResolveKrevlin(string? skinId, VisualAssetScope scope)
    {
        var library = VisualAssetService.GetAsset<KrevlinVisualLibrary>(VisualAssetKeyBuilder.BuildBattleKrevlinVisualLibraryKey(),
            ResolveScope(scope, VisualAssetScope.BattleBall));
        var map = library?.Resolve(new KrevlinVisualLoadout(skinId));
        return KrevlinVisualMaterialCache.TryResolve(map, out var material) ? material : null;
    }

    public static Material? ResolveField(string? skinId, VisualAssetScope scope)
    {
        // The fallback scope for the field library is BattleFieldSkin, while the field sprite
        // falls back to BattleField.
        var library = VisualAssetService.GetAsset<FieldVisualLibrary>(VisualAssetKeyBuilder.BuildBattleFieldVisualLibraryKey(),
            ResolveScope(scope, VisualAssetScope.BattleFieldSkin));
        // The skin id is normalized before it goes into the loadout, a step the other lookups here
        // do not take.
        var map = library?.Resolve(new FieldVisualLoadout(FieldVisualLoadout.NormalizeSkinId(skinId)));
        return FieldVisualMaterialCache.TryResolve(map, out _, out var material) ? material : null;
    }

    public static Material? ResolveFallout(string? skinId, VisualAssetScope scope)
    {
        var library = VisualAssetService.GetAsset<FalloutVisualLibrary>(VisualAssetKeyBuilder.BuildBattleFalloutVisualLibraryKey(),
            ResolveScope(scope, VisualAssetScope.BattleFallout));
        var map = library?.Resolve(new FalloutVisualLoadout(skinId));
        return FalloutVisualMaterialCache.TryResolve(map, out var material) ? material : null;
    }

    /// <summary>The UI copy: full shader (lite off), faction 0, UI-preview mode on where the shader has them.</summary>
    public static Material? ResolvePreviewMaterial(Material? gameplayMaterial)
    {
        if (gameplayMaterial == null)
        {
            return null;
        }

        // A hit returns the same instance as before, so images showing the same battle material
        // share one copy and a change to it shows on all of them. A destroyed copy counts as a
        // miss and is replaced below.
        if (PreviewMaterials.TryGetValue(gameplayMaterial, out var existing) && !existing.IsDestroyed)
        {
            return existing;
        }

        // Copies whose battle copy was released (or that went stale) are destroyed here; before, each battle
        // release and the next preview left the old preview copy alive for the rest of the process.
        DestroyReleasedPreviews();
        // The keyword and property changes below go to this new material, so the battle material
        // is not altered by the preview.
        var copy = new Material(gameplayMaterial, gameplayMaterial.Name + " [UI Preview]");
        copy.DisableKeyword(LiteKeyword);
        if (copy.HasProperty(PreviewFactionId))
        {
            copy.SetFloat(PreviewFactionId, 0f);
        }

        if (copy.HasProperty(UiPreviewId))
        {
            copy.SetFloat(UiPreviewId, 1f);
        }

        // The dictionary owns the copy from here on; callers use it but should leave its
        // destruction to Clear or the stale sweep.
        PreviewMaterials[gameplayMaterial] = copy;
        return copy;
    }

    /// <summary>
    /// Images that still hold a copy are left with a destroyed material, so they need a new Apply
    /// or Clear afterwards.
    /// </summary>
    public static void Clear()
    {
        foreach (var copy in PreviewMaterials.Values)
        {
            SkinCacheRules.DestroyMaterial(copy);
        }

        PreviewMaterials.Clear();
    }

    public static VisualAssetScope ResolveScope(VisualAssetScope requestedScope, VisualAssetScope defaultScope) =>
        ItemVisualAddressResolver.ResolveScope(requestedScope, defaultScope);

    /// <summary>
    /// Runs just when a new copy is about to be made, so stale copies can remain counted in
    /// PreviewMaterialCount until then.
    /// </summary>
    private static void DestroyReleasedPreviews()
    {
        // Stale keys are gathered first and removed in a second loop, so the dictionary is not
        // changed while it is being enumerated. The list is created on the first stale pair, so a
        // sweep that finds none allocates no list.
        List<Material>? stale = null;
        foreach (var (battle, preview) in PreviewMaterials)
        {
            if (battle.IsDestroyed || preview.IsDestroyed)
            {
                (stale ??= new List<Material>()).Add(battle);
            }
        }

        if (stale == null)
        {
            return;
        }

        foreach (var battle in stale)
        {
            // The copy must be fetched before its entry is removed. It may already be destroyed at
            // this point, since either side of a pair can make it stale.
            SkinCacheRules.DestroyMaterial(PreviewMaterials[battle]);
            PreviewMaterials.Remove(battle);
        }
    }
}
