using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

internal static class SkinCacheRules
{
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

        cache.EnsureQualitySubscription();
        var copy = Copy(template, map.SkinId);
        map.ApplyMaterial(copy);
        ApplyKeyword(copy, cache.ActiveUseLite);
        cache.Add(map, copy);
        material = copy;
        return true;
    }
}
