/*
 * Supplies the colours, font size and corner radius for controls through init-only properties, so
 * a variant is made with an object initialiser that overrides a few defaults and keeps the rest.
 */
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Engine.UI;

/// <summary>Colours of the controls <see cref="DefaultControls"/> builds.</summary>
public sealed class UiTheme
{
    /// <summary>
    /// One instance can be shared because its values are fixed once it is constructed.
    /// </summary>
    public static readonly UiTheme Default = new();

    public Color Panel { get; init; } = new(0.07f, 0.1f, 0.17f, 0.96f);
    public Color Control { get; init; } = new(0.16f, 0.22f, 0.34f, 1f);
    public Color Accent { get; init; } = new(0.33f, 0.62f, 0.98f, 1f);
    public Color Track { get; init; } = new(0.1f, 0.13f, 0.2f, 1f);
    public Color Field { get; init; } = new(0.04f, 0.06f, 0.1f, 1f);
    public Color Text { get; init; } = new(0.93f, 0.95f, 1f, 1f);
    public Color MutedText { get; init; } = new(0.55f, 0.6f, 0.7f, 1f);
    public float FontSize { get; init; } = 36f;
    public float CornerRadius { get; init; } = 14f;
}
