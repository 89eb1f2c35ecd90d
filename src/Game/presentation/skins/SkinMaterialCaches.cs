/*
 * Keeps runtime material copies for brick, fallout, field, ball and paddle skins and switches
 * their lite keyword as the quality profile changes. A family's TryResolve looks the map up in
 * that family's static SkinMaterialCache; on a miss it copies the template, sets the keyword from
 * the active profile and stores the copy. Building also subscribes the family to ProfileChanged,
 * so a later change re-keys copies already handed out instead of making new ones. Callers share
 * the same Material instances, so altering or destroying one affects every holder. Clear destroys
 * the copies, after which materials must be resolved again.
 */
using System.Diagnostics.CodeAnalysis;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One runtime copy of a brick template per map and tier, shared by every brick of that skin and tier.</summary>
public static class BrickVisualMaterialCache
{
    public const string LiteKeyword = SkinCacheRules.LiteKeyword;

    /// <summary>
    /// Groups one map's copies by tier, so the outer cache needs only the map as its key. Tiers are
    /// filled in one by one as they are first resolved.
    /// </summary>
    public sealed class CachedTierMaterials
    {
        public readonly Dictionary<BrickTier, Material> materials = new();

        /// <summary>
        /// On a miss the out value is null despite its non-nullable type, so read it only when this
        /// returns true.
        /// </summary>
        public bool TryGet(BrickTier tier, out Material material) => materials.TryGetValue(tier, out material!);

        /// <summary>
        /// Overwrites an existing tier without destroying the copy it held; TryResolve therefore
        /// adds only after a failed TryGet.
        /// </summary>
        public void Add(BrickTier tier, Material material) => materials[tier] = material;

        public void ApplyQuality(bool useLite)
        {
            foreach (var m in materials.Values)
            {
                SkinCacheRules.ApplyKeyword(m, useLite);
            }
        }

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
    /// Entries here are per-map tier sets, not single materials, so the quality and destroy
    /// callbacks fan out over the tiers.
    /// </summary>
    private static readonly SkinMaterialCache<BrickVisualMap, CachedTierMaterials> CachedByMap =
        new(p => p.useLiteBrickVisuals, (entry, useLite) => entry.ApplyQuality(useLite), entry => entry.Destroy());

    /// <summary>
    /// Asks the map for the sprite and template on each call, but copies the template only the
    /// first time a map and tier meet. A false result can still leave sprite or material set, so
    /// callers must go by the return value.
    /// </summary>
    public static bool TryResolve(BrickVisualMap? map, BrickTier tier, out Sprite? sprite, out Material? material)
    {
        sprite = null;
        material = null;
        // The null test comes first because it guards the call on map. When the tier resolves but
        // has no template, sprite keeps what the map returned while material stays null.
        if (map == null || !map.TryResolveTier(tier, out sprite, out var template) || template == null)
        {
            return false;
        }

        EnsureQualitySubscription();
        if (!CachedByMap.TryGet(map, out var entry))
        {
            entry = new CachedTierMaterials();
            CachedByMap.Add(map, entry);
        }

        if (!entry.TryGet(tier, out var copy))
        {
            // The name carries the skin but not the tier: template "Brick" with skin "ice" gives
            // "Brick [ice]" for any tier using that template. Unlike the other families, the map
            // does not configure the copy.
            copy = SkinCacheRules.Copy(template, map.skinId);
            entry.Add(tier, copy);
            // Quality events reach only copies already cached, so a new one has to take the
            // current flag here.
            ApplyKeyword(copy, CachedByMap.ActiveUseLite);
        }

        material = copy;
        // A destroyed copy stays cached and keeps yielding false until Clear empties the cache.
        return sprite != null && !copy.IsDestroyed;
    }

    public static void Clear() => CachedByMap.Clear();

    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    internal static void EnsureQualitySubscription() => CachedByMap.EnsureQualitySubscription();

