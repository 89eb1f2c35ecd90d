using System.Text;
using System.Text.RegularExpressions;

namespace VaskKrevlin.Engine.Assets;

/// <summary>
/// Expands <c>#include "name.glsl"</c> lines of a shader file. The name is a path below the including file's folder
/// (segments of letters, digits, '_', '-' and '.', separated by '/') and is looked up as an address of the asset
/// catalogue, never as a path on disk. Each file is pasted once per shader (a second include of it, and a cycle,
/// adds nothing); <c>#line</c> lines keep compiler messages pointing at the right file and line.
/// </summary>
internal static partial class ShaderIncludes
{
    private const string Extension = ".glsl";

    /// <summary>
    /// Returns <paramref name="source"/> of the shader at <paramref name="address"/> with its includes pasted in.
    /// <paramref name="readShader"/> gives the text of a catalogue shader address, or null when there is none.
    /// </summary>
    /// <exception cref="FormatException">An include line names nothing the catalogue holds, or is not a plain name.</exception>
    public static string Expand(string address, string source, Func<string, string?> readShader)
    {
        if (!source.Contains("#include", StringComparison.Ordinal))
        {
            return source;
        }

        var output = new StringBuilder(source.Length * 2);
        var included = new HashSet<string>(StringComparer.Ordinal) { address };
        var sourceNumbers = new List<string> { address };
        Append(output, address, source, 0, readShader, included, sourceNumbers);
        return output.ToString();
    }

    private static void Append(StringBuilder output, string address, string source, int sourceNumber, Func<string, string?> readShader, HashSet<string> included, List<string> sourceNumbers)
    {
        var lines = source.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var match = IncludeLine().Match(line);
            if (!match.Success)
            {
                output.Append(line);
                if (i < lines.Length - 1)
                {
                    output.Append('\n');
                }

                continue;
            }

            var target = Target(address, match.Groups[1].Value);
            if (included.Add(target))
            {
                var text = readShader(target) ?? throw new FormatException($"shader '{address}' line {i + 1}: include '{match.Groups[1].Value}' is not in the asset catalogue");
                var number = sourceNumbers.Count;
                sourceNumbers.Add(target);
                output.Append("#line 1 ").Append(number).Append('\n');
                Append(output, target, text, number, readShader, included, sourceNumbers);
                output.Append('\n');
            }

            // Back in the including file, at the line after the include.
            output.Append("#line ").Append(i + 2).Append(' ').Append(sourceNumber).Append('\n');
        }
    }

    private static string Target(string address, string name)
    {
        if (!name.EndsWith(Extension, StringComparison.Ordinal) || !SafeName().IsMatch(name))
        {
            throw new FormatException($"shader '{address}': include '{name}' must be a relative name ending in {Extension}");
        }

        var slash = address.LastIndexOf('/');
        var folder = slash >= 0 ? address[..(slash + 1)] : string.Empty;
        return folder + name[..^Extension.Length];
    }

    [GeneratedRegex(@"^\s*#\s*include\s+""([^""]*)""\s*(?://.*)?$")]
    private static partial Regex IncludeLine();

    // No empty, "." or ".." segments and no leading '/', so a name stays below the including folder.
    [GeneratedRegex(@"^(?!.*(?:^|/)\.{1,2}(?:/|$))[A-Za-z0-9_\-.]+(?:/[A-Za-z0-9_\-.]+)*$")]
    private static partial Regex SafeName();
}
