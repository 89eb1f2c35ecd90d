using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>A text label: wraps at word boundaries inside its box, honours "\n", and aligns each line.</summary>
public sealed class TextLabel : Graphic, ILayoutElement
{
    private string text = string.Empty;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public UiFont Font { get; set; } = UiFont.Default;

    /// <summary>Em size in UI units.</summary>
    public float FontSize { get; set; } = 24f;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    public bool Bold
    {
        get => FontStyle == FontStyle.Bold;
        set => FontStyle = value ? FontStyle.Bold : FontStyle.Normal;
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; } = true;

    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Lines below the box are not drawn when set.</summary>
    public bool TruncateVertically { get; set; }

    /// <summary>A line wider than the box is cut short with "…" instead of running past it (names and other one-liners).</summary>
    public bool Ellipsize { get; set; }

    /// <summary>A ring drawn round every glyph, for text over busy or bright art; clear draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>How far the ring reaches past the glyphs, in UI units.</summary>
    public float OutlineWidth { get; set; }

    public TextLabel()
    {
        RaycastTarget = false;
    }

    public ITextMeasurer Measurer => Scene != null ? UiSystem.For(Scene).TextMeasurer : ApproximateTextMeasurer.Instance;

    /// <summary>The lines as drawn in the current box width.</summary>
    public List<string> GetLines() => GetLines(text);

    internal List<string> GetLines(string shown)
    {
        var lines = TextLayout.BreakLines(shown, RectTransform.Rect.Width, FontSize, Bold, WordWrap, Measurer);
        if (Ellipsize)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                lines[i] = TextLayout.Ellipsize(lines[i], RectTransform.Rect.Width, FontSize, Bold, Measurer);
            }
        }

        return lines;
    }

    public float LineHeight => TextMetrics.LineHeight(FontSize, LineSpacing);

    public float MinWidth => 0f;

    public float PreferredWidth => TextLayout.PreferredWidth(text, FontSize, Bold, Measurer);

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => GetLines().Count * LineHeight;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;
}
