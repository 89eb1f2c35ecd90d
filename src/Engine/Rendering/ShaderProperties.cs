/*
 * Keeps shader values in three independent tables keyed by case-sensitive name, so one name can
 * hold a float, a vector and a texture at once.
 */
using System.Numerics;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>Named float, vector (colours are vectors) and texture values, shared by materials and property blocks.</summary>
internal sealed class ShaderProperties
{
    public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    /// <summary>
    /// A key stored with a null texture still counts as an entry for IsEmpty and Contains.
    /// </summary>
    public readonly Dictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);

    public bool IsEmpty => Floats.Count == 0 && Vectors.Count == 0 && Textures.Count == 0;

    public void Clear()
    {
        Floats.Clear();
        Vectors.Clear();
        Textures.Clear();
    }

    /// <summary>
    /// Replaces rather than merges: names absent from the source are gone afterwards, and both sets
    /// then share the same texture objects.
    /// </summary>
    public void CopyFrom(ShaderProperties other)
    {
        Clear();
        foreach (var (k, v) in other.Floats)
        {
            Floats[k] = v;
        }

        foreach (var (k, v) in other.Vectors)
        {
            Vectors[k] = v;
        }

        foreach (var (k, v) in other.Textures)
        {
            Textures[k] = v;
        }
    }

    public bool Contains(string name) => Floats.ContainsKey(name) || Vectors.ContainsKey(name) || Textures.ContainsKey(name);
}
