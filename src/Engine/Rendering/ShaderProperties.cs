using System.Numerics;

namespace VaskKrevlin.Engine;

/// <summary>Named float, vector (colours are vectors) and texture values, shared by materials and property blocks.</summary>
internal sealed class ShaderProperties
{
    public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);

    public bool IsEmpty => Floats.Count == 0 && Vectors.Count == 0 && Textures.Count == 0;

    public void Clear()
    {
        Floats.Clear();
        Vectors.Clear();
        Textures.Clear();
    }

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

    public bool ContentEquals(ShaderProperties other) =>
        DictEquals(Floats, other.Floats) && DictEquals(Vectors, other.Vectors) && TextureEquals(Textures, other.Textures);

    private static bool DictEquals<T>(Dictionary<string, T> a, Dictionary<string, T> b) where T : IEquatable<T>
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        foreach (var (k, v) in a)
        {
            if (!b.TryGetValue(k, out var w) || !v.Equals(w))
            {
                return false;
            }
        }

        return true;
    }

    private static bool TextureEquals(Dictionary<string, Texture2D?> a, Dictionary<string, Texture2D?> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        foreach (var (k, v) in a)
        {
            if (!b.TryGetValue(k, out var w) || !ReferenceEquals(v, w))
            {
                return false;
            }
        }

        return true;
    }
}
