namespace VaskKrevlin.Engine.UI;

/// <summary>Measures text for layout. The window backend installs one that reads the real font; headless code uses <see cref="ApproximateTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of one line of text at a font size (UI units per em).</summary>
    float MeasureWidth(string text, float fontSize, bool bold);
}
