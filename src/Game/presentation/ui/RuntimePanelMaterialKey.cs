/*
 * Identifies a shared panel material by which three objects it was built from, not by their
 * contents: Equals compares references and GetHashCode mixes identity hashes, so the two stay
 * consistent whatever equality those types define.
 */
using System.Runtime.CompilerServices;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>The identities of a panel copy's source material, map set and preset; absent ones are a distinct "none".</summary>
public readonly struct RuntimePanelMaterialKey : IEquatable<RuntimePanelMaterialKey>
{
    /// <summary>
    /// The key holds the objects themselves, which keeps them reachable as long as the key is
    /// stored.
    /// </summary>
    public readonly object? sourceMaterialId;
    public readonly object? mapSetId;
    public readonly object? presetId;

    public RuntimePanelMaterialKey(Material? source, UIPanelMapSet? mapSet, UIPanelMaterialPreset? preset)
    {
        sourceMaterialId = source;
        mapSetId = mapSet;
        presetId = preset;
    }

    public bool Equals(RuntimePanelMaterialKey other) =>
        ReferenceEquals(sourceMaterialId, other.sourceMaterialId) && ReferenceEquals(mapSetId, other.mapSetId) && ReferenceEquals(presetId, other.presetId);

    public override bool Equals(object? obj) => obj is RuntimePanelMaterialKey k && Equals(k);

    public override int GetHashCode()
    {
        unchecked
        {
            // Order matters in the mix, and overflow simply wraps. With all three absent the
            // result is 17 * 31 * 31 * 31 = 506447.
            return ((17 * 31 + H(sourceMaterialId)) * 31 + H(mapSetId)) * 31 + H(presetId);
        }
    }

    private static int H(object? o) => o == null ? 0 : RuntimeHelpers.GetHashCode(o);
}
