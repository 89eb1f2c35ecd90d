using System.Text;

namespace VaskKrevlin.Engine.UI;

/// <summary>Measures text for layout. The window backend installs one that reads the real font; headless code uses <see cref="ApproximateTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of one line of text at a font size (UI units per em).</summary>
    float MeasureWidth(string text, float fontSize, bool bold);
}

/// <summary>Shared metric constants so measurement and drawing agree.</summary>
public static class TextMetrics
{
    /// <summary>Height of one line box (ascent plus descent) per em, close to DejaVu Sans and most UI fonts.</summary>
    public const float LineHeightPerEm = 1.17f;

    public static float LineHeight(float fontSize, float lineSpacing = 1f) => fontSize * LineHeightPerEm * lineSpacing;
}

/// <summary>Width estimates per character close to DejaVu Sans, so layouts behave the same without a window.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        var em = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            em += Advance(rune.Value);
        }

        return em * fontSize * (bold ? 1.1f : 1f);
    }

    public static float Advance(int c)
    {
        if (c >= '0' && c <= '9')
        {
            return 0.636f;
        }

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

/// <summary>Breaks text into lines the way labels draw it: paragraphs at "\n", then words to fit a width.</summary>
public static class TextLayout
{
    public static List<string> BreakLines(string? text, float width, float fontSize, bool bold, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text))
        {
            return lines;
        }

        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0f || measurer.MeasureWidth(raw, fontSize, bold) <= width)
            {
                lines.Add(raw);
                continue;
            }

            WrapParagraph(raw, width, fontSize, bold, measurer, lines);
        }

        return lines;
    }

    public static float PreferredWidth(string? text, float fontSize, bool bold, ITextMeasurer measurer)
    {
        var max = 0f;
        foreach (var line in BreakLines(text, 0f, fontSize, bold, wrap: false, measurer))
        {
            max = Math.Max(max, measurer.MeasureWidth(line, fontSize, bold));
        }

        return max;
    }

    private static void WrapParagraph(string paragraph, float width, float fontSize, bool bold, ITextMeasurer measurer, List<string> lines)
    {
        var current = new StringBuilder();
        var i = 0;
        while (i < paragraph.Length)
        {
            // The next word and the spaces after it.
            var start = i;
            while (i < paragraph.Length && paragraph[i] != ' ')
            {
                i++;
            }

            while (i < paragraph.Length && paragraph[i] == ' ')
            {
                i++;
            }

            var word = paragraph[start..i];
            var candidate = current + word;
            if (measurer.MeasureWidth(candidate.TrimEnd(), fontSize, bold) <= width)
            {
                current.Append(word);
                continue;
            }

            if (current.Length > 0)
            {
                lines.Add(current.ToString().TrimEnd());
                current.Clear();
            }

            // A word wider than the box is broken between characters.
            if (measurer.MeasureWidth(word.TrimEnd(), fontSize, bold) > width)
            {
                foreach (var ch in word)
                {
                    if (current.Length > 0 && measurer.MeasureWidth(current.ToString() + ch, fontSize, bold) > width && ch != ' ')
                    {
                        lines.Add(current.ToString());
                        current.Clear();
                    }

                    current.Append(ch);
                }
            }
            else
            {
                current.Append(word);
            }
        }

        if (current.Length > 0)
        {
            lines.Add(current.ToString().TrimEnd());
        }
    }
}
