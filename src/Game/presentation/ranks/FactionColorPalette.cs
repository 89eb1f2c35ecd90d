using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

/// <summary>A faction's base colour for plain tinting and three HDR colours (above 1, for bloom) for glows.</summary>
public readonly struct FactionColorPalette
{
    public FactionColorPalette(Color baseColor, Color secondaryHdrColor, Color primaryHdrColor, Color highlightHdrColor)
    {
        BaseColor = baseColor;
        SecondaryHdrColor = secondaryHdrColor;
        PrimaryHdrColor = primaryHdrColor;
        HighlightHdrColor = highlightHdrColor;
    }

    public Color BaseColor { get; }
    public Color SecondaryHdrColor { get; }
    public Color PrimaryHdrColor { get; }
    public Color HighlightHdrColor { get; }
}
