using System.Numerics;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Rendering;

public enum BlendMode
{
    /// <summary>Source alpha over the destination.</summary>
    Alpha,

    /// <summary>Added on top (glows).</summary>
    Additive,

    /// <summary>Colour already multiplied by alpha.</summary>
    Premultiplied,

    /// <summary>No blending.</summary>
    Opaque,
}

/// <summary>
/// A shader plus named float, colour, vector and texture values and a set of keywords; each keyword set compiles
/// to its own shader variant (the keyword becomes a <c>#define</c>). A material is shared by every renderer that
/// holds it: make a copy with <see cref="Material(Material)"/> (or a renderer's <c>Material</c>) to change one alone.
/// </summary>
public sealed class Material
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly ShaderProperties values = new();
    private readonly SortedSet<string> keywords = new(StringComparer.Ordinal);
    private Shader shader;
    private BlendMode blend = BlendMode.Alpha;
    private string? keywordKey;
    // Counted in the context that made it, so one runtime's leak check does not see another's materials.
    private readonly EngineContext owner = EngineContext.Current;

    public Material(Shader? shader, string? name = null)
    {
        this.shader = shader ?? Shader.Default;
        Name = name ?? this.shader.Name;
        owner.CountMaterial(+1);
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, values, keywords and blending.</summary>
    public Material(Material source, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = name ?? source.Name;
        CopyPropertiesFrom(source);
        owner.CountMaterial(+1);
    }

    /// <summary>Materials made and not yet destroyed in the current context (leak checks).</summary>
    public static int LiveCount => EngineContext.Current.LiveMaterials;

    public string Name { get; set; }

    public Shader Shader
    {
        get => shader;
        set { shader = value ?? Shader.Default; Version++; }
    }

    public BlendMode Blend
    {
        get => blend;
        set { blend = value; Version++; }
    }

    /// <summary>Changes whenever a value, keyword, shader or blend mode changes.</summary>
    public int Version { get; private set; } = 1;

    public bool IsDestroyed { get; private set; }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public IReadOnlyCollection<string> EnabledKeywords => keywords;

    /// <summary>The enabled keywords joined in order: the variant's key.</summary>
    public string KeywordKey => keywordKey ??= string.Join(' ', keywords);

    internal ShaderProperties Values => values;

    /// <summary>True when the shader declares the property (or, for a shader that declares nothing, when a value is set).</summary>
    public bool HasProperty(string name) =>
        !string.IsNullOrEmpty(name) && (shader.HasProperty(name) || (shader.Properties.Count == 0 && values.Contains(name)));

    public void SetFloat(string name, float value)
    {
        values.Floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => values.Floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public Color GetColor(string name) => values.Vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;

    public void SetVector(string name, Vector4 value)
    {
        values.Vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => values.Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetTexture(string name, Texture2D? texture)
    {
        values.Textures[name] = texture;
        Version++;
    }

    public Texture2D? GetTexture(string name) => values.Textures.TryGetValue(name, out var t) ? t : null;

    public bool HasFloat(string name) => values.Floats.ContainsKey(name);

    public bool HasColor(string name) => values.Vectors.ContainsKey(name);

    public bool HasTexture(string name) => values.Textures.ContainsKey(name);

    public IEnumerable<string> TexturePropertyNames => values.Textures.Keys;

    public void EnableKeyword(string keyword)
    {
        if (IsValidKeyword(keyword) && keywords.Add(keyword))
        {
            KeywordsChanged();
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword != null && keywords.Remove(keyword))
        {
            KeywordsChanged();
        }
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    public bool IsKeywordEnabled(string keyword) => keyword != null && keywords.Contains(keyword);

    /// <summary>Takes every value, keyword and the blend mode of <paramref name="other"/> (the shader stays).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            return;
        }

        values.CopyFrom(other.values);
        keywords.Clear();
        keywords.UnionWith(other.keywords);
        blend = other.blend;
        KeywordsChanged();
    }

    /// <summary>Marks the material gone; renderers that still hold it draw with the default material.</summary>
    public void Destroy()
    {
        if (!IsDestroyed)
        {
            IsDestroyed = true;
            owner.CountMaterial(-1);
        }
    }

    private void KeywordsChanged()
    {
        keywordKey = null;
        Version++;
    }

    /// <summary>Keywords become preprocessor names, so only identifier characters are accepted.</summary>
    private static bool IsValidKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword) || char.IsDigit(keyword[0]))
        {
            return false;
        }

        foreach (var c in keyword)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                Log.Warning($"Ignored shader keyword '{keyword}': only letters, digits and '_' are allowed.");
                return false;
            }
        }

        return true;
    }

    public override string ToString() => Name;
}
