
namespace VaskKrevlin.Engine.UI;

/// <summary>Shared metric constants so measurement and drawing agree.</summary>
public static class TextMetrics
{
    /// <summary>Height of one line box (ascent plus descent) per em, close to DejaVu Sans and most UI fonts.</summary>
    public const float LineHeightPerEm = 1.17f;

    public static float LineHeight(float fontSize, float lineSpacing = 1f) => fontSize * LineHeightPerEm * lineSpacing;
}