    internal static void HandleQualityChanged(BattleViewQualityProfile profile) => CachedByMap.HandleQualityChanged(profile);

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}

/// <summary>One runtime copy per fallout map.</summary>
public static class FalloutVisualMaterialCache
{
    public const string LiteKeyword = SkinCacheRules.LiteKeyword;

    /// <summary>
    /// Reads the same flag as the field cache. With useLiteBackground on and useLiteBrickVisuals
    /// off, fallout and field copies go lite while bricks stay full.
    /// </summary>
    private static readonly SkinMaterialCache<FalloutVisualMap, Material> CachedByMap = SkinCacheRules.ForCopies<FalloutVisualMap>(p => p.useLiteBackground);

    public static bool TryResolve(FalloutVisualMap? map, out Material? material) => SkinCacheRules.TryResolveTemplateCopy(CachedByMap, map, out material);

    public static void Clear() => CachedByMap.Clear();

    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    internal static void EnsureQualitySubscription() => CachedByMap.EnsureQualitySubscription();

    internal static void HandleQualityChanged(BattleViewQualityProfile profile) => CachedByMap.HandleQualityChanged(profile);

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}

/// <summary>One runtime copy per field map, configured with the court sprite's texture as its base mask.</summary>
public static class FieldVisualMaterialCache
{
    public const string LiteKeyword = SkinCacheRules.LiteKeyword;

    /// <summary>
    /// Separate from the fallout cache although both follow one flag; clearing either leaves the
    /// other's copies and subscription alone.
    /// </summary>
    private static readonly SkinMaterialCache<FieldVisualMap, Material> CachedByMap = SkinCacheRules.ForCopies<FieldVisualMap>(p => p.useLiteBackground);

    /// <summary>
    /// The sprite comes from the map on each call, whereas the material is configured once and then
    /// reused.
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
        if (!CachedByMap.TryGet(map, out var copy))
        {
            copy = SkinCacheRules.Copy(template, map.skinId);
            // The court texture is read only here, when the copy is built. If the map later
            // returns another sprite, the cached copy keeps the first texture until Clear.
            map.ApplyMaterial(copy, sprite!.Texture);
            ApplyKeyword(copy, CachedByMap.ActiveUseLite);
            // Stored last, so an exception while configuring leaves no half-prepared copy in the
            // cache.
            CachedByMap.Add(map, copy);
        }

        material = copy;
        return sprite != null && !copy.IsDestroyed;
    }

    public static void Clear() => CachedByMap.Clear();

    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    internal static void EnsureQualitySubscription() => CachedByMap.EnsureQualitySubscription();

    internal static void HandleQualityChanged(BattleViewQualityProfile profile) => CachedByMap.HandleQualityChanged(profile);

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}

/// <summary>One runtime plasma copy per ball map.</summary>
public static class KrevlinVisualMaterialCache
{
    public const string LiteKeyword = SkinCacheRules.LiteKeyword;

    private static readonly SkinMaterialCache<KrevlinVisualMap, Material> CachedByMap = SkinCacheRules.ForCopies<KrevlinVisualMap>(p => p.useLiteBallMaterial);

    public static bool TryResolve(KrevlinVisualMap? map, out Material? material) => SkinCacheRules.TryResolveTemplateCopy(CachedByMap, map, out material);

    public static void Clear() => CachedByMap.Clear();

    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    internal static void EnsureQualitySubscription() => CachedByMap.EnsureQualitySubscription();

    internal static void HandleQualityChanged(BattleViewQualityProfile profile) => CachedByMap.HandleQualityChanged(profile);

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}

/// <summary>A cap copy and a beam copy per paddle map.</summary>
public static class WardenPaddleVisualMaterialCache
{
    public const string LiteKeyword = SkinCacheRules.LiteKeyword;

    /// <summary>
    /// Both copies are made together before the entry is cached, so a cached entry never lacks one
    /// of them.
    /// </summary>
    public sealed class CachedMaterials
    {
        public Material? capMaterial;
        public Material? beamMaterial;
    }

