using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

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
