/*
 * Hands out one dressed cap material and one beam material per paddle map, built on the first
 * request and reused afterwards. TryResolve looks the map up, copies both templates if it is new,
 * applies the map's values, stores the pair and sets the lite keyword for the active quality. The
 * cache belongs to the current EngineContext, and the static members are a front for it.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

/// <summary>A cap copy and a beam copy per paddle map.</summary>
public static class WardenPaddleVisualMaterialCache
{
    public const string LiteKeyword = SkinCacheRules.LiteKeyword;

    public sealed class CachedMaterials
    {
        public Material? capMaterial;
        public Material? beamMaterial;
    }

    // One cache per runtime context: its copies are made from that context's materials.
    private sealed class CachedByMapState
    {
        /// <summary>
        /// The shared cache type gets its paddle-specific parts as callbacks: which profile flag
        /// means lite, how to switch a pair, and how to destroy one.
        /// </summary>
        public readonly SkinMaterialCache<WardenPaddleVisualMap, CachedMaterials> Value = new(
            p => p.useLitePaddleMaterial,
            ApplyQuality,
            entry =>
            {
                DestroyMaterial(entry.capMaterial);
                DestroyMaterial(entry.beamMaterial);
            });
    }

    /// <summary>
    /// Fetched through the current context on each use, so a change of context also changes the
    /// cache.
    /// </summary>
    private static SkinMaterialCache<WardenPaddleVisualMap, CachedMaterials> CachedByMap => EngineContext.Current.Part(static _ => new CachedByMapState()).Value;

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
            // Both templates are needed before anything is copied. A failure stores nothing, so
            // the next call tries again.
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
            // A new pair has not seen earlier quality changes, so it is brought to the current
            // setting here.
            ApplyQuality(entry, CachedByMap.ActiveUseLite);
        }

        capMaterial = entry.capMaterial;
        beamMaterial = entry.beamMaterial;
        // False can come with non-null out values when a copy was destroyed, so callers must go by
        // the result.
        return capMaterial is { IsDestroyed: false } && beamMaterial is { IsDestroyed: false };
    }

    public static void Clear() => CachedByMap.Clear();

    internal static Material CreateConfiguredMaterial(Material template, WardenPaddleVisualMap map, bool isCap)
    {
        // With the map's initial ids the second argument is "equalizer:default".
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