    private static readonly SkinMaterialCache<WardenPaddleVisualMap, CachedMaterials> CachedByMap = new(
        p => p.useLitePaddleMaterial,
        ApplyQuality,
        entry =>
        {
            DestroyMaterial(entry.capMaterial);
            DestroyMaterial(entry.beamMaterial);
        });

    /// <summary>
    /// Templates are looked up only on a miss; a hit returns the stored pair without asking the map
    /// again. Success needs both copies alive, so one destroyed half fails the whole pair.
    /// </summary>
    public static bool TryResolve(WardenPaddleVisualMap? map, out Material? capMaterial, out Material? beamMaterial)
    {
        capMaterial = null;
        beamMaterial = null;
        if (map == null)
        {
            return false;
        }

        if (!CachedByMap.TryGet(map, out var entry))
        {
            var capTemplate = map.ResolveCapMaterialTemplate();
            var beamTemplate = map.ResolveBeamMaterialTemplate();
            // Checked before anything is copied: with only one template present nothing is created
            // or cached, and the next call asks the map again.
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
            CachedByMap.Add(map, entry);
            ApplyQuality(entry, CachedByMap.ActiveUseLite);
        }

        capMaterial = entry.capMaterial;
        beamMaterial = entry.beamMaterial;
        return capMaterial is { IsDestroyed: false } && beamMaterial is { IsDestroyed: false };
    }

    public static void Clear() => CachedByMap.Clear();

    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    internal static Material CreateConfiguredMaterial(Material template, WardenPaddleVisualMap map, bool isCap)
    {
        // Warden and skin both go into the name: template "Cap", warden "w1" and skin "s2" give
        // "Cap [w1:s2]".
        var copy = SkinCacheRules.Copy(template, map.wardenId + ":" + map.skinId);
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

    internal static void EnsureQualitySubscription() => CachedByMap.EnsureQualitySubscription();

    internal static void HandleQualityChanged(BattleViewQualityProfile profile) => CachedByMap.HandleQualityChanged(profile);

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}

/// <summary>A skin map whose one material copy is its template configured by the map (fallout, ball).</summary>
internal interface ITemplateSkinMap
{
    /// <summary>
    /// Used only to name the copy. The cache key is the map object, so two maps with the same id
    /// still get separate copies.
    /// </summary>
    string SkinId { get; }

    /// <summary>
    /// Null makes the resolve fail without caching, so the map is asked again on the next call.
    /// </summary>
    Material? ResolveMaterialTemplate();

    /// <summary>
    /// Runs once per copy, before the lite keyword is set; later changes to the map do not reach a
    /// cached copy.
    /// </summary>
    void ApplyMaterial(Material? material);
}

/// <summary>
/// What every skin material cache keeps: its entries by map identity and whether it listens to quality changes, which
/// re-key every entry with the family's lite flag. Clearing destroys the entries and stops listening.
/// </summary>
internal sealed class SkinMaterialCache<TMap, TEntry> where TMap : class where TEntry : class
{
    /// <summary>
    /// Compares maps by reference, so maps that are equal by value do not share an entry and
    /// editing a map does not lose its entry. A null key throws, which is why resolvers test the
    /// map first.
    /// </summary>
    private readonly Dictionary<TMap, TEntry> cachedByMap = new(ReferenceEqualityComparer.Instance);
    private readonly Func<BattleViewQualityProfile, bool> useLite;
    private readonly Action<TEntry, bool> applyQuality;
    private readonly Action<TEntry> destroy;
    /// <summary>
    /// Keeps the handler attached at most once; a second attachment would re-key the entries twice
    /// per change.
    /// </summary>
    private bool subscribedToQuality;

    public SkinMaterialCache(Func<BattleViewQualityProfile, bool> useLite, Action<TEntry, bool> applyQuality, Action<TEntry> destroy)
    {
        this.useLite = useLite;
        this.applyQuality = applyQuality;
        this.destroy = destroy;
    }

