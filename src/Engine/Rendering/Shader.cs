using System.Text.RegularExpressions;

namespace VaskKrevlin.Engine.Rendering;

public enum ShaderPropertyType
{
    Float,
    Int,
    Vector2,
    Vector3,
    Vector4,
    Texture,
    Matrix,
    UInt,
}

/// <summary>
/// A GLSL 330 program in one source: the vertex stage inside <c>#ifdef VERTEX</c>, the fragment stage inside
/// <c>#ifdef FRAGMENT</c>. The backend prepends the version line, the stage define, one <c>#define</c> per enabled
/// material keyword and the shared inputs (see <see cref="BuiltinShaders.Prelude"/>), and compiles one program per
/// keyword set on first use. Shader files loaded by address have their <c>#include "name.glsl"</c> lines pasted in
/// before this sees the source.
/// </summary>
public sealed partial class Shader
{
    private static Shader? defaultShader;
    private readonly Dictionary<string, ShaderPropertyType> properties;

    public Shader(string name, string source)
    {
        Name = name;
        Source = source ?? string.Empty;
        properties = ParseUniforms(Source);
    }

    public string Name { get; }

    public string Source { get; }

    /// <summary>The uniforms the source declares, by name.</summary>
    public IReadOnlyDictionary<string, ShaderPropertyType> Properties => properties;

    /// <summary>The plain sprite shader: texture times tint.</summary>
    public static Shader Default => defaultShader ??= new Shader("Sprites/Default", BuiltinShaders.SpriteSource);

    /// <summary>Backend state (compiled variants); owned by the window backend.</summary>
    internal object? GpuState { get; set; }

    public bool HasProperty(string name) => properties.ContainsKey(name);

    public bool TryGetPropertyType(string name, out ShaderPropertyType type) => properties.TryGetValue(name, out type);

    private static Dictionary<string, ShaderPropertyType> ParseUniforms(string source)
    {
        var result = new Dictionary<string, ShaderPropertyType>(StringComparer.Ordinal);
        var withoutComments = CommentPattern().Replace(source, " ");
        foreach (Match m in UniformPattern().Matches(withoutComments))
        {
            var type = m.Groups[1].Value switch
            {
                "float" => ShaderPropertyType.Float,
                "int" or "bool" => ShaderPropertyType.Int,
                "uint" => ShaderPropertyType.UInt,
                "vec2" => ShaderPropertyType.Vector2,
                "vec3" => ShaderPropertyType.Vector3,
                "vec4" => ShaderPropertyType.Vector4,
                "sampler2D" => ShaderPropertyType.Texture,
                _ => ShaderPropertyType.Matrix,
            };
            foreach (var raw in m.Groups[2].Value.Split(','))
            {
                var name = raw.Trim();
                var bracket = name.IndexOf('[');
                if (bracket >= 0)
                {
                    name = name[..bracket].Trim();
                }

                if (name.Length > 0)
                {
                    result[name] = type;
                }
            }
        }

        return result;
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex CommentPattern();

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(float|int|uint|bool|vec2|vec3|vec4|sampler2D|mat4|mat3)\s+([^;]+);")]
    private static partial Regex UniformPattern();

    public override string ToString() => Name;
}
