/*
 * Splits text into drawable lines and shortens lines that are too wide, relying on the supplied
 * measurer for widths. BreakLines cuts at line feeds and passes only paragraphs that are too wide
 * to WrapParagraph, which appends to the same list. Ellipsize works on one finished line, and
 * PreferredWidth reuses BreakLines with wrapping off to find the widest paragraph.
 */
using System.Text;

namespace VaskKrevlin.Engine.UI;

/// <summary>Breaks text into lines the way labels draw it: paragraphs at "\n", then words to fit a width.</summary>
public static class TextLayout
{
    public static List<string> BreakLines(string? text, float width, float fontSize, bool bold, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        // Null or empty text gives no lines at all, while an empty paragraph inside text is kept:
        // "a\n\nb" splits into three.
        if (string.IsNullOrEmpty(text))
        {
            return lines;
        }

        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            // A width of zero or less means no limit, so the paragraph stays whole.
            if (!wrap || width <= 0f || measurer.MeasureWidth(raw, fontSize, bold) <= width)
            {
                lines.Add(raw);
                continue;
            }

            WrapParagraph(raw, width, fontSize, bold, measurer, lines);
        }

        return lines;
    }

    public const string Ellipsis = "\u2026";

    /// <summary>The line as it fits the width: whole, or as long a start as fits followed by "…" (trailing spaces dropped).</summary>
    public static string Ellipsize(string line, float width, float fontSize, bool bold, ITextMeasurer measurer)
    {
        if (width <= 0f || measurer.MeasureWidth(line, fontSize, bold) <= width)
        {
            return line;
        }

        // The longest start that fits with the ellipsis; a surrogate pair is never split.
        int low = 0, high = line.Length;
        // Binary search that assumes a longer start is never narrower. Rounding mid up matters:
        // with low 4 and high 5, rounding down would give 4 again and loop forever.
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measurer.MeasureWidth(line[..mid].TrimEnd() + Ellipsis, fontSize, bold) <= width)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        // Ending on a high surrogate would leave half a character, so that half is dropped too.
        if (low > 0 && char.IsHighSurrogate(line[low - 1]))
        {
            low--;
        }

        // When not even one character fits, the result is the ellipsis alone, whatever its width.
        return line[..low].TrimEnd() + Ellipsis;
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
            // Trailing spaces are left out of the measurement, so a word is not pushed to the next
            // line merely by the space after it.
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
                    // A break needs something on the line already, so each piece holds at least
                    // one character however narrow the box. Spaces never start a new piece.
                    if (current.Length > 0 && measurer.MeasureWidth(current.ToString() + ch, fontSize, bold) > width && ch != ' ')
                    {
                        lines.Add(current.ToString());
                        current.Clear();
                    }

                    // The last piece stays in current, so the following word can share its line.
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