    /// <summary>The family's lite flag in the profile applied now.</summary>
    public bool ActiveUseLite => useLite(BattleViewQualityController.ActiveProfile);

    public bool TryGet(TMap map, [MaybeNullWhen(false)] out TEntry entry) => cachedByMap.TryGetValue(map, out entry);

    /// <summary>
    /// Replaces an existing entry without destroying it, so call it only after TryGet has failed.
    /// </summary>
    public void Add(TMap map, TEntry entry) => cachedByMap[map] = entry;

    public void EnsureQualitySubscription()
    {
        if (!subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged += HandleQualityChanged;
            subscribedToQuality = true;
        }
    }

    /// <summary>
    /// Takes the flag from the profile passed in, not from ActiveProfile. The applyQuality callback
    /// must not add maps to this cache, since that would break the enumeration.
    /// </summary>
    public void HandleQualityChanged(BattleViewQualityProfile profile)
    {
        var lite = useLite(profile);
        foreach (var entry in cachedByMap.Values)
        {
            applyQuality(entry, lite);
        }
    }

    /// <summary>
    /// Repeating the call does nothing, as the dictionary is empty and the flag is off. The next
    /// resolve that builds an entry subscribes again.
    /// </summary>
    public void Clear()
    {
        // Entries are destroyed before the dictionary is emptied, because it is what holds the
        // references to them.
        foreach (var entry in cachedByMap.Values)
        {
            destroy(entry);
        }

        cachedByMap.Clear();
        if (subscribedToQuality)
        {
            // Removal works although this creates a new delegate, because delegates with the same
            // target and method compare equal.
            BattleViewQualityController.ProfileChanged -= HandleQualityChanged;
            subscribedToQuality = false;
        }
    }
}

internal static class SkinCacheRules
{
    /// <summary>
    /// Public families re-expose this constant because this class is internal. As a const, its
    /// value is compiled into assemblies that use it, so they need rebuilding if it changes.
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
        // The pattern also rejects null, so missing or already destroyed materials pass through
        // without effect.
        if (material is { IsDestroyed: false })
        {
            material.Destroy();
        }
    }

    /// <summary>A runtime copy of a template, named after it and the skin it was made for.</summary>
    public static Material Copy(Material template, string skin) => new(template, template.Name + " [" + skin + "]");

    /// <summary>A cache whose entries are single copies, keyed by <paramref name="useLite"/>.</summary>
    public static SkinMaterialCache<TMap, Material> ForCopies<TMap>(Func<BattleViewQualityProfile, bool> useLite) where TMap : class =>
        new(useLite, (m, lite) => ApplyKeyword(m, lite), m => DestroyMaterial(m));

    /// <summary>
    /// A cached copy answers at once (true while it still exists). Otherwise the map's template is copied, configured
    /// by the map, keyed by the current quality and cached; without a template nothing is cached.
    /// </summary>
    public static bool TryResolveTemplateCopy<TMap>(SkinMaterialCache<TMap, Material> cache, TMap? map, out Material? material) where TMap : class, ITemplateSkinMap
    {
        material = null;
        if (map == null)
        {
            return false;
        }

        // A hit skips the template and the map's configuration. If the copy was destroyed
        // elsewhere, material is still set but the result is false, and no replacement is made
        // until the cache is cleared.
        if (cache.TryGet(map, out var cached))
        {
            material = cached;
            return !cached.IsDestroyed;
        }

        var template = map.ResolveMaterialTemplate();
        if (template == null)
        {
            return false;
        }

        // Placed after the template check, so a map without a template does not start the
        // subscription.
        cache.EnsureQualitySubscription();
        var copy = Copy(template, map.SkinId);
        map.ApplyMaterial(copy);
        ApplyKeyword(copy, cache.ActiveUseLite);
        // Cached only once configured and keyed, so a throw in ApplyMaterial leaves the map
        // uncached and the next call starts over.
        cache.Add(map, copy);
        material = copy;
        return true;
    }
}
