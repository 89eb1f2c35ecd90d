using System.Diagnostics.CodeAnalysis;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// What every skin material cache keeps: its entries by map identity and whether it listens to quality changes, which
/// re-key every entry with the family's lite flag. Clearing destroys the entries and stops listening.
/// </summary>
internal sealed class SkinMaterialCache<TMap, TEntry> where TMap : class where TEntry : class
{
    private readonly Dictionary<TMap, TEntry> cachedByMap = new(ReferenceEqualityComparer.Instance);
    private readonly Func<BattleViewQualityProfile, bool> useLite;
    private readonly Action<TEntry, bool> applyQuality;
    private readonly Action<TEntry> destroy;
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

    public void Add(TMap map, TEntry entry) => cachedByMap[map] = entry;

    public void EnsureQualitySubscription()
    {
        if (!subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged += HandleQualityChanged;
            subscribedToQuality = true;
        }
    }

    public void HandleQualityChanged(BattleViewQualityProfile profile)
    {
        var lite = useLite(profile);
        foreach (var entry in cachedByMap.Values)
        {
            applyQuality(entry, lite);
        }
    }

    public void Clear()
    {
        foreach (var entry in cachedByMap.Values)
        {
            destroy(entry);
        }

        cachedByMap.Clear();
        if (subscribedToQuality)
        {
            BattleViewQualityController.ProfileChanged -= HandleQualityChanged;
            subscribedToQuality = false;
        }
    }
}
