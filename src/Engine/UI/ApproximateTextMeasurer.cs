/*
 * Estimates text width without a font by summing a per-character advance in ems and scaling by
 * font size. It holds no state, so the shared Instance serves all callers. Kerning and line breaks
 * get no special handling.
 */
namespace VaskKrevlin.Engine.UI;

/// <summary>Width estimates per character close to DejaVu Sans, so layouts behave the same without a window.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        var em = 0f;
        // Runes count a surrogate pair as one character, so an emoji is not measured twice.
        foreach (var rune in text.EnumerateRunes())
        {
            em += Advance(rune.Value);
        }

        // "il" at size 10 is 0.56 em, or 5.6 wide; bold makes it 6.16.
        return em * fontSize * (bold ? 1.1f : 1f);
    }

    public static float Advance(int c)
    {
        if (c >= '0' && c <= '9')
        {
            return 0.636f;
        }

        // Exceptions must come before the letter ranges, which would otherwise claim them.
        switch (c)
        {
            case ' ':
                return 0.318f;
            case 'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' or 'I':
                return 0.28f;
            case 'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' or '"':
                return 0.4f;
            case 'm':
                return 0.974f;
            case 'w':
                return 0.818f;
            case 'M':
                return 0.863f;
            case 'W':
                return 0.989f;
            case '@':
                return 1f;
            case '\u2014':
                return 1f;
            case '\u2022':
                return 0.59f;
        }

        if (c >= 'A' && c <= 'Z')
        {
            return 0.7f;
        }

        if (c >= 'a' && c <= 'z')
        {
            return 0.6f;
        }

        return c < 0x2E80 ? 0.62f : 1f;
    }
}
