/*
 * Gives bricks their sprite and a shared material copy, so that quality switches change the copies
 * and not the templates. TryResolve asks the map for the tier's sprite and template, then finds or
 * creates the map's entry and, inside it, the tier's copy. A quality change reaches the copies
 * already made through the entry's ApplyQuality, and Destroy ends their life together.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One runtime copy of a brick template per map and tier, shared by every brick of that skin and tier.</summary>
public static class BrickVisualMaterialCache
{
    public const string LiteKeyword = SkinCacheRules.LiteKeyword;

    public sealed class CachedTierMaterials
    {
        public readonly Dictionary<BrickTier, Material> materials = new();

        public bool TryGet(BrickTier tier, out Material material) => materials.TryGetValue(tier, out material!);

        public void Add(BrickTier tier, Material material) => materials[tier] = material;

        public void ApplyQuality(bool useLite)
        {
            foreach (var m in materials.Values)
            {
                SkinCacheRules.ApplyKeyword(m, useLite);
            }
        }

        /// <summary>
        /// Empties the dictionary after destroying the copies, so a later TryGet on this entry
        /// finds nothing instead of a destroyed material.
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

    // One cache per runtime context: its copies are made from that context's materials.
    private sealed class CachedByMapState
    {
        /// <summary>
        /// Bricks follow their own quality flag, useLiteBrickVisuals, and an entry is switched or
        /// destroyed with the copies of its tiers together.
        /// </summary>
        public readonly SkinMaterialCache<BrickVisualMap, CachedTierMaterials> Value = new(p => p.useLiteBrickVisuals, (entry, useLite) => entry.ApplyQuality(useLite), entry => entry.Destroy());
    }

    private static SkinMaterialCache<BrickVisualMap, CachedTierMaterials> CachedByMap => EngineContext.Current.Part(static _ => new CachedByMapState()).Value;

    public static bool TryResolve(BrickVisualMap? map, BrickTier tier, out Sprite? sprite, out Material? material)
    {
        sprite = null;
        material = null;
        // The map may have set sprite before the check fails, so a false result can come with a
        // non-null sprite; material is still null then.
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
            copy = SkinCacheRules.Copy(template, map.skinId);
            entry.Add(tier, copy);
            // A new copy has missed earlier quality changes, so it takes the current setting here.
            ApplyKeyword(copy, CachedByMap.ActiveUseLite);
        }

        material = copy;
        return sprite != null && !copy.IsDestroyed;
    }

    public static void Clear() => CachedByMap.Clear();

    internal static void EnsureQualitySubscription() => CachedByMap.EnsureQualitySubscription();

    internal static void HandleQualityChanged(BattleViewQualityProfile profile) => CachedByMap.HandleQualityChanged(profile);

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}
