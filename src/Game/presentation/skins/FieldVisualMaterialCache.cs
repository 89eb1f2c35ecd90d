/*
 * Gives the court field its sprite and one configured material copy per map. TryResolve loads the
 * sprite and template through the map, and on the first success copies the template, lets the map
 * configure the copy and caches it. Later calls reuse that copy, and quality changes only switch
 * its lite keyword.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One runtime copy per field map, configured with the court sprite's texture as its base mask.</summary>
public static class FieldVisualMaterialCache
{
    public const string LiteKeyword = SkinCacheRules.LiteKeyword;

    // One cache per runtime context: its copies are made from that context's materials.
    private sealed class CachedByMapState
    {
        public readonly SkinMaterialCache<FieldVisualMap, Material> Value = SkinCacheRules.ForCopies<FieldVisualMap>(p => p.useLiteBackground);
    }

    private static SkinMaterialCache<FieldVisualMap, Material> CachedByMap => EngineContext.Current.Part(static _ => new CachedByMapState()).Value;

    public static bool TryResolve(FieldVisualMap? map, out Sprite? sprite, out Material? material)
    {
        sprite = null;
        material = null;
        // Runs before the cache is consulted, so a sprite or template that does not load gives
        // false even for a map with a cached copy.
        if (map == null || !map.TryResolve(out sprite, out var template) || template == null)
        {
            return false;
        }

        EnsureQualitySubscription();
        if (!CachedByMap.TryGet(map, out var copy))
        {
            copy = SkinCacheRules.Copy(template, map.skinId);
            map.ApplyMaterial(copy, sprite!.Texture);
            ApplyKeyword(copy, CachedByMap.ActiveUseLite);
            // Added last, so the cache receives a copy that is already configured and set to the
            // current quality.
            CachedByMap.Add(map, copy);
        }

        material = copy;
        return sprite != null && !copy.IsDestroyed;
    }

    public static void Clear() => CachedByMap.Clear();

    internal static void EnsureQualitySubscription() => CachedByMap.EnsureQualitySubscription();

    internal static void HandleQualityChanged(BattleViewQualityProfile profile) => CachedByMap.HandleQualityChanged(profile);

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}
