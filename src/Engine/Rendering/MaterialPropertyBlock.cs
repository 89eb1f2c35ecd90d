/*
 * Keeps named overrides in one ShaderProperties store that the typed setters write and the getters
 * read back with a default for missing names. Renderer.SetPropertyBlock copies that store, so
 * edits made to a block afterwards reach the renderer only when it is set again.
 */
using System.Numerics;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>
/// Per-renderer values drawn on top of the renderer's material without changing it. Renderers copy the block in
/// and out, so one block object can be reused for many renderers.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly ShaderProperties Values = new();

    public bool IsEmpty => Values.IsEmpty;

    public void Clear() => Values.Clear();

    public void SetFloat(string name, float value) => Values.Floats[name] = value;

    public float GetFloat(string name) => Values.Floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// Shares the Vectors table with SetVector: under one name the later call wins, and HasColor
    /// and HasVector answer alike.
    /// </summary>
    public void SetColor(string name, Color value) => Values.Vectors[name] = value.ToVector4();

    public Color GetColor(string name) => Values.Vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;

    public void SetVector(string name, Vector4 value) => Values.Vectors[name] = value;

    public Vector4 GetVector(string name) => Values.Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetTexture(string name, Texture2D? texture) => Values.Textures[name] = texture;

    /// <summary>
    /// Null means either never set or set to null; HasTexture tells the two apart.
    /// </summary>
    public Texture2D? GetTexture(string name) => Values.Textures.TryGetValue(name, out var t) ? t : null;

    public bool HasFloat(string name) => Values.Floats.ContainsKey(name);

    public bool HasColor(string name) => Values.Vectors.ContainsKey(name);

    public bool HasVector(string name) => Values.Vectors.ContainsKey(name);

    public bool HasTexture(string name) => Values.Textures.ContainsKey(name);

    public bool HasProperty(string name) => Values.Contains(name);

    internal MaterialPropertyBlock Copy()
    {
        var copy = new MaterialPropertyBlock();
        copy.Values.CopyFrom(Values);
        return copy;
    }
}
