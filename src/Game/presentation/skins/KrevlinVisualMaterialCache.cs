/*
 * Keeps one configured material copy per ball map and hands it out through TryResolve. The shared
 * rules do the work: a first request copies and configures the template, later ones return the
 * cached copy, and a quality change only switches the lite keyword on it.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One runtime plasma copy per ball map.</summary>
public static class KrevlinVisualMaterialCache
{
    public const string LiteKeyword = SkinCacheRules.LiteKeyword;

    // One cache per runtime context: its copies are made from that context's materials.
    private sealed class CachedByMapState
    {
        /// <summary>
        /// The ball has its own quality flag, useLiteBallMaterial, so it can turn lite
        /// independently of the background.
        /// </summary>
        public readonly SkinMaterialCache<KrevlinVisualMap, Material> Value = SkinCacheRules.ForCopies<KrevlinVisualMap>(p => p.useLiteBallMaterial);
    }

    private static SkinMaterialCache<KrevlinVisualMap, Material> CachedByMap => EngineContext.Current.Part(static _ => new CachedByMapState()).Value;

    public static bool TryResolve(KrevlinVisualMap? map, out Material? material) => SkinCacheRules.TryResolveTemplateCopy(CachedByMap, map, out material);

    public static void Clear() => CachedByMap.Clear();

    internal static void EnsureQualitySubscription() => CachedByMap.EnsureQualitySubscription();

    internal static void HandleQualityChanged(BattleViewQualityProfile profile) => CachedByMap.HandleQualityChanged(profile);

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}
