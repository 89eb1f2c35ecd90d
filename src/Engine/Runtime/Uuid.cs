using System.Diagnostics.CodeAnalysis;

namespace VaskKrevlin.Engine.Runtime;

/// <summary>UUIDs: new random ones, and parsing of the canonical hyphenated 8-4-4-4-12 text.</summary>
public static class Uuid
{
    /// <summary>A new random UUID in lower-case canonical form ("xxxxxxxx-xxxx-xxxx-xxxx-xxxxxxxxxxxx").</summary>
    public static string NewString() => Guid.NewGuid().ToString("D");

    /// <summary>A new random UUID as 32 lower-case hex digits without hyphens.</summary>
    public static string NewCompact() => Guid.NewGuid().ToString("N");

    /// <summary>True when <paramref name="text"/> is exactly 36 characters of hyphenated 8-4-4-4-12 hex digits
    /// (either case, no braces, no spaces).</summary>
    public static bool TryParse([NotNullWhen(true)] string? text, out Guid value)
    {
        value = Guid.Empty;
        if (text == null || text.Length != 36)
        {
            return false;
        }

        for (var i = 0; i < 36; i++)
        {
            var c = text[i];
            var hyphen = i is 8 or 13 or 18 or 23;
            if (hyphen ? c != '-' : !char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return Guid.TryParseExact(text, "D", out value);
    }

    /// <summary>The lower-case canonical text of a canonical UUID, or null when it is not one.</summary>
    public static string? ToCanonical(string? text) => TryParse(text, out var g) ? g.ToString("D") : null;

    /// <summary>True when both are canonical UUIDs denoting the same 128-bit value (letter case ignored).</summary>
    public static bool SameValue(string? a, string? b) => TryParse(a, out var x) && TryParse(b, out var y) && x == y;
}
