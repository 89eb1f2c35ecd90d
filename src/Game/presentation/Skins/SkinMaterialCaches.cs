/*
 * Hands out runtime material copies made from skin templates, so renderers that use the same skin
 * map share one copy and the templates stay unmodified. TryResolve looks a map up, builds and
 * configures the copy on a miss, and sets the lite keyword from the active quality profile. The
 * first successful build also subscribes the cache to ProfileChanged, whose handler switches the
 * keyword on copies already made. Clear destroys the copies, empties the dictionary and
 * unsubscribes, after which the next TryResolve starts afresh. The caches keep separate static
 * state but share the null and destroyed checks in SkinCacheRules.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One runtime copy of a brick template per map and tier, shared by every brick of that skin and tier.</summary>
public static class BrickVisualMaterialCache
{
    public const string LiteKeyword = "_VASK_LITE";

    /// <summary>
    /// Holds the copies of one map, filled tier by tier as TryResolve asks for them, so a tier that
    /// is never requested costs no material.
    /// </summary>
    public sealed class CachedTierMaterials
    {
        public readonly Dictionary<BrickTier, Material> materials = new();

        public bool TryGet(BrickTier tier, out Material material) => materials.TryGetValue(tier, out material!);

        /// <summary>
        /// Overwrites an existing entry without destroying the material it replaces, so call it
        /// only after TryGet has missed, as TryResolve does.
        /// </summary>
        public void Add(BrickTier tier, Material material) => materials[tier] = material;

        public void ApplyQuality(bool useLite)
        {
            foreach (var m in materials.Values)
            {
                SkinCacheRules.ApplyKeyword(m, useLite);
            }
        }

        /// <summary>
        /// Clears the dictionary after destroying, so a later TryGet misses instead of returning a
        /// dead copy.
        /// </summary>
        public void Destroy()
        {
            foreach (var m in materials.Values)
            {
                SkinCacheRules.DestroyMaterial(m);
            }

            materials.Clear();
        }
    }

    /// <summary>
    /// Keys compare by reference: two map objects with equal contents get separate copies. The
    /// dictionary keeps both map and copies reachable until Clear.
    /// </summary>
    private static readonly Dictionary<BrickVisualMap, CachedTierMaterials> CachedByMap = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// True while HandleQualityChanged is attached. Without this guard repeated calls would attach
    /// it several times, and the single removal in Clear would leave some behind.
    /// </summary>
    private static bool subscribedToQuality;

    /// <summary>
    /// Finds the sprite and template through the map on each call, but builds the material only
    /// once per map and tier. On false the outputs are not necessarily null: the sprite may be set
    /// when the template is missing, and the material is set when the copy has been destroyed.
    /// Callers must go by the return value.
    /// </summary>
    public static bool TryResolve(BrickVisualMap? map, BrickTier tier, out Sprite? sprite, out Material? material)
    {
        sprite = null;
        material = null;
        if (map == null || !map.TryResolveTier(tier, out sprite, out var template) || template == null)
        {
            return false;
        }

        // Runs only once a template is known, so failed lookups never attach the handler.
        EnsureQualitySubscription();
        if (!CachedByMap.TryGetValue(map, out var entry))
        {
            entry = new CachedTierMaterials();
            CachedByMap[map] = entry;
        }

        if (!entry.TryGet(tier, out var copy))
        {
            copy = new Material(template, template.Name + " [" + map.skinId + "]");
            entry.Add(tier, copy);
            // ProfileChanged only reports later changes, so a new copy has to read the current
            // profile itself. Otherwise it would keep the template's keyword state until the next
            // change.
            ApplyKeyword(copy, BattleViewQualityController.ActiveProfile.useLiteBrickVisuals);
        }

        material = copy;
        // A copy destroyed elsewhere stays in the cache, so this tier keeps returning false until
        // Clear removes the entry.
        return sprite != null && !copy.IsDestroyed;
    }

    /// <summary>
    /// Renderers still holding these copies are left with destroyed materials and must resolve
    /// again. Calling it on an empty cache does nothing, because the flag guards the unsubscribe.
    /// </summary>
    public static void Clear()
    {
        foreach (var entry in CachedByMap.Values)
        {
            entry.Destroy();
        }

        CachedByMap.Clear();
        if (subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged -= HandleQualityChanged;
            subscribedToQuality = false;
        }
    }

    /// <summary>
    /// Static fields can outlive a single run of the game, so the runtime-load hook drops copies
    /// and the event handler before new ones are made.
    /// </summary>
    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    internal static void EnsureQualitySubscription()
    {
        if (!subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged += HandleQualityChanged;
            subscribedToQuality = true;
        }
    }

    /// <summary>
    /// Changes the existing instances in place, so renderers that share them need no new material
    /// assigned.
    /// </summary>
    internal static void HandleQualityChanged(BattleViewQualityProfile profile)
    {
        foreach (var entry in CachedByMap.Values)
        {
            entry.ApplyQuality(profile.useLiteBrickVisuals);
        }
    }

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}

/// <summary>One runtime copy per fallout map.</summary>
public static class FalloutVisualMaterialCache
{
    public const string LiteKeyword = "_VASK_LITE";

    private static readonly Dictionary<FalloutVisualMap, Material> CachedByMap = new(ReferenceEqualityComparer.Instance);
    private static bool subscribedToQuality;

    /// <summary>
    /// Checks the cache before asking the map for its template, so a hit skips template lookup and
    /// configuration altogether.
    /// </summary>
    public static bool TryResolve(FalloutVisualMap? map, out Material? material)
    {
        material = null;
        if (map == null)
        {
            return false;
        }

        if (CachedByMap.TryGetValue(map, out var cached))
        {
            material = cached;
            // A destroyed copy is reported as a failure and is not rebuilt; only Clear makes room
            // for a new one.
            return !cached.IsDestroyed;
        }

        var template = map.ResolveMaterialTemplate();
        if (template == null)
        {
            return false;
        }

        EnsureQualitySubscription();
        var copy = new Material(template, template.Name + " [" + map.skinId + "]");
        // Runs once per copy, so values changed on the map afterwards show up only after Clear and
        // a new resolve.
        map.ApplyMaterial(copy);
        ApplyKeyword(copy, BattleViewQualityController.ActiveProfile.useLiteBackground);
        // Stored only after configuration has finished, so if ApplyMaterial throws, no
        // half-configured copy is left in the cache.
        CachedByMap[map] = copy;
        material = copy;
        return true;
    }

    public static void Clear()
    {
        foreach (var m in CachedByMap.Values)
        {
            SkinCacheRules.DestroyMaterial(m);
        }

        CachedByMap.Clear();
        if (subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged -= HandleQualityChanged;
            subscribedToQuality = false;
        }
    }

    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    internal static void EnsureQualitySubscription()
    {
        if (!subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged += HandleQualityChanged;
            subscribedToQuality = true;
        }
    }

    /// <summary>
    /// Follows useLiteBackground, the same flag that FieldVisualMaterialCache uses, so fallout
    /// lines and field switch together.
    /// </summary>
    internal static void HandleQualityChanged(BattleViewQualityProfile profile)
    {
        foreach (var m in CachedByMap.Values)
        {
            ApplyKeyword(m, profile.useLiteBackground);
        }
    }

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}

/// <summary>One runtime copy per field map, configured with the court sprite's texture as its base mask.</summary>
public static class FieldVisualMaterialCache
{
    public const string LiteKeyword = "_VASK_LITE";

    private static readonly Dictionary<FieldVisualMap, Material> CachedByMap = new(ReferenceEqualityComparer.Instance);
    private static bool subscribedToQuality;

    /// <summary>
    /// Only the material is cached. The map resolves the sprite again on each call, so a hit still
    /// fails if the map no longer yields a template.
    /// </summary>
    public static bool TryResolve(FieldVisualMap? map, out Sprite? sprite, out Material? material)
    {
        sprite = null;
        material = null;
        if (map == null || !map.TryResolve(out sprite, out var template) || template == null)
        {
            return false;
        }

        EnsureQualitySubscription();
        if (!CachedByMap.TryGetValue(map, out var copy))
        {
            copy = new Material(template, template.Name + " [" + map.skinId + "]");
            // The mask texture is taken from the sprite of the first resolve; later calls reuse
            // the copy without passing the texture again.
            map.ApplyMaterial(copy, sprite!.Texture);
            ApplyKeyword(copy, BattleViewQualityController.ActiveProfile.useLiteBackground);
            CachedByMap[map] = copy;
        }

        material = copy;
        return sprite != null && !copy.IsDestroyed;
    }

    public static void Clear()
    {
        foreach (var m in CachedByMap.Values)
        {
            SkinCacheRules.DestroyMaterial(m);
        }

        CachedByMap.Clear();
        if (subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged -= HandleQualityChanged;
            subscribedToQuality = false;
        }
    }

    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    internal static void EnsureQualitySubscription()
    {
        if (!subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged += HandleQualityChanged;
            subscribedToQuality = true;
        }
    }

    internal static void HandleQualityChanged(BattleViewQualityProfile profile)
    {
        foreach (var m in CachedByMap.Values)
        {
            ApplyKeyword(m, profile.useLiteBackground);
        }
    }

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}

/// <summary>One runtime plasma copy per ball map.</summary>
public static class KrevlinVisualMaterialCache
{
    public const string LiteKeyword = "_VASK_LITE";

    private static readonly Dictionary<KrevlinVisualMap, Material> CachedByMap = new(ReferenceEqualityComparer.Instance);
    private static bool subscribedToQuality;

    /// <summary>
    /// Works like the fallout cache, cache first and template second, but follows
    /// useLiteBallMaterial.
    /// </summary>
    public static bool TryResolve(KrevlinVisualMap? map, out Material? material)
    {
        material = null;
        if (map == null)
        {
            return false;
        }

        if (CachedByMap.TryGetValue(map, out var cached))
        {
            material = cached;
            return !cached.IsDestroyed;
        }

        var template = map.ResolveMaterialTemplate();
        if (template == null)
        {
            return false;
        }

        EnsureQualitySubscription();
        var copy = new Material(template, template.Name + " [" + map.skinId + "]");
        map.ApplyMaterial(copy);
        // The keyword is set after ApplyMaterial, so the quality profile has the last word over
        // whatever the map configured.
        ApplyKeyword(copy, BattleViewQualityController.ActiveProfile.useLiteBallMaterial);
        CachedByMap[map] = copy;
        material = copy;
        return true;
    }

    public static void Clear()
    {
        foreach (var m in CachedByMap.Values)
        {
            SkinCacheRules.DestroyMaterial(m);
        }

        CachedByMap.Clear();
        if (subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged -= HandleQualityChanged;
            subscribedToQuality = false;
        }
    }

    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    internal static void EnsureQualitySubscription()
    {
        if (!subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged += HandleQualityChanged;
            subscribedToQuality = true;
        }
    }

    internal static void HandleQualityChanged(BattleViewQualityProfile profile)
    {
        foreach (var m in CachedByMap.Values)
        {
            ApplyKeyword(m, profile.useLiteBallMaterial);
        }
    }

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}

/// <summary>A cap copy and a beam copy per paddle map.</summary>
public static class WardenPaddleVisualMaterialCache
{
    public const string LiteKeyword = "_VASK_LITE";

    /// <summary>
    /// The two copies are created, switched and destroyed as a pair, which lets one dictionary
    /// entry stand for a whole paddle skin.
    /// </summary>
    public sealed class CachedMaterials
    {
        public Material? capMaterial;
        public Material? beamMaterial;
    }

    private static readonly Dictionary<WardenPaddleVisualMap, CachedMaterials> CachedByMap = new(ReferenceEqualityComparer.Instance);
    private static bool subscribedToQuality;

    /// <summary>
    /// Succeeds only when both the cap and the beam copy are usable, so a caller never has to draw
    /// half a paddle.
    /// </summary>
    public static bool TryResolve(WardenPaddleVisualMap? map, out Material? capMaterial, out Material? beamMaterial)
    {
        capMaterial = null;
        beamMaterial = null;
        if (map == null)
        {
            return false;
        }

        if (!CachedByMap.TryGetValue(map, out var entry))
        {
            var capTemplate = map.ResolveCapMaterialTemplate();
            var beamTemplate = map.ResolveBeamMaterialTemplate();
            // Both templates are checked before anything is created, so a missing one leaves no
            // orphaned copy and no cache entry, and the next call tries again.
            if (capTemplate == null || beamTemplate == null)
            {
                return false;
            }

            EnsureQualitySubscription();
            entry = new CachedMaterials
            {
                capMaterial = CreateConfiguredMaterial(capTemplate, map, isCap: true),
                beamMaterial = CreateConfiguredMaterial(beamTemplate, map, isCap: false),
            };
            CachedByMap[map] = entry;
            ApplyQuality(entry, BattleViewQualityController.ActiveProfile.useLitePaddleMaterial);
        }

        capMaterial = entry.capMaterial;
        beamMaterial = entry.beamMaterial;
        // If either copy has been destroyed the result is false, although both outputs still carry
        // the cached references.
        return capMaterial is { IsDestroyed: false } && beamMaterial is { IsDestroyed: false };
    }

    public static void Clear()
    {
        foreach (var entry in CachedByMap.Values)
        {
            DestroyMaterial(entry.capMaterial);
            DestroyMaterial(entry.beamMaterial);
        }

        CachedByMap.Clear();
        if (subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged -= HandleQualityChanged;
            subscribedToQuality = false;
        }
    }

    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    /// <summary>
    /// Copies the template first and lets the map write only to the copy. The name joins warden and
    /// skin, such as "equalizer:default", since the same skin id can occur under several wardens.
    /// </summary>
    internal static Material CreateConfiguredMaterial(Material template, WardenPaddleVisualMap map, bool isCap)
    {
        var copy = new Material(template, template.Name + " [" + map.wardenId + ":" + map.skinId + "]");
        if (isCap)
        {
            map.ApplyCapMaterial(copy);
        }
        else
        {
            map.ApplyBeamMaterial(copy);
        }

        return copy;
    }

    internal static void DestroyMaterial(Material? material) => SkinCacheRules.DestroyMaterial(material);

    internal static void ApplyQuality(CachedMaterials entry, bool useLite)
    {
        ApplyKeyword(entry.capMaterial, useLite);
        ApplyKeyword(entry.beamMaterial, useLite);
    }

    internal static void EnsureQualitySubscription()
    {
        if (!subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged += HandleQualityChanged;
            subscribedToQuality = true;
        }
    }

    internal static void HandleQualityChanged(BattleViewQualityProfile profile)
    {
        foreach (var entry in CachedByMap.Values)
        {
            ApplyQuality(entry, profile.useLitePaddleMaterial);
        }
    }

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}

/// <summary>
/// Keeps the null and destroyed checks in one place, so the caches can loop over their copies
/// without testing them first.
/// </summary>
internal static class SkinCacheRules
{
    /// <summary>
    /// ApplyKeyword sets this constant, while the caches' public constants repeat the same string.
    /// Change them together.
    /// </summary>
    public const string LiteKeyword = "_VASK_LITE";

    /// <summary>Destroyed copies are skipped; copies are never re-made on a quality change.</summary>
    public static void ApplyKeyword(Material? material, bool enabled)
    {
        if (material is { IsDestroyed: false })
        {
            material.SetKeyword(LiteKeyword, enabled);
        }
    }

    public static void DestroyMaterial(Material? material)
    {
        // The pattern rejects null as well as destroyed materials, so destroying the same copy
        // twice is harmless.
        if (material is { IsDestroyed: false })
        {
            material.Destroy();
        }
    }
}
