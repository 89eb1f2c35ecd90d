/*
 * Keeps one configured material copy per fallout map and hands it out through TryResolve. The
 * shared rules do the work: a first request copies and configures the template, later ones return
 * the cached copy, and a quality change only switches the lite keyword on it.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One runtime copy per fallout map.</summary>
public static class FalloutVisualMaterialCache
{
    public const string LiteKeyword = SkinCacheRules.LiteKeyword;

    // One cache per runtime context: its copies are made from that context's materials.
    private sealed class CachedByMapState
    {
        /// <summary>
        /// The fallout line follows the background quality flag, so it turns lite together with the
        /// court field.
        /// </summary>
        public readonly SkinMaterialCache<FalloutVisualMap, Material> Value = SkinCacheRules.ForCopies<FalloutVisualMap>(p => p.useLiteBackground);
    }

    private static SkinMaterialCache<FalloutVisualMap, Material> CachedByMap => EngineContext.Current.Part(static _ => new CachedByMapState()).Value;

    public static bool TryResolve(FalloutVisualMap? map, out Material? material) => SkinCacheRules.TryResolveTemplateCopy(CachedByMap, map, out material);

    public static void Clear() => CachedByMap.Clear();

    internal static void EnsureQualitySubscription() => CachedByMap.EnsureQualitySubscription();

    internal static void HandleQualityChanged(BattleViewQualityProfile profile) => CachedByMap.HandleQualityChanged(profile);

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}
