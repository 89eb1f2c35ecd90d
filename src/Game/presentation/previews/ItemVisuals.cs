/*
 * Turns an account item into what a menu image needs to show it: a sprite address and a UI copy of
 * the battle material. ItemVisualPreviewBinder.Apply drives the path: it asks the address resolver
 * first, clears the image if the address is invalid, then gets the material and sets material and
 * sprite through binders or directly. The material resolver looks up the battle material through
 * visual libraries and material caches, and keeps its UI copies in one static dictionary. That
 * dictionary is the state shared between calls; it is emptied by Clear and swept of stale copies
 * before a new one is made.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Presentation;

/// <summary>Where an item's preview sprite lives and in which scope it is loaded; the default value means no preview.</summary>
public readonly struct ItemVisualAddress
{
    public ItemVisualAddress(string spriteAddress, VisualAssetScope scope)
    {
        // Null is turned into an empty string here, but the default value of the struct skips this
        // constructor and leaves SpriteAddress null.
        SpriteAddress = spriteAddress ?? string.Empty;
        Scope = scope;
    }

    public string SpriteAddress { get; }

    public VisualAssetScope Scope { get; }

    /// <summary>
    /// Covers the default value too, as a null address counts as blank. Callers must check this
    /// before loading, because Resolve reports a missing preview through an invalid address and not
    /// by throwing or returning null.
    /// </summary>
    public bool IsValid => !string.IsNullOrWhiteSpace(SpriteAddress) && Scope != VisualAssetScope.Undefined;
}

/// <summary>
/// Pure mapping from item to address: the result depends on the arguments alone, and no sprite is
/// loaded.
/// </summary>
public static class ItemVisualAddressResolver
{
    /// <summary>
    /// The wardenId argument is read for WardenSkin alone; for a Warden the itemId is the warden.
    /// An Undefined requestedScope means that the item type chooses the scope.
    /// </summary>
    public static ItemVisualAddress Resolve(AccountEntitlementItemType itemType, string? itemId, string? wardenId, VisualAssetScope requestedScope)
    {
        // This check comes before the switch, so a blank id gives no preview even for WallSkin,
        // whose key does not use the id.
        if (string.IsNullOrWhiteSpace(itemId))
        {
            return default;
        }

        // For example, a KrevlinSkin with an Undefined scope gets its preview sprite key in
        // BattleBall, while the same item with ProfileIconSelection requested keeps that scope.
        // Bricks are represented by their Tier3 sprite. Types not listed fall through to the
        // default address.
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
    /// Lets callers that hold a warden and an optional skin avoid choosing the item type. With
    /// warden "a" and a null skin it resolves item "a" as a Warden; with skin "s" it resolves item
    /// "s" as a WardenSkin and passes "a" as its warden.
    /// </summary>
    public static ItemVisualAddress ResolveWarden(string? wardenId, string? wardenSkinId, VisualAssetScope requestedScope) =>
        IsDefaultSkin(wardenSkinId)
            ? Resolve(AccountEntitlementItemType.Warden, wardenId, wardenId, requestedScope)
            : Resolve(AccountEntitlementItemType.WardenSkin, wardenSkinId, wardenId, requestedScope);

    /// <summary>
    /// Undefined is the one value that is replaced; a defined scope is kept even if it is unusual
    /// for the item type.
    /// </summary>
    public static VisualAssetScope ResolveScope(VisualAssetScope requestedScope, VisualAssetScope defaultScope) =>
        requestedScope == VisualAssetScope.Undefined ? defaultScope : requestedScope;

    /// <summary>
    /// Shared with ItemVisualPreviewBinder.ApplyWarden, so the address and the binder agree on what
    /// counts as having no skin. The ordinal comparison is case-sensitive.
    /// </summary>
    internal static bool IsDefaultSkin(string? skinId) =>
        string.IsNullOrWhiteSpace(skinId) || string.Equals(skinId, VisualAssetKeyBuilder.DefaultSkinId, StringComparison.Ordinal);
}

/// <summary>The material that makes a menu preview look like the item in battle: a UI copy of the skin's runtime material.</summary>
public static class ItemVisualMaterialResolver
{
    /// <summary>
    /// Switched off on preview copies by ResolvePreviewMaterial; the name has to match the keyword
    /// used by the shader.
    /// </summary>
    public const string LiteKeyword = "_VASK_LITE";
    /// <summary>
    /// This property and the next are set only where HasProperty finds them, so a name that does
    /// not match the shader is skipped without an error.
    /// </summary>
    public static readonly string PreviewFactionId = "_PreviewFaction";
    public static readonly string UiPreviewId = "_UiPreview";

    /// <summary>
    /// Battle material to its UI copy, compared by reference so that separate materials never share
    /// an entry. The field is static, so entries last until Clear, ResetRuntimeState or the stale
    /// sweep removes them.
    /// </summary>
    private static readonly Dictionary<Material, Material> PreviewMaterials = new(ReferenceEqualityComparer.Instance);

    /// <summary>Preview copies alive now (leak checks).</summary>
    public static int PreviewMaterialCount => PreviewMaterials.Count;

    public static Material? Resolve(AccountEntitlementItemType itemType, string? itemId, string? wardenId, VisualAssetScope scope)
    {
        if (string.IsNullOrWhiteSpace(itemId))
        {
            return null;
        }

        // A Warden item uses wardenId when it is not null and its own itemId otherwise, always
        // with the default skin. For a WardenSkin the itemId is the skin, so a missing warden id
        // ends in null. Profile icons and borders have no case and are shown without a special
        // material.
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
        // The lookups above return battle materials; this step keeps those from being put on a UI
        // image directly.
        return ResolvePreviewMaterial(battle);
    }

    /// <summary>
    /// Returns the battle material from the cache, or null if the warden id is blank or the cache
    /// cannot resolve the loadout. Callers that want it for a menu still have to pass it through
    /// ResolvePreviewMaterial.
    /// </summary>
    public static Material? ResolveWarden(string? wardenId, string? skinId, VisualAssetScope scope)
    {
        if (string.IsNullOrWhiteSpace(wardenId))
        {
            return null;
        }

        var library = VisualAssetService.GetAsset<WardenPaddleVisualLibrary>(VisualAssetKeyBuilder.BuildBattlePaddleVisualLibraryKey(),
            ResolveScope(scope, VisualAssetScope.BattlePaddle));
        // If the library could not be loaded the map is null, and it is left to the cache's
        // TryResolve to report the result.
        var map = library?.Resolve(new WardenVisualLoadout(wardenId, skinId));
        // The second material is discarded: the preview sprite of a warden is its cap, so the cap
        // material is the one that fits it.
        return WardenPaddleVisualMaterialCache.TryResolve(map, out var cap, out _) ? cap : null;
    }

    /// <summary>
    /// Always asks for Tier3, the same tier the address resolver uses for the brick sprite, so the
    /// two must be changed together.
    /// </summary>
    public static Material? ResolveBrick(string? skinId, VisualAssetScope scope)
    {
        var library = VisualAssetService.GetAsset<BrickVisualLibrary>(VisualAssetKeyBuilder.BuildBattleBrickVisualLibraryKey(),
            ResolveScope(scope, VisualAssetScope.BattleBricks));
        var map = library?.Resolve(new BrickVisualLoadout(skinId));
        return BrickVisualMaterialCache.TryResolve(map, BrickTier.Tier3, out _, out var material) ? material : null;
    }

    /// <summary>
    /// The fallback scope is BattleBall, as it is for the sprite address of this item type.
    /// </summary>
    public static Material? ResolveKrevlin(string? skinId, VisualAssetScope scope)
    {
        var library = VisualAssetService.GetAsset<KrevlinVisualLibrary>(VisualAssetKeyBuilder.BuildBattleKrevlinVisualLibraryKey(),
            ResolveScope(scope, VisualAssetScope.BattleBall));
        var map = library?.Resolve(new KrevlinVisualLoadout(skinId));
        return KrevlinVisualMaterialCache.TryResolve(map, out var material) ? material : null;
    }

    /// <summary>
    /// Falls back to the BattleFieldSkin scope for the library, whereas the field sprite falls back
    /// to BattleField. A defined requested scope is used for both.
    /// </summary>
    public static Material? ResolveField(string? skinId, VisualAssetScope scope)
    {
        var library = VisualAssetService.GetAsset<FieldVisualLibrary>(VisualAssetKeyBuilder.BuildBattleFieldVisualLibraryKey(),
            ResolveScope(scope, VisualAssetScope.BattleFieldSkin));
        // The id passes through NormalizeSkinId before the lookup; the other skin lookups hand
        // their id over unchanged.
        var map = library?.Resolve(new FieldVisualLoadout(FieldVisualLoadout.NormalizeSkinId(skinId)));
        return FieldVisualMaterialCache.TryResolve(map, out _, out var material) ? material : null;
    }

    /// <summary>
    /// Same path as the other lookups: library, then map, then cache, with null as the result when
    /// the cache has no material to give.
    /// </summary>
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

        // Asking twice with the same battle material returns the same copy and leaves the count
        // unchanged. The IsDestroyed check matters because an entry can outlive its copy; without
        // it a destroyed material would be handed out.
        if (PreviewMaterials.TryGetValue(gameplayMaterial, out var existing) && !existing.IsDestroyed)
        {
            return existing;
        }

        // Copies whose battle copy was released (or that went stale) are destroyed here; before, each battle
        // release and the next preview left the old preview copy alive for the rest of the process.
        DestroyReleasedPreviews();
        // Settings are changed on this new material and not on the battle one, which would
        // otherwise change for the objects using it in battle.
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

        // Assigning through the indexer adds or replaces the entry, where Add would throw on an
        // existing key. From here the dictionary is responsible for destroying the copy, so
        // callers should not do it themselves.
        PreviewMaterials[gameplayMaterial] = copy;
        return copy;
    }

    /// <summary>
    /// Destroys the copies first and empties the dictionary after, since the entries are needed to
    /// reach them. An image still showing a copy has to be bound again afterwards.
    /// </summary>
    public static void Clear()
    {
        foreach (var copy in PreviewMaterials.Values)
        {
            SkinCacheRules.DestroyMaterial(copy);
        }

        PreviewMaterials.Clear();
    }

    /// <summary>
    /// The static dictionary is not tied to a runtime context, so this load hook drops entries left
    /// in it from before.
    /// </summary>
    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    /// <summary>
    /// Forwards to the address resolver so that the fallback rule for Undefined is defined in one
    /// place.
    /// </summary>
    public static VisualAssetScope ResolveScope(VisualAssetScope requestedScope, VisualAssetScope defaultScope) =>
        ItemVisualAddressResolver.ResolveScope(requestedScope, defaultScope);

    private static void DestroyReleasedPreviews()
    {
        // Collecting keys before removing them avoids changing the dictionary during enumeration.
        // The list stays null when nothing is stale, which is the early exit below.
        List<Material>? stale = null;
        foreach (var (battle, preview) in PreviewMaterials)
        {
            // Either side is enough: a destroyed battle material makes its copy useless, and a
            // destroyed copy must not be returned again.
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
            // Reads the copy through its key, so it has to come before Remove; the reverse order
            // would throw on the missing key.
            SkinCacheRules.DestroyMaterial(PreviewMaterials[battle]);
            PreviewMaterials.Remove(battle);
        }
    }
}

/// <summary>Puts an item's preview sprite and preview material on a UI image, through its binders when it has them.</summary>
public static class ItemVisualPreviewBinder
{
    /// <summary>
    /// Sets material and sprite together, so an image reused for another item does not keep half of
    /// the old one. The same requested scope goes to both resolvers, and each applies its own
    /// fallback if it is Undefined.
    /// </summary>
    public static void Apply(Image? image, ImageSpriteBinder? spriteBinder, ImageMaterialBinder? materialBinder,
        AccountEntitlementItemType itemType, string? itemId, string? wardenId, VisualAssetScope scope)
    {
        // A null image ends the call even if binders were passed, and those binders keep their
        // current binding.
        if (image == null)
        {
            return;
        }

        var address = ItemVisualAddressResolver.Resolve(itemType, itemId, wardenId, scope);
        if (!address.IsValid)
        {
            Clear(image, spriteBinder, materialBinder);
            return;
        }

        // Null is a normal result for items without a battle material and is passed on, which
        // replaces the material of the item shown before.
        var material = ItemVisualMaterialResolver.Resolve(itemType, itemId, wardenId, scope);
        if (materialBinder != null)
        {
            materialBinder.SetMaterial(material);
        }
        else
        {
            image.Material = material;
        }

        if (spriteBinder != null)
        {
            spriteBinder.SetAddress(address.SpriteAddress, address.Scope);
        }
        else
        {
            var sprite = VisualAssetService.GetSprite(address.SpriteAddress, address.Scope);
            image.Sprite = sprite;
            // Sprite presence controls visibility on this direct path: no sprite means a disabled
            // image, and the next sprite that loads enables it again.
            image.Enabled = sprite != null;
        }
    }

    public static void ApplyWarden(Image? image, ImageSpriteBinder? spriteBinder, ImageMaterialBinder? materialBinder,
        string? wardenId, string? skinId, VisualAssetScope scope)
    {
        // For warden "a" and skin "s" this applies item "s" of type WardenSkin; for a default skin
        // it applies item "a" of type Warden, so the material lookup also uses the default skin.
        if (ItemVisualAddressResolver.IsDefaultSkin(skinId))
        {
            Apply(image, spriteBinder, materialBinder, AccountEntitlementItemType.Warden, wardenId, wardenId, scope);
        }
        else
        {
            Apply(image, spriteBinder, materialBinder, AccountEntitlementItemType.WardenSkin, skinId, wardenId, scope);
        }
    }

    /// <summary>
    /// Also called by Apply when an item has no valid address. Unlike Apply it accepts a null image
    /// and still clears the binders that are given.
    /// </summary>
    public static void Clear(Image? image, ImageSpriteBinder? spriteBinder, ImageMaterialBinder? materialBinder)
    {
        if (spriteBinder != null)
        {
            spriteBinder.ClearBinding();
        }
        else if (image != null)
        {
            image.Sprite = null;
            image.Enabled = false;
        }

        // Checked apart from the sprite binder, so an image with just one binder has its other
        // half cleared directly.
        if (materialBinder != null)
        {
            materialBinder.ClearBinding();
        }
        else if (image != null)
        {
            image.Material = null;
        }
    }
}
