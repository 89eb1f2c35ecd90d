using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One runtime copy per fallout map.</summary>
public static class FalloutVisualMaterialCache
{
    public const string LiteKeyword = SkinCacheRules.LiteKeyword;

    private static readonly SkinMaterialCache<FalloutVisualMap, Material> CachedByMap = SkinCacheRules.ForCopies<FalloutVisualMap>(p => p.useLiteBackground);

    public static bool TryResolve(FalloutVisualMap? map, out Material? material) => SkinCacheRules.TryResolveTemplateCopy(CachedByMap, map, out material);

    public static void Clear() => CachedByMap.Clear();

    [RuntimeInitializeOnLoad]
    public static void ResetRuntimeState() => Clear();

    internal static void EnsureQualitySubscription() => CachedByMap.EnsureQualitySubscription();

    internal static void HandleQualityChanged(BattleViewQualityProfile profile) => CachedByMap.HandleQualityChanged(profile);

    internal static void ApplyKeyword(Material? material, bool enabled) => SkinCacheRules.ApplyKeyword(material, enabled);
}
